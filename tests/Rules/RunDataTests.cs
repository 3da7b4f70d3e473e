
/*
 * Checks the run state of one participant: what a reset builds, how stats are read and written,
 * which writes raise events, and what is shared between participants. The base class supplies a
 * fresh Run for the local player (account 100) and an AiRun for the AI player, both already reset
 * once. Tests therefore start from the initial dictionary, change it directly or through effects,
 * and read the result back. Several tests use both runs side by side, because static fields and
 * effect objects are shared while the Effects dictionary is not. The second class measures that
 * stat reads allocate no memory.
 */
namespace Crumbhold.Tests.Rules;

public class RunDataTests : RulesTest
{
    /// <summary>
    /// Pins the layout a reset must rebuild: 114 integer entries at positions 0 to 113, then 32
    /// entries holding arrays, lists or other objects at 114 to 145. Adding, removing or moving a
    /// key changes these counts and the boundary keys, so they have to be updated together.
    /// </summary>
    [Fact]
    public void ResetBuildsTheInitialDictionaryInOrder()
    {
        // Dirties the run first, so that the later checks prove the old values are replaced and
        // not merely never set.
        Run.Effects["stat_armor"] = 9;
        Run.Gold = 3;
        var shape = new Crumbhold.Engine.GameObject("shape").AddComponent<UIDragItem>();
        Run.DragWeapons.Add(shape);
        Run.Reset(false);

        var keys = Run.Effects.Keys.ToList();
        Assert.Equal(146, keys.Count);
        Assert.Equal(114, Run.Effects.Values.Count(v => v is int));
        Assert.Equal(12, Run.Effects.Values.Count(v => v is int i && i != 0));
        Assert.Equal(("stat_max_hp", "reward_money", "gold_on_crit_kill", "weapon_effect"), (keys[0], keys[113], keys[114], keys[145]));
        Assert.Equal(RunData.InitialIntegers.Select(p => p.Key), keys.Take(114));
        // Comparing the whole non-zero subset catches both a wrong default and an extra key that
        // gained one.
        var nonZero = RunData.InitialIntegers.Where(p => p.Value != 0).ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(new Dictionary<string, int>
        {
            ["stat_max_hp"] = 10, ["weapon_slot"] = 6, ["hp_start_wave"] = 100, ["hp_start_next_wave"] = 100, ["hp_cap"] = 999999,
            ["max_ranged_weapons"] = 999, ["max_melee_weapons"] = 999, ["dodge_cap"] = 60, ["can_attack_while_moving"] = 1,
            ["max_weapon_tier"] = 99, ["gold_drops"] = 100, ["harvesting_growth"] = 5,
        }, nonZero);
        Assert.IsType<int[]>(Run.Effects["remove_speed"]);
        Assert.IsType<BurningData>(Run.Effects["burn_chance"]);
        Assert.IsType<List<LevelUpEffect>>(Run.Effects["levelup_effect"]);
        Assert.IsType<List<Effect>>(Run.Effects["stats_next_wave"]);
        Assert.Equal(30, Run.Gold);
        Assert.Equal(16, Run.NextLevelXp);
        // The dragged shape put in before the reset is still there afterwards: Reset clears stats
        // and gold but leaves DragWeapons alone.
        Assert.Same(shape, Assert.Single(Run.DragWeapons));
    }

    /// <summary>
    /// The gain is a percentage on top of 100: 12 with gain 25 gives 12 × 1.25 = 15, 4 with gain 50
    /// gives 6, and a gain of -100 brings any value to 0.
    /// </summary>
    [Theory]
    [InlineData(12, 25, 15f)]
    [InlineData(10, 0, 10f)]
    [InlineData(4, 50, 6f)]
    [InlineData(8, -100, 0f)]
    public void GetStatScalesByTheGain(int stored, int gain, float expected)
    {
        Run.Effects["stat_crit_chance"] = stored;
        Run.Effects["gain_stat_crit_chance"] = gain;
        Assert.Equal(expected, Run.GetStat("stat_crit_chance"), 4);
    }

