using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Small builders for UI objects in reference pixels. Positions are local to the parent, so a
/// popup is laid out around its own centre and moves as one.
/// </summary>
public static class UiBuild
{
    /// <summary>The screen the game is laid out on, a phone held upright; the window letterboxes it.</summary>
    public const float ScreenW = 1080f;
    public const float ScreenH = 1920f;

    public static readonly ReferenceScreen Screen = new(ScreenW, ScreenH);

    /// <summary>Gold is for rewards and the win star only; steel-cyan is the accent of everything else.</summary>
    public static readonly Color Gold = new(1f, 0.84f, 0.45f, 1f);
    public static readonly Color Steel = new(0.62f, 0.9f, 1f, 1f);
    public static readonly Color SteelLight = new(0.9f, 0.97f, 1f, 1f);
    public static readonly Color SoftWhite = new(0.93f, 0.93f, 0.97f, 1f);
    public static readonly Color Dimmer = new(0.02f, 0.02f, 0.07f, 0.62f);

    public static SceneObject Node(World world, string name, Transform? parent, float x, float y)
    {
        var obj = new SceneObject(world, name);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        return obj;
    }

    public static Image Picture(World world, string name, Transform? parent, float x, float y, string sprite, float w = 0, float h = 0)
    {
        SceneObject obj = Node(world, name, parent, x, y);
        Sprite? art = world.Assets.LoadUiSprite(sprite);
        return obj.AddComponent<Image>(i =>
        {
            i.Sprite = art;
            i.Size = new Vector2(w > 0 ? w : art?.PixelWidth ?? 100, h > 0 ? h : art?.PixelHeight ?? 100);
        });
    }

    public static Label Text(World world, string name, Transform? parent, float x, float y, string text, float size, float w, float h, Color? color = null)
    {
        SceneObject obj = Node(world, name, parent, x, y);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Size = new Vector2(w, h);
            l.Color = color ?? SoftWhite;
            l.Wrap = true;
            l.Outline = true;
        });
    }

    /// <summary>A button with its pressed look, a caption and an optional icon on its left.</summary>
    public static Button Button(World world, string name, Transform? parent, float x, float y, string art, string caption, string? icon = null, float fontSize = 52f)
    {
        SceneObject obj = Node(world, name, parent, x, y);
        Sprite? normal = world.Assets.LoadUiSprite(art);
        Sprite? pressed = world.Assets.LoadUiSprite(art + "_pressed");
        var size = new Vector2(normal?.PixelWidth ?? 440, normal?.PixelHeight ?? 150);
        Button button = obj.AddComponent<Button>(b =>
        {
            b.Sprite = normal;
            b.PressedSprite = pressed;
            b.Size = size;
        });
        float textX = 0f;
        if (icon is not null)
        {
            Picture(world, "Icon", obj.Transform, -size.X / 2f + 70f, 0f, icon, 72f, 72f);
            textX = 36f;
        }
        Text(world, "Label", obj.Transform, textX, 0f, caption, fontSize, size.X - 60f, size.Y - 20f);
        return button;
    }

    /// <summary>The screen-wide dimmer behind a popup; it takes presses so nothing below is touched.</summary>
    public static void Dim(World world, Transform parent)
    {
        SceneObject obj = Node(world, "Mask", parent, 0f, 0f);
        obj.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(ScreenW, ScreenH);
            r.Color = Dimmer;
            r.BlocksPointer = true;
        });
    }

    /// <summary>A popup root centred on the screen, with its dimmer, panel and ink title ribbon; it punches in (<see cref="PopupMotion"/>).</summary>
    public static SceneObject Popup(World world, string name, string panel, float titleY, string title)
    {
        SceneObject root = Node(world, name, null, ScreenW / 2f, ScreenH / 2f);
        root.AddComponent<UiPresentation>();
        root.AddComponent<PopupMotion>();
        Dim(world, root.Transform);
        Picture(world, "Panel", root.Transform, 0f, 0f, panel);
        Picture(world, "TitleBar", root.Transform, 0f, titleY, "Art/UI/Title_bar");
        Text(world, "Title", root.Transform, 0f, titleY - 4f, title, 60f, 640f, 110f, SteelLight);
        return root;
    }
}
