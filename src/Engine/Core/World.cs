namespace FlashCut.Engine;

/// <summary>
/// The running game: its objects, scenes and services, and the frame loop that drives them.
/// One frame, in this order:
/// <list type="number">
/// <item>read the pointer and the keys and hand presses to the UI;</item>
/// <item>advance the clock; while it is paused only the pause layer's behaviours run, and the
/// frame goes on to its end;</item>
/// <item>physics steps of 0.02 s of scaled time (at most 8);</item>
/// <item>before-first-frame hooks;</item>
/// <item>per-frame hooks, in creation order;</item>
/// <item>routines whose wait is over;</item>
/// <item>the ad network's due answers and events;</item>
/// <item>the timer service;</item>
/// <item>the contact pass, when scaled time passed;</item>
/// <item>end of frame: pending destructions, then a pending scene load — the one point where
/// objects leave the world and scenes change, so no pass ever sees a list change under it.</item>
/// </list>
/// Rendering reads the world after the frame.
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> s_current = new();

    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour?> _behaviours = [];
    private readonly List<Behaviour> _createdQueue = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingRemove = [];
    private readonly List<(SceneObject Obj, double Remaining)> _delayedDestroy = [];
    private readonly Dictionary<int, Action<World>> _sceneBuilders = [];
    private int _buildDepth;
    private int _nextObjectId;
    private int _nextOrder;
    private int _startsRun;
    private int? _pendingScene;
    private bool _behavioursDirty;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        WallClock = options.WallClock ?? new SystemWallClock();
        Settings = options.Settings ?? new SettingsStore(null, Log);
        Preferences = options.Preferences ?? new Preferences(null, Log);
        Assets = options.Assets ?? new Assets(options.AssetRoot, Log);
        Routines = new RoutineRunner(Clock);
        Contacts = new ContactSystem();
        Ui = new UiInput(this);
        Pool = new ClonePool(this, options.StaleUse ?? WorldOptions.BuildStaleUse);
        _collectAfterLoad = options.CollectAfterLoad;
        DataFolder = options.DataFolder;
        DurableWrite = options.DurableWrite ?? ManagedDurableWrite.Shared;
        RestoredFiles = options.RestoredFiles;
        s_current.Value = this;
    }

    private readonly bool _collectAfterLoad;

    /// <summary>
    /// The world that scene code on this flow runs in: the one last made, stepped or made current
    /// here. Each test, thread or task that drives its own world sees its own; the game has one.
    /// </summary>
    public static World Current => s_current.Value ?? throw new InvalidOperationException("No world is running on this thread.");

    /// <summary>The world's service slots: the game's managers and hooks, one of each per world.</summary>
    public WorldServices Services { get; } = new();

    /// <summary>Played on every click of a button or toggle; set by the game (a click sound), may stay null.</summary>
    public Action? ClickFeedback { get; set; }

    public GameClock Clock { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public IWallClock WallClock { get; }
    public SettingsStore Settings { get; }

    /// <summary>This computer's on/off choices the game names, apart from its stored progress.</summary>
    public Preferences Preferences { get; }
    public Assets Assets { get; }
    public Pointer Pointer { get; } = new();

    /// <summary>The folder of the game's own files beside the stored settings; null keeps them in memory.</summary>
    public string? DataFolder { get; }

    public IDurableWrite DurableWrite { get; }

    /// <summary>For a replay: the data folder's files as the recorded run found them, by name.</summary>
    public IReadOnlyDictionary<string, string>? RestoredFiles { get; }

    /// <summary>The keys pressed this frame.</summary>
    public Keyboard Keys { get; } = new();

    /// <summary>Set by the game to end the run after this frame (a confirmed quit); the host stops and stores as on a close.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Set by the game while its scene shows a pause panel whenever the clock is paused (and
    /// resumes from it); a host that pauses the clock then leaves the resuming to the panel.
    /// </summary>
    public bool HasPausePanel { get; set; }
    public RoutineRunner Routines { get; }
    public ContactSystem Contacts { get; }
    public Camera? MainCamera { get; set; }

    /// <summary>The rewarded-video network; null where the game runs without one.</summary>
    public IAdNetwork? Ads { get; set; }

    /// <summary>
    /// The sound output; null in headless runs, where sources keep their state silently. A device
    /// given to the world starts every source already playing: the first scene is built (and its
    /// music told to play) before the window opens its sound.
    /// </summary>
    public IAudioDevice? Audio
    {
        get => _audio;
        set
        {
            if (ReferenceEquals(_audio, value)) return;
            _audio = value;
            if (value is null) return;
            foreach (SoundSource source in SoundSources)
            {
                if (source.IsPlaying) value.Play(source);
            }
        }
    }

    private IAudioDevice? _audio;

    public List<SoundSource> SoundSources { get; } = [];

    /// <summary>The recycling of the components of clones whose templates are registered to recycle.</summary>
    internal ClonePool Pool { get; }
    internal UiInput Ui { get; }
    internal TimerService? Timers { get; set; }

    /// <summary>
    /// The screen the game lays itself out on (its UI, the pointer, the camera's view), given by
    /// the game before its first scene; asking before it was given is a fault.
    /// </summary>
    public ReferenceScreen Screen
    {
        get => _screen.Width > 0 ? _screen : throw new InvalidOperationException("The game has not given this world its reference screen.");
        set
        {
            if (!(value.Width > 0 && value.Height > 0)) throw new ArgumentOutOfRangeException(nameof(value), $"A reference screen of {value.Width} × {value.Height} pixels has no area.");
            _screen = value;
        }
    }
    private ReferenceScreen _screen;

    /// <summary>Index of the loaded scene, or -1 before the first load.</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>Objects made so far, for benchmarks that tell frames that spawned from frames that did not.</summary>
    internal int ObjectsCreated => _nextObjectId;

    /// <summary>Before-first-frame hooks run so far: the tail of each creation, which benchmarks count with it.</summary>
    internal int StartsRun => _startsRun;

    /// <summary>Every object in the world, including inactive ones, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Makes this world the one that scene code on this flow runs in (code that holds several worlds switches between them).</summary>
    public void MakeCurrent() => s_current.Value = this;

    // ---- scenes --------------------------------------------------------------------------

    public void RegisterScene(int index, Action<World> build) => _sceneBuilders[index] = build;

    /// <summary>Asks for <paramref name="index"/> to be loaded at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (!_sceneBuilders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        _pendingScene = index;
    }

    /// <summary>Loads a scene at once; used for the first scene, before any frame runs.</summary>
    public void LoadSceneNow(int index)
    {
        s_current.Value = this;
        _pendingScene = index;
        ApplyPendingScene();
    }

    /// <summary>Runs <paramref name="build"/> with creation hooks held back until every object of it exists with its fields set.</summary>
    public T Build<T>(Func<T> build)
    {
        _buildDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0) FlushCreated();
        return result;
    }

    /// <summary>Clones a template under <paramref name="parent"/>; the clone is named "&lt;name&gt;(Clone)".</summary>
    public SceneObject Clone(Template template, Transform? parent = null)
    {
        // Build's steps written out: a lambda here would be a new closure for every clone.
        _buildDepth++;
        SceneObject? clone = null;
        // The build runs as for any clone; a recycling template's takes the parts of a destroyed
        // clone, made new again, where it would make new ones, and records what it added.
        CloneBody? body = Pool.BeginClone(template);
        try
        {
            clone = template.Create(this);
            clone.Name = template.CloneNameOf(clone.Name);
            if (parent is not null) clone.Transform.SetParent(parent);
        }
        finally
        {
            _buildDepth--;
            Pool.EndClone(body, clone);
        }
        if (_buildDepth == 0) FlushCreated();
        return clone;
    }

    /// <summary>
    /// Whether destroyed clones' components are reused by later clones of the templates
    /// registered to recycle. Off, every clone is made of new instances; a run plays the same either way.
    /// </summary>
    public bool RecycleClones
    {
        get => Pool.Enabled;
        set => Pool.Enabled = value;
    }

    /// <summary>Components handed to builds from destroyed clones so far, for benchmarks and tests.</summary>
    internal int ComponentsReused => Pool.ComponentsReused;

    // ---- lookup --------------------------------------------------------------------------

    /// <summary>
    /// The first active object named <paramref name="name"/>; a name holding '/' is a path from a root object.
    /// </summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            string rootName = name[..slash];
            foreach (SceneObject obj in _objects)
            {
                if (obj.Transform.Parent is not null || obj.IsDestroyed || obj.Name != rootName) continue;
                Transform? found = obj.Transform.Find(name[(slash + 1)..]);
                if (found is not null && found.Owner.ActiveInHierarchy) return found.Owner;
            }
            return null;
        }
        foreach (SceneObject obj in _objects)
        {
            if (obj.Name == name && !obj.IsDestroyed && obj.ActiveInHierarchy) return obj;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (SceneObject obj in _objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            T? c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (SceneObject obj in _objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (Component c in obj.ComponentList)
            {
                if (c is T match && !c.IsRemoved) results.Add(match);
            }
        }
    }

    // ---- lifecycle -----------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying) return;
        obj.IsDestroying = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(SceneObject? obj, double delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay <= 0) Destroy(obj);
        else _delayedDestroy.Add((obj, delay));
    }

    /// <summary>Removes one component at the end of this frame, running its destruction hook.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsRemoved) return;
        component.Enabled = false;
        _pendingRemove.Add(component);
    }

    /// <summary>Keeps a root object (with its children) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, keepWorldPosition: true);
        obj.KeptAcrossLoads = true;
    }

    internal int Register(SceneObject obj)
    {
        _objects.Add(obj);
        return _nextObjectId++;
    }

    internal void OnComponentAdded(Component component)
    {
        component.Order = _nextOrder++;
        Pool.Record(component);
        if (component is ITrackedComponent tracked) tracked.Attach(this);
        if (component is not Behaviour behaviour) return;
        _behaviours.Add(behaviour);
        if (_buildDepth > 0) _createdQueue.Add(behaviour);
        else behaviour.RunCreated();
    }

    private void FlushCreated()
    {
        // Hooks may build more objects; those join the queue and run in turn.
        for (int i = 0; i < _createdQueue.Count; i++)
        {
            Behaviour b = _createdQueue[i];
            if (!b.IsDestroyed) b.RunCreated();
        }
        _createdQueue.Clear();
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realFrameTime"/> seconds.</summary>
    public void Step(float realFrameTime)
    {
        // Setting the same world again is free: no allocation on an ordinary frame.
        s_current.Value = this;
        Pointer.BeginFrame();
        Keys.BeginFrame();
        Ui.Dispatch();

        Clock.BeginFrame(realFrameTime);
        if (Clock.Paused)
        {
            // Only the pause layer lives: its panels open, animate and take clicks while the rest stands still.
            RunPauseLayer();
        }
        else
        {
            RunPhysicsSteps();
            RunStarts();
            RunUpdates();
            Routines.Advance();
            Ads?.DeliverEvents();
            Timers?.Advance(Clock.ScaledFrameTime, Clock.Paused);
            // Frozen frames still record where boxes went, so the next pass tests those positions too.
            if (Clock.ScaledFrameTime > 0) Contacts.Run();
            else Contacts.Sample();
            AdvanceDelayedDestroy();
        }
        EndOfFrame();
    }

    private void RunPhysicsSteps()
    {
        int steps = Clock.TakeSteps();
        if (steps == 0) return;
        Clock.EnterFixedStep();
        try
        {
            for (int s = 0; s < steps; s++)
            {
                int count = _behaviours.Count;
                for (int i = 0; i < count; i++)
                {
                    Behaviour? b = _behaviours[i];
                    if (b is { Started: true } && b.IsActiveAndEnabled) b.RunFixedStep();
                }
                Contacts.Sample();
            }
        }
        finally
        {
            Clock.ExitFixedStep();
        }
    }

    private void RunPauseLayer()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = _behaviours[i];
            if (b is null || !b.IsActiveAndEnabled || !b.Owner.InPauseLayer) continue;
            if (!b.Started)
            {
                b.Started = true;
                _startsRun++;
                b.RunStart();
            }
            else
            {
                b.RunUpdate();
            }
        }
    }

    private void RunStarts()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = _behaviours[i];
            if (b is null || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            _startsRun++;
            b.RunStart();
        }
    }

    private void RunUpdates()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = _behaviours[i];
            if (b is { Started: true } && b.IsActiveAndEnabled) b.RunUpdate();
        }
    }

    private void AdvanceDelayedDestroy()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            (SceneObject obj, double remaining) = _delayedDestroy[i];
            remaining -= Clock.ScaledFrameTime;
            if (remaining <= 1e-9 || obj.IsDestroyed)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(obj);
            }
            else
            {
                _delayedDestroy[i] = (obj, remaining);
            }
        }
    }

    private void EndOfFrame()
    {
        // Destruction hooks may ask for more destructions; they are honoured in the same pass.
        for (int i = 0; i < _pendingRemove.Count; i++) RemoveNow(_pendingRemove[i]);
        _pendingRemove.Clear();
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        ApplyPendingScene();
        if (_behavioursDirty) Compact();
        Pool.ReturnReleased();
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene is not int index) return;
        _pendingScene = null;
        for (int i = 0; i < _objects.Count; i++)
        {
            SceneObject obj = _objects[i];
            if (obj.Transform.Parent is null && !obj.KeptAcrossLoads && !obj.IsDestroyed) DestroyNow(obj);
        }
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        _delayedDestroy.RemoveAll(static d => d.Obj.IsDestroyed);
        // The old scene's clones are not kept for the new one.
        Pool.Clear();
        Compact();
        SceneIndex = index;
        BuildScene(_sceneBuilders[index]);
        if (_collectAfterLoad) GC.Collect();
    }

    // Kept apart from ApplyPendingScene: a lambda there would allocate its closure on every
    // call of that method, that is, every frame.
    private void BuildScene(Action<World> builder) => Build(() =>
    {
        builder(this);
        return 0;
    });

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, so a parent's hook still sees a consistent object.
        for (int c = obj.Transform.ChildCount - 1; c >= 0; c--) DestroyNow(obj.Transform.GetChild(c).Owner);
        foreach (Component component in obj.ComponentList)
        {
            if (component is Behaviour { DestroyHookRan: false } b)
            {
                b.DestroyHookRan = true;
                b.RunDestroyed();
            }
        }
        obj.IsDestroyed = true;
        foreach (Component component in obj.ComponentList)
        {
            component.IsRemoved = true;
            if (component is ITrackedComponent tracked) tracked.Detach(this);
        }
        obj.Transform.DetachForDestroy();
        _behavioursDirty = true;
        Pool.Release(obj);
    }

    private void RemoveNow(Component component)
    {
        if (component.IsRemoved) return;
        if (component is Behaviour { DestroyHookRan: false } b)
        {
            b.DestroyHookRan = true;
            b.RunDestroyed();
        }
        component.IsRemoved = true;
        if (component is ITrackedComponent tracked) tracked.Detach(this);
        component.Owner.RemoveComponent(component);
        _behavioursDirty = true;
    }

    private void Compact()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b is null || b.IsRemoved);
        _behavioursDirty = false;
    }
}

