using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace FlashCut.Engine;

/// <summary>What a recording says about the run it holds, written once at its start.</summary>
public sealed class RecordingHeader
{
    public int Format { get; set; } = Recording.FormatVersion;
    public string Version { get; set; } = "";

    /// <summary>A digest of the game's code and tables; a replay needs the same build.</summary>
    public string Build { get; set; } = "";

    public ulong Seed { get; set; }

    /// <summary>The flags that shape the run, as given on the command line (level, mode, frame time, …).</summary>
    public List<string> Args { get; set; } = [];

    public string Culture { get; set; } = "";

    /// <summary>The wall clock when the run started, local time.</summary>
    public DateTime WallClockStart { get; set; }

    /// <summary>Every stored setting when the run started.</summary>
    public SortedDictionary<string, object> Settings { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Why the stored settings' file could not be read when the run started (the run played from memory), or null.</summary>
    public string? SettingsUnreadable { get; set; }

    /// <summary>Where the stored settings' file was set aside when the run started (the game said so on screen), or null.</summary>
    public string? SettingsSetAside { get; set; }

    /// <summary>Other files of the data folder that shape the run (desktop preferences), by name, as their JSON text.</summary>
    public SortedDictionary<string, string> Files { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The names of the values each frame's state record checks, in order.</summary>
    public List<string> Values { get; set; } = [];

    public byte[] ToJson(RecordingStamp stamp)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("game", stamp.GameName);
            w.WriteString("version", Version);
            w.WriteString("build", Build);
            w.WriteNumber("seed", Seed);
            w.WriteStartArray("args");
            foreach (string a in Args) w.WriteStringValue(a);
            w.WriteEndArray();
            w.WriteString("culture", Culture);
            w.WriteString("wallClockStart", WallClockStart.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
            w.WriteStartObject("settings");
            foreach ((string key, object value) in Settings)
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
            if (SettingsUnreadable is string problem) w.WriteString("settingsUnreadable", problem);
            if (SettingsSetAside is string aside) w.WriteString("settingsSetAside", aside);
            w.WriteStartObject("files");
            foreach ((string name, string text) in Files) w.WriteString(name, text);
            w.WriteEndObject();
            w.WriteStartArray("values");
            foreach (string v in Values) w.WriteStringValue(v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The format number of a header's JSON text, or null when the text holds none.</summary>
    public static int? ReadFormat(ReadOnlySpan<byte> json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            JsonElement root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out JsonElement format) && format.TryGetInt32(out int f) ? f : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The refusal of a recording made in another format.</summary>
    public static RecordingFormatException OtherFormat(int format) =>
        new($"it is in recording format {format}, and this build reads format {Recording.FormatVersion} (it was made by another build)");

    public static RecordingHeader Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement format) || !format.TryGetInt32(out int f))
                throw new RecordingFormatException("its header has no format number");
            if (f != Recording.FormatVersion) throw OtherFormat(f);
            var h = new RecordingHeader
            {
                Format = f,
                Version = root.GetProperty("version").GetString() ?? "",
                Build = root.GetProperty("build").GetString() ?? "",
                Seed = root.GetProperty("seed").GetUInt64(),
                Culture = root.GetProperty("culture").GetString() ?? "",
                WallClockStart = DateTime.ParseExact(root.GetProperty("wallClockStart").GetString() ?? "", "yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal),
            };
            foreach (JsonElement a in root.GetProperty("args").EnumerateArray()) h.Args.Add(a.GetString() ?? "");
            foreach (JsonProperty p in root.GetProperty("settings").EnumerateObject())
                h.Settings[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : p.Value.GetString() ?? "";
            if (root.TryGetProperty("settingsUnreadable", out JsonElement unreadable)) h.SettingsUnreadable = unreadable.GetString();
            if (root.TryGetProperty("settingsSetAside", out JsonElement aside)) h.SettingsSetAside = aside.GetString();
            foreach (JsonProperty p in root.GetProperty("files").EnumerateObject()) h.Files[p.Name] = p.Value.GetString() ?? "";
            foreach (JsonElement v in root.GetProperty("values").EnumerateArray()) h.Values.Add(v.GetString() ?? "");
            return h;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new RecordingFormatException($"its header cannot be read ({e.Message})");
        }
    }
}

/// <summary>
/// What marks a recording as one game's: the name its header gives and the fixed line its file
/// opens with. The game that writes and reads its recordings hands its own to the writer and the reader.
/// </summary>
public sealed class RecordingStamp
{
    private readonly byte[] _openingLine;

    public RecordingStamp(string gameName, string openingLine)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameName);
        ArgumentException.ThrowIfNullOrEmpty(openingLine);
        GameName = gameName;
        _openingLine = Encoding.UTF8.GetBytes(openingLine);
    }

