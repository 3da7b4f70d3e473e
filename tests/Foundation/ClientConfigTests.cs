/*
 * Tests how a JSON configuration document becomes ClientStaticConfig.Instance. The early tests
 * hand text straight to the parser, while the later ones start a RequestConfig component and pump
 * engine frames until DevConfig.InitConfigOver turns true. That component reads the ResourceHost
 * setting and Assets.ContentRoot, so a test sets up the server route, the host and the content
 * root before calling StartLoader. The outcome lands in static members, which is why the
 * constructor and Dispose both reset state around each test.
 */
using System.Text.Json.Nodes;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Foundation;

public class ClientConfigTests : FoundationTest
{
    private readonly LocalHttpServer m_Server = new();
    private readonly string m_ContentRoot;

    /// <summary>
    /// xUnit builds a new instance for each test, so the static flag and text left by an earlier
    /// run are cleared here. The content root is remembered because several tests point it at a
    /// temporary directory.
    /// </summary>
    public ClientConfigTests()
    {
        DevConfig.InitConfigOver = false;
        RequestConfig.config = "";
        m_ContentRoot = Assets.ContentRoot;
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        // Restored before the directories are deleted, so the content root does not go on naming a
        // directory that is gone.
        Assets.ContentRoot = m_ContentRoot;
        DevConfig.InitConfigOver = false;
        // A directory that is still in use raises IOException; it is left behind rather than
        // failing the test.
        foreach (var dir in m_Dirs) try { Directory.Delete(dir, true); } catch (IOException) { }
        base.Dispose();
    }

    private const string PATH = "/Quenmarrow_KTRWV/ClientConfig/1.00/ClientDynamicConfig_17.json";

    private static RequestConfig StartLoader() => new GameObject("config").AddComponent<RequestConfig>();

    [Fact]
    public void DefaultsStandUntilADocumentIsParsed()
    {
        var c = ClientStaticConfig.Instance;
        Assert.Equal(99, c.PauseADNumber);
        Assert.Equal(new[] { 1, 1, 1 }, c.OpenMode);
        Assert.Equal(3, c.RebirthCount);
        Assert.Equal(-1, c.OpenMixModeDiff);
        Assert.Equal("100,100,100,100,100,100,0", c.ModeProbability);
        Assert.Equal(new[] { 50, 100, 2000, 10000 }, c.RecyclePrice);
        Assert.Equal(10, c.LevelUpCost.Length);
        // The first ten prices double from 50, and 50 × 2^9 gives 25600. Indexes 30 and 39 below
        // fit the same doubling from 500, as 500 × 2^9 is 256000.
        Assert.Equal(new[] { 50, 100, 200, 400, 800, 1600, 3200, 6400, 12800, 25600 }, c.WeaponLevelUpCost[..10]);
        Assert.Equal(500, c.WeaponLevelUpCost[30]);
        Assert.Equal(256000, c.WeaponLevelUpCost[39]);
        Assert.Equal("", c.IDAuthenticateURL ?? "");
    }

    [Fact]
    public void ADocumentSetsItsKeysIgnoresUnknownOnesAndKeepsDefaultsForMissingOnes()
    {
        var c = ClientStaticConfig.Parse("""
            { "PauseADNumber": 5, "ADUnits": { "Banner": { "Id": "x" } }, "OrderADReward": ["a", "b"],
              "Gifts": [ { "Id": 7, "TypeId": 3, "Name": "Pack", "Items": [1, 500, 2, 10], "LimitTime": 24 } ] }
            """);
        Assert.Equal(5, c.PauseADNumber);
        Assert.Equal(new[] { "a", "b" }, c.OrderADReward);
        Assert.Equal(3, c.RebirthCount); // missing: the built-in default
        var gift = Assert.Single(c.Gifts);
        // The document holds the bare number 3, which must arrive as the enum value.
        Assert.Equal(GiftType.Goods, gift.TypeId);
        Assert.Equal(new[] { 1, 500, 2, 10 }, gift.Items);
    }

