/*
 * Tests how a unit resolves a single hit through TakeDamage, which returns three numbers: damage
 * dealt, damage taken and 1 if the hit was dodged. Around that result the tests check dodge,
 * protection, critical hits, armor and shield, then knockback, death, the killer and gold. Most of
 * them change the unit's current stats and a hitbox, listen to the unit's events and make one call
 * without running frames. A null hitbox stands for a hit without source, critical chance or
 * knockback. Chance is made certain by values above 1, or depends on the seeded random source.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class HitResolutionTests : CombatTest
{
    private sealed record Took(int Value, Vector3 Direction, float Amount, bool Crit, bool Miss, bool Dodge, bool Protected, float Scale, HitType Type);

    /// <summary>
    /// Records only hits made after the call, so the place where a test calls it decides what the
    /// log holds.
    /// </summary>
    private static List<Took> Listen(Unit u)
    {
        var log = new List<Took>();
        u.OnTookDamage += (unit, value, dir, amount, crit, miss, dodge, prot, scale, type) => log.Add(new Took(value, dir, amount, crit, miss, dodge, prot, scale, type));
        return log;
    }

    // health, armor, shield, dodge, dodge cap, protection, crit chance, crit damage, value, dodgeable, armor applied
    //   -> dealt, taken, dodged, health after, shield after, crit, protected, flashed
    [Theory]
    [InlineData(100, 0, 0f, 1f, 60, 0, 0f, 0f, 10, true, true, 0, 0, 1, 100, 0f, false, false, false)]       // dodged
    [InlineData(100, 0, 0f, 1f, 60, 0, 0f, 0f, 10, false, true, 10, 10, 0, 90, 0f, false, false, true)]      // not dodgeable: dodge ignored
    [InlineData(100, 0, 0f, 1f, 0, 0, 0f, 0f, 10, true, true, 10, 10, 0, 90, 0f, false, false, true)]        // dodge cap 0 stops every dodge
    [InlineData(100, 0, 0f, 0f, 60, 2, 0f, 0f, 10, true, true, 0, 0, 0, 100, 0f, false, true, false)]        // protection absorbs whole
    [InlineData(100, 5, 0f, 0f, 60, 0, 0f, 0f, 3, true, true, 1, 1, 0, 99, 0f, false, false, true)]          // armor leaves at least 1
    [InlineData(100, 5, 0f, 0f, 60, 0, 0f, 0f, 3, true, false, 3, 3, 0, 97, 0f, false, false, true)]         // no armor
    [InlineData(100, 5, 0f, 0f, 60, 0, 0f, 0f, 0, true, true, 1, 1, 0, 99, 0f, false, false, true)]          // a hit of 0 with armor does 1
    [InlineData(100, 0, 0f, 0f, 60, 0, 0f, 0f, 0, true, false, 0, 0, 0, 100, 0f, false, false, true)]        // a hit of 0 without armor does nothing
    [InlineData(100, 5, 0f, 0f, 60, 0, 2f, 1.5f, 10, true, true, 10, 10, 0, 90, 0f, true, false, true)]      // crit: max(1, round(15) - 5)
    [InlineData(100, 5, 0f, 0f, 60, 0, 2f, 1.5f, 10, true, false, 10, 10, 0, 90, 0f, true, false, true)]     // crit: armor applies anyway
    [InlineData(100, 0, 4.5f, 0f, 60, 0, 0f, 0f, 3, true, false, 3, 3, 0, 100, 1.5f, false, false, true)]    // shield covers the hit
    [InlineData(100, 0, 2.5f, 0f, 60, 0, 0f, 0f, 7, true, false, 7, 7, 0, 95, 0f, false, false, true)]       // shield partly: c = 2
    [InlineData(3, 0, 0f, 0f, 60, 0, 0f, 0f, 10, true, false, 10, 3, 0, 0, 0f, false, false, true)]          // overkill: taken is capped, dealt not
    public void OneHitTable(int health, int armor, float shield, float dodge, int dodgeCap, int protection, float critChance, float critDamage,
        int value, bool dodgeable, bool armorApplied, int dealt, int taken, int dodged, int healthAfter, float shieldAfter, bool crit, bool prot, bool flashed)
    {
        // The cap is in percent, so a dodge of 1 under a cap of 60 is a chance of 0.6. The dodged
        // row therefore depends on the seed set by the base class; an extra random draw before the
        // hit could change its result.
        Run.Effects["dodge_cap"] = dodgeCap;
        var u = MakeUnit<TestUnit>(health: health, armor: armor);
        u.CurrentStats.def = shield;
        u.CurrentStats.dodge = dodge;
        u.HitProtection = protection;
        var hb = MakeHitBox(null);
        // A chance of 2 lies above any draw and makes the critical hit certain; 0 rules it out.
        hb.Crit_chance = critChance;
        hb.Crit_damage = critDamage;
        var log = Listen(u);

        // Example of the partly shielded row: the shield of 2.5 covers 2 whole points of the 7,
        // health loses the other 5 and the shield ends at 0.
        var r = u.TakeDamage(value, hb, dodgeable, armorApplied, null, 1f, false);

        // Taken includes what the shield covered, so a hit of 3 on a shield of 4.5 returns 3 and 3
        // while health stays at 100. Only taken is limited by the health left: 10 on 3 health
        // returns 10 and 3.
        Assert.Equal(new[] { dealt, taken, dodged }, r);
        Assert.Equal(healthAfter, u.CurrentStats.health);
        Assert.Equal(healthAfter, u.CurHp);
        Assert.Equal(shieldAfter, u.CurrentStats.def, 4);
        // No frame has run since the hit, so a flash that started still has its full time. A
        // dodged or absorbed hit starts none.
        Assert.Equal(flashed, u.FlashTimeLeft == Unit.FLASHTIME);
        var t = Assert.Single(log);
        Assert.Equal((dealt, crit, dodged == 1, dodged == 1, prot), (t.Value, t.Crit, t.Miss, t.Dodge, t.Protected));
        Assert.Equal(healthAfter == 0, u.IsDead);
    }

    [Theory]
    [InlineData(0.45f, 0.6f, 60, true)]
    [InlineData(0.45f, 0.6f, 30, false)]  // the cap of 30 limits the chance to 0.3
    [InlineData(0.25f, 0.6f, 30, true)]
    public void DodgeRollIsBelowTheSmallerOfDodgeAndCap(float draw, float dodge, int cap, bool dodged)
    {
        Run.Effects["dodge_cap"] = cap;
        var u = MakeUnit<TestUnit>();
        u.CurrentStats.dodge = dodge;
        // Must be the last step before the hit, since any draw in between would use up the chosen
        // value. A draw of 0.45 is below 0.6 and dodges, but with the cap at 30 the limit is 0.3
        // and the hit lands.
        SeedNextDrawIn(draw, draw + 0.01f);
        var r = u.TakeDamage(10, null, true, false, null, 1, false);
        Assert.Equal(dodged ? 1 : 0, r[2]);
    }

    [Fact]
    public void ProtectionAbsorbsTwoHitsThenTheThirdLands()
    {
        var u = MakeUnit<TestUnit>();
        u.HitProtection = 2;
        var log = Listen(u);
        Assert.Equal(new[] { 0, 0, 0 }, u.TakeDamage(10, null, true, false, null, 1, false));
        Assert.Equal(new[] { 0, 0, 0 }, u.TakeDamage(10, null, true, false, null, 1, false));
        // Still -1 after two absorbed hits: protection stops the flash along with the damage, and
        // each hit uses up one charge whatever its size.
        Assert.Equal(-1f, u.FlashTimeLeft);
        Assert.Equal(new[] { 10, 10, 0 }, u.TakeDamage(10, null, true, false, null, 1, false));
        Assert.Equal(new[] { true, true, false }, log.Select(t => t.Protected));
        Assert.Equal(0, u.HitProtection);
    }

    [Fact]
    public void KnockbackKeepsOnlyTheVerticalPartEvenWhenDodged()
    {
        Run.Effects["dodge_cap"] = 60;
        var u = MakeUnit<TestUnit>();
        // With the cap at 60 this is a chance of 0.6, so the dodge here also rests on the fixed
        // seed.
        u.CurrentStats.dodge = 1;
        var hb = MakeHitBox(null);
        hb.SetKnockBack(new Vector2(3, 2), 5);
        var r = u.TakeDamage(10, hb, true, false, null, 1, false);
        Assert.Equal(1, r[2]);
        // The direction is used as given, without being normalised: (3, 2) * 5 = (15, 10), of
        // which only the vertical 10 is kept.
        Assert.Equal(new Vector2(0, 10), u.KnockbackVector);
    }

    [Theory]
    [InlineData(4f, 15f)]
    [InlineData(20f, 20f)]
    public void AKillingHitPushesTheBodyAtLeastTheLeastDeathKnockback(float amount, float expected)
    {
        var u = MakeUnit<TestUnit>(health: 5);
        var hb = MakeHitBox(null);
        // The direction has length 1, so the amount is the length of the push. An amount of 4 is
        // raised to 15 and gives (9, 12); 20 is already enough and gives (12, 16).
        hb.SetKnockBack(new Vector2(0.6f, 0.8f), amount);
        u.TakeDamage(10, hb, false, false, null, 1, false);
        var k = Assert.Single(u.DeathKnockbacks);
        Assert.Equal(0.6f * expected, k.X, 3);
        Assert.Equal(0.8f * expected, k.Y, 3);
        // Die receives the whole vector, while the unit's own knockback keeps just the vertical
        // part.
        Assert.Equal(new Vector2(0, k.Y), u.KnockbackVector);
    }

    [Fact]
    public void ADeadUnitRefusesEveryHitWithoutEvents()
    {
        var u = MakeUnit<TestUnit>(health: 5);
        u.TakeDamage(10, null, false, false, null, 1, false);
        // Attached after the killing hit, so the log and the counter show only what the second hit
        // raises.
        var log = Listen(u);
        int health = 0;
        u.OnHealthUpdate += (c, m) => health++;
        Assert.Equal(new[] { 0, 0, 0 }, u.TakeDamage(10, MakeHitBox(null), false, false, null, 1, false));
        Assert.Empty(log);
        Assert.Equal(0, health);
    }

    [Fact]
    public void TheKillerIsTheHitboxSourceAndHitsWithoutHitboxKillWithoutOne()
    {
        // The arguments are a position, x 100 and y 0; the health stays at its default.
        var killer = MakeUnit<TestUnit>(100, 0);
        var a = MakeUnit<TestUnit>(health: 5);
        var b = MakeUnit<TestUnit>(health: 5);
        var killers = new List<Unit?>();
        a.AddUnitDead((u, k) => killers.Add(k));
        b.AddUnitDead((u, k) => killers.Add(k));
        var hb = MakeHitBox(killer);
        var killed = new List<Unit>();
        hb.OnKilledThins += killed.Add;
        a.TakeDamage(10, hb, false, false, null, 1, false);
        b.TakeDamage(10, null, false, false, null, 1, false);
        // The order follows the two calls: the first death names the hitbox's source, the second
        // has no hitbox and passes null.
        Assert.Equal(new Unit?[] { killer, null }, killers);
        Assert.Same(a, Assert.Single(killed));
    }

    [Fact]
    public void ACriticalKillPaysGoldOnCritKillPerWinningEntry()
    {
        // Two entries belong to the run and a third to the hitbox. At a value of 100 each one
        // wins, and each pays 1 gold, hence the 3.
        var list = (List<StatEffect>)Run.Effects["gold_on_crit_kill"];
        list.Add(new StatEffect { Key = "gold_on_crit_kill", value = 100 });
        list.Add(new StatEffect { Key = "gold_on_crit_kill", value = 100 });
        var u = MakeUnit<TestUnit>(health: 5);
        var hb = MakeHitBox(null);
        hb.Crit_chance = 2;
        hb.Crit_damage = 2;
        hb.Effects.Add(new Effect { Key = "gold_on_crit_kill", value = 100 });
        int crits = 0;
        hb.OnCriticallyHitThins += _ => crits++;
        var log = Listen(u);
        int gold = Run.Gold;
        // The critical hit doubles 10 to 20 against 5 health, so this one hit is both critical and
        // fatal, as the reward requires.
        u.TakeDamage(10, hb, false, true, null, 1, false);
        Assert.Equal(gold + 3, Run.Gold);
        Assert.Equal(HitType.GOLD_ON_CRIT_KILL, Assert.Single(log).Type);
        // The critical event comes once for the hit, however many entries pay out.
        Assert.Equal(1, crits);
    }

    [Fact]
    public void HealthUpdateCarriesCurrentAndMaximum()
    {
        var u = MakeUnit<TestUnit>(health: 50);
        var seen = new List<(float, float)>();
        u.OnHealthUpdate += (c, m) => seen.Add((c, m));
        u.TakeDamage(8, null, false, false, null, 1, false);
        // The event carries the health after the hit, 50 - 8 = 42, together with the unchanged
        // maximum.
        Assert.Equal((42f, 50f), Assert.Single(seen));
    }
}
