using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A blank field that carries both line-drawing aids, so each can be tried with the pointer: the
/// ten-point line that follows a held pointer and the stroke drawn anew on every press.
/// </summary>
public static class SandboxScene
{
    public const string FollowLineName = "FollowLine";
    public const string StrokesName = "Strokes";

    // The follow line widens towards its newest point, where the pointer is, and draws over the
    // strokes: it runs along the very stroke being drawn.
    public const float FollowStartWidth = 0.06f;
    public const float FollowEndWidth = 0.18f;
    public const int FollowSortingOrder = 50;

    /// <summary>Width of each press's stroke.</summary>
    public const float StrokeWidth = 0.1f;

    public const float HintY = 110f;

    /// <summary>The two aids, under <paramref name="parent"/> (the gallery's page) or at the root.</summary>
    public static void BuildLineAids(World world, Transform? parent)
    {
        var follow = new SceneObject(world, FollowLineName);
        LineRenderer line = follow.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = FollowStartWidth;
            l.EndWidth = FollowEndWidth;
            // Nothing shows before the first press.
            l.StartColor = Color.Clear;
            l.EndColor = Color.Clear;
            l.CapVertices = 2;
            l.CornerVertices = 2;
            l.SortingOrder = FollowSortingOrder;
        });
        line.SetPositions(new Vector3[LineRendererBehaviour.LINE_POS_CNT]);
        follow.AddComponent<LineRendererBehaviour>(b => b.linerenderer = line);

        var strokes = new SceneObject(world, StrokesName);
        var painter = new SceneObject(world, "LineTest");
        painter.AddComponent<LineTest>(t =>
        {
            t.fatherTrasform = strokes.Transform;
            t.paintSize = StrokeWidth;
        });
        if (parent is null) return;
        foreach (SceneObject obj in new[] { follow, strokes, painter }) obj.Transform.SetParent(parent, keepWorldPosition: false);
    }

    public static void BuildLines(World world)
    {
        SceneParts.BuildCamera(world);
        var floor = new SceneObject(world, "Floor");
        Sprite? art = world.Assets.LoadSprite("Art/Field/Background");
        floor.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art;
            r.Color = FieldBuilder.FloorColor;
            r.SortingOrder = -100;
        });

        BuildLineAids(world, null);

        // The sandbox opens without the start scene, whose bootstrap reads the language table.
        LanguageDataManager.Instance.LoadJson();
        var canvas = new SceneObject(world, ToastManager.CanvasName);
        canvas.AddComponent<Canvas>();
        UiBuild.Text(world, "Hint", canvas.Transform, UiBuild.ScreenW / 2f, HintY, UiText.Get("SandboxLines", "按住拖动试试两种线"), 40f, 1000f, 140f);
    }
}
