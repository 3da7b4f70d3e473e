using System.Globalization;
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold;

/// <summary>
/// The HYKB login and anti-addiction check through the HYKB SDK. The result action stays stored until the
/// next start, so a later outcome of the SDK reaches the same action again.
/// </summary>
public sealed class HYKBChannel
{
    public static HYKBChannel ins = new();

    /// <summary>Failure codes after which the game may not go on: the application quits at once.</summary>
    public static readonly int[] QUIT_CODES = { 2003, 2005 };

    public Action<SDKManager.LoginResult, string>? callback;

    public void InitSDK(string gameId, Action<SDKManager.LoginResult, string>? result)
    {
        callback = result;
        var listener = new UnionFcmListenerProxy(this);
        HykbSdk.InitFcm(gameId, HykbSdk.PORTRAIT, listener.OnSucceed, listener.OnFailed);
    }

    public void DoLogin()
    {
        if (HykbSdk.CurrentUser == null) HykbSdk.Login();
    }

    public void DoSwitchAccount() => HykbSdk.SwitchAccount();
    public void GetUser() => _ = HykbSdk.CurrentUser;
    public void Logout() => HykbSdk.Logout();

    /// <summary>The anti-addiction service's listener.</summary>
    public sealed class UnionFcmListenerProxy
    {
        private readonly HYKBChannel m_Owner;

        public UnionFcmListenerProxy(HYKBChannel owner) { m_Owner = owner; }

        public void OnSucceed(HykbUser? user)
        {
            if (user != null) m_Owner.callback?.Invoke(SDKManager.LoginResult.OK, "");
        }

        // the quit comes first; it ends the program at the end of the frame, after the action has run
        public void OnFailed(int code, string message)
        {
            if (Array.IndexOf(QUIT_CODES, code) >= 0) Screen.Quit();
            else Log.Info("hykb防成谜SDK登录失败：" + message);
            m_Owner.callback?.Invoke(SDKManager.LoginResult.Error, code.ToString(CultureInfo.InvariantCulture) + message);
        }
    }

    /// <summary>The login module's initialisation listener.</summary>
    public sealed class HykbInitListenerProxy
    {
        public void OnSucceed() => Log.Error("hykb登录SDK:初始化成功");
        public void OnFailed(string message) => Log.Info("hykb登录SDK初始化失败" + message);
    }

    /// <summary>The login module's user listener.</summary>
    public sealed class HykbUserListenerProxy
    {
        public void OnLoginSucceed(HykbUser user) { }
        public void OnSwitchUser(HykbUser user) { }
        public void OnLoginFailed(int code, string message)
            => Log.Info("hykb登录失败:code:" + code.ToString(CultureInfo.InvariantCulture) + " -message:" + message);
    }
}