/// <summary>How a world is made: its seed and the services a test or the runner injects.</summary>
public sealed class WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public Log? Log { get; init; }
    public SettingsStore? Settings { get; init; }
    public Preferences? Preferences { get; init; }
    public Assets? Assets { get; init; }
    public string? AssetRoot { get; init; }
    public IWallClock? WallClock { get; init; }

    /// <summary>How a use of a recycled component from its earlier life is answered; unset, as the build says (<see cref="BuildStaleUse"/>).</summary>
    public StaleUse? StaleUse { get; init; }

    /// <summary>Throw in a debug build (and so in tests), log once in a release build.</summary>
    public static StaleUse BuildStaleUse =>
#if DEBUG
        Engine.StaleUse.Throw;
#else
        Engine.StaleUse.LogOnce;
#endif

    /// <summary>The folder the game keeps its own files in besides the stored settings (null: memory only, as in a replay).</summary>
    public string? DataFolder { get; init; }

    /// <summary>How those files are written; the managed write when not given.</summary>
    public IDurableWrite? DurableWrite { get; init; }

    /// <summary>Files of the data folder a replay starts from instead of the folder, by name, as their text.</summary>
    public IReadOnlyDictionary<string, string>? RestoredFiles { get; init; }

    /// <summary>
    /// Collect the managed heap once a scene has loaded: the old scene's objects go while nothing
    /// plays, and play starts with an empty young generation, so its first collection comes as
    /// late as it can.
    /// </summary>
    public bool CollectAfterLoad { get; init; }
}

/// <summary>A component that an engine system keeps a list of (contact boxes, renderers).</summary>
internal interface ITrackedComponent
{
    void Attach(World world);
    void Detach(World world);
}
