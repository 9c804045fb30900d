using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace FlashCut.Desktop.Tests;

/// <summary>
/// The real window build under an X server: screenshots of what it draws, and the player's
/// pointer, focus and close button sent as X events.
/// </summary>
public sealed class WindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private readonly WindowRun _run = new(display, "flashcut-window-test-");

    public void Dispose() => _run.Dispose();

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
        string shot = Path.Combine(_run.Dir, "images.png");
        using ShownWindow window = _run.Open($"--gallery --gallery-page 1 --screenshot \"{shot}\"", w, h);
        // The page stands still: once two looks some frames apart agree, the window shows its settled frame.
        (byte R, byte G, byte B)[,] screen = X11.Grab(display.Name!, window.Handle, w, h);
        for (int tries = 0; tries < 20; tries++)
        {
            window.Frames();
            (byte R, byte G, byte B)[,] again = X11.Grab(display.Name!, window.Handle, w, h);
            bool same = screen.Cast<(byte, byte, byte)>().SequenceEqual(again.Cast<(byte, byte, byte)>());
            screen = again;
            if (same) break;
        }
        Assert.Equal(0, window.Close());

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
        using ShownWindow window = _run.Open("--gallery --gallery-page 7", w, h);

        // A press on the "off" button, which does not take clicks, then on the gold one.
        window.Click(window.At(190f, 550f));
        window.Click(window.At(540f, 290f));
        window.Expect("Gallery: clicked ButtonGold");
        // A press on a bar beside the picture is held at the edge and reaches nothing there.
        window.Click((1, 350));
        window.Frames();

        Assert.Equal(0, window.Close());
        Assert.Equal(1, window.Count("Gallery: clicked"));
        WindowState kept = WindowState.Load(_run.Data);
        Assert.Equal((w, h, false), (kept.Width, kept.Height, kept.Fullscreen));
    }

    [SkippableFact]
    public void LosingFocusPausesUntilAClickThatGoesNoFurther()
    {
        _run.RequireDisplay();
        using ShownWindow window = _run.Open("--gallery --gallery-page 7");
        (int X, int Y) gold = window.At(540f, 290f);

        window.Focus(true);
        window.Focus(false);
        window.Expect("Window: paused");
        // Focus alone does not resume: the player clicks back in, on a button that must not hear it.
        window.Focus(true);
        window.Frames();
        Assert.Equal(0, window.Count("Window: resumed"));
        window.PressUntil(gold, "Window: resumed");
        window.Frames();
        Assert.Equal(0, window.Count("Gallery: clicked"));
        window.ClickUntil(gold, "Gallery: clicked ButtonGold");

        Assert.Equal(0, window.Close());
    }

    [SkippableFact]
    public void EscPausesAMatchAClickOnResumeGoesOnAndOnTheMenuEscAsksWhetherToQuit()
    {
        _run.RequireDisplay();
        Directory.CreateDirectory(_run.Data);
        File.WriteAllText(Path.Combine(_run.Data, "settings.json"),
            """{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 2, "Language": "english"}""");
        using ShownWindow window = _run.Open("--level 2");
        window.Focus(true);
        window.Frames(30);

        window.Key(X11.KeyEscape);
        window.Expect("Pause: paused");
        // The pause panel's Resume button, above its centre.
        window.ClickUntil(window.At(540f, 960f - 190f), "Pause: resumed");

        window.Key(X11.KeyEscape);
        window.Expect("Pause: paused");
        window.ClickUntil(window.At(540f, 960f + 210f), "Pause: home");
        // The menu, once its fade is over.
        window.Frames(90);
        window.Key(X11.KeyEscape);
        window.Expect("Pause: asked whether to quit");
        Assert.False(window.Game.HasExited, "Esc quit the game");
        window.ClickUntil(window.At(540f + FlashCut.Game.PopTemplates.QuitButtonX, 960f + FlashCut.Game.PopTemplates.QuitButtonY), "Pause: not quitting");
        window.Frames(20);
        Assert.False(window.Game.HasExited, "Cancel quit the game");
        Assert.Equal(0, window.Close());
    }

    [SkippableFact]
    public void EscDoesNotQuitF11GoesFullscreenAndTheWindowIsRememberedAsItWas()
    {
        _run.RequireDisplay();
        using ShownWindow window = _run.Open("--gallery", 480, 860);

        window.Key(X11.KeyEscape);
        window.Key(X11.KeyRight);
        window.Expect("Gallery: page 2 / 10");
        Assert.False(window.Game.HasExited, "Esc closed the window");
        window.Key(X11.KeyF11);
        window.Frames();
        Assert.Equal(0, window.Close());

        // Fullscreen is remembered, and so is the window to come back to.
        WindowState kept = WindowState.Load(_run.Data);
        Assert.Equal((true, 480, 860), (kept.Fullscreen, kept.Width, kept.Height));
    }

    /// <summary>
    /// The gallery's first page (pictures and text) in a window that starts at less than half the
    /// reference screen, so its art is kept at half size, then goes fullscreen on this display
    /// (more than half): the page is made again at full size, and the picture is the one a
    /// window that opened fullscreen draws.
    /// </summary>
    [SkippableFact]
    public void AWindowGrownPastHalfSizeDrawsAsOneThatOpenedThatLarge()
    {
        _run.RequireDisplay();
        string grown = Path.Combine(_run.Dir, "grown.png"), opened = Path.Combine(_run.Dir, "opened.png");
        using (ShownWindow window = _run.Open($"--gallery --gallery-page 1 --screenshot \"{grown}\"", 480, 860))
        {
            window.Expect("page (at 1/2 of their size)");
            window.Key(X11.KeyF11);
            window.Frames();
            window.Expect("Window: atlas page made again at 1/1");
            Assert.Equal(0, window.Close());
        }
        Assert.True(WindowState.Load(_run.Data).Fullscreen);
        string log = Path.Combine(_run.Dir, "opened.txt");
        Assert.Equal(0, WindowRun.Finish(_run.Start($"--gallery --gallery-page 1 --frames 30 --screenshot \"{opened}\" --log \"{log}\"")));
        Assert.Contains("page (at 1/1 of their size)", WindowRun.ReadShared(log), StringComparison.Ordinal);

        Png a = Png.Read(grown), b = Png.Read(opened);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = a.Differing(b);
        Assert.True(differ < a.Width * a.Height / 200, $"{differ} of {a.Width * a.Height} pixels differ between the window grown fullscreen and the one opened so");
    }

    [SkippableFact]
    public void LosingFocusMidDragLetsGoInARunningFrameBeforeThePause()
    {
        _run.RequireDisplay();
        using ShownWindow window = _run.Open("--gallery --gallery-page 9");
        window.Focus(true);

        (int x, int y) = window.At(540f, 1000f);
        window.Move((x, y));
        window.Press((x, y));
        window.Move((x + 40, y + 60));
        window.Expect("Gallery: drag started");
        window.Focus(false);
        window.Expect("Window: paused");

        // The pad heard the release (its updates run only while the game runs), before the pause.
        string[] lines = window.LogText.Split('\n');
        int letGo = Array.FindIndex(lines, l => l.StartsWith("Gallery: drag let go", StringComparison.Ordinal));
        int paused = Array.FindIndex(lines, l => l == "Window: paused");
        Assert.True(letGo >= 0 && letGo < paused, "the drag was not let go before the pause");

        // The button is still down on the device: it must not count as a new press once resumed.
        window.Focus(true);
        window.Release((x, y));
        window.PressUntil((x, y), "Window: resumed");
        window.Frames();
        Assert.Equal(0, window.Close());
        Assert.Equal(1, window.Count("Gallery: drag started"));
    }
}
