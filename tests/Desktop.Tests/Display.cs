using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FlashCut.Desktop.Tests;

/// <summary>
/// An X display for one class of window tests: a private Xvfb of its own where Xvfb is on
/// PATH, so that classes run side by side without finding each other's windows, else the one
/// in DISPLAY, which the classes then take in turn. <see cref="SkipReason"/> says why there is
/// none (the tests then report themselves skipped with that reason).
/// </summary>
public sealed class XDisplay : IDisposable
{
    // Classes that fall back to the same DISPLAY take it one test at a time.
    private static readonly SemaphoreSlim SharedDisplay = new(1, 1);

    // Servers start one at a time in this process, so two classes never try the same number at once;
    // a server of another process that wins a number first makes ours move on to the next.
    private static readonly object Starting = new();

    private readonly Process? _server;

    public XDisplay()
    {
        string? env = Environment.GetEnvironmentVariable("DISPLAY");
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            if (!string.IsNullOrEmpty(env)) Name = env;
            else SkipReason = "no DISPLAY and no Xvfb on PATH: window tests skipped";
            return;
        }
        // Each server runs under a small shell that ends it when this test process goes, so a test
        // run that is killed leaves no server behind to hold a display number.
        (_server, int number) = StartServer(xvfb);
        if (_server is null)
        {
            if (!string.IsNullOrEmpty(env)) Name = env;
            else SkipReason = "Xvfb did not start within 20 s: window tests skipped";
            return;
        }
        Name = ":" + number;
        Private = true;
    }

    // The first number tried; high enough to stay clear of the displays a desktop or xvfb-run takes.
    private const int FirstNumber = 120;

    private static (Process?, int) StartServer(string xvfb)
    {
        lock (Starting)
        {
            for (int number = FirstNumber, tries = 0; number < 1000 && tries < 8; number++)
            {
                if (InUse(number)) continue;
                tries++;
                Process server = Process.Start(ServerStart(xvfb, number))!;
                server.ErrorDataReceived += (_, _) => { };
                server.BeginErrorReadLine();
                // -displayfd: the server writes its number once it takes connections; a number another
                // server holds makes it exit instead, and the next one is tried.
                Task<string?> line = server.StandardOutput.ReadLineAsync();
                if (line.Wait(TimeSpan.FromSeconds(20)) && line.Result?.Trim() == number.ToString()) return (server, number);
                Stop(server);
            }
        }
        return (null, 0);
    }

    /// <summary>
    /// A number is taken when any server holds its lock file, its socket file or its abstract socket:
    /// a lock file can be gone while its server still answers (a cleaned /tmp), and a new server on
    /// that number would then take the socket away from the old one's clients.
    /// </summary>
    private static bool InUse(int number)
    {
        if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) return true;
        try
        {
            string suffix = $"/tmp/.X11-unix/X{number}";
            foreach (string row in File.ReadLines("/proc/net/unix"))
                if (row.EndsWith(suffix, StringComparison.Ordinal)) return true;
        }
        catch (IOException)
        {
            // No socket table to read: the files above are all there is to go by.
        }
        return false;
    }

    // -noreset: by default the server starts afresh each time its last client goes, and a game
    // connecting in that moment (just after a test's window closed, or after one of the looks for
    // the window) is turned away and ends with "no display".
    private static ProcessStartInfo ServerStart(string xvfb, int number)
    {
        string server = $"'{xvfb}' :{number} -displayfd 1 -noreset -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null";
        string watch = $"{server} & x=$!; trap 'kill $x 2>/dev/null; wait $x; exit 0' TERM; " +
                       $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1 & wait $!; done; " +
                       "kill $x 2>/dev/null; wait $x";
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(watch);
        return psi;
    }

    private static void Stop(Process server)
    {
        try
        {
            // Asked to end, the shell asks its server to end, which removes its lock file and socket;
            // killed, the server would leave them behind.
            bool ended = server.HasExited || (Terminate(server.Id, 15) == 0 && server.WaitForExit(5000));
            if (!ended) server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    public string? Name { get; }
    public string? SkipReason { get; }
    public bool Available => Name is not null;

    /// <summary>True when the display is this class's own server.</summary>
    public bool Private { get; }

    /// <summary>Holds the display for one test: free on a private server, taken in turn on a shared one.</summary>
    public IDisposable Lease()
    {
        if (Private || !Available) return new Held(null);
        SharedDisplay.Wait();
        return new Held(SharedDisplay);
    }

    private sealed class Held(SemaphoreSlim? semaphore) : IDisposable
    {
        private SemaphoreSlim? _semaphore = semaphore;

        public void Dispose() => Interlocked.Exchange(ref _semaphore, null)?.Release();
    }

    private static string? FindOnPath(string exe)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, exe);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    public void Dispose()
    {
        if (_server is not null) Stop(_server);
    }
}

