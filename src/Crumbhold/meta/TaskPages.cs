using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One mission row of the task pages: score, description, progress, diamond reward and the claim button or claimed mark.</summary>
public class UIMissionItem : UiBehaviour
{
    public Text? TxtScore, TxtDesc, TxtProgress;
    public Slider? Slider;
    public UIShowItemBase? Diamond;
    public Button? BtnGet;
    public GameObject? GetObj;

    public MissionConfig? Config;
    public int Day;
    public Action<UIMissionItem>? CallBack;
    private bool m_Bound;

    public void Init(int day, MissionConfig config, Action<UIMissionItem>? callBack)
    {
        if (!m_Bound && BtnGet != null)
        {
            BtnGet.OnClick.AddListener(OnClickItem);
            m_Bound = true;
        }
        GameObject.SetActive(true);
        Day = day;
        Config = config;
        CallBack = callBack;
        if (TxtScore != null) Texts.Bind(TxtScore, SCORE_KEY).Set(SCORE_KEY, config.Exp);
        if (TxtDesc != null) ShowDescription(TxtDesc, config);
        int cur = config.CurValue;
        if (Slider != null) Slider.Value = config.Value > 0 ? cur / (float)config.Value : 1f;
        if (TxtProgress != null) TxtProgress.Value = cur.ToString(CultureInfo.InvariantCulture) + "/" + config.Value.ToString(CultureInfo.InvariantCulture);
        Diamond?.SetData(RewardItemType.Diamond, config.Diamond, null);
        bool claimed = config.IsGet;
        BtnGet?.GameObject.SetActive(!claimed && cur >= config.Value);
        GetObj?.SetActive(claimed);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_Bound = false;
    }

    public const string SCORE_KEY = "Txt_Task_ScoreValue";

    /// <summary>The translated description of a mission with its arguments; kinds 101 and 102 name their card.</summary>
    public static string Describe(MissionConfig config)
    {
        var (key, name) = DescriptionOf(config);
        if (key.Length == 0) return "";
        return config.MissionName switch
        {
            E_MissionName.通关章节 => Texts.Format(key, name),
            // the goal counts: "Log in 1 day" beside "Log in 3 days"
            E_MissionName.使用角色 => Texts.Of(key, config.Value, new object?[] { config.Value, name }),
            _ => Texts.Of(key, config.Value, new object?[] { config.Value, config.NeedValue }),
        };
    }

    /// <summary>Shows a mission's description on a label that follows the language, names included.</summary>
    public static void ShowDescription(Text text, MissionConfig config)
    {
        var (key, name) = DescriptionOf(config);
        var label = Texts.Bind(text, "");
        if (key.Length == 0) { text.Value = ""; return; }
        switch (config.MissionName)
        {
            case E_MissionName.通关章节: label.Set(key, name); break;
            case E_MissionName.使用角色: label.SetCount(key, config.Value, name); break;
            default: label.SetCount(key, config.Value, config.NeedValue); break;
        }
    }

    /// <summary>The mission's description key and, for kinds naming a card, that card's name as a key argument.</summary>
    private static (string Key, MetaUi.KeyText? Name) DescriptionOf(MissionConfig config)
    {
        string key = MissionData_SO.Instance?.GetMissionData(config.MissionName)?.description ?? "";
        if (key.Length == 0) return ("", null);
        var db = GameData.Instance;
        string name = "";
        switch (config.MissionName)
        {
            case E_MissionName.使用角色:
                if (db != null) foreach (var c in db.AllCharacter) if (c.CardNumber == config.NeedValue) { name = c.ItemName; break; }
                return (key, new MetaUi.KeyText(name));
            case E_MissionName.通关章节:
                if (db != null) foreach (var d in db.AllDifficulty) if (d.Level == config.NeedValue) { name = d.ItemName; break; }
                return (key, new MetaUi.KeyText(name));
            default:
                return (key, null);
        }
    }

    public void RefreshUI()
    {
        if (Config != null) Init(Day, Config, CallBack);
    }

    public MissionConfig? GetMissionConfig() => Config;
    public int GetDay() => Day;

    public void OnClickItem() => CallBack?.Invoke(this);
}

/// <summary>The rows of a mission list, made from a row template once and reused from one build to the next.</summary>
public static class MissionRows
{
    public const float ROW_HEIGHT = 112;
    private const float CELL_SCALE = 0.75f;
    private static readonly Color SCORE_COLOR = PageTheme.SCORE;

