using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Turns the pointer into a path and dashes the hero along it. A press near the hero starts a
/// draw: the field slows to a fifth, the background greys, and world points at least
/// <see cref="MinPointSpacing"/> apart are collected while the power gauge drains by scaled
/// time. Release, or an empty gauge, starts the dash: one path point per frame, after-images
/// behind, the hero's wide contact box cutting every enemy on the way. Lives on the draw object
/// "DrawLine/trailrenderer", which the match controller switches on and off.
/// </summary>
public sealed class TrailRendererBehaviour : Behaviour
{
    public const float LinePosZ = 10f;
    public const string MoveEffectPath = "Prefabs/Effect/Blood";

    /// <summary>A press at most this far from the hero starts a draw.</summary>
    public const float StartRadius = 1.5f;

    /// <summary>Path points are kept at least this far apart (more where the stroke is fast).</summary>
    public const float MinPointSpacing = 0.2f;

    /// <summary>Field speed while drawing.</summary>
    public const float DrawTimeScale = 0.2f;

    /// <summary>The draw ends once the drained time is this close to the gauge value it started with.</summary>
    public const float EmptyMargin = 0.02f;

    /// <summary>Trail lifetime during a draw (the ribbon stays whole) and after release (it fades at once).</summary>
    public const float HoldLifetime = 999f;
    public const float FadeLifetime = 0.1f;

    /// <summary>Scaled seconds between dash steps: shorter than any frame, so the hero takes one point per frame.</summary>
    public const double DashStepWait = 0.008;

    public const int AfterImagesPerPoint = 4;

    /// <summary>
    /// Room made for a stroke's points and its ribbon: a full gauge lasts about 290 frames of
    /// drawing at one point a frame at most, so a stroke never grows its lists.
    /// </summary>
    public const int StrokePoints = 512;

    public const string NoPowerToast = "体力不足";

    private TrailRenderer? _trailRenderer;
    private Transform _mSelfTrans = null!;
    public SceneObject? player;
    private List<Vector3> _linePosList = [];
    private Vector3 _pos1;
    private Vector3 _pos2;
    private Template? _moveEffect;
    private SceneObject? _moveEffectGroup;
    private SceneObject? _fieldArea;
    private bool _isDraw;
    private float _timePower;
    public Gauge? _sliderPower;
    private float _defaultValue;
    private GameManager? _manager;

    private PlayerManager? _playerManager;
    private BoxTrigger? _playerBox;
    private Routine? _dash;

    public bool IsDraw => _isDraw;
    public IReadOnlyList<Vector3> LinePosList => _linePosList;
    public float TimePower => _timePower;

    protected override void OnCreated()
    {
        _mSelfTrans = Transform;
        _trailRenderer = GetComponent<TrailRenderer>();
        _trailRenderer?.Reserve(StrokePoints);
        _linePosList = new(StrokePoints);
        _fieldArea = World.Find("CreateEnemyArea");
        _moveEffect = Assets.LoadTemplate(MoveEffectPath);
        _moveEffectGroup = World.Find("MoveEffectGroup");
        _manager = GameManager.Instance ?? World.FindFirst<GameManager>();
        _playerManager = player?.GetComponent<PlayerManager>();
        _playerBox = player?.GetComponent<BoxTrigger>();
    }

    protected override void OnUpdate()
    {
        _manager ??= GameManager.Instance;
        if (Pointer.Pressed && OnPressed()) return;
        if (Pointer.Held && OnHeld()) return;
        if (Pointer.Released) RaisedMouse();
    }

    /// <summary>A press; true when nothing more is to happen this frame.</summary>
    private bool OnPressed()
    {
        Log.Info("点击鼠标了");
        if (!PointerWorld(out Vector3 p)) return true;
        // A press meant for a button (the guide's close, a popup under the thumb) is not a stroke.
        if (Pointer.PressOnUi) return true;
        // A dash under way owns the path list and the hero; a new draw waits for it to end.
        if (_manager is { isMove: true } || _isDraw) return false;
        if (player is null || Vector3.Distance(p, player.Transform.Position) > StartRadius) return false;

        _isDraw = true;
        if (_manager is not null) _manager.drawState = 1;
        Clock.TimeScale = DrawTimeScale;
        _pos1 = p;
        _mSelfTrans.Position = p;
        if (_trailRenderer is not null)
        {
            _trailRenderer.Emitting = false;
            _trailRenderer.Lifetime = HoldLifetime;
            // The ribbon starts at the press, by the hero. Emitting only from the first held frame
            // left a gap there, and the last ribbon's tail, still fading from a short dash, would
            // otherwise live on under the held lifetime and join the new one.
            _trailRenderer.Clear();
            _trailRenderer.AddPoint(p);
        }
        _linePosList.Add(_pos1);
        World.FindFirst<FieldManager>()?.ChangeBgColor();
        _playerManager?.DrawStart(_mSelfTrans.Position.X);
        _defaultValue = _sliderPower?.Value ?? 0f;
        // The press frame's time ran at the old speed; draining it would cost a full-speed frame.
        return true;
    }

