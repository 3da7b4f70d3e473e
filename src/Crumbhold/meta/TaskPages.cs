using System.Globalization;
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
        if (TxtScore != null) TxtScore.Value = "X" + config.Exp.ToString(CultureInfo.InvariantCulture);
        if (TxtDesc != null) TxtDesc.Value = Describe(config);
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

    /// <summary>The translated description of a mission with its arguments; kinds 101 and 102 name their card.</summary>
    public static string Describe(MissionConfig config)
    {
        string key = MissionData_SO.Instance?.GetMissionData(config.MissionName)?.description ?? "";
        if (key.Length == 0) return "";
        var db = GameData.Instance;
        switch (config.MissionName)
        {
            case E_MissionName.使用角色:
            {
                string name = "";
                if (db != null) foreach (var c in db.AllCharacter) if (c.CardNumber == config.NeedValue) { name = ExtensionsStatic.GetTranslation(c.ItemName); break; }
                return ExtensionsStatic.GetTranslation(key, config.Value, name);
            }
            case E_MissionName.通关章节:
            {
                string name = "";
                if (db != null) foreach (var d in db.AllDifficulty) if (d.Level == config.NeedValue) { name = ExtensionsStatic.GetTranslation(d.ItemName); break; }
                return ExtensionsStatic.GetTranslation(key, name);
            }
            default:
                return ExtensionsStatic.GetTranslation(key, config.Value, config.NeedValue);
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
public class MenuNewPlayerTask : UIMenuBase
{
    /// <summary>The score at which each box opens.</summary>
    public static readonly int[] Scores = { 100, 200, 300, 400, 500, 700, 1200, 1400 };

    public Text? TxtScore;
    public Slider? SliderScore;
    public UISelectButton?[] Btns = Array.Empty<UISelectButton?>();
    public GameObject?[] LockBtns = Array.Empty<GameObject?>();
    public Image?[] BoxItems = Array.Empty<Image?>();
    /// <summary>Box pictures: 0 score not reached, 1 reached and unopened, 2 opened.</summary>
    public Sprite?[] SpBoxItems = Array.Empty<Sprite?>();
    public UIMissionItem? ItemTemplate;
    public Transform? ItemParent;
    public Button? CloseButton;

    public int CurSelect;
    public readonly List<UIMissionItem> Items = new();
    private EventCallBack<object?>? m_OnExp;
    private Action<UIMissionItem>? m_Claim;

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

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnExp = null;
        m_Claim = null;
    }

    protected override void OnEnable()
    {
        m_OnExp ??= UpgradeMissionExp;
        ClientMsgListener.AddListener(ClientListenerType.UpgradeMissionExp, m_OnExp);
    }

    protected override void OnDisable()
    {
        if (m_OnExp != null) ClientMsgListener.RemoveListener(ClientListenerType.UpgradeMissionExp, m_OnExp);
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
            if (tab.text != null) tab.text.Value = ExtensionsStatic.GetTranslation("Txt_Task_Day", i + 1);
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
    public void OnClickMissionItem(UIMissionItem missionItem)
    {
        var m = missionItem.GetMissionConfig();
        if (m == null || !m.IsClaimable) return;
        var save = SaveManager.Instance;
        if (save == null) { Log.Error("mission claim: no profile"); return; }
        // the claimed mark, its diamonds and its score reach the disk in one write
        using (save.OneWrite())
        {
            m.IsGet = true;
            CurrentSettings.Instance?.UpdateCurrency(m.Diamond);
            save.NewTaskScore = Saturating.Add(save.NewTaskScore, m.Exp, "new task score");
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.完成本日任务, 1, missionItem.GetDay(), 0);
        }
        missionItem.RefreshUI();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeMissionExp, null);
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
public class MenuDailyTask : UIMenuBase
{
    public UIMissionItem? ItemTemplate;
    public Transform? ItemParent;
    public Button? CloseButton;
    public readonly List<UIMissionItem> Items = new();
    private EventCallBack<object?>? m_OnDaily;
    private Action<UIMissionItem>? m_Claim;

    public override void Setup()
    {
        base.Setup();
        CloseButton?.OnClick.AddListener(UIResponse_Close);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnDaily = null;
        m_Claim = null;
    }

    protected override void OnEnable()
    {
        m_OnDaily ??= UpgradeDailyTask;
        ClientMsgListener.AddListener(ClientListenerType.UpgradeDailyTask, m_OnDaily);
    }

    protected override void OnDisable()
    {
        if (m_OnDaily != null) ClientMsgListener.RemoveListener(ClientListenerType.UpgradeDailyTask, m_OnDaily);
    }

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

    public void OnClickMissionItem(UIMissionItem missionItem)
    {
        var m = missionItem.GetMissionConfig();
        if (m == null || !m.IsClaimable) return;
        var save = SaveManager.Instance;
        if (save == null) { Log.Error("mission claim: no profile"); return; }
        // the claimed mark and its diamonds reach the disk in one write
        using (save.OneWrite())
        {
            m.IsGet = true;
            CurrentSettings.Instance?.UpdateCurrency(m.Diamond);
            MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.完成所有每日任务, 1, 0, 0);
        }
        missionItem.RefreshUI();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeDailyTask, null);
    }

    public void UpgradeDailyTask(object? arg) => InitMission();
}
