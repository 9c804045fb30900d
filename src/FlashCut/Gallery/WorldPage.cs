/*
 * Builds the gallery page that shows the world renderers: sprites, sorting, polylines, a trail and
 * point lights. The page has two roots: the usual one from NewPage holds the captions, and a
 * separate world root holds the camera and everything it draws. Both go into the page's entry in
 * _pages. WorldSprite, Polyline and Light each create one object under the world root, and the
 * trail's transform is kept in _orbiter for the rest of the class.
 */
using System.Numerics;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;

namespace FlashCut.Gallery;

// The world renderers: sprites, sorting, polylines, a trail and lights.
public sealed partial class GalleryLoop
{
    private void BuildWorld(World world)
    {
        SceneObject root = NewPage(world, "World renderers");
        // The page's own backdrop would hide the field: the camera draws the background here.
        root.Transform.Find("Backdrop")!.Owner.SetActive(false);
        Transform t = root.Transform;
        var worldRoot = new SceneObject(world, "GalleryField");
        // Replaces the last entry in _pages, keeping its title and adding the world root. This
        // relies on NewPage having just added this page, so no other page may be created in
        // between.
        _pages[^1] = (root, worldRoot, _pages[^1].Title);
        var cam = new SceneObject(world, "Main Camera");
        cam.Transform.SetParent(worldRoot.Transform, false);
        // The samples sit at z 0, so the camera stands 10 units back from them.
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.Background = new EColor(0.05f, 0.05f, 0.12f));
        Assets a = world.Assets;

        // Captions use page units with y growing downwards, while the samples use world units with
        // y growing upwards: this caption at 280 belongs to the sprites at 2.9, the next at 620 to
        // those near 0.8. Moving a row means changing both.
        Caption(world, t, "Sprites: plain, tinted, flipped, turned 30°, scaled ×1.4", 280f);
        Sprite? hero = a.LoadSprite("Art/Role/Player_draw");
        WorldSprite(world, worldRoot, "Plain", -2.2f, 2.9f, hero, EColor.White, false, 0f, 1f, 0);
        WorldSprite(world, worldRoot, "Tinted", -1.1f, 2.9f, hero, new EColor(1f, 0.45f, 0.45f), false, 0f, 1f, 0);
        WorldSprite(world, worldRoot, "Flipped", 0f, 2.9f, hero, EColor.White, true, 0f, 1f, 0);
        WorldSprite(world, worldRoot, "Turned", 1.1f, 2.9f, hero, EColor.White, false, 30f, 1f, 0);
        WorldSprite(world, worldRoot, "Scaled", 2.2f, 2.9f, hero, EColor.White, false, 0f, 1.4f, 0);

        Caption(world, t, "Sorting order: red over violet over ochre", 620f);
        // The sprites stand only 0.6 apart so that they overlap, and the last argument, 1 to 3,
        // decides which is drawn on top.
        WorldSprite(world, worldRoot, "Back", -0.6f, 0.9f, a.LoadSprite("Art/Role/Enemy3_walk_00"), EColor.White, false, 0f, 1f, 1);
        WorldSprite(world, worldRoot, "Middle", 0f, 0.8f, a.LoadSprite("Art/Role/Enemy2_idle_00"), EColor.White, false, 0f, 1f, 2);
        WorldSprite(world, worldRoot, "Front", 0.6f, 0.7f, a.LoadSprite("Art/Role/Enemy1_walk_00"), EColor.White, false, 0f, 1f, 3);

        Caption(world, t, "Polylines: sharp, round corners and caps, colour and width blend", 990f);
        // Each line is 2.3 wide, so this one runs from -2.6 to -0.3 and the round one from 0.25 to
        // 2.55, side by side without touching.
        Polyline(world, worldRoot, "Sharp", -2.6f, 0, 0);
        Polyline(world, worldRoot, "Round", 0.25f, 4, 4);

        Caption(world, t, "Trail ribbon and point lights", 1310f);
        var orbiter = new SceneObject(world, "Trail");
        orbiter.Transform.SetParent(worldRoot.Transform, false);
        orbiter.AddComponent<TrailRenderer>(tr =>
        {
            // The ribbon narrows from 0.28 to 0.02 while its alpha falls from 1 to 0, so the tail
            // thins and fades out together.
            tr.Lifetime = 0.6f;
            tr.StartWidth = 0.28f;
            tr.EndWidth = 0.02f;
            tr.StartColor = new EColor(0.6f, 0.95f, 1f, 1f);
            tr.EndColor = new EColor(0.3f, 0.4f, 1f, 0f);
        });
        // A trail needs movement to show, and nothing in this method moves the object; the field
        // lets other code of the class do so.
        _orbiter = orbiter.Transform;
        // The three lights overlap in pairs, so their colours mix: cyan and violet are 1.3 apart,
        // less than their radii together, 0.9 + 0.7 = 1.6.
        Light(world, worldRoot, "LightCyan", -1.9f, -2.6f, new EColor(0.3f, 0.9f, 1f), 0.9f, 1f);
        Light(world, worldRoot, "LightViolet", -0.6f, -2.6f, new EColor(0.75f, 0.35f, 1f), 0.7f, 1.6f);
        Light(world, worldRoot, "LightGold", -1.25f, -3.4f, new EColor(1f, 0.75f, 0.3f), 0.5f, 1f);
    }

    private static void WorldSprite(World world, SceneObject root, string name, float x, float y, Sprite? sprite, EColor color, bool flip, float rotation, float scale, int order)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.Transform.LocalRotation = rotation;
        // A base factor of 0.8 applies to each sprite, so a scale of 1 gives 0.8 and the "Scaled"
        // sample's 1.4 gives 1.12.
        obj.Transform.LocalScale = new Vector3(scale * 0.8f, scale * 0.8f, 1f);
        obj.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Color = color;
            s.FlipX = flip;
            s.SortingOrder = order;
        });
    }

    private static void Polyline(World world, SceneObject root, string name, float x, int corners, int caps)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(root.Transform, false);
        LineRenderer line = obj.AddComponent<LineRenderer>(l =>
        {
            l.StartColor = new EColor(1f, 0.85f, 0.4f);
            l.EndColor = new EColor(0.9f, 0.25f, 0.3f);
            l.StartWidth = 0.08f;
            l.EndWidth = 0.26f;
            l.CornerVertices = corners;
            l.CapVertices = caps;
        });
        // A zigzag of five points, whose sharp turns make the corner setting visible. The x offset
        // goes into the points, as the object itself is not moved.
        Vector3[] points = [new(x, -1.2f, 0), new(x + 0.7f, -0.5f, 0), new(x + 1.3f, -1.3f, 0), new(x + 2.0f, -0.55f, 0), new(x + 2.3f, -1.1f, 0)];
        line.SetPositions(points);
    }

    private static void Light(World world, SceneObject root, string name, float x, float y, EColor color, float radius, float intensity)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(root.Transform, false);
        // Set after parenting, so x and y are relative to the world root, as for the sprites.
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.AddComponent<PointLight>(p =>
        {
            p.Color = color;
            p.Radius = radius;
            p.Intensity = intensity;
        });
    }
}
