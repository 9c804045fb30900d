using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The level map: one numbered button per row of the level table, in a scrolling list.</summary>
public sealed class LevelSelectPanel : Behaviour
{
    public const string TemplatePath = "Prefabs/Dlg/levelSelectPanel";
    public const string LevelTemplatePath = "Prefabs/Dlg/Level";
    public const string ContentPath = "Scroll View/Viewport/Content";

    private int _levelNum;
    private Template? _levelObj;
    private SceneObject? _content;

    protected override void OnCreated()
    {
        _levelObj = Assets.LoadTemplate(LevelTemplatePath);
        _content = Transform.Find(ContentPath)?.Owner;
        _levelNum = LevelDataManager.Instance.LevelDataList.Count;
    }

    protected override void OnStart()
    {
        if (_levelObj is null || _content is null) return;
        for (int i = 1; i <= _levelNum; i++)
        {
            SceneObject button = World.Clone(_levelObj, _content.Transform);
            button.Name = i.ToString(CultureInfo.InvariantCulture);
            // Its look now, so the map's first frame already shows which levels are open.
            button.GetComponent<LevelSelect>()?.TakeLook();
        }
    }
}

/// <summary>A level button: open, finished or locked from the stored progress; a tap plays an open level.</summary>
public sealed class LevelSelect : Behaviour
{
    public const string NumName = "num";
    public const string FinishTextName = "FinishText";

    public bool isSelect;
    public Sprite? levelBG;

    private Image? image;
    private Label? _finishText;
    private bool _looked;

    protected override void OnCreated()
    {
        image = GetComponent<Image>();
        GetComponent<Button>()?.AddListener(Selected);
        _finishText = Transform.Find(FinishTextName)?.Owner.GetComponent<Label>();
    }

    protected override void OnStart() => TakeLook();

    /// <summary>Decides whether the level is open and shows it; the name must be set by then. Runs once.</summary>
    internal void TakeLook()
    {
        if (_looked) return;
        _looked = true;
        Transform? parent = Transform.Parent;
        if (parent is not null && parent.ChildCount > 0 && parent.GetChild(0).Owner.Name == Owner.Name) isSelect = true;
        else isSelect = GameMainManager.Instance.MaxLevelNum >= Number;
        ShowLevelNum();
        CheckFinish();
    }

    private int Number => int.TryParse(Owner.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private void ShowLevelNum()
    {
        if (!isSelect) return;
        if (image is not null) image.OverrideSprite = levelBG;
        Transform? num = Transform.Find(NumName);
        if (num is null) return;
        num.Owner.SetActive(true);
        Label? label = num.Owner.GetComponent<Label>();
        if (label is not null) label.Text = Owner.Name;
    }

    private void CheckFinish()
    {
        if (Number < GameMainManager.Instance.MaxLevelNum) _finishText?.Owner.SetActive(true);
    }

    public void Selected()
    {
        if (!isSelect)
        {
            ToastManager.Instance.Show(UiText.Get("LevelLocked", "通过上一关后开启"));
            return;
        }
        Log.Info("点击了");
        GameMainManager.Instance.SetCurrentLevelNum(Number);
        SceneFadeInOut.Request(World, GameScenes.Match);
    }
}

/// <summary>
/// A scroll list's bar: the thumb's length is the part of the content in view and its place how
/// far the list is scrolled; with nothing to scroll the bar is hidden.
/// </summary>
public sealed class ScrollBar : Behaviour
{
    /// <summary>The thumb never gets shorter than this, so it stays easy to see.</summary>
    public const float MinThumb = 60f;

    public ScrollList? list;
    public RawImage? thumb;

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (list is null || thumb is null || GetComponent<RawImage>() is not RawImage track) return;
        float view = list.Size.Y;
        bool scrolls = list.MaxScroll > 0.5f && list.ContentHeight > 0f;
        track.Enabled = scrolls;
        thumb.Enabled = scrolls;
        if (!scrolls) return;
        float length = MathF.Max(MinThumb, view * view / list.ContentHeight);
        float travel = view - length;
        float top = -view / 2f + travel * (list.Scroll / list.MaxScroll);
        thumb.Size = new System.Numerics.Vector2(thumb.Size.X, length);
        thumb.Transform.LocalPosition = new System.Numerics.Vector3(0f, top + length / 2f, 0f);
    }
}
