using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The field's look and feel: a grey background while the player draws, a shake after a long
/// streak (it moves this object and everything under it), and the first-level guide.
/// </summary>
public sealed class FieldManager : Behaviour
{
    public static readonly Color DrawGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public SceneObject? bg;
    private Color _color = Color.White;
    public Transform? ThisTrasform;
    public readonly float ShakeTime = 1.0f;
    public readonly float ShakeAmount = 4.0f;
    public readonly float ShakeSpeed = 3.0f;
    public SceneObject? guide;
    private bool _isGuide;

    protected override void OnStart()
    {
        SpriteRenderer? sprite = bg?.GetComponent<SpriteRenderer>();
        if (sprite is not null) _color = sprite.Color;
        guide?.SetActive(false);
        FirstGuide();
    }

    protected override void OnUpdate()
    {
        if (_isGuide || !Pointer.Pressed) return;
        GameMainManager progress = GameMainManager.Instance;
        if (!progress.IsLevel || progress.CurrentLevelNum != 1) return;
        if (GameManager.Instance is not { state: GameManager.StateRunning }) return;
        Log.Info("aasdasd");
        guide?.SetActive(false);
        _isGuide = true;
    }

    private void FirstGuide()
    {
        // The guide teaches the level-mode opening; an endless match on a fresh save has no
        // step that would dismiss it, so it stays off there.
        GameMainManager progress = GameMainManager.Instance;
        if (progress.IsLevel && progress.CurrentLevelNum == 1) guide?.SetActive(true);
    }

    public void ChangeBgColor()
    {
        SpriteRenderer? sprite = bg?.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Color = DrawGrey;
    }

    public void BgColorRecover()
    {
        SpriteRenderer? sprite = bg?.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.Color = _color;
    }

    public void ShakeField() => StartRoutine(Shake());

    public IEnumerator<Wait> Shake()
    {
        ThisTrasform = Transform;
        Vector3 origin = ThisTrasform.LocalPosition;
        // Reduced motion: the shake keeps its time and its draws from the random source, so the
        // rest of the match plays out the same, but the field stays where it is.
        bool still = World.Preferences.ReduceMotion;
        float elapsed = 0f;
        while (elapsed < ShakeTime)
        {
            Vector3 target = origin + Random.InsideUnitSphere() * ShakeAmount;
            target.Z = 0f;
            float t = Math.Clamp(Clock.ScaledFrameTime * ShakeSpeed, 0f, 1f);
            if (!still) ThisTrasform.LocalPosition = Vector3.Lerp(ThisTrasform.LocalPosition, target, t);
            yield return Wait.Frame;
            elapsed += Clock.ScaledFrameTime;
        }
        if (!still) ThisTrasform.LocalPosition = origin;
    }
}
