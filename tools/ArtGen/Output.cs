/*
 * Renders painter callbacks to PNG files under a root folder and keeps a record of them for a
 * Markdown table. Image and Frames both go through Write, which makes the canvas, runs the painter
 * and saves the result at once. Each then adds one entry to a shared list. WriteTable turns that
 * list into the document, so it has to be called after the images have been generated.
 */
using System.Text;
using SkiaSharp;

namespace FlashCut.ArtGen;

/// <summary>Writes PNGs under the assets root and remembers each one for the asset table.</summary>
internal sealed class Output
{
    private readonly string _root;
    /// <summary>
    /// Kept in call order, which becomes the row order of the table.
    /// </summary>
    private readonly List<Entry> _entries = new();

    public Output(string root) => _root = root;

    /// <summary>
    /// Counts files written, so an animation of 12 frames adds 12 here but a single entry to the
    /// list.
    /// </summary>
    public int FileCount { get; private set; }

    public delegate void Painter(SKCanvas canvas);

    public delegate void FramePainter(SKCanvas canvas, int frame, int count);

    /// <summary>
    /// The entry is added after the write, so a painter that throws leaves no row behind. The res
    /// value uses forward slashes and has no extension.
    /// </summary>
    public void Image(string res, int w, int h, string what, Painter paint, string pivot = "centre")
    {
        Write(res, w, h, paint);
        _entries.Add(new Entry(res, w, h, 1, what, pivot));
    }

    /// <summary>
    /// Writes frames numbered from zero with at least two digits: a count of 12 gives name_00 to
    /// name_11. The painter gets the frame index and the total, so it can work out its phase.
    /// </summary>
    public void Frames(string name, int count, int w, int h, string what, FramePainter paint, string pivot = "centre")
    {
        for (int i = 0; i < count; i++)
        {
            int frame = i;
            Write($"{name}_{i:00}", w, h, c => paint(c, frame, count));
        }

        _entries.Add(new Entry($"{name}_00..{count - 1:00}", w, h, count, what, pivot));
    }

    /// <summary>
    /// Every call gets a new surface cleared to transparent, so painters need not undo transforms
    /// for the next image. Missing folders are created and an existing file of the same name is
    /// replaced.
    /// </summary>
    private void Write(string res, int w, int h, Painter paint)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        paint(canvas);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        string path = Path.Combine(_root, res.Replace('/', Path.DirectorySeparatorChar) + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        data.SaveTo(fs);
        FileCount++;
    }

    public void WriteTable(string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Art assets");
        sb.AppendLine();
        sb.AppendLine("Every image the game loads. All of them are made by `tools/ArtGen` (see its README) and committed as plain PNG,");
        sb.AppendLine("so any file can be replaced by hand with one of the same pixel size. The resource path is the file path under");
        sb.AppendLine("`assets/` without `.png`; frame animations are `<Name>_00.png`, `<Name>_01.png`, ... with every frame the same size.");
        sb.AppendLine();
        sb.AppendLine("World sprites are drawn at 200 px per world unit; UI images are in 1080 × 1920 reference pixels, 1:1.");
        sb.AppendLine("Characters face right. Pivot is the image centre unless the table says otherwise.");
        sb.AppendLine("Effects marked *additive* have a transparent (black) background and are meant for additive blending.");
        sb.AppendLine();
        sb.AppendLine("| Resource path | Pixels | Frames | What it shows | Pivot |");
        sb.AppendLine("| --- | --- | --- | --- | --- |");
        foreach (var e in _entries)
        {
            // Values go into the row as they are, so descriptions must not contain a vertical bar
            // or a line break, which would split the row.
            sb.AppendLine($"| `{e.Res}` | {e.W} × {e.H} | {e.Count} | {e.What} | {e.Pivot} |");
        }

        // Resolving the full path first gives a bare file name a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, sb.ToString());
    }

    private sealed record Entry(string Res, int W, int H, int Count, string What, string Pivot);
}
