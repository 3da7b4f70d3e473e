/*
 * Drives the real-name page from opening to its verdict, with a local HTTP server answering in
 * place of the verification service. The constructor points the API host at that server, turns the
 * feature on and fixes the clock; Open then brings the page up, and Verify fills it in, submits it
 * and waits for the outcome. Results are read from the stored preferences, the error tips, the
 * over-time notice and whether the page is still an overlay. Further tests cover the choice of
 * service address and, in a second class, the access mode of the preferences file.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Shell;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Platform;

/// <summary>The real-name page against a verification service on 127.0.0.1.</summary>
public sealed class RealNameTests : ShellTest
{
    /// <summary>
    /// Digits 7 to 14 hold the birth date, 19900101 and 20150101, which makes the holders 36 and 11
    /// on the test's date.
    /// </summary>
    private const string ADULT_ID = "110105199001010010", MINOR_ID = "110105201501010010";
    private readonly LocalHttpServer m_Server = new();

    public RealNameTests()
    {
        Settings.Set("ApiHost", m_Server.BaseUrl);
        ClientStaticConfig.Instance = new ClientStaticConfig { OpenRealName = true };
        // a Saturday morning, 10:00 local
        SetClock(new DateTime(2026, 12, 26, 2, 0, 0, DateTimeKind.Utc), 8);
        TemplateTable.Replace(RealName.Templates);
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    private RealName Open()
    {
        Assert.True(RealName.OpenIfNeeded());
        RealName? page = null;
        // The page is not there as soon as it is asked for, so the loop is pumped until the menu
        // exists and is registered as an overlay.
        LocalHttpServer.PumpUntil(() => (page = Ui.GetMenu<RealName>(UIMenuBase.MenuType.MenuRealName)) != null && Ui.IsOverlayMenu(page));
        return page!;
    }

    private static bool Tip(RealName page, int i) => page.ErrorTips[i].ActiveSelf;

    private void Verify(RealName page, string name, string id, string reply, int status = 200)
    {
        m_Server.AnyQuery = new LocalHttpServer.Answer(status + " X", reply);
        page.NameInputFied!.Value = name;
        page.IDInputFied!.Value = id;
        // The count is taken before the click, so the wait below ends on a request made by this
        // click. It also waits for the logged result, since the request arriving does not mean the
        // reply has been handled.
        int before = m_Server.Requests;
        page.OnClickVerify();
        LocalHttpServer.PumpUntil(() => m_Server.Requests > before && (Logged.Exists(l => l.StartsWith("实名认证")) || false));
        Seconds(0.1f);
    }

    [Fact]
    public void A_name_with_blanks_and_marks_reaches_the_service_as_one_escaped_value_and_a_padded_zero_verifies()
    {
        var page = Open();
        // The reply wraps its 0 in a byte order mark, a blank and a line break, and must still be
        // read as the number 0.
        Verify(page, "张 三&x=1", ADULT_ID, "\uFEFF 0\r\n");
        var query = m_Server.LastPath.Split('?', 2)[1].Split('&');
        // The name contains "&" and "=". Unescaped, the "&" would split off an extra key "x" here,
        // and the "=" would cut the value compared below.
        Assert.Equal(new[] { "appname", "source", "name", "id" }, query.Select(p => p.Split('=')[0]));
        Assert.Equal("Vexmoor", query[0].Split('=')[1]);
        Assert.Equal("张 三&x=1", Uri.UnescapeDataString(query[2].Split('=')[1]));
        Assert.Equal(ADULT_ID, query[3].Split('=')[1]);
        Assert.Equal(1, Prefs.GetInt("RealName"));
        Assert.Equal(ADULT_ID, Prefs.GetString("IdentityCard"));
        Assert.False(Ui.IsOverlayMenu(page));
        Assert.Contains("实名认证成功", Logged);
        // The log must not carry the name, the ID or the request path; "%E5" is the first escaped
        // UTF-8 byte of 张, so the escaped form is covered as well.
        Assert.DoesNotContain(Logged, l => l.Contains("张") || l.Contains(ADULT_ID) || l.Contains("IDVerify") || l.Contains("%E5"));
        // verified: the opening pages leave it closed
        Assert.False(RealName.OpenIfNeeded());
    }

    [Theory]
    [InlineData("-1", 200)]
    [InlineData("abc", 200)]
    [InlineData("", 200)]
    [InlineData("0", 500)]
    public void A_reply_that_is_no_non_negative_number_or_an_error_stores_nothing_and_shows_tip_2(string reply, int status)
    {
        var page = Open();
        Verify(page, "李四", ADULT_ID, reply, status);
        // HasKey tells a value that was not stored from one stored as a default.
        Assert.False(Prefs.HasKey("RealName"));
        Assert.False(Prefs.HasKey("IdentityCard"));
        Assert.True(Tip(page, 2));
        Assert.True(Ui.IsOverlayMenu(page));
        // Editing the name after the failure takes tip 2 away again.
        page.NameInputFied!.Value = "李四五";
        Assert.False(Tip(page, 2));
    }

    [Fact]
    public void A_verified_minor_outside_the_allowed_hour_sees_over_time_and_the_page_stays()
    {
        var page = Open();
        Verify(page, "王五", MINOR_ID, "0");
        // Verification itself succeeded and is stored; it is the play-time rule that keeps the
        // page up, as 10:00 lies outside the allowed hour.
        Assert.Equal(1, Prefs.GetInt("RealName"));
        Assert.True(page.OverTime!.ActiveSelf);
        Assert.True(Ui.IsOverlayMenu(page));
    }

    [Fact]
    public void A_verified_minor_on_a_protected_day_at_eight_in_the_evening_may_play()
    {
        ClientStaticConfig.Instance.ChildrenProtectionDay = new List<string> { "12-26" };
        // 12:30 UTC at offset 8 is 20:30 local, and the date matches the configured "12-26".
        SetClock(new DateTime(2026, 12, 26, 12, 30, 0, DateTimeKind.Utc), 8);
        var page = Open();
        // A reply of 7 verifies just as 0 does: the rule is a non-negative number.
        Verify(page, "王五", MINOR_ID, "7");
        Assert.False(page.OverTime!.ActiveSelf);
        Assert.False(Ui.IsOverlayMenu(page));
    }

    /// <summary>
    /// IDs of 17 and 19 characters raise tip 0 and a one-character name raises tip 1. The last row
    /// passes with 18 letters, so this check looks at length, not at digits.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> Inputs => new()
    {
        // name, id, tip 0, tip 1, confirm
        { "张三", ADULT_ID, false, false, true },
        { "张三", ADULT_ID[..17], true, false, false },
        { "张三", ADULT_ID + "1", true, false, false },
        { "张", ADULT_ID, false, true, false },
        { "ab", "abcdefghijklmnopqr", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Edits_show_the_tips_and_enable_confirm_only_for_a_two_character_name_and_an_18_unit_id(string name, string id, bool tip0, bool tip1, bool confirm)
    {
        var page = Open();
        // Confirm is disabled before anything has been typed.
        Assert.False(page.Confirm!.Interactable);
        page.NameInputFied!.Value = name;
        page.IDInputFied!.Value = id;
        Assert.Equal(tip0, Tip(page, 0));
        Assert.Equal(tip1, Tip(page, 1));
        Assert.Equal(confirm, page.Confirm.Interactable);
    }

    [Fact]
    public void Showing_the_page_to_a_verified_minor_out_of_hours_shows_over_time_at_once()
    {
        // The stored state has to be in place before the page is added, because the page judges it
        // on being shown.
        Prefs.SetInt("RealName", 1);
        Prefs.SetString("IdentityCard", MINOR_ID);
        Ui.AddOverlayMenu<RealName>(UIMenuBase.MenuType.MenuRealName);
        RealName? page = null;
        // The wait ends as soon as the menu exists, so the notice must already be up by then, with
        // no click on verify.
        LocalHttpServer.PumpUntil(() => (page = Ui.GetMenu<RealName>(UIMenuBase.MenuType.MenuRealName)) != null);
        Assert.True(page!.OverTime!.ActiveSelf);
    }

    /// <summary>
    /// A configured address needs the API host and either https or loopback. Row one keeps the host
    /// and changes only the path, so it is taken; localhost:1 is not the server's host and port;
    /// the last row has the right host but plain http off loopback, so it falls back.
    /// </summary>
    public static TheoryData<string, string?, bool> Addresses => new()
    {
        // configured address, setting's API host, used: the configured one (else the setting's)
        { "http://127.0.0.1:{port}/Other", null, true },
        { "http://localhost:1/IDVerify", null, false },
        { "https://elsewhere.example/IDVerify", null, false },
        { "https://api.example/IDVerify", "https://api.example", true },
        { "http://api.example/IDVerify", "https://api.example", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_downloaded_address_is_taken_only_on_the_api_host_and_over_https_or_loopback(string configured, string? apiHost, bool taken)
    {
        if (apiHost != null) Settings.Set("ApiHost", apiHost);
        // The server's port is known only at run time, so the row carries a placeholder for it.
        string url = configured.Replace("{port}", new Uri(m_Server.BaseUrl).Port.ToString());
        ClientStaticConfig.Instance.IDAuthenticateURL = url;
        string expected = taken ? url : (apiHost ?? m_Server.BaseUrl) + RealName.VERIFY_PATH;
        Assert.Equal(expected, RealName.VerifyAddress());
    }

    [Fact]
    public void Without_any_address_the_check_shows_tip_2_and_sends_nothing()
    {
        Settings.Set("ApiHost", "");
        ClientStaticConfig.Instance.IDAuthenticateURL = null;
        var page = Open();
        page.NameInputFied!.Value = "张三";
        page.IDInputFied!.Value = ADULT_ID;
        page.OnClickVerify();
        // Leaves time for a stray request to arrive before the count is read.
        Seconds(0.2f);
        Assert.True(Tip(page, 2));
        Assert.Equal(0, m_Server.Requests);
    }
}

public sealed class OwnerOnlyPrefsTests : Crumbhold.Tests.Foundation.FoundationTest
{
    [Fact]
    public void The_preferences_file_that_holds_the_id_number_is_readable_by_its_owner_only()
    {
        // File.GetUnixFileMode is not supported on Windows, so there is nothing to compare there.
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("crumbhold-prefs-").FullName;
        try
        {
            var store = Prefs.UseFile(Path.Combine(dir, "prefs.json"));
            SaveData.ins.IdentityCard = "110105199001010010";
            // Saving writes the file, so it has to come before the mode is read.
            Prefs.Save();
            // Equality is exact: a bit granted to group or others fails as much as a missing owner
            // bit.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.Path));
        }
        finally
        {
            // Prefs is static, so it goes back to memory before the directory is deleted;
            // otherwise later tests would keep using a file that is gone.
            Prefs.UseMemory();
            Directory.Delete(dir, true);
        }
    }
}
