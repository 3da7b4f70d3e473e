using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Values read back from the stored profile and run that the game counts, steps or indexes by: out-of-range
/// ones are brought into range with one "stored:" line each, so a hand-edited or damaged file never hangs
/// or throws. A run whose wave cannot exist is not mended: the caller sets it aside.
/// </summary>
public static class StoredRanges
{
    /// <summary>Highest run level a snapshot may hold: the experience a level needs grows with its square and must stay an int.</summary>
    public const int MAX_LEVEL = 10000;

    /// <summary>Brings the profile's level tables, balances and counts into range (the stored text stays until the next save).</summary>
    public static void Mend(PlayerSave save)
    {
        save.HomeLevels = Levels(save.HomeLevels, 6, "HomeLevels");
        save.WeaponLevels = Levels(save.WeaponLevels, 48, "WeaponLevels");
        save.MinerLevels = Levels(save.MinerLevels, 6, "MinerLevels");
        save.GoldsNumber = Count(save.GoldsNumber, "GoldsNumber");
        save.DiamondNumber = Count(save.DiamondNumber, "DiamondNumber");
        save.StrengthNumber = Count(save.StrengthNumber, "StrengthNumber");
        save.DiamondCollect = Count(save.DiamondCollect, "DiamondCollect");
        save.MiddleCurrencyNumber = Count(save.MiddleCurrencyNumber, "MiddleCurrencyNumber");
        save.HighCurrencyNumber = Count(save.HighCurrencyNumber, "HighCurrencyNumber");
        save.CurrentPassEx = Count(save.CurrentPassEx, "CurrentPassEx");
        foreach (var debris in save.WeaponDebries) debris.Count = Count(debris.Count, "WeaponDebries " + debris.Name);
    }

    /// <summary>A balance or count of 0 or more: one below 0 reads as 0, with one line.</summary>
    public static int Count(int value, string name)
    {
        if (value >= 0) return value;
        Log.Warn("stored: " + name + " " + Num(value) + " is below 0; 0 is used");
        return 0;
    }

    /// <summary>Brings the run's amounts and level tables into range; the reason the run cannot be resumed, or null.</summary>
    public static string? Mend(GameSave save)
    {
        if (save.GameWave < 0) return "its wave " + Num(save.GameWave) + " is below 0";
        if (save.NumberofWaves < 0) return "its number of waves " + Num(save.NumberofWaves) + " is below 0";
        if (save.CurrentLevel < 0 || save.CurrentLevel > MAX_LEVEL)
        {
            int level = Math.Clamp(save.CurrentLevel, 0, MAX_LEVEL);
            Log.Warn("stored: CurrentLevel " + Num(save.CurrentLevel) + " is out of range; " + Num(level) + " is used");
            save.CurrentLevel = level;
        }
        save.GameGold = Amount(save.GameGold, "GameGold");
        save.Wood = Amount(save.Wood, "Wood");
        save.CurrentXp = Amount(save.CurrentXp, "CurrentXp");
        save.GameCombatTime = Amount(save.GameCombatTime, "GameCombatTime");
        save.HomeLevels = Levels(save.HomeLevels, 6, "HomeLevels");
        save.WeaponLevels = Levels(save.WeaponLevels, 48, "WeaponLevels");
        save.MinerLevels = Levels(save.MinerLevels, 6, "MinerLevels");
        return null;
    }

    /// <summary>A finite amount of 0 or more: NaN, infinities and values below 0 give 0 (the run's experience is capped on resume).</summary>
    public static float Amount(float value, string name)
    {
        if (value >= 0 && float.IsFinite(value)) return value;
        Log.Warn("stored: " + name + " " + value.ToString(CultureInfo.InvariantCulture) + " is out of range; 0 is used");
        return 0f;
    }

    /// <summary>A level table with no entry below 0 (a missing table is a table of zeros of its usual length).</summary>
    public static int[] Levels(int[]? levels, int length, string name)
    {
        if (levels == null)
        {
            Log.Warn("stored: " + name + " is missing; zeros are used");
            return new int[length];
        }
        int mended = 0;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] < 0) { levels[i] = 0; mended++; }
        if (mended > 0) Log.Warn("stored: " + name + " had " + Num(mended) + " levels below 0; they are 0");
        return levels;
    }

    // The out-of-range value last reported per key, so a page that reads one every frame logs it once.
    private static readonly Dictionary<string, int> s_Reported = new();

    /// <summary>
    /// A stored integer that a page uses as an index or a level: a value outside [min, max] (an outside edit, an
    /// older build) reads as the nearest end, with one log line per key. The stored value itself is kept.
    /// </summary>
    public static int GetInRange(string key, int defaultValue, int min, int max)
    {
        int v = Prefs.GetInt(key, defaultValue);
        return InRange(key, v, min, max);
    }

    /// <summary>Brings a value read from <paramref name="key"/> into [min, max], logging the first time the key is out of range.</summary>
    public static int InRange(string key, int value, int min, int max)
    {
        if (value >= min && value <= max) return value;
        int clamped = value < min ? min : max;
        if (!s_Reported.TryGetValue(key, out int reported) || reported != value)
        {
            s_Reported[key] = value;
            Log.Warn("stored: " + key + " " + value.ToString(CultureInfo.InvariantCulture) + " is outside "
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture)
                + "; read as " + clamped.ToString(CultureInfo.InvariantCulture));
        }
        return clamped;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
