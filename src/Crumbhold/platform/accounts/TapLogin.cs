using System.Globalization;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// The TapTap login with anti-addiction over the bridge class of the Android layer. The outcome comes back
/// as messages to the channel manager's object, which hands them here; the result is passed on once, with
/// the anti-addiction code (or a cancel or an error), to the pending result action.
/// </summary>
public sealed class TapLogin
{
    public static TapLogin ins = new();

    public JavaClass? tap;
    public Action<SDKManager.LoginResult, string>? callback;
    public string OpenId = "";

    /// <summary>What each anti-addiction code logs and passes on (null: nothing passed on).</summary>
    public static readonly Dictionary<int, (string Logged, SDKManager.LoginResult? Result)> AntiAddictionCodes = new()
    {
        [0] = ("Tap防沉迷登陆成功", SDKManager.LoginResult.RealNameOK),
        [-1] = ("Tap防沉迷的登出", null),
        [-2] = ("Tap防沉迷未成年允许游戏弹窗", SDKManager.LoginResult.RealNameOK),
        [-3] = ("Tap防沉迷未成年玩家无法进行游戏", SDKManager.LoginResult.RealNameCancle),
        [-4] = ("Tap防沉迷实名认证过程中点击了关闭实名窗", SDKManager.LoginResult.RealNameCancle),
        [-5] = ("Tap防沉迷实名认证过程中点击了切换账号按钮", null),
    };

    public void InitSDK(string clientId, string objectName)
    {
        try
        {
            var activity = AndroidJava.CurrentActivity;
            if (activity == null) return;
            tap = AndroidJava.FindClass(AccountBridges.TAP) ?? throw new JavaException("java.lang.ClassNotFoundException: " + AccountBridges.TAP);
            tap.CallStatic("initSDK", activity, clientId, objectName);
        }
        catch (Exception e)
        {
            Log.Error("TapLogin:" + e.Message);
        }
    }

    public void LoginAccount(Action<SDKManager.LoginResult, string>? result)
    {
        callback = result;
        if (tap == null)
        {
            Log.Warn("TapLogin: the bridge is not initialised, no login starts");
            return;
        }
        try { tap.CallStatic("taptapLoginOnly"); }
        catch (JavaException e) { Log.Error("TapLogin:" + e.Message); }
    }

    public void LoginSuccess(string message)
    {
        Log.Info("LoginSuccess");
        // the open id is a login id: the trace masks it wherever it is passed on
        JavaTrace.AddSecret(message);
        OpenId = message;
    }

    public void LoginCancle(string message)
    {
        Log.Info("LoginCancle");
        Pass(SDKManager.LoginResult.Cancle, message);
    }

    public void LoginError(string message)
    {
        Log.Info("LoginError " + message);
        Pass(SDKManager.LoginResult.Error, message);
    }

    public void TapAntiAddiction_LoginResult(string message)
    {
        Log.Info("TapAntiAddiction_LoginResult");
        if (!int.TryParse(message, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code)) return;
        if (!AntiAddictionCodes.TryGetValue(code, out var entry)) return;
        Log.Info(entry.Logged);
        if (entry.Result is { } result) Pass(result, OpenId);
    }

    private void Pass(SDKManager.LoginResult result, string text)
    {
        var cb = callback;
        if (cb == null) return;
        callback = null;
        cb(result, text);
    }
}

/// <summary>A holder of a second TapTap client id; its login is empty.</summary>
public sealed class SDKManagerTaptap : Behaviour
{
    public const string ID_SETTING = "TaptapClientId2";
    public const string DEFAULT_ID = "tapclient000000001";

    /// <summary>The same names and values as the channel manager's result; nothing uses it.</summary>
    public enum LoginResult { RealNameCancle = -3, Error = -2, Cancle = -1, OK = 0, RealNameOK = 1 }

    public static SDKManagerTaptap? ins;

    public string TaptapClientId = Settings.Get(ID_SETTING, DEFAULT_ID);
    public string YourClientToken = "";

    protected override void Start()
    {
        ins = this;
        _ = Login();
    }

    public static Task Login() => Task.CompletedTask;
    public static void Init() { }
    public static void AntiAddiction() { }
}
