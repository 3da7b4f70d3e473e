using System.Collections;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// The channel manager: starts the channel's account SDK when created, runs the channel login after consent,
/// routes the back key to the channel's way of leaving, takes the TapTap bridge's messages and passes
/// channel-specific event reports on. Lives for the whole process; the newest one is <see cref="ins"/>.
/// </summary>
public sealed class SDKManager : Behaviour, IJavaMessageReceiver
{
    public enum LoginResult
    {
        RealNameCancle = -3,
        Error = -2,
        Cancle = -1,
        OK = 0,
        RealNameOK = 1,
    }

    public const string TAPTAP_ID_SETTING = "TaptapClientId", HYKB_ID_SETTING = "HykbGameId";
    // placeholders: a real build sets its own ids in the settings
    public const string DEFAULT_TAPTAP_ID = "tapclient000000000", DEFAULT_HYKB_ID = "00000";
    public const float HUAWEI_LOGIN_SECONDS = 2f;

    public static SDKManager? ins;

    /// <summary>The scene that follows the privacy scene in the build (build index 1).</summary>
    public static string BootScene = "Boot";

    public string TaptapClientId = Settings.Get(TAPTAP_ID_SETTING, DEFAULT_TAPTAP_ID);
    public string HykbGameId = Settings.Get(HYKB_ID_SETTING, DEFAULT_HYKB_ID);

    /// <summary>The Xiaomi game SDK's login callback.</summary>
    public sealed class MySDKLoginCallback
    {
        public void FinishLoginProcess(int code, string account)
        {
            if (code == 0)
            {
                Log.Info("登录成功！！！");
                SceneManager.LoadSceneDeferred(BootScene);
            }
            else Log.Info("登录失败！！！  errorCode:" + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void Awake()
    {
        ins = this;
        GameObject.DontDestroyOnLoad(GameObject);
        Log.Info("SDKManager Init............");
        JavaTrace.AddSecret(TaptapClientId);
        switch (DevConfig.DownloadSources)
        {
            case DevConfig.TAPTAP: TapLogin.ins.InitSDK(TaptapClientId, GameObject.Name); break;
            case DevConfig.XIAOMI: MiGameSdk.Init(); break;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Starts the channel's login; the returned value is not used by any caller.</summary>
    public bool LoginAccount(Action? success, Action<int, string>? fail)
    {
        void Handler(LoginResult result, string text)
        {
            switch (result)
            {
                case LoginResult.RealNameCancle:
                case LoginResult.Error:
                case LoginResult.Cancle:
                    fail?.Invoke((int)result, text);
                    break;
                case LoginResult.OK:
                    success?.Invoke();
                    break;
            }
        }

        switch (DevConfig.DownloadSources)
        {
            case DevConfig.HYKB:
                HYKBChannel.ins.InitSDK(HykbGameId, Handler);
                return false;
            case DevConfig.TAPTAP:
                TapLogin.ins.LoginAccount(Handler);
                return true;
            case DevConfig.HUAWEI:
                StartCoroutine(HuaweiLogin());
                return true;
            case DevConfig.XIAOMI:
                StartCoroutine(MiLogin());
                return true;
            default:
                return false;
        }
    }

    // Huawei's sign-in is taken for granted after two seconds of real time.
    private static IEnumerator HuaweiLogin()
    {
        yield return new WaitForSecondsRealtime(HUAWEI_LOGIN_SECONDS);
        if (HuaWeiAccount.ins != null) HuaWeiAccount.ins.LoginSuccess();
        else Log.Warn("no Huawei account holder: the login is not recorded");
    }

    /// <summary>Waits for the applied configuration, then logs in through the Xiaomi SDK or goes on at once.</summary>
    public IEnumerator MiLogin()
    {
        while (!DevConfig.InitConfigOver) yield return null;
        if (ClientStaticConfig.Instance.OpenSDKLogin)
        {
            var callback = new MySDKLoginCallback();
            MiGameSdk.Login(callback.FinishLoginProcess);
            yield break;
        }
        SceneManager.LoadSceneDeferred(BootScene);
    }

    /// <summary>The player accepted the privacy terms.</summary>
    public void OnUserAgreed()
    {
        switch (DevConfig.DownloadSources)
        {
            case DevConfig.HYKB:
            case DevConfig.TAPTAP:
                LoginAccount(() => { }, (_, _) => ExitGame());
                break;
            case DevConfig.XIAOMI:
                MiGameSdk.OnUserAgreed();
                LoginAccount(null, null);
                break;
            case DevConfig.HUAWEI:
                LoginAccount(null, null);
                break;
        }
    }

    /// <summary>Leaves the game the channel's way.</summary>
    public void ExitGame()
    {
        switch (DevConfig.DownloadSources)
        {
            case DevConfig.XIAOMI:
                MiGameSdk.Exit(s_OnExitAnswer);
                break;
            case DevConfig.HUAWEI:
                if (HuaWeiAccount.ins != null) HuaWeiAccount.ins.QuitGame();
                else Quit();
                break;
            default:
                Quit();
                break;
        }
    }

    private static readonly Action<bool> s_OnExitAnswer = confirmed => { if (confirmed) Quit(); };

    private static void Quit()
    {
        Log.Info("exit requested");
        Screen.Quit();
    }

    // the back key acts on every frame it is held, not only when it goes down
    protected override void Update()
    {
        if (Input.BackHeld) ExitGame();
    }

    public void ReportEvent(string eventId, string key, string value)
    {
        switch (DevConfig.DownloadSources)
        {
            case DevConfig.XIAOMI: TalkingDataSDKHost.SendEvent(eventId, key, value); break;
            case DevConfig.FIREBASE: FireBaseReportEvent(eventId, key); break;
        }
    }

    public static void FireBaseReportEvent(string id, string label)
        => Log.Info("+++++++++++++++FireBaseReportEvent  id:" + id + " label:" + label);

    public void InitFireBase() { }
    public static void SendFirebaseEvent(string name, Dictionary<string, string>? extraInfos) { }
    public void OpenReview() { }

    public IEnumerator Google_Review()
    {
        yield return null;
    }

    public bool OnJavaMessage(string method, string text)
    {
        var tap = TapLogin.ins;
        switch (method)
        {
            case "TapLoginSuccess": tap.LoginSuccess(text); return true;
            case "TapLoginCancle": tap.LoginCancle(text); return true;
            case "TapLoginError": tap.LoginError(text); return true;
            case "TapAntiAddiction_LoginResult": tap.TapAntiAddiction_LoginResult(text); return true;
            default: return false;
        }
    }
}
