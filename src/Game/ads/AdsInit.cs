using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Asks the three rewarded-video controllers for their first video at start-up, without
/// waiting for the ad network's start to complete. Kept across scene loads like them; a copy
/// built when the start scene is entered again removes itself.
/// </summary>
public sealed class AdsInit : Behaviour
{
    private bool _duplicate;

    protected override void OnCreated()
    {
        if (World.Services.Get<AdsInit>() is { IsDestroyed: false })
        {
            _duplicate = true;
            Enabled = false;
            World.Destroy(Owner);
            return;
        }
        World.Services.Set(this);
        World.KeepAcrossLoads(Owner);
    }

    protected override void OnStart()
    {
        if (_duplicate) return;
        InitAds();
    }

    private void InitAds()
    {
        // A controller missing from the scene is skipped; the others are still asked.
        World.FindFirst<Example>()?.LoadRewardAd();
        World.FindFirst<Example1>()?.LoadRewardAd();
        World.FindFirst<Example2>()?.LoadRewardAd();
    }
}

/// <summary>The scene objects of the rewarded videos: the three controllers and their start-up component.</summary>
public static class AdsObjects
{
    public const string ExampleName = "Example";
    public const string Example1Name = "Example1";
    public const string Example2Name = "Example2";
    public const string AdsInitName = "AdsInit";

    /// <summary>The preference (desktop preferences file) that makes each offer button play its video first.</summary>
    public const string VideoFirstPreference = "adsVideoFirst";

    /// <summary>Builds them in the start scene; once they live (kept from an earlier load), nothing is built again.</summary>
    public static void Build(World world)
    {
        // The controllers before the start-up component, so its first frame finds all three.
        if (world.Services.Get<Example>() is not { IsDestroyed: false }) new SceneObject(world, ExampleName).AddComponent<Example>();
        if (world.Services.Get<Example1>() is not { IsDestroyed: false }) new SceneObject(world, Example1Name).AddComponent<Example1>();
        if (world.Services.Get<Example2>() is not { IsDestroyed: false }) new SceneObject(world, Example2Name).AddComponent<Example2>();
        if (world.Services.Get<AdsInit>() is not { IsDestroyed: false }) new SceneObject(world, AdsInitName).AddComponent<AdsInit>();
    }

    /// <summary>Whether the offer buttons play their video before the reward.</summary>
    public static bool VideoFirst(World world) => world.Preferences.Get(VideoFirstPreference);
}
