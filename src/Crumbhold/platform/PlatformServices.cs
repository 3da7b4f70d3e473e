using Crumbhold.Engine;

namespace Crumbhold;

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