    public string GameName { get; }

    /// <summary>The bytes every recording of the game starts with.</summary>
    public ReadOnlySpan<byte> Magic => _openingLine;
}

/// <summary>
/// The recording file: a fixed opening line (the game's <see cref="RecordingStamp"/>), the header's length, JSON text and checksum, then
/// one record per frame. Each record opens with its length and that length's own check, so that a
/// recording cut off mid-record (a crash) still replays up to its last whole frame while a damaged
/// length is found as damage, and ends with a checksum of the whole record.
/// docs/recordings.md describes every byte.
/// </summary>
public static class Recording
{
    public const int FormatVersion = 2;

    /// <summary>The longest record body: its length takes three bytes of the record's opening word.</summary>
    public const int MaxRecordLength = 0xFFFFFF;

    /// <summary>Bytes a record adds to its body: the opening word (length and its check) and the closing checksum.</summary>
    public const int RecordOverhead = 8;

    public const byte KindStart = 0;
    public const byte KindFrame = 1;
    public const byte KindEnd = 2;

    public const byte FlagFrameTime = 1;
    public const byte FlagHeld = 2;
    public const byte FlagPosition = 4;
    public const byte FlagPaused = 8;
    public const byte FlagEvents = 16;
    public const byte FlagWheel = 32;

    public const byte EventWallClock = 1;
    public const byte EventWindowSize = 2;

    /// <summary>A record's opening word: the body length in the low three bytes, their CRC-8 in the high one.</summary>
    public static uint OpeningWord(int length)
    {
        Span<byte> bytes = stackalloc byte[3];
        bytes[0] = (byte)length;
        bytes[1] = (byte)(length >> 8);
        bytes[2] = (byte)(length >> 16);
        return (uint)length | (uint)RecordChecksum.Crc8(bytes) << 24;
    }

    /// <summary>Damage found where a record begins; <paramref name="frame"/> counts the start record as 0.</summary>
    public static RecordingFormatException Damaged(long at, long frame, string? detail = null) =>
        new(string.Create(CultureInfo.InvariantCulture, $"the recording is damaged at byte {at} (frame {frame})") + (detail is null ? "" : $": {detail}"));
    public const byte EventKey = 3;
}

/// <summary>What happened outside the game in one frame: wall-clock reads and window size changes.</summary>
public sealed class FrameEvents
{
    public List<long> WallClockReads { get; } = [];
    public List<(int Width, int Height)> WindowSizes { get; } = [];

    /// <summary>Keys pressed in the frame, in the order pressed.</summary>
    public List<Key> Keys { get; } = [];
    public bool Any => WallClockReads.Count > 0 || WindowSizes.Count > 0 || Keys.Count > 0;

    public void Clear()
    {
        WallClockReads.Clear();
        WindowSizes.Clear();
        Keys.Clear();
    }
}

