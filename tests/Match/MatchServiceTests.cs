/*
 * Covers the services around a match: the local player's creation, the nickname table and the
 * portrait setting. All of them work through static instances or the static screen, so each test
 * sets the state it needs and Dispose puts it back for the next.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;

namespace Crumbhold.Tests.MatchServices;

public sealed class MatchServiceTests : FoundationTest
{
    /// <summary>
    /// Replaces what these tests change. The name table is set to null rather than to a new object,
    /// so that the next read loads the shipped one.
    /// </summary>
    public override void Dispose()
    {
        PlayerManager.ins = new PlayerManager();
        RandomNames.Instance = null;
        Screen.Reset();
        base.Dispose();
    }

    [Fact]
    public void The_local_player_is_made_afresh_with_the_stored_nickname_and_a_reset_run()
    {
        var pm = PlayerManager.ins = new PlayerManager();
        pm.InitPlayer();
        // An earlier local player is put in the list by hand, beside a computer player.
        // InitMyPlayer has to remove both and give the new one another run.
        var old = new UserInfo { AccountID = pm.AccountID };
        old.RunData = new RunData(old);
        pm.players.Add(old);
        SaveData.ins.PlayerName = "Rye Rider";
        var me = pm.InitMyPlayer();
        Assert.Same(me, Assert.Single(pm.players));
        Assert.Same(me, pm.GetMyPlayer());
        Assert.Equal("Rye Rider", me.UserName);
        Assert.NotSame(old.RunData, me.RunData);
        Assert.Same(me.RunData, RunData.ins);
        Assert.Equal(10, (int)me.RunData.Effects["stat_max_hp"]);
        Assert.True(me.HasControl);
    }

    [Fact]
    public void A_random_name_is_any_entry_of_the_table()
    {
        RandomNames.Instance = new RandomNames { RandomNameArray = new[] { "A", "B", "C" } };
        RandomSource.InitState(3);
        var seen = new HashSet<string>();
        // With three names, 200 draws make it practically certain that each is seen.
        for (int i = 0; i < 200; i++) seen.Add(RandomNames.GetRandomName());
        Assert.Equal(new[] { "A", "B", "C" }, seen.OrderBy(s => s));
    }

    [Fact]
    public void An_empty_table_gives_a_plain_name_with_a_log_line()
    {
        RandomNames.Instance = new RandomNames();
        Assert.Equal(RandomNames.FALLBACK, RandomNames.GetRandomName());
        Assert.Contains(Logged, l => l.Contains("nickname table"));
    }

    [Fact]
    public void The_shipped_nickname_table_has_names()
    {
        RandomNames.Instance = null;
        var names = RandomNames.Instance!.RandomNameArray;
        Assert.True(names.Length >= 10);
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(960, 540, false)]
    [InlineData(800, 800, false)]
    public void Portrait_is_read_from_the_screen_at_each_read(int width, int height, bool portrait)
    {
        var config = new ServerGameConfig();
        // A portrait size is read first and then changed on the same config object, so a value
        // kept from the first read would fail. Equal sides count as not portrait.
        Screen.Width = 10; Screen.Height = 20;
        Assert.True(config.mPortraitMode);
        Screen.Width = width; Screen.Height = height;
        Assert.Equal(portrait, config.mPortraitMode);
    }
}
