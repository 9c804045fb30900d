namespace FlashCut.Desktop.Tests;

/// <summary>What the match's drawn feedback looks like in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class LookWindowTests(XDisplay display) : IDisposable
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
        Assert.Equal(0, _run.Run($"--level 5 --seed 3 --dt 0.016666668 --frames 1340 --script \"{Path.Combine(scripts, "streak.txt")}\""));

        Png finish = Png.Read(Path.Combine(_run.Dir, "match-killtoast.png"));
        Assert.Equal((540, 960), (finish.Width, finish.Height));
        const int x0 = 40, y0 = 300, w = 460, h = 400;
        int white = NearWhite(finish, x0, y0, w, h);
        Assert.True(white < w * h / 100, $"{white} of {w * h} pixels in the middle of the field are flat white");
        // The slashes are still there: the crowd's area is lit, not dimmed away.
        Assert.True(finish.Bright(x0, y0, w, h, threshold: 150) > w * h / 200, "the finishing slashes are gone");
    }
}
