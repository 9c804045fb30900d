using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.LocalAds;

/// <summary>
/// A rewarded-video network that runs inside the game, with no connection to anything: its
/// videos are a full-screen card drawn above everything else. It answers in later frames only:
/// every answer waits in a queue that <see cref="DeliverEvents"/> empties once a frame, and
/// events queued while the queue is being emptied wait for the next frame.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const int NoFillCode = 20001;
    public const string NoFillMessage = "no ad fills this slot";
    public const int BadSlotCode = 40006;
    public const int NotStartedCode = 40010;
    public const string NotStartedMessage = "the ad network was never started";
    public const string StartedMessage = "local ad network ready";

    /// <summary>Length of a slot code id: the network issues nine-digit numbers.</summary>
    public const int CodeIdLength = 9;

    /// <summary>How long a loaded video may wait before it is shown, as told in its extra information.</summary>
    public static readonly TimeSpan VideoLifetime = TimeSpan.FromHours(1);

    private readonly World _world;
    private readonly List<PendingLoad> _loads = [];
    private readonly List<Action> _queue = [];
    private readonly List<Action> _delivering = [];
    private readonly List<Action<bool, string>> _startWaiters = [];
    private double _now;
    private double? _startDue;
    private int _serial;
    private VideoCard? _card;
    private Download? _download;

    public LocalAdNetwork(World world, LocalAdOptions? options = null)
    {
        _world = world;
        Options = options ?? new LocalAdOptions();
    }

    public LocalAdOptions Options { get; }

    public bool IsStarted { get; private set; }

    public bool IsShowing => _card is not null;

    /// <summary>Load requests taken so far.</summary>
    public int LoadsRequested { get; private set; }

    /// <summary>Load requests not answered yet.</summary>
    public int LoadsPending => _loads.Count;

    /// <summary>The card on screen, if any.</summary>
    internal VideoCard? Card => _card;

    internal World World => _world;

    public void Start(Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsStarted)
        {
            Post(() => done(true, StartedMessage));
            return;
        }
        _startWaiters.Add(done);
        _startDue ??= _now + Options.StartSeconds;
    }

    public IAdLoader CreateLoader() => new Loader(this);

    // Nothing to ask for on a desktop: the card plays inside the game's own window.
    public void RequestPermissionsIfNecessary() { }

    public void DeliverEvents()
    {
        double dt = _world.Clock.UnscaledDeltaTime;
        _now += dt;
        if (_startDue is double due && _now >= due - 1e-9) CompleteStart();
        for (int i = 0; i < _loads.Count; i++)
        {
            PendingLoad load = _loads[i];
            if (_now < load.Due - 1e-9) continue;
            // A load asked for before the start completed waits for it; one that can never be
            // started is refused when it falls due.
            if (!IsStarted && _startDue is not null) continue;
            _loads.RemoveAt(i--);
            Post(() => Answer(load));
        }
        _download?.Advance(dt);
        _card?.Advance(dt);

        if (_queue.Count == 0) return;
        _delivering.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _delivering.Count; i++) _delivering[i]();
        _delivering.Clear();
    }

    /// <summary>Queues an event for the next delivery.</summary>
    internal void Post(Action action) => _queue.Add(action);

    internal void Log(string line) => _world.Log.Info("local ads: " + line);

    internal bool English => Options.English?.Invoke() ?? false;

    private void CompleteStart()
    {
        IsStarted = true;
        _startDue = null;
        foreach (Action<bool, string> waiter in _startWaiters) Post(() => waiter(true, StartedMessage));
        _startWaiters.Clear();
    }

    private void Request(AdSlot slot, IRewardedLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        LoadsRequested++;
        _loads.Add(new PendingLoad(_now + Options.LoadSeconds, slot, listener));
    }

    private void Answer(PendingLoad load)
    {
        if (!IsStarted)
        {
            load.Listener.LoadFailed(NotStartedCode, NotStartedMessage);
            return;
        }
        string codeId = load.Slot.CodeId;
        if (codeId.Length != CodeIdLength || !codeId.All(char.IsAsciiDigit))
        {
            load.Listener.LoadFailed(BadSlotCode, $"slot code id \"{codeId}\" is not a {CodeIdLength}-digit number");
            return;
        }
        if (Options.Mode == FillMode.NoFill)
        {
            load.Listener.LoadFailed(NoFillCode, NoFillMessage);
            return;
        }
        long expires = new DateTimeOffset(_world.WallClock.Now).Add(VideoLifetime).ToUnixTimeSeconds();
        var video = new LocalVideo(this, ++_serial, load.Slot, new Dictionary<string, string>
        {
            ["expireTimestamp"] = expires.ToString(CultureInfo.InvariantCulture),
            ["materialMetaIsFromPreload"] = "false",
        });
        load.Listener.Loaded(video);
        // The material is stored a moment later, as a network that fetched it would say.
        Post(() => load.Listener.Cached(video));
        Post(load.Listener.Cached);
    }

    internal void Show(LocalVideo video)
    {
        if (video.IsReleased)
        {
            Log($"video {video.Serial} was released and is not shown");
            return;
        }
        if (video.WasShown)
        {
            Log($"video {video.Serial} has already been shown");
            return;
        }
        video.WasShown = true;
        IRewardedPlaybackListener? listener = video.Playback;
        if (_card is not null)
        {
            // One card at a time: a second video cannot play over the first.
            Log($"video {video.Serial} cannot play while video {_card.Video.Serial} is on screen");
            if (listener is not null)
            {
                Post(listener.Failed);
                Post(listener.Closed);
            }
            return;
        }
        bool fails = Options.Mode == FillMode.Fail;
        _card = new VideoCard(this, video, fails);
        if (listener is not null) Post(fails ? listener.Failed : listener.Shown);
    }

    internal void CardClosed(VideoCard card)
    {
        if (_card == card) _card = null;
    }

    /// <summary>The download bar was pressed: starts the advertised app's download, or pauses and resumes it.</summary>
    internal void ToggleDownload(LocalVideo video)
    {
        if (_download is null || _download.IsOver)
        {
            _downloadsStarted++;
            _download = new Download(this, video);
        }
        else _download.Toggle();
    }

    internal string? DownloadText => _download?.StateText(English);

    /// <summary>Changes whenever <see cref="DownloadText"/> may have changed.</summary>
    internal long DownloadRevision => _download is null ? 0 : ((long)_downloadsStarted << 32) | (uint)_download.Revision;

    private int _downloadsStarted;

    private sealed class Loader(LocalAdNetwork network) : IAdLoader
    {
        public void LoadRewardedVideo(AdSlot slot, IRewardedLoadListener listener, bool callbackOnMainThread) =>
            // Answers always come on the main thread here, whatever the caller asks for.
            network.Request(slot, listener);
    }

    private sealed record PendingLoad(double Due, AdSlot Slot, IRewardedLoadListener Listener);
}

/// <summary>A video the local network has loaded.</summary>
internal sealed class LocalVideo(LocalAdNetwork network, int serial, AdSlot slot, Dictionary<string, string> extra) : IRewardedVideo
{
    public int Serial { get; } = serial;
    public AdSlot Slot { get; } = slot;
    public IReadOnlyDictionary<string, string> ExtraInfo { get; } = extra;
    public IRewardedPlaybackListener? Playback { get; private set; }
    public IRewardedPlaybackListener? PlayAgain { get; private set; }
    public IDownloadListener? Downloads { get; private set; }
    public bool WasShown { get; set; }
    public bool IsReleased { get; private set; }

    public void SetPlaybackListener(IRewardedPlaybackListener listener, bool callbackOnMainThread) => Playback = listener;

    public void SetPlayAgainListener(IRewardedPlaybackListener listener, bool callbackOnMainThread) => PlayAgain = listener;

    public void SetDownloadListener(IDownloadListener listener, bool callbackOnMainThread)
    {
        Downloads = listener;
        network.Post(listener.Idle);
    }

    public void Show() => network.Show(this);

    public void Release() => IsReleased = true;
}
