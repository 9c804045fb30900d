/*
 * Builds and runs the screen of one rewarded video, from countdown to end panel. The constructor
 * lays out all controls once; afterwards Advance, called by the network each frame, moves the
 * picture and the clock until Complete or Skip leads to End, and PlayAgain can return the card to
 * Playing one time. Buttons act through the private handlers, which check the phase first where it
 * matters. Listener events are not called directly but posted to the network's queue, so their
 * order is the order of the Post calls. Close destroys the objects and frees the network for
 * another card.
 */
using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.LocalAds;

/// <summary>
/// The full-screen card a local video plays on, built from ordinary UI objects under the root
/// "AdVideo" so that a script can see and press its controls: a sponsor line, the "video", a
/// ring counting the video down, "Skip" after a few seconds, the download "Bar", and at the end
/// "End" with "Close" (and "Again" for a second video). It runs on real time, so a frozen field
/// does not stop it, and it pauses nothing itself.
/// </summary>
internal sealed class VideoCard
{
    public const string RootName = "AdVideo";

    /// <summary>Above every canvas of the game, the fade cover included.</summary>
    public const int SortOrder = 1000;

    private const float W = 1080f;
    private const float H = 1920f;
    /// <summary>
    /// The moving parts use these two bounds, with y growing downwards; the "Picture" rectangle
    /// repeats them as centre 880 and height 1200, so change them together.
    /// </summary>
    private const float PictureTop = 280f;
    private const float PictureBottom = 1480f;

    private static readonly Color ScreenColor = new(0.02f, 0.02f, 0.04f, 1f);
    private static readonly Color PictureA = new(0.10f, 0.16f, 0.34f, 1f);
    private static readonly Color PictureB = new(0.30f, 0.09f, 0.20f, 1f);
    private static readonly Color Gold = new(1f, 0.80f, 0.35f, 1f);
    private static readonly Color Ink = new(0.10f, 0.07f, 0.04f, 1f);
    private static readonly Color ControlBack = new(0f, 0f, 0f, 0.6f);

    private enum Phase { Playing, Ended }

    private readonly LocalAdNetwork _network;
    private readonly SceneObject _root;
    private readonly RawImage _picture;
    private readonly SceneObject _sweep;
    private readonly RawImage _progress;
    private readonly SceneObject[] _streaks = new SceneObject[3];
    private readonly RingGauge _ring;
    private readonly Label _seconds;
    private readonly SceneObject _skip;
    private readonly Label _barText;
    private readonly SceneObject _end;
    private readonly Label _endTitle;
    private readonly SceneObject _again;
    /// <summary>
    /// Asked once, so the captions built here and the end titles set later share one language.
    /// </summary>
    private readonly bool _english;
    private Phase _phase;
    /// <summary>
    /// Set by PlayAgain and never cleared: it sends events to the play-again listener and refuses a
    /// third play.
    /// </summary>
    private bool _second;
    private bool _secondPlayed;
    private double _elapsed;
    /// <summary>
    /// No real count is -1, so the first Advance of each play writes the label.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// Starts at 0, the revision the network gives while no download exists, so the bar keeps its
    /// invitation until there is one.
    /// </summary>
    private long _downloadRevision;

