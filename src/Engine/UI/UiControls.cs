using System.Numerics;

namespace FlashCut.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A rectangle on the screen-space canvas, in reference pixels (<see cref="World.Screen"/>, origin
/// top left, y down). The object's position is the rectangle's pivot point.
/// </summary>
// The UI input holds the pressed control and its scrolling list by identity across frames.
[NotRecycled]
public abstract class UiElement : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Where the position sits inside the rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Whether a press on this rectangle stops at it (and so does not reach what lies below).</summary>
    public bool BlocksPointer { get; set; }

    public Vector2 ScreenPosition => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>The rectangle on screen: left, top, width, height.</summary>
    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            Vector2 p = ScreenPosition;
            return (p.X - w * Pivot.X, p.Y - h * Pivot.Y, w, h);
        }
    }

    public Vector2 Center
    {
        get
        {
            (float x, float y, float w, float h) = Rect;
            return new Vector2(x + w / 2f, y + h / 2f);
        }
    }

    public bool Contains(Vector2 screen)
    {
        (float x, float y, float w, float h) = Rect;
        return screen.X >= x && screen.X <= x + w && screen.Y >= y && screen.Y <= y + h;
    }

    /// <summary>Interactable controls take presses; plain elements only block them when asked to.</summary>
    internal virtual bool TakesPress => BlocksPointer;
    internal virtual void OnPress() { }
    internal virtual void OnRelease(bool inside) { }
    internal virtual void OnDrag(Vector2 delta) { }
}

/// <summary>The root of a screen-space UI; its children draw above the world, later siblings on top.</summary>
// The UI input keeps its list of canvases from frame to frame.
[NotRecycled]
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>A picture; <see cref="OverrideSprite"/>, when set, is shown instead of <see cref="Sprite"/>.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }
    public Sprite? OverrideSprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Part of the picture shown, from the left (1 = all of it).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Draws the picture additively (glows).</summary>
    public bool Additive { get; set; }

    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
}

/// <summary>A plain coloured rectangle (covers, dimmers).</summary>
public sealed class RawImage : UiElement
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>A text label.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; }
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    public bool Shadow { get; set; } = true;
}

/// <summary>A button: normal and pressed looks, a click on release inside the button.</summary>
public sealed class Button : UiElement
{
    private readonly List<Action> _onClick = [];

    public Sprite? Sprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }

    public void AddListener(Action onClick) => _onClick.Add(onClick);

    /// <summary>Removes one handler added earlier (the same method on the same object).</summary>
    public void RemoveListener(Action onClick) => _onClick.Remove(onClick);

    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Runs the click handlers as a press-and-release would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // Copy: a handler may close the popup and rewire its buttons.
        Action[] handlers = [.. _onClick];
        foreach (Action handler in handlers) handler();
    }

    internal override bool TakesPress => Interactable && Enabled;
    internal override void OnPress() => IsPressed = true;

    internal override void OnRelease(bool inside)
    {
        IsPressed = false;
        if (!inside) return;
        World.ClickFeedback?.Invoke();
        Click();
    }
}

/// <summary>An on/off switch; every change of <see cref="IsOn"/> runs the value-change handlers.</summary>
public sealed class Toggle : UiElement
{
    private readonly List<Action<bool>> _onValueChanged = [];
    private bool _isOn = true;

    public Sprite? OnSprite { get; set; }
    public Sprite? OffSprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Interactable { get; set; } = true;

    /// <summary>Toggles in one group act as radio buttons: turning one on turns the others off.</summary>
    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // A radio button cannot be switched off by a click on itself.
            if (!value && Group is not null && Group.IsOnlyOn(this) && !Group.AllowSwitchOff) return;
            _isOn = value;
            if (value) Group?.TurnOffOthers(this);
            foreach (Action<bool> handler in _onValueChanged.ToArray()) handler(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
    public void AddListener(Action<bool> handler) => _onValueChanged.Add(handler);
    public void RemoveAllListeners() => _onValueChanged.Clear();

    internal override bool TakesPress => Interactable && Enabled;

    internal override void OnRelease(bool inside)
    {
        if (!inside) return;
        World.ClickFeedback?.Invoke();
        IsOn = !IsOn;
    }
}

public sealed class ToggleGroup
{
    private readonly List<Toggle> _members = [];
    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle toggle)
    {
        _members.Add(toggle);
        toggle.Group = this;
    }

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (Toggle t in _members)
        {
            if (t != toggle && t.IsOn) return false;
        }
        return true;
    }

    internal void TurnOffOthers(Toggle toggle)
    {
        foreach (Toggle t in _members)
        {
            if (t != toggle && t.IsOn && !t.IsDestroyed)
            {
                t.SetIsOnWithoutNotify(false);
                t.IsOn = false;
                t.SetIsOnWithoutNotify(false);
            }
        }
    }
}

/// <summary>A horizontal gauge; its value is kept within [<see cref="MinValue"/>, <see cref="MaxValue"/>].</summary>
public sealed class Gauge : UiElement
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public Sprite? BackSprite { get; set; }
    public Sprite? FillSprite { get; set; }
    public Color FillColor { get; set; } = Color.White;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, MinValue, MaxValue);
    }

    /// <summary>The filled part, from 0 to 1.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
}

/// <summary>A ring that fills clockwise from the top: a countdown or a progress dial in the rectangle's centre.</summary>
public sealed class RingGauge : UiElement
{
    private float _fraction = 1f;

    /// <summary>The filled part of the ring, from 0 to 1.</summary>
    public float Fraction
    {
        get => _fraction;
        set => _fraction = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Width of the ring in reference pixels; the outer edge touches the smaller side of the rectangle.</summary>
    public float Thickness { get; set; } = 10f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The unfilled part of the ring.</summary>
    public Color BackColor { get; set; } = new(1f, 1f, 1f, 0.25f);
}

/// <summary>
/// A vertical scrolling list: its children move up and down together as the pointer drags,
/// clipped to the list's rectangle.
/// </summary>
public sealed class ScrollList : UiElement
{
    /// <summary>Reference pixels the list moves per notch of the mouse wheel.</summary>
    public const float WheelStep = 120f;

    /// <summary>Total height of the content in pixels; the scroll stops at its ends.</summary>
    public float ContentHeight { get; set; }

    /// <summary>How far the content is scrolled down, from 0 to <see cref="MaxScroll"/>.</summary>
    public float Scroll { get; private set; }

    public float MaxScroll => MathF.Max(0f, ContentHeight - Size.Y);

    public Transform? Content { get; set; }

    private bool _dragged;

    public void ScrollTo(float value)
    {
        float clamped = Math.Clamp(value, 0f, MaxScroll);
        float delta = clamped - Scroll;
        Scroll = clamped;
        if (Content is not null)
        {
            Vector3 p = Content.LocalPosition;
            Content.LocalPosition = p with { Y = p.Y - delta };
        }
    }

    internal override bool TakesPress => Enabled;
    internal override void OnPress() => _dragged = false;

    internal override void OnDrag(Vector2 delta)
    {
        if (MathF.Abs(delta.Y) > 0) _dragged = true;
        ScrollTo(Scroll - delta.Y);
    }

    /// <summary>True when the last press moved the list, so the control under it should not count it as a click.</summary>
    public bool WasDragged => _dragged;
}
