/*
 * Encodes per-frame game state as deltas, decodes them and words the first difference between a
 * recorded and a replayed frame. StateEncoder.Encode compares the world with what it kept from its
 * last call and writes up to four sections behind a mask byte. RecordedState.Parse reads such a
 * record into a StateChanges, which Apply then folds into the held state. Both ends build up the
 * same memory of values, settings, object ids and path numbers, so records must be encoded, parsed
 * and applied in frame order, none skipped. Parse and Explain work from the state before the
 * frame, so Apply for that frame comes after them.
 */
using System.Globalization;
using System.Numerics;

namespace FlashCut.Engine;

/// <summary>Named numbers of the game's state that a recording checks every frame; the game says which.</summary>
public interface IStateValues
{
    /// <summary>
    /// StateEncoder copies these once, in its constructor; a value's position here decides its
    /// number in the records, so the order must match what Sample fills.
    /// </summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>Fills one value per name; NaN where the value does not exist now (no match outside the game scene).</summary>
    void Sample(World world, Span<double> values);
}

/// <summary>
/// Turns the world's gameplay state after a frame into a short record of what changed since the
/// previous frame: named values, stored settings, the random source's state, and a digest of every
/// object (its path, where it stands, how it is turned and scaled, and whether it is active),
/// listed only for objects that changed, appeared or went. A replay runs the same encoder on the
/// replayed world: while the two runs agree, equal states give equal bytes.
/// </summary>
public sealed class StateEncoder
{
    /// <summary>
    /// Bits of a record's first byte, one per section; sections follow in the order of these bits.
    /// A mask of 5 means values, then the random state, with no settings or objects.
    /// </summary>
    public const byte HasValues = 1;
    public const byte HasSettings = 2;
    public const byte HasRandom = 4;
    public const byte HasObjects = 8;

    private readonly IStateValues? _game;
    private readonly string[] _names;
    private readonly double[] _values;
    private readonly double[] _prev;
    /// <summary>
    /// Settings as the records so far have told them; the next call writes only what differs from
    /// this.
    /// </summary>
    private readonly Dictionary<string, object> _prevSettings = new(StringComparer.Ordinal);
    private readonly List<string> _removed = [];
    /// <summary>
    /// Path to its number, counted from 0 in order of first appearance. Entries are not removed
    /// when objects go, because the reader keeps the same numbering.
    /// </summary>
    private readonly Dictionary<string, int> _paths = new(StringComparer.Ordinal);
    private readonly ByteWriter _out = new();
    /// <summary>
    /// Scratch buffer shared by the settings and object sections, each of which clears it first. A
    /// section's count precedes its entries but is known only after them, so entries gather here
    /// and are copied behind the count.
    /// </summary>
    private readonly ByteWriter _entries = new();
    private List<ObjectDigest> _prevObjects = [];
    private List<ObjectDigest> _objects = [];
    /// <summary>
    /// True until the first Encode ends; it forces out all values, the random state and the object
    /// section, giving a reader a full starting point.
    /// </summary>
    private bool _first = true;
    private int _settingsVersion = -1;
    private uint _prevRandom;
    private uint _prevAll;

    public StateEncoder(IStateValues? game)
    {
        _game = game;
        // Index 0 is the clock's scale and the game's names start at 1: two game names get indices
        // 1 and 2. Without a game, only timeScale is recorded.
        _names = ["timeScale", .. game?.Names ?? []];
        _values = new double[_names.Length];
        _prev = new double[_names.Length];
    }

    public IReadOnlyList<string> ValueNames => _names;

    /// <summary>The record of this frame's state; valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(World world)
    {
        _out.Clear();
        // Holds the mask's place, since the mask is known only once the sections have been tried;
        // Patch fills it in below.
        _out.WriteByte(0);
        byte mask = 0;
        if (WriteValues(world)) mask |= HasValues;
        if (WriteSettings(world.Settings)) mask |= HasSettings;
        uint random = world.Random.StateHash;
        if (_first || random != _prevRandom)
        {
            _out.WriteU32(random);
            _prevRandom = random;
            mask |= HasRandom;
        }
        if (WriteObjects(world)) mask |= HasObjects;
        _out.Patch(0, mask);
        _first = false;
        return _out.Written;
    }

