using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace FlashCut.Engine;

/// <summary>An image file addressed by resource path, such as "Art/Role/Player_draw".</summary>
public sealed class Sprite(string path, int pixelWidth, int pixelHeight, float pixelsPerUnit)
{
    public string Path { get; } = path;
    public int PixelWidth { get; } = pixelWidth;
    public int PixelHeight { get; } = pixelHeight;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Size in world units when drawn by a sprite component at scale 1.</summary>
    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);

    /// <summary>Set by the window backend: where the image sits in its atlas.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Path;
}

/// <summary>A sound file addressed by resource path, such as "Music/Slash".</summary>
public sealed class SoundClip(string path, string? file, double seconds)
{
    public string Path { get; } = path;
    public string? File { get; } = file;
    public double Seconds { get; } = seconds;
    public object? BackendHandle { get; set; }
    public override string ToString() => Path;
}

/// <summary>
/// An object template addressed by resource path. Every clone runs its build; where the
/// registration asks for it, the components of destroyed clones are reused by the next ones
/// (see <see cref="Recycles"/> and <see cref="ClonePool"/>).
/// </summary>
public sealed class Template(string path, Func<World, SceneObject> create, bool recycles = false)
{
    public string Path { get; } = path;
    public string Name { get; } = path[(path.LastIndexOf('/') + 1)..];
    internal SceneObject Create(World world) => create(world);

    /// <summary>
    /// Whether a clone's build takes the components of destroyed clones, made new again, in place
    /// of new instances: asked for by the registration of a template cloned and destroyed often,
    /// whose parts nothing outside the clone holds but through a <see cref="ComponentHandle{T}"/>.
    /// </summary>
    public bool Recycles { get; } = recycles;

    // Bodies of destroyed clones, ready for the next build.
    private readonly Stack<CloneBody> _pool = new();

    internal int PoolCount => _pool.Count;

    internal CloneBody? TakeBody() => _pool.Count > 0 ? _pool.Pop() : null;

    internal void ReturnBody(CloneBody body) => _pool.Push(body);

    internal void EmptyPool() => _pool.Clear();

    // The clone name of the last name the builder gave: builders name their root the same way
    // every time, so each clone need not build the same string again.
    private string? _builtName;
    private string? _cloneName;

    internal string CloneNameOf(string builtName)
    {
        if (!string.Equals(builtName, _builtName, StringComparison.Ordinal))
        {
            _builtName = builtName;
            _cloneName = builtName + "(Clone)";
        }
        return _cloneName!;
    }
}

/// <summary>
/// Packaged resources: texts, sprites and sounds from the assets folder copied beside the
/// executable, and object templates registered in code. Resource paths have no extension.
/// </summary>
public sealed class Assets
{
    /// <summary>World sprites are drawn at this many image pixels per world unit.</summary>
    public const float WorldPixelsPerUnit = 200f;

    private static readonly string[] TextExtensions = [".json", ".txt", ""];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _textOverrides = new(StringComparer.Ordinal);
    private readonly Log _log;

    public Assets(string? root, Log log)
    {
        Root = root ?? DefaultRoot();
        _log = log;
    }

    public string Root { get; }

    public static string DefaultRoot() => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    public IEnumerable<Sprite> LoadedSprites
    {
        get
        {
            foreach (Sprite? s in _sprites.Values)
            {
                if (s is not null) yield return s;
            }
        }
    }

    // ---- texts -----------------------------------------------------------------------------

    /// <summary>Replaces the text at a resource path (tests feed tables this way).</summary>
    public void OverrideText(string path, string? text)
    {
        if (text is null) _textOverrides.Remove(path);
        else _textOverrides[path] = text;
    }

