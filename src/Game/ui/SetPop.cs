using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The settings popup: music and effects switches for this run, the language (stored; a change
/// reloads the menu in that language at once) and reduced motion (kept in the preferences).
/// </summary>
public sealed class SetPop : Behaviour
{
    public const string AudioSetName = "AudioSet";
    public const string AudioClipSetName = "AudioClipSet";

    public Toggle? _languageChineseTog;
    public Toggle? _languageEnglishTog;
    public Toggle? reduceMotionTog;

    private Toggle? _audioToggle;
    private Toggle? _audioClipToggle;

    protected override void OnStart()
    {
        _audioToggle = Transform.Find(AudioSetName)?.Owner.GetComponent<Toggle>();
        _audioClipToggle = Transform.Find(AudioClipSetName)?.Owner.GetComponent<Toggle>();
        // On before the handlers listen, so an open switch runs nothing; an off one runs its handler below.
        if (_audioToggle is not null) _audioToggle.IsOn = true;
        if (_audioClipToggle is not null) _audioClipToggle.IsOn = true;
        _audioToggle?.AddListener(ChangeAudio);
        _audioClipToggle?.AddListener(ChangeAudioClip);
        SoundInit();
        LanguageInit();
        if (reduceMotionTog is not null)
        {
            reduceMotionTog.SetIsOnWithoutNotify(World.Preferences.ReduceMotion);
            reduceMotionTog.AddListener(ChangeReduceMotion);
        }
    }

    public void ChangeAudio(bool check)
    {
        AudioManager? audio = AudioManager.Instance;
        if (audio is null) return;
        if (check) audio.Play();
        else audio.Stop();
    }

    public void ChangeAudioClip(bool check)
    {
        AudioManager? audio = AudioManager.Instance;
        if (audio is null) return;
        if (check) audio.PlayClip();
        else audio.StopClip();
    }

    public void ChangeLanguageToChi(bool check)
    {
        if (check && LocalizationManager.Instance is { } manager) manager.LanguageState = LocalizationManager.Chinese;
    }

    public void ChangeLanguageToEng(bool check)
    {
        if (check && LocalizationManager.Instance is { } manager) manager.LanguageState = LocalizationManager.English;
    }

    public void ChangeReduceMotion(bool check) => World.Preferences.ReduceMotion = check;

    public void SoundInit()
    {
        GameMainManager progress = GameMainManager.Instance;
        if (_audioToggle is not null) _audioToggle.IsOn = progress.voice;
        if (_audioClipToggle is not null) _audioClipToggle.IsOn = progress.sound;
    }

    /// <summary>
    /// Shows the stored language on the two toggles. Only the look changes: no handler runs, so
    /// opening the popup never stores or reloads anything, whatever the stored value is. A stored
    /// value that is neither language ticks neither toggle: a toggle already on would take no
    /// tap, and the player could not pick that language.
    /// </summary>
    public void LanguageInit()
    {
        string stored = Settings.GetString(SettingKeys.Language);
        Log.Info("语言：" + stored);
        _languageChineseTog?.SetIsOnWithoutNotify(string.Equals(stored, LocalizationManager.Chinese, StringComparison.Ordinal));
        _languageEnglishTog?.SetIsOnWithoutNotify(string.Equals(stored, LocalizationManager.English, StringComparison.Ordinal));
    }
}

/// <summary>A control inside a panel or popup that closes it.</summary>
public sealed class CloseControl : Behaviour
{
    public SceneObject? target;

    protected override void OnCreated() => GetComponent<Button>()?.AddListener(Close);

    public void Close() => World.Destroy(target ?? Owner);
}
