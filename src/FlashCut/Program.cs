using FlashCut;
using FlashCut.Desktop;
using FlashCut.Engine;
using FlashCut.Gallery;

const int ExitUsage = 2;
const int ExitScriptFailed = 3;
const int ExitCrash = 1;
const int ExitReplayDiffers = 4;

Options options;
IGameLoop session;
IPagedLoop? pages = null;
GameSession? game = null;
try
{
    options = Options.Parse(args);
    if (options.Help)
    {
        Console.Out.WriteLine(Options.HelpText);
        return 0;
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
    Console.Error.WriteLine($"flashcut: {e.Message}");
    return ExitUsage;
}

try
{
    if (options.Headless) HeadlessHost.Run(session, options.Dt ?? 1f / 60f);
    else
    {
        WindowHost.Run(session, new WindowOptions
        {
            DataDir = options.DataDir ?? Options.DefaultDataDir(),
            ExitScreenshot = options.Screenshot,
            FixedFrameTime = options.Dt,
            TurnPage = pages is null ? null : pages.TurnPage,
            ReplayNextFrameTime = game?.ReplayNextFrameTime is null ? null : () => game.ReplayNextFrameTime ?? 0f,
            Resized = game is null ? null : game.NoteWindowSize,
        });
    }
    session.Shutdown();
    return 0;
}
catch (ReplayDifferenceException e)
{
    Console.Error.WriteLine($"flashcut: {e.Message}");
    session.Shutdown();
    return ExitReplayDiffers;
}
catch (ScriptStepException e)
{
    Console.Error.WriteLine($"flashcut: {e.Message}");
    session.Shutdown();
    return ExitScriptFailed;
}
catch (Exception e)
{
    session.World.Log.Error($"Unhandled exception: {e}");
    session.Shutdown();
    return ExitCrash;
}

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