    public VideoCard(LocalAdNetwork network, LocalVideo video, bool fails)
    {
        _network = network;
        Video = video;
        _english = network.English;
        World world = network.World;
        _root = new SceneObject(world, RootName);
        _root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        // Keeps the card alive through a scene change, since the network holds it until Close.
        world.KeepAcrossLoads(_root);

        Rect(world, "Screen", W / 2f, H / 2f, W, H, ScreenColor, blocks: true);
        _picture = Rect(world, "Picture", W / 2f, 880f, W, 1200f, PictureA, blocks: false);
        _sweep = Rect(world, "Sweep", W / 2f, 280f, W, 14f, new Color(1f, 1f, 1f, 0.18f), blocks: false).Owner;
        // Light streaks crossing the picture at their own heights and speeds, like a moving shot.
        for (int i = 0; i < _streaks.Length; i++)
            _streaks[i] = Rect(world, "Streak" + i.ToString(CultureInfo.InvariantCulture), 0f, 0f, 260f - 60f * i, 8f, new Color(1f, 0.85f, 0.55f, 0.35f), blocks: false).Owner;
        _progress = Rect(world, "Progress", 0f, PictureBottom - 4f, 0f, 8f, Gold, blocks: false);
        // With the pivot on the left edge, a growing width extends the bar to the right only.
        _progress.Pivot = new Vector2(0f, 0.5f);
        Text(world, _root.Transform, "Title", W / 2f, 800f, Say("Blade Light", "《刀光》"), 120f, 900f, 180f, Gold);
        Text(world, _root.Transform, "Tagline", W / 2f, 960f, Say("One stroke, one streak", "一刀一线，连杀不停"), 56f, 900f, 100f, Color.White);
        Text(world, _root.Transform, "Sponsor", 330f, 110f, Say("Ad · try Blade Light", "广告 · 《刀光》试玩"), 40f, 560f, 70f, Color.White).Align = TextAlign.Left;

        SceneObject ring = Node(world, _root.Transform, "Ring", 990f, 110f);
        _ring = ring.AddComponent<RingGauge>(r =>
        {
            r.Size = new Vector2(110f, 110f);
            r.Thickness = 10f;
            r.Color = Gold;
        });
        _seconds = Text(world, ring.Transform, "Seconds", 0f, 0f, "", 44f, 110f, 110f, Color.White);

        _skip = Control(world, _root.Transform, "Skip", 830f, 110f, 170f, 80f, ControlBack, Say("Skip", "跳过"), 40f, Color.White, Skip).Owner;
        _skip.SetActive(false);
        // Control returns the button, so the caption is found through the child it names "Label";
        // renaming that child breaks this lookup.
        _barText = Control(world, _root.Transform, "Bar", W / 2f, 1690f, 960f, 150f, Gold, Say("Download Blade Light", "点击下载《刀光》"), 52f, Ink, PressBar)
            .Owner.Transform.Find("Label")!.Owner.GetComponent<Label>()!;

        // The controls below are placed relative to this node in the middle of the card: "Close"
        // at y 230 lands at 960 + 230 = 1190. The panel spans 580 to 1340, which leaves the
        // download bar at 1690 uncovered.
        _end = Node(world, _root.Transform, "End", W / 2f, H / 2f);
        Rect(world, _end.Transform, "Panel", 0f, 0f, 900f, 760f, new Color(0.07f, 0.07f, 0.13f, 0.97f), blocks: true);
        _endTitle = Text(world, _end.Transform, "Title", 0f, -250f, "", 64f, 820f, 120f, Gold);
        _again = Control(world, _end.Transform, "Again", 0f, 40f, 520f, 130f, Gold, Say("Watch another", "再看一个"), 52f, Ink, PlayAgain).Owner;
        Control(world, _end.Transform, "Close", 0f, 230f, 520f, 130f, new Color(0.85f, 0.88f, 0.95f, 1f), Say("Close", "关闭"), 52f, Ink, Close);
        _end.SetActive(false);

        // Both branches need every control above to exist. A failing video goes straight to the
        // end panel without a second play on offer; otherwise a zero step puts the countdown and
        // the moving parts in place before the first frame.
        if (fails)
        {
            _ring.Owner.SetActive(false);
            End(Say("The video cannot play", "视频无法播放"), offerAgain: false);
        }
        else
        {
            Advance(0);
        }
    }

    public LocalVideo Video { get; }

    /// <summary>Real seconds of the video on screen played so far.</summary>
    public double Elapsed => _elapsed;

    public bool Ended => _phase == Phase.Ended;

    /// <summary>
    /// Depends on _second at the moment of reading, so code that posts an event for later must take
    /// the listener first.
    /// </summary>
    private IRewardedPlaybackListener? Listener => _second ? Video.PlayAgain : Video.Playback;