/// <summary>Writes a recording as the game runs, one record per frame, each handed to the system at once.</summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly FileStream _stream;
    private readonly Log _log;
    private readonly ByteWriter _body = new();
    private readonly ByteWriter _frame = new();
    private float _lastDt = float.NaN;
    private Vector2 _lastPosition = new(float.NaN);
    private bool _failed;

    public RecordingWriter(string path, RecordingStamp stamp, RecordingHeader header, Log log)
    {
        _log = log;
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        _stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 4096);
        byte[] json = header.ToJson(stamp);
        var head = new ByteWriter();
        head.WriteBytes(stamp.Magic);
        head.WriteVarint((ulong)json.Length);
        head.WriteBytes(json);
        head.WriteU32(RecordChecksum.Crc32(head.Written[stamp.Magic.Length..]));
        _stream.Write(head.Written);
        _stream.Flush();
        FilePath = full;
    }

    public string FilePath { get; }

    /// <summary>Bytes written so far.</summary>
    public long Length => _stream.Position;

    /// <summary>The state after start-up, with the wall-clock reads made before the first frame.</summary>
    public void WriteStart(FrameEvents events, ReadOnlySpan<byte> state)
    {
        _body.Clear();
        _body.WriteByte(Recording.KindStart);
        _body.WriteByte(events.Any ? Recording.FlagEvents : (byte)0);
        if (events.Any) WriteEvents(events);
        _body.WriteBytes(state);
        Emit();
    }

    public void WriteFrame(float dt, bool held, Vector2 position, float wheel, bool paused, FrameEvents events, ReadOnlySpan<byte> state)
    {
        _body.Clear();
        _body.WriteByte(Recording.KindFrame);
        byte flags = 0;
        bool newDt = BitConverter.SingleToUInt32Bits(dt) != BitConverter.SingleToUInt32Bits(_lastDt);
        bool newPosition = BitConverter.SingleToUInt32Bits(position.X) != BitConverter.SingleToUInt32Bits(_lastPosition.X)
            || BitConverter.SingleToUInt32Bits(position.Y) != BitConverter.SingleToUInt32Bits(_lastPosition.Y);
        if (newDt) flags |= Recording.FlagFrameTime;
        if (held) flags |= Recording.FlagHeld;
        if (newPosition) flags |= Recording.FlagPosition;
        if (paused) flags |= Recording.FlagPaused;
        if (events.Any) flags |= Recording.FlagEvents;
        if (wheel != 0) flags |= Recording.FlagWheel;
        _body.WriteByte(flags);
        if (newDt) _body.WriteF32(dt);
        if (newPosition)
        {
            _body.WriteF32(position.X);
            _body.WriteF32(position.Y);
        }
        if (wheel != 0) _body.WriteF32(wheel);
        if (events.Any) WriteEvents(events);
        _body.WriteBytes(state);
        _lastDt = dt;
        _lastPosition = position;
        Emit();
    }

    /// <summary>Marks a run that ended as it should, after <paramref name="frames"/> frames.</summary>
    public void WriteEnd(long frames)
    {
        _body.Clear();
        _body.WriteByte(Recording.KindEnd);
        _body.WriteVarint((ulong)frames);
        Emit();
    }

    private void WriteEvents(FrameEvents events)
    {
        _body.WriteVarint((ulong)(events.WallClockReads.Count + events.WindowSizes.Count + events.Keys.Count));
        foreach (long ticks in events.WallClockReads)
        {
            _body.WriteByte(Recording.EventWallClock);
            _body.WriteI64(ticks);
        }
        foreach ((int w, int h) in events.WindowSizes)
        {
            _body.WriteByte(Recording.EventWindowSize);
            _body.WriteVarint((ulong)Math.Max(0, w));
            _body.WriteVarint((ulong)Math.Max(0, h));
        }
        foreach (Key key in events.Keys)
        {
            _body.WriteByte(Recording.EventKey);
            _body.WriteVarint((ulong)key);
        }
    }

    private void Emit()
    {
        if (_failed) return;
        int length = _body.Length;
        if (length > Recording.MaxRecordLength)
        {
            _failed = true;
            _log.Warning($"Recording: a frame's record of {length} bytes is too long for {FilePath}; the recording stops here and the game goes on");
            return;
        }
        _frame.Clear();
        _frame.WriteU32(Recording.OpeningWord(length));
        _frame.WriteBytes(_body.Written);
        _frame.WriteU32(RecordChecksum.Crc32(_frame.Written));
        try
        {
            _stream.Write(_frame.Written);
            // Handed to the system every frame: a crash or a kill loses at most the frame under way.
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk ends the recording, never the game.
            _failed = true;
            _log.Warning($"Recording: cannot write {FilePath} ({e.Message}); the recording stops here and the game goes on");
        }
    }

    public void Dispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Already reported when the write failed.
        }
    }
}

/// <summary>One record of a recording, read back; reused from frame to frame.</summary>
public sealed class RecordedFrame
{
    public byte Kind { get; internal set; }
    public float Dt { get; internal set; }
    public bool Held { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Wheel notches turned in the frame.</summary>
    public float Wheel { get; internal set; }

    public bool Paused { get; internal set; }
    public FrameEvents Events { get; } = new();
    public ReadOnlyMemory<byte> State { get; internal set; }

    /// <summary>For the end record: the frames the recorded run ran.</summary>
    public long Frames { get; internal set; }
}

/// <summary>
/// A recording file, read whole and checked record by record when it is opened (so a damaged
/// recording is refused before anything plays), then handing out its records in order.
/// </summary>
public sealed class RecordingReader
{
    private readonly byte[] _data;
    private readonly List<(int Start, int Length)> _records;
    private int _next;
    // The first frame record always carries its frame time and pointer position.
    private float _dt;
    private Vector2 _pointer;

