using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The smaller stored values of the player: name, first-start flag, verification, tickets, records.</summary>
public sealed class SaveData
{
    public static readonly SaveData ins = new();

    public string PlayerName { get => Prefs.GetString("PlayerName", ""); set => Prefs.SetString("PlayerName", value); }
    public bool NewPlayer { get => StoredValues.GetFlag("NewPlayer"); set => StoredValues.SetFlag("NewPlayer", value); }
    /// <summary>The real-name check passed (any stored value above 0).</summary>
    public bool IsRealNameOK { get => Prefs.GetInt("RealName", 0) > 0; set => StoredValues.SetFlag("RealName", value); }
    public string IdentityCard { get => Prefs.GetString("IdentityCard", ""); set => Prefs.SetString("IdentityCard", value); }
    // counts a page shows and spends: a negative stored count reads as 0
    public int MixModeTicket { get => StoredRanges.GetInRange("MixModeTicket", 1, 0, int.MaxValue); set => Prefs.SetInt("MixModeTicket", value); }
    public int MixModeAdNum { get => StoredRanges.GetInRange("MixModeAdNum", 0, 0, int.MaxValue); set => Prefs.SetInt("MixModeAdNum", value); }
    public int NewDifficulty { get => Prefs.GetInt("NewDifficulty", 0); set => Prefs.SetInt("NewDifficulty", value); }
    public int CurCharacterId { get => Prefs.GetInt("CurCharacterId", 1001); set => Prefs.SetInt("CurCharacterId", value); }

    public int GetDifficultyMaxLevel(int difficultyLevel) => Prefs.GetInt("DifficultyMaxLevel_" + difficultyLevel.ToString(CultureInfo.InvariantCulture), 0);

    public void SetDifficultyMaxLevel(int difficultyLevel, int Value) => Prefs.SetInt("DifficultyMaxLevel_" + difficultyLevel.ToString(CultureInfo.InvariantCulture), Value);

    public int GetWeaponOrPropLockAdNum(string Name) => Prefs.GetInt("WeaponOrPropLock_" + Name, 0);

    public void SetWeaponOrPropLockAdNum(string Name, int Value) => Prefs.SetInt("WeaponOrPropLock_" + Name, Value);

    /// <summary>
    /// The birth date in an ID number (year from index 6, month from 10, day from 12); the current local
    /// time when the number is too short or the date is not valid.
    /// </summary>
    public DateTime GetBirthTime(string card)
    {
        if (card != null && card.Length >= 14)
        {
            string text = card.Substring(6, 4) + "-" + card.Substring(10, 2) + "-" + card.Substring(12, 2);
            if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var birth)) return birth;
        }
        return DeviceClock.LocalNow;
    }

    /// <summary>Whole years of the verified player at <paramref name="now"/>.</summary>
    public int GetAge(DateTime now)
    {
        var birth = GetBirthTime(IdentityCard);
        int age = now.Year - birth.Year;
        if (now.Month < birth.Month || (now.Month == birth.Month && now.Day < birth.Day)) age--;
        return age;
    }

    /// <summary>An adult may always play; a minor only from 20:00 to 20:59 on a configured day.</summary>
    public bool InPlayGameTime()
    {
        var now = DeviceClock.LocalNow;
        if (GetAge(now) > 17) return true;
        string today = now.ToString("MM-dd", CultureInfo.InvariantCulture);
        var days = ClientStaticConfig.Instance.ChildrenProtectionDay;
        return days != null && days.Contains(today) && now.Hour == 20;
    }
}