    [Fact]
    public void AKeyWithoutGainEntryHasGainOneAndMissingKeysReadZero()
    {
        // This key has no "gain_" partner in the dictionary, so the factor falls back to 1 and the
        // stored 3 comes back unchanged.
        Run.Effects["hp_shop"] = 3;
        Assert.Equal(1f, Run.GetStatGain("hp_shop"));
        Assert.Equal(3f, Run.GetStat("hp_shop"));
        Assert.Equal(0f, Run.GetStat("nothing_like_it"));
    }

    [Fact]
    public void GetAllStatAddsTemporaryAndLinkedParts()
    {
        Run.Effects["stat_armor"] = 2;
        Run.Effects["gain_stat_armor"] = 50;
        Run.mTempStats.AddStat("stat_armor", 3);
        Run.mLinkedStats.AddStat("stat_armor", 1);
        // The gain applies to each part separately and the temporary and linked parts lose their
        // fraction: 2 × 1.5 = 3, 3 × 1.5 = 4.5 counted as 4, and 1 × 1.5 = 1.5 counted as 1, in
        // total 8. Scaling the plain sum of 6 once would give 9.
        Assert.Equal(3f + 4 + 1, Run.GetAllStat("stat_armor"));
    }

    [Fact]
    public void StatWritesRaiseTheStatEventForEveryParticipant()
    {
        var seen = new List<(RunData, string, int)>();
        EventHelper.onStatUpdated += (r, s, v) => seen.Add((r, s, v));
        // Adding zero is silent, whereas removing zero further down does raise the event.
        // Listeners must therefore cope with an amount of 0.
        Run.AddState("stat_armor", 0);
        Assert.Empty(seen);
        Run.AddState("stat_armor", 4);
        AiRun.RemoveState("stat_max_hp", 5);
        Run.RemoveState("stat_luck", 0);
        // A removal reports its amount as a positive number, so a listener cannot tell from the
        // event alone whether the stat rose or fell; it has to read the stat itself.
        Assert.Equal(new[] { (Run, "stat_armor", 4), (AiRun, "stat_max_hp", 5), (Run, "stat_luck", 0) }, seen);
        Assert.Equal(4, Int("stat_armor"));
        // The AI run starts with 10 maximum HP, and 10 - 5 = 5.
        Assert.Equal(5, (int)AiRun.Effects["stat_max_hp"]);
    }

    [Fact]
    public void AddStateOnAMissingKeyCreatesIt()
    {
        // A missing key counts as 0, so the removal below leaves -2 and does not stop at zero.
        Run.AddState("brand_new", 3);
        Run.RemoveState("other_new", 2);
        Assert.Equal((3, -2), (Int("brand_new"), Int("other_new")));
    }

    [Fact]
    public void CardEventsAreRaisedOnlyForTheLocalPlayer()
    {
        int cards = 0;
        EventHelper.onUpdatePlayerCards += (_, _) => cards++;
        // The same card goes to both runs. For the AI player its effect is applied but no card
        // event follows, so code that listens for card changes hears only of the local player.
        var item = new PropCard { CardNumber = 1, Effects = { Sum("stat_armor", 1) } };
        AiRun.AddItem(item);
        Assert.Equal(0, cards);
        Assert.Equal(1, (int)AiRun.Effects["stat_armor"]);
        Run.AddItem(item);
        Assert.Equal(1, cards);
    }

    [Fact]
    public void UpdateEffectValueRaisesNothing()
    {
        int raised = 0;
        EventHelper.onStatUpdated += (_, _, _) => raised++;
        // This is the quiet way to write a stat: the value changes but no listener hears of it.
        // The stat starts at 0, so the 7 here does not tell adding from overwriting.
        Run.UpdateEffectValue("stat_armor", 7);
        Assert.Equal((7, 0), (Int("stat_armor"), raised));
    }

