using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The popup and toast templates of the game scene, registered under their resource paths.</summary>
public static class PopTemplates
{
    /// <summary>Clip of the buttons that leave the match screens, over the ordinary click.</summary>
    public const string LeaveClip = "Music/Slash";

    // Vertical places inside a large panel (900 × 1100), from its centre.
    private const float TitleY = -470f;
    private const float ButtonY = 330f;

    public static void Register(World world)
    {
        Assets a = world.Assets;
        a.RegisterTemplate(UIManager.AimPopPath, BuildAimPop);
        a.RegisterTemplate(UIManager.GuidePopPath, BuildGuidePop);
        a.RegisterTemplate(UIManager.AdsPopPath, BuildAdsPop);
        a.RegisterTemplate(UIManager.WinPopPath, BuildWinPop);
        a.RegisterTemplate(UIManager.SharePopPath, BuildSharePop);
        a.RegisterTemplate(UIManager.LosePopPath, BuildLosePop);
        a.RegisterTemplate(PauseControl.PausePopPath, BuildPausePop);
        a.RegisterTemplate(PauseControl.QuitPopPath, BuildQuitPop);
        a.RegisterTemplate(ToastManager.TemplatePath, BuildToast);
        a.RegisterTemplate(KillToastManager.TemplatePath, BuildKillToast);
    }