    /// <summary>
    /// The list of a task page and its hidden row: the diamond reward, the description over its progress bar (and
    /// the task score it gives), and the claim button or the claimed mark in one place.
    /// </summary>
    public static (UIMissionItem Row, Transform Parent) BuildList(PageNode popup, int rows, bool scores)
    {
        var list = popup.Column("Missions", 8).Height(rows * ROW_HEIGHT + (rows - 1) * 8);
        var rowNode = list.Row("MissionItem", PageTheme.GAP, 10, TextAnchor.MiddleLeft, PageTheme.Row).Height(ROW_HEIGHT);
        var row = rowNode.GameObject.AddComponent<UIMissionItem>();
        // the reward cell at three quarters of its size
        var slot = rowNode.Stack("DiamondSlot").Size(UIShowItemBase.CELL.X * CELL_SCALE, UIShowItemBase.CELL.Y * CELL_SCALE);
        row.Diamond = UIShowItemBase.Build(slot.Transform, "Diamond");
        PageNode.Of(row.Diamond).Pin(TextAnchor.MiddleCenter, UIShowItemBase.CELL.X, UIShowItemBase.CELL.Y);
        row.Diamond.RectTransform.LocalScale = new Vector3(CELL_SCALE, CELL_SCALE, 1f);

        var info = rowNode.Column("Info", 6, 0, TextAnchor.MiddleLeft).Grow(1, 0);
        row.TxtDesc = info.Value("TxtDesc", PageTheme.Small.Sized(22).With(PageTheme.TEXT).With(TextAnchor.MiddleLeft) with { Wrap = true });
        var progress = info.Row("Progress", 8, 0, TextAnchor.MiddleLeft);
        var bar = progress.Stack("Bar").Size(250, 26);
        row.Slider = Ui.Slider(bar.Transform, "Slider");
        PageNode.Of(row.Slider).Fill();
        row.Slider.Interactable = false;
        row.Slider.HandleRect?.GameObject.SetActive(false);
        row.TxtProgress = bar.Value("TxtProgress", PageTheme.Value.Sized(20));
        PageNode.Of(row.TxtProgress).Fill();
        row.TxtProgress.RaycastTarget = false;
        if (scores) row.TxtScore = progress.Value("TxtScore", PageTheme.Value.Sized(20).With(SCORE_COLOR));

        var claim = rowNode.Stack("Claim").Size(120, 60);
        row.BtnGet = claim.Button("BtnGet", "Txt_Task_Get", PageTheme.Primary.Sized(120, 60));
        PageNode.Of(row.BtnGet).Fill();
        var got = claim.Label("GetObj", "Txt_Task_Got", PageTheme.Small.With(new Color(0.6f, 0.9f, 0.6f)) with { Wrap = false });
        PageNode.Of(got).Fill();
        got.RaycastTarget = false;
        row.GetObj = got.GameObject;
        rowNode.Hidden();
        return (row, list.Transform);
    }

    public static void Build(List<UIMissionItem> items, UIMissionItem? template, Transform? parent, List<MissionConfig> missions, int day, Action<UIMissionItem> claim)
    {
        for (int i = 0; i < items.Count; i++) items[i].GameObject.SetActive(false);
        if (template == null || parent == null) return;
        for (int i = 0; i < missions.Count; i++)
        {
            if (i >= items.Count)
            {
                var copy = EngineObject.Instantiate(template.GameObject, parent).GetComponent<UIMissionItem>()!;
                items.Add(copy);
            }
            items[i].Init(day, missions[i], claim);
        }
    }
}

/// <summary>
/// The new-player task page: one tab per new-player day (days not reached are locked), the missions of the
/// chosen day, and the task score with its bar and eight boxes that open at fixed scores.
/// </summary>
/// <summary>
/// A page of mission rows that reads its missions again after a client message, listened to while the page is
/// enabled; a claim on a row goes to the page's own handler.
/// </summary>
public abstract class TaskPage : UIMenuBase
{
    public UIMissionItem? ItemTemplate;
    public Transform? ItemParent;
    public Button? CloseButton;
    public readonly List<UIMissionItem> Items = new();
    private EventCallBack<object?>? m_OnMessage;
    protected Action<UIMissionItem>? m_Claim;

    /// <summary>The client message after which the page reads its missions again.</summary>
    protected abstract ClientListenerType RefreshMessage { get; }

    protected abstract void OnRefreshMessage(object? arg);