    /// <summary>A held frame; true when the draw ended here for lack of power.</summary>
    private bool OnHeld()
    {
        if (_trailRenderer is not null) _trailRenderer.Emitting = true;
        if (!PointerWorld(out Vector3 p) || !_isDraw) return false;

        if (_playerBox is not null) _playerBox.Enabled = false;
        _pos2 = p;
        _mSelfTrans.Position = p;
        if (Vector3.Distance(_pos1, _pos2) > MinPointSpacing)
        {
            _linePosList.Add(_pos2);
            _pos1 = _pos2;
        }
        _timePower += Clock.ScaledFrameTime;
        if (_sliderPower is not null) _sliderPower.Value = _defaultValue - _timePower;
        // Passed as well as reached: one long frame can carry the drain past the margin.
        if (_defaultValue - _timePower < EmptyMargin)
        {
            RaisedMouse();
            Log.Info("自动松手");
            ToastManager.Instance.Show(UiText.Get("NoPower", NoPowerToast));
            return true;
        }
        return false;
    }

    /// <summary>Ends a draw and starts the dash along the collected points.</summary>
    public void RaisedMouse()
    {
        if (_isDraw)
        {
            Clock.TimeScale = 1f;
            if (_trailRenderer is not null) _trailRenderer.Lifetime = FadeLifetime;
            _dash = StartRoutine(PlayerMove());
            World.FindFirst<FieldManager>()?.BgColorRecover();
            _isDraw = false;
            if (_manager is not null) _manager.drawState = 0;
        }
        _timePower = 0f;
    }

    /// <summary>The dash: the hero visits every path point, one a frame, leaving after-images.</summary>
    public IEnumerator<Wait> PlayerMove()
    {
        if (_manager is not null) _manager.isMove = true;
        _playerManager?.DrawBegin();
        int i = 0;
        while (i < _linePosList.Count)
        {
            Vector3 point = _linePosList[i];
            float size = AfterImageSize(i, _linePosList.Count);
            for (int k = 0; k < AfterImagesPerPoint; k++) SpawnAfterImage(point, size);
            if (player is not null) player.Transform.Position = point;
            yield return Wait.Seconds(DashStepWait);
            i++;
        }

        _linePosList.Clear();
        if (_manager is not null) _manager.isMove = false;
        _manager?.MoveEnd();
        _playerManager?.DrawEnd();
        yield return Wait.Frame;
    }

    /// <summary>After-images are large at the ends of the path and small in its middle.</summary>
    public static float AfterImageSize(int i, int count)
    {
        float half = count / 2f;
        return 0.3f + MathF.Abs(i - half) / half * 0.8f;
    }

    private void SpawnAfterImage(Vector3 point, float size)
    {
        if (_moveEffect is null) return;
        Vector3 at = point + Random.InsideUnitSphere() * size / 2f;
        SceneObject image = World.Clone(_moveEffect, _moveEffectGroup?.Transform);
        image.Transform.Position = at;
        image.Transform.LocalRotation = Random.Range(0, 360);
        image.Transform.LocalScale = new Vector3(size, size, 0f);
    }

    /// <summary>The pointer's world point on the field plane, and whether it lies inside the field area.</summary>
    private bool PointerWorld(out Vector3 p)
    {
        Camera? camera = World.MainCamera;
        p = camera is null ? Vector3.Zero : camera.ScreenToWorld(Pointer.ScreenPosition);
        if (camera is null || _fieldArea is null) return false;
        BoxTrigger? area = _fieldArea.GetComponent<BoxTrigger>();
        if (area is null) return false;
        Aabb bounds = area.WorldBox;
        return p.X >= bounds.MinX && p.X <= bounds.MaxX && p.Y >= bounds.MinY && p.Y <= bounds.MaxY;
    }
}

/// <summary>Names of the draw object and a way to reach its behaviour while it is inactive.</summary>
public static class DrawLine
{
    public const string ObjectName = "DrawLine";
    public const string ChildName = "trailrenderer";

    /// <summary>The path capture under "DrawLine", found also while the draw object is inactive.</summary>
    public static TrailRendererBehaviour? Find(World world) =>
        world.Find(ObjectName)?.Transform.Find(ChildName)?.Owner.GetComponent<TrailRendererBehaviour>();
}
