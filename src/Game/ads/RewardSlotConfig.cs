using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The account values of the rewarded slot, issued by the ad network for this game and read from
/// "Config/RewardSlot": the slot's code id, the user id and the media extra. The same for all
/// three controllers and every player; a real deployment puts its own values in the file.
/// </summary>
public sealed class RewardSlotConfig
{
    public const string Path = "Config/RewardSlot";

    // The rest of the request is the game's own and does not change between deployments.
    public const bool DeepLinks = true;
    public const int ImageWidth = 1080;
    public const int ImageHeight = 1920;

    public string CodeId { get; private init; } = "";
    public string UserId { get; private init; } = "";
    public string MediaExtra { get; private init; } = "";

    /// <summary>The values of the world's resources, read once; a missing file or member reads as empty and is logged.</summary>
    public static RewardSlotConfig For(World world) => world.Services.GetOrAdd(() => Read(world));

    public AdSlot BuildSlot() => new AdSlotBuilder()
        .CodeId(CodeId)
        .DeepLinks(DeepLinks)
        .ImageSize(ImageWidth, ImageHeight)
        .UserId(UserId)
        .MediaExtra(MediaExtra)
        .Orientation(AdOrientation.Vertical)
        .Build();

    private static RewardSlotConfig Read(World world)
    {
        string? text = world.Assets.ReadText(Path);
        if (text is null)
        {
            world.Log.Error("没有找到广告位设置：" + Path);
            return new RewardSlotConfig();
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            return new RewardSlotConfig
            {
                CodeId = Member(root, "codeId"),
                UserId = Member(root, "userId"),
                MediaExtra = Member(root, "mediaExtra"),
            };
        }
        catch (JsonException e)
        {
            world.Log.Error("广告位设置无法打开：" + Path + " " + e.Message);
            return new RewardSlotConfig();
        }
    }

    private static string Member(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? ""
            : "";
}
