/*
 * Writes the state of one world as a single indented JSON document, so that a tool can read what
 * is on screen without touching the game. Write is the only public way in: it opens the output
 * file, then goes through clock, settings, progress, match, objects, UI and preferences, handing
 * each object to WriteObject and the videos to WriteAds. One forward-only writer is passed to all
 * the helpers, so the order of calls is the order of the file and each started object or array
 * must be ended before its parent goes on. Nothing is kept between calls. Most things that are
 * missing are written as null or false, so their keys stay present.
 */
using System.Numerics;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The state snapshot of the automation interface. Taking one has no side effects: it reads
/// stored settings and fields directly, writes no setting and no log line.
/// </summary>
public static class Snapshot
{
    /// <summary>
    /// Replaces a file already at this path, since File.Create truncates it. Nothing is caught
    /// here, so a failed write or a value the writer refuses reaches the caller.
    /// </summary>
    public static void Write(World world, string file)
    {
        // The full path is taken first because a bare name such as "snap.json" has an empty
        // directory part, which CreateDirectory rejects. Null comes back only for a root path.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        using FileStream stream = File.Create(file);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteNumber("frame", world.Clock.FrameCount);
        w.WriteNumber("scene", world.SceneIndex);
        w.WriteNumber("timeScale", world.Clock.TimeScale);
        w.WriteBoolean("paused", world.Clock.Paused);
        // The pause layer's panel: "pause", "settings" (over the pause), "quit", or null.
        if (world.Services.Get<PauseControl>() is { IsDestroyed: false } pause && pause.ShownPanel is string panel) w.WriteString("panel", panel);
        else w.WriteNull("panel");

        w.WriteStartObject("settings");
        foreach ((string key, object value) in world.Settings.All)
        {
            // Values are expected to be int or string. The cast below throws on another type, so a
            // new kind of setting needs its own branch here.
            if (value is int i) w.WriteNumber(key, i);
            else w.WriteString(key, (string)value);
        }
        w.WriteEndObject();

        GameMainManager p = GameMainManager.Instance;
        SettingsStore s = world.Settings;
        w.WriteStartObject("progress");
        w.WriteBoolean("IsLevel", p.IsLevel);
        w.WriteBoolean("IsFailed", p.IsFailed);
        w.WriteBoolean("voice", p.voice);
        w.WriteBoolean("sound", p.sound);
        w.WriteNumber("CurrentLevelNum", p.PeekCurrentLevelNum());
        w.WriteNumber("MaxLevelNum", p.PeekMaxLevelNum());
        // The raw stored number, not a boolean: 1 is yes, 2 is no, 0 means never written.
        w.WriteNumber("IsPass", s.GetInt(SettingKeys.IsPass));
        w.WriteNumber("Strength", s.GetInt(SettingKeys.Strength));
        w.WriteEndObject();

        w.WritePropertyName("match");
        // The property name is already out, so exactly one value must follow: WriteSnapshot has to
        // write one complete value, or null is written here.
        if (world.Services.Get<GameManager>() is { IsDestroyed: false } match && world.SceneIndex == GameScenes.Match) match.WriteSnapshot(w);
        else w.WriteNullValue();

        // The HUD gauge of the match; null where there is none.
        w.WritePropertyName("power");
        if (world.SceneIndex == GameScenes.Match && world.FindFirst<HudManager>()?.powerSlider is Gauge power) w.WriteNumberValue(power.Value);
        else w.WriteNullValue();

        w.WriteStartArray("objects");
        foreach (SceneObject obj in world.Objects)
        {
            // An object missing from this array is either destroyed or inactive, itself or through
            // a parent.
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            WriteObject(w, obj);
        }
        w.WriteEndArray();

        // Labels, buttons and toggles each take their own pass over the objects, because the
        // writer cannot add to one array while another is open.
        w.WriteStartArray("labels");
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Label? label = obj.GetComponent<Label>();
            // A disabled label is left out, whereas a disabled button or toggle stays listed with
            // "interactable" false.
            if (label is null || !label.Enabled) continue;
            w.WriteStartObject();
            w.WriteString("path", obj.Path);
            w.WriteString("text", label.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("buttons");
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Button? button = obj.GetComponent<Button>();
            if (button is null) continue;
            w.WriteStartObject();
            w.WriteString("path", obj.Path);
            w.WriteBoolean("interactable", button.Interactable && button.Enabled);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("toggles");
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Toggle? toggle = obj.GetComponent<Toggle>();
            if (toggle is null) continue;
            w.WriteStartObject();
            w.WriteString("path", obj.Path);
            w.WriteBoolean("isOn", toggle.IsOn);
            w.WriteBoolean("interactable", toggle.Interactable && toggle.Enabled);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("preferences");
        foreach ((string name, bool on) in world.Preferences.All) w.WriteBoolean(name, on);
        w.WriteEndObject();

        WriteAds(w, world);
        w.WriteEndObject();
    }

    /// <summary>The rewarded videos: whether the offers play them first, whether one is on screen, which controller holds one.</summary>
    private static void WriteAds(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject("ads");
        w.WriteBoolean("videoFirst", AdsObjects.VideoFirst(world));
        // Tells a world without an ad network from one whose network has not started: "started" is
        // false in both.
        w.WriteBoolean("network", world.Ads is not null);
        w.WriteBoolean("started", world.Ads?.IsStarted ?? false);
        w.WriteBoolean("showing", world.Ads?.IsShowing ?? false);
        w.WriteBoolean("fieldHeld", world.Clock.ScaledTimeHeld);
        // Services.Get looks a controller up without making one, so asking does not change the
        // world.
        WriteController(w, AdsObjects.ExampleName, world.Services.Get<Example>());
        WriteController(w, AdsObjects.Example1Name, world.Services.Get<Example1>());
        WriteController(w, AdsObjects.Example2Name, world.Services.Get<Example2>());
        w.WriteEndObject();
    }

    private static void WriteController(Utf8JsonWriter w, string name, RewardVideoController? controller)
    {
        w.WritePropertyName(name);
        // The pattern covers both null and a destroyed controller, which a service slot can still
        // hold.
        if (controller is not { IsDestroyed: false })
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteBoolean("hasVideo", controller.HasVideo);
        w.WriteEndObject();
    }

    /// <summary>
    /// One object: where it stands, how it is turned, scaled, mirrored and tinted, its contact
    /// box, and a fighter's health. Members an object has no component for are null.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        Transform t = obj.Transform;
        Vector3 pos = t.Position;
        Vector3 scale = t.LossyScale;
        w.WriteStartObject();
        w.WriteString("path", obj.Path);
        w.WriteString("tag", obj.Tag);
        // Coordinates, rotation and scale must be finite: Utf8JsonWriter throws on NaN or
        // infinity, which would end the snapshot part way.
        w.WriteNumber("x", pos.X);
        w.WriteNumber("y", pos.Y);
        w.WriteNumber("z", pos.Z);
        w.WriteNumber("rotation", t.Rotation);
        w.WriteStartObject("scale");
        w.WriteNumber("x", scale.X);
        w.WriteNumber("y", scale.Y);
        w.WriteEndObject();

        SpriteRenderer? sprite = obj.GetComponent<SpriteRenderer>();
        w.WritePropertyName("flip");
        if (sprite is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteBoolean("x", sprite.FlipX);
            w.WriteBoolean("y", sprite.FlipY);
            w.WriteEndObject();
        }

        w.WritePropertyName("color");
        if (TintOf(obj, sprite) is Color c)
        {
            w.WriteStartObject();
            w.WriteNumber("r", c.R);
            w.WriteNumber("g", c.G);
            w.WriteNumber("b", c.B);
            w.WriteNumber("a", c.A);
            w.WriteEndObject();
        }
        else w.WriteNullValue();

        BoxTrigger? box = obj.GetComponent<BoxTrigger>();
        w.WritePropertyName("box");
        if (box is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteBoolean("enabled", box.Enabled);
            // The size is the component's own; the scale written above is not multiplied in.
            w.WriteNumber("width", box.Size.X);
            w.WriteNumber("height", box.Size.Y);
            w.WriteEndObject();
        }

        w.WritePropertyName("health");
        if (obj.GetComponent<RoleManager>() is { } role) w.WriteNumberValue(role.HealthModel.Health);
        else w.WriteNullValue();
        w.WriteEndObject();
    }

    /// <summary>The colour the object is drawn with: its sprite's, else its UI picture's or text's.</summary>
    private static Color? TintOf(SceneObject obj, SpriteRenderer? sprite)
    {
        // The first component found decides, enabled or not. An object with both an Image and a
        // Button reports the Image's colour, and the Button's is never reached.
        if (sprite is not null) return sprite.Color;
        if (obj.GetComponent<Image>() is { } image) return image.Color;
        if (obj.GetComponent<RawImage>() is { } raw) return raw.Color;
        if (obj.GetComponent<Button>() is { } button) return button.Color;
        if (obj.GetComponent<Toggle>() is { } toggle) return toggle.Color;
        if (obj.GetComponent<Label>() is { } label) return label.Color;
        return null;
    }
}
