using System.Text.Json;
using System.Text.Json.Nodes;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Turns resource texts into JSON documents and reads single fields with defaults instead of
/// errors: an absent or null member gives 0, 0.0 or null. A member of the wrong kind (a string
/// where a number is read) counts as absent and is logged with its row, so a slip in a table
/// never stops the game from starting.
/// </summary>
public static class AssistMethods
{
    public static JsonNode? ReadData(string address)
    {
        string? text = FileManager.Instance.ReadResourceText(address);
        if (text is null) return null;
        Log log = World.Current.Log;
        log.Info(text);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            return ToNode(doc.RootElement, address);
        }
        catch (JsonException e)
        {
            // One line for the console; the error's full text for the log files.
            log.Error($"Table text at \"{address}\" is not valid JSON: {e.Message}");
            log.Detail(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// A node tree of a parsed document. A member written twice in one object keeps its last
    /// value and is logged with its row: the node tree itself refuses a repeated key, which
    /// would otherwise stop start-up over one slip in a table.
    /// </summary>
    private static JsonNode? ToNode(JsonElement element, string address)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var row = new JsonObject();
                List<string>? repeated = null;
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    if (row.ContainsKey(member.Name)) (repeated ??= []).Add(member.Name);
                    row[member.Name] = ToNode(member.Value, address);
                }
                if (repeated is not null)
                {
                    foreach (string key in repeated.Distinct(StringComparer.Ordinal))
                        TableSlips.Report($"Table \"{address}\" row {Describe(row)}: \"{key}\" more than once; the last value is read.");
                }
                return row;
            }
            case JsonValueKind.Array:
            {
                var rows = new JsonArray();
                foreach (JsonElement item in element.EnumerateArray()) rows.Add(ToNode(item, address));
                return rows;
            }
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(element.Clone());
        }
    }

    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A document as text for the log, its Chinese kept readable; "null" for none.</summary>
    public static string Describe(JsonNode? document) => document?.ToJsonString(Readable) ?? "null";

    public static int ReadInt(JsonNode? data, string key)
    {
        JsonValue? value = Member(data, key);
        if (value is null) return 0;
        if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out int i)) return i;
        // TryGetValue<int> refuses fractions and strings alike; the raw text tells them apart for the log.
        return WrongKind(data!, key, "an integer");
    }

    public static double ReadDouble(JsonNode? data, string key)
    {
        JsonValue? value = Member(data, key);
        if (value is null) return 0;
        if (value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double d)) return d;
        return WrongKind(data!, key, "a number");
    }

    public static string? ReadString(JsonNode? data, string key)
    {
        JsonValue? value = Member(data, key);
        if (value is null) return null;
        if (value.GetValueKind() == JsonValueKind.String) return value.GetValue<string>();
        WrongKind(data!, key, "a string");
        return null;
    }

    /// <summary>Whether a number member was written with a fraction or an exponent.</summary>
    public static bool IsDouble(JsonNode? data, string key)
    {
        JsonValue? value = Member(data, key);
        if (value is null || value.GetValueKind() != JsonValueKind.Number) return false;
        string raw = value.ToJsonString();
        return raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
    }

    private static JsonValue? Member(JsonNode? data, string key)
    {
        if (data is not JsonObject obj || !obj.TryGetPropertyValue(key, out JsonNode? node) || node is null) return null;
        return node as JsonValue ?? WrongKindNode(obj, key);
    }

    private static JsonValue? WrongKindNode(JsonObject row, string key)
    {
        WrongKind(row, key, "a plain value");
        return null;
    }

    private static int WrongKind(JsonNode row, string key, string expected)
    {
        World.Current.Log.Error($"Table row {Describe(row)}: \"{key}\" is not {expected}; read as absent.");
        return 0;
    }
}
