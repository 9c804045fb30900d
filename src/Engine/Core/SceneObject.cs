namespace FlashCut.Engine;

/// <summary>
/// A named node of a scene: a transform, a tag, an active flag and a list of components.
/// An object is active in the hierarchy only while it and every ancestor are active.
/// </summary>
public sealed class SceneObject
{
    // What a destroyed clone's object lists once its list went to a new object.
    private static readonly List<Component> s_handedOn = [];

    private List<Component> _components;
    private bool _activeSelf = true;

    public SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        _components = world.Pool.TakeComponentList();
        Transform = new Transform(this);
        Id = world.Register(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public int Id { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when destruction was asked; the object still exists until the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The parts this object's template build gave it, when it is a clone's root: they go to the template's pool after its destruction.</summary>
    internal CloneBody? Body { get; set; }

    /// <summary>Kept objects (and their children) survive scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>
    /// Marks this object and everything below it as the pause layer: while the clock is paused
    /// their behaviours still start and run each frame (and nothing else does).
    /// </summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>True when this object or one above it runs while paused.</summary>
    public bool InPauseLayer
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (t.Owner.RunsWhilePaused) return true;
            }
            return false;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as a list, for engine loops: a foreach over the read-only interface boxes its enumerator.</summary>
    internal List<Component> ComponentList => _components;
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Owner._activeSelf || t.Owner.IsDestroyed) return false;
            }
            return true;
        }
    }

    public void SetActive(bool active) => _activeSelf = active;

    public T AddComponent<T>() where T : Component, new()
    {
        T component = World.Pool.NewComponent<T>();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component and lets <paramref name="configure"/> set its fields before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        T component = World.Pool.NewComponent<T>();
        configure(component);
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsRemoved) return match;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.Children)
        {
            T? found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsRemoved) results.Add(match);
        }
        foreach (Transform child in Transform.Children) child.Owner.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The path of names from the root, as scripts and snapshots name objects.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.Owner.Path + "/" + Name;

    public override string ToString() => Path;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged()
    {
        // A child follows its parent's fate across scene loads.
        if (Transform.Parent is not null) KeptAcrossLoads = false;
    }

    /// <summary>Gives this destroyed object's list, emptied, to the next object made; it lists no parts from now on.</summary>
    internal List<Component>? HandOnComponentList()
    {
        if (ReferenceEquals(_components, s_handedOn)) return null;
        List<Component> list = _components;
        list.Clear();
        _components = s_handedOn;
        return list;
    }

    private void Attach(Component component)
    {
        // A component added to a destroyed object whose list was handed on gets a list of its own.
        if (ReferenceEquals(_components, s_handedOn)) _components = [];
        component.Bind(this);
        _components.Add(component);
        World.OnComponentAdded(component);
    }
}
