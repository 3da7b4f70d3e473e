/*
 * Runs the privacy scene and the channel logins behind it against simulated SDKs, and checks for
 * each channel number whether the boot scene is reached, leaving is requested, or both. Most tests
 * go through Launch, which stores the settings, registers the scenes, loads the privacy scene and
 * steps one frame. They then click the consent button or let simulated time pass. Results are read
 * from process-wide state such as Screen, JavaTrace and the MiGameSdk counters, so SDK answers and
 * settings have to be in place before Launch.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Shell;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>The privacy scene's road per channel: consent, the channel login and its outcome, leaving.</summary>
public sealed class ChannelTests : ShellTest
{
    private const string BOOT_MARK = "BootReached";

    /// <summary>
    /// xUnit builds a new instance of the class for every case, so replacing the static login
    /// objects here keeps an open id or login state of one case out of the next.
    /// </summary>
    public ChannelTests()
    {
        TapLogin.ins = new TapLogin();
        HYKBChannel.ins = new HYKBChannel();
    }

    /// <summary>
    /// With Agree the test clicks the consent button itself. With EarlierConsent the stored consent
    /// flag is set before the scene loads and nothing is clicked.
    /// </summary>
    public enum Step { Agree, EarlierConsent }

    /// <summary>
    /// A null Dialog means that no dialog may open at all, while a null Logged only means that the
    /// log is not checked. A Choice needs a Dialog beside it, because the two are scripted as a
    /// pair.
    /// </summary>
    public sealed record Case(int Channel, Step Step, bool OpenSdkLogin, string? Dialog, string? Choice, bool Boot, bool Quit, string? Logged = null)
    {
        /// <summary>
        /// Gives each case a readable name in the test results: the first row reads "17 Agree -",
        /// and a row with the SDK login switched on has "sdk" before its choice.
        /// </summary>
        public override string ToString() => Channel + " " + Step + " " + (OpenSdkLogin ? "sdk " : "") + (Choice ?? "-");
    }

    /// <summary>
    /// Boot and Quit are independent. A cancelled login on channel 4 right after consent gives
    /// both, but with earlier consent the same answer only boots. Channel 1 treats FAIL the same
    /// way, yet its two QUIT answers request leaving even with earlier consent. The failed login on
    /// channel 17 is the one row that never reaches boot.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new Case(17, Step.Agree, false, null, null, Boot: true, Quit: false),
        new Case(17, Step.EarlierConsent, false, null, null, Boot: true, Quit: false),
        new Case(17, Step.Agree, true, MiGameSdk.LOGIN_DIALOG, MiGameSdk.LOGIN_OK, Boot: true, Quit: false, "登录成功！！！"),
        new Case(17, Step.Agree, true, MiGameSdk.LOGIN_DIALOG, MiGameSdk.LOGIN_FAIL, Boot: false, Quit: false, "登录失败！！！  errorCode:5"),
        new Case(4, Step.Agree, false, AccountBridges.TAP_DIALOG, AccountBridges.TAP_ADULT, Boot: true, Quit: false, "Tap防沉迷登陆成功"),
        new Case(4, Step.Agree, false, AccountBridges.TAP_DIALOG, AccountBridges.TAP_CANCEL, Boot: true, Quit: true),
        new Case(4, Step.Agree, false, AccountBridges.TAP_DIALOG, AccountBridges.TAP_ERROR, Boot: true, Quit: true),
        new Case(4, Step.Agree, false, AccountBridges.TAP_DIALOG, AccountBridges.TAP_MINOR_BLOCKED, Boot: true, Quit: true),
        new Case(4, Step.Agree, false, AccountBridges.TAP_DIALOG, AccountBridges.TAP_MINOR_ALLOWED, Boot: true, Quit: false),
        new Case(4, Step.EarlierConsent, false, AccountBridges.TAP_DIALOG, AccountBridges.TAP_CANCEL, Boot: true, Quit: false),
        new Case(1, Step.Agree, false, HykbSdk.DIALOG, HykbSdk.PASS, Boot: true, Quit: false),
        new Case(1, Step.Agree, false, HykbSdk.DIALOG, HykbSdk.FAIL, Boot: true, Quit: true, "hykb防成谜SDK登录失败：network"),
        new Case(1, Step.EarlierConsent, false, HykbSdk.DIALOG, HykbSdk.FAIL, Boot: true, Quit: false),
        new Case(1, Step.EarlierConsent, false, HykbSdk.DIALOG, HykbSdk.QUIT_2003, Boot: true, Quit: true),
        new Case(1, Step.EarlierConsent, false, HykbSdk.DIALOG, HykbSdk.QUIT_2005, Boot: true, Quit: true),
        new Case(5, Step.Agree, false, null, null, Boot: true, Quit: false, "HW LoginSuccess！！！"),
        new Case(5, Step.EarlierConsent, false, null, null, Boot: true, Quit: false, "HW LoginSuccess！！！"),
        new Case(10, Step.Agree, false, null, null, Boot: true, Quit: false),
        new Case(99, Step.EarlierConsent, false, null, null, Boot: true, Quit: false),
    };

    private void Launch(int channel, bool agreedBefore, bool openSdkLogin)
    {
        Settings.Set(DevConfig.CHANNEL_SETTING, channel.ToString());
        // Has to be stored before the scene loads, as it stands for consent given in an earlier
        // run.
        if (agreedBefore) Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
        ShellScenes.Register();
        // Comes after ShellScenes.Register, so that this builder is the last one given for the
        // boot scene. It only creates a marker object, and finding that object by name is how the
        // tests tell that boot was reached.
        SceneManager.Register(ShellScenes.BOOT, _ => new GameObject(BOOT_MARK));
        // the configuration as applied by the loader; the Xiaomi login waits for it
        RequestConfig.config = "{}";
        ClientStaticConfig.Instance = new ClientStaticConfig { OpenSDKLogin = openSdkLogin };
        // Set before the scene loads, so a login that depends on the configuration need not wait.
        // A test of the waiting itself must clear the flag again after Launch.
        DevConfig.InitConfigOver = true;
        SceneManager.LoadScene(ShellScenes.PRIVACY);
        // One frame lets the loaded scene come up, so callers can look for the consent panel as
        // soon as Launch returns.
        GameLoop.Step(1f / 60f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_channel_turns_consent_and_its_login_into_the_boot_scene_or_leaving(Case c)
    {
        // the SDK's answer is queued before its dialog can open
        if (c.Choice != null) SimulatedSdkDialog.Script(c.Dialog!, c.Choice);
        Launch(c.Channel, c.Step == Step.EarlierConsent, c.OpenSdkLogin);
        if (c.Step == Step.Agree) Click(GameObject.Find("ConsentPanel")!, ShellScenes.AGREE);
        // Gives dialogs, login answers and the scene change enough simulated time to finish before
        // the outcome is read.
        Seconds(2.5f);
        Assert.Equal(c.Boot, GameObject.Find(BOOT_MARK) != null);
        Assert.Equal(c.Quit, Screen.QuitRequested);
        // Compares the whole list of opened dialogs, so a second dialog or one of another SDK
        // fails the case as well as a missing one.
        Assert.Equal(c.Dialog == null ? Array.Empty<string>() : new[] { c.Dialog }, SimulatedSdkDialog.Opened);
        // Looks for a log entry equal to the whole text, not for a part of one.
        if (c.Logged != null) Assert.Contains(c.Logged, Logged);
    }

    [Theory]
    [InlineData(AccountBridges.TAP_ADULT)]
    [InlineData(AccountBridges.TAP_MINOR_ALLOWED)]
    [InlineData(AccountBridges.TAP_CLOSE_REAL_NAME)]
    public void The_taptap_open_id_is_masked_in_the_trace_file_also_in_the_message_that_hands_it_back(string choice)
    {
        // The new GUID gives every run its own directory, so no run reads lines that another one
        // wrote.
        string dir = Path.Combine(Path.GetTempPath(), "crumbhold-trace-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "trace.jsonl");
        try
        {
            Settings.Set(JavaTrace.FILE_SETTING, file);
            JavaTrace.Reset();
            SimulatedSdkDialog.Script(AccountBridges.TAP_DIALOG, choice);
            Launch(4, agreedBefore: false, openSdkLogin: false);
            Click(GameObject.Find("ConsentPanel")!, ShellScenes.AGREE);
            Seconds(2.5f);
            // The login object must hold the real id: masking applies to what is written to the
            // file, not to what the game receives.
            Assert.Equal(AccountBridges.TAP_OPEN_ID, TapLogin.ins!.OpenId);
            string[] lines = File.ReadAllLines(file);
            Assert.Contains(lines, l => l.Contains("\"method\":\"TapLoginSuccess\"") && l.Contains("\"text\":\"***\""));
            Assert.DoesNotContain(lines, l => l.Contains(AccountBridges.TAP_OPEN_ID));
            // The lines kept in memory still show the id. This proves that it did pass through the
            // trace, so its absence from the file comes from masking and not from a missing
            // message.
            Assert.Contains(JavaTrace.Lines(), l => l.Contains(AccountBridges.TAP_OPEN_ID));
        }
        finally
        {
            // Runs after a failed assertion too. The Exists check covers a run that stopped before
            // the directory was created, and the recursive delete takes the trace file along.
            JavaTrace.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_xiaomi_sdk_is_started_with_the_manager_and_told_of_consent_only_on_the_consent_road()
    {
        // The SDK is already initialised once when the scene is up, before any click. The
        // agreement count stays 0 until the consent button moves it to 1.
        Launch(17, agreedBefore: false, openSdkLogin: false);
        Assert.Equal(1, MiGameSdk.Inits);
        Assert.Equal(0, MiGameSdk.Agreements);
        Assert.Equal(1, Bridge(AccountBridges.XIAOMI).Count("Init"));
        Click(GameObject.Find("ConsentPanel")!, ShellScenes.AGREE);
        Assert.Equal(1, MiGameSdk.Agreements);
    }

    [Fact]
    public void The_xiaomi_login_waits_for_the_configuration_and_goes_on_the_first_frame_it_is_applied()
    {
        Launch(17, agreedBefore: true, openSdkLogin: false);
        // a fresh manager whose login starts before any configuration is applied
        DevConfig.InitConfigOver = false;
        SceneManager.LoadScene(ShellScenes.PRIVACY);
        // A full second without the marker shows that the login is really waiting, not just a
        // frame late.
        Seconds(1f);
        Assert.Null(GameObject.Find(BOOT_MARK));
        DevConfig.InitConfigOver = true;
        // Boot has to be there within two frames of the flag being set.
        GameLoop.Step(1f / 60f);
        GameLoop.Step(1f / 60f);
        Assert.NotNull(GameObject.Find(BOOT_MARK));
    }

    [Fact]
    public void The_taptap_bridge_is_started_with_the_client_id_and_the_managers_object()
    {
        Settings.Set(SDKManager.TAPTAP_ID_SETTING, "tapid0123456789abc");
        Launch(4, agreedBefore: false, openSdkLogin: false);
        var init = JavaTrace.Calls("initSDK");
        Assert.Single(init);
        // Signature writes the activity argument as act and puts strings in quotes, so this one
        // comparison checks the values and their order.
        Assert.Equal("initSDK(act,\"tapid0123456789abc\",\"SDKManager\")", init[0].Signature());
    }

    [Fact]
    public void Login_account_answers_by_channel()
    {
        // Channels 4, 5 and 17 answer true, and 1, 3 and 10 answer false. Both arguments are null
        // in the call, so the answer depends on the channel alone.
        var expected = new Dictionary<int, bool> { [1] = false, [4] = true, [5] = true, [17] = true, [10] = false, [3] = false };
        foreach (var (channel, answer) in expected)
        {
            // Reset before each channel is stored, so that nothing read for the previous channel
            // carries over into this pass.
            DevConfig.Reset();
            Settings.Set(DevConfig.CHANNEL_SETTING, channel.ToString());
            var manager = new GameObject("M" + channel).AddComponent<SDKManager>();
            Assert.Equal(answer, manager.LoginAccount(null, null));
        }
    }

    [Fact]
    public void Holding_the_back_key_asks_to_leave_on_every_frame_and_the_exit_question_shows_once()
    {
        Launch(17, agreedBefore: false, openSdkLogin: false);
        // Four frames with the key held give four calls to the bridge but only one exit question.
        // The released frame after the loop adds neither.
        for (int i = 0; i < 4; i++)
        {
            Input.Feed(System.Numerics.Vector2.Zero, false, 0, System.Numerics.Vector2.Zero, backHeld: true);
            GameLoop.Step(1f / 60f);
        }
        Input.Feed(System.Numerics.Vector2.Zero, false, 0, System.Numerics.Vector2.Zero, backHeld: false);
        GameLoop.Step(1f / 60f);
        Assert.Equal(4, Bridge(AccountBridges.XIAOMI).Count("setExitClickListener"));
        Assert.Equal(1, MiGameSdk.Exits);
        Assert.False(Screen.QuitRequested);
        // Press returning true shows that the question was still open. Choosing to stay must not
        // request leaving.
        Assert.True(SimulatedSdkDialog.Press(MiGameSdk.EXIT_STAY));
        Assert.False(Screen.QuitRequested);
    }

    [Fact]
    public void Outside_the_account_channels_the_back_key_quits_at_once_and_a_second_manager_reacts_too()
    {
        Settings.Set(DevConfig.CHANNEL_SETTING, "10");
        var first = new GameObject("A").AddComponent<SDKManager>();
        var second = new GameObject("B").AddComponent<SDKManager>();
        // The static reference moves to the newest manager while the older one stays alive, which
        // the last assertion confirms.
        Assert.Same(second, SDKManager.ins);
        first.OnUserAgreed();
        Assert.Empty(SimulatedSdkDialog.Opened);
        Input.Feed(System.Numerics.Vector2.Zero, false, 0, System.Numerics.Vector2.Zero, backHeld: true);
        GameLoop.Step(1f / 60f);
        Assert.True(Screen.QuitRequested);
        Assert.True(EngineObject.Alive(first) && EngineObject.Alive(second));
    }

    [Fact]
    public void The_huawei_holder_leaves_other_channels_at_once_and_records_its_login_once()
    {
        // a release build's holder: a debug build also switches on the channel's debug log ("enableDebug")
        AndroidJava.IsDebugBuild = false;
        // No channel has been set yet. The holder is destroyed within one frame and also clears
        // its static reference.
        var gone = new GameObject("HW").AddComponent<HuaWeiAccount>();
        GameLoop.Step(1f / 60f);
        Assert.False(EngineObject.Alive(gone));
        Assert.Null(HuaWeiAccount.ins);
        Assert.Empty(JavaTrace.Calls("enableDebug"));

        DevConfig.Reset();
        Settings.Set(DevConfig.CHANNEL_SETTING, "5");
        int loads = 0;
        // Counts how often the boot scene is built, because a marker object could not tell one
        // load from two.
        SceneManager.Register(ShellScenes.BOOT, _ => loads++);
        var holder = new GameObject("HW").AddComponent<HuaWeiAccount>();
        // Both calls come before the next frame, and together they may cause only one scene load
        // and one log entry.
        holder.LoginSuccess();
        holder.LoginSuccess();
        GameLoop.Step(1f / 60f);
        Assert.Equal(1, loads);
        Assert.Equal(1, Prefs.GetInt(HuaWeiAccount.OPPO_PRIVARY_KEY));
        Assert.Single(Logged, l => l.Contains("HW LoginSuccess"));
    }

    [Fact]
    public void Event_reports_go_to_the_channels_service()
    {
        Settings.Set(DevConfig.CHANNEL_SETTING, "10");
        new GameObject("M").AddComponent<SDKManager>().ReportEvent("e1", "k", "v");
        // The expected entry carries the id and the label but not the value "v".
        Assert.Contains("+++++++++++++++FireBaseReportEvent  id:e1 label:k", Logged);
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a name without a simulation fails in the
    /// calling test with a null reference.
    /// </summary>
    private static SimulatedBridge Bridge(string name) => AndroidJava.Simulation<SimulatedBridge>(name)!;
}