    private bool WriteValues(World world)
    {
        _values[0] = world.Clock.TimeScale;
        // The span starts at 1 to leave timeScale alone. It is not cleared between frames, so a
        // slot that Sample leaves unfilled repeats its last value.
        _game?.Sample(world, _values.AsSpan(1));
        int changed = 0;
        for (int i = 0; i < _values.Length; i++)
        {
            // Counts first, as the count goes before the pairs; the second loop must use the same
            // test or the reader would lose its place.
            if (_first || !SameValue(_values[i], _prev[i])) changed++;
        }
        if (changed == 0) return false;
        _out.WriteVarint((ulong)changed);
        for (int i = 0; i < _values.Length; i++)
        {
            if (!_first && SameValue(_values[i], _prev[i])) continue;
            _out.WriteVarint((ulong)i);
            _out.WriteF64(_values[i]);
            _prev[i] = _values[i];
        }
        return true;
    }

    /// <summary>
    /// Compares bits rather than using ==, so an absent value (NaN) equals itself and is not
    /// rewritten each frame, while 0.0 and -0.0 count as different.
    /// </summary>
    internal static bool SameValue(double a, double b) => BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);

    private bool WriteSettings(SettingsStore settings)
    {
        // An unchanged version skips the scan of the whole store, so an edit shows up here only if
        // it changes Version.
        if (settings.Version == _settingsVersion) return false;
        _settingsVersion = settings.Version;
        _entries.Clear();
        int count = 0;
        _removed.Clear();
        foreach (string key in _prevSettings.Keys)
        {
            if (!settings.HasKey(key)) _removed.Add(key);
        }
        // Sorted so that the order of deleted keys, and with it the bytes, does not depend on the
        // dictionary's own order.
        _removed.Sort(StringComparer.Ordinal);
        foreach (string key in _removed)
        {
            _entries.WriteString(key);
            _entries.WriteByte(0);
            _prevSettings.Remove(key);
            count++;
        }
        foreach ((string key, object value) in settings.All)
        {
            // Equals on boxed values compares type as well as content, so a key going from the
            // number 1 to the text "1" is written again.
            if (_prevSettings.TryGetValue(key, out object? old) && old.Equals(value)) continue;
            _entries.WriteString(key);
            if (value is int i)
            {
                _entries.WriteByte(1);
                _entries.WriteSignedVarint(i);
            }
            else
            {
                // Kinds are 0 for deleted, 1 for a whole number, 2 for text. The cast throws for a
                // stored value of another type.
                _entries.WriteByte(2);
                _entries.WriteString((string)value);
            }
            _prevSettings[key] = value;
            count++;
        }
        if (count == 0) return false;
        _out.WriteVarint((ulong)count);
        _out.WriteBytes(_entries.Written);
        return true;
    }

    private bool WriteObjects(World world)
    {
        (_prevObjects, _objects) = (_objects, _prevObjects);
        // After the swap the last frame's list is in _prevObjects, and the older one is emptied
        // for reuse. Clearing before swapping would lose the state to compare with.
        _objects.Clear();
        ulong all = 0x51ED_270B_0B1E_C7A1UL;
        IReadOnlyList<SceneObject> objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject obj = objects[i];
            // A destroyed object is left out of the list, so the merge below finds its id missing
            // and reports it as gone.
            if (obj.IsDestroyed) continue;
            ulong h = Digest(obj);
            // Takes in the id and the full 64-bit digest, so it can reveal a change that the
            // 16-bit digests miss.
            all = Mix(Mix(all, (ulong)obj.Id), h);
            _objects.Add(new ObjectDigest(obj.Id, Fold16(h), obj));
        }

        _entries.Clear();
        int count = 0, a = 0, b = 0, lastId = 0;
        // Merges two lists that must both ascend by id, which relies on the order of
        // world.Objects. Before 3, 5, 8 and now 3, 8, 9: 3 and 8 are compared, 5 is written as
        // gone, 9 as appeared.
        while (a < _prevObjects.Count || b < _objects.Count)
        {
            // A list that has run out yields int.MaxValue and so loses each comparison; real ids
            // must stay below it.
            int idA = a < _prevObjects.Count ? _prevObjects[a].Id : int.MaxValue;
            int idB = b < _objects.Count ? _objects[b].Id : int.MaxValue;
            if (idA == idB)
            {
                if (_prevObjects[a].Digest != _objects[b].Digest) WriteEntry(idB, _objects[b].Digest, null, ref lastId, ref count);
                a++;
                b++;
            }
            else if (idA < idB)
            {
                WriteEntry(idA, 0, null, ref lastId, ref count);
                a++;
            }
            else
            {
                WriteEntry(idB, _objects[b].Digest, _objects[b].Object, ref lastId, ref count);
                b++;
            }
        }
        uint folded = (uint)(all ^ (all >> 32));
        // With no entries the section is still written if the overall digest moved, or on the
        // first frame, even for an empty world.
        if (!_first && count == 0 && folded == _prevAll) return false;
        _prevAll = folded;
        _out.WriteU32(folded);
        _out.WriteVarint((ulong)count);
        _out.WriteBytes(_entries.Written);
        return true;
    }

    private void WriteEntry(int id, ushort digest, SceneObject? appeared, ref int lastId, ref int count)
    {
        // Ids are written as steps from the previous entry: 5, 9, 12 become 5, 4, 3. A falling id
        // would give a negative step, which the cast turns into a huge number.
        _entries.WriteVarint((ulong)(id - lastId));
        lastId = id;
        _entries.WriteU16(digest);
        count++;
        if (appeared is null) return;
        // An object seen for the first time brings its path, once per distinct path, so a replay
        // can name an object that it never made.
        string path = appeared.Path;
        if (_paths.TryGetValue(path, out int index))
        {
            _entries.WriteVarint((ulong)index);
        }
        else
        {
            // An index equal to the number of paths so far tells the reader that a new path's text
            // follows.
            _entries.WriteVarint((ulong)_paths.Count);
            _entries.WriteString(path);
            _paths.Add(path, _paths.Count);
        }
    }

    /// <summary>What identifies an object's state: its path, activity, position, rotation and scale.</summary>
    internal static ulong Digest(SceneObject obj)
    {
        Transform t = obj.Transform;
        ulong h = PathHash(t);
        // Bit 0 is the object's own flag, bit 1 the one that includes its parents, so switching
        // off a parent changes its children's digests too.
        h = Mix(h, (obj.ActiveSelf ? 1UL : 0UL) | (obj.ActiveInHierarchy ? 2UL : 0UL));
        Vector3 p = t.Position;
        h = Mix(h, Bits(p.X) | ((ulong)Bits(p.Y) << 32));
        h = Mix(h, Bits(p.Z) | ((ulong)Bits(t.Rotation) << 32));
        Vector3 s = t.LossyScale;
        return Mix(h, Bits(s.X) | ((ulong)Bits(s.Y) << 32));
    }

    /// <summary>
    /// Hashes from the root down by recursion, mixing in '/' between levels. Renaming a parent
    /// therefore changes the digest of everything beneath it.
    /// </summary>
    private static ulong PathHash(Transform t)
    {
        ulong h = t.Parent is null ? 0xC0FF_EE00_1234_5678UL : Mix(PathHash(t.Parent), '/');
        foreach (char c in t.Owner.Name) h = Mix(h, c);
        return h;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>
    /// Order matters: mixing a then b generally differs from b then a. The product is meant to wrap
    /// at 64 bits, so a checked context would throw.
    /// </summary>
    internal static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 0x9E37_79B9_7F4A_7C15UL;
        return h ^ (h >> 29);
    }

    /// <summary>Sixteen bits of an object's digest; never 0, which marks an object that went.</summary>
    private static ushort Fold16(ulong h)
    {
        // XORs the four 16-bit quarters: 0x0001_0002_0004_0008 gives 0x000F, while
        // 0x0005_0005_0000_0000 cancels to 0 and is returned as 1.
        ushort d = (ushort)(h ^ (h >> 16) ^ (h >> 32) ^ (h >> 48));
        return d == 0 ? (ushort)1 : d;
    }

    private readonly record struct ObjectDigest(int Id, ushort Digest, SceneObject Object);
}

