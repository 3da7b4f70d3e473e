using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

/// <summary>The run-rule fixture with a filled item service: cards are added to the database, then the pools are rebuilt.</summary>
public abstract class DrawFixture : RulesTest
{
    protected ItemService Items => ItemService.Instance!;

    protected static PropCard Item(int number, int tier = 1, params CardType[] types)
        => new() { CardNumber = number, ItemName = "item" + number, PropLevel = tier, PropDefaultLock = true, CardTypes = new List<CardType>(types) };

    protected static LevelUpCard Upgrade(int number, int tier, params Effect[] effects)
        => new() { CardNumber = number, ItemName = "up" + number, LevelUpCardLevel = tier, Effects = new List<Effect>(effects) };

    /// <summary>A weapon in the player's loadout (only loadout weapons are offered).</summary>
    protected static WeaponCard Loadout(int number, int tier = 1, AttackType attack = AttackType.THRUST, params CardType[] types)
    {
        var w = Weapon(number, "weapon" + number, tier);
        w.AttackType = attack;
        w.CardTypes = new List<CardType>(types);
        if (attack == AttackType.SHOOT) w.Stats = new RangedWeaponStats();
        w.IsEquiped = true;
        return w;
    }

    protected void Cards(IEnumerable<PropCard>? items = null, IEnumerable<WeaponCard>? weapons = null, IEnumerable<LevelUpCard>? upgrades = null)
    {
        Db.AllProp = (items ?? Array.Empty<PropCard>()).ToArray();
        Db.AllWeapon = (weapons ?? Array.Empty<WeaponCard>()).ToArray();
        Db.AllLevelUpCards = (upgrades ?? Array.Empty<LevelUpCard>()).ToArray();
        Db.NumberIds();
        Items.InitUnlockedPool();
    }

    /// <summary>Pearson's statistic of observed counts against expected probabilities.</summary>
    protected static double ChiSquare(int[] observed, double[] p)
    {
        double n = observed.Sum(), chi = 0;
        for (int i = 0; i < observed.Length; i++)
        {
            double e = n * p[i];
            chi += (observed[i] - e) * (observed[i] - e) / e;
        }
        return chi;
    }

    /// <summary>The 0.1 % critical values of the chi-square distribution by degrees of freedom.</summary>
    protected static double Critical(int df) => df switch { 1 => 10.83, 2 => 13.82, 3 => 16.27, _ => throw new ArgumentOutOfRangeException(nameof(df)) };

    protected static List<string> CaptureLog(Action action)
    {
        var lines = new List<string>();
        void On(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += On;
        try { action(); } finally { Log.LineWritten -= On; }
        return lines;
    }
}
