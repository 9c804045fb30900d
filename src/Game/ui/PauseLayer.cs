using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The pause layer of both scenes: a canvas above every popup and the video card, whose
/// objects alone run while the clock is paused.
/// <list type="bullet">
/// <item>In a match, Esc or P pauses: the pause panel (Resume, Settings, Home) opens and nothing
/// else advances, real-time countdowns included; Esc, P or Resume goes on where it stood. Esc
/// with the settings popup open over the pause closes the settings. Home leaves through the fade
/// and stores nothing.</item>
/// <item>In the start scene, Esc closes the open popup or the level map; on the bare menu it asks
/// whether to quit (Quit / Cancel), and Esc again cancels. Nothing quits at once.</item>
/// <item>Whatever paused the clock (the window losing focus, a recording played back), the pause
/// panel shows while it is paused.</item>
/// </list>
/// </summary>
public sealed class PauseControl : Behaviour
{
    public const string CanvasName = "PauseCanvas";
    public const string PausePopPath = "Prefabs/Pop/PausePop";
    public const string QuitPopPath = "Prefabs/Pop/QuitPop";

    /// <summary>Above the video card (1000), so the panel shows over a card it holds.</summary>
    public const int SortOrder = 1100;

    /// <summary>The music's level under the pause panel; it walks back up once the game goes on.</summary>
    public const float PausedMusicLevel = 0.3f;

    // What the snapshot's "panel" says.
    public const string PausePanel = "pause";
    public const string SettingsPanel = "settings";
    public const string QuitPanel = "quit";

    private SceneObject? _pausePop;
    private SceneObject? _setPop;
    private SceneObject? _quitPop;
    private bool _pauseNextFrame;
    private bool _leaving;

    public static PauseControl? Instance => World.Current.Services.Get<PauseControl>() is { IsDestroyed: false } live ? live : null;

    private bool InMatch => World.SceneIndex == GameScenes.Match;

    /// <summary>The panel the layer shows: "pause", "settings" (over the pause), "quit", or null.</summary>
    public string? ShownPanel =>
        Alive(_setPop) ? SettingsPanel : Alive(_pausePop) ? PausePanel : Alive(_quitPop) ? QuitPanel : null;

    protected override void OnCreated()
    {
        World.Services.Set(this);
        World.HasPausePanel = true;
    }

    protected override void OnDestroyed()
    {
        World.Services.Clear(this);
        World.HasPausePanel = false;
        // A scene left from the pause (Home) starts running.
        Clock.Paused = false;
    }

    protected override void OnUpdate()
    {
        if (_leaving) return;
        if (_pauseNextFrame)
        {
            _pauseNextFrame = false;
            Pause();
        }
        // The clock paused from outside (focus lost, a recorded pause): the panel shows.
        if (Clock.Paused && !Alive(_pausePop)) OpenPausePanel();
        // The music ducks under the panel for as long as it shows; the audio service brings it back.
        if (Clock.Paused && AudioManager.Instance?.audioBg is SoundSource music) music.Duck = PausedMusicLevel;
        Keyboard keys = World.Keys;
        if (keys.WasPressed(Key.Escape)) Escape();
        else if (keys.WasPressed(Key.P) && InMatch) TogglePause();
    }

    private void Escape()
    {
        if (Clock.Paused)
        {
            if (Alive(_setPop)) CloseSettings();
            else Resume();
            return;
        }
        if (InMatch)
        {
            Pause();
            return;
        }
        if (Alive(_quitPop))
        {
            CloseQuit();
            return;
        }
        // Not while the menu fades out to a match.
        if (World.FindFirst<SceneFadeInOut>() is { sceneStarting: false }) return;
        if (TopMenuPopup() is SceneObject popup)
        {
            CloseMenuPopup(popup);
            return;
        }
        OpenQuitPanel();
    }

    private void TogglePause()
    {
        if (!Clock.Paused) Pause();
        else if (!Alive(_setPop)) Resume();
    }

    /// <summary>Pauses the match and opens the pause panel. A drag in progress is let go first, with one more running frame so the hero sees the release.</summary>
    public void Pause()
    {
        if (Clock.Paused || _leaving) return;
        if (World.FindFirst<SceneFadeInOut>() is { sceneStarting: false }) return;
        if (Pointer.Held)
        {
            Pointer.Cancel();
            _pauseNextFrame = true;
            return;
        }
        Clock.Paused = true;
        Log.Info("Pause: paused");
        OpenPausePanel();
    }

    public void Resume()
    {
        if (!Clock.Paused || _leaving) return;
        if (Alive(_setPop)) World.Destroy(_setPop!);
        if (Alive(_pausePop)) World.Destroy(_pausePop!);
        _setPop = _pausePop = null;
        Clock.Paused = false;
        Log.Info("Pause: resumed");
    }