    private double Length => _network.Options.VideoSeconds;

    /// <summary>
    /// The network advances the download before the card, so the bar shows this frame's progress.
    /// The bar is updated ahead of the phase check because a download goes on behind the end panel.
    /// </summary>
    public void Advance(double dt)
    {
        UpdateBar();
        if (_phase != Phase.Playing) return;
        // Held at Length, so a long frame cannot make the remaining time negative: 14.9 plus 0.3
        // of a 15-second video gives 15.
        _elapsed = Math.Min(_elapsed + dt, Length);
        double left = Length - _elapsed;
        _ring.Fraction = Length > 0 ? (float)(left / Length) : 0f;
        // Rounds up, so 14.2 seconds left reads 15 and 0 appears only at the end. The small
        // subtraction keeps a rounding residue such as 3.0000000001 from showing as 4.
        int seconds = (int)Math.Ceiling(left - 1e-9);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _seconds.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (_elapsed >= _network.Options.SkipAfterSeconds && _elapsed < Length) _skip.SetActive(true);

        // The "video": the picture drifts between two colours and a light sweeps down it.
        float t = (float)(0.5 + 0.5 * Math.Sin(_elapsed * 0.9));
        _picture.Color = Mix(PictureA, PictureB, t);
        // One pass takes 4 seconds: after 2 the fraction is 0.5 and the light stands at 280 + 0.5
        // * 1200 = 880.
        float sweep = (float)(_elapsed * 0.25 % 1.0);
        _sweep.Transform.LocalPosition = new Vector3(W / 2f, PictureTop + sweep * (PictureBottom - PictureTop), 0f);
        for (int i = 0; i < _streaks.Length; i++)
        {
            // Wraps over 1480 units and shifts by 200, so a streak runs from -200 to 1280 and
            // jumps back outside the picture. Streak 1 starts at 370 - 200 = 170 and moves 650
            // units a second.
            float x = (float)((_elapsed * (420.0 + 230.0 * i) + 370.0 * i) % (W + 400.0)) - 200f;
            _streaks[i].Transform.LocalPosition = new Vector3(x, 420f + 330f * i, 0f);
        }
        _progress.Size = new Vector2(Length > 0 ? (float)(W * _elapsed / Length) : W, 8f);

        // Last, so the ring, label and progress bar already show the finished state when End opens
        // the panel.
        if (_elapsed >= Length - 1e-9) Complete();
    }

    private void Complete()
    {
        // The local copy ties the queued lambdas to the play that has just ended, even if
        // PlayAgain switches Listener before they run.
        IRewardedPlaybackListener? listener = Listener;
        if (listener is not null)
        {
            _network.Post(listener.Completed);
            // No reward name or amount is set on the slot: the reward is the game's own.
            _network.Post(() => listener.RewardVerified(true, 0, "", 0, 1f));
            var extra = new Dictionary<string, string>
            {
                ["userId"] = Video.Slot.UserId,
                ["mediaExtra"] = Video.Slot.MediaExtra,
            };
            _network.Post(() => listener.RewardArrived(true, 0, extra));
        }
        // A second video earns nothing in the game: its end says only that it played out.
        End(_second ? Say("Video finished", "视频已播完") : Say("Reward earned", "已获得奖励"), offerAgain: true);
    }

    private void Skip()
    {
        // Ignores a press that comes after the video has ended, so one play cannot report both
        // completion and a skip.
        if (_phase != Phase.Playing) return;
        IRewardedPlaybackListener? listener = Listener;
        if (listener is not null) _network.Post(listener.Skipped);
        End(Say("Video skipped", "视频已跳过"), offerAgain: true);
    }

