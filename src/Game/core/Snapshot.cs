using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The state snapshot of the automation interface. Taking one has no side effects: it reads
/// stored settings and fields directly, writes no setting and no log line.
/// </summary>
public static class Snapshot
{
    public static void Write(World world, string file)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        using FileStream stream = File.Create(file);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteNumber("frame", world.Clock.FrameCount);
        w.WriteNumber("scene", world.SceneIndex);
        w.WriteNumber("timeScale", world.Clock.TimeScale);

        w.WriteStartObject("settings");
        foreach ((string key, object value) in world.Settings.All)
        {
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
        w.WriteNumber("IsPass", s.GetInt(SettingKeys.IsPass));
        w.WriteNumber("Strength", s.GetInt(SettingKeys.Strength));
        w.WriteEndObject();

        w.WritePropertyName("match");
        if (world.Services.Get<GameManager>() is { IsDestroyed: false } match && world.SceneIndex == GameScenes.Match) match.WriteSnapshot(w);
        else w.WriteNullValue();

        w.WriteStartArray("objects");
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            System.Numerics.Vector3 pos = obj.Transform.Position;
            w.WriteStartObject();
            w.WriteString("path", obj.Path);
            w.WriteString("tag", obj.Tag);
            w.WriteNumber("x", pos.X);
            w.WriteNumber("y", pos.Y);
            w.WriteNumber("z", pos.Z);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("labels");
        foreach (SceneObject obj in world.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Label? label = obj.GetComponent<Label>();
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
        w.WriteEndObject();
    }
}
