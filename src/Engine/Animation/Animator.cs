namespace FlashCut.Engine;

public enum AnimatorUpdateMode { Scaled, Unscaled }

/// <summary>
/// A frame animation: sprites shown one after another at a fixed rate. A clip holds nothing of the
/// animator that plays it (frame and end events belong to the animator), so one clip may be shared
/// by every clone of a template.
/// </summary>
public sealed class AnimationClip(string name, Sprite[] frames, float framesPerSecond, bool loop)
{
    public string Name { get; } = name;
    public Sprite[] Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond;
    public bool Loop { get; } = loop;
    public float Length => Frames.Length / FramesPerSecond;
}

/// <summary>
/// Told by an animator when a clip that does not loop has played to its end. A component that
/// listens to its own animator this way needs no delegate of its own for the event.
/// </summary>
public interface IAnimationEndListener
{
    void OnAnimationEnded(Animator animator, string state);
}

/// <summary>
/// Plays frame animations on its object's sprite renderer or UI image. States switch on boolean
/// parameters; a state may also move on by itself when its clip ends. Events run when a named
/// frame is reached and when a clip that does not loop has played to its end.
/// </summary>
public sealed class Animator : Behaviour
{
    // A one-clip animator keeps its clip in a field; the table is made for a second state.
    private AnimationClip? _onlyState;
    private Dictionary<string, AnimationClip>? _states;
    // The table of a reused animator's last life, emptied, for its first second state.
    [KeptOnReuse]
    private Dictionary<string, AnimationClip>? _spareStates;
    // Effects play one clip and end: parameters, transitions and end events are made on first use,
    // so a short-lived clone carries only what it needs.
    private Dictionary<string, bool>? _parameters;
    private List<Transition>? _transitions;
    // An effect has one end event: it is kept in two fields until a second one comes. An end
    // event is an Action or an IAnimationEndListener.
    private string? _onlyEndState;
    private object? _onlyEndEvent;
    private Dictionary<string, List<object>>? _endEvents;
    // Frame events by clip, made for the first one: most animators have none.
    private List<(AnimationClip Clip, int Frame, Action Callback)>? _frameEvents;
    private SpriteRenderer? _renderer;
    private Image? _image;
    private double _time;
    private int _frame = -1;
    private bool _ended;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;
    public AnimationClip? Current { get; private set; }
    public string? StartState { get; set; }
    public int FrameIndex => Math.Max(0, _frame);

    public void AddState(AnimationClip clip)
    {
        CheckLive(nameof(AddState));
        if (_states is null && (_onlyState is null || _onlyState.Name == clip.Name)) _onlyState = clip;
        else
        {
            if (_states is null)
            {
                _states = _spareStates ?? new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
                _spareStates = null;
                _states[_onlyState!.Name] = _onlyState;
            }
            _states[clip.Name] = clip;
        }
        StartState ??= clip.Name;
    }

    private protected override void BeforeReuse()
    {
        if (_states is null) return;
        _states.Clear();
        _spareStates = _states;
    }

    private AnimationClip? State(string name) =>
        _states is not null ? _states.GetValueOrDefault(name) : _onlyState?.Name == name ? _onlyState : null;

    /// <summary>Moves from <paramref name="from"/> (null: any state) to <paramref name="to"/> when the parameter takes the value.</summary>
    public void AddTransition(string? from, string to, string parameter, bool value)
    {
        CheckLive(nameof(AddTransition));
        (_transitions ??= []).Add(new Transition(from, to, parameter, value, false));
    }

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/> once its clip has played to the end.</summary>
    public void AddExitTransition(string from, string to) => (_transitions ??= []).Add(new Transition(from, to, null, false, true));

    /// <summary>Runs <paramref name="callback"/> when the clip of <paramref name="state"/> reaches <paramref name="frame"/>.</summary>
    public void AddFrameEvent(string state, int frame, Action callback)
    {
        CheckLive(nameof(AddFrameEvent));
        (_frameEvents ??= []).Add((State(state) ?? throw new KeyNotFoundException($"No animation state '{state}'."), frame, callback));
    }

    /// <summary>Runs <paramref name="callback"/> when the clip of <paramref name="state"/>, which does not loop, has played to its end.</summary>
    public void AddEndEvent(string state, Action callback) => AddEnd(state, callback);

