using System.Numerics;

namespace FlashCut.Engine;

/// <summary>Told when a contact box of its object starts touching another box.</summary>
public interface IContactListener
{
    void OnContactBegan(BoxTrigger own, BoxTrigger other);
}

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct Aabb(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool Overlaps(in Aabb o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    public Aabb Union(in Aabb o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public static Aabb FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2f, center.Y - size.Y / 2f, center.X + size.X / 2f, center.Y + size.Y / 2f);
}

/// <summary>
/// A box-shaped trigger area, centred on its object (plus <see cref="Offset"/>) and scaled with it.
/// Two enabled boxes that start to overlap are reported once to the listeners of both objects.
/// </summary>
public sealed class BoxTrigger : Component, ITrackedComponent
{
    private Vector2 _size = Vector2.One;
    private int _sampledVersion = -1;
    private Vector2 _sampledSize;

    public Vector2 Size
    {
        get => _size;
        set => SetLive(ref _size, value);
    }

    public Vector2 Offset
    {
        get => _offset;
        set => SetLive(ref _offset, value);
    }
    private Vector2 _offset;

    internal int ContactId { get; set; } = -1;

    // Made on first use and kept when the box is reused, emptied.
    [KeptOnReuse]
    private List<Aabb>? _samples;

    /// <summary>Every box this trigger covered since the last contact pass.</summary>
    internal List<Aabb> Samples => _samples ??= new(4);

    private protected override void AfterReuse() => _samples?.Clear();
    internal Aabb Sweep { get; set; }

    // Book-keeping of the contact pass: the last pass this box took part in, and whether it
    // stands in the pass's sorted list.
    internal int LivePass { get; set; }
    internal bool InLiveList { get; set; }

    /// <summary>The box where the object stands now.</summary>
    public Aabb WorldBox
    {
        get
        {
            Vector3 p = Transform.Position;
            Vector3 s = Transform.LossyScale;
            var size = new Vector2(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y));
            return Aabb.FromCenter(new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), size);
        }
    }

    internal bool TakesPart => Enabled && !IsDestroyed && !Owner.IsDestroying && Owner.ActiveInHierarchy;

    /// <summary>Records the current box if the object moved or the box changed since the last sample.</summary>
    internal void Sample()
    {
        int version = Transform.Version;
        if (version == _sampledVersion && _sampledSize == _size && Samples.Count > 0) return;
        _sampledVersion = version;
        _sampledSize = _size;
        // Set to where it already stood (a walker moving zero units in a frozen frame): nothing
        // new to test, and the list does not grow through a long freeze.
        Aabb box = WorldBox;
        if (Samples.Count > 0 && Samples[^1] == box) return;
        Samples.Add(box);
    }

    internal void ClearSamples()
    {
        Samples.Clear();
        _sampledVersion = -1;
    }

    void ITrackedComponent.Attach(World world) => world.Contacts.Add(this);
    void ITrackedComponent.Detach(World world) => world.Contacts.Remove(this);
}
