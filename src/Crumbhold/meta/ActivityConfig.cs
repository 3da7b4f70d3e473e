using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One activity of the activities tab: its identity (the stem of its stored key), name, tries a day and rewards.</summary>
public class ActivityConfig
{
    public const string KEY_PREFIX = "Activity_";
    public const int DAILY_CHALLENGE_ID = 0, DAILY_CHALLENGE_TIMES = 3;
    public const string DAILY_CHALLENGE_NAME = "每日挑战";

    public int Id;
    public string Name = "";
    public int MaxDayTimes;
    public int[] rewardTypes = Array.Empty<int>();
    public int[] rewards = Array.Empty<int>();

    /// <summary>The daily challenge, the one activity: three tries a day, golds, diamonds and stamina as its kinds of reward.</summary>
    public static ActivityConfig DailyChallenge() => new()
    {
        Id = DAILY_CHALLENGE_ID,
        Name = DAILY_CHALLENGE_NAME,
        MaxDayTimes = DAILY_CHALLENGE_TIMES,
        rewardTypes = new[] { (int)RewardItemType.Golds, (int)RewardItemType.Diamond, (int)RewardItemType.Strength },
    };

    public string DayTimesKey => KEY_PREFIX + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Tries left today; a day with nothing stored yet has them all.</summary>
    public int GetDayTimes() => Prefs.GetInt(DayTimesKey, MaxDayTimes);

    public void SetDayTimes(int value) => Prefs.SetInt(DayTimesKey, Math.Max(0, value));

    /// <summary>The daily refresh gives every activity its tries back.</summary>
    public static void ResetDayTimes()
    {
        var challenge = DailyChallenge();
        challenge.SetDayTimes(challenge.MaxDayTimes);
    }
}
