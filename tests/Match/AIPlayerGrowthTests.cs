/*
 * Pins down how much a computer player's run state grows at creation, at a wave start and in the
 * 30-second step. Tests snapshot the Effects before and after a call and compare the differences,
 * so the starting values do not matter. Game mode and wave are set first, because both decide the
 * amounts. Actors are mostly made with init off, since Init itself applies the wave step, which
 * AddAIData also runs on its own. Outside Live that step also hands out or upgrades weapons.
 */
namespace Crumbhold.Tests.MatchServices;

/// <summary>The computer player's growth: starting bonuses, the wave start's step and the 30-second step.</summary>
public class AIPlayerGrowthTests : AIPlayerTest
{
    /// <summary>
    /// The order matters: expected arrays are matched to these keys by position, and the same holds
    /// for WaveKeys.
    /// </summary>
    private static readonly string[] InitKeys = { "stat_max_hp", "stat_armor", "stat_dodge", "stat_percent_damage" };
    private static readonly string[] WaveKeys =
    {
        "stat_max_hp", "stat_percent_damage", "stat_attack_speed", "stat_hp_regeneration", "stat_lifesteal",
        "stat_melee_damage", "stat_ranged_damage", "stat_elemental_damage", "stat_engineering",
    };

    /// <summary>
    /// Both snapshots must hold the same keys; one missing from the second throws.
    /// </summary>
    private static Dictionary<string, int> Delta(Dictionary<string, int> before, Dictionary<string, int> after)
        => before.Keys.ToDictionary(k => k, k => after[k] - before[k]);

