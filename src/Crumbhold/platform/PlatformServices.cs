using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The ad system's start-up: reads the ad part of the configuration once per process.</summary>
public static class ADMgr
{
    private static bool s_Initialised;

    public static bool Initialised => s_Initialised;

    /// <summary>Sets up the ad units the configuration names; later calls after a successful one do nothing.</summary>
    public static void InitSDK(string jsonConfig)
    {
        if (s_Initialised) return;
        if (string.IsNullOrEmpty(jsonConfig))
        {
            Log.Warn("ad system not started: no configuration text");
            return;
        }
        s_Initialised = true;
        Log.Info("ad system started: no ad network is reached, rewarded ads are simulated");
    }

    /// <summary>Forgets the start-up (tests start over).</summary>
    public static void Reset() => s_Initialised = false;
}

/// <summary>What the ad units report back: banners shown and closed move every page aside.</summary>
public static class ADMgrListener
{
    public static void OnADShow(int format)
    {
        if (format == AdMgrHelper.BANNER) ClientMsgListener.SendMessage(ClientListenerType.BannerChange, true);
    }

    public static void OnADClose(int format)
    {
        if (format == AdMgrHelper.BANNER) ClientMsgListener.SendMessage(ClientListenerType.BannerChange, false);
    }
}

/// <summary>The ad voucher counters: finished ads towards the next voucher, and vouchers held.</summary>
public static class GGJmanager
{
    public static int AdTimes { get => Prefs.GetInt("ADTIMES", 0); set => Prefs.SetInt("ADTIMES", value); }
    public static int GgjNum { get => Prefs.GetInt("GGJNUM", 0); set => Prefs.SetInt("GGJNUM", value); }
}

/// <summary>Features of a mini-game platform; on this platform none is there.</summary>
public static class DYMgr
{
    public static Action<bool>? OnShowCallback;

    public static void CheckDYSceneCanUse(Action<bool>? callback) => callback?.Invoke(false);
    public static void NavigateToScene(Action<bool>? callback) { }
    public static bool CheckIsSibeBarInGame() => false;
    public static void StarkShare(bool isVideo) { }
    public static void StartRecord() { }
    public static void StopRecord() { }
}

/// <summary>
/// The distribution channel's account services. This build's channel has no account SDK: its login
/// completes at once and loads the boot scene, so the privacy scene is always left once agreed.
/// </summary>
public static class SDKManager
{
    /// <summary>The scene a completed login loads (the second of the build).</summary>
    public static string BootScene = "Boot";

    /// <summary>Starts the channel login; here it completes at once.</summary>
    public static bool LoginAccount(Action? success, Action<int, string>? fail)
    {
        Log.Info("channel login: none needed, the boot scene loads");
        success?.Invoke();
        SceneManager.LoadSceneDeferred(BootScene);
        return true;
    }

    /// <summary>The player accepted the privacy policy: tell the channel and start the login.</summary>
    public static void OnUserAgreed()
    {
        LoginAccount(null, null);
    }

    /// <summary>Leaves the application (closes the window).</summary>
    public static void ExitGame()
    {
        Log.Info("exit requested");
        Screen.Quit();
    }
}

/// <summary>The real-name page: an overlay that only closes (no check is made on this platform).</summary>
public class MenuRealName : UIMenuBase
{
    public override void Setup()
    {
        base.Setup();
        foreach (var b in GetComponentsInChildren<Button>(true)) b.OnClick.AddListener(UIResponse_Close);
    }
}

/// <summary>The rank page: an overlay that only closes.</summary>
public class MenuWeChatRank : UIMenuBase
{
    public override void Setup()
    {
        base.Setup();
        foreach (var b in GetComponentsInChildren<Button>(true)) b.OnClick.AddListener(UIResponse_Close);
    }
}
