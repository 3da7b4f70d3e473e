/*
 * Checks three pieces of shared state behind a match: the server settings with their mode setters,
 * the nickname table, and the menu start that uses both. The settings, the table and the login
 * flag are static, so each test first puts them into the state it needs, often the opposite of
 * what it expects. The menu tests set the flag and the stored name, add an InitGame component and
 * run a frame before reading the results.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.MatchServices;

public sealed class SettingsAndNamesTests : MatchTest
{
    public override void Dispose()
    {
        // The flag is static and outlives the test, so it goes back to true here for whichever
        // test runs next.
        InitGame.IsFirstGameLogin = true;
        base.Dispose();
    }

    [Theory]
    [InlineData("single", GameMode.Single, false, false)]
    [InlineData("cooperation", GameMode.Cooperation, false, false)]
    [InlineData("live", GameMode.Live, true, true)]
    public void Each_mode_setter_sets_the_mode_with_its_aim_and_friendly_fire(string setter, GameMode mode, bool aim, bool friendHurt)
    {
        var config = ServerGameConfig.ins;
        // Starting from live turns aim and friendly fire on, so the single and cooperation rows
        // pass only if their setters turn both off.
        config.SetLive();
        // Set before the mode setter runs, to show that changing mode leaves the teaching flag
        // alone.
        config.IsTeachLevel = true;
        if (setter == "single") config.SetSingle();
        else if (setter == "cooperation") config.SetCooperation();
        else config.SetLive();
        Assert.Equal((mode, aim, friendHurt), (config.mGameMode, config.OpenManualAim, config.OpenFriendHurt));
        Assert.True(config.IsTeachLevel);
        Assert.Equal(new[] { "Single", "Cooperation", "Live" }, new[] { GameMode.Single, GameMode.Cooperation, GameMode.Live }.Select(m => m.ToString()));
        // Pins the numbers along with the names, so reordering the enum members fails here.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { GameMode.Single, GameMode.Cooperation, GameMode.Live }.Select(m => (int)m));
    }

    [Fact]
    public void Leaving_a_match_resets_its_values_and_keeps_the_mode_and_flags()
    {
        // A new instance instead of the shared one, so the starting values are those of
        // construction and not left over from another test.
        var config = new ServerGameConfig();
        Assert.Equal((true, -1L, -1f), (config.mRemoteMode, config.mHostUserId, config.mCurGameTime));
        config.SetLive();
        config.mGameOver = true; config.mPlayerNum = 4; config.mHostUserId = 10002; config.mServerGameLoadOK = true;
        config.mInviteList.Add(10001); config.mCurGameTime = 12.5f;
        config.ExitGame();
        // Host and time go back to the -1 of a new instance, not to 0.
        Assert.Equal((false, 0, -1L, false, -1f), (config.mGameOver, config.mPlayerNum, config.mHostUserId, config.mServerGameLoadOK, config.mCurGameTime));
        Assert.Empty(config.mInviteList);
        Assert.Equal((GameMode.Live, true, true), (config.mGameMode, config.OpenManualAim, config.mOpenFriendHurt));
    }

    /// <summary>
    /// The test table wraps at six: 7 gives 7 % 6 = 1. The last index, 6000000003, is beyond the
    /// range of int and must be reduced as a long: cut to 32 bits first it would become 1705032707
    /// and pick entry 5, not 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(6L * 1000000000 + 3, 3)]
    public void An_index_picks_its_entry_modulo_the_table(long index, int entry)
        => Assert.Equal(Nicknames[entry], RandomNames.GetRandomName(index));

    [Fact]
    public void The_shipped_table_wraps_at_its_size_and_holds_the_english_names_beside_it()
    {
        // Clearing the instance drops the test's own table, so the next read brings in the shipped
        // one.
        RandomNames.Instance = null;
        var table = RandomNames.Instance!;
        Assert.Equal(3140, table.RandomNameArray.Length);
        Assert.Equal(table.RandomNameArray[0], RandomNames.GetRandomName(3140));
        Assert.Equal(table.RandomNameArray[1], RandomNames.GetRandomName(3141));
        Assert.Equal(207, table.RandomNameArray_En.Distinct().Count());
        Assert.Equal(207, table.RandomNameArray_En.Length);
    }

    [Fact]
    public void The_shipped_nicknames_are_short_mostly_han_names_with_some_repeats()
    {
        RandomNames.Instance = null;
        var names = RandomNames.Instance!.RandomNameArray;
        Assert.All(names, n => Assert.InRange(n.Length, 2, 22));
        // The cast to double keeps the division from being an integer one, which would give 0 for
        // a share below one.
        Assert.InRange(names.Count(n => n.Length >= 4 && n.Length <= 7) / (double)names.Length, 0.7, 0.9);
        // Of 3140 entries, 80 to 150 may therefore repeat an earlier one.
        Assert.InRange(names.Distinct().Count(), 2990, 3060);
        static bool Han(char c) => c >= '\u4e00' && c <= '\u9fff';
        Assert.All(names, n => Assert.Contains(n, Han));
        Assert.True(names.Sum(n => n.Count(Han)) >= 0.8 * names.Sum(n => n.Length));
        // Counts names with at least one character outside the Han range, while the check above
        // weighs characters over the whole table.
        Assert.InRange(names.Count(n => !n.All(Han)) / (double)names.Length, 0.15, 0.35);
        Assert.All(RandomNames.Instance.RandomNameArray_En, n => Assert.InRange(n.Length, 3, 19));
    }

    [Fact]
    public void The_first_menu_start_names_a_player_without_a_name_and_the_roster_takes_it()
    {
        InitGame.IsFirstGameLogin = true;
        SaveData.ins.PlayerName = "";
        new GameObject("InitGame").AddComponent<InitGame>();
        Frames(1);
        string named = SaveData.ins.PlayerName;
        Assert.Contains(named, Nicknames);
        Assert.Equal(named, PlayerManager.ins.GetMyPlayer()!.UserName);
        Assert.Equal(GameMode.Single, ServerGameConfig.ins.mGameMode);

    }

    [Fact]
    public void A_stored_name_is_kept_at_the_first_menu_start()
    {
        InitGame.IsFirstGameLogin = true;
        SaveData.ins.PlayerName = "Rye Rider";
        // Live is set first so that the menu start has to switch back to single and turn both
        // flags off.
        ServerGameConfig.ins.SetLive();
        new GameObject("InitGame").AddComponent<InitGame>();
        Frames(1);
        Assert.Equal("Rye Rider", SaveData.ins.PlayerName);
        // Also proves that the roster holds exactly one player after the start.
        Assert.Equal("Rye Rider", Assert.Single(PlayerManager.ins.players).UserName);
        Assert.Equal((GameMode.Single, false, false), (ServerGameConfig.ins.mGameMode, ServerGameConfig.ins.OpenManualAim, ServerGameConfig.ins.mOpenFriendHurt));
    }
}
