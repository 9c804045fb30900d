using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The popup host of the game scene: clones the six in-match popups under "Canvas/Pop". Each
/// popup runs and closes itself; the host keeps no record of what is open.
/// </summary>
public sealed class UIManager : Behaviour
{
    public const string PopLayerPath = "Canvas/Pop";
    public const string LosePopPath = "Prefabs/Pop/LosePop";
    public const string SharePopPath = "Prefabs/Pop/SharePop";
    public const string AimPopPath = "Prefabs/Pop/aimPop";
    public const string WinPopPath = "Prefabs/Pop/WinPop";
    public const string GuidePopPath = "Prefabs/Pop/GuidePop";
    public const string AdsPopPath = "Prefabs/Pop/AdsPop";

    private SceneObject? _canvasPop;
    private Template? _losePop;
    private Template? _sharePop;
    private Template? _aimPop;
    private Template? _winPop;
    private Template? _guidePop;
    private Template? _adsPop;

    // Loaded at creation: the match controller asks for its first popup in its own
    // before-first-frame step, which may run before ours.
    protected override void OnCreated()
    {
        _canvasPop = World.Find(PopLayerPath);
        _losePop = Assets.LoadTemplate(LosePopPath);
        _sharePop = Assets.LoadTemplate(SharePopPath);
        _aimPop = Assets.LoadTemplate(AimPopPath);
        _winPop = Assets.LoadTemplate(WinPopPath);
        _guidePop = Assets.LoadTemplate(GuidePopPath);
        _adsPop = Assets.LoadTemplate(AdsPopPath);
    }

    public void AdsPopShow() => Show(_adsPop, AdsPopPath);

    public void AimPopShow(int type, int num) => Show(_aimPop, AimPopPath)?.GetComponent<AimPop>()?.ShowAim(type, num);

    public void GuidePopShow() => Show(_guidePop, GuidePopPath);

    public void WinPopShow() => Show(_winPop, WinPopPath);

    public void SharePopShow() => Show(_sharePop, SharePopPath);

    public void LosePanelShow() => Show(_losePop, LosePopPath);

    private SceneObject? Show(Template? template, string path)
    {
        _canvasPop ??= World.Find(PopLayerPath);
        if (template is null || _canvasPop is null)
        {
            Log.Error("弹窗无法显示：" + path);
            return null;
        }
        return World.Clone(template, _canvasPop.Transform);
    }
}
