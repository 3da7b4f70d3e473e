/*
 * Checks a run's experience, gold, damage and wave arithmetic by calling RunData and comparing the
 * results with worked numbers. Run belongs to the local player and AiRun to an AI player; several
 * tests make the same call on both to show that menus, change events and the save follow the local
 * run. EventHelper's events and RunData values such as GameWave and Difficulty are static, so each
 * test subscribes to or sets what it needs before the call it measures.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class EconomyTests : DrawFixture
{
    /// <summary>
    /// The rows put level 1 at 16 experience (40 − 24) and the first three levels together at 77
    /// (100 − 23). One AddXP call has to pay for all of them and raise one level-up event per
    /// level. In each row the XP events number one more than the levels, so onXPAdded fires once
    /// even when no level is reached.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 1, 24f, 2)]
    [InlineData(0, 100, 3, 23f, 4)]
    [InlineData(0, 15, 0, 15f, 1)]
    [InlineData(50, 20, 1, 14f, 2)]    // 30 experience with +50 % gain
    public void ExperienceReachesEveryLevelItPays(int gain, int xp, int level, float left, int xpEvents)
    {
        Run.Effects["xp_gain"] = gain;
        int events = 0, levelUps = 0;
        EventHelper.onXPAdded += (_, _) => events++;
        EventHelper.onPlayerLevelUp += () => levelUps++;
        Run.AddXP(xp);
        Assert.Equal(level, Run.CurrentLevel);
        Assert.Equal(left, Run.CurrentXp, 3);
        Assert.Equal(xpEvents, events);
        Assert.Equal(level, levelUps);
        Assert.Equal(RunData.GetXPNeeded(level + 1), Run.NextLevelXp);
    }

    [Fact]
    public void TheLevelUpPickOpensForTheLocalPlayerOnly()
    {
        var menus = new GameObject("menus").AddComponent<UIManagers>();
        var page = new GameObject("MenuSelectProp").AddComponent<UIMenuBase>();
        page.menuType = UIMenuBase.MenuType.MenuSelectProp;
        page.GameObject.SetActive(false);
        menus.Register(page);

        // The AI run goes first with enough for three levels; if the menu opened for it, the empty
        // overlay list would show that before the local run has done anything.
        AiRun.AddXP(100);
        Assert.Equal(3, AiRun.CurrentLevel);
        Assert.Empty(menus.Overlays);
        // 10 is below the 16 that level 1 costs, so nothing opens. The next 100 bring the total to
        // 110, which pays for several levels at once, yet the page is listed a single time.
        Run.AddXP(10);
        Assert.Empty(menus.Overlays);
        Run.AddXP(100);
        Assert.Equal(new[] { page }, menus.Overlays);
        Assert.True(page.GameObject.ActiveSelf);
    }

    [Fact]
    public void GoldNeverFallsBelowZeroAndEveryChangeIsAnnounced()
    {
        var totals = new List<int>();
        EventHelper.onGoldChanged += totals.Add;
        // RemoveGold stops at 0 although 50 is more than the starting 30. AddGold adds a negative
        // amount as it stands, so the total goes 0, −5, 7. The AI run's 100 changes its own gold
        // (30 + 100) without an announcement.
        Run.RemoveGold(50);
        Run.AddGold(-5);
        Run.AddGold(12);
        AiRun.AddGold(100);
        Assert.Equal(new[] { 0, -5, 7 }, totals);
        Assert.Equal(130, AiRun.Gold);
    }

    [Fact]
    public void SilverIsStoredAndShownForTheLocalPlayer()
    {
        var backpack = UIBackPack.Instance = new UIBackPack();
        var totals = new List<float>();
        EventHelper.onGameGoldChanged += totals.Add;
        Run.AddGameGold(2.5f);
        Run.AddGameGold(-1);
        AiRun.AddGameGold(9);
        Assert.Equal(new[] { 2.5f, 1.5f }, totals);
        Assert.Equal(1.5f, Save.SaveGolds);
        // Two changes leave one particle effect, so the count does not simply follow
        // onGameGoldChanged.
        Assert.Equal(1, backpack.SilverParticles);
        // Instance is static and would outlive this method, so it is cleared again.
        UIBackPack.Instance = null;
    }

    [Fact]
    public void WoodAndBonusGoldKeepTheirTotals()
    {
        var wood = new List<float>();
        EventHelper.onWoodChanged += wood.Add;
        Run.AddWood(1.5f);
        AiRun.AddWood(3);
        Assert.Equal(new[] { 1.5f }, wood);
        Run.AddBonusGold(4);
        // Removing 10 from 4 ends at 0, and setting −3 is raised to 0 as well.
        Run.RemoveBonusGold(10);
        Assert.Equal(0, Run.BonusGold);
        Run.SetBonusGold(-3);
        Assert.Equal(0, Run.BonusGold);
    }

    [Theory]
    [InlineData(0, 10, 0, 30, 25)]
    [InlineData(1, 10, 50, 15, 5)]   // paid in maximum HP: 10 × 1.5; paying 5 leaves the stored 5
    public void TheShopIsPaidInGoldOrInMaximumHp(int hpShop, int maxHp, int gain, int currency, int after)
    {
        Run.Effects["hp_shop"] = hpShop;
        Run.Effects["stat_max_hp"] = maxHp;
        Run.Effects["gain_stat_max_hp"] = gain;
        Assert.Equal(currency, Run.GetCurrency());
        Run.RemoveCurrency(5);
        // The last column is read from whichever store paid: the raw stat_max_hp entry in the HP
        // shop, the gold otherwise.
        Assert.Equal(after, hpShop > 0 ? Int("stat_max_hp") : Run.Gold);
    }

    /// <summary>
    /// At zero or below the time is a fixed 99 seconds. From 1 upwards the rows fit 5 / (1 + (regen
    /// − 1) / 2.25): 2 gives 5 / 1.444 = 3.46 and 10 gives 5 / 5 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 99f)]
    [InlineData(-3, 99f)]
    [InlineData(1, 5f)]
    [InlineData(2, 3.4615385f)]
    [InlineData(10, 1f)]
    [InlineData(20, 0.5294f)]
    public void RegenerationIsFasterWithMoreRegeneration(int regen, float seconds)
        => Assert.Equal(seconds, RunData.GetHpRegenerationTime(regen), 3);

    /// <summary>
    /// The rows fit 1 / (1 + armor / 15), so 15 halves the damage and 30 leaves a third. For
    /// negative armor the same reduction is added on top: −15 gives 2 − 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(15, 0.5f)]
    [InlineData(30, 1 / 3f)]
    [InlineData(-15, 1.5f)]
    public void ArmorScalesDamageTakenAndNegativeArmorMirrorsIt(int armor, float factor)
        => Assert.Equal(factor, RunData.GetArmorCoef(armor), 4);

    /// <summary>
    /// With n = wave − 20 the rows fit 0.02 × n(n + 1) / 2: wave 30 gives 0.02 × 55 = 1.1. Past
    /// wave 80 the result is also multiplied by 1 + 0.1 × (wave − 80), so wave 81 gives 37.82 × 1.1
    /// = 41.602 and wave 90 gives 49.7 × 2 = 99.4.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(20, 0f)]
    [InlineData(21, 0.02f)]
    [InlineData(30, 1.1f)]
    [InlineData(40, 4.2f)]
    [InlineData(80, 36.6f)]
    [InlineData(81, 41.602f)]
    [InlineData(90, 99.4f)]
    public void TheEndlessFactorStartsAfterWaveTwenty(int wave, float factor)
        => Assert.Equal(factor, Run.GetEndLessFactor(wave), 2);

    [Fact]
    public void TheEndlessFactorOfMinusOneIsTheNextWaves()
    {
        RunData.GameWave = 29;
        Assert.Equal(Run.GetEndLessFactor(30), Run.GetEndLessFactor(-1));
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void LifeStealHealsTheLocalPlayerThroughTheBusAndAnAiPlayerDirectly(float chance, int heals)
    {
        var local = new List<int>();
        EventHelper.onLifeSteal += local.Add;
        var ai = new GameObject("ai").AddComponent<AIPlayerController>();
        PlayerManager.ins.players[1].PlayerController = ai;
        var stats = new WeaponStats { lifeSteal = chance };
        // Chances of 1 and 0 take the luck out of the draw. The bus must carry 1 HP for each local
        // success; if the AI run's heals went there too, the sum would be 6.
        for (int i = 0; i < 3; i++) { Run.ManageLifeSteal(stats); AiRun.ManageLifeSteal(stats); }
        Assert.Equal(3 * heals, local.Sum());
        // the AI player's own handler took the success: its life-steal pause is running
        Assert.Equal(heals == 0, ai.LifeStealReady);
    }

    [Fact]
    public void ASetWithTooFewTiersIsSkippedInsteadOfFailing()
    {
        var set = new SuitCardEffect { WeaponClass = CardType.Blade, SetBonuses = new[] { new SetEffects { Effects = { Sum("stat_armor", 1) } } } };
        Items.Sets = new[] { set };
        for (int i = 0; i < 4; i++)
        {
            var w = Weapon(20001 + i, "w" + i);
            w.CardTypes.Add(CardType.Blade);
            Run.AddWeapon(w, false);
            // Two blades reach the single tier. The third has no tier to move to, so the bonus of
            // the second is taken back and the stat returns to 0.
            Assert.Equal(i == 1 ? 1 : 0, Int("stat_armor"));
        }
    }

    /// <summary>
    /// The entry is position × 4 + index: 20048 sits at position 1, so index 3 lands on 1 × 4 + 3 =
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(20069, 1, 1)]
    [InlineData(20048, 3, 7)]    // position 1: entries 4 to 7
    [InlineData(20026, 0, 44)]   // the last position
    [InlineData(12345, 2, 2)]    // not a tower weapon: position 0
    public void RunLevelsOfTowerWeaponsFollowTheirPosition(int number, int index, int entry)
    {
        Run.AddWeaponLevel(index, number);
        Assert.Equal(1, Run.WeaponLevels[entry]);
        Assert.Equal(1, Run.WeaponLevels.Sum());
    }

    [Fact]
    public void RunLevelsOutsideTheirArraysAreRefusedAndLogged()
    {
        var log = CaptureLog(() =>
        {
            // Each call is just outside its range: four levels per weapon make 3 the highest
            // index, 6 follows the last HomeProp, and −1 precedes the first MinerProp. One log
            // entry per refusal is expected.
            Run.AddWeaponLevel(4, 20001);
            Run.AddHomeLevel((HomeProp)6);
            Run.AddMinerLevel((MinerProp)(-1));
        });
        Assert.Equal(3, log.Count);
        Assert.Equal(0, Run.WeaponLevels.Sum() + Run.HomeLevels.Sum() + Run.MinerLevels.Sum());
        Run.AddHomeLevel(HomeProp.Wait);
        Run.AddMinerLevel(MinerProp.Speed);
        Assert.Equal((1, 1), (Run.HomeLevels[5], Run.MinerLevels[3]));
    }

    [Fact]
    public void EliteWavesAreAskedByKind()
    {
        Run.ElitesSpawn.Add(new ElitesSpawn(10, EliteType.HORDE, 0, null));
        Run.ElitesSpawn.Add(new ElitesSpawn(13, EliteType.ELITE, 500, null));
        RunData.GameWave = 10;
        Assert.True(Run.IsEliteWave(EliteType.HORDE));
        // NONE asks for any kind, so it matches the horde here and fails on wave 11, which has no
        // entry.
        Assert.True(Run.IsEliteWave(EliteType.NONE));
        Assert.False(Run.IsEliteWave(EliteType.ELITE));
        RunData.GameWave = 11;
        Assert.False(Run.IsEliteWave(EliteType.NONE));
    }

    [Fact]
    public void TheScheduleDrawsItsWavesInTheirWindowsAndDistinctElites()
    {
        // Three elite cards are just enough for a schedule in which all three entries turn out to
        // be elites with different numbers.
        Items.Elites = Enumerable.Range(0, 3).Select(i => new MonsterSettings { Nubmer = 500 + i }).ToArray();
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 4 };
        var hordes = new int[2];
        for (int n = 0; n < 2000; n++)
        {
            // Each call replaces the previous schedule, which is why the count stays 3 through the
            // loop. The windows start 0, 3 and 6 waves after the given wave 10 and are two waves
            // wide.
            Run.InitElitesSpawn(10, 0.4f);
            Assert.Equal(3, Run.ElitesSpawn.Count);
            Assert.InRange(Run.ElitesSpawn[0].Wave, 10, 11);
            Assert.InRange(Run.ElitesSpawn[1].Wave, 13, 14);
            Assert.InRange(Run.ElitesSpawn[2].Wave, 16, 17);
            Assert.Equal(EliteType.ELITE, Run.ElitesSpawn[2].Type);
            var elites = Run.ElitesSpawn.Where(e => e.Type == EliteType.ELITE).Select(e => e.CardNumber).ToList();
            Assert.Equal(elites.Count, elites.Distinct().Count());
            for (int i = 0; i < 2; i++) if (Run.ElitesSpawn[i].Type == EliteType.HORDE) hordes[i]++;
        }
        // r ≤ 0.4 makes a horde; the two early entries draw their own r.
        foreach (int h in hordes) Assert.True(ChiSquare(new[] { h, 2000 - h }, new[] { 0.4, 0.6 }) < Critical(1), h.ToString());
    }
}
