using System.Numerics;
using System.Runtime.InteropServices;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A ten-point line that follows the pointer while it is held, yellow at its oldest end and red
/// at its newest, fading out over 5 s of game time after the last point it took.
/// </summary>
public sealed class LineRendererBehaviour : Behaviour
{
    public LineRenderer? linerenderer;
    public const float LINE_POS_Z = 10.0f;
    public const int LINE_POS_CNT = 10;

    /// <summary>A pointer step shorter than this (world units) adds no point.</summary>
    public const float MinStep = 0.01f;

    /// <summary>Opacity lost per second of game time.</summary>
    public const float FadeRate = 0.2f;

    public readonly Vector3[] mLinePosList = new Vector3[LINE_POS_CNT];
    public Vector3 mMouseScreenPos;
    public bool mFire;
    public bool mFirePre;
    public bool mFireDown;
    public Vector2 mStart;
    public Vector2 mEnd;
    public int mLinePosIndex;
    public float mTrailAlpha;

    protected override void OnUpdate()
    {
        Vector2 screen = Pointer.ScreenPosition;
        mMouseScreenPos = new Vector3(screen, 0f);
        mFireDown = false;
        mFire = Pointer.Held;
        if (mFire && !mFirePre) mFireDown = true;
        mFirePre = mFire;

        if (mFireDown)
        {
            mStart = mEnd = screen;
            mLinePosIndex = 0;
            mTrailAlpha = 1f;
            AddPoint();
        }
        if (mFire)
        {
            mEnd = screen;
            if (Vector3.Distance(ToWorld(mStart), ToWorld(mEnd)) > MinStep)
            {
                mLinePosIndex++;
                mTrailAlpha = 1f;
                AddPoint();
            }
            mStart = screen;
        }
        linerenderer?.SetPositions(mLinePosList);

        if (mTrailAlpha > 0f)
        {
            if (linerenderer is not null)
            {
                linerenderer.StartColor = new Color(1f, 1f, 0f, mTrailAlpha);
                linerenderer.EndColor = new Color(1f, 0f, 0f, mTrailAlpha);
            }
            mTrailAlpha -= FadeRate * Clock.ScaledFrameTime;
        }
    }

    private void AddPoint()
    {
        Vector3 w = ToWorld(mEnd);
        if (mLinePosIndex <= LINE_POS_CNT - 1)
        {
            // The tail not used yet collapses onto the newest point.
            for (int i = mLinePosIndex; i < LINE_POS_CNT; i++) mLinePosList[i] = w;
            return;
        }
        Array.Copy(mLinePosList, 1, mLinePosList, 0, LINE_POS_CNT - 1);
        mLinePosList[LINE_POS_CNT - 1] = w;
    }

    /// <summary>The world point <see cref="LINE_POS_Z"/> in front of the camera under a screen point.</summary>
    private Vector3 ToWorld(Vector2 screen)
    {
        Camera? camera = World.MainCamera;
        if (camera is null) return new Vector3(screen, LINE_POS_Z);
        return camera.ScreenToWorld(screen, camera.Transform.Position.Z + LINE_POS_Z);
    }
}

/// <summary>Draws one new blue line per press, through pointer points at least 0.2 world units apart.</summary>
public sealed class LineTest : Behaviour
{
    public const string StrokeName = "Stroke";

    /// <summary>A pointer point closer than this to the last one is not added.</summary>
    public const float MinSpacing = 0.2f;

    public float paintSize = 0.1f;
    public List<Vector3> mousePos = [];
    public bool isLongPressed;
    public LineRenderer? lr;
    public Vector3 lastPos = Vector3.Zero;

    /// <summary>How the strokes are drawn.</summary>
    public BlendMode material = BlendMode.Alpha;

    public Transform? fatherTrasform;

    /// <summary>Draw order of the strokes, above the field floor.</summary>
    public int sortingOrder = 40;

    protected override void OnUpdate()
    {
        if (Pointer.Pressed)
        {
            var stroke = new SceneObject(World, StrokeName);
            lr = stroke.AddComponent<LineRenderer>();
            if (fatherTrasform is not null) stroke.Transform.SetParent(fatherTrasform, keepWorldPosition: false);
            isLongPressed = true;
            lr.Blend = material;
            lr.SortingOrder = sortingOrder;
            lr.EndColor = new Color(0f, 0f, 1f, 1f);
            lr.StartWidth = paintSize;
            lr.EndWidth = paintSize;
            lr.CapVertices = 2;
            lr.CornerVertices = 2;
            Vector3 p = PointerWorld();
            lastPos = p;
            mousePos.Add(p);
            lr.SetPositions(CollectionsMarshal.AsSpan(mousePos));
        }
        if (Pointer.Released)
        {
            isLongPressed = false;
            mousePos.Clear();
            lr = null;
        }
        if (isLongPressed && lr is not null)
        {
            Vector3 p = PointerWorld();
            if (Vector3.Distance(p, lastPos) >= MinSpacing)
            {
                mousePos.Add(p);
                lastPos = p;
            }
            lr.SetPositions(CollectionsMarshal.AsSpan(mousePos));
        }
    }

    /// <summary>The pointer on the plane of this object, through the main camera.</summary>
    private Vector3 PointerWorld()
    {
        Camera? camera = World.MainCamera;
        Vector2 screen = Pointer.ScreenPosition;
        return camera is null ? new Vector3(screen, 0f) : camera.ScreenToWorld(screen, Transform.Position.Z);
    }
}