/// <summary>One frame's state record, read back.</summary>
public sealed class StateChanges
{
    public List<(int Index, double Value)> Values { get; } = [];

    /// <summary>Changed stored values; a null value is a deleted key.</summary>
    public List<(string Key, object? Value)> Settings { get; } = [];

    /// <summary>
    /// Null when the record has no such section, meaning unchanged since the frame before; the same
    /// holds for Objects.
    /// </summary>
    public uint? Random { get; set; }
    public uint? Objects { get; set; }

    /// <summary>Objects that changed (digest), appeared (digest and path) or went (digest 0).</summary>
    public List<(int Id, ushort Digest, string? Path)> Entries { get; } = [];
}

/// <summary>
/// The recorded state as a replay follows it frame by frame, and the words for where a replayed
/// frame departs from it.
/// </summary>
public sealed class RecordedState(IReadOnlyList<string> valueNames)
{
    private readonly double[] _values = new double[valueNames.Count];
    private readonly Dictionary<string, object> _settings = new(StringComparer.Ordinal);
    /// <summary>
    /// Path is an index into _paths, or -1 when none was given.
    /// </summary>
    private readonly Dictionary<int, (ushort Digest, int Path)> _objects = [];
    /// <summary>
    /// Must grow in the same order as the encoder's path numbers, since records name paths by
    /// position.
    /// </summary>
    private readonly List<string> _paths = [];