    private RecordingReader(byte[] data, RecordingHeader header, List<(int Start, int Length)> records, bool truncated)
    {
        _data = data;
        Header = header;
        _records = records;
        Truncated = truncated;
    }

    public RecordingHeader Header { get; }

    /// <summary>True when the file ends inside a record (a run cut short mid-frame).</summary>
    public bool Truncated { get; }

    /// <summary>Where the record last handed out begins in the file.</summary>
    public int RecordStart { get; private set; }

    /// <summary>
    /// Reads a recording of the game <paramref name="stamp"/> names; a file that is not one, of
    /// another format, or damaged anywhere gives <see cref="RecordingFormatException"/>.
    /// </summary>
    public static RecordingReader Open(byte[] data, RecordingStamp stamp)
    {
        ReadOnlySpan<byte> magic = stamp.Magic;
        if (data.Length < magic.Length || !data.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new RecordingFormatException($"it is not a {stamp.GameName} recording");
        var r = new ByteReader(data.AsSpan(magic.Length));
        int length;
        try
        {
            length = r.ReadCount();
        }
        catch (RecordingFormatException)
        {
            throw new RecordingFormatException("its header is cut short");
        }
        int start = magic.Length + r.Position;
        if ((long)start + length > data.Length) throw new RecordingFormatException("its header is cut short");
        ReadOnlySpan<byte> json = data.AsSpan(start, length);
        int end = start + length;
        bool whole = (long)end + 4 <= data.Length
            && RecordChecksum.Crc32(data.AsSpan(magic.Length, end - magic.Length)) == BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(end));
        if (!whole)
        {
            // A recording of another format is named as one, whatever follows its header.
            if (RecordingHeader.ReadFormat(json) is int format && format != Recording.FormatVersion) throw RecordingHeader.OtherFormat(format);
            if ((long)end + 4 > data.Length) throw new RecordingFormatException("its header is cut short");
            throw new RecordingFormatException(string.Create(CultureInfo.InvariantCulture, $"the recording is damaged at byte {magic.Length} (its header)"));
        }
        RecordingHeader header = RecordingHeader.Parse(json);
        (List<(int, int)> records, bool truncated) = Scan(data, end + 4);
        return new RecordingReader(data, header, records, truncated);
    }

    /// <summary>Every whole record from <paramref name="at"/> on, each checked; whether the file ends inside one.</summary>
    private static (List<(int Start, int Length)> Records, bool Truncated) Scan(byte[] data, int at)
    {
        var records = new List<(int Start, int Length)>();
        var probe = new RecordedFrame();
        float dt = 0;
        Vector2 pointer = default;
        bool ended = false;
        while (at < data.Length)
        {
            int index = records.Count;
            if (data.Length - at < 4) return (records, true);
            uint word = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
            int length = (int)(word & Recording.MaxRecordLength);
            if (Recording.OpeningWord(length) != word) throw Recording.Damaged(at, index);
            if ((long)at + Recording.RecordOverhead + length > data.Length) return (records, true);
            int sum = at + 4 + length;
            if (RecordChecksum.Crc32(data.AsSpan(at, 4 + length)) != BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(sum)))
                throw Recording.Damaged(at, index);
            // A record whose checksum holds but whose content does not fit is damage all the same.
            if (ended) throw Recording.Damaged(at, index, "a record follows the end mark");
            try
            {
                Decode(data, at + 4, length, probe, ref dt, ref pointer);
            }
            catch (RecordingFormatException e)
            {
                throw Recording.Damaged(at, index, e.Message);
            }
            if ((index == 0) != (probe.Kind == Recording.KindStart))
                throw Recording.Damaged(at, index, index == 0 ? "the first record is not the start record" : "a second start record follows the first");
            if (probe.Kind == Recording.KindEnd)
            {
                if (probe.Frames != index - 1) throw Recording.Damaged(at, index, $"the end mark counts {probe.Frames} frames, the recording holds {index - 1}");
                ended = true;
            }
            records.Add((at, length));
            at = sum + 4;
        }
        return (records, false);
    }

    /// <summary>Reads the next record into <paramref name="frame"/>; false at the end of the file.</summary>
    public bool Next(RecordedFrame frame)
    {
        if (_next >= _records.Count) return false;
        (int start, int length) = _records[_next++];
        RecordStart = start;
        Decode(_data, start + 4, length, frame, ref _dt, ref _pointer);
        return true;
    }

