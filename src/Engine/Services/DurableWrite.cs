namespace FlashCut.Engine;

/// <summary>
/// How a file is replaced so that a crash at any moment leaves the old contents or the new ones,
/// never a torn file. The host picks the implementation; the engine's own needs no native code.
/// </summary>
public interface IDurableWrite
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> as one step.</summary>
    void Replace(string path, byte[] bytes);
}

/// <summary>
/// Writes a temporary file beside the target, forces it to the disk and renames it over the
/// target. The rename itself is durable only once the folder entry reaches the disk, which this
/// portable version leaves to the system.
/// </summary>
public sealed class ManagedDurableWrite : IDurableWrite
{
    public static ManagedDurableWrite Shared { get; } = new();

    public void Replace(string path, byte[] bytes)
    {
        // A name no other process or flush uses: two writers never share a temporary file.
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A failed write (a full disk) leaves the target as it was and no half-written file behind.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the next flush uses a name of its own.
        }
    }
}
