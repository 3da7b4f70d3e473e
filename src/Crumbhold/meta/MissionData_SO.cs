using System.Globalization;
using System.Text.Json.Serialization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The mission kinds: the event that advances a mission.</summary>
public enum E_MissionName
{
    None = 0,
    通关章节 = 101,
    使用角色 = 102,
    开启宝箱 = 103,
    装满武器 = 104,
    装备升级 = 105,
    装满装备 = 106,
    角色升级 = 107,
    达到闪避 = 108,
    达到暴击 = 109,
    达到最大生命值 = 110,
    达到元素伤害 = 111,
    达到生命再生 = 112,
    砍树 = 113,
    击杀怪物 = 114,
    获得建筑物 = 115,
    以1生命过小关 = 116,
    完成本日任务 = 999,
    每日登录 = 1001,
    使用不同角色 = 1002,
    角色提升 = 1003,
    完成所有每日任务 = 1999,
}

/// <summary>How a report's value is compared with a mission's operand: the tutorial's comparisons, by the same numbers.</summary>
public enum E_MissionOperate
{
    等于 = OperateType.等于,
    大于 = OperateType.大于,
    小于 = OperateType.小于,
    大于等于 = OperateType.大于等于,
    小于等于 = OperateType.小于等于,
    不等于 = OperateType.不等于,
    区间内 = OperateType.区间内,
}

/// <summary>
/// One mission: designer fields and its stored state. The progress, the claimed flag and the remembered
/// parameter are read from and written to the stored preferences at every use, never kept here.
/// </summary>
public class MissionConfig
{
    public E_MissionName MissionName;
    public int missionID;
    public int Exp;
    public int Diamond;
    public int Value;
    public E_MissionOperate OperateType;
    public int NeedValue;

    // The keys are fixed by the id; made once so that a report during a wave builds no strings.
    private string? m_ValueKey, m_GetKey, m_ParamKey;
    private string ValueKey => m_ValueKey ??= "MissionConfig" + missionID.ToString(CultureInfo.InvariantCulture);
    private string GetKey => m_GetKey ??= "MissionIsGet" + missionID.ToString(CultureInfo.InvariantCulture);
    private string ParamKey => m_ParamKey ??= "MissionParam" + missionID.ToString(CultureInfo.InvariantCulture);

    [JsonIgnore]
    public int CurValue { get => Prefs.GetInt(ValueKey, 0); set => Prefs.SetInt(ValueKey, value); }

    [JsonIgnore]
    public bool IsGet { get => Prefs.GetInt(GetKey, 0) == 1; set => Prefs.SetInt(GetKey, value ? 1 : 0); }

    [JsonIgnore]
    public string CurParam { get => Prefs.GetString(ParamKey, ""); set => Prefs.SetString(ParamKey, value ?? ""); }

    /// <summary>Complete and not yet claimed.</summary>
    [JsonIgnore]
    public bool IsClaimable => !IsGet && CurValue >= Value;

    /// <summary>
    /// Whether a report may still advance this mission; the login and different-character kinds remember
    /// the report's parameter here, before the comparison and the claimed test are made.
    /// </summary>
    public bool CheckParam(int Param)
    {
        if (CurValue >= Value) return false;
        switch (MissionName)
        {
            case E_MissionName.使用不同角色:
            {
                string stored = CurParam;
                if (ListHolds(stored, Param)) return false;
                CurParam = stored + "#" + Param.ToString(CultureInfo.InvariantCulture);
                return true;
            }
            case E_MissionName.每日登录:
            {
                int day = int.TryParse(CurParam, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int d) ? d : 0;
                if (day == Param) return false;
                CurParam = Param.ToString(CultureInfo.InvariantCulture);
                return true;
            }
            default:
                return true;
        }
    }

    // Entries between "#" that do not parse (the empty first one, an outside edit) are skipped.
    private static bool ListHolds(string list, int value)
    {
        var rest = list.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('#');
            var entry = cut < 0 ? rest : rest[..cut];
            if (int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n == value) return true;
            if (cut < 0) return false;
            rest = rest[(cut + 1)..];
        }
    }

    public void Clear()
    {
        CurValue = 0;
        IsGet = false;
        CurParam = "";
    }
}

/// <summary>The missions of one new-player day.</summary>
public class NewMissionConfig
{
    public List<MissionConfig> missions = new();
}

/// <summary>The description of one mission kind: a text key whose translation takes the row's arguments.</summary>
public class MissionData
{
    public E_MissionName MissionName;
    public string description = "";
}

/// <summary>
/// The mission database, a data singleton: the new-player missions by day (day 0 is the day of
/// registration), the task-score box rewards, the daily missions and the kinds' descriptions. Every
/// subsystem reports progress through <see cref="UpdateMissionProgress"/>.
/// </summary>
public class MissionData_SO : SignletonsDataBase<MissionData_SO>
{
    public List<NewMissionConfig> NewPlayerMissionConfig = new();
    public List<RewardItemData> NewPlayerMissionDatas = new();
    public List<MissionConfig> DailyMissionConfig = new();
    public List<MissionData> missionDatas = new();

    private bool m_Checked;

    /// <summary>The shared database, checked once when first reached.</summary>
    public static new MissionData_SO? Instance
    {
        get
        {
            var db = SignletonsDataBase<MissionData_SO>.Instance;
            if (db != null && !db.m_Checked) db.DropBadMissions();
            return db;
        }
        set => SignletonsDataBase<MissionData_SO>.Instance = value;
    }

