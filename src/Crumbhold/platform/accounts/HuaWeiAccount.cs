using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// The Huawei account holder, only in the Huawei channel: records the login once and leaves the privacy
/// scene for the boot scene; in any other channel it removes itself when created.
/// </summary>
public sealed class HuaWeiAccount : Behaviour, IJavaMessageReceiver
{
    public const string OPPO_PRIVARY_KEY = "OppoPrivary";
    public const float LOGIN_SECONDS = 2f;

    public static HuaWeiAccount? ins;

    public JavaClass? _huaweiAccount;
    public bool m_IsDebug;
    public bool isLogining;
    public bool isLoginSuccess;

    protected override void Awake()
    {
        if (DevConfig.DownloadSources != DevConfig.HUAWEI)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        ins = this;
        GameObject.DontDestroyOnLoad(GameObject);
        m_IsDebug = AndroidJava.IsDebugBuild;
        try
        {
            var activity = AndroidJava.CurrentActivity;
            _huaweiAccount = AndroidJava.FindClass(AccountBridges.HUAWEI);
            if (m_IsDebug && activity != null && _huaweiAccount != null) _huaweiAccount.CallStatic("enableDebug", m_IsDebug, m_IsDebug);
        }
        catch (Exception)
        {
            // the holder works without its bridge: the login is taken for granted anyway
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void Login()
    {
        if (isLogining) return;
        isLogining = true;
        try { _huaweiAccount?.CallStatic("silentSignInByHwId"); }
        catch (JavaException e) { Log.Warn("HW silent sign-in failed: " + e.Message); }
        StartCoroutine(LoginLater());
    }

    private System.Collections.IEnumerator LoginLater()
    {
        yield return new WaitForSecondsRealtime(LOGIN_SECONDS);
        LoginSuccess();
    }

    public void LoginSuccess()
    {
        if (isLoginSuccess) return;
        isLoginSuccess = true;
        Log.Info("HW LoginSuccess！！！");
        Prefs.SetInt(OPPO_PRIVARY_KEY, 1);
        Prefs.Save();
        SceneManager.LoadSceneDeferred(SDKManager.BootScene);
    }

    public void LoginFail(string message) => Log.Info("HW LoginFail msg:" + message);

    public void QuitGame() => Screen.Quit();

    public void PlayerIsNotAdult() { }
    public void InitSuccess() { }
    public void DischargeRate() { }

    public bool OnJavaMessage(string method, string text)
    {
        switch (method)
        {
            case nameof(LoginSuccess): LoginSuccess(); return true;
            case nameof(LoginFail): LoginFail(text); return true;
            case nameof(QuitGame): QuitGame(); return true;
            case nameof(PlayerIsNotAdult): case nameof(InitSuccess): case nameof(DischargeRate): return true;
            default: return false;
        }
    }
}

/// <summary>
/// Initialises the Xiaomi bridge and hands the held back key to its exit handling. It does not test the
/// channel; only Xiaomi builds place it.
/// </summary>
public sealed class XiaomiLogin : Behaviour
{
    public const string OBJECT_NAME = "XiaomiLogin";

    public JavaClass? plugin;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        GameObject.Name = OBJECT_NAME;
        XiaoMiLogin();
    }

    public void XiaoMiLogin()
    {
        var activity = AndroidJava.CurrentActivity;
        if (activity == null) return;
        plugin = AndroidJava.FindClass(AccountBridges.XIAOMI);
        try { plugin?.CallStatic("Init", activity); }
        catch (JavaException e) { Log.Warn("Xiaomi bridge init failed: " + e.Message); }
    }

    protected override void Update()
    {
        if (Input.BackHeld) ExitGame();
    }

    public void ExitGame()
    {
        try { plugin?.CallStatic("setExitClickListener"); }
        catch (JavaException e) { Log.Warn("Xiaomi bridge exit failed: " + e.Message); }
    }
}