/// <summary>
/// Just enough of Xlib to act as the player: find the game's window by its title and send it
/// pointer and focus events, which the window library handles as it would real ones.
/// </summary>
internal static unsafe partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
    private const long ButtonPressMask = 1L << 2, ButtonReleaseMask = 1L << 3, PointerMotionMask = 1L << 6;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(Lib)]
    private static partial int XFree(nint data);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nint window, int propagate, long mask, byte* ev);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    public static bool Loadable => NativeLibrary.TryLoad(Lib, out _);

    /// <summary>Asks the window to close, as its title bar's close button does.</summary>
    public static void Close(string display, nint window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            byte* ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33; // ClientMessage
            *(nint*)(ev + 24) = d;
            *(nint*)(ev + 32) = window;
            *(nint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(ev + 48) = 32;
            *(nint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            XSendEvent(d, window, 0, 0, ev);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>The top-level window titled <paramref name="title"/>, waited for up to <paramref name="timeout"/>.</summary>
    public static nint WaitForWindow(string display, string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            nint d = XOpenDisplay(display);
            if (d != 0)
            {
                try
                {
                    nint found = Find(d, XDefaultRootWindow(d), title, 0);
                    if (found != 0) return found;
                }
                finally
                {
                    XCloseDisplay(d);
                }
            }
            Thread.Sleep(100);
        }
        return 0;
    }

    private static nint Find(nint d, nint window, string title, int depth)
    {
        if (XFetchName(d, window, out nint name) != 0 && name != 0)
        {
            string? s = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (s == title) return window;
        }
        if (depth > 3 || XQueryTree(d, window, out _, out _, out nint* children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                nint hit = Find(d, children[i], title, depth + 1);
                if (hit != 0) return hit;
            }
        }
        finally
        {
            if (children != null) XFree((nint)children);
        }
        return 0;
    }

    [LibraryImport(Lib)]
    private static partial int XGetClassHint(nint display, nint window, nint* hint);

    /// <summary>The window's WM_CLASS (instance and class name): what a task bar matches to a desktop entry.</summary>
    public static (string? Instance, string? Class) ClassOf(string display, nint window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            nint* hint = stackalloc nint[2];
            hint[0] = hint[1] = 0;
            if (XGetClassHint(d, window, hint) == 0) return (null, null);
            string? instance = Marshal.PtrToStringUTF8(hint[0]);
            string? cls = Marshal.PtrToStringUTF8(hint[1]);
            if (hint[0] != 0) XFree(hint[0]);
            if (hint[1] != 0) XFree(hint[1]);
            return (instance, cls);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport(Lib)]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(Lib)]
    private static partial int XDestroyImage(nint image);

    /// <summary>What the window shows now, as RGB rows (the server's copy of the window, as a viewer sees it).</summary>
    public static (byte R, byte G, byte B)[,] Grab(string display, nint window, int w, int h)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            const int ZPixmap = 2;
            nint image = XGetImage(d, window, 0, 0, (uint)w, (uint)h, nuint.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException("the window's pixels could not be read");
            try
            {
                // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line
                // and bits_per_pixel follow five more ints.
                byte* data = *(byte**)(image + 16);
                int stride = *(int*)(image + 44), bits = *(int*)(image + 48);
                if (bits != 32) throw new InvalidOperationException($"{bits} bits a pixel: a 24-bit display is needed");
                var pixels = new (byte, byte, byte)[w, h];
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        byte* px = data + y * stride + x * 4;
                        pixels[x, y] = (px[2], px[1], px[0]);
                    }
                }
                return pixels;
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    public static void Move(string display, nint window, int x, int y) => Send(display, window, MotionNotify, PointerMotionMask, x, y, 0);

    public static void Press(string display, nint window, int x, int y) => Send(display, window, ButtonPress, ButtonPressMask, x, y, 1);

    public static void Release(string display, nint window, int x, int y) => Send(display, window, ButtonRelease, ButtonReleaseMask, x, y, 1);

    /// <summary>One notch of the mouse wheel: X reports it as a press and release of button 4 (away from the player) or 5 (towards).</summary>
    public static void Wheel(string display, nint window, int x, int y, bool away)
    {
        int button = away ? 4 : 5;
        Send(display, window, ButtonPress, ButtonPressMask, x, y, button);
        Send(display, window, ButtonRelease, ButtonReleaseMask, x, y, button);
    }

    [LibraryImport(Lib)]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    public const int KeyF11 = 0xFFC8, KeyEscape = 0xFF1B, KeyReturn = 0xFF0D, KeyRight = 0xFF53, KeySpace = 0x20;

    /// <summary>Presses or releases the key of <paramref name="keysym"/>.</summary>
    public static void Key(string display, nint window, int keysym, bool pressed)
    {
        byte* ev = stackalloc byte[192];
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            int type = pressed ? 2 : 3; // KeyPress, KeyRelease
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = type;
            *(nint*)(ev + 24) = d;
            *(nint*)(ev + 32) = window;
            *(nint*)(ev + 40) = XDefaultRootWindow(d);
            *(uint*)(ev + 84) = XKeysymToKeycode(d, keysym);
            *(int*)(ev + 88) = 1;
            XSendEvent(d, window, 0, pressed ? 1L : 2L, ev);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport(Lib)]
    private static partial int XSetInputFocus(nint display, nint window, int revertTo, nint time);

    /// <summary>Gives the keyboard focus to <paramref name="window"/>, or takes it away from every window (0).</summary>
    public static void Focus(string display, nint window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            // RevertToParent (2), CurrentTime (0): the server sends the real focus events.
            XSetInputFocus(d, window, 2, 0);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private const string DamageLib = "libXdamage.so.1";

    [LibraryImport(DamageLib)]
    private static partial int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(DamageLib)]
    private static partial nint XDamageCreate(nint display, nint drawable, int level);

    [LibraryImport(DamageLib)]
    private static partial void XDamageSubtract(nint display, nint damage, nint repair, nint parts);

    [LibraryImport(Lib)]
    private static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    [LibraryImport(Lib)]
    private static partial int XPending(nint display);

    [LibraryImport(Lib)]
    private static partial int XNextEvent(nint display, byte* ev);

    /// <summary>
    /// Counts the frames a window shows, from outside it: every frame the game presents draws into
    /// the window, and the server reports that drawing once the last report was taken back.
    /// Several frames between two looks count as one, so the count never runs ahead of the frames
    /// shown: waiting for it to pass N means at least N frames were shown meanwhile.
    /// </summary>
    public sealed class FrameWatch : IDisposable
    {
        private const int NonEmpty = 3;
        private nint _display;
        private readonly nint _damage;
        private readonly int _notify;
        private int _seen;

        public FrameWatch(string display, nint window)
        {
            // A window that ends while watched turns the next request into an error, which by default
            // ends the whole test process; the wait then simply runs out.
            XSetErrorHandler(&IgnoreError);
            _display = XOpenDisplay(display);
            if (_display == 0) throw new InvalidOperationException($"cannot open display {display}");
            if (XDamageQueryExtension(_display, out _notify, out _) == 0) throw new InvalidOperationException($"display {display} reports no drawing (no DAMAGE extension)");
            _damage = XDamageCreate(_display, window, NonEmpty);
            XFlush(_display);
        }

        /// <summary>
        /// Waits until at least <paramref name="frames"/> more frames have been shown; false if they
        /// were not within <paramref name="limit"/>. The first report may stand for drawing done
        /// before the call, so one more is waited for.
        /// </summary>
        public bool Wait(int frames, TimeSpan limit)
        {
            Take();
            int until = _seen + frames + 1;
            var clock = Stopwatch.StartNew();
            while (_seen < until)
            {
                if (clock.Elapsed > limit) return false;
                Thread.Sleep(5);
                Take();
            }
            return true;
        }

        private void Take()
        {
            byte* ev = stackalloc byte[192];
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != _notify) continue;
                _seen++;
                // Taken back, the next frame's drawing is reported again.
                XDamageSubtract(_display, _damage, 0, 0);
            }
            XFlush(_display);
        }

        // The report goes with the window: closing the connection frees it if the window has not.
        public void Dispose()
        {
            if (_display == 0) return;
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    private static void Send(string display, nint window, int type, long mask, int x, int y, int button)
    {
        // XButtonEvent and XMotionEvent share this layout on 64-bit systems.
        byte* ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        *(int*)ev = type;
        *(nint*)(ev + 32) = window;
        *(int*)(ev + 64) = x;
        *(int*)(ev + 68) = y;
        *(int*)(ev + 72) = x;
        *(int*)(ev + 76) = y;
        if (type != MotionNotify) *(uint*)(ev + 84) = (uint)button;
        *(int*)(ev + 88) = 1;
        Deliver(display, window, mask, ev);
    }

    private static void Deliver(string display, nint window, long mask, byte* ev)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            *(nint*)(ev + 24) = d;
            *(nint*)(ev + 40) = XDefaultRootWindow(d);
            XSendEvent(d, window, 0, mask, ev);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
