using System.Diagnostics;

namespace FlashCut.Desktop.Tests;

/// <summary>What the match's drawn feedback looks like in the real window.</summary>
public sealed class LookWindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private readonly WindowRun _run = new(display, "flashcut-look-test-");

    public void Dispose() => _run.Dispose();

    private static int NearWhite(Png png, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r >= 235 && g >= 235 && b >= 235) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The docs' 18-kill dash, shot just after its finishing slashes burst over the crowd: without
    /// a ceiling on their additive build-up about 4 % of the middle of the field was flat white
    /// (its figure on the old look), and the crowd under it could not be read.
    /// </summary>
    [SkippableFact]
    public void AnEighteenKillFinishLeavesTheMiddleOfTheFieldReadable()
    {
        _run.RequireDisplay();
        _run.WindowFile(540, 960);
        string scripts = Path.Combine(_run.Dir, "scripts");
        Directory.CreateDirectory(scripts);
        File.Copy(Path.Combine(RepoPaths.Root, "docs", "screenshots", "scripts", "streak.txt"), Path.Combine(scripts, "streak.txt"));
        // The script's last shot comes at frame 1334; the run stops soon after it.
        // A long match in the window (1,340 frames): on a busy machine it takes well over a minute.
        Process run = _run.Start($"--level 5 --seed 3 --dt 0.016666668 --frames 1340 --script \"{Path.Combine(scripts, "streak.txt")}\"");
        Assert.Equal(0, WindowRun.Finish(run, TimeSpan.FromMinutes(4)));

        Png finish = Png.Read(Path.Combine(_run.Dir, "match-killtoast.png"));
        Assert.Equal((540, 960), (finish.Width, finish.Height));
        const int x0 = 40, y0 = 300, w = 460, h = 400;
        int white = NearWhite(finish, x0, y0, w, h);
        Assert.True(white < w * h / 100, $"{white} of {w * h} pixels in the middle of the field are flat white");
        // The slashes are still there: the crowd's area is lit, not dimmed away.
        Assert.True(finish.Bright(x0, y0, w, h, threshold: 150) > w * h / 200, "the finishing slashes are gone");
    }

    /// <summary>
    /// The aim popup closes itself when its countdown ends, and play starts in that frame: its
    /// last picture stays a moment, fading, and then the field is clear where its text stood.
    /// </summary>
    [SkippableFact]
    public void AClosedPopupFadesOutAfterItHasGone()
    {
        _run.RequireDisplay();
        _run.WindowFile(540, 960);
        string script = Path.Combine(_run.Dir, "fade.txt");
        File.WriteAllText(script, """
            until Canvas/Pop/aimPop(Clone) 30
            until DrawLine/trailrenderer 600
            dump gone.json
            screenshot f0.png
            wait 3
            screenshot f3.png
            wait 12
            screenshot f15.png
            """);
        Assert.Equal(0, _run.Run($"--level 2 --seed 3 --dt 0.016666668 --frames 300 --script \"{script}\""));

        // The popup is gone for the game at once.
        Assert.DoesNotContain("aimPop", File.ReadAllText(Path.Combine(_run.Dir, "gone.json")), StringComparison.Ordinal);
        // Its aim line, white text across the panel's middle.
        int Text(string shot) => Png.Read(Path.Combine(_run.Dir, shot)).Bright(170, 430, 200, 50, threshold: 150);
        int at0 = Text("f0.png"), at3 = Text("f3.png"), at15 = Text("f15.png");
        Assert.True(at0 > 300, $"{at0} text pixels as it closes");
        Assert.True(at3 < at0, $"{at3} text pixels three frames on, {at0} as it closed");
        Assert.True(at15 < 20, $"{at15} text pixels a quarter second on");
    }
}
