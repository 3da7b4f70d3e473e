using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The entry to the ad networks (least form). No network is reached: a rewarded ad is simulated as a success
/// after a short real-time wait and logged as simulated; every other format shows nothing.
/// </summary>
public static class AdMgrHelper
{
    public const int BANNER = 1, FULL_SCREEN = 2, REWARDED = 3, INTERSTITIAL = 4, SPLASH = 5, NATIVE = 6;

    /// <summary>Real seconds a simulated rewarded ad takes.</summary>
    public static float SimulatedAdSeconds = 0.5f;

    /// <summary>Whether the next simulated rewarded ads succeed (tests turn it off to see the failure road).</summary>
    public static bool SimulateSuccess = true;

    private const string CHARACTERS = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>Shows an ad of a format (1 banner … 6 native); answers whether one was shown.</summary>
    public static bool ShowAD(int type, Action? successCall, Action? failCall, Action? showCall)
    {
        if (type != REWARDED)
        {
            if (type >= BANNER && type <= NATIVE) Log.Info("ad of format " + type + " not shown (no ad network)");
            return false;
        }
        showCall?.Invoke();
        bool success = SimulateSuccess;
        Timer.Register(SimulatedAdSeconds, () =>
        {
            Log.Info(success ? "simulated rewarded ad: success" : "simulated rewarded ad: failed");
            if (success) successCall?.Invoke(); else failCall?.Invoke();
        }, useRealTime: true);
        return true;
    }

    /// <summary>The unit id of one rewarded-ad offer: Unix seconds and a random count of characters.</summary>
    public static string GetRondomCharacters(int mix, int max)
    {
        var sb = new StringBuilder();
        sb.Append(ExtensionsStatic.GetTimestampSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        int n = RandomSource.Range(mix, max);
        for (int i = 0; i < n; i++) sb.Append(CHARACTERS[RandomSource.Range(0, CHARACTERS.Length)]);
        return sb.ToString();
    }
}

/// <summary>Game events for the analytics services (least form: logged).</summary>
public static class Reporter
{
    public static readonly List<(string Name, string Label)> Sent = new();

    public static void Event(string name, string label)
    {
        Sent.Add((name, label));
        Log.Info("report " + name + " " + label);
    }
}

/// <summary>The maker's analytics (least form: logged).</summary>
public static class KestrinManager
{
    public static void ReporterRewardAd(string videoName, int type, string UnitId)
        => Log.Info("reward ad " + videoName + " step " + type + " " + (type <= 2 ? "video" : UnitId));
}

/// <summary>Screen recording of a mini-game platform; nothing to do on this platform.</summary>
public static class DYMgr
{
    public static void StartRecord() { }
    public static void StopRecord() { }
}

/// <summary>Share-to-revive of a mini-game platform; its initialisation does nothing here.</summary>
public class WXShare : Behaviour
{
    public void Init(int shareCount, Action action) { }
}
