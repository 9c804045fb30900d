namespace FlashCut.Engine;

/// <summary>
/// A world's recycling of clones' components, for the templates registered to recycle: those a
/// game clones and destroys many times a second, whose parts nothing outside the clone keeps.
/// <list type="bullet">
/// <item>A clone's build records the components it adds (its <see cref="CloneBody"/>).</item>
/// <item>When the clone is destroyed, its body waits here until the engine has let go of every
/// part (no routine or timer of theirs left, their boxes dropped by a contact pass); then each
/// part is marked as waiting and the body goes to its template's pool.</item>
/// <item>The next build of that template takes the parts, in order, where it adds components of
/// the same types: each is made as <c>new T()</c> makes it and carries a new
/// <see cref="Component.Generation"/>. Objects and transforms are always new.</item>
/// <item>A waiting part that is used (its object, its fields through the engine's accessors, a
/// routine or timer started on it), or a <see cref="ComponentHandle{T}"/> of an earlier life,
/// is a fault of its holder: it throws <see cref="StaleComponentException"/> in debug builds
/// and logs one warning per world in release builds (see <see cref="WorldOptions.StaleUse"/>).</item>
/// <item>A scene load empties every pool: the old scene's parts are never handed out again.</item>
/// </list>
/// Where the runtime cannot emit code (ahead-of-time compiled builds), parts are reset through
/// reflection instead, which the world logs once.
/// </summary>
internal sealed class ClonePool(World world, StaleUse staleUse)
{
    // Clones being built, innermost last; destroyed clones whose parts the engine may still hold.
    private readonly List<CloneBody> _building = [];
    private readonly List<CloneBody> _released = [];
    private readonly Stack<List<Component>> _spareComponentLists = new();
    private readonly HashSet<Template> _pooling = [];
    private readonly HashSet<Template> _warned = [];
    private bool _staleLogged;
    private bool _reflectionLogged;

    /// <summary>Off, every clone is made of new instances; a run plays the same either way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Resets parts through reflection rather than emitted code, as a runtime without code generation must.</summary>
    public bool ResetByReflection { get; set; } = !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Components handed to builds from destroyed clones so far, for benchmarks and tests.</summary>
    public int ComponentsReused { get; private set; }

    /// <summary>Starts recording a clone's build; null when the template does not recycle.</summary>
    public CloneBody? BeginClone(Template template)
    {
        if (!Enabled || !template.Recycles) return null;
        CloneBody? body = template.TakeBody();
        if (body is not null)
        {
            // The destroyed objects' emptied lists go to the objects this build makes.
            foreach (Component part in body.Parts)
            {
                if (part.OwnerOrNull?.HandOnComponentList() is List<Component> list) _spareComponentLists.Push(list);
            }
        }
        body ??= new CloneBody(template);
        body.BeginRecording();
        _building.Add(body);
        return body;
    }

    /// <summary>Ends the build <see cref="BeginClone"/> started; the clone keeps its body when every part may be reused.</summary>
    public void EndClone(CloneBody? body, SceneObject? clone)
    {
        if (body is null) return;
        _building.RemoveAt(_building.Count - 1);
        body.EndRecording();
        if (clone is null || body.Parts.Count == 0) return;
        if (body.Unrecyclable)
        {
            if (_warned.Add(body.Template))
                world.Log.Warning($"Recycling: {body.Template.Path} is registered to recycle, but its clone holds {body.UnrecyclablePart} (never reused); every clone of it is built new.");
            return;
        }
        clone.Body = body;
    }

    /// <summary>A component list for a new object: an emptied one of a destroyed clone's when a build has one to give.</summary>
    public List<Component> TakeComponentList() => _spareComponentLists.Count > 0 ? _spareComponentLists.Pop() : [];

    /// <summary>A new component for a build: a destroyed clone's, made new again, while a clone of its template is being built.</summary>
    public T NewComponent<T>() where T : Component, new()
    {
        if (_building.Count > 0 && _building[^1].Take<T>() is T reused)
        {
            if (ResetByReflection && !_reflectionLogged)
            {
                _reflectionLogged = true;
                world.Log.Info("Recycling: this runtime cannot emit code; reused components are reset field by field through reflection.");
            }
            reused.PrepareForReuse<T>(ResetByReflection);
            ComponentsReused++;
            return reused;
        }
        return new T();
    }

    /// <summary>Notes a component the build under way added.</summary>
    public void Record(Component component)
    {
        if (_building.Count > 0) _building[^1].Record(component);
    }

    /// <summary>A recycled clone was destroyed: its parts wait for the engine to let go of them.</summary>
    public void Release(SceneObject obj)
    {
        if (obj.Body is not CloneBody body) return;
        obj.Body = null;
        _released.Add(body);
    }

    /// <summary>
    /// Sends destroyed clones' parts to their templates' pools once nothing in the engine holds
    /// them any more. A part whose object still lives (a child taken out of the clone before it
    /// was destroyed) keeps the whole body out of the pool for good.
    /// </summary>
    public void ReturnReleased()
    {
        if (_released.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _released.Count; i++)
        {
            CloneBody body = _released[i];
            switch (StateOf(body))
            {
                case BodyState.Held:
                    _released[kept++] = body;
                    break;
                case BodyState.Free:
                    foreach (Component part in body.Parts) part.Waiting = true;
                    _pooling.Add(body.Template);
                    body.Template.ReturnBody(body);
                    break;
            }
        }
        _released.RemoveRange(kept, _released.Count - kept);
    }

    /// <summary>
    /// Forgets every waiting part, at a scene load: a waiting part still holds what its last life
    /// pointed at, and the collection after the load is to free all of it.
    /// </summary>
    public void Clear()
    {
        foreach (Template template in _pooling) template.EmptyPool();
        _pooling.Clear();
        _released.Clear();
    }

    /// <summary>A holder used <paramref name="part"/> after its clone's death: thrown or logged, as the world was told.</summary>
    public void ReportStale(Component part, string use)
    {
        string what = $"{part.GetType().Name} of a destroyed {part.OwnerOrNull?.Name ?? "clone"} was used ({use}) after its clone's death; " +
            "a component kept from outside its clone must be held through a ComponentHandle and checked";
        if (staleUse == StaleUse.Throw) throw new StaleComponentException(what);
        if (_staleLogged) return;
        _staleLogged = true;
        world.Log.Warning($"Recycling: {what}. (Said once.)");
    }

    private enum BodyState { Free, Held, Lost }

    private static BodyState StateOf(CloneBody body)
    {
        BodyState state = BodyState.Free;
        foreach (Component part in body.Parts)
        {
            if (!part.IsRemoved || part.OwnerOrNull is not { IsDestroyed: true }) return BodyState.Lost;
            if (part.EngineHolds > 0 || part is BoxTrigger { InLiveList: true }) state = BodyState.Held;
        }
        return state;
    }
}
