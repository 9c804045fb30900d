using FlashCut;
using FlashCut.Desktop;
using FlashCut.Engine;
using FlashCut.Gallery;

const int ExitUsage = 2;
const int ExitScriptFailed = 3;
const int ExitFailure = 1;
const int ExitReplayDiffers = 4;

// Before anything is printed: a Windows game started from a terminal prints to it.
WindowsConsole.AttachToTerminal();
// Before any thread that allocates from the C heap starts (the renderer's workers among them).
NativeHeap.Tune();

Options options;
IGameLoop session;
IPagedLoop? pages = null;
GameSession? game = null;
Task<AtlasPixels>? art = null;
try
{
    options = Options.Parse(args);
    if (options.Help)
    {
        Console.Out.WriteLine(Options.HelpText);
        return 0;
    }
    if (options.ShowVersion)
    {
        Console.Out.WriteLine($"FlashCut {BuildIdentity.Version}");
        return 0;
    }
    // Asked before anything is stored and before the window library is touched.
    if (!options.Headless && DisplayCheck.Problem() is string noDisplay) return Fail(noDisplay, ExitUsage);
    // The window's art is decoded on the other cores while the game starts and the window opens.
    if (!options.Headless)
    {
        NativeLog.Quiet();
        string windowDir = options.DataDir ?? Options.DefaultDataDir();
        art = Task.Run(() => Atlas.Prepare(Assets.DefaultRoot(), WindowLook.Files.White, Atlas.ShrinkForWindow(windowDir, FlashCut.Game.UiBuild.Screen)));
    }
    if (options.Gallery)
    {
        GalleryLoop gallery = GallerySession.Start(options);
        pages = gallery;
        session = gallery;
    }
    else
    {
        game = GameSession.Start(options);
        session = game;
    }
}
catch (UsageException e)
{
    return Fail(e.Message, ExitUsage);
}
catch (StartupException e)
{
    return Fail(e.Message, ExitFailure);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // A file the start could not open that no check above named (the gallery's --log, say).
    return Fail($"could not start: {e.Message}", ExitFailure);
}

int code;
try
{
    if (options.Headless) HeadlessHost.Run(session, options.Dt ?? 1f / 60f);
    else
    {
        WindowHost.Run(session, new WindowOptions
        {
            DataDir = options.DataDir ?? Options.DefaultDataDir(),
            Art = art,
            Title = WindowLook.Title,
            Files = WindowLook.Files,
            ExitScreenshot = options.Screenshot,
            FixedFrameTime = options.Dt,
            TurnPage = pages is null ? null : pages.TurnPage,
            ReplayNextFrameTime = game is null ? null : () => game.ReplayNextFrameTime ?? 0f,
            Replaying = game is null ? null : () => game.ReplayNextFrameTime is not null,
            LeaveReplay = game is null ? null : game.LeaveWatch,
            Resized = game is null ? null : game.NoteWindowSize,
            PausedLine = game is null ? null : () => FlashCut.Game.UiText.Get("Paused", ""),
        });
    }
    code = 0;
}
catch (ReplayDifferenceException e)
{
    Console.Error.WriteLine($"flashcut: {e.Message}");
    code = ExitReplayDiffers;
}
catch (ScriptStepException e)
{
    Console.Error.WriteLine($"flashcut: {e.Message}");
    code = ExitScriptFailed;
}
catch (RecordingFormatException e)
{
    // A replay that meets damage mid-run is refused as damage found at its start would be.
    Console.Error.WriteLine($"flashcut: cannot replay \"{options.Replay}\": {e.Message}");
    code = ExitUsage;
}
catch (NoDisplayException e)
{
    session.World.Log.Detail(e.Message);
    Console.Error.WriteLine($"flashcut: {e.Message}");
    code = ExitUsage;
}
catch (Exception e)
{
    session.World.Log.Detail($"Unhandled exception: {e}");
    string details = session.World.Log.WritesFiles ? " (the log has the details)" : "";
    Console.Error.WriteLine($"flashcut: {FirstLine(e.Message)}{details}");
    code = ExitFailure;
}
// Once, on every way out; it never throws, and says itself what it could not write.
if (!session.Shutdown() && code == 0) code = ExitFailure;
return code;

static int Fail(string message, int code)
{
    Console.Error.WriteLine($"flashcut: {message}");
    return code;
}

static string FirstLine(string text) => text.Split('\n', 2)[0];

/// <summary>Runs frames with a fixed frame time and no window until the frame limit or, without one, the script's end.</summary>
internal static class HeadlessHost
{
    public static void Run(IGameLoop loop, float dt)
    {
        while (true)
        {
            bool more = loop.Frame(dt);
            if (!more) return;
            if (!loop.HasFrameLimit && loop.Script is not { Finished: false }) return;
        }
    }
}
