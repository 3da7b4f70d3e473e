/*
 * Tests who is in the match and what each participant is given. PlayerManager holds the list:
 * InitMyPlayer starts it with the local player, and InitPlayer adds a computer player with an id,
 * a nickname, a copied character card and weapons chosen by the mode. Outside Live the weapon
 * comes from the card, in Live from the AI row of the character and the static RunData.GameWave.
 * The remaining tests cover id clashes, odd weapon entries, missing data and which placed
 * component becomes the shared instance.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.MatchServices;

public sealed class RosterTests : MatchTest
{
    [Theory]
    [InlineData(GameMode.Single)]
    [InlineData(GameMode.Cooperation)]
    [InlineData(GameMode.Live)]
    public void Computer_players_count_their_ids_on_from_the_local_one_and_only_the_local_one_has_control(GameMode mode)
    {
        ServerGameConfig.ins.mGameMode = mode;
        var pm = PlayerManager.ins;
        var me = pm.InitMyPlayer();
        for (int i = 0; i < 3; i++) pm.InitPlayer();

        Assert.Equal(new long[] { 10000, 10001, 10002, 10003 }, pm.players.Select(p => p.AccountID));
        Assert.Same(me, pm.GetMyPlayer());
        Assert.Same(me, me.RunData.Owner);
        // The run of the process is the local player's own, and adding computer players must not
        // replace it.
        Assert.Same(me.RunData, RunData.ins);
        Assert.Equal(new[] { true, false, false, false }, pm.players.Select(p => p.HasControl));
        Assert.All(pm.players.Skip(1), p => Assert.Same(p, p.RunData.Owner));
        Assert.All(pm.players.Skip(1), p => Assert.Contains(p.UserName, Nicknames));
    }

    [Fact]
    public void Removing_every_computer_player_hands_the_same_ids_out_again()
    {
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        for (int i = 0; i < 3; i++) pm.InitPlayer();
        // Goes from the end because removing shifts the later indexes, and stops at 1 to keep the
        // local player.
        for (int i = pm.players.Count - 1; i >= 1; i--) pm.RemovePlayer(pm.players[i].AccountID);
        // An id that is not listed is ignored.
        pm.RemovePlayer(12345);
        for (int i = 0; i < 2; i++) pm.InitPlayer();
        Assert.Equal(new long[] { 10000, 10001, 10002 }, pm.players.Select(p => p.AccountID));
    }

    [Fact]
    public void A_listed_id_keeps_its_participant_and_a_new_one_with_that_id_is_answered_but_not_listed()
    {
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        var first = pm.InitPlayer();
        var second = pm.InitPlayer();
        // Leaves 10000 and 10002. The next computer player is again given 10002, which is still
        // taken, and that makes the clash below.
        pm.RemovePlayer(first.AccountID);

        // AddPlayer answers with the listed participant and drops the new object.
        Assert.Same(second, pm.AddPlayer(new UserInfo { AccountID = second.AccountID }));
        var clash = pm.InitPlayer();
        // The caller still receives a usable participant, but looking up its id finds the other
        // one, so the two must not be confused.
        Assert.Equal(second.AccountID, clash.AccountID);
        Assert.Same(second, pm.GetPlayer(second.AccountID));
        Assert.DoesNotContain(clash, pm.players);
        Assert.False(pm.ContainsKey(first.AccountID));
        Assert.Null(pm.GetPlayer(first.AccountID));
    }

    [Fact]
    public void Starting_the_roster_twice_leaves_one_local_player_with_a_new_run_state()
    {
        var pm = PlayerManager.ins;
        SaveData.ins.PlayerName = "小雨";
        var before = pm.InitMyPlayer();
        pm.InitPlayer();
        before.RunData.AddGold(500);
        var after = pm.InitMyPlayer();

        Assert.Same(after, Assert.Single(pm.players));
        Assert.NotSame(before.RunData, after.RunData);
        // A new run begins with 30 gold; the 500 added to the earlier run are gone with it.
        Assert.Equal(30, after.RunData.Gold);
        Assert.Equal("小雨", after.UserName);
        Assert.Null(after.RunData.CurrentCharacter);
    }

    [Fact]
    public void Without_a_local_participant_the_lookups_find_nothing_and_clearing_empties_the_roster()
    {
        var pm = PlayerManager.ins;
        Assert.Null(pm.GetMyPlayer());
        pm.InitMyPlayer();
        pm.InitPlayer();
        pm.ClearPlayer();
        Assert.Empty(pm.players);
        Assert.Null(pm.GetMyPlayer());
    }

    [Theory]
    [InlineData(GameMode.Single)]
    [InlineData(GameMode.Cooperation)]
    public void Outside_Live_a_computer_player_takes_a_random_character_and_one_of_its_starting_weapons(GameMode mode)
    {
        ServerGameConfig.ins.mGameMode = mode;
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        var seen = new HashSet<int>();
        // 40 draws under the fixed seed are enough for all three characters to appear.
        for (int i = 0; i < 40; i++)
        {
            var ai = pm.InitPlayer();
            var card = ai.Card!;
            seen.Add(card.CardNumber);
            var source = Db.AllCharacter.Single(c => c.CardNumber == card.CardNumber);
            // The card is a copy, so the entry it came from is found by number and not by
            // reference.
            Assert.NotSame(source, card);
            Assert.Same(card, ai.RunData.CurrentCharacter);
            var weapons = WeaponNumbers(ai);
            if (source.FirstWeapons.Length == 0) Assert.Empty(weapons);
            else
            {
                // Exactly one weapon is given, even to the character with two starting weapons.
                Assert.Contains(Assert.Single(weapons), source.FirstWeapons.Select(w => w.CardNumber));
                Assert.NotNull(ai.RunData.StartingWeapon);
            }
            // The base is 10, so the results are 15 for the first character, 10 for the second and
            // 12 for the third.
            Assert.Equal(10 + (source.Effects.Count > 0 ? source.Effects[0].value : 0), MaxHp(ai));
        }
        Assert.Equal(new[] { 1001, 1002, 1003 }, seen.OrderBy(n => n));
    }

    [Fact]
    public void In_Live_a_computer_player_takes_a_row_character_ten_times_its_health_and_the_rows_weapons_of_the_wave()
    {
        ServerGameConfig.ins.mGameMode = GameMode.Live;
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        // Wave 1 selects the second entry of a row, since waves count from zero.
        RunData.GameWave = 1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            var ai = pm.InitPlayer();
            seen.Add(ai.Card!.CardNumber);
            if (ai.Card.CardNumber == 1001)
            {
                // (10 + 5) * 10 = 150: the card's bonus is added before the multiplication. The
                // other way round it would be 105.
                Assert.Equal(150, MaxHp(ai));
                Assert.Equal(new[] { 20005, 20009 }, WeaponNumbers(ai));
            }
            else
            {
                Assert.Equal(100, MaxHp(ai));
                // The row of this character has an entry for wave 0 only, so wave 1 gives nothing,
                // and its starting weapons are not used in its place.
                Assert.Empty(WeaponNumbers(ai));
            }
            Assert.Null(ai.RunData.StartingWeapon);
        }
        // The third character has no row, so it cannot be drawn in Live.
        Assert.Equal(new[] { 1001, 1002 }, seen.OrderBy(n => n));
    }

    [Fact]
    public void A_copied_card_changes_without_touching_the_card_database()
    {
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        var ai = pm.InitPlayer();
        var source = Db.AllCharacter.Single(c => c.CardNumber == ai.Card!.CardNumber);
        int effects = source.Effects.Count;
        // Changes both a list and a plain field, because a copy that shared its effect list would
        // pass on the second alone.
        ai.Card!.Effects.Add(new Effect { Key = "stat_armor", value = 3 });
        ai.Card.CartState = CartState.Discard;
        Assert.Equal(effects, source.Effects.Count);
        Assert.NotEqual(CartState.Discard, source.CartState);
    }

    /// <summary>
    /// Spaces around a number and a plus sign are accepted, and duplicates are kept. Words,
    /// negative or fractional numbers, empty pieces and numbers without a weapon card are skipped.
    /// Two numbers with only a space between them are one unreadable piece and give nothing.
    /// </summary>
    public static IEnumerable<object[]> WaveEntries() => new[]
    {
        new object[] { " 20001 ,x,20005", new[] { 20001, 20005 } },
        new object[] { "20009,20009", new[] { 20009, 20009 } },
        new object[] { "+20016, -20001,99999,,2.5", new[] { 20016 } },
        new object[] { "20005 20009", Array.Empty<int>() },
        new object[] { "", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(WaveEntries))]
    public void A_wave_entry_adds_each_number_that_names_a_weapon_in_order(string entry, int[] expected)
    {
        Db.AIWeapon = new List<GameData.AIWeaponConfig> { Row(1003, entry) };
        // The participant is built without the roster, to test the weapon step alone. The card
        // selects the row, and the run is reset before the weapons go in.
        var ai = new UserInfo { AccountID = 10001, Card = Db.AllCharacter[2].Copy() };
        ai.RunData = new RunData(ai);
        ai.RunData.Reset(false);
        PlayerManager.ins.AIPlayerAddWeapon(ai);
        Assert.Equal(expected, WeaponNumbers(ai));
    }

    [Theory]
    [InlineData(0, new[] { 20001 })]
    [InlineData(2, new[] { 20016 })]
    [InlineData(3, new int[0])]
    [InlineData(9, new int[0])]
    public void The_first_row_of_a_character_gives_its_weapons_and_a_wave_past_its_list_gives_none(int wave, int[] expected)
    {
        // A second row for the same character, with four waves. In wave 3 it would give 20009, so
        // an empty result shows that only the first row is read.
        Db.AIWeapon.Add(Row(1001, "20009", "20009", "20009", "20009"));
        RunData.GameWave = wave;
        var ai = new UserInfo { AccountID = 10001, Card = Db.AllCharacter[0].Copy() };
        ai.RunData = new RunData(ai);
        ai.RunData.Reset(false);
        PlayerManager.ins.AIPlayerAddWeapon(ai);
        Assert.Equal(expected, WeaponNumbers(ai));
    }

    /// <summary>
    /// Either there are no rows at all, or the only row has a number that no character card
    /// carries.
    /// </summary>
    public static IEnumerable<object[]> BadRows() => new[]
    {
        new object[] { new List<GameData.AIWeaponConfig>(), "no AI weapon rows" },
        new object[] { new List<GameData.AIWeaponConfig> { Row(4242, "20001") }, "names no character card" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void In_Live_rows_without_a_character_give_a_random_character_with_a_log_line(List<GameData.AIWeaponConfig> rows, string logged)
    {
        ServerGameConfig.ins.mGameMode = GameMode.Live;
        Db.AIWeapon = rows;
        PlayerManager.ins.InitMyPlayer();
        var ai = PlayerManager.ins.InitPlayer();
        Assert.Contains(ai.Card!.CardNumber, Db.AllCharacter.Select(c => c.CardNumber));
        // The random character has no row, and Live does not fall back on the card's starting
        // weapons.
        Assert.Empty(WeaponNumbers(ai));
        Assert.Contains(Logged, l => l.Contains(logged));
    }

    [Fact]
    public void A_card_database_without_characters_gives_a_computer_player_without_a_card()
    {
        Db.AllCharacter = Array.Empty<CharacterCard>();
        PlayerManager.ins.InitMyPlayer();
        var ai = PlayerManager.ins.InitPlayer();
        Assert.Null(ai.Card);
        // Without a card the participant is still listed, so code that walks the roster has to
        // expect a null Card.
        Assert.Contains(ai, PlayerManager.ins.players);
        Assert.Contains(Logged, l => l.Contains("no character"));
    }

    [Fact]
    public void The_last_roster_component_to_start_is_the_roster_of_the_process()
    {
        // The shared instance exists before any component is placed, which is why IsPlaced is
        // still false here.
        var stand_in = PlayerManager.ins;
        Assert.False(PlayerManager.IsPlaced);
        var first = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        // The component takes over when it starts, which needs a frame to pass after it is added.
        Frames(1);
        Assert.Same(first, PlayerManager.ins);
        Assert.True(PlayerManager.IsPlaced);
        var second = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        Frames(1);
        Assert.Same(second, PlayerManager.ins);
        // The earlier component is only replaced as the shared instance and is not destroyed.
        Assert.True(first.IsAlive);
        Assert.NotSame(stand_in, PlayerManager.ins);
        Assert.Equal(PlayerManager.LOCAL_ACCOUNT_ID, second.AccountID);
    }
}