    /// <summary>
    /// Claims a row's mission: its claimed mark, its diamonds and what the page counts for the claim reach the
    /// disk in one write; then the row shows it and the page's message tells who listens.
    /// </summary>
    protected void ClaimMission(UIMissionItem row)
    {
        var m = row.GetMissionConfig();
        if (m == null || !m.IsClaimable) return;
        var save = SaveManager.Instance;
        if (save == null) { Log.Error("mission claim: no profile"); return; }
        using (save.OneWrite())
        {
            m.IsGet = true;
            CurrentSettings.Instance?.UpdateCurrency(m.Diamond);
            CountClaim(m, row, save);
        }
        row.RefreshUI();
        ClientMsgListener.SendMessage(RefreshMessage, null);
    }

    /// <summary>What the page counts for a claim, inside the claim's write.</summary>
    protected abstract void CountClaim(MissionConfig mission, UIMissionItem row, SaveManager save);

    /// <summary>A task page's template up to its title: the backdrop and the popup the rest stands in.</summary>
    protected static (GameObject Go, T Page, PageNode Panel) StartTemplate<T>(MenuType type, string titleKey) where T : TaskPage, new()
    {
        var (go, page, root) = PageBuilder.Page<T>(type);
        root.Backdrop();
        var panel = root.Popup(600);
        panel.Label("Title", titleKey, PageTheme.Title);
        return (go, page, panel);
    }

    /// <summary>The end of a task page's template: the list of mission rows (with their scores or not) and Close.</summary>
    protected static void EndTemplate(TaskPage page, PageNode panel, int rows, bool scores)
    {
        var (row, list) = MissionRows.BuildList(panel, rows, scores);
        page.ItemTemplate = row;
        page.ItemParent = list;
        page.CloseButton = panel.Button("Close", "Txt_Task_Close", PageTheme.Cancel);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnMessage = null;
        m_Claim = null;
    }

    protected override void OnEnable()
    {
        m_OnMessage ??= OnRefreshMessage;
        ClientMsgListener.AddListener(RefreshMessage, m_OnMessage);
    }

    protected override void OnDisable()
    {
        if (m_OnMessage != null) ClientMsgListener.RemoveListener(RefreshMessage, m_OnMessage);
    }
}

public class MenuNewPlayerTask : TaskPage
{
    /// <summary>The score at which each box opens.</summary>
    public static readonly int[] Scores = { 100, 200, 300, 400, 500, 700, 1200, 1400 };
    public const string DAY_KEY = "Txt_Task_Day";
    public const int DAYS = 7;

    public Text? TxtScore;
    public Slider? SliderScore;
    public UISelectButton?[] Btns = Array.Empty<UISelectButton?>();
    public GameObject?[] LockBtns = Array.Empty<GameObject?>();
    public Image?[] BoxItems = Array.Empty<Image?>();
    /// <summary>Box pictures: 0 score not reached, 1 reached and unopened, 2 opened.</summary>
    public Sprite?[] SpBoxItems = Array.Empty<Sprite?>();

    public int CurSelect;

    /// <summary>
    /// The template: title, the days' tabs (a lock over a day not reached), the task score with its bar, the
    /// boxes with the score each opens at, the day's missions and Close.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, p) = StartTemplate<MenuNewPlayerTask>(MenuType.MenuNewPlayerTask, "Txt_Task_NewPlayer");
        var tabs = p.Row("Days", 6);
        page.Btns = new UISelectButton?[DAYS];
        page.LockBtns = new GameObject?[DAYS];
        var tabStyle = PageTheme.Tab.Sized(74, 56) with { Label = PageTheme.Tab.Label.Sized(20) };
        for (int i = 0; i < DAYS; i++)
        {
            var tab = tabs.Button("Day" + (i + 1).ToString(CultureInfo.InvariantCulture), DAY_KEY, tabStyle);
            // seven tabs share the popup's width: a narrow margin round each label
            tab.GameObject.GetComponent<HorizontalLayoutGroup>()!.Padding = new RectOffset(4, 4, 4, 4);
            var select = tab.GameObject.AddComponent<UISelectButton>();
            select.bg = tab.GameObject.GetComponent<Image>();
            select.text = tab.GetComponentInChildren<Text>();
            MetaUi.LabelOf(tab).Set(DAY_KEY, i + 1);
            select.colorBg = new[] { PageTheme.TAB, PageTheme.SELECTED };
            page.Btns[i] = select;
            var mark = PageBuilder.On(tab.RectTransform).Image("Lock", PageTheme.DIM, SpriteShape.RoundedBox, 0, 0);
            PageNode.Of(mark).Fill();
            page.LockBtns[i] = mark.GameObject;
        }
        var score = p.Row("Score", PageTheme.GAP);
        score.Label("ScoreLabel", "Txt_Task_Score", PageTheme.Small with { Wrap = false });
        page.TxtScore = score.Value("TxtScore");
        var barBox = score.Stack("ScoreBar").Size(360, 26);
        page.SliderScore = Ui.Slider(barBox.Transform, "SliderScore");
        PageNode.Of(page.SliderScore).Fill();
        page.SliderScore.Interactable = false;
        page.SliderScore.HandleRect?.GameObject.SetActive(false);

