using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The main menu page (least form: its first-login-of-the-day step).</summary>
public class MenuUI : UIMenuBase
{
    public const string LAST_FIRST_LOGIN_KEY = "LastFirstLoginTime";

    /// <summary>
    /// On the first opening of a calendar day the day's rewarded-ad count starts again; in every case the
    /// ads are paused while that count has reached the configured limit.
    /// </summary>
    public static void TodayFirstLogin()
    {
        string today = DeviceClock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (Prefs.GetString(LAST_FIRST_LOGIN_KEY, "") != today)
        {
            Prefs.SetString(LAST_FIRST_LOGIN_KEY, today);
            Prefs.SetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 0);
        }
        Advertisement.NOAD = Prefs.GetInt(EventHelper.WATCH_REWARD_PROGRESS_KEY, 0) >= ClientStaticConfig.Instance.PauseADNumber;
    }
}
