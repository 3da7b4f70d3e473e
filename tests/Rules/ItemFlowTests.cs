using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class ItemFlowTests : RulesTest
{
    private WeaponCard Classed(int number, string name, params CardType[] types)
    {
        var w = Weapon(number, name);
        w.CardTypes.AddRange(types);
        return w;
    }

    [Fact]
    public void OnlyTheHighestReachedSetTierIsApplied()
    {
        var tiers = Enumerable.Range(0, 5).Select(i => new SetEffects { Effects = { Sum("stat_armor", 10 * (i + 1)) } }).ToArray();
        SignletonsDataBase<ItemService>.Instance = new ItemService { Sets = new[] { new SuitCardEffect { WeaponClass = CardType.Blade, SetBonuses = tiers } } };
        Run.AddWeapon(Classed(1, "a", CardType.Blade), false);
        Run.AddWeapon(Classed(2, "b", CardType.Blade, CardType.Gun), false);
        Assert.Equal(10, Int("stat_armor"));
        Run.AddWeapon(Classed(3, "c", CardType.Blade), false);
        Assert.Equal(20, Int("stat_armor"));
        for (int i = 0; i < 5; i++) Run.AddWeapon(Classed(10 + i, "d", CardType.Blade), false);
        Assert.Equal(50, Int("stat_armor"));
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Run.RemoveWeapon(Run.Weapons[^1]);
        Assert.Equal(0, Int("stat_armor"));
    }

    [Fact]
    public void UniqueBonusesCountNamesAndPerWeaponBonusesCountCopies()
    {
        new StatEffect { Key = "stat_luck", value = 1, EffectKey = "unique_weapon_effects" }.Apply(Run);
        new StatEffect { Key = "stat_dodge", value = 1, EffectKey = "additional_weapon_effects" }.Apply(Run);
        var knife = Weapon(1, "knife");
        Run.AddWeapon(knife, false);
        Run.AddWeapon(knife, false);
        Run.AddWeapon(knife, false);
        Run.AddWeapon(Weapon(2, "axe"), false);
        Assert.Equal((2, 4), (Int("stat_luck"), Int("stat_dodge")));
        Run.RemoveWeapon(knife);
        Assert.Equal((2, 3), (Int("stat_luck"), Int("stat_dodge")));
    }

    [Fact]
    public void RemovingAWeaponTakesTheLaterCopy()
    {
        var first = Weapon(1, "knife");
        var second = Weapon(1, "knife");
        Run.AddWeapon(first, false);
        Run.AddWeapon(Weapon(2, "axe"), false);
        Run.AddWeapon(second, false);
        Run.RemoveWeapon(first);
        Assert.Same(first, Run.Weapons[0]);
        Assert.Equal(2, Run.Weapons.Count);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    public void TheEliteScheduleFollowsTheDifficulty(int level, int entries)
    {
        var elites = Enumerable.Range(0, 3).Select(i => new MonsterSettings { Nubmer = 100 + i, Settings = new UnitStats() }).ToArray();
        SignletonsDataBase<ItemService>.Instance = new ItemService { Elites = elites };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = level };
        RandomSource.InitState(3);
        Run.InitElitesSpawn(10, 0.4f);
        Assert.Equal(entries, Run.ElitesSpawn.Count);
        var windows = new[] { (10, 11), (13, 14), (16, 17) };
        for (int i = 0; i < entries; i++) Assert.InRange(Run.ElitesSpawn[i].Wave, windows[i].Item1, windows[i].Item2);
        if (entries == 3) Assert.Equal(EliteType.ELITE, Run.ElitesSpawn[2].Type);
        var drawn = Run.ElitesSpawn.Where(e => e.Type == EliteType.ELITE).Select(e => e.CardNumber).ToList();
        Assert.Equal(drawn.Distinct().Count(), drawn.Count);
    }

    [Fact]
    public void Character1036NeverGetsAHorde()
    {
        SignletonsDataBase<ItemService>.Instance = new ItemService { Elites = Enumerable.Range(0, 3).Select(i => new MonsterSettings { Nubmer = i }).ToArray() };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 5 };
        Run.CurrentCharacter = new CharacterCard { CardNumber = 1036 };
        for (int seed = 0; seed < 30; seed++)
        {
            RandomSource.InitState(seed);
            Run.InitElitesSpawn(10, 1f);
            Assert.All(Run.ElitesSpawn, e => Assert.Equal(EliteType.ELITE, e.Type));
        }
    }

    [Fact]
    public void TooFewElitesShortenTheScheduleInsteadOfFailing()
    {
        SignletonsDataBase<ItemService>.Instance = new ItemService { Elites = new[] { new MonsterSettings { Nubmer = 1 } } };
        RunData.Difficulty = new DifficultyCard { DifficultyLevel = 4 };
        Run.InitElitesSpawn(10, 0f);
        Assert.Single(Run.ElitesSpawn);
    }
}
