namespace FlashCut.Game;

/// <summary>
/// A list of listeners raised together, configured on a scene object (the match controller's
/// end-of-dash and score notices). Listeners added while it is raised wait for the next raise.
/// </summary>
public sealed class EventList
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _dirty;

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        // A cached copy, so a listener may remove itself without the raise allocating every dash.
        if (_dirty)
        {
            _snapshot = [.. _listeners];
            _dirty = false;
        }
        foreach (Action listener in _snapshot) listener();
    }
}
