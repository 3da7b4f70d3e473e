/*
 * Covers the settings page with its language list, and the frame rate counter. SettingsTests
 * writes a language code into the save state, opens the page as an overlay and counts the language
 * events, which tells a real change from a mere refill of the list. FrameRateTests steps frames of
 * a known length and reads the text, the rate and the colour that the counter shows. Both classes
 * create the save and settings managers first and give them a frame before the page or the counter
 * appears.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Shell;

public sealed class SettingsTests : ShellTest
{
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Settings;
    /// <summary>
    /// Counts the raised language changes. Opening a page must leave it alone, and one pick adds
    /// exactly one.
    /// </summary>
    private int m_LanguageEvents;

    public SettingsTests()
    {
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Settings = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        EventHelper.onLanguageChanged += () => m_LanguageEvents++;
        Frames(1);
    }

    /// <summary>
    /// Writes the code straight into the state, past the page, so no event is raised. It has to be
    /// there before the page opens, because the page selects its entry from it on opening. The
    /// frame in between lets the page load before it is fetched.
    /// </summary>
    private MenuSettings Open(string? profileLanguage)
    {
        m_Save.state.LanguageCode = profileLanguage;
        Ui.AddOverlayMenu<MenuSettings>(UIMenuBase.MenuType.MenuSettings);
        Frames(1);
        return Ui.GetMenu<MenuSettings>(UIMenuBase.MenuType.MenuSettings)!;
    }

    [Fact]
    public void The_language_list_is_the_thirteen_offered_languages_in_order()
    {
        string[] codes = { "zh-CN", "en", "ja", "fr", "ko", "zh-TW", "ru", "pl", "pt", "de", "tr", "it", "eo" };
        string[] names = { "简体中文", "English", "日本語", "Français", "한국어", "繁体中文", "Русский язык", "Polski", "Português", "Deutsch", "Türk", "Italiano", "Español" };
        Assert.Equal(codes, MenuSettings.LanguageDic.Select(e => e.Key));
        Assert.Equal(names, MenuSettings.LanguageDic.Select(e => e.Value));

        var list = Open("en").languageSettings!;
        Assert.Equal(names, list.Options.Select(o => o.Text));
        Assert.Equal(codes, list.Options.Select(o => o.Name));
    }

    /// <summary>
    /// An unknown code and a missing one both show the last entry of the list. The stored value
    /// stays as it was, so merely looking at the page does not overwrite the profile.
    /// </summary>
    [Theory]
    [InlineData("ja", "日本語")]
    [InlineData("eo", "Español")]
    [InlineData("xx", "Español")]
    [InlineData(null, "Español")]
    public void The_page_opens_on_the_profile_language_without_raising_a_change(string? code, string shown)
    {
        var page = Open(code);
        Assert.Equal(shown, page.languageSettings!.CaptionText!.Value);
        Assert.Equal(0, m_LanguageEvents);
        Assert.Equal(code, m_Save.state.LanguageCode);
    }

    [Fact]
    public void A_pick_stores_its_code_switches_the_texts_and_raises_the_change_once()
    {
        // Added before the page opens, so that the title has a German text to switch to while it
        // is on screen.
        Localization.AddTexts("de", new Dictionary<string, string> { ["Txt_UI_Settings"] = "Einstellungen" });
        var page = Open("ja");
        var title = page.FindChild("Title")!.GameObject.GetComponent<Text>()!;
        // Setting the value stands for a pick by the player and runs the handler of the page; "de"
        // is at index 9.
        page.languageSettings!.Value = MenuSettings.LanguageDic.IndexOfCode("de");
        Assert.Equal("de", m_Save.state.LanguageCode);
        Assert.Equal("de", Localization.CurrentLanguage);
        // The pick must reach the stored preferences at once, without a separate save call.
        Assert.Contains("<LanguageCode>de</LanguageCode>", Prefs.GetString("save"));
        Assert.Equal(1, m_LanguageEvents);
        Assert.Equal("Einstellungen", title.Value);
    }

    [Fact]
    public void Reopening_the_page_refills_the_list_and_selects_the_stored_language()
    {
        var page = Open("ja");
        page.languageSettings!.Value = MenuSettings.LanguageDic.IndexOfCode("zh-CN");
        page.UIResponse_Close();
        Assert.False(Ui.IsOverlayMenu(page));
        Ui.AddOverlayMenu<MenuSettings>(UIMenuBase.MenuType.MenuSettings);
        // The same page object comes back, so its old options must be cleared before the refill;
        // otherwise there would be 26.
        Assert.Equal(13, page.languageSettings.Options.Count);
        Assert.Equal("简体中文", page.languageSettings.CaptionText!.Value);
        // The one event comes from the pick of "zh-CN"; selecting the stored entry on reopening
        // adds none.
        Assert.Equal(1, m_LanguageEvents);
    }

    [Fact]
    public void A_caption_that_names_no_language_changes_nothing()
    {
        var page = Open("en");
        page.languageSettings!.CaptionText!.Value = "Klingon";
        // Index 4 is a valid entry, "ko", yet the language stays "en": the handler goes by the
        // caption and not by the index it is given.
        page.DropdownChangeValue(4);
        Assert.Equal("en", m_Save.state.LanguageCode);
        Assert.Equal(0, m_LanguageEvents);
    }

    [Fact]
    public void The_close_button_removes_the_overlay()
    {
        var page = Open("en");
        Click(page.GameObject, MenuSettings.CLOSE_BUTTON);
        Assert.False(Ui.IsOverlayMenu(page));
        Assert.False(page.GameObject.ActiveSelf);
    }
}

public sealed class FrameRateTests : ShellTest
{
    private readonly SaveManager m_Save;
    private readonly CurrentSettings m_Settings;

    public FrameRateTests()
    {
        m_Save = new GameObject("SaveManager").AddComponent<SaveManager>();
        m_Settings = new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        new GameObject("UpdateManager").AddComponent<UpdateManager>();
    }

    /// <summary>
    /// The frame lets the managers from the constructor start before the counter is added. The
    /// gradient runs from pure red to pure blue, so a colour in the text shows which point of it
    /// was used.
    /// </summary>
    private FrameRate Counter()
    {
        Frames(1);
        var counter = ShellScenes.AddFrameRate();
        counter.textGradient = new ColorGradient(new Color(1f, 0f, 0f), new Color(0f, 0f, 1f));
        return counter;
    }

    [Fact]
    public void At_sixty_frames_a_second_it_shows_60_after_each_interval()
    {
        var counter = Counter();
        var shown = new List<string>();
        // 49 frames are 0.82 s, just over two intervals of 0.4 s. Only changes of the text are
        // collected, so a second interval with the same rate adds no entry.
        for (int i = 0; i < 49; i++)
        {
            GameLoop.Step(1f / 60f);
            if (shown.Count == 0 || shown[^1] != counter.TextUI!.Value) shown.Add(counter.TextUI!.Value);
        }
        Assert.Equal("<b>FPS:</b> <color=#0000FF>60</color>", counter.TextUI!.Value);
        Assert.Equal(60, counter.rate);
        Assert.Equal("60", counter.framerate);
        Assert.Equal(2, shown.Count); // empty first, then the rate from 0.4 s on
    }

    [Fact]
    public void At_thirty_frames_a_second_it_shows_30_in_the_gradient_colour_at_0_51()
    {
        var counter = Counter();
        // 13 frames at 1/30 s are 0.43 s, just past the first interval of 0.4 s.
        GameLoop.Run(13, 1f / 30f);
        var c = new ColorGradient(new Color(1f, 0f, 0f), new Color(0f, 0f, 1f)).Evaluate(0.51f);
        // Neither end of the gradient has any green, so the middle pair is fixed at 00.
        string hex = ((int)MathF.Round(c.R * 255)).ToString("X2") + "00" + ((int)MathF.Round(c.B * 255)).ToString("X2");
        Assert.Equal("<b>FPS:</b> <color=#" + hex + ">30</color>", counter.TextUI!.Value);
    }

    [Fact]
    public void Paused_frames_are_left_out_and_the_game_speed_does_not_change_the_rate()
    {
        var counter = Counter();
        GameLoop.Run(30, 1f / 60f);
        Time.TimeScale = 0f;
        GameLoop.Run(60, 1f / 60f);
        Assert.Equal("60", counter.framerate);
        // With the time scale at 0 a frame has no game time, and a rate worked out from it could
        // become 0 / 0, which would print as NaN.
        Assert.DoesNotContain("NaN", counter.TextUI!.Value);
        Time.TimeScale = 3f;
        GameLoop.Run(60, 1f / 60f);
        // At three times the speed each frame covers 0.05 s of game time, which would read as 20
        // if the time scale were not taken out.
        Assert.Equal(60, counter.rate);
    }

    [Fact]
    public void With_the_setting_off_at_its_start_the_counter_stays_hidden_even_when_switched_on_later()
    {
        // Switched off before the counter exists, because the counter reads the setting at its
        // start and not again.
        m_Settings.UpdateShowFrameRate(false);
        var counter = Counter();
        Frames(1);
        Assert.False(counter.countFPS);
        Assert.False(counter.TextUI!.GameObject.ActiveSelf);
        m_Settings.UpdateShowFrameRate(true);
        Frames(60);
        Assert.False(counter.TextUI.GameObject.ActiveSelf);
        Assert.Equal("", counter.TextUI.Value);
    }

    [Fact]
    public void A_running_counter_allocates_nothing_per_frame()
    {
        var counter = Counter();
        // A second of warm-up gets the first texts built before measuring. The 120 measured frames
        // are 2 s and so include several refreshes of the text, not just idle frames.
        GameLoop.Run(60, 1f / 60f);
        long bytes = Crumbhold.Tests.Support.Allocations.SteadyBytes(() => GameLoop.Step(1f / 60f), frames: 120);
        Assert.Equal(0, bytes);
        Assert.Equal(60, counter.rate);
    }
}
