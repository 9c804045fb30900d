namespace FlashCut;

/// <summary>
/// A start-up failure that is not a bad flag (exit code 1): its message is the one line the
/// console shows; the full detail is in the log where one could be written.
/// </summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The data folder of a game: made if missing, checked for writing, and locked for as long as
/// the game runs. Two games on one folder would each write their own copy of the progress over
/// the other's, so a second one is refused (exit code 2).
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "flashcut.lock";

    // What .NET reports for a file another process holds locked: the sharing violation on
    // Windows, the errno of a refused lock (EWOULDBLOCK) on Linux and on macOS.
    private static bool LockedByAnother(IOException e) => e.HResult is unchecked((int)0x80070020) or 11 or 35;

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>
    /// Opens <paramref name="path"/>; a folder given on the command line that cannot be used is a
    /// bad path (<see cref="UsageException"/>), the default one a start-up failure.
    /// </summary>
    public static DataFolder Open(string path, bool givenOnCommandLine)
    {
        Exception Fail(string why, Exception? inner = null)
        {
            string message = $"cannot use the data folder \"{path}\": {why}";
            return givenOnCommandLine ? new UsageException(message) : new StartupException(message, inner);
        }

        if (File.Exists(path)) throw Fail("it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw Fail("permission denied", e);
        }
        catch (IOException e)
        {
            throw FileAbove(path) is string file ? Fail($"it lies below the file \"{file}\"", e) : Fail(e.Message, e);
        }

        string lockPath = System.IO.Path.Combine(path, LockFileName);
        // Opening a folder as the lock file reads as "permission denied", which would send the
        // player to the folder's rights.
        if (Directory.Exists(lockPath))
            throw Fail($"its lock file \"{LockFileName}\" is a folder, so no game can lock the data folder; remove that folder and start again");
        try
        {
            // Held, unshared, until the process ends; the system lets go of it even after a crash.
            var lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(path, lockFile);
        }
        catch (IOException e) when (LockedByAnother(e))
        {
            throw new UsageException($"the data folder \"{path}\" is in use by another FlashCut; close that one first, or give another --data-dir");
        }
        catch (UnauthorizedAccessException e)
        {
            throw Fail("it cannot be written (permission denied)", e);
        }
        catch (IOException e)
        {
            throw Fail($"it cannot be written ({e.Message})", e);
        }
    }

    /// <summary>The nearest existing ancestor of <paramref name="path"/> when that is a file.</summary>
    internal static string? FileAbove(string path)
    {
        for (string? p = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)); p is not null; p = System.IO.Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    public void Dispose() => _lock.Dispose();
}
