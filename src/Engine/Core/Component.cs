using System.Numerics;

namespace FlashCut.Engine;

/// <summary>
/// A part of a scene object. Plain components hold data (a sprite, a contact box, a label);
/// <see cref="Behaviour"/> adds the lifecycle hooks.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner
    {
        get
        {
            if (Waiting) ReportStale("its object");
            return _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        }
    }

    public Transform Transform => Owner.Transform;

    internal SceneObject? OwnerOrNull => _owner;
    public World World => Owner.World;

    /// <summary>True once the component was removed or its object destroyed.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True when the component or its object is gone (or going at the end of this frame).</summary>
    public bool IsDestroyed => IsRemoved || _owner is null || _owner.IsDestroyed;

    /// <summary>Enabled flag; a disabled component is skipped by every engine pass.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (Waiting) ReportStale(nameof(Enabled));
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }
    private bool _enabled = true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    internal int Order { get; set; }

    /// <summary>
    /// Which life of this instance it is in: 0 when new, one more each time a destroyed clone's
    /// part is handed to another clone. A <see cref="ComponentHandle{T}"/> is good for one life.
    /// </summary>
    public int Generation => _generation;
    private int _generation;

    /// <summary>True while the part waits in its template's pool: any use of it then is a holder's fault.</summary>
    internal bool Waiting { get; set; }

    /// <summary>For the accessors of engine components: a use of a waiting part is reported (thrown or logged).</summary>
    private protected void CheckLive(string use)
    {
        if (Waiting) ReportStale(use);
    }

    /// <summary>A setter of an engine component: checked as <see cref="CheckLive"/> checks, then set.</summary>
    private protected void SetLive<T>(ref T field, T value, [System.Runtime.CompilerServices.CallerMemberName] string use = "")
    {
        if (Waiting) ReportStale(use);
        field = value;
    }

    internal void ReportStale(string use) => _owner!.World.Pool.ReportStale(this, use);

    /// <summary>Routines and timers of the engine that still refer to this component; its clone's parts wait for the pool until none is left.</summary>
    internal int EngineHolds { get; set; }

    internal void Bind(SceneObject owner) => _owner = owner;

    /// <summary>
    /// Makes a pooled part of a destroyed clone new again for the build that takes it, at the
    /// moment a new instance would be made. Until then it reads as it was left: a removed part of
    /// its destroyed object (which lists no parts any more once its clone's body was taken).
    /// </summary>
    internal void PrepareForReuse<T>(bool byReflection) where T : Component
    {
        int generation = _generation;
        BeforeReuse();
        ComponentReset<T>.Reset(this, byReflection);
        _generation = generation + 1;
        AfterReuse();
    }

    /// <summary>Lets a component keep containers of its own across a reuse: it moves them to fields marked <see cref="KeptOnReuseAttribute"/>.</summary>
    private protected virtual void BeforeReuse() { }

    /// <summary>Empties what <see cref="BeforeReuse"/> kept, once the component is as a new one.</summary>
    private protected virtual void AfterReuse() { }

    protected virtual void OnEnabledChanged() { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public Vector3 Position
    {
        get => Owner.Transform.Position;
        set => Owner.Transform.Position = value;
    }
}

/// <summary>
/// A component with lifecycle hooks. The hooks run in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> — when the object is built or cloned (after a template or scene
/// builder has set every field) or when the component is added at run time;</item>
/// <item><see cref="OnStart"/> — once, at the start of the first frame in which the behaviour is active and enabled;</item>
/// <item><see cref="OnFixedStep"/> — every physics step (0.02 s of scaled time), once started;</item>
/// <item><see cref="OnUpdate"/> — every frame, once started, in creation order;</item>
/// <item><see cref="OnDestroyed"/> — at the end of the frame in which destruction was asked, or when its scene unloads.</item>
/// </list>
/// A deactivated object or a disabled behaviour runs no hooks but the last; its routines stop at their next wait.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started { get; set; }
    internal bool DestroyHookRan { get; set; }

    protected virtual void OnCreated() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnDestroyed() { }

    internal void RunCreated() => OnCreated();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunFixedStep() => OnFixedStep();
    internal void RunDestroyed() => OnDestroyed();

    // Shortcuts to the services of the world this behaviour lives in.
    protected GameClock Clock => World.Clock;
    protected Log Log => World.Log;
    protected GameRandom Random => World.Random;
    protected Pointer Pointer => World.Pointer;
    protected Assets Assets => World.Assets;
    protected SettingsStore Settings => World.Settings;
    protected TimerService Timers => TimerService.For(World);

    /// <summary>Starts a routine owned by this behaviour; on a part waiting in its pool it is reported and none starts.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        if (Waiting)
        {
            ReportStale(nameof(StartRoutine));
            return default;
        }
        return World.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);
}