    /// <summary>Reads a state record as it follows the frames so far, without taking it in.</summary>
    public StateChanges Parse(ReadOnlySpan<byte> record)
    {
        var r = new ByteReader(record);
        var c = new StateChanges();
        byte mask = r.ReadByte();
        if ((mask & StateEncoder.HasValues) != 0)
        {
            int n = r.ReadCount();
            for (int i = 0; i < n; i++)
            {
                int index = r.ReadCount();
                if (index >= _values.Length) throw new RecordingFormatException($"value {index} is not one of the {_values.Length} recorded values");
                c.Values.Add((index, r.ReadF64()));
            }
        }
        if ((mask & StateEncoder.HasSettings) != 0)
        {
            int n = r.ReadCount();
            for (int i = 0; i < n; i++)
            {
                string key = r.ReadString();
                byte kind = r.ReadByte();
                // The kinds WriteSettings gives. A number beyond the range of int throws instead
                // of wrapping.
                object? value = kind switch
                {
                    0 => null,
                    1 => (object)checked((int)r.ReadSignedVarint()),
                    2 => r.ReadString(),
                    _ => throw new RecordingFormatException($"stored value \"{key}\" has an unknown kind {kind}"),
                };
                c.Settings.Add((key, value));
            }
        }
        if ((mask & StateEncoder.HasRandom) != 0) c.Random = r.ReadU32();
        if ((mask & StateEncoder.HasObjects) != 0)
        {
            c.Objects = r.ReadU32();
            int n = r.ReadCount();
            int id = 0;
            List<string>? newPaths = null;
            for (int i = 0; i < n; i++)
            {
                id += r.ReadCount();
                ushort digest = r.ReadU16();
                string? path = null;
                // The encoder sends a path only for an object that was absent the frame before.
                // Nothing in the bytes marks this, so _objects must stand exactly at the preceding
                // frame, or the rest of the record is misread.
                if (digest != 0 && !_objects.ContainsKey(id))
                {
                    int index = r.ReadCount();
                    // Counts paths new in this record too. With 3 held and 1 new, index 1 is a
                    // held path, 3 is the new one, 4 announces text, and 5 is an error. New paths
                    // stay local so that Parse changes nothing.
                    int known = _paths.Count + (newPaths?.Count ?? 0);
                    if (index == known)
                    {
                        path = r.ReadString();
                        (newPaths ??= []).Add(path);
                    }
                    else if (index < _paths.Count) path = _paths[index];
                    else if (index < known) path = newPaths![index - _paths.Count];
                    else throw new RecordingFormatException($"object #{id} names path {index}, which was never given");
                }
                c.Entries.Add((id, digest, path));
            }
        }
        if (!r.AtEnd) throw new RecordingFormatException("a state record has bytes left over");
        return c;
    }

    /// <summary>Takes in a frame's changes: the recorded state as it stands after that frame.</summary>
    public void Apply(StateChanges c)
    {
        foreach ((int index, double value) in c.Values) _values[index] = value;
        foreach ((string key, object? value) in c.Settings)
        {
            if (value is null) _settings.Remove(key);
            else _settings[key] = value;
        }
        foreach ((int id, ushort digest, string? path) in c.Entries)
        {
            if (digest == 0)
            {
                // The path stays in _paths, as later objects may refer to its number.
                _objects.Remove(id);
                continue;
            }
            if (_objects.TryGetValue(id, out var known))
            {
                // An object already held sends no path, so the known one is carried over.
                _objects[id] = (digest, known.Path);
                continue;
            }
            int index = path is null ? -1 : _paths.IndexOf(path);
            if (path is not null && index < 0)
            {
                index = _paths.Count;
                _paths.Add(path);
            }
            _objects[id] = (digest, index);
        }
    }