    // Live: the catch-up of InitAIData is six steps of 5w + 5 health and w + 1 armor and dodge for every past wave w;
    // the wave start adds a = wave + 1 times (3, 5, 5, 1, 1, 2, 1, 1, 1). Wave 2 is the worked example.
    [Theory]
    [InlineData(0, new[] { 0, 20, 0, -80 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(1, new[] { 30, 26, 6, -80 }, new[] { 6, 10, 10, 2, 2, 4, 2, 2, 2 })]
    [InlineData(2, new[] { 90, 38, 18, -80 }, new[] { 9, 15, 15, 3, 3, 6, 3, 3, 3 })]
    public void LiveGrowthAtCreationAndAtTheWaveStart(int wave, int[] initDelta, int[] waveDelta)
    {
        Mode(GameMode.Live);
        RunData.GameWave = wave;
        var info = Participant();
        // Without init: false, MakeAI would run the wave step before the first snapshot.
        var ai = MakeAI(info, init: false);

        var before = Snapshot(info, InitKeys);
        ai.InitAIData();
        var made = Delta(before, Snapshot(info, InitKeys));
        // Apart from the catch-up there is a fixed +20 armor and -80 percent damage, which is all
        // that wave 0 gets. At wave 2 the past waves are 0 and 1: health 6 x 5 + 6 x 10 = 90,
        // armor 20 + 6 x 1 + 6 x 2 = 38.
        Assert.Equal(initDelta, InitKeys.Select(k => made[k]).ToArray());

        // Taken anew after InitAIData, so the starting bonuses do not count towards the wave step.
        // At wave 0 that step adds nothing.
        var ready = Snapshot(info, WaveKeys);
        ai.Init();
        var grown = Delta(ready, Snapshot(info, WaveKeys));
        Assert.Equal(waveDelta, WaveKeys.Select(k => grown[k]).ToArray());
    }

    /// <summary>
    /// Wave 3 would multiply the step by four in Live. Here the amounts are added once, and no past
    /// waves are caught up.
    /// </summary>
    [Fact]
    public void OutsideLiveTheStartingBonusesAreArmorAndDodgeAndTheWaveStepCountsOnce()
    {
        Mode(GameMode.Cooperation);
        RunData.GameWave = 3;
        var info = Participant();
        var ai = MakeAI(info, init: false);
        var keys = InitKeys.Concat(WaveKeys).Distinct().ToArray();
        var before = Snapshot(info, keys);
        ai.InitAIData();
        var made = Delta(before, Snapshot(info, keys));
        Assert.Equal(20, made["stat_armor"]);
        Assert.Equal(30, made["stat_dodge"]);
        Assert.All(keys.Where(k => k != "stat_armor" && k != "stat_dodge"), k => Assert.Equal(0, made[k]));

        var ready = Snapshot(info, WaveKeys);
        ai.Init();
        var grown = Delta(ready, Snapshot(info, WaveKeys));
        Assert.Equal(new[] { 3, 5, 5, 1, 1, 2, 1, 1, 1 }, WaveKeys.Select(k => grown[k]).ToArray());
    }

    [Fact]
    public void TheThirtySecondStepOfMinusOneUsesTheCurrentWaveAndRaisesTheActorsMaximum()
    {
        Mode(GameMode.Live);
        RunData.GameWave = 2;
        var info = Participant();
        var ai = MakeAI(info);
        int max = ai.MaxStats.health;
        var before = Snapshot(info, InitKeys);
        // The argument -1 stands for the current wave, 2: 5 x 2 + 5 = 15 health and 2 + 1 = 3
        // armor and dodge. This is a single step, not the six per wave of the catch-up.
        ai.AddAIDataEffects(-1);
        var d = Delta(before, Snapshot(info, InitKeys));
        Assert.Equal(new[] { 15, 3, 3, 0 }, InitKeys.Select(k => d[k]).ToArray());
        // The gain reaches the living actor's maximum at once, without another Init.
        Assert.Equal(max + 15, ai.MaxStats.health);
    }

    [Fact]
    public void AMissingStatReadsZeroAndTheStepStartsFromIt()
    {
        Mode(GameMode.Live);
        RunData.GameWave = 1;
        var info = Participant();
        info.RunData.Effects.Remove("stat_engineering");
        var ai = MakeAI(info, init: false);
        ai.AddAIData();
        // Counted from 0, the step at wave 1 adds 1 two times. The key is created again by it.
        Assert.Equal(2, Stat(info, "stat_engineering"));
    }

    // --- the weapon step outside Live ---

    private static WeaponCard W(int number, int level, WeaponCard? higher = null) => new()
    {
        CardNumber = number, ItemName = "weapon_" + number, EquipLevel = level, AttackType = AttackType.THRUST,
        Stats = new MeleeWeaponStats(), HigherLevelCard = higher,
    };

    /// <summary>
    /// Must stay above the next line: static fields are initialized in textual order, so W1 and W2
    /// would otherwise get null as their next tier.
    /// </summary>
    private static readonly WeaponCard W1b = W(21, 2), W2b = W(22, 2);
    /// <summary>
    /// W1 and W2 are tier 1 and can be raised; W3 is tier 2 with nothing above it.
    /// </summary>
    private static readonly WeaponCard W1 = W(11, 1, W1b), W2 = W(12, 1, W2b), W3 = W(13, 2);

    /// <summary>
    /// The empty string is handled first because splitting it yields one empty name, which the last
    /// arm would turn into W2b. That arm takes any unknown name too.
    /// </summary>
    private static WeaponCard[] Cards(string names) => names.Length == 0
        ? Array.Empty<WeaponCard>()
        : names.Split(',').Select(n => n switch { "W1" => W1, "W2" => W2, "W3" => W3, "W1b" => W1b, _ => W2b }).ToArray();

    /// <summary>
    /// A raised weapon moves to the end of the list. With W2,W1 owned both are tier 1, so the
    /// earlier W2 is taken out and W2b is added behind W1.
    /// </summary>
    [Theory]
    [InlineData(6, "", "W3", "W3")]          // a free slot takes the starting weapon
    [InlineData(6, "W1", "", "W1")]          // a free slot without starting weapons stays free
    [InlineData(2, "W2,W1", "W3", "W1,W2b")] // full: the lowest tier is raised, the earliest on a tie
    [InlineData(2, "W3,W1", "W3", "W3,W1b")] // full: a weapon without a next tier is passed by
    [InlineData(1, "W3", "W1", "W3")]        // full and nothing to raise: nothing changes
    public void OutsideLiveTheWaveStartFillsASlotOrRaisesTheLowestWeapon(int slots, string owned, string first, string expected)
    {
        Mode(GameMode.Cooperation);
        RunData.GameWave = 1;
        var info = Participant(new CharacterCard { CardNumber = 1001, FirstWeapons = Cards(first) });
        info.RunData.Effects["weapon_slot"] = slots;
        foreach (var w in Cards(owned)) info.RunData.AddWeapon(w, false);
        var ai = MakeAI(info, init: false);
        ai.AddAIData();
        Assert.Equal(Cards(expected).Select(c => c.CardNumber), info.RunData.Weapons.Select(c => c.CardNumber));
    }

    [Fact]
    public void AtWaveZeroTheWaveStartChangesNothing()
    {
        Mode(GameMode.Cooperation);
        // Has a starting weapon and no weapon owned, so the wave step would show up as W3 if it
        // ran.
        var info = Participant(new CharacterCard { CardNumber = 1001, FirstWeapons = new[] { W3 } });
        var keys = WaveKeys;
        var before = Snapshot(info, keys);
        var ai = MakeAI(info);
        Assert.Equal(before, Snapshot(info, keys));
        Assert.Empty(info.RunData.Weapons);
        Assert.Empty(ai.CurrentWeapons);
    }

    [Fact]
    public void InitRebuildsTheWeaponsFromTheRunStateAndStartsAtFullHealth()
    {
        Mode(GameMode.Live);
        var info = Participant();
        info.RunData.Effects["stat_max_hp"] = 40;
        info.RunData.AddWeapon(Card(AttackType.SHOOT, new RangedWeaponStats { maxRange = 300, coolDown = 30 }, 20001), false);
        info.RunData.AddWeapon(Card(AttackType.THRUST, new MeleeWeaponStats { maxRange = 100, coolDown = 30 }, 20002), false);
        var ai = MakeAI(info);
        Assert.Equal(new[] { 20001, 20002 }, ai.CurrentWeapons.Select(w => w.WeaponStats!.CardNumber));
        Assert.IsType<RangeWeapon>(ai.CurrentWeapons[0]);
        Assert.IsType<MeleeWeapon>(ai.CurrentWeapons[1]);
        Assert.All(ai.CurrentWeapons, w => Assert.Same(ai, w.Player));
        Assert.Equal(40, ai.CurrentStats.health);
        Assert.Equal(40, ai.CurHp);

        info.RunData.Effects["hp_start_next_wave"] = 50;
        // Copied, because Init is about to replace the actor's weapons and the old ones are needed
        // for the comparison.
        var first = ai.CurrentWeapons.ToList();
        ai.Init();
        Assert.Equal(2, ai.CurrentWeapons.Count);
        Assert.All(first, w => Assert.DoesNotContain(w, ai.CurrentWeapons));
        // hp_start_next_wave is a percentage: 50 % of 40 is 20. Init then puts it back to 100, so
        // the reduction counts for one wave only.
        Assert.Equal(20, ai.CurrentStats.health);
        Assert.Equal(100, Stat(info, "hp_start_next_wave"));
    }
}
