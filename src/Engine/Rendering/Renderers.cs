using System.Numerics;

namespace FlashCut.Engine;

public enum BlendMode { Alpha, Additive }

/// <summary>Draws a sprite at its object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private Color _color = Color.White;

    public Sprite? Sprite
    {
        get => _sprite;
        set => SetLive(ref _sprite, value);
    }

    public Color Color
    {
        get => _color;
        set => SetLive(ref _color, value);
    }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher orders draw later, on top.</summary>
    public int SortingOrder { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;
}

/// <summary>A soft additive glow of light around its object.</summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Radius of the glow in world units.</summary>
    public float Radius { get; set; } = 2f;

    public float Intensity { get; set; } = 1f;
    public int SortingOrder { get; set; } = 50;
}

/// <summary>A polyline through <see cref="Points"/>, its colour and width blended from start to end.</summary>
public sealed class LineRenderer : Component
{
    // Made on first use and kept when the line is reused, emptied.
    [KeptOnReuse]
    private List<Vector3>? _points;

    public List<Vector3> Points
    {
        get
        {
            CheckLive(nameof(Points));
            return _points ??= [];
        }
    }

    private protected override void AfterReuse() => _points?.Clear();

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Extra vertices rounding each end (0 = square ends).</summary>
    public int CapVertices { get; set; }

    /// <summary>Extra vertices rounding each corner (0 = sharp corners).</summary>
    public int CornerVertices { get; set; }

    /// <summary>Points in world space, or relative to the object when false.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int SortingOrder { get; set; } = 40;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public int PositionCount => Points.Count;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Points.Clear();
        foreach (Vector3 p in positions) Points.Add(p);
    }
}

/// <summary>
/// A ribbon behind a moving object. While <see cref="Emitting"/>, the object's position is added
/// every frame it moved at least <see cref="MinVertexDistance"/>; each point fades out over
/// <see cref="Lifetime"/> seconds of scaled time.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<TrailPoint> _points = [];

    public bool Emitting { get; set; } = true;
    public float Lifetime { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.05f;
    public int SortingOrder { get; set; } = 45;
    public BlendMode Blend { get; set; } = BlendMode.Additive;

    /// <summary>
    /// Draws the ribbon as a soft brush stroke: smoothed through its points, a faint glow of
    /// <see cref="GlowColor"/> under a core of the trail's colours, a round tip at the newest point
    /// and a taper over the oldest <see cref="TaperFraction"/> of its length.
    /// </summary>
    public bool Brush { get; set; }

    public Color GlowColor { get; set; } = new(0.3f, 0.8f, 1f, 0.3f);

    /// <summary>Width of the glow as a multiple of the core's.</summary>
    public float GlowWidth { get; set; } = 3f;

    public float TaperFraction { get; set; } = 0.35f;

    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Removes every point at once.</summary>
    public void Clear()
    {
        CheckLive(nameof(Clear));
        _points.Clear();
    }

    /// <summary>Makes room for <paramref name="points"/> points, so a ribbon up to that long grows nothing.</summary>
    public void Reserve(int points) => _points.EnsureCapacity(points);

    /// <summary>Adds a point as the object would leave it (benchmarks and tests build trails this way).</summary>
    public void AddPoint(Vector3 position) => _points.Add(new TrailPoint(position, World.Clock.Time));

    protected override void OnUpdate()
    {
        double now = Clock.Time;
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].Born > Lifetime) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!Emitting) return;
        Vector3 p = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
        {
            _points.Add(new TrailPoint(p, now));
        }
    }

    /// <summary>0 for a point just born, 1 for one about to vanish.</summary>
    public float Age(in TrailPoint point) => Lifetime <= 0 ? 1f : Math.Clamp((float)((World.Clock.Time - point.Born) / Lifetime), 0f, 1f);
}

public readonly record struct TrailPoint(Vector3 Position, double Born);
