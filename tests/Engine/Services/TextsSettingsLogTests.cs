/*
 * Tests the static Localization, Settings and Log services against real files. The first two
 * classes point Assets.ContentRoot at a scratch folder and fill it in their constructors, which
 * xUnit runs anew for each test case. The log tests make a folder of their own in each test. The
 * services and the environment outlive a test, so changes such as the log level or an environment
 * variable are put back afterwards.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

public class LocalizationTests : EngineTest
{
    private readonly TempDir m_Content = new();

    public LocalizationTests()
    {
        Assets.ContentRoot = m_Content.Path;
        m_Content.Write("Localization/en.json", "{ \"Txt_GameUI_Wave\": \"Wave {0}\", \"Txt_Only_En\": \"english only\" }");
        // The null marks a text without a translation. It must count as missing, so that the
        // lookup goes on to English.
        m_Content.Write("Localization/zh-CN.json", "{ \"Txt_GameUI_Wave\": \"第{0}波\", \"Txt_Only_En\": null }");
        // Breaks off in the middle, so this table exists but cannot be parsed.
        m_Content.Write("Localization/ja.json", "{ \"Txt_GameUI_Wave\": ");
    }

    public override void Dispose()
    {
        m_Content.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("zh-CN", "Txt_GameUI_Wave", "第{0}波")]
    [InlineData("zh-CN", "Txt_Only_En", "english only")]     // falls back to the fallback language
    [InlineData("zh-CN", "Txt_Nowhere", "Txt_Nowhere")]      // then to the key
    [InlineData("en", "Txt_GameUI_Wave", "Wave {0}")]
    [InlineData("ko", "Txt_GameUI_Wave", "Wave {0}")]        // a language without a table
    [InlineData("ja", "Txt_GameUI_Wave", "Wave {0}")]        // an unreadable table
    [InlineData("../en", "Txt_GameUI_Wave", "Wave {0}")]     // never read outside the content folder
    [InlineData("en", "", "")]
    public void TextsComeFromTheCurrentLanguageThenTheFallbackThenTheKey(string language, string key, string text)
    {
        // Not read by the test; it keeps whatever the failing rows log off the console.
        using var log = new LogCapture();
        Localization.SetLanguage(language);
        Assert.Equal(text, Localization.Get(key));
    }

    [Fact]
    public void SwitchingRaisesTheEventOnlyOnAChange()
    {
        var seen = new List<string>();
        Localization.LanguageChanged += seen.Add;
        // Four calls give one event: "en" is already current, the second "zh-CN" changes nothing,
        // and an empty name is ignored.
        Localization.SetLanguage("en");
        Localization.SetLanguage("zh-CN");
        Localization.SetLanguage("zh-CN");
        Localization.SetLanguage("");
        Assert.Equal(new[] { "zh-CN" }, seen);
        Assert.Equal("zh-CN", Localization.CurrentLanguage);
    }

    [Fact]
    public void TextsAddedInCodeOverrideTheTable()
    {
        Localization.SetLanguage("zh-CN");
        // Only the given key changes. It replaces the null from the file, which would otherwise
        // lead to the English text, while the wave text still comes from the table.
        Localization.AddTexts("zh-CN", new Dictionary<string, string> { ["Txt_Only_En"] = "仅中文" });
        Assert.Equal("仅中文", Localization.Get("Txt_Only_En"));
        Assert.Equal("第{0}波", Localization.Get("Txt_GameUI_Wave"));
        Assert.True(Localization.Has("Txt_Only_En"));
        Assert.False(Localization.Has("Txt_Nowhere"));
    }
}

public class SettingsTests : EngineTest
{
    private readonly TempDir m_Content = new();

    public SettingsTests()
    {
        Assets.ContentRoot = m_Content.Path;
        // "ApiHost" is present but empty and "Broken" is no number, for the tests of defaults.
        m_Content.Write("settings.json", "{ \"ResourceHost\": \"http://127.0.0.1:1\", \"ApiHost\": \"\", \"Retries\": 3, \"Broken\": \"x\" }");
    }

    public override void Dispose()
    {
        // The variable belongs to the process and would override the file in later tests; null
        // removes it.
        Environment.SetEnvironmentVariable("CRUMBHOLD_RESOURCE_HOST", null);
        m_Content.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A run of capitals stays one word until the capital that starts the next: IDVerifyURL splits
    /// into ID, Verify and URL. A dot becomes an underscore, and a digit stays with the word before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("ApiHost", "CRUMBHOLD_API_HOST")]
    [InlineData("ResourceHost", "CRUMBHOLD_RESOURCE_HOST")]
    [InlineData("IDVerifyURL", "CRUMBHOLD_ID_VERIFY_URL")]
    [InlineData("time.page", "CRUMBHOLD_TIME_PAGE")]
    [InlineData("Host2Name", "CRUMBHOLD_HOST2_NAME")]
    public void EnvironmentNamesSplitWords(string key, string env) => Assert.Equal(env, Settings.EnvironmentName(key));

    [Fact]
    public void TheFileGivesValuesAndEmptyOrMissingOnesAnswerTheDefault()
    {
        Assert.Equal("http://127.0.0.1:1", Settings.Get("ResourceHost"));
        Assert.Equal("none", Settings.Get("ApiHost", "none"));
        Assert.Equal("", Settings.Get("Missing"));
        // An empty value counts as not set, although the key is in the file.
        Assert.False(Settings.Has("ApiHost"));
        Assert.Equal(3, Settings.GetInt("Retries", 0));
        using var log = new LogCapture();
        // "x" cannot be read as a number, so the caller's default is answered and the warning
        // names the key.
        Assert.Equal(5, Settings.GetInt("Broken", 5));
        Assert.True(log.Has(LogLevel.Warn, "Broken"));
    }

    [Fact]
    public void TheEnvironmentOverridesTheFileAndInProcessValuesOverrideBoth()
    {
        Environment.SetEnvironmentVariable("CRUMBHOLD_RESOURCE_HOST", "http://127.0.0.1:2");
        Assert.Equal("http://127.0.0.1:2", Settings.Get("ResourceHost"));
        Settings.Set("ResourceHost", "http://127.0.0.1:3");
        Assert.Equal("http://127.0.0.1:3", Settings.Get("ResourceHost"));
        // Drops the value set in code, so the environment's port 2 shows through again and not the
        // file's port 1.
        Settings.Reset();
        Assert.Equal("http://127.0.0.1:2", Settings.Get("ResourceHost"));
    }

    [Theory]
    [InlineData("[1, 2")]
    // a lone surrogate escape is valid JSON that no .NET string can hold: the whole file gives way, not the boot
    [InlineData("{ \"ApiHost\": \"http://127.0.0.1:9\", \"ResourceHost\": \"\\uD800\" }")]
    [InlineData("{ \"ResourceHost\": \"\\uDC00x\" }")]
    public void AnUnreadableFileMeansDefaults(string text)
    {
        m_Content.Write("settings.json", text);
        // Comes after the rewrite, so the reads below cannot be answered from values loaded
        // earlier.
        Settings.Reset();
        using var log = new LogCapture();
        Assert.Equal("d", Settings.Get("ResourceHost", "d"));
        // In the second row ApiHost itself is well formed, yet it gives the default too: one bad
        // text discards the whole file.
        Assert.Equal("d", Settings.Get("ApiHost", "d"));
        Assert.True(log.Has(LogLevel.Error, "settings file"));
    }
}

public class LogTests : EngineTest
{
    [Fact]
    public void LinesAtOrAboveTheLevelGoToTheFile()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        var oldLevel = Log.MinLevel;
        try
        {
            // The "logs" folder does not exist yet, so OpenFile has to create it.
            Assert.True(Log.OpenFile(dir.File("logs/crumbhold.log")));
            Log.MinLevel = LogLevel.Info;
            Log.Debug("quiet detail");
            Log.Info("资源Load失败!!!，请检查路径：Sounds/x");
            Log.Error("broken");
            // Closed before reading, so that all lines are on the disk and the file is free.
            Log.CloseFile();
            var lines = File.ReadAllLines(dir.File("logs/crumbhold.log"));
            // Three lines are logged, but Debug lies below the Info level and stays out of the
            // file.
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[INFO] 资源Load失败!!!，请检查路径：Sounds/x", lines[0]);
            Assert.EndsWith("[ERROR] broken", lines[1]);
            Assert.True(capture.Has(LogLevel.Debug, "quiet detail")); // listeners see every level
        }
        finally { Log.MinLevel = oldLevel; Log.CloseFile(); }
    }

    [Fact]
    public void AnUnopenableLogFileIsReportedNotThrown()
    {
        using var dir = new TempDir();
        // A plain file stands where the log's folder would have to be, so opening must fail.
        var blocker = dir.Write("blocker", "x");
        Assert.False(Log.OpenFile(Path.Combine(blocker, "crumbhold.log")));
        Assert.Null(Log.FilePath);
        // Logging must go on without a file; the test passes if this does not throw.
        Log.Info("still fine");
    }
}
