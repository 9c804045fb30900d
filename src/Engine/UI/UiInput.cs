using System.Numerics;

namespace FlashCut.Engine;

/// <summary>
/// Hands the pointer to the UI: a press goes to the topmost control under it that takes
/// presses (later siblings draw on top, canvases by sort order); the release clicks it when
/// still inside. A drag that starts inside a scrolling list scrolls it and cancels the click.
/// </summary>
internal sealed class UiInput(World world)
{
    /// <summary>A drag longer than this many reference pixels scrolls instead of clicking.</summary>
    private const float DragThreshold = 12f;

    private UiElement? _pressed;
    private ScrollList? _scroll;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _scrolling;
    private readonly List<Canvas> _canvases = [];

    public UiElement? PressedControl => _pressed;

    public void Dispatch()
    {
        Pointer pointer = world.Pointer;
        if (pointer.Wheel != 0f && HitTest(pointer.ScreenPosition) is UiElement under && FindScrollParent(under) is ScrollList list)
            list.ScrollTo(list.Scroll - pointer.Wheel * ScrollList.WheelStep);
        if (pointer.Pressed)
        {
            _pressed = HitTest(pointer.ScreenPosition);
            _scroll = _pressed is null ? null : FindScrollParent(_pressed);
            _pressPosition = _lastPosition = pointer.ScreenPosition;
            _scrolling = false;
            pointer.PressOnUi = _pressed is not null;
            _pressed?.OnPress();
            if (_pressed is ScrollList) _scroll = (ScrollList)_pressed;
        }
        else if (pointer.Held && _pressed is not null)
        {
            Vector2 p = pointer.ScreenPosition;
            if (_scroll is not null && !_scroll.IsDestroyed)
            {
                if (!_scrolling && MathF.Abs(p.Y - _pressPosition.Y) > DragThreshold) _scrolling = true;
                if (_scrolling) _scroll.OnDrag(p - _lastPosition);
            }
            _lastPosition = p;
        }
        if (pointer.Released && _pressed is not null)
        {
            UiElement control = _pressed;
            _pressed = null;
            bool inside = !_scrolling && !control.IsDestroyed && control.IsActiveAndEnabled && control.Contains(pointer.ScreenPosition);
            control.OnRelease(inside);
            _scroll = null;
        }
    }

    /// <summary>The control that a press at <paramref name="screen"/> would reach, if any.</summary>
    public UiElement? HitTest(Vector2 screen)
    {
        _canvases.Clear();
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.Transform.Parent is not null || obj.IsDestroyed || !obj.ActiveSelf) continue;
            Canvas? canvas = obj.GetComponent<Canvas>();
            if (canvas is { Enabled: true }) _canvases.Add(canvas);
        }
        // Highest sort order on top; equal orders keep creation order, the later on top.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas? top = null;
            foreach (Canvas c in _canvases)
            {
                if (top is null || c.SortOrder >= top.SortOrder) top = c;
            }
            if (top is null) break;
            _canvases.Remove(top);
            UiElement? hit = HitTest(top.Transform, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static UiElement? HitTest(Transform node, Vector2 screen)
    {
        if (!node.Owner.ActiveSelf || node.Owner.IsDestroyed) return null;
        ScrollList? clip = node.Owner.GetComponent<ScrollList>();
        if (clip is not null && !clip.Contains(screen)) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            UiElement? hit = HitTest(node.GetChild(i), screen);
            if (hit is not null) return hit;
        }
        foreach (Component c in node.Owner.ComponentList)
        {
            if (c is UiElement e && e.Enabled && !e.IsRemoved && e.TakesPress && e.Contains(screen)) return e;
        }
        return null;
    }

    private static ScrollList? FindScrollParent(UiElement element)
    {
        for (Transform? t = element.Transform; t is not null; t = t.Parent)
        {
            ScrollList? s = t.Owner.GetComponent<ScrollList>();
            if (s is not null) return s;
        }
        return null;
    }
}
