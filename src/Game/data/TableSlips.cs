using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Slips in the tables (a repeated member, a value outside its meaning): logged once each per
/// run, although every load of the start scene reads the tables again, and never fatal.
/// </summary>
public sealed class TableSlips
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public static void Report(string line)
    {
        World world = World.Current;
        TableSlips slips = world.Services.GetOrAdd(() => new TableSlips());
        if (slips._reported.Add(line)) world.Log.Warning(line);
    }

    /// <summary>Logs a value of <paramref name="table"/>'s row that the game cannot mean; the row is played as written.</summary>
    public static void OutOfMeaning(string table, System.Text.Json.Nodes.JsonNode? row, string key, string value, string why) =>
        Report($"Table \"{table}\" row {AssistMethods.Describe(row)}: \"{key}\" is {value}, {why}; played as written.");
}
