namespace FlashCut.Engine;

public enum AnimatorUpdateMode { Scaled, Unscaled }

/// <summary>A frame animation: sprites shown one after another at a fixed rate.</summary>
public sealed class AnimationClip(string name, Sprite[] frames, float framesPerSecond, bool loop)
{
    private readonly List<(int Frame, Action Callback)> _events = [];

    public string Name { get; } = name;
    public Sprite[] Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond;
    public bool Loop { get; } = loop;
    public float Length => Frames.Length / FramesPerSecond;
    internal List<(int Frame, Action Callback)> Events => _events;
}

/// <summary>
/// Plays frame animations on its object's sprite renderer or UI image. States switch on boolean
/// parameters; a state may also move on by itself when its clip ends. Events run when a named
/// frame is reached and when a clip that does not loop has played to its end.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = [];
    private readonly Dictionary<string, List<Action>> _endEvents = new(StringComparer.Ordinal);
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
        _states[clip.Name] = clip;
        StartState ??= clip.Name;
    }

    /// <summary>Moves from <paramref name="from"/> (null: any state) to <paramref name="to"/> when the parameter takes the value.</summary>
    public void AddTransition(string? from, string to, string parameter, bool value) =>
        _transitions.Add(new Transition(from, to, parameter, value, false));

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/> once its clip has played to the end.</summary>
    public void AddExitTransition(string from, string to) => _transitions.Add(new Transition(from, to, null, false, true));

    /// <summary>Runs <paramref name="callback"/> when the clip of <paramref name="state"/> reaches <paramref name="frame"/>.</summary>
    public void AddFrameEvent(string state, int frame, Action callback) => _states[state].Events.Add((frame, callback));

    /// <summary>Runs <paramref name="callback"/> when the clip of <paramref name="state"/>, which does not loop, has played to its end.</summary>
    public void AddEndEvent(string state, Action callback)
    {
        if (!_endEvents.TryGetValue(state, out List<Action>? list)) _endEvents[state] = list = [];
        list.Add(callback);
    }

    public void SetBool(string name, bool value) => _parameters[name] = value;
    public bool GetBool(string name) => _parameters.TryGetValue(name, out bool v) && v;

    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out AnimationClip? clip)) return;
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
        if (_endEvents.TryGetValue(clip.Name, out List<Action>? handlers))
        {
            foreach (Action handler in handlers) handler();
        }
        foreach (Transition t in _transitions)
        {
            if (t.OnEnd && t.From == clip.Name)
            {
                Play(t.To);
                break;
            }
        }
    }

    private void EvaluateTransitions()
    {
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
        foreach ((int f, Action callback) in clip.Events)
        {
            // Frames skipped by a long frame still run their events.
            bool reached = previous < frame ? f > previous && f <= frame : f <= frame;
            if (reached) callback();
        }
    }

    private readonly record struct Transition(string? From, string To, string? Parameter, bool Value, bool OnEnd);
}
