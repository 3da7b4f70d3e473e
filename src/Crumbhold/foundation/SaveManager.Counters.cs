using Crumbhold.Engine;

namespace Crumbhold;

// The named stored counters of the profile: each accessor reads or writes the store directly.
public partial class SaveManager
{
    public int EquipId { get => Prefs.GetInt("EquipId", 1); set => Prefs.SetInt("EquipId", value); }
    public long FreeTime { get => StoredValues.GetLong("FreeTime"); set => StoredValues.SetLong("FreeTime", value); }
    public long GameExitTime { get => StoredValues.GetLong("GameExitTime"); set => StoredValues.SetLong("GameExitTime", value); }
    public int ShopTimes { get => Prefs.GetInt("ShopTimes", 0); set => Prefs.SetInt("ShopTimes", value); }
    /// <summary>The game speeds the control screen offers; a stored speed is one of them.</summary>
    public static readonly float[] OfferedSpeeds = { 1, 2, 3 };
    private float m_LoggedSpeed = 1f;

    /// <summary>The chosen game speed; a stored value that is no offered speed (NaN, infinite, 0, negative, huge) reads as 1.</summary>
    public float GameSpeed
    {
        get
        {
            float stored = Prefs.GetFloat("GameSpeed", 1f);
            for (int i = 0; i < OfferedSpeeds.Length; i++) if (OfferedSpeeds[i] == stored) return stored;
            // the stored value is kept; one line per bad value, not one per read
            if (!m_LoggedSpeed.Equals(stored))
            {
                m_LoggedSpeed = stored;
                Log.Warn("stored: GameSpeed " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no game speed; 1 is used");
            }
            return 1f;
        }
        set => Prefs.SetFloat("GameSpeed", value);
    }
    public float SaveGolds { get => Prefs.GetFloat("SaveGolds", 0f); set => Prefs.SetFloat("SaveGolds", value); }
    public int BuyGoldsLevel { get => Prefs.GetInt("BuyGoldsLevel", 0); set => Prefs.SetInt("BuyGoldsLevel", value); }
    public int PassLevelRewardIndex { get => Prefs.GetInt("PassLevelRewardIndex", 0); set => Prefs.SetInt("PassLevelRewardIndex", value); }
    public int NewTaskScore { get => Prefs.GetInt("NewTaskScore", 0); set => Prefs.SetInt("NewTaskScore", value); }
    /// <summary>The registration time (Unix seconds, 0 while not stamped). A stored time before any possible first
    /// launch (damaged, or edited) reads as this launch's time with one line; the first menu entry stamps it anew.</summary>
    public long RegisterTime
    {
        get
        {
            long stored = StoredValues.GetLong("RegisterTime");
            if (stored == 0 || stored >= EARLIEST_LAUNCH) return stored;
            if (m_LaunchTime == 0) m_LaunchTime = ExtensionsStatic.GetTimestampSeconds();
            if (m_LoggedRegister != stored)
            {
                m_LoggedRegister = stored;
                Log.Warn("stored: RegisterTime " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is before any possible first launch; this launch's day is used");
            }
            return m_LaunchTime;
        }
        set => StoredValues.SetLong("RegisterTime", value);
    }
    /// <summary>No registration time is stored, or only one before any possible first launch.</summary>
    public bool RegisterTimeMissing { get { long stored = StoredValues.GetLong("RegisterTime"); return stored == 0 || stored < EARLIEST_LAUNCH; } }
    /// <summary>The earliest time a first launch can have (2020-01-01 UTC, before the game existed).</summary>
    public const long EARLIEST_LAUNCH = 1577836800;
    private long m_LaunchTime, m_LoggedRegister;
    public int DailyRefresh { get => Prefs.GetInt("DailyRefresh", 0); set => Prefs.SetInt("DailyRefresh", value); }
    public int LoginDays { get => Prefs.GetInt("LoginDays", 0); set => Prefs.SetInt("LoginDays", value); }
    public int EnterGameTimes { get => Prefs.GetInt("EnterGameTimes", 0); set => Prefs.SetInt("EnterGameTimes", value); }
    public int MaxWave { get => Prefs.GetInt("MaxWave", 0); set => Prefs.SetInt("MaxWave", value); }
    public bool TeachProp { get => StoredValues.GetFlag("TeachProp"); set => StoredValues.SetFlag("TeachProp", value); }

    public long ShopTime1 { get => StoredValues.GetLong("ShopTime1"); set => StoredValues.SetLong("ShopTime1", value); }
    public long ShopTime2 { get => StoredValues.GetLong("ShopTime2"); set => StoredValues.SetLong("ShopTime2", value); }
    public int LoginReward { get => Prefs.GetInt("LoginReward", 0); set => Prefs.SetInt("LoginReward", value); }
    public bool TeachStart { get => StoredValues.GetFlag("TeachStart"); set => StoredValues.SetFlag("TeachStart", value); }
    public bool TeachFail { get => StoredValues.GetFlag("TeachFail"); set => StoredValues.SetFlag("TeachFail", value); }
    public bool TeachWin { get => StoredValues.GetFlag("TeachWin"); set => StoredValues.SetFlag("TeachWin", value); }

    public bool GetNewTaskBoxState(int Index) => StoredValues.GetFlag("NewTaskBoxState" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetNewTaskBoxState(int Index) => Prefs.SetInt("NewTaskBoxState" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);

    // --- daily counters, cleared by the daily refresh ---------------------------------------------

    public int Day_EnterGame { get => Prefs.GetInt("Day_EnterGame", 0); set => Prefs.SetInt("Day_EnterGame", value); }
    public int Day_PassGame { get => Prefs.GetInt("Day_PassGame", 0); set => Prefs.SetInt("Day_PassGame", value); }
    public int Day_EnterRoleUI { get => Prefs.GetInt("Day_EnterRoleUI", 0); set => Prefs.SetInt("Day_EnterRoleUI", value); }
    public int Day_PassGameTimes { get => Prefs.GetInt("Day_PassGameTimes", 0); set => Prefs.SetInt("Day_PassGameTimes", value); }
    public int Day_BuyBox { get => Prefs.GetInt("Day_BuyBox", 0); set => Prefs.SetInt("Day_BuyBox", value); }
    public int Day_EnterEquipUI { get => Prefs.GetInt("Day_EnterEquipUI", 0); set => Prefs.SetInt("Day_EnterEquipUI", value); }
    public int Day_LevelUpRole { get => Prefs.GetInt("Day_LevelUpRole", 0); set => Prefs.SetInt("Day_LevelUpRole", value); }
    public int Day_LevelUpEquipNot { get => Prefs.GetInt("Day_LevelUpEquipNot", 0); set => Prefs.SetInt("Day_LevelUpEquipNot", value); }
    public int Day_LevelUpRoleNot { get => Prefs.GetInt("Day_LevelUpRoleNot", 0); set => Prefs.SetInt("Day_LevelUpRoleNot", value); }
    public int Day_FailGameTimes { get => Prefs.GetInt("Day_FailGameTimes", 0); set => Prefs.SetInt("Day_FailGameTimes", value); }

    public void ClearDayData()
    {
        Day_EnterGame = 0;
        Day_PassGame = 0;
        Day_EnterRoleUI = 0;
        Day_PassGameTimes = 0;
        Day_BuyBox = 0;
        Day_EnterEquipUI = 0;
        Day_LevelUpRole = 0;
        Day_LevelUpEquipNot = 0;
        Day_LevelUpRoleNot = 0;
        Day_FailGameTimes = 0;
    }

    // --- per-card keys (the card's ItemName followed by a suffix) --------------------------------

    public void UpdateLockState(string name, int value) => Prefs.SetInt(name + "_LOCK", value);

    public int GetLockState(string name) => Prefs.GetInt(name + "_LOCK", 0);

    /// <summary>Keeps the highest level reached with the card.</summary>
    public void UpdateCharacterMaxLevel(string name, int level)
    {
        if (level > Prefs.GetInt(name + "_Level", -1)) Prefs.SetInt(name + "_Level", level);
    }

    /// <summary>Keeps the highest endless difficulty and, for it, the highest level.</summary>
    public void UpdateEndLessMaxLevel(string name, int level, int Diff)
    {
        int d = Prefs.GetInt(name + "_EndLessDiff", -1);
        int l = Prefs.GetInt(name + "_EndLessLevel", -1);
        if (d < Diff || (d == Diff && l < level))
        {
            Prefs.SetInt(name + "_EndLessDiff", Diff);
            Prefs.SetInt(name + "_EndLessLevel", level);
        }
    }

    public void SaveCardLevelUp(string name, int level) => Prefs.SetInt(name + "_LevelUp", level);

    public void SaveIntKeyValueData(string key, int value) => Prefs.SetInt(key, value);
}