    /// <summary>The whole text of the resource at <paramref name="path"/>, or null when there is none.</summary>
    public string? ReadText(string path)
    {
        if (_textOverrides.TryGetValue(path, out string? text)) return text;
        foreach (string ext in TextExtensions)
        {
            string file = FilePath(path, ext);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        return null;
    }

    // ---- templates ---------------------------------------------------------------------------

    /// <summary>Registers a template; with <paramref name="recycle"/>, destroyed clones' components serve its later clones.</summary>
    public void RegisterTemplate(string path, Func<World, SceneObject> create, bool recycle = false) =>
        _templates[path] = new Template(path, create, recycle);

    public Template? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out Template? t)) return t;
        _log.Error($"No template at resource path \"{path}\".");
        return null;
    }

    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    public IEnumerable<string> TemplatePaths => _templates.Keys;

    // ---- sprites ---------------------------------------------------------------------------

    /// <summary>The sprite at <paramref name="path"/> (a PNG under the assets folder), or null, logged, when there is none.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = WorldPixelsPerUnit)
    {
        string key = pixelsPerUnit == WorldPixelsPerUnit ? path : path + "@" + pixelsPerUnit.ToString(CultureInfo.InvariantCulture);
        if (_sprites.TryGetValue(key, out Sprite? cached)) return cached;
        Sprite? sprite = null;
        string file = FilePath(path, ".png");
        if (TryReadPngSize(file, out int w, out int h)) sprite = new Sprite(path, w, h, pixelsPerUnit);
        else _log.Error($"No sprite at resource path \"{path}\" ({file}).");
        _sprites[key] = sprite;
        return sprite;
    }

    /// <summary>A UI sprite, measured in reference-screen pixels (one image pixel each).</summary>
    public Sprite? LoadUiSprite(string path) => LoadSprite(path, 1f);

    /// <summary>
    /// The frames "&lt;prefix&gt;_00", "&lt;prefix&gt;_01", … of a frame animation, in order. A frame
    /// missing between others is named in the log, and the animation plays the frames it has.
    /// </summary>
    public Sprite[] LoadFrames(string prefix, float pixelsPerUnit = WorldPixelsPerUnit)
    {
        const int MaxFrames = 100;
        var present = new bool[MaxFrames];
        int last = -1;
        for (int i = 0; i < MaxFrames; i++)
        {
            present[i] = File.Exists(FilePath(FrameName(prefix, i), ".png"));
            if (present[i]) last = i;
        }
        var frames = new List<Sprite>();
        List<string>? missing = null;
        for (int i = 0; i <= last; i++)
        {
            if (!present[i])
            {
                (missing ??= []).Add(FrameName(prefix, i));
                continue;
            }
            Sprite? s = LoadSprite(FrameName(prefix, i), pixelsPerUnit);
            if (s is not null) frames.Add(s);
        }
        if (missing is not null)
            _log.Warning($"Animation \"{prefix}\": frame {string.Join(", ", missing)} missing ({FilePath(missing[0], ".png")}); it plays its other {frames.Count} frames.");
        if (frames.Count == 0) _log.Error($"No animation frames at resource path \"{prefix}_00\".");
        return [.. frames];
    }

    private static string FrameName(string prefix, int i) => prefix + "_" + i.ToString("00", CultureInfo.InvariantCulture);

    // ---- sounds ----------------------------------------------------------------------------

    public SoundClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out SoundClip? cached)) return cached;
        SoundClip? clip = null;
        foreach (string ext in SoundExtensions)
        {
            string file = FilePath(path, ext);
            if (!File.Exists(file)) continue;
            double seconds = 0;
            if (ext == ".wav" && CheckWav(file, out seconds) is string problem)
            {
                // Silence rather than a file the sound device might choke on.
                _log.Warning($"Sound file {file} cannot be played ({problem}); it stays silent.");
                _clips[path] = null;
                return null;
            }
            clip = new SoundClip(path, file, seconds);
            break;
        }
        if (clip is null) _log.Error($"No sound at resource path \"{path}\".");
        _clips[path] = clip;
        return clip;
    }

    public string FilePath(string path, string extension) =>
        System.IO.Path.Combine(Root, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + extension);

    private static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(file)) return false;
        Span<byte> header = stackalloc byte[24];
        using FileStream stream = File.OpenRead(file);
        if (stream.Read(header) < 24) return false;
        // The signature, then the IHDR chunk: width and height big-endian at 16 and 20.
        if (header[0] != 0x89 || header[1] != (byte)'P' || header[12] != (byte)'I' || header[13] != (byte)'H') return false;
        width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Walks the chunks of a WAV file forward, each within the file's bounds: why it cannot be
    /// played, or null with its length in seconds. A chunk size that points backwards or past
    /// the end ends the walk instead of sending it round again.
    /// </summary>
    public static string? CheckWav(string file, out double seconds)
    {
        seconds = 0;
        try
        {
            using FileStream stream = File.OpenRead(file);
            long length = stream.Length;
            Span<byte> head = stackalloc byte[12];
            if (length < 12 || stream.Read(head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
                return "not a RIFF WAVE file";
            long pos = 12;
            int byteRate = 0;
            bool format = false;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (pos + 8 <= length)
            {
                stream.Position = pos;
                if (stream.Read(chunk) < 8) break;
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                long body = pos + 8;
                bool isData = chunk[..4].SequenceEqual("data"u8);
                if (size > length - body)
                {
                    return isData
                        ? $"truncated: its sound data claims {size} bytes, the file holds {length - body}"
                        : $"the chunk \"{Printable(chunk[..4])}\" at byte {pos} claims {size} bytes, past the end of the file";
                }
                if (chunk[..4].SequenceEqual("fmt "u8))
                {
                    if (size < 16 || stream.Read(fmt) < 16) return "its format chunk is too short";
                    int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    int rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                    byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                    int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                    if (channels is < 1 or > 8 || rate <= 0 || byteRate <= 0 || bits is not (8 or 16 or 24 or 32))
                        return $"its format is not one of sound ({channels} channels, {rate} Hz, {bits} bits)";
                    format = true;
                }
                else if (isData)
                {
                    if (!format) return "its sound data comes before its format";
                    seconds = (double)size / byteRate;
                    return null;
                }
                pos = body + size + (size & 1);
            }
            return format ? "it has no sound data" : "it has no format chunk";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> text = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++) text[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        return new string(text);
    }
}
