using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;

namespace FlashCut.Desktop.Tests;

/// <summary>The game itself in the window: its title screen drawn, and its start button reached at a scaled window size.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(XDisplay display) : IDisposable
{
    private const string StartButton = "Canvas/StartButton";
    private readonly WindowRun _run = new(display, "flashcut-game-window-");

    public void Dispose() => _run.Dispose();

    // One seed for every run here, so a headless probe and the window place things alike.
    private Process Start(string args, string? home = null) =>
        _run.Start("--seed 3 " + args, home is null ? null : new Dictionary<string, string> { ["HOME"] = home });

    private static JsonElement Dump(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    private static Vector2 PositionOf(JsonElement dump, string path)
    {
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path) return new Vector2(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
        }
        throw new InvalidOperationException($"no object {path} in the dump");
    }

    [SkippableFact]
    public void AScriptedClickOnTheStartButtonAtASmallWindowStartsTheMatch()
    {
        _run.RequireDisplay();
        _run.WindowFile(400, 700);
        File.WriteAllText(Path.Combine(_run.Dir, "start.txt"), $"""
            until {StartButton}
            # the title fades in first, and the fade takes presses
            wait 120
            screenshot title.png
            dump title.json
            click {StartButton}
            wait 240
            dump after.json
            """);
        Process p = Start($"--script start.txt --frames 500 --dt 0.0166667 --log \"{Path.Combine(_run.Dir, "log.txt")}\"");
        Assert.Equal(0, WindowRun.Finish(p));

        JsonElement before = Dump(Path.Combine(_run.Dir, "title.json")), after = Dump(Path.Combine(_run.Dir, "after.json"));
        Assert.Equal(0, before.GetProperty("scene").GetInt32());
        Assert.Equal(1, after.GetProperty("scene").GetInt32());

        // The picture: drawn at the window's own size (394 x 700 between the bars), not blank,
        // and the button's caption shows as light text on the button.
        Png shot = Png.Read(Path.Combine(_run.Dir, "title.png"));
        Assert.Equal((394, 700), (shot.Width, shot.Height));
        Assert.True(shot.Colours(0, 0, shot.Width, shot.Height) > 100, "the title screen is nearly one colour");
        float k = shot.Width / 1080f;
        Vector2 caption = PositionOf(before, StartButton + "/Label") * k;
        int ink = shot.Bright((int)(caption.X - 60), (int)(caption.Y - 14), 120, 28, threshold: 200);
        Assert.True(ink > 40, $"the start button's caption area holds {ink} text pixels");
    }

    [SkippableFact]
    public void ARealClickOnTheStartButtonAtAScaledWindowStartsTheMatch()
    {
        _run.RequireDisplay();
        // Where the button is, from the headless build of the same scene.
        string where = Path.Combine(_run.Dir, "where.json");
        Process probe = Start($"--headless --frames 3 --dump \"{where}\"");
        Assert.Equal(0, WindowRun.Finish(probe));
        Vector2 button = PositionOf(Dump(where), StartButton);

        const int w = 720, h = 1000;
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        string end = Path.Combine(_run.Dir, "end.json");
        Process p = Start($"--log \"{log}\" --dump \"{end}\"");
        nint window = X11.WaitForWindow(display.Name!, WindowHost.Title, WindowRun.StartLimit);
        Assert.NotEqual(0, window);
        Assert.True(WindowRun.WaitForLog(log, "Window: showing", WindowRun.StartLimit));
        Thread.Sleep(500);

        Vector2 at = Letterbox.Fit(w, h, 1080, 1920).ToWindow(button);
        X11.Move(display.Name!, window, (int)at.X, (int)at.Y);
        Thread.Sleep(150);
        X11.Press(display.Name!, window, (int)at.X, (int)at.Y);
        Thread.Sleep(250);
        X11.Release(display.Name!, window, (int)at.X, (int)at.Y);
        // The fade to the match takes about a second of real time.
        Thread.Sleep(4000);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

        JsonElement dump = Dump(end);
        Assert.Equal(1, dump.GetProperty("scene").GetInt32());
        // Closing the window is a clean quit: the stored settings were flushed.
        Assert.True(File.Exists(Path.Combine(_run.Data, "settings.json")));
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        _run.RequireDisplay();
        // A home without the null-device sound setting: on a machine without a sound card
        // no device can be opened.
        string home = Directory.CreateDirectory(Path.Combine(_run.Dir, "home")).FullName;
        string log = Path.Combine(_run.Dir, "log.txt");
        Assert.Equal(0, WindowRun.Finish(Start($"--frames 60 --log \"{log}\"", home)));
        string[] lines = File.ReadAllLines(log);
        Skip.If(lines.Any(l => l.Contains("Audio: sound device opened", StringComparison.Ordinal)),
            "this machine has a sound device, so the silent path cannot be seen");
        Assert.Single(lines, l => l.Contains("no audio device", StringComparison.Ordinal));
        // The sound library's own complaints went to the log, not to the terminal.
        Assert.DoesNotContain(_run.Stderr, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_run.Data, "settings.json")));
    }
}