        page.SpBoxItems = new Sprite?[]
        {
            Sprite.Create("task_box_closed", SpriteShape.RoundedBox, 54, 54, new Color(0.4f, 0.42f, 0.48f)),
            Sprite.Create("task_box_ready", SpriteShape.RoundedBox, 54, 54, new Color(1f, 0.78f, 0.25f)),
            Sprite.Create("task_box_open", SpriteShape.RoundedBox, 54, 54, new Color(0.3f, 0.6f, 0.4f)),
        };
        page.BoxItems = new Image?[Scores.Length];
        var boxes = p.Row("Boxes", 8, 0, TextAnchor.UpperCenter);
        for (int i = 0; i < Scores.Length; i++)
        {
            // each box with the score it opens at under it
            var cell = boxes.Column("BoxCell" + i.ToString(CultureInfo.InvariantCulture), 2).Width(60);
            var box = cell.IconButton("Box" + i.ToString(CultureInfo.InvariantCulture), SpriteShape.RoundedBox, PageTheme.SmallButton.With(Color.White), 60);
            // the box is its own picture
            box.Transform.Find("Icon")?.GameObject.SetActive(false);
            var image = box.GameObject.GetComponent<Image>()!;
            image.Sprite = page.SpBoxItems[0];
            page.BoxItems[i] = image;
            var threshold = cell.Value("Threshold", PageTheme.Value.Sized(16));
            threshold.Value = Scores[i].ToString(CultureInfo.InvariantCulture);
        }
        EndTemplate(page, p, 4, true);
        return go;
    }
    protected override ClientListenerType RefreshMessage => ClientListenerType.UpgradeMissionExp;

    protected override void OnRefreshMessage(object? arg) => UpgradeMissionExp(arg);

    public override void Setup()
    {
        base.Setup();
        for (int i = 0; i < Btns.Length; i++)
        {
            int index = i;
            Btns[i]?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickBtns(index));
        }
        for (int i = 0; i < BoxItems.Length; i++)
        {
            int index = i;
            BoxItems[i]?.GetComponent<Button>()?.OnClick.AddListener(() => OnClickBoxItem(index));
        }
        CloseButton?.OnClick.AddListener(UIResponse_Close);
        m_Claim = OnClickMissionItem;
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
        CurSelect = DaysReached() - 1;
        for (int i = 0; i < LockBtns.Length; i++)
        {
            bool locked = i > CurSelect;
            LockBtns[i]?.SetActive(locked);
            if (i < Btns.Length) Btns[i]?.SetInteractable(!locked);
        }
        InitBtns();
        SetSelect();
        InitScore();
    }

    /// <summary>Calendar days since registration, counting the day of registration, at most the number of new-player days.</summary>
    public static int DaysReached()
    {
        int days = MissionData_SO.Instance?.NewPlayerMissionConfig.Count ?? 0;
        long registered = SaveManager.Instance?.RegisterTime ?? 0;
        int reached = MissionData_SO.DaysSinceRegistration(registered) + 1;
        return Math.Max(1, Math.Min(reached, days));
    }

    public void InitBtns()
    {
        for (int i = 0; i < Btns.Length; i++)
        {
            var tab = Btns[i];
            if (tab == null) continue;
            if (tab.text != null) Texts.Bind(tab.text, DAY_KEY).Set(DAY_KEY, i + 1);
            tab.SetImgVisible(false);
        }
    }

    public void SetSelect()
    {
        for (int i = 0; i < Btns.Length; i++) Btns[i]?.SetState(i == CurSelect ? 1 : 0);
        InitMission(CurSelect);
    }

    public void InitMission(int day)
    {
        var db = MissionData_SO.Instance;
        var missions = db != null && day >= 0 && day < db.NewPlayerMissionConfig.Count ? db.NewPlayerMissionConfig[day].missions : new List<MissionConfig>();
        MissionRows.Build(Items, ItemTemplate, ItemParent, missions, day, m_Claim ??= OnClickMissionItem);
    }

    /// <summary>The bar's value for a score: each box owns an equal eighth, filled by the score between its threshold and the one before.</summary>
    public static float ScoreBar(int score)
    {
        int n = Scores.Length;
        int reached = 0;
        for (int i = 0; i < n; i++) if (score >= Scores[i]) reached++;
        float bottom, span;
        if (reached == 0) { bottom = 0; span = Scores[0]; }
        else if (reached < n) { bottom = Scores[reached - 1]; span = Scores[reached] - Scores[reached - 1]; }
        else { bottom = score; span = 100; }
        return reached / (float)n + (score - bottom) / span / n;
    }

    public void InitScore()
    {
        int s = SaveManager.Instance?.NewTaskScore ?? 0;
        if (TxtScore != null) TxtScore.Value = s.ToString(CultureInfo.InvariantCulture);
        if (SliderScore != null) SliderScore.Value = ScoreBar(s);
        InitBoxItems();
    }

    public void InitBoxItems()
    {
        int s = SaveManager.Instance?.NewTaskScore ?? 0;
        var save = SaveManager.Instance;
        for (int i = 0; i < BoxItems.Length && i < Scores.Length; i++)
        {
            var box = BoxItems[i];
            if (box == null) continue;
            int picture = s < Scores[i] ? 0 : save != null && save.GetNewTaskBoxState(i) ? 2 : 1;
            if (picture < SpBoxItems.Length) box.Sprite = SpBoxItems[picture];
        }
    }

    public void OnClickBtns(int Index)
    {
        if (Index == CurSelect) return;
        CurSelect = Index;
        SetSelect();
    }

    /// <summary>Claims a mission: its diamonds, the claimed mark, its task score, and the day's report.</summary>
    public void OnClickMissionItem(UIMissionItem missionItem) => ClaimMission(missionItem);

    protected override void CountClaim(MissionConfig mission, UIMissionItem row, SaveManager save)
    {
        save.NewTaskScore = Saturating.Add(save.NewTaskScore, mission.Exp, "new task score");
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.完成本日任务, 1, row.GetDay(), 0);
    }

    /// <summary>Opens a reached box once (its rewards credited); a box not reached or already opened is only previewed.</summary>
    public void OnClickBoxItem(int Index)
    {
        var save = SaveManager.Instance;
        var db = MissionData_SO.Instance;
        if (save == null || db == null || Index < 0 || Index >= Scores.Length || Index >= db.NewPlayerMissionDatas.Count) return;
        var rewards = db.NewPlayerMissionDatas[Index];
        var ui = UIManagers.Instance;
        if (save.NewTaskScore < Scores[Index] || save.GetNewTaskBoxState(Index))
        {
            var preview = rewards.GetGoods();
            ui?.AddOverlayMenu<UIMenuGetGoods>(MenuType.MenuGetGoods, page => page.SetTypeId(GetGoodsType.SeeGoods, preview));
            return;
        }
        GoodsItem[] got;
        // the opened mark and what the box gives reach the disk in one write
        using (save.OneWrite())
        {
            save.SetNewTaskBoxState(Index);
            got = rewards.AddGoods();
        }
        InitScore();
        ui?.AddOverlayMenu<UIMenuGetGoods>(MenuType.MenuGetGoods, page => page.SetTypeId(GetGoodsType.GetGoods, got));
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeMissionProgress, null);
    }

    public void UpgradeMissionExp(object? arg)
    {
        InitScore();
        InitMission(CurSelect);
    }
}