    /// <summary>Tells <paramref name="listener"/> when the clip of <paramref name="state"/>, which does not loop, has played to its end.</summary>
    public void AddEndEvent(string state, IAnimationEndListener listener) => AddEnd(state, listener);

    private void AddEnd(string state, object callback)
    {
        CheckLive(nameof(AddEndEvent));
        if (_endEvents is null && _onlyEndEvent is null)
        {
            _onlyEndState = state;
            _onlyEndEvent = callback;
            return;
        }
        if (_endEvents is null)
        {
            _endEvents = new Dictionary<string, List<object>>(StringComparer.Ordinal) { [_onlyEndState!] = [_onlyEndEvent!] };
            _onlyEndState = null;
            _onlyEndEvent = null;
        }
        if (!_endEvents.TryGetValue(state, out List<object>? list)) _endEvents[state] = list = [];
        list.Add(callback);
    }

    public void SetBool(string name, bool value)
    {
        CheckLive(nameof(SetBool));
        (_parameters ??= new Dictionary<string, bool>(StringComparer.Ordinal))[name] = value;
    }

    public bool GetBool(string name) => _parameters is not null && _parameters.TryGetValue(name, out bool v) && v;

    public void Play(string state)
    {
        CheckLive(nameof(Play));
        if (State(state) is not { } clip) return;
        Current = clip;
        _time = 0;
        _frame = -1;
        _ended = false;
        ShowFrame(0);
    }

    protected override void OnCreated()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _image = GetComponent<Image>();
        if (StartState is not null) Play(StartState);
    }

    protected override void OnUpdate()
    {
        if (Current is null) return;
        EvaluateTransitions();
        if (Current is null) return;
        _time += UpdateMode == AnimatorUpdateMode.Unscaled ? Clock.UnscaledDeltaTime : Clock.ScaledFrameTime;
        AnimationClip clip = Current;
        int count = clip.Frames.Length;
        if (count == 0) return;
        int frame = (int)(_time * clip.FramesPerSecond + 1e-6);
        if (clip.Loop)
        {
            ShowFrame(frame % count);
            return;
        }
        if (frame < count)
        {
            ShowFrame(frame);
            return;
        }
        ShowFrame(count - 1);
        if (_ended) return;
        _ended = true;
        if (_onlyEndEvent is not null && _onlyEndState == clip.Name) RunEnd(_onlyEndEvent, clip.Name);
        else if (_endEvents is not null && _endEvents.TryGetValue(clip.Name, out List<object>? handlers))
        {
            foreach (object handler in handlers) RunEnd(handler, clip.Name);
        }
        if (_transitions is null) return;
        foreach (Transition t in _transitions)
        {
            if (t.OnEnd && t.From == clip.Name)
            {
                Play(t.To);
                break;
            }
        }
    }

    private void RunEnd(object handler, string state)
    {
        if (handler is Action action) action();
        else ((IAnimationEndListener)handler).OnAnimationEnded(this, state);
    }

    private void EvaluateTransitions()
    {
        if (_transitions is null) return;
        foreach (Transition t in _transitions)
        {
            if (t.OnEnd || t.Parameter is null) continue;
            if (t.From is not null && t.From != Current!.Name) continue;
            if (t.To == Current!.Name) continue;
            if (GetBool(t.Parameter) == t.Value)
            {
                Play(t.To);
                return;
            }
        }
    }

    private void ShowFrame(int frame)
    {
        AnimationClip clip = Current!;
        if (frame == _frame || clip.Frames.Length == 0) return;
        int previous = _frame;
        _frame = frame;
        Sprite sprite = clip.Frames[frame];
        if (_renderer is not null) _renderer.Sprite = sprite;
        else if (_image is not null) _image.Sprite = sprite;
        if (_frameEvents is not { } events) return;
        foreach ((AnimationClip owner, int f, Action callback) in events)
        {
            if (owner != clip) continue;
            // Frames skipped by a long frame still run their events.
            bool reached = previous < frame ? f > previous && f <= frame : f <= frame;
            if (reached) callback();
        }
    }

    private readonly record struct Transition(string? From, string To, string? Parameter, bool Value, bool OnEnd);
}