    [Fact]
    public void GetWeaponEffectStatSumsTheMatchingKey()
    {
        // All three effects are filed under the one "weapon_effect" entry, and the lookup then
        // picks by Key: 20 + 5 = 25, with the 7 of "other" left out.
        new WeaponEffect { Key = "gain_stat_max_hp", value = 20, EffectKey = "weapon_effect" }.Apply(Run);
        new WeaponEffect { Key = "gain_stat_max_hp", value = 5, EffectKey = "weapon_effect" }.Apply(Run);
        new WeaponEffect { Key = "other", value = 7, EffectKey = "weapon_effect" }.Apply(Run);
        Assert.Equal(25, Run.GetWeaponEffectStat("gain_stat_max_hp"));
        Assert.Equal(0, Run.GetWeaponEffectStat("none"));
    }

    /// <summary>
    /// The value -1 stands for "key not present". In single mode the two armor boosts add up to 3 +
    /// 4 = 7 and a key outside the initial dictionary is created; in the other modes neither
    /// happens.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Single, 7, 5)]
    [InlineData(GameMode.Cooperation, 0, -1)]
    [InlineData(GameMode.Live, 0, -1)]
    public void BattlePassBoostsApplyInSingleModeOnly(GameMode mode, int armor, int created)
    {
        ServerGameConfig.ins.mGameMode = mode;
        Save.state.passDataValues.Add(new PassDataValue { Key = "stat_armor", Value = 3 });
        Save.state.passDataValues.Add(new PassDataValue { Key = "stat_armor", Value = 4 });
        Save.state.passDataValues.Add(new PassDataValue { Key = "pass_only_key", Value = 5 });
        // The boosts are read during the reset, so the mode and the pass values must be set before
        // it.
        Run.Reset(false);
        Assert.Equal(armor, Int("stat_armor"));
        Assert.Equal(created, Run.Effects.TryGetValue("pass_only_key", out var v) ? (int)v : -1);
    }

    [Fact]
    public void AnAiPlayersResetAddsNoBoostsAndKeepsTheEndlessFlag()
    {
        Save.state.passDataValues.Add(new PassDataValue { Key = "stat_armor", Value = 3 });
        // The endless flag is static and thus common to all participants. Only the local player's
        // reset clears it, otherwise resetting an AI player would change the running mode.
        RunData.IsEndLessRun = true;
        AiRun.Reset(false);
        Assert.Equal(0, (int)AiRun.Effects["stat_armor"]);
        Assert.True(RunData.IsEndLessRun);
        Run.Reset(false);
        Assert.False(RunData.IsEndLessRun);
        Assert.Equal(3, Int("stat_armor"));
    }

    [Fact]
    public void ResetCacheReachesEveryParticipantThroughTheSharedEffect()
    {
        // The counter CurValue lives on the effect object, not in a run, so resetting the cache
        // through one run also clears what the other run sees.
        var capped = new StatWithMaxEffect { Key = "stat_max_hp", value = 1, CustomKey = "consumable_stats_while_max", MaxValue = 5 };
        capped.Apply(Run);
        capped.Apply(AiRun);
        capped.CurValue = 4;
        Run.ResetCache();
        Assert.Equal(0, capped.CurValue);
    }

    [Fact]
    public void AReplaceAppliedByTwoPlayersRemembersTheLaterValueOnTheSharedAsset()
    {
        var e = new ReplaceEffect { Key = "stat_luck", value = 0 };
        Run.Effects["stat_luck"] = 3;
        AiRun.Effects["stat_luck"] = 8;
        // Apply stores the value it replaces on the effect itself: first 3 from Run, then 8 from
        // AiRun, which overwrites the 3. Undoing it on Run therefore writes 8.
        e.Apply(Run);
        e.Apply(AiRun);
        e.UnApply(Run);
        Assert.Equal(8, Int("stat_luck"));
        Assert.Equal(8, e.BaseValue);
    }