/// <summary>The daily task page: the daily missions with their claims.</summary>
public class MenuDailyTask : TaskPage
{
    /// <summary>The template: title, the daily missions and Close.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, p) = StartTemplate<MenuDailyTask>(MenuType.MenuDailyTask, "Txt_Task_Daily");
        EndTemplate(page, p, 6, false);
        return go;
    }

    public override void Setup()
    {
        base.Setup();
        CloseButton?.OnClick.AddListener(UIResponse_Close);
    }

    protected override ClientListenerType RefreshMessage => ClientListenerType.UpgradeDailyTask;

    protected override void OnRefreshMessage(object? arg) => UpgradeDailyTask(arg);

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
        InitMission();
    }

    public void InitMission()
    {
        var missions = MissionData_SO.Instance?.DailyMissionConfig ?? new List<MissionConfig>();
        MissionRows.Build(Items, ItemTemplate, ItemParent, missions, 0, m_Claim ??= OnClickMissionItem);
    }

    public void OnClickMissionItem(UIMissionItem missionItem) => ClaimMission(missionItem);

    protected override void CountClaim(MissionConfig mission, UIMissionItem row, SaveManager save)
        => MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.完成所有每日任务, 1, 0, 0);

    public void UpgradeDailyTask(object? arg) => InitMission();
}