    /// <summary>
    /// Each case fails in its own way: no text, no JSON, an array as root, a string where a number
    /// belongs, a cut-off object, and a literal null, which is valid JSON but yields no record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"PauseADNumber\": \"five\" }")]
    [InlineData("{ \"PauseADNumber\": 5")]
    [InlineData("null")]
    public void TextThatIsNoConfigurationIsReportedNotThrown(string text)
    {
        Assert.Null(ClientStaticConfig.TryParse(text, out string error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void TheShippedCopyCarriesEveryKeyAtItsDefault()
    {
        string? text = Assets.LoadText("config");
        Assert.NotNull(text);
        // the ad units the copy configures are read by the ad dispatcher, not by this record
        var keys = JsonNode.Parse(text!)!.AsObject().Select(kv => kv.Key).Where(k => !AdUnitCatalogue.TryGet(k, out _)).ToHashSet();
        // Field names are compared with the document's keys in both directions, so a field added
        // to the record without a key in the shipped copy fails the test, and so does a key
        // without a field.
        var members = typeof(ClientStaticConfig).GetFields().Where(f => !f.IsStatic).Select(f => f.Name).ToHashSet();
        members.Remove("IDAuthenticateURL"); // follows the API host setting
        Assert.Equal(members.OrderBy(k => k), keys.OrderBy(k => k));
        var parsed = ClientStaticConfig.Parse(text!);
        // every default but the rewarded-ad order, which names the configured unit's network, the pass
        // settlement, which the built-in copy turns on so that finished runs earn pass experience, and the
        // gift offers, which only a configuration document brings
        var expected = new ClientStaticConfig { OrderADReward = new List<string> { "CSJ" }, PassDataSwitch = true, Gifts = parsed.Gifts };
        // Gifts in the expected record come from the parsed one, so the comparison below cannot
        // notice a change in them; this count is what checks them.
        Assert.Equal(5, parsed.Gifts.Count);
        // IncludeFields is needed because System.Text.Json skips fields by default, and the values
        // held in fields would then drop out of both texts unnoticed.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }),
                     System.Text.Json.JsonSerializer.Serialize(parsed, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
    }

    [Fact]
    public void ADownloadedDocumentIsAppliedOverThreeFrames()
    {
        Settings.Set("ResourceHost", m_Server.BaseUrl);
        const string doc = "{ \"PauseADNumber\": 5 }";
        m_Server.Route(PATH, 200, doc);
        StartLoader();
        // Pumping stops at the first frame that shows the text, which makes the single frames
        // below countable: text, then record, then the finished flag.
        LocalHttpServer.PumpUntil(() => RequestConfig.config.Length > 0);
        Assert.Equal(doc, RequestConfig.config);
        Assert.Equal(99, ClientStaticConfig.Instance.PauseADNumber); // the text comes a frame before the record
        Frames(1);
        Assert.Equal(5, ClientStaticConfig.Instance.PauseADNumber);
        Assert.False(DevConfig.InitConfigOver);
        Frames(1);
        Assert.True(DevConfig.InitConfigOver);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(500, "{ \"PauseADNumber\": 5 }")]
    [InlineData(404, "")]
    [InlineData(200, "<html>maintenance</html>")]
    [InlineData(200, "{ \"PauseADNumber\": ")]
    public void AFailedOrUnreadableDownloadFallsBackToTheBuiltInCopyAfterASecond(int status, string body)
    {
        Settings.Set("ResourceHost", m_Server.BaseUrl);
        m_Server.Route(PATH, status, body);
        // The built-in copy says 7, the server's readable body 5 and the defaults 99, so the final
        // value tells which source was applied.
        Assets.ContentRoot = WithBuiltIn("{ \"PauseADNumber\": 7 }");
        StartLoader();
        // The first log line marks the moment of failure, from which the one-second wait is
        // measured in unscaled time.
        LocalHttpServer.PumpUntil(() => Logged.Count > 0);
        float failedAt = Time.UnscaledTime;
        // The two cases with status 200 also reach this line, so a body that cannot be parsed is
        // not published as text either.
        Assert.Equal("", RequestConfig.config);
        LocalHttpServer.PumpUntil(() => DevConfig.InitConfigOver);
        Assert.Equal(7, ClientStaticConfig.Instance.PauseADNumber);
        Assert.True(Time.UnscaledTime - failedAt >= 1f);
    }

    [Fact]
    public void WithoutAHostTheBuiltInCopyIsAppliedAtOnceAndNothingIsAsked()
    {
        Assets.ContentRoot = WithBuiltIn("{ \"PauseADNumber\": 8 }");
        StartLoader();
        // Four frames are enough because this path has no one-second wait.
        Frames(4);
        Assert.True(DevConfig.InitConfigOver);
        Assert.Equal(8, ClientStaticConfig.Instance.PauseADNumber);
        Assert.Equal(0, m_Server.Requests);
    }

    [Fact]
    public void WithoutAnyDocumentTheDefaultsStayAndStartUpGoesOn()
    {
        Settings.Set("ResourceHost", m_Server.BaseUrl);
        m_Server.Route(PATH, 500, "");
        // With the server failing and no config.json in the directory, both sources are exhausted,
        // yet the finished flag must still be set or start-up would hang.
        Assets.ContentRoot = WithBuiltIn(null);
        StartLoader();
        LocalHttpServer.PumpUntil(() => DevConfig.InitConfigOver);
        Assert.Equal(99, ClientStaticConfig.Instance.PauseADNumber);
        Assert.Equal("", RequestConfig.config);
    }

    private readonly List<string> m_Dirs = new();

    /// <summary>
    /// Makes a content root of its own for the calling test and records it for Dispose. Null leaves
    /// the directory without config.json. The caller has to assign the returned path to
    /// Assets.ContentRoot.
    /// </summary>
    private string WithBuiltIn(string? text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "crumbhold-config-" + Guid.NewGuid().ToString("N"));
        m_Dirs.Add(dir);
        Directory.CreateDirectory(dir);
        if (text != null) File.WriteAllText(Path.Combine(dir, "config.json"), text);
        return dir;
    }
}