    private static void Decode(byte[] data, int start, int length, RecordedFrame frame, ref float dt, ref Vector2 pointer)
    {
        var r = new ByteReader(data.AsSpan(start, length));
        frame.Kind = r.ReadByte();
        frame.Events.Clear();
        frame.Paused = false;
        frame.Held = false;
        frame.State = ReadOnlyMemory<byte>.Empty;
        switch (frame.Kind)
        {
            case Recording.KindEnd:
                frame.Frames = (long)r.ReadVarint();
                if (!r.AtEnd) throw new RecordingFormatException("the end mark has bytes left over");
                return;
            case Recording.KindStart:
            case Recording.KindFrame:
                break;
            default:
                throw new RecordingFormatException($"a record has the unknown kind {frame.Kind}");
        }
        byte flags = r.ReadByte();
        if ((flags & Recording.FlagFrameTime) != 0) dt = r.ReadF32();
        if ((flags & Recording.FlagPosition) != 0) pointer = new Vector2(r.ReadF32(), r.ReadF32());
        frame.Wheel = (flags & Recording.FlagWheel) != 0 ? r.ReadF32() : 0f;
        frame.Dt = dt;
        frame.Position = pointer;
        frame.Held = (flags & Recording.FlagHeld) != 0;
        frame.Paused = (flags & Recording.FlagPaused) != 0;
        if ((flags & Recording.FlagEvents) != 0)
        {
            int n = r.ReadCount();
            for (int i = 0; i < n; i++)
            {
                byte type = r.ReadByte();
                if (type == Recording.EventWallClock) frame.Events.WallClockReads.Add(r.ReadI64());
                else if (type == Recording.EventWindowSize) frame.Events.WindowSizes.Add((r.ReadCount(), r.ReadCount()));
                else if (type == Recording.EventKey) frame.Events.Keys.Add(ReadKey(ref r));
                else throw new RecordingFormatException($"an event has the unknown type {type}");
            }
        }
        frame.State = data.AsMemory(start + r.Position, length - r.Position);
    }

    private static Key ReadKey(ref ByteReader r)
    {
        int code = r.ReadCount();
        if (code == 0 || !Enum.IsDefined((Key)code)) throw new RecordingFormatException($"a key event names the unknown key {code}");
        return (Key)code;
    }

    /// <summary>The frame time of the next frame record without taking it (a window replay paces itself by it).</summary>
    public float PeekFrameTime()
    {
        int saved = _next;
        int savedStart = RecordStart;
        float dt = _dt;
        Vector2 pointer = _pointer;
        var probe = new RecordedFrame();
        float result = Next(probe) && probe.Kind == Recording.KindFrame ? probe.Dt : 0f;
        _next = saved;
        RecordStart = savedStart;
        _dt = dt;
        _pointer = pointer;
        return result;
    }
}

/// <summary>The real wall clock, with every read kept for the recording of the frame it fell in.</summary>
public sealed class RecordingWallClock(IWallClock inner) : IWallClock
{
    public FrameEvents Events { get; set; } = new();

    public DateTime Now
    {
        get
        {
            DateTime now = inner.Now;
            Events.WallClockReads.Add(now.Ticks);
            return now;
        }
    }

    public CultureInfo Culture => inner.Culture;
}

/// <summary>The wall clock of a replay: each read gives the next recorded one of the frame.</summary>
public sealed class ReplayWallClock(CultureInfo culture, DateTime start) : IWallClock
{
    private readonly Queue<long> _reads = new();
    private DateTime _last = start;

    public CultureInfo Culture { get; } = culture;

    /// <summary>Reads asked for beyond the recorded ones in this frame.</summary>
    public int Extra { get; private set; }

    public int Left => _reads.Count;

    public DateTime Now
    {
        get
        {
            if (_reads.TryDequeue(out long ticks)) _last = new DateTime(ticks, DateTimeKind.Local);
            else Extra++;
            return _last;
        }
    }

    /// <summary>Starts a frame: the reads it recorded.</summary>
    public void Feed(List<long> reads)
    {
        _reads.Clear();
        Extra = 0;
        foreach (long t in reads) _reads.Enqueue(t);
    }
}

