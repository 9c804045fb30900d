using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The two result lines every end popup shows.</summary>
internal static class MatchResult
{
    public static void Write(SceneObject? score, SceneObject? kill)
    {
        GameManager? manager = GameManager.Instance;
        int points = manager?.Score ?? 0;
        int best = manager?.MaxKillNum ?? 0;
        Label? scoreLabel = score?.GetComponent<Label>();
        if (scoreLabel is not null) scoreLabel.Text = UiText.Get("CurrentScore", "当前分数：") + points.ToString(CultureInfo.InvariantCulture);
        Label? killLabel = kill?.GetComponent<Label>();
        if (killLabel is not null) killLabel.Text = UiText.Get("BestStreakLine", "最高连杀：") + best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A button that leaves the match screen: its click, the fade to the scene, the popup gone.
    /// Only the first of two presses in one frame counts, since the popup goes at the frame's end.
    /// </summary>
    public static void Leave(Behaviour pop, ref bool closed, SoundClip? clip, int scene)
    {
        if (closed) return;
        closed = true;
        AudioManager.Instance?.AudioClipPlay(clip);
        SceneFadeInOut.Request(pop.World, scene);
        pop.World.Destroy(pop.Owner);
    }

    public static void SetEnded()
    {
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateEnded;
    }
}

/// <summary>Aim reached: the saved level moves on; next level while levels remain, otherwise home.</summary>
public sealed class WinPop : Behaviour
{
    public const string WinClipPath = "Music/GameWin";

    private Button? _next;
    private Button? _home;
    private SoundClip? _winClip;
    public SceneObject? score;
    public SceneObject? kill;
    public SoundClip? startClip;
    private bool _closed;

    protected override void OnStart()
    {
        _next = Transform.Find("Next")?.Owner.GetComponent<Button>();
        _home = Transform.Find("Home")?.Owner.GetComponent<Button>();
        _next?.AddListener(Next);
        _home?.AddListener(Home);
        _winClip = Assets.LoadClip(WinClipPath);
        AudioManager.Instance?.AudioClipPlay(_winClip);
        GameMainManager progress = GameMainManager.Instance;
        progress.IsFailed = false;
        MatchResult.SetEnded();
        progress.SetCurrentLevelNum(progress.CurrentLevelNum + 1);
        ShowTextInfo();
        BtnState();
    }

    private void Next()
    {
        MatchResult.Leave(this, ref _closed, startClip, GameScenes.Match);
    }

    private void Home()
    {
        MatchResult.Leave(this, ref _closed, startClip, GameScenes.Start);
    }

    private void BtnState()
    {
        bool levelsRemain = GameMainManager.Instance.IsPass == SettingKeys.No;
        _home?.Owner.SetActive(!levelsRemain);
        _next?.Owner.SetActive(levelsRemain);
    }

    private void ShowTextInfo() => MatchResult.Write(score, kill);
}

/// <summary>The match is lost: the next match starts with the power-up offer; retry or home.</summary>
public sealed class LosePop : Behaviour
{
    private Button? _retry;
    private Button? _home;
    public SceneObject? score;
    public SceneObject? kill;
    public SoundClip? startClip;
    public SceneObject? records;
    private bool _closed;

    /// <summary>What the run beat, once an endless run has been counted; null in level mode.</summary>
    public NewBests? Beat { get; private set; }

    protected override void OnStart()
    {
        _retry = Transform.Find("retry")?.Owner.GetComponent<Button>();
        _home = Transform.Find("home")?.Owner.GetComponent<Button>();
        _retry?.AddListener(Retry);
        _home?.AddListener(Home);
        GameMainManager.Instance.IsFailed = true;
        MatchResult.SetEnded();
        ShowTextInfo();
        if (!GameMainManager.Instance.IsLevel) ShowRecords();
    }

    /// <summary>An endless run ends here: its time, score and best streak count towards the records, and the popup shows them beside the bests.</summary>
    private void ShowRecords()
    {
        GameManager? match = GameManager.Instance;
        double seconds = match?.MatchTime ?? 0;
        int points = match?.Score ?? 0;
        int streak = match?.MaxKillNum ?? 0;
        EndlessRecords bests = EndlessRecords.For(World);
        NewBests beat = bests.Submit(seconds, points, streak);
        Beat = beat;
        Log.Info(FormattableString.Invariant($"Endless records: time {seconds:F1} s, score {points}, streak {streak}; new best time {beat.Time}, score {beat.Score}, streak {beat.Streak}"));
        if (records is null) return;
        records.SetActive(true);
        MoveToRow(score, 1);
        MoveToRow(kill, 2);
        string s = UiText.Get("SecondsUnit", "秒");
        Row(0, UiText.Get("RunTime", "时间：") + EndlessRecords.Seconds(seconds) + s, EndlessRecords.Seconds(bests.BestTime) + s, beat.Time);
        Row(1, null, bests.BestScore.ToString(CultureInfo.InvariantCulture), beat.Score);
        Row(2, null, bests.BestStreak.ToString(CultureInfo.InvariantCulture), beat.Streak);
    }

    private void MoveToRow(SceneObject? line, int index)
    {
        if (line is null) return;
        line.Transform.LocalPosition = new System.Numerics.Vector3(PopTemplates.RecordsRunX, PopTemplates.RecordsTopY + index * PopTemplates.RecordRowStep, 0f);
        if (line.GetComponent<Label>() is Label label) label.Size = new System.Numerics.Vector2(620f, label.Size.Y);
    }

    private void Row(int index, string? run, string best, bool isNew)
    {
        Transform? row = records?.Transform.Find(PopTemplates.RecordRows[index]);
        if (row is null) return;
        if (run is not null && row.Find("Run")?.Owner.GetComponent<Label>() is Label runLabel) runLabel.Text = run;
        if (row.Find("Best")?.Owner.GetComponent<Label>() is Label bestLabel) bestLabel.Text = UiText.Get("BestLine", "最高：") + best;
        row.Find("NewBest")?.Owner.SetActive(isNew);
    }

    private void Retry()
    {
        MatchResult.Leave(this, ref _closed, startClip, GameScenes.Match);
    }

    private void Home()
    {
        MatchResult.Leave(this, ref _closed, startClip, GameScenes.Start);
    }

    private void ShowTextInfo() => MatchResult.Write(score, kill);
}

/// <summary>
/// The revive offer after the first death: a pulsing revive button, a decline button shown after
/// 5 s, and a countdown from 10 that leads to the lose popup when it runs out.
/// </summary>
public sealed class SharePop : OfferPop
{
    public const double EndButtonDelay = 5.0;

    public SceneObject? score;
    public SceneObject? kill;
    public SceneObject? endBtn;

    protected override double LateButtonDelay => EndButtonDelay;
    protected override SceneObject? LateButton => endBtn;
    protected override RewardVideoController? VideoController => World.FindFirst<Example2>();

    protected override void Opened()
    {
        MatchResult.Write(score, kill);
        MatchResult.SetEnded();
    }

    protected override void Rewarded()
    {
        GameManager.Instance?.Restart();
        if (GameManager.Instance is not null) GameManager.Instance.state = GameManager.StateRunning;
        ToastManager.Instance.Show(UiText.Get("Revived", "成功复活！继续连杀！"));
    }

    protected override void Declined() => ShowLose();

    protected override void Skipped() => ShowLose();

    protected override void Expired() => ShowLose();

    private void ShowLose() => World.FindFirst<UIManager>()?.LosePanelShow();
}