    /// <summary>
    /// Leaves out, with a log line each, a mission whose kind is unknown and the later of two missions
    /// with one id (their stored state would be shared).
    /// </summary>
    public void DropBadMissions()
    {
        m_Checked = true;
        var seen = new HashSet<int>();
        for (int d = 0; d < NewPlayerMissionConfig.Count; d++)
            if (NewPlayerMissionConfig[d]?.missions != null) Drop(NewPlayerMissionConfig[d].missions, seen, "day " + d.ToString(CultureInfo.InvariantCulture));
            else NewPlayerMissionConfig[d] = new NewMissionConfig();
        DailyMissionConfig ??= new List<MissionConfig>();
        Drop(DailyMissionConfig, seen, "daily");
        NewPlayerMissionDatas ??= new List<RewardItemData>();
        missionDatas ??= new List<MissionData>();
    }

    private static void Drop(List<MissionConfig> list, HashSet<int> seen, string where)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            string? why = m == null ? "is empty"
                : !Enum.IsDefined(m.MissionName) || m.MissionName == E_MissionName.None ? "has the unknown kind " + ((int)m.MissionName).ToString(CultureInfo.InvariantCulture)
                : !seen.Add(m.missionID) ? "repeats an id"
                : null;
            if (why == null) continue;
            Log.Error("mission " + (m?.missionID.ToString(CultureInfo.InvariantCulture) ?? "?") + " (" + where + ") " + why + "; left out");
            list.RemoveAt(i--);
        }
    }

    /// <summary>Local calendar days from the registration date to today; a registration date later than
    /// today (a clock set back) counts as today, so it opens no later newcomer day.</summary>
    public static int DaysSinceRegistration(long registered)
        => Math.Max(0, ExtensionsStatic.LocalDaysAfter(ExtensionsStatic.GetTimestampSeconds(), registered));

    /// <summary>The one entry for mission progress: <paramref name="num"/> is added to each mission of the
    /// kind that the report may advance, <paramref name="NeedNum"/> is compared with its operand, and
    /// <paramref name="Param"/> is what the login and different-character kinds remember.</summary>
    public void UpdateMissionProgress(E_MissionName Type, int num, int NeedNum, int Param)
    {
        long registered = SaveManager.Instance?.RegisterTime ?? 0;
        int days = DaysSinceRegistration(registered);
        int open = Math.Min(days + 1, NewPlayerMissionConfig.Count);
        for (int d = 0; d < open; d++)
        {
            var missions = NewPlayerMissionConfig[d].missions;
            for (int i = 0; i < missions.Count; i++) Step(missions[i], Type, num, NeedNum, Param);
        }
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeMissionProgress, null);
        for (int i = 0; i < DailyMissionConfig.Count; i++) Step(DailyMissionConfig[i], Type, num, NeedNum, Param);
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeDailyTask, null);
    }

    private static void Step(MissionConfig m, E_MissionName type, int num, int needNum, int param)
    {
        if (m.MissionName != type) return;
        if (!m.CheckParam(param)) return;
        if (!Compare(needNum, m.OperateType, m.NeedValue, 0)) return;
        if (m.IsGet) return;
        int value = m.CurValue + num;
        if (value > m.Value) value = m.Value;
        m.CurValue = value;
    }

    /// <summary>Reports the local run's stats to the reach-a-stat kinds, in their fixed order.</summary>
    public void CheckMissionGameEffect()
    {
        var effects = PlayerManager.ins.GetMyPlayer()?.RunData?.Effects;
        if (effects == null) return;
        UpdateMissionProgress(E_MissionName.达到闪避, 1, Stat(effects, "stat_dodge"), 0);
        UpdateMissionProgress(E_MissionName.达到暴击, 1, Stat(effects, "stat_crit_chance"), 0);
        UpdateMissionProgress(E_MissionName.达到最大生命值, 1, Stat(effects, "stat_max_hp"), 0);
        UpdateMissionProgress(E_MissionName.达到元素伤害, 1, Stat(effects, "stat_elemental_damage"), 0);
        UpdateMissionProgress(E_MissionName.达到生命再生, 1, Stat(effects, "stat_hp_regeneration"), 0);
        var structures = ExtensionsStatic.GetEffect<List<StructureEffect>>(effects, "structures");
        UpdateMissionProgress(E_MissionName.获得建筑物, 1, structures?.Count ?? 0, 0);
    }

    private static int Stat(Dictionary<string, object> effects, string key)
        => effects.TryGetValue(key, out var v) && v is int i ? i : 0;

    public MissionData? GetMissionData(E_MissionName MissionName)
    {
        for (int i = 0; i < missionDatas.Count; i++)
            if (missionDatas[i].MissionName == MissionName) return missionDatas[i];
        return null;
    }

    /// <summary>A report's value against a mission's operand; the range test's upper bound is <paramref name="value2"/>.</summary>
    public static bool Compare(int value0, E_MissionOperate operate, int value1, int value2)
        => TeachLogic.Compare(value0, (OperateType)operate, value1, value2);

    /// <summary>Clears every daily mission; the new-player missions keep their state.</summary>
    public void ClearDailyTask()
    {
        for (int i = 0; i < DailyMissionConfig.Count; i++) DailyMissionConfig[i].Clear();
    }
}