/// <summary>A replayed frame that departs from its recording.</summary>
public sealed class ReplayDifferenceException(long frame, string what)
    : Exception($"the replay differs from the recording at frame {frame}: {what}")
{
    public long Frame { get; } = frame;
    public string What { get; } = what;
}

/// <summary>
/// Plays a recording back into a world: before each frame it sets the recorded frame time, pointer,
/// pause and wall-clock reads; after it, it checks the world's state against the recorded one.
/// </summary>
public sealed class Replayer
{
    private readonly RecordingReader _reader;
    private readonly RecordedFrame _frame = new();
    private readonly ManualPointer _pointer = new();
    private readonly ManualKeys _keys = new();
    private World? _world;
    private StateEncoder? _encoder;
    private RecordedState? _recorded;

    public Replayer(RecordingReader reader)
    {
        _reader = reader;
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(reader.Header.Culture);
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        WallClock = new ReplayWallClock(culture, reader.Header.WallClockStart);
        if (!_reader.Next(_frame) || _frame.Kind != Recording.KindStart) throw new RecordingFormatException("it has no start record");
        WallClock.Feed(_frame.Events.WallClockReads);
    }

    public RecordingHeader Header => _reader.Header;
    public ReplayWallClock WallClock { get; }

    /// <summary>True once the recording's last frame was played.</summary>
    public bool Finished { get; private set; }

    /// <summary>True when the recording had its end mark (the recorded run ended as it should).</summary>
    public bool EndedCleanly { get; private set; }

    public long FramesPlayed { get; private set; }
    public bool Truncated => _reader.Truncated;

    /// <summary>The recorded frame time of the next frame; 0 once there is none.</summary>
    public float NextFrameTime => Finished ? 0f : _reader.PeekFrameTime();

    /// <summary>Takes over the started world's inputs; <see cref="CheckStart"/> then checks its state after start-up.</summary>
    public void Attach(World world, StateEncoder encoder)
    {
        _world = world;
        _encoder = encoder;
        _recorded = new RecordedState(encoder.ValueNames);
        world.Pointer.Override = _pointer;
        world.Keys.Override = _keys;
    }

    /// <summary>
    /// Checks the state after start-up against the recording's (frame 0); a difference there is a
    /// replay that differs like any other, so it is asked for once the run is under way.
    /// </summary>
    public void CheckStart() => Check(0);

    /// <summary>Sets up the next recorded frame; false when the recording has no more.</summary>
    public bool BeginFrame(out float dt)
    {
        dt = 0;
        if (Finished) return false;
        if (!_reader.Next(_frame) || _frame.Kind == Recording.KindEnd)
        {
            EndedCleanly = _frame.Kind == Recording.KindEnd && !_reader.Truncated;
            Finished = true;
            return false;
        }
        if (_frame.Kind != Recording.KindFrame) throw new RecordingFormatException("a second start record follows the first");
        World world = _world!;
        world.Clock.Paused = _frame.Paused;
        _pointer.Down = _frame.Held;
        _pointer.Position = _frame.Position;
        _pointer.Wheel = _frame.Wheel;
        foreach (Key key in _frame.Events.Keys) _keys.Press(key);
        WallClock.Feed(_frame.Events.WallClockReads);
        dt = _frame.Dt;
        return true;
    }

    /// <summary>Checks the frame just run against its record.</summary>
    public void EndFrame()
    {
        FramesPlayed++;
        Check(_world!.Clock.FrameCount);
    }

    private void Check(long frame)
    {
        if (WallClock.Extra > 0 || WallClock.Left > 0)
        {
            int reads = _frame.Events.WallClockReads.Count;
            int made = reads - WallClock.Left + WallClock.Extra;
            throw new ReplayDifferenceException(frame, $"the wall clock was read {made} times, recorded {reads}");
        }
        ReadOnlySpan<byte> live = _encoder!.Encode(_world!);
        ReadOnlySpan<byte> recordedBytes = _frame.State.Span;
        StateChanges recorded;
        try
        {
            recorded = _recorded!.Parse(recordedBytes);
        }
        catch (RecordingFormatException e)
        {
            // Only a record whose checksum holds gets here: one written wrongly, not spoilt since.
            throw Recording.Damaged(_reader.RecordStart, frame, e.Message);
        }
        if (!live.SequenceEqual(recordedBytes))
        {
            StateChanges now = _recorded.Parse(live);
            throw new ReplayDifferenceException(frame, _recorded.Explain(recorded, now, _world!));
        }
        _recorded.Apply(recorded);
    }
}
