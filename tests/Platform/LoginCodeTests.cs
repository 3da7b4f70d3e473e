/*
 * The tests drive the two login channels by calling their SDK callbacks directly and record what
 * reaches the game's login action. For TapTap the open id arrives first and is held until an
 * anti-addiction code decides whether it is passed on and whether the action is dropped. For HYKB
 * each callback reports at once and the action stays set. The last test goes through SDKManager to
 * see which values start the HYKB check.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>What the TapTap and HYKB logins pass on for each code they get.</summary>
public sealed class LoginCodeTests : FoundationTest
{
    private readonly List<(SDKManager.LoginResult, string)> m_Results = new();
    private void Record(SDKManager.LoginResult r, string t) => m_Results.Add((r, t));

    /// <summary>
    /// A null result means the code passes nothing on. The last column says whether the action is
    /// dropped afterwards: -2 ends like 0, with result 1, and -4 ends like -3, while unknown or
    /// unreadable codes keep the action waiting.
    /// </summary>
    [Theory]
    [InlineData("0", 1, true)]
    [InlineData("-1", null, false)]
    [InlineData("-2", 1, true)]
    [InlineData("-3", -3, true)]
    [InlineData("-4", -3, true)]
    [InlineData("-5", null, false)]
    [InlineData("7", null, false)]
    [InlineData("abc", null, false)]
    public void Tap_anti_addiction_codes_pass_their_result_once_with_the_open_id(string code, int? result, bool dropsAction)
    {
        var tap = new TapLogin();
        tap.LoginAccount(Record);
        // This must come before the code, which carries no id of its own. It records nothing
        // itself, as the rows with a null result show.
        tap.LoginSuccess("open-7");
        tap.TapAntiAddiction_LoginResult(code);
        if (result == null) Assert.Empty(m_Results);
        else Assert.Equal(((SDKManager.LoginResult)result.Value, "open-7"), Assert.Single(m_Results));
        Assert.Equal(dropsAction, tap.callback == null);
        // a cancel after a result passed on reaches nothing
        tap.LoginCancle("late");
        // With the action dropped the count stays at one. Otherwise the cancel is the newest
        // entry.
        if (dropsAction) Assert.Single(m_Results);
        else Assert.Equal((SDKManager.LoginResult.Cancle, "late"), m_Results[^1]);
    }

    [Fact]
    public void Tap_without_a_bridge_starts_no_login()
    {
        // The fault is set before InitSDK, so the bridge object is never made and LoginAccount has
        // nothing to call.
        AndroidJava.Faults.NoActivity = true;
        var tap = new TapLogin();
        tap.InitSDK("id", "SDKManager");
        tap.LoginAccount(Record);
        Assert.Null(tap.tap);
        Assert.Empty(JavaTrace.Calls("taptapLoginOnly"));
    }

    /// <summary>
    /// Code and message are joined with no separator, so 7 and "abc" give "7abc", and an empty
    /// message leaves the bare code. 2003 and 2005 also quit the game, and then the failure line is
    /// not logged.
    /// </summary>
    [Theory]
    [InlineData(7, "abc", false, "7abc")]
    [InlineData(1001, "network", false, "1001network")]
    [InlineData(2003, "x", true, "2003x")]
    [InlineData(2005, "", true, "2005")]
    public void Hykb_failures_report_the_code_and_message_run_together_and_two_codes_quit(int code, string message, bool quits, string text)
    {
        var hykb = new HYKBChannel { callback = Record };
        new HYKBChannel.UnionFcmListenerProxy(hykb).OnFailed(code, message);
        Assert.Equal((SDKManager.LoginResult.Error, text), Assert.Single(m_Results));
        Assert.Equal(quits, Screen.QuitRequested);
        Assert.Equal(!quits, Logged.Contains("hykb防成谜SDK登录失败：" + message));
    }

    [Fact]
    public void Hykb_success_passes_ok_only_with_a_user_and_keeps_the_action()
    {
        var hykb = new HYKBChannel { callback = Record };
        var listener = new HYKBChannel.UnionFcmListenerProxy(hykb);
        listener.OnSucceed(null);
        Assert.Empty(m_Results);
        // Two successes in a row both arrive, unlike TapTap, where a passed result drops the
        // action.
        listener.OnSucceed(new HykbUser());
        listener.OnSucceed(new HykbUser());
        Assert.Equal(2, m_Results.Count(r => r.Item1 == SDKManager.LoginResult.OK));
    }

    [Fact]
    public void The_hykb_check_is_started_with_the_game_id_in_portrait()
    {
        Settings.Set(SDKManager.HYKB_ID_SETTING, "12345");
        Settings.Set(DevConfig.CHANNEL_SETTING, "1");
        // The channel instance and both settings must be in place before LoginAccount, which picks
        // the channel and reads the game id.
        HYKBChannel.ins = new HYKBChannel();
        new GameObject("M").AddComponent<SDKManager>().LoginAccount(null, null);
        Assert.Equal("12345", HykbSdk.LastGameId);
        Assert.Equal(HykbSdk.PORTRAIT, HykbSdk.LastOrientation);
        Assert.Equal(HykbSdk.DIALOG, SimulatedSdkDialog.Showing);
    }
}