    private static SceneObject BuildAimPop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "aimPop", "Art/UI/PanelSmall", -230f, UiText.Get("Aim", "本关目标"));
        Label aim = UiBuild.Text(w, "AimText", root.Transform, 0f, -50f, "", 60f, 760f, 140f);
        Label count = UiBuild.Text(w, "Countdown", root.Transform, 0f, 130f, "3", 150f, 300f, 190f, UiBuild.Steel);
        root.AddComponent<AimPop>(p =>
        {
            p.aimText = aim;
            p.countdownText = count;
        });
        return root;
    }

    private static SceneObject BuildGuidePop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "GuidePop", "Art/UI/Panel", TitleY, UiText.Get("GuideTitle", "新手指引"));
        UiBuild.Picture(w, "Picture", root.Transform, 0f, -130f, "Art/Field/Guide");
        // Sized so the Chinese line fits the panel on one line: at 50 px its last character wrapped alone.
        UiBuild.Text(w, "Info", root.Transform, 0f, 160f, UiText.Get("Guide", "按住主角，拖出路线，松手瞬闪斩敌！"), 44f, 830f, 180f);
        Button close = UiBuild.Button(w, "close", root.Transform, 0f, ButtonY + 20f, "Art/UI/ButtonGold", UiText.Get("GotIt", "开始挑战"));
        root.AddComponent<GuidePop>(p => p.close = close);
        return root;
    }

    private static SceneObject BuildAdsPop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "AdsPop", "Art/UI/Panel", TitleY, UiText.Get("PowerUp", "体力加成"));
        UiBuild.Picture(w, "Icon", root.Transform, 0f, -290f, "Art/UI/IconBolt", 150f, 150f);
        UiBuild.Text(w, "Info", root.Transform, 0f, -110f, UiText.Get("PowerUpInfo", "看一段视频，本局体力恢复更快"), 50f, 760f, 160f);
        Label count = UiBuild.Text(w, "countdown", root.Transform, 0f, 40f, "10", 110f, 260f, 140f, UiBuild.Steel);
        (Button bonus, Button start) = OfferButtons(w, root.Transform, UiText.Get("GetPowerUp", "领取加成"), 54f, "startBtn", UiText.Get("StartPlain", "直接开始"));
        root.AddComponent<AdsPop>(p =>
        {
            p.btn = bonus.Owner;
            p.countdown = count.Owner;
            p.startBtn = start.Owner;
        });
        return root;
    }

    /// <summary>An offer's two buttons: the video button "btn" (its caption clear of the video mark) and the late button below it.</summary>
    private static (Button Reward, Button Late) OfferButtons(World w, Transform root, string rewardCaption, float rewardFontSize, string lateName, string lateCaption)
    {
        Button reward = UiBuild.Button(w, "btn", root, 0f, 210f, "Art/UI/ButtonAd", rewardCaption, fontSize: rewardFontSize);
        reward.Transform.Find("Label")!.LocalPosition = new System.Numerics.Vector3(40f, 0f, 0f);
        Button late = UiBuild.Button(w, lateName, root, 0f, 400f, "Art/UI/Button", lateCaption);
        return (reward, late);
    }

    private static SceneObject BuildWinPop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "WinPop", "Art/UI/Panel", TitleY, UiText.Get("Win", "挑战成功"));
        UiBuild.Picture(w, "Star", root.Transform, 0f, -280f, "Art/UI/IconStar", 170f, 170f);
        (Label score, Label kill) = ResultLines(w, root.Transform, -80f);
        UiBuild.Text(w, "AllPassed", root.Transform, 0f, 170f, UiText.Get("AllPassed", "全部关卡已通关！"), 50f, 760f, 90f, UiBuild.Gold).Owner.SetActive(false);
        UiBuild.Button(w, "Next", root.Transform, 0f, ButtonY, "Art/UI/ButtonGold", UiText.Get("Next", "下一关"), "Art/UI/IconNext");
        UiBuild.Button(w, "Home", root.Transform, 0f, ButtonY, "Art/UI/Button", UiText.Get("Home", "主页"), "Art/UI/IconHome");
        SoundClip? leave = w.Assets.LoadClip(LeaveClip);
        root.AddComponent<WinPop>(p =>
        {
            p.score = score.Owner;
            p.kill = kill.Owner;
            p.startClip = leave;
        });
        return root;
    }

    private static SceneObject BuildSharePop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "SharePop", "Art/UI/Panel", TitleY, UiText.Get("Revive", "复活"));
        // One line in both languages: the English one wrapped at 50 px into the result lines below.
        UiBuild.Text(w, "Info", root.Transform, 0f, -330f, UiText.Get("ReviveInfo", "看一段视频，原地复活"), 44f, 830f, 100f);
        (Label score, Label kill) = ResultLines(w, root.Transform, -190f);
        // Low enough to clear the best-streak line above it, high enough to clear the revive button.
        Label count = UiBuild.Text(w, "countdown", root.Transform, 0f, 35f, "10", 130f, 260f, 160f, UiBuild.Steel);
        (Button revive, Button skip) = OfferButtons(w, root.Transform, UiText.Get("Revive", "复活"), 56f, "endBtn", UiText.Get("Skip", "跳过"));
        root.AddComponent<SharePop>(p =>
        {
            p.btn = revive.Owner;
            p.score = score.Owner;
            p.kill = kill.Owner;
            p.countdown = count.Owner;
            p.endBtn = skip.Owner;
        });
        return root;
    }

    private static SceneObject BuildLosePop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "LosePop", "Art/UI/Panel", TitleY, UiText.Get("Lose", "挑战失败"));
        (Label score, Label kill) = ResultLines(w, root.Transform, -200f);
        SceneObject records = BuildRecords(w, root.Transform);
        UiBuild.Button(w, "retry", root.Transform, 0f, 150f, "Art/UI/ButtonGold", UiText.Get("Retry", "再来一次"), "Art/UI/IconRetry");
        UiBuild.Button(w, "home", root.Transform, 0f, ButtonY, "Art/UI/Button", UiText.Get("Home", "主页"), "Art/UI/IconHome");
        SoundClip? leave = w.Assets.LoadClip(LeaveClip);
        root.AddComponent<LosePop>(p =>
        {
            p.score = score.Owner;
            p.kill = kill.Owner;
            p.startClip = leave;
            p.records = records;
        });
        return root;
    }

    // The endless records on the lose popup: three rows (time, score, streak), each the run's
    // figure over the best, with the new-best mark at its right; shown in endless mode only.
    public const float RecordsTopY = -345f;
    public const float RecordRowStep = 130f;
    public const float RecordBestGap = 52f;
    public const float NewBestX = 285f;
    public const float RecordsRunX = -90f;

    /// <summary>The rows' object names, top to bottom.</summary>
    public static readonly string[] RecordRows = ["Time", "Score", "Streak"];

    private static SceneObject BuildRecords(World w, Transform parent)
    {
        SceneObject records = UiBuild.Node(w, "Records", parent, 0f, 0f);
        for (int i = 0; i < RecordRows.Length; i++)
        {
            float y = RecordsTopY + i * RecordRowStep;
            SceneObject row = UiBuild.Node(w, RecordRows[i], records.Transform, 0f, y);
            // The score and streak rows show the popup's own result lines, moved up beside them.
            if (i == 0) UiBuild.Text(w, "Run", row.Transform, RecordsRunX, 0f, "", 58f, 620f, 90f);
            UiBuild.Text(w, "Best", row.Transform, RecordsRunX, RecordBestGap, "", 38f, 620f, 56f, UiBuild.Steel);
            Label mark = UiBuild.Text(w, "NewBest", row.Transform, NewBestX, 0f, UiText.Get("NewBest", "新高！"), 40f, 200f, 60f, UiBuild.Gold);
            mark.Wrap = false;
            mark.Owner.SetActive(false);
        }
        records.SetActive(false);
        return records;
    }

    // The pause panel: its three buttons stacked in the upper part of the large panel, the way back written below them.
    public const float ResumeY = -190f;
    public const float PauseButtonStep = 200f;
    public const float PauseHintY = 380f;

    private static SceneObject BuildPausePop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "PausePop", "Art/UI/Panel", TitleY, UiText.Get("PauseTitle", "已暂停"));
        Button resume = UiBuild.Button(w, "Resume", root.Transform, 0f, ResumeY, "Art/UI/ButtonGold", UiText.Get("Resume", "继续"), "Art/UI/IconNext");
        Button settings = UiBuild.Button(w, "Settings", root.Transform, 0f, ResumeY + PauseButtonStep, "Art/UI/Button", UiText.Get("Settings", "设置"), "Art/UI/IconSettings");
        Button home = UiBuild.Button(w, "Home", root.Transform, 0f, ResumeY + 2 * PauseButtonStep, "Art/UI/Button", UiText.Get("Home", "主页"), "Art/UI/IconHome");
        UiBuild.Text(w, "Hint", root.Transform, 0f, PauseHintY, UiText.Get("PauseHint", "按 Esc 或 P 继续"), 42f, 760f, 80f, UiBuild.Steel);
        root.AddComponent<PausePop>(p =>
        {
            p.resume = resume;
            p.settings = settings;
            p.home = home;
        });
        return root;
    }

    /// <summary>The quit question: the small panel, its two buttons side by side, smaller than the art so both fit inside its frame.</summary>
    public const float QuitButtonX = 190f;
    public const float QuitButtonY = 40f;
    public const float QuitButtonScale = 0.82f;

    private static SceneObject BuildQuitPop(World w)
    {
        SceneObject root = UiBuild.Popup(w, "QuitPop", "Art/UI/PanelSmall", -230f, UiText.Get("QuitTitle", "关闭游戏？"));
        Button quit = SmallButton(w, root.Transform, "Quit", -QuitButtonX, "Art/UI/Button", UiText.Get("Quit", "关闭"), "Art/UI/IconClose");
        Button cancel = SmallButton(w, root.Transform, "Cancel", QuitButtonX, "Art/UI/ButtonGold", UiText.Get("Cancel", "取消"), null);
        root.AddComponent<QuitPop>(p =>
        {
            p.quit = quit;
            p.cancel = cancel;
        });
        return root;
    }

    private static Button SmallButton(World w, Transform parent, string name, float x, string art, string caption, string? icon)
    {
        Button button = UiBuild.Button(w, name, parent, x, QuitButtonY, art, caption, icon, 48f * QuitButtonScale);
        button.Size *= QuitButtonScale;
        foreach (Transform child in button.Transform.Children)
        {
            child.LocalPosition *= QuitButtonScale;
            if (child.Owner.GetComponent<UiElement>() is UiElement part) part.Size *= QuitButtonScale;
        }
        return button;
    }

    private static (Label Score, Label Kill) ResultLines(World w, Transform parent, float y)
    {
        Label score = UiBuild.Text(w, "score", parent, 0f, y, "", 58f, 760f, 90f);
        Label kill = UiBuild.Text(w, "kill", parent, 0f, y + 100f, "", 58f, 760f, 90f);
        return (score, kill);
    }

    /// <summary>Notices sit in the lower third, clear of the HUD and of the kill banner.</summary>
    private static SceneObject BuildToast(World w)
    {
        Image pill = UiBuild.Picture(w, "Toast", null, UiBuild.ScreenW / 2f, 1480f, "Art/UI/Toast");
        UiBuild.Text(w, "Text", pill.Transform, 0f, 0f, "", 46f, 700f, 100f);
        pill.Owner.AddComponent<UiPresentation>();
        pill.Owner.AddComponent<ToastMotion>();
        return pill.Owner;
    }

    /// <summary>The kill-toast banner: its art scaled up by a fifth, so a long streak line fits with room at both ends.</summary>
    public static readonly Vector2 KillToastSize = new(860f, 221f);

    public const float KillToastFontSize = 66f;

    private static SceneObject BuildKillToast(World w)
    {
        // Sized for the longest announcement, "18连杀！瞬闪一流！", on one line: at the art's own
        // 700 px it wrapped, and its second line ran over the banner's lower rule.
        Image banner = UiBuild.Picture(w, "KillToast", null, UiBuild.ScreenW / 2f, 560f, "Art/UI/KillToast1", KillToastSize.X, KillToastSize.Y);
        Label text = UiBuild.Text(w, "Text", banner.Transform, 0f, 0f, "", KillToastFontSize, KillToastSize.X - 120f, 140f, UiBuild.SteelLight);
        text.Wrap = false;
        banner.Owner.AddComponent<UiPresentation>();
        banner.Owner.AddComponent<ToastMotion>(m => m.killToast = true);
        return banner.Owner;
    }
}