    /// <summary>Home from the pause: the panel goes and the fade leads to the menu; the match ends neither won nor lost, and nothing is stored.</summary>
    public void Home()
    {
        if (_leaving || !Clock.Paused) return;
        _leaving = true;
        if (Alive(_setPop)) World.Destroy(_setPop!);
        if (Alive(_pausePop)) World.Destroy(_pausePop!);
        _setPop = _pausePop = null;
        Log.Info("Pause: home");
        // The fade runs in the pause layer, so nothing of the match moves while the screen goes black.
        SceneFadeInOut? fade = World.FindFirst<SceneFadeInOut>();
        if (fade is not null)
        {
            SceneObject root = fade.Owner;
            while (root.Transform.Parent is Transform up) root = up.Owner;
            root.RunsWhilePaused = true;
        }
        SceneFadeInOut.Request(World, GameScenes.Start);
    }

    public void OpenSettings()
    {
        if (!Clock.Paused || Alive(_setPop) || Assets.LoadTemplate(OpenDlg.SetPopPath) is not Template template) return;
        // The settings popup takes its texts from the language manager, which the match has none of until now.
        if (LocalizationManager.Instance is null)
        {
            var language = new SceneObject(World, LocalizationManager.ObjectName);
            language.Transform.SetParent(Transform, keepWorldPosition: false);
            language.AddComponent<LocalizationManager>();
        }
        _setPop = World.Clone(template, Transform);
        // A change of language reloads the menu at once: not from inside a match.
        if (InMatch)
        {
            foreach (string name in new[] { "Chinese", "English" })
            {
                if (_setPop.Transform.Find(name)?.Owner.GetComponent<Toggle>() is Toggle language) language.Interactable = false;
            }
        }
    }

    private void CloseSettings()
    {
        if (Alive(_setPop)) World.Destroy(_setPop!);
        _setPop = null;
    }

    private void OpenPausePanel()
    {
        if (Alive(_pausePop) || Assets.LoadTemplate(PausePopPath) is not Template template) return;
        _pausePop = World.Clone(template, Transform);
        PausePop? pop = _pausePop.GetComponent<PausePop>();
        pop?.Bind(this, InMatch);
    }

    private void OpenQuitPanel()
    {
        if (Assets.LoadTemplate(QuitPopPath) is not Template template) return;
        _quitPop = World.Clone(template, Transform);
        _quitPop.GetComponent<QuitPop>()?.Bind(this);
        Log.Info("Pause: asked whether to quit");
    }

    public void CloseQuit()
    {
        if (!Alive(_quitPop)) return;
        World.Destroy(_quitPop!);
        _quitPop = null;
        Log.Info("Pause: not quitting");
    }

    /// <summary>The confirmed quit: the run ends after this frame and stores as a close of the window does.</summary>
    public void Quit()
    {
        Log.Info("Pause: quit");
        World.RequestQuit();
    }

    /// <summary>The popup on top of the menu (the settings, the level map, …): the last open one under the menu's canvas.</summary>
    private SceneObject? TopMenuPopup()
    {
        SceneObject? canvas = World.Find(ToastManager.CanvasName);
        if (canvas is null) return null;
        IReadOnlyList<Transform> children = canvas.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject child = children[i].Owner;
            if (child.ActiveSelf && !child.IsDestroying && child.GetComponent<PopupMotion>() is not null) return child;
        }
        return null;
    }

    private void CloseMenuPopup(SceneObject popup)
    {
        // Its own close button, where it has one, so it closes as a tap on it would.
        var closes = new List<CloseControl>();
        popup.GetComponentsInChildren(closes);
        foreach (CloseControl close in closes)
        {
            if (close.target == popup)
            {
                close.Close();
                return;
            }
        }
        World.Destroy(popup);
    }

    private static bool Alive(SceneObject? obj) => obj is { IsDestroyed: false, IsDestroying: false };
}

/// <summary>The pause panel's buttons: Resume, and in a match Settings and Home.</summary>
public sealed class PausePop : Behaviour
{
    public Button? resume;
    public Button? settings;
    public Button? home;

    public void Bind(PauseControl control, bool inMatch)
    {
        resume?.AddListener(control.Resume);
        settings?.AddListener(control.OpenSettings);
        home?.AddListener(control.Home);
        // The menu has nothing to leave and its settings are a tap away once resumed.
        settings?.Owner.SetActive(inMatch);
        home?.Owner.SetActive(inMatch);
    }
}

/// <summary>The quit question of the bare menu.</summary>
public sealed class QuitPop : Behaviour
{
    public Button? quit;
    public Button? cancel;

    public void Bind(PauseControl control)
    {
        quit?.AddListener(control.Quit);
        cancel?.AddListener(control.CloseQuit);
    }
}
