using System.Runtime.InteropServices;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The Douyin mini-game hooks: recording, sharing and the sidebar scene. The platform is not there on this
/// build, so its calls do nothing or answer a constant; the listener and the launch check remain.
/// </summary>
public static class DYMgr
{
    public const string LAUNCH_FROM = "launchFrom", HOMEPAGE = "homepage", LOCATION = "location", SIDEBAR_CARD = "sidebar_card";

    public static string recordPath = "";
    public static Action<bool>? OnShowCallback;

    /// <summary>The device's operating-system text (tests replace it).</summary>
    public static Func<string> OperatingSystemText = () => RuntimeInformation.OSDescription;

    public static void StartRecord()
    {
        if (OperatingSystemText().Contains("iOS", StringComparison.Ordinal)) Log.Info("StartRecord  System is IOS..............");
    }

    public static void StopRecord() { }
    public static void StarkShare(bool isVideo) { }
    public static void CreateShortcut() { }

    /// <summary>Answers at once: the sidebar scene cannot be used here.</summary>
    public static void CheckDYSceneCanUse(Action<bool>? callback) => callback?.Invoke(false);

    /// <summary>Never answers.</summary>
    public static void NavigateToScene(Action<bool>? callback) { }

    public static bool CheckIsSibeBarInGame() => false;

    /// <summary>Keeps one listener; <paramref name="isAdd"/> does not matter, and a null clears it.</summary>
    public static void SetListener(Action<bool>? callback, bool isAdd) => OnShowCallback = callback;

    /// <summary>The platform's on-show notification: tells the listener whether the game was launched from the sidebar.</summary>
    public static void OnShowOneParam(IReadOnlyDictionary<string, object?>? param)
    {
        bool fromSidebar = Is(param, LAUNCH_FROM, HOMEPAGE) || Is(param, LOCATION, SIDEBAR_CARD);
        OnShowCallback?.Invoke(fromSidebar);
    }

    private static bool Is(IReadOnlyDictionary<string, object?>? param, string key, string expected)
        => param != null && param.TryGetValue(key, out var v) && v != null && string.Equals(v.ToString(), expected, StringComparison.Ordinal);
}
