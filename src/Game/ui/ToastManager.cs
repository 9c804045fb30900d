using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>Notices on the loaded scene's "Canvas", each gone after 2 s of game time.</summary>
public sealed class ToastManager : MonoSingleton<ToastManager>
{
    public const string TemplatePath = "Prefabs/Pop/Toast";
    public const string CanvasName = "Canvas";

    /// <summary>An optional child of the canvas at the place where notices show.</summary>
    public const string AnchorName = "ToastAnchor";

    /// <summary>Game seconds a toast stays; it stands still while the field is frozen.</summary>
    public const float Lifetime = 2f;

    public const string ToastClip = "Music/Toast";

    private Template? _toastObj;
    private SoundClip? _clip;

    protected override void OnCreated()
    {
        _toastObj = Assets.LoadTemplate(TemplatePath);
        _clip = Assets.LoadClip(ToastClip);
    }

    public void Show(string text)
    {
        SceneObject? canvas = World.Find(CanvasName);
        if (_toastObj is null || canvas is null)
        {
            Log.Error("提示无法显示：" + text);
            return;
        }
        SceneObject toast = World.Clone(_toastObj, canvas.Transform);
        // A scene may say where its notices go, clear of its own buttons.
        Transform? anchor = canvas.Transform.Find(AnchorName);
        if (anchor is not null) toast.Transform.Position = anchor.Position;
        Label? label = toast.Transform.Find("Text")?.Owner.GetComponent<Label>();
        if (label is not null) label.Text = text;
        AudioManager.Instance?.AudioClipPlay(_clip);
        World.Destroy(toast, Lifetime);
    }
}

/// <summary>The kill-streak banner at the end of a dash, in the popup layer; the third style also shakes the field.</summary>
public sealed class KillToastManager : MonoSingleton<KillToastManager>
{
    public const string TemplatePath = "Prefabs/Pop/KillToast";

    private Template? _toastObj;

    protected override void OnCreated() => _toastObj = Assets.LoadTemplate(TemplatePath);

    public void Show1(string text) => ShowToast(text, 1);

    public void Show2(string text) => ShowToast(text, 2);

    public void Show3(string text)
    {
        FieldManager? field = World.FindFirst<FieldManager>();
        if (field is not null) field.StartRoutine(field.Shake());
        ShowToast(text, 3);
    }

    private void ShowToast(string text, int tier)
    {
        AudioManager.Instance?.PlayStreak(tier);
        SceneObject? layer = World.Find(UIManager.PopLayerPath);
        if (_toastObj is null || layer is null)
        {
            Log.Error("连杀提示无法显示：" + text);
            return;
        }
        SceneObject toast = World.Clone(_toastObj, layer.Transform);
        Label? label = toast.Transform.Find("Text")?.Owner.GetComponent<Label>();
        if (label is not null) label.Text = text;
        World.Destroy(toast, ToastManager.Lifetime);
    }
}
