namespace FlashCut.Engine;

/// <summary>
/// The rewarded-video network the game talks to. A network answers later, never inside the call
/// that asked: its answers wait in the network until <see cref="DeliverEvents"/>, which the world
/// calls once a frame on the main thread. Every listener therefore runs on the main thread,
/// between the routines and the timers of a frame, where game code may touch scene objects.
/// </summary>
public interface IAdNetwork
{
    /// <summary>
    /// Starts the network. <paramref name="done"/> hears (success, message) once, in a later frame.
    /// May be called more than once; each caller hears its own answer. Loads asked for before the
    /// start has completed are accepted and answered after it.
    /// </summary>
    void Start(Action<bool, string> done);

    /// <summary>True once a start has completed.</summary>
    bool IsStarted { get; }

    /// <summary>A new loader for ad requests.</summary>
    IAdLoader CreateLoader();

    /// <summary>Asks the player for what the network needs to play videos, where the platform asks for that; may do nothing.</summary>
    void RequestPermissionsIfNecessary();

    /// <summary>Whether a video is on screen now.</summary>
    bool IsShowing { get; }

    /// <summary>Delivers the answers and events that are due. The world calls it once a frame; nothing else should.</summary>
    void DeliverEvents();
}

/// <summary>Asks the network for ads.</summary>
public interface IAdLoader
{
    /// <summary>
    /// Requests one rewarded video for <paramref name="slot"/>. The answer comes to
    /// <paramref name="listener"/> in a later frame: a failure, or a loaded video (and possibly
    /// cached notices). <paramref name="callbackOnMainThread"/> asks for the answers on the main thread.
    /// </summary>
    void LoadRewardedVideo(AdSlot slot, IRewardedLoadListener listener, bool callbackOnMainThread);
}

/// <summary>The answer to a rewarded-video request.</summary>
public interface IRewardedLoadListener
{
    void LoadFailed(int code, string message);

    /// <summary>The video is ready to show.</summary>
    void Loaded(IRewardedVideo video);

    /// <summary>The network has stored the video's material locally (notice without the video).</summary>
    void Cached();

    /// <summary>The same notice, naming the video.</summary>
    void Cached(IRewardedVideo video);
}

/// <summary>A loaded rewarded video.</summary>
public interface IRewardedVideo
{
    /// <summary>Extra information about the video; absent entries are simply missing.</summary>
    IReadOnlyDictionary<string, string> ExtraInfo { get; }

    /// <summary>Hears the playback of this video.</summary>
    void SetPlaybackListener(IRewardedPlaybackListener listener, bool callbackOnMainThread);

    /// <summary>Hears the playback of a second video the network may offer when this one ends.</summary>
    void SetPlayAgainListener(IRewardedPlaybackListener listener, bool callbackOnMainThread);

    /// <summary>Hears the download of an app the video advertises.</summary>
    void SetDownloadListener(IDownloadListener listener, bool callbackOnMainThread);

    /// <summary>Plays the video; its playback events follow. A video plays once.</summary>
    void Show();

    /// <summary>
    /// The game no longer uses this handle: it cannot be shown any more. A video already on screen
    /// plays on to its close and still reports its events.
    /// </summary>
    void Release();

    bool IsReleased { get; }
}

/// <summary>The playback events of a rewarded video.</summary>
public interface IRewardedPlaybackListener
{
    void Shown();

    /// <summary>The player pressed the video's download bar.</summary>
    void BarClicked();

    /// <summary>The video's screen was closed; the last event of a video.</summary>
    void Closed();

    /// <summary>The player skipped the rest of the video.</summary>
    void Skipped();

    /// <summary>The video played to its end.</summary>
    void Completed();

    /// <summary>The video could not be played.</summary>
    void Failed();

    /// <summary>The network's own check of the reward.</summary>
    void RewardVerified(bool verified, int amount, string name, int type, float proposal);

    /// <summary>The network's notice that the reward is due, with its extra information.</summary>
    void RewardArrived(bool valid, int type, IReadOnlyDictionary<string, string> extra);
}

/// <summary>The download of an app advertised in a video.</summary>
public interface IDownloadListener
{
    void Idle();
    void Active(long totalBytes, long currentBytes, string fileName, string appName);
    void Paused(long totalBytes, long currentBytes, string fileName, string appName);
    void Failed(long totalBytes, long currentBytes, string fileName, string appName);
    void Finished(long totalBytes, string fileName, string appName);
    void Installed(string fileName, string appName);
}
