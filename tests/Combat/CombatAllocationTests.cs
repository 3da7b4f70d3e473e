/*
 * Checks that steady combat allocates no managed memory: target search, melee attacks and the
 * resolving of hits. Each test first runs a warm-up, so that growing lists and first-use costs
 * fall outside the count, then compares the thread's allocated bytes before and after a second
 * stretch. Only the current thread is counted, so the work has to run on the test's own thread.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Combat;

public class CombatAllocationTests : PlayerTest
{
    [Fact]
    public void TargetSearchAndActorFramesAllocateNothingAfterWarmUp()
    {
        // The huge cooldown keeps repeated attacks out of the counted frames, which leaves the
        // search for targets and the actors' updates.
        for (int i = 0; i < 6; i++)
            AddShape(i % 2 == 0 ? AttackType.SHOOT : AttackType.THRUST, 20001 + i,
                i % 2 == 0 ? new RangedWeaponStats { maxRange = 400, coolDown = 100000 } : new MeleeWeaponStats { maxRange = 150, coolDown = 100000 });
        var p = MakePlayer();
        for (int i = 0; i < 200; i++)
        {
            float a = i * 0.1f;
            // A spiral with radii from 100 to 498, so units lie both inside and outside the ranges
            // of 150 and 400.
            MakeUnit<TestUnit>(x: MathF.Cos(a) * (100 + i * 2), y: MathF.Sin(a) * (100 + i * 2));
        }
        Frames(30);
        Assert.Equal(6, p.CurrentWeapons.Count);
        Assert.All(p.CurrentWeapons, w => Assert.NotEmpty(w.TargetsInRange));

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void MeleeAttacksAndTheirHitsAllocateNothingAfterWarmUp()
    {
        for (int i = 0; i < 6; i++)
            AddShape(i % 2 == 0 ? AttackType.SWEEP : AttackType.THRUST, 20001 + i,
                new MeleeWeaponStats { maxRange = 150, coolDown = 20, damage = 1, accuracy = 0.9f, RecoilDuration = 0.05f, AlternateAttackType = true });
        var p = MakePlayer();
        var enemies = new List<TestUnit>();
        for (int i = 0; i < 40; i++)
        {
            float a = i * 0.157f;
            // Health is far above what hits of 1 can remove, so no death, with its callbacks and
            // lists, enters the count.
            enemies.Add(MakeUnit<TestUnit>(x: MathF.Cos(a) * 90, y: MathF.Sin(a) * 90 - 30, health: 10_000_000));
        }
        Seconds(3f);
        int attacks = 0;
        foreach (var w in p.CurrentWeapons) attacks += w.AttackTimes;
        Assert.True(attacks > 6);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(3f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int after = 0;
        foreach (var w in p.CurrentWeapons) after += w.AttackTimes;
        // Guards against an empty result: zero bytes would mean nothing if no attack had happened
        // in the counted stretch.
        Assert.True(after > attacks);
        Assert.True(enemies[0].CurrentStats.health < 10_000_000);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ResolvingHitsAllocatesNothing()
    {
        var u = MakeUnit<TestUnit>(health: 1_000_000);
        var hb = MakeHitBox(null, damage: 3);
        hb.Crit_chance = 0.5f;
        hb.Crit_damage = 2;
        hb.SetKnockBack(new Vector2(0, 1), 5);
        u.CurrentStats.dodge = 0.3f;
        u.CurrentStats.def = 1000;
        // Warm-up. At 3 a hit, or 6 on a critical one, all 5050 hits remove at most 30300, so the
        // unit outlives the test.
        for (int i = 0; i < 50; i++) u.TakeDamage(3, hb, true, true, null, 1, false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5000; i++) u.TakeDamage(3, hb, true, true, null, 1, false);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
