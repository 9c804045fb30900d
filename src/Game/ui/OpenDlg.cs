using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The main menu: level mode opens the level map, endless mode starts a match once it is open
/// (every level passed, or the unlock granted), the settings button opens the settings popup,
/// and the unlock button grants endless mode for good.
/// </summary>
public sealed class OpenDlg : Behaviour
{
    public const string SetPopPath = "Prefabs/Pop/SetPop";
    public const string UnlockedSprite = "Art/Common/buttom_2";

    public Button? endlessModel;
    public Button? levelModel;
    public Button? setBtn;
    public Button? adsBtn;
    public Template? levelSelectPanel;
    public SoundClip? startClip;

    private Template? _setPop;
    private int _isUnlock;
    private bool _endlessOpen;

    /// <summary>The stored "IsUnluck": 1 unlocked, 2 locked, 0 never written; read on every call.</summary>
    public int IsUnlock
    {
        get
        {
            _isUnlock = Settings.GetInt(SettingKeys.IsUnluck);
            return _isUnlock;
        }
        set
        {
            _isUnlock = value;
            Settings.SetInt(SettingKeys.IsUnluck, value);
            Log.Info("IsUnluck：" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Settings.Flush();
        }
    }

    protected override void OnStart()
    {
        endlessModel?.AddListener(DontOpen);
        levelModel?.AddListener(LevelModel);
        setBtn?.AddListener(SetPop);
        adsBtn?.AddListener(AdsShow);
        _setPop = Assets.LoadTemplate(SetPopPath);
        GameMainManager.Instance.IsFailed = false;
        CheckBtnState();
    }

    /// <summary>Gives the endless button its open look and its start once endless mode is open; later calls change nothing.</summary>
    public void CheckBtnState()
    {
        if (IsUnlock != SettingKeys.Yes && GameMainManager.Instance.IsPass != SettingKeys.Yes) return;
        adsBtn?.Owner.SetActive(false);
        if (_endlessOpen || endlessModel is null) return;
        _endlessOpen = true;
        Sprite? open = Assets.LoadUiSprite(UnlockedSprite);
        endlessModel.Sprite = open;
        endlessModel.PressedSprite = null;
        endlessModel.RemoveListener(DontOpen);
        endlessModel.AddListener(EndlessModel);
    }

    /// <summary>The endless unlock granted by a watched video.</summary>
    public void AdsReward()
    {
        IsUnlock = SettingKeys.Yes;
        CheckBtnState();
    }

    /// <summary>
    /// The unlock button: grants at once. In the video-first mode it plays the menu's video
    /// instead, whose completion unlocks through <see cref="AdsReward"/>; with no video ready it
    /// grants at once.
    /// </summary>
    public void AdsShow()
    {
        if (AdsObjects.VideoFirst(World))
        {
            if (World.FindFirst<Example>()?.PlayForOffer(null, GrantWithoutVideo) == true) return;
            GrantWithoutVideo();
            return;
        }
        IsUnlock = SettingKeys.Yes;
        CheckBtnState();
    }

    private void GrantWithoutVideo()
    {
        Log.Info(OfferPop.NoVideoLine);
        IsUnlock = SettingKeys.Yes;
        CheckBtnState();
    }

    public void EndlessModel()
    {
        AudioManager.Instance?.AudioClipPlay(startClip);
        GameMainManager progress = GameMainManager.Instance;
        progress.IsLevel = false;
        progress.IsFailed = true;
        SceneFadeInOut.Request(World, GameScenes.Match);
    }

    public void LevelModel()
    {
        AudioManager.Instance?.AudioClipPlay(startClip);
        if (levelSelectPanel is not null) World.Clone(levelSelectPanel, Transform.Parent);
        GameMainManager.Instance.IsLevel = true;
    }

    public void SetPop()
    {
        if (_setPop is not null) World.Clone(_setPop, Transform.Parent);
    }

    public void DontOpen() => ToastManager.Instance.Show(UiText.Get("EndlessLocked", "挑战模式通关后开启"));
}
