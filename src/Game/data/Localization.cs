using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The language of the loaded scene: answers text lookups from the language table and stores a
/// change of language, which reloads the start scene at once. One per scene; a second one in the
/// same scene removes its own object.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public const string ObjectName = "LocalizationManager";
    public const string Chinese = "chinese";
    public const string English = "english";

    /// <summary>The manager of the loaded scene, or null in a scene without one.</summary>
    public static LocalizationManager? Instance => World.Current.Services.Get<LocalizationManager>() is { IsDestroyed: false } live ? live : null;

    private string _languageState = "";

    protected override void OnCreated()
    {
        if (World.Services.Get<LocalizationManager>() is { IsDestroyed: false })
        {
            World.Destroy(Owner);
            return;
        }
        World.Services.Set(this);
    }

    protected override void OnDestroyed() => World.Services.Clear(this);

    private bool _begun;

    protected override void OnStart() => Begin();

    /// <summary>
    /// Stores the default language when none is stored; before the first frame, or earlier by a
    /// start that goes straight past the menu; once.
    /// </summary>
    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        string stored = Settings.GetString(SettingKeys.Language);
        Log.Info("语言：" + stored);
        if (stored.Length != 0) return;
        _languageState = Chinese;
        Settings.SetString(SettingKeys.Language, Chinese);
        Log.Info("语言设为：" + Chinese);
    }

    /// <summary>The stored language, read on every call; writing a different one stores it and reloads the start scene.</summary>
    public string LanguageState
    {
        get
        {
            _languageState = Settings.GetString(SettingKeys.Language);
            return _languageState;
        }
        set
        {
            string current = LanguageState;
            Log.Info($"当前语言：{current}，新语言：{value}");
            if (string.Equals(current, value, StringComparison.Ordinal)) return;
            _languageState = value;
            Settings.SetString(SettingKeys.Language, value);
            Log.Info("语言设为：" + value);
            Settings.Flush();
            // At once, without the fade: every text of the new scene takes the new language.
            World.LoadScene(GameScenes.Start);
        }
    }

    /// <summary>The text of <paramref name="id"/> in the current language; null for an unknown id or language.</summary>
    public string? GetLocalText(string id)
    {
        string language = LanguageState;
        Log.Info("当前语言：" + language);
        string? text = language switch
        {
            Chinese => LanguageDataManager.Instance.GetChineseValue(id),
            English => LanguageDataManager.Instance.GetEnglishValue(id),
            _ => null,
        };
        Log.Info($"{id}：{text}");
        return text;
    }
}

/// <summary>Fills its label with the text of one key of the language table, before its first frame.</summary>
public sealed class LocalizationText : Behaviour
{
    public const string NotFound = "没有找到";

    public Label? Text;
    public string LanguageID = "";

    protected override void OnCreated() => Text ??= GetComponent<Label>();

    protected override void OnStart() => OnModifiedProperties();

    public void OnModifiedProperties()
    {
        if (Text is null) return;
        string? text = LocalizationManager.Instance?.GetLocalText(LanguageID);
        Text.Text = string.IsNullOrEmpty(text) ? NotFound : text;
    }
}

/// <summary>Shows the Chinese (element 0) or the English (element 1) variant of a picture.</summary>
public sealed class LocalizationImg : Behaviour
{
    public Image? Img;
    public SpriteRenderer? spr;
    public List<Sprite?> spriteList = [];
    public string language = "";

    protected override void OnStart()
    {
        language = LocalizationManager.Instance?.LanguageState ?? "";
        if (GetComponent<SpriteRenderer>() is not null) SetSprite();
        else SetImg();
    }

    public void SetImg()
    {
        if (Img is not null && Variant() is Sprite sprite) Img.Sprite = sprite;
    }

    public void SetSprite()
    {
        if (spr is not null && Variant() is Sprite sprite) spr.Sprite = sprite;
    }

    private Sprite? Variant()
    {
        int index = language switch
        {
            LocalizationManager.Chinese => 0,
            LocalizationManager.English => 1,
            _ => -1,
        };
        return index >= 0 && index < spriteList.Count ? spriteList[index] : null;
    }
}
