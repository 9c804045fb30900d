using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;

namespace FlashCut.Desktop.Tests;

/// <summary>
/// The real window build under an X server: screenshots of what it draws, and the player's
/// pointer, focus and close button sent as X events.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(XDisplay display, ITestOutputHelper output) : IDisposable
{
    private readonly WindowRun _run = new(display, "flashcut-window-test-");

    public void Dispose() => _run.Dispose();

    /// <summary>Window pixel of a reference pixel, for a window of the given size.</summary>
    private static (int X, int Y) At(int w, int h, float rx, float ry)
    {
        Vector2 p = Letterbox.Fit(w, h, 1080, 1920).ToWindow(new Vector2(rx, ry));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    [SkippableTheory]
    [InlineData(1, "Images 1 of 3", 540, 960)]
    [InlineData(7, "Controls", 540, 960)]
    // The smallest window: text drawn this small must still come from glyphs that were made.
    [InlineData(6, "Labels", 270, 480)]
    public void GalleryPagesShowTheirTitleAndNumber(int page, string title, int w, int h)
    {
        _run.RequireDisplay();
        _run.WindowFile(w, h);
        string shot = Path.Combine(_run.Dir, $"page{page}.png");
        string log = Path.Combine(_run.Dir, "log.txt");
        Assert.Equal(0, _run.Run($"--gallery --gallery-page {page} --frames 6 --screenshot \"{shot}\" --log \"{log}\""));
        Assert.Contains($"Gallery: page {page} / 10: {title}", WindowRun.ReadShared(log));
        Png png = Png.Read(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        Assert.True(png.Colours(0, 0, png.Width, png.Height) > 40, "the frame is nearly one colour");
        // The title sits in the band at the top, centred; the band's ends hold no text.
        float k = w / 540f;
        int S(float v) => (int)(v * k);
        int titleInk = png.Bright(S(120), S(10), S(300), S(45));
        int bandEnd = png.Bright(0, S(10), S(40), S(45));
        Assert.True(titleInk > 300 * k * k, $"title area holds {titleInk} text pixels");
        Assert.Equal(0, bandEnd);
        Assert.True(png.Bright(S(230), S(915), S(80), S(30), threshold: 140) > 40 * k * k, "page number missing");
        // The small hint under the title (26 px: 6.5 pixels high in the smallest window).
        Assert.True(png.Bright(S(60), S(55), S(420), S(18), threshold: 110) > 30 * k * k, "the small hint line is blank");
    }

    [SkippableTheory]
    [InlineData(900, 600)]
    [InlineData(500, 1000)]
    public void TheWindowShowsTheScreenshotsPictureBetweenBlackBars(int w, int h)
    {
        // The window draws straight into its letterboxed view; screenshots draw the same world
        // into a frame of their own. What the player sees and what a screenshot keeps must agree.
        _run.RequireDisplay();
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        string shot = Path.Combine(_run.Dir, "images.png");
        Process p = _run.Start($"--gallery --gallery-page 1 --log \"{log}\" --screenshot \"{shot}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        // The page stands still: once two looks a moment apart agree, the window shows its settled frame.
        (byte R, byte G, byte B)[,] screen = X11.Grab(display.Name!, window, w, h);
        for (int tries = 0; tries < 20; tries++)
        {
            Thread.Sleep(300);
            (byte R, byte G, byte B)[,] again = X11.Grab(display.Name!, window, w, h);
            bool same = screen.Cast<(byte, byte, byte)>().SequenceEqual(again.Cast<(byte, byte, byte)>());
            screen = again;
            if (same) break;
        }
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);
        int bx = (int)MathF.Round(box.X), by = (int)MathF.Round(box.Y);
        Png png = Png.Read(shot);
        Assert.Equal(((int)MathF.Round(box.Width), (int)MathF.Round(box.Height)), (png.Width, png.Height));
        int differing = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                (byte r, byte g, byte b, _) = png[x, y];
                (byte sr, byte sg, byte sb) = screen[bx + x, by + y];
                if (Math.Abs(r - sr) > 8 || Math.Abs(g - sg) > 8 || Math.Abs(b - sb) > 8) differing++;
            }
        }
        Assert.True(differing < png.Width * png.Height / 500, $"{differing} of {png.Width * png.Height} pixels differ from the screenshot");
        Assert.True(png.Colours(0, 0, png.Width, png.Height) > 40, "the frame is nearly one colour");
        // The bars on the two spare sides stay black.
        (int X, int Y)[] bars = bx > 0 ? [(0, h / 2), (bx - 1, 0), (w - 1, h - 1), (bx + png.Width, h / 3)] : [(w / 2, 0), (0, by - 1), (w - 1, h - 1), (w / 3, by + png.Height)];
        foreach ((int x, int y) in bars) Assert.Equal(((byte)0, (byte)0, (byte)0), screen[x, y]);
    }

    [SkippableTheory]
    [InlineData("--log")]
    [InlineData("--screenshot")]
    public void TheGalleryRefusesAFileFlagBelowAFileBeforeItOpens(string flag)
    {
        _run.RequireDisplay();
        string file = Path.Combine(_run.Dir, "file");
        File.WriteAllText(file, "x");
        Process p = _run.Start($"--gallery --frames 3 {flag} \"{Path.Combine(file, "out")}\"");
        Assert.Equal(2, WindowRun.Finish(p));
        p.WaitForExit();
        Assert.Contains("lies below the file", Assert.Single(_run.Stderr), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AScreenshotUnderAPopupIsOpaqueAndDarkened()
    {
        _run.RequireDisplay();
        _run.WindowFile(540, 960);
        string script = Path.Combine(_run.Dir, "aim.txt");
        File.WriteAllText(script, "until Canvas/Pop/aimPop(Clone) 30\nwait 40\nscreenshot aim.png\n");
        Assert.Equal(0, _run.Run($"--level 2 --seed 3 --dt 0.016666668 --frames 60 --script \"{script}\""));

        // Translucent pieces (the popup's dimmer, the panels) once left the frame's alpha below 1:
        // a viewer then showed the page through them and the field came out a washed-out grey.
        Png png = Png.Read(Path.Combine(_run.Dir, "aim.png"));
        for (int y = 0; y < png.Height; y += 7)
        {
            for (int x = 0; x < png.Width; x += 7) Assert.Equal(255, png[x, y].A);
        }
        (byte r, byte g, byte b, _) = png[40, 750];
        Assert.True(r < 60 && g < 60 && b < 90, $"the dimmed field is ({r}, {g}, {b})");
    }

    [SkippableFact]
    public void AClickInAScaledWindowReachesTheButtonUnderIt()
    {
        _run.RequireDisplay();
        const int w = 400, h = 700;
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        Process p = _run.Start($"--gallery --gallery-page 7 --log \"{log}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        Assert.True(window != 0, "no window titled " + WindowHost.Title);
        // Events sent before the first frame would all be read in one frame, press and release together.
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        Thread.Sleep(300);

        // A press on the "off" button, which does not take clicks, then on the gold one.
        Click(window, At(w, h, 190f, 550f));
        Click(window, At(w, h, 540f, 290f));
        bool clicked = WindowRun.WaitForLog(log, "Gallery: clicked ButtonGold", WindowRun.StepLimit);
        if (!clicked) output.WriteLine($"window 0x{window:x}\n" + WindowRun.ReadShared(log));
        Assert.True(clicked, "the click did not reach the button");
        // A press on a bar beside the picture is held at the edge and reaches nothing there.
        Click(window, (1, 350));

        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));
        string text = WindowRun.ReadShared(log);
        Assert.Single(text.Split('\n'), l => l.StartsWith("Gallery: clicked", StringComparison.Ordinal));
        WindowState kept = WindowState.Load(_run.Data);
        Assert.Equal((w, h, false), (kept.Width, kept.Height, kept.Fullscreen));
    }

    [SkippableFact]
    public void LosingFocusPausesUntilAClickThatGoesNoFurther()
    {
        _run.RequireDisplay();
        const int w = 540, h = 960;
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        string shot = Path.Combine(_run.Dir, "paused.png");
        Process p = _run.Start($"--gallery --gallery-page 7 --log \"{log}\" --screenshot \"{shot}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        // Events sent before the first frame would all be read in one frame, press and release together.
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        Thread.Sleep(300);

        X11.Focus(display.Name!, window);
        Thread.Sleep(200);
        X11.Focus(display.Name!, 0);
        WindowRun.Expect(log, "Window: paused", WindowRun.StepLimit);
        // Focus alone does not resume: the player clicks back in, on a button that must not hear it.
        X11.Focus(display.Name!, window);
        Thread.Sleep(300);
        Assert.DoesNotContain("Window: resumed", WindowRun.ReadShared(log));
        PressUntil(window, At(w, h, 540f, 290f), log, "Window: resumed");
        Thread.Sleep(300);
        Assert.DoesNotContain("Gallery: clicked", WindowRun.ReadShared(log));
        ClickUntil(window, At(w, h, 540f, 290f), log, "Gallery: clicked ButtonGold");

        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));
    }

    [SkippableFact]
    public void EscDoesNotQuitF11GoesFullscreenAndTheWindowIsRememberedAsItWas()
    {
        _run.RequireDisplay();
        _run.WindowFile(480, 860);
        string log = Path.Combine(_run.Dir, "log.txt");
        Process p = _run.Start($"--gallery --log \"{log}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        Thread.Sleep(300);

        X11.Key(display.Name!, window, X11.KeyEscape);
        X11.Key(display.Name!, window, X11.KeyRight);
        WindowRun.Expect(log, "Gallery: page 2 / 10", WindowRun.StepLimit);
        Assert.False(p.HasExited, "Esc closed the window");
        X11.Key(display.Name!, window, X11.KeyF11);
        Thread.Sleep(500);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

        // Fullscreen is remembered, and so is the window to come back to.
        WindowState kept = WindowState.Load(_run.Data);
        Assert.Equal((true, 480, 860), (kept.Fullscreen, kept.Width, kept.Height));
    }

    [SkippableFact]
    public void LosingFocusMidDragLetsGoInARunningFrameBeforeThePause()
    {
        _run.RequireDisplay();
        const int w = 540, h = 960;
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        Process p = _run.Start($"--gallery --gallery-page 9 --log \"{log}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        X11.Focus(display.Name!, window);
        Thread.Sleep(300);

        (int x, int y) = At(w, h, 540f, 1000f);
        X11.Move(display.Name!, window, x, y);
        Thread.Sleep(120);
        X11.Press(display.Name!, window, x, y);
        Thread.Sleep(150);
        X11.Move(display.Name!, window, x + 40, y + 60);
        WindowRun.Expect(log, "Gallery: drag started", WindowRun.StepLimit);
        Thread.Sleep(200);
        X11.Focus(display.Name!, 0);
        WindowRun.Expect(log, "Window: paused", WindowRun.StepLimit);

        // The pad heard the release (its updates run only while the game runs), before the pause.
        string[] lines = WindowRun.ReadShared(log).Split('\n');
        int letGo = Array.FindIndex(lines, l => l.StartsWith("Gallery: drag let go", StringComparison.Ordinal));
        int paused = Array.FindIndex(lines, l => l == "Window: paused");
        Assert.True(letGo >= 0 && letGo < paused, "the drag was not let go before the pause");

        // The button is still down on the device: it must not count as a new press once resumed.
        X11.Focus(display.Name!, window);
        X11.Release(display.Name!, window, x, y);
        Thread.Sleep(300);
        PressUntil(window, (x, y), log, "Window: resumed");
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));
        Assert.Single(WindowRun.ReadShared(log).Split('\n'), l => l == "Gallery: drag started");
    }

    /// <summary>
    /// Presses and holds until the log shows one more <paramref name="line"/>, then lets go. The
    /// window reads the button once a frame: on a busy machine a frame can outlast a short press,
    /// or take a release and the next press together, and never see the press; it is then let go
    /// and pressed again.
    /// </summary>
    private void PressUntil(nint window, (int X, int Y) at, string log, string line)
    {
        int before = Count(log, line);
        var clock = Stopwatch.StartNew();
        X11.Move(display.Name!, window, at.X, at.Y);
        Thread.Sleep(120);
        while (true)
        {
            X11.Press(display.Name!, window, at.X, at.Y);
            bool seen = WaitForMore(log, line, before, TimeSpan.FromSeconds(5));
            X11.Release(display.Name!, window, at.X, at.Y);
            if (seen) return;
            Thread.Sleep(300);
            if (Count(log, line) > before) return;
            if (clock.Elapsed > WindowRun.StepLimit) NotSeen(log, line);
        }
    }

    /// <summary>Clicks until the log shows one more <paramref name="line"/>: a click a busy frame took whole is not seen, and is sent again.</summary>
    private void ClickUntil(nint window, (int X, int Y) at, string log, string line)
    {
        int before = Count(log, line);
        var clock = Stopwatch.StartNew();
        do
        {
            Click(window, at);
            if (WaitForMore(log, line, before, TimeSpan.FromSeconds(5))) return;
        }
        while (clock.Elapsed < WindowRun.StepLimit);
        NotSeen(log, line);
    }

    private static void NotSeen(string log, string line) =>
        Assert.Fail($"no further \"{line}\" within {WindowRun.StepLimit.TotalSeconds} s of pressing; the log ends:\n" +
            string.Join('\n', WindowRun.ReadShared(log).Split('\n').TakeLast(15)));

    private static int Count(string log, string line) =>
        WindowRun.ReadShared(log).Split('\n').Count(l => l.TrimEnd('\r').StartsWith(line, StringComparison.Ordinal));

    private static bool WaitForMore(string log, string line, int than, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Count(log, line) > than) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private void Click(nint window, (int X, int Y) at)
    {
        X11.Move(display.Name!, window, at.X, at.Y);
        Thread.Sleep(120);
        X11.Press(display.Name!, window, at.X, at.Y);
        // Several frames apart: the window reads the button once a frame.
        Thread.Sleep(200);
        X11.Release(display.Name!, window, at.X, at.Y);
        Thread.Sleep(200);
    }
}
