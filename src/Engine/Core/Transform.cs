using System.Numerics;

namespace FlashCut.Engine;

/// <summary>
/// Position, rotation about z and scale of a scene object, relative to its parent.
/// World values are computed on demand from the parent chain; the trees here are shallow
/// (a popup is rarely more than four levels deep), so no caching is needed.
/// </summary>
public sealed class Transform
{
    // Made for the first child: most objects never have one.
    private List<Transform>? _children;
    private static readonly List<Transform> s_noChildren = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children ?? s_noChildren;
    public int ChildCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => (_children ?? s_noChildren)[index];

    /// <summary>Bumped on every change of this transform or of any ancestor's; contact boxes use it to sample every position taken in a frame.</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>The object's own x axis in world space.</summary>
    public Vector3 Right
    {
        get
        {
            float radians = Rotation * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 scaled = local * _localScale;
        float radians = _localRotation * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        var rotated = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        Vector3 inParent = rotated + _localPosition;
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        Vector3 offset = inParent - _localPosition;
        float radians = -_localRotation * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        var rotated = new Vector3(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos, offset.Z);
        return new Vector3(
            _localScale.X == 0 ? 0 : rotated.X / _localScale.X,
            _localScale.Y == 0 ? 0 : rotated.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : rotated.Z / _localScale.Z);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (or to the root), appended as the last child.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        }

        Vector3 world = Position;
        float worldRotation = Rotation;
        Parent?._children!.Remove(this);
        Parent = parent;
        if (parent is not null) (parent._children ??= []).Add(this);
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
        }
        Touch();
        Owner.OnParentChanged();
    }

    public int SiblingIndex => Parent?._children!.IndexOf(this) ?? -1;

    /// <summary>Makes this the last child of its parent, so it draws above its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children!.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Finds a descendant by a path of names such as "Panel/Next"; inactive objects are found too.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            current = current.FindChild(path.AsSpan(start, end - start));
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        if (_children is null) return null;
        foreach (Transform child in _children)
        {
            if (!child.Owner.IsDestroyed && name.SequenceEqual(child.Owner.Name)) return child;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        Parent?._children!.Remove(this);
        Parent = null;
    }

    private void Touch()
    {
        Version++;
        if (_children is null) return;
        foreach (Transform child in _children) child.Touch();
    }
}