    [Fact]
    public void HealingCopiesTheConsumableHealIntoTheSharedAsset()
    {
        var heals = new List<int>();
        EventHelper.onHealingEffect += (v, _) => heals.Add(v);
        var e = new HealingEffect { Key = "consumable_heal" };
        Run.Effects["consumable_heal"] = 4;
        e.Apply(Run);
        // With a heal stat of 0 the event still reports 1, while the effect's own value ends at 0:
        // the minimum applies to the amount reported and is not stored.
        AiRun.Effects["consumable_heal"] = 0;
        e.Apply(AiRun);
        Assert.Equal(new[] { 4, 1 }, heals);
        Assert.Equal(0, e.value);
    }

    [Fact]
    public void RestartReplaysCharacterWeaponStartingItemsAndDifficulty()
    {
        var potion = new PropCard { CardNumber = 100002, ItemName = "potion", Effects = { Sum("stat_max_hp", 3) } };
        // The potion is not added by the test; it reaches the run only through the character's
        // starting item effect. That is why it follows the character in Items and lifts maximum HP
        // from 10 to 13.
        var character = new CharacterCard
        {
            CardNumber = 1001, ItemName = "hero",
            Effects = { Sum("stat_armor", 2), new StartingItemEffect { Key = "starting_item", value = 1, Item = potion } },
        };
        var knife = Weapon(30011, "knife", effects: Sum("stat_melee_damage", 2));
        var difficulty = new DifficultyCard { DifficultyLevel = 1, MaxWave = 20, Effects = { Sum("enemy_health", 10) } };
        Run.CurrentCharacter = character;
        Run.StartingWeapon = knife;
        RunData.Difficulty = difficulty;
        // Passing true keeps the chosen build and applies it again on the fresh dictionary. Each
        // card must count exactly once, which the sums below would reveal.
        Run.Reset(true);

        Assert.Equal(new CardBase[] { character, potion }, Run.Items);
        Assert.Same(knife, Assert.Single(Run.Weapons));
        Assert.Same(knife, Run.StartingWeapon);
        Assert.Equal((2, 13, 2, 10), (Int("stat_armor"), Int("stat_max_hp"), Int("stat_melee_damage"), Int("enemy_health")));
        Assert.Same(difficulty, RunData.Difficulty);
    }

    [Fact]
    public void ResetWithoutRestartForgetsTheBuild()
    {
        Run.CurrentCharacter = new CharacterCard();
        Run.StartingWeapon = Weapon(1, "w");
        Run.Reset(false);
        Assert.Null(Run.CurrentCharacter);
        Assert.Null(Run.StartingWeapon);
        Assert.Empty(Run.Items);
    }

    [Fact]
    public void ResetSetsTheRevivesFromTheConfigurationForTheLocalPlayer()
    {
        ClientStaticConfig.Instance.RebirthCount = 2;
        // The counter of 4 must outlast the AI player's reset and fall to 0 only with the local
        // one, since these counters are static.
        RunData.RebirthADCount = 4;
        AiRun.Reset(false);
        Assert.Equal(4, RunData.RebirthADCount);
        Run.Reset(false);
        Assert.Equal((2, 0), (RunData.RebirthNumber, RunData.RebirthADCount));
        Assert.NotNull(Run.GameSave);
    }

    [Fact]
    public void InsIsTheLocalParticipantsRunState()
    {
        Assert.Same(Run, RunData.ins);
    }
}

/// <summary>
/// Guards the stat read path against hidden allocations such as boxing or building key strings on
/// each call.
/// </summary>
public class RunDataAllocationTests : RulesTest
{
    /// <summary>
    /// Returns the sum so that the reads have a result the test can check; all three stats are 0
    /// here, so the sum must be 0 too.
    /// </summary>
    private float Reads(int n)
    {
        float sum = 0;
        for (int i = 0; i < n; i++) sum += Run.GetAllStat("stat_armor") + Run.GetAllStat("stat_speed") + Run.GetStat("stat_luck");
        return sum;
    }

    [Fact]
    public void StatReadsAllocateNothing()
    {
        Run.Effects["gain_stat_armor"] = 50;
        // Warms up first, so that one-time allocations such as filled caches fall outside the
        // measured stretch. The counter covers only the current thread, which keeps other threads
        // out of the result.
        Reads(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = Reads(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0f, sum);
    }
}
