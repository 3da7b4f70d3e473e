using Crumbhold.Engine;

namespace Crumbhold;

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

/// <summary>The rank page as the menu stack knows it by its type: every button closes it.</summary>
public class MenuWeChatRank : WeChatRank
{
    public override void Setup()
    {
        base.Setup();
        foreach (var b in GetComponentsInChildren<Button>(true)) b.OnClick.AddListener(CloseRank);
    }
}
