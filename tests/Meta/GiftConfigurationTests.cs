/*
 * Checks how ClientStaticConfig.Parse turns a JSON text into gift offers and cost tables. One
 * group of tests reads the config.json found by ContentRoot(), the others pass short inline
 * documents. A table that cannot be used is expected to be replaced by the one a new
 * ClientStaticConfig holds, with a log line that names it.
 */
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.Meta;

/// <summary>What the pages read from the client configuration: the built-in gift offers and tables that cannot be used.</summary>
public sealed class GiftConfigurationTests : FoundationTest
{
    [Fact]
    public void The_built_in_configuration_offers_the_five_gifts_with_their_kinds()
    {
        var text = File.ReadAllText(Path.Combine(ContentRoot(), "config.json"));
        var config = ClientStaticConfig.Parse(text);
        var kinds = config.Gifts.ToDictionary(g => g.Id, g => g.TypeId);
        Assert.Equal(new Dictionary<int, GiftType>
        {
            [2000] = GiftType.Role, [3003] = GiftType.Goods, [3004] = GiftType.Goods, [3005] = GiftType.NotLevel, [3006] = GiftType.NotLevel,
        }, kinds);
        Assert.Contains(config.Gifts, g => g.LimitTime == -1);
        Assert.Contains(config.Gifts, g => g.LimitTime > 0);
        // Items is a flat list of pairs, so an odd length would leave an entry without its
        // partner.
        Assert.All(config.Gifts, g => Assert.True(g.Items.Length % 2 == 0));
        Assert.Equal(config.Gifts.Count, config.Gifts.Select(g => g.Name).Distinct().Count());
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"Gifts\":null}", 0)]
    [InlineData("{\"Gifts\":[]}", 0)]
    [InlineData("config.json", 5)]
    public void Gift_offers_come_only_from_a_configuration_document(string? document, int offers)
    {
        // The row value "config.json" is a marker for reading the real file, null skips parsing
        // altogether, and anything else is parsed as the document itself.
        var config = document switch
        {
            null => new ClientStaticConfig(),
            "config.json" => ClientStaticConfig.Parse(File.ReadAllText(Path.Combine(ContentRoot(), "config.json"))),
            _ => ClientStaticConfig.Parse(document),
        };
        Assert.Equal(offers, config.Gifts.Count);
    }

    private static string ContentRoot()
    {
        // Climbs from the test binaries' folder to the first ancestor that has a "content" folder.
        // If none has, dir ends as null and the return throws, which fails the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "content");
    }

    [Theory]
    [InlineData("{\"LevelUpCost\":[1,2,3]}", "LevelUpCost")]
    [InlineData("{\"WeaponLevelUpCost\":[1,2,3,4,5,6,7,8,9,10]}", "WeaponLevelUpCost")]
    [InlineData("{\"OpenMode\":[1,1,1,1]}", "OpenMode")]
    [InlineData("{\"LevelUpCost\":null}", "LevelUpCost")]
    public void An_unusable_table_falls_back_to_the_built_in_one_with_a_log_line(string document, string table)
    {
        var config = ClientStaticConfig.Parse(document);
        var builtIn = new ClientStaticConfig();
        // Each document sets a single table, so the other two must equal the built-in ones as
        // well.
        Assert.Equal(builtIn.LevelUpCost, config.LevelUpCost);
        Assert.Equal(builtIn.WeaponLevelUpCost, config.WeaponLevelUpCost);
        Assert.Equal(builtIn.OpenMode, config.OpenMode);
        Assert.Contains(Logged, l => l.Contains(table) && l.Contains("built-in"));
    }

    [Fact]
    public void Usable_tables_are_kept()
    {
        // Eleven level costs pass where three were refused, and two open modes pass where four
        // were refused.
        var config = ClientStaticConfig.Parse("{\"LevelUpCost\":[1,2,3,4,5,6,7,8,9,10,11],\"OpenMode\":[0,1]}");
        Assert.Equal(11, config.LevelUpCost.Length);
        Assert.Equal(new[] { 0, 1 }, config.OpenMode);
        Assert.DoesNotContain(Logged, l => l.Contains("built-in"));
    }
}