    /// <summary>
    /// Shared last step of a finished, skipped or failed play. A second video is offered only when
    /// the caller allows it, none has been played, the options permit it and a play-again listener
    /// is set.
    /// </summary>
    private void End(string title, bool offerAgain)
    {
        _phase = Phase.Ended;
        _skip.SetActive(false);
        _endTitle.Text = title;
        _again.SetActive(offerAgain && !_second && _network.Options.OfferPlayAgain && Video.PlayAgain is not null);
        _end.SetActive(true);
    }

    private void PlayAgain()
    {
        if (_phase != Phase.Ended || _second || Video.PlayAgain is null) return;
        _second = true;
        _secondPlayed = true;
        // Phase, time and shown count must be reset before Advance(0), which returns at once
        // unless the phase is Playing and redraws from _elapsed.
        _phase = Phase.Playing;
        _elapsed = 0;
        _shownSeconds = -1;
        _end.SetActive(false);
        _network.Post(Video.PlayAgain.Shown);
        Advance(0);
    }

    private void Close()
    {
        // The root may outlive the call to Destroy for a while; without the second test another
        // press would post Closed again.
        if (_phase != Phase.Ended || _root.IsDestroying) return;
        // The second play's Closed is queued ahead of the first's. Both are delivered after
        // CardClosed has run, so a listener may show another video from its Closed event.
        if (_secondPlayed && Video.PlayAgain is not null) _network.Post(Video.PlayAgain.Closed);
        if (Video.Playback is not null) _network.Post(Video.Playback.Closed);
        _network.World.Destroy(_root);
        _network.CardClosed(this);
    }

    /// <summary>
    /// Works in both phases: the bar stays usable beside the end panel. The caption is refreshed
    /// here because the next Advance comes only with the next delivery.
    /// </summary>
    private void PressBar()
    {
        IRewardedPlaybackListener? listener = Listener;
        if (listener is not null) _network.Post(listener.BarClicked);
        _network.ToggleDownload(Video);
        UpdateBar();
    }

    private void UpdateBar()
    {
        long revision = _network.DownloadRevision;
        if (revision == _downloadRevision) return;
        _downloadRevision = revision;
        string? text = _network.DownloadText;
        // Stays unchanged when there is no download text.
        if (text is not null) _barText.Text = text;
    }

    private string Say(string english, string chinese) => _english ? english : chinese;

    /// <summary>
    /// Straight-line blend of all four channels: t = 0 gives a, t = 1 gives b.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ---- building -----------------------------------------------------------------------------

    private static SceneObject Node(World world, Transform parent, string name, float x, float y)
    {
        var obj = new SceneObject(world, name);
        // The position set next is local to the parent, so moving a parent moves all that is built
        // under it.
        obj.Transform.SetParent(parent, keepWorldPosition: false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        return obj;
    }

    private RawImage Rect(World world, string name, float x, float y, float w, float h, Color color, bool blocks) =>
        Rect(world, _root.Transform, name, x, y, w, h, color, blocks);

    private static RawImage Rect(World world, Transform parent, string name, float x, float y, float w, float h, Color color, bool blocks) =>
        Node(world, parent, name, x, y).AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(w, h);
            r.Color = color;
            r.BlocksPointer = blocks;
        });

    private static Label Text(World world, Transform parent, string name, float x, float y, string text, float size, float w, float h, Color color) =>
        Node(world, parent, name, x, y).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Size = new Vector2(w, h);
            l.Color = color;
            l.Outline = true;
        });

    private static Button Control(World world, Transform parent, string name, float x, float y, float w, float h, Color back, string caption, float fontSize, Color ink, Action onClick)
    {
        SceneObject obj = Node(world, parent, name, x, y);
        Button button = obj.AddComponent<Button>(b =>
        {
            b.Size = new Vector2(w, h);
            b.Color = back;
        });
        button.AddListener(onClick);
        // A child of the button, kept 30 units narrower and 10 lower than it; the outline that
        // Text sets is turned off again.
        Label label = Text(world, obj.Transform, "Label", 0f, 0f, caption, fontSize, w - 30f, h - 10f, ink);
        label.Outline = false;
        label.Shadow = false;
        return button;
    }
}
