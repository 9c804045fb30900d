using FlashCut.Engine;
using FlashCut.Gallery;

namespace FlashCut;

/// <summary>Starts the gallery of assets and controls in a world of its own, apart from the game and its stored settings.</summary>
public static class GallerySession
{
    public static GalleryLoop Start(Options options)
    {
        GameSession.RefuseFolder("--screenshot", options.Screenshot);
        var log = new Log { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        if (options.LogFile is not null)
        {
            GameSession.RefuseFolder("--log", options.LogFile);
            log.AddFile(options.LogFile);
        }
        log.Info(BuildIdentity.LogLine());
        // The gallery stores nothing: its settings live in memory only.
        var world = new World(new WorldOptions { Seed = options.Seed, Log = log, Settings = new SettingsStore(null, log) }) { Screen = FlashCut.Game.UiBuild.Screen };
        return new GalleryLoop(world, options.Frames, options.GalleryPage);
    }
}
