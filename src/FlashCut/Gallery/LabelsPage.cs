/*
 * Fills one gallery page with sample labels, placed by hand down a single column centred on x 540.
 * Section writes the headings and Boxed adds each sample, with y growing down the page, so a
 * taller or added sample means shifting those under it. Outline and shadow are not arguments of
 * Boxed; they are set on the label it returns.
 */
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;

namespace FlashCut.Gallery;

// Labels: alignment, wrapping, colour, outline, shadow and line breaks.
public sealed partial class GalleryLoop
{
    private void BuildText(World world)
    {
        SceneObject root = NewPage(world, "Labels");
        Transform t = root.Transform;
        Section(world, t, "Alignment", 200f);
        Boxed(world, t, "Left", 540f, 280f, 900f, 70f, "Left aligned 关卡", 44f, EColor.White, TextAlign.Left);
        Boxed(world, t, "Center", 540f, 360f, 900f, 70f, "Centred 得分", 44f, EColor.White, TextAlign.Center);
        Boxed(world, t, "Right", 540f, 440f, 900f, 70f, "Right aligned 连斩", 44f, EColor.White, TextAlign.Right);
        Section(world, t, "Wrapping in the box (Chinese breaks between any two characters)", 540f);
        // The Chinese sample has no spaces, so its lines can only break between characters,
        // whereas the English one below has word gaps to break at.
        Boxed(world, t, "WrapCn", 540f, 680f, 760f, 180f, "按住主角，拖出路线，松手瞬闪斩敌！连斩更多，得分更高。", 50f, EColor.White, TextAlign.Center, wrap: true);
        Boxed(world, t, "WrapEn", 540f, 900f, 760f, 180f, "Hold the hero, draw a path and let go to dash through every enemy on it.", 44f, EColor.White, TextAlign.Center, wrap: true);
        Section(world, t, "Colour, outline and shadow", 1050f);
        Boxed(world, t, "Gold", 540f, 1130f, 900f, 80f, "Gold text 金色", 56f, Gold, TextAlign.Center);
        Label outlined = Boxed(world, t, "Outline", 540f, 1230f, 900f, 80f, "Outline 闪斩", 56f, EColor.White, TextAlign.Center);
        outlined.Outline = true;
        outlined.OutlineColor = new EColor(0.55f, 0.08f, 0.08f, 1f);
        Label plain = Boxed(world, t, "NoShadow", 540f, 1330f, 900f, 80f, "No shadow 暂停", 56f, new EColor(0.6f, 0.9f, 1f), TextAlign.Center);
        plain.Shadow = false;
        // The alpha of 0.5 is in the text colour itself; the shadow is switched off separately.
        Label faded = Boxed(world, t, "Faded", 540f, 1430f, 900f, 80f, "Half transparent 继续", 56f, EColor.White.WithAlpha(0.5f), TextAlign.Center);
        faded.Shadow = false;
        Section(world, t, "Line breaks", 1540f);
        // Wrapping is not asked for here, so the three lines come from the newline characters
        // alone.
        Boxed(world, t, "Lines", 540f, 1680f, 900f, 200f, "第一行 First line\n第二行 Second line\n第三行 Third line", 44f, EColor.White, TextAlign.Center);
    }
}