    /// <summary>
    /// Says where the replayed frame's changes <paramref name="live"/> depart from the recorded
    /// ones: the first named value, stored value or object that differs.
    /// </summary>
    public string Explain(StateChanges recorded, StateChanges live, World world)
    {
        for (int i = 0; i < _values.Length; i++)
        {
            // Each side falls back to the shared value before the frame. If that was 3, the
            // recording changes it to 4 and the replay is silent, the text says 3, recorded 4.
            double rec = After(recorded.Values, i, _values[i]);
            double now = After(live.Values, i, _values[i]);
            if (!StateEncoder.SameValue(rec, now)) return $"{valueNames[i]} is {Show(now)}, recorded {Show(rec)}";
        }
        // Only keys named by either side can differ; sorting them makes the choice of the first
        // one repeatable.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach ((string key, _) in recorded.Settings) keys.Add(key);
        foreach ((string key, _) in live.Settings) keys.Add(key);
        foreach (string key in keys)
        {
            object? rec = After(recorded.Settings, key);
            object? now = After(live.Settings, key);
            if (!Equals(rec, now)) return $"stored value \"{key}\" is {ShowSetting(now)}, recorded {ShowSetting(rec)}";
        }
        // No fallback is needed: both sides start from the same state, so a null on just one means
        // that only the other changed.
        if (recorded.Random != live.Random) return "the random source's state differs (it was drawn from a different number of times)";

        var ids = new SortedSet<int>();
        foreach ((int id, _, _) in recorded.Entries) ids.Add(id);
        foreach ((int id, _, _) in live.Entries) ids.Add(id);
        foreach (int id in ids)
        {
            ushort rec = DigestAfter(recorded.Entries, id);
            ushort now = DigestAfter(live.Entries, id);
            if (rec == now) continue;
            SceneObject? obj = FindObject(world, id);
            // The replay may lack the object altogether, in which case its name comes from the
            // recording.
            string name = obj is not null ? $"{obj.Path} (#{id})" : $"{RecordedPath(recorded, id)} (#{id})";
            if (rec == 0) return $"object {name} exists, but not in the recording at this frame";
            if (now == 0) return $"object {name} is missing (the recording has it)";
            // Both sides have the object by now, so an id not yet held means that it appeared in
            // this frame on both, with different digests.
            if (!_objects.ContainsKey(id)) return $"object {name} appeared differently from the recording";
            string where = obj is null ? "" : $", now at ({obj.Transform.Position.X.ToString("0.###", CultureInfo.InvariantCulture)}, {obj.Transform.Position.Y.ToString("0.###", CultureInfo.InvariantCulture)}){(obj.ActiveInHierarchy ? "" : ", inactive")}";
            return $"object {name} stands elsewhere or changed from the recording{where}";
        }
        // Reached when the 16-bit digests agree but the overall one does not, as when two full
        // digests fold to the same value.
        if (recorded.Objects != live.Objects) return "the objects differ from the recording (their digest)";
        return "the frame's state record differs from the recording";
    }

    private static double After(List<(int Index, double Value)> changes, int index, double before)
    {
        foreach ((int i, double v) in changes)
        {
            if (i == index) return v;
        }
        return before;
    }

    private object? After(List<(string Key, object? Value)> changes, string key)
    {
        foreach ((string k, object? v) in changes)
        {
            if (k == key) return v;
        }
        return _settings.TryGetValue(key, out object? old) ? old : null;
    }

    private ushort DigestAfter(List<(int Id, ushort Digest, string? Path)> entries, int id)
    {
        foreach ((int i, ushort d, _) in entries)
        {
            if (i == id) return d;
        }
        // 0 stands for an object that does not exist after the frame, matching the mark for one
        // that went.
        return _objects.TryGetValue(id, out var known) ? known.Digest : (ushort)0;
    }

    private string RecordedPath(StateChanges recorded, int id)
    {
        foreach ((int i, _, string? path) in recorded.Entries)
        {
            if (i == id && path is not null) return path;
        }
        return _objects.TryGetValue(id, out var known) && known.Path >= 0 ? _paths[known.Path] : "an object";
    }

    private static SceneObject? FindObject(World world, int id)
    {
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.Id == id && !obj.IsDestroyed) return obj;
        }
        return null;
    }

    /// <summary>
    /// The R format keeps enough digits to read back the same double, so 0.3 and
    /// 0.30000000000000004 print differently.
    /// </summary>
    private static string Show(double v) => double.IsNaN(v) ? "absent" : v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes set the text "5" apart from the number 5 in the message.
    /// </summary>
    private static string ShowSetting(object? v) => v switch
    {
        null => "absent",
        string s => $"\"{s}\"",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
