/*
 * Steps bosses through simulated frames and checks when they change phase, how health, damage and
 * the health bar respond, and what a phase does to particular boss kinds. A test spawns a copy of
 * a template, which gives it stats, initialises it and hands it to the driver; Seconds then runs
 * frames in which the boss counts time and checks its conditions. Tests of a phase's effect call
 * OnStateChange directly and so skip the condition. A state of -1 means that no phase has been
 * entered. Run effects and wave that decide starting health must be set before the spawn, because
 * Init applies them.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit;

namespace Crumbhold.Tests.Combat;

public sealed class BossTests : BattlefieldTest
{
    public BossTests()
    {
        RunData.GameWave = 12; // no early-wave health factor unless a test asks for one
        PlacePlayer(5000, 5000);
    }

    /// <summary>
    /// With speed 0 the boss stays at the origin, and with 1000 health the values set by the tests
    /// read as shares: 499 is 0.499.
    /// </summary>
    private Boss MakeBoss(int health = 1000) => Spawn(MonsterLooks.Boss<Boss>(MonsterLooks.PREDATOR), 0, 0, health: health, speed: 0);

    [Fact]
    public void A_boss_enters_its_phases_by_health()
    {
        var b = MakeBoss();
        Seconds(10);
        Assert.Equal(-1, b.m_CurrentState);
        // A share of 0.499 meets the first phase's condition but not the second's; the 0.15 set
        // further down meets the second's.
        b.CurrentStats.health = 499;
        // Slightly more than a second (63 frames), so that a once-a-second check falls inside the
        // stretch.
        Seconds(1.05f);
        Assert.Equal(0, b.m_CurrentState);
        Assert.Same(b.m_BossStates[0].AttackBehavior, b.m_CurrentAttackBehavior);
        Assert.Same(b.m_BossStates[0].MovementBehavior, b.m_CurrentMoveMentBehavior);
        b.CurrentStats.health = 150;
        Seconds(1.05f);
        Assert.Equal(1, b.m_CurrentState);
    }

    [Fact]
    public void An_untouched_boss_enters_its_phases_by_counted_seconds()
    {
        var b = MakeBoss();
        // Whole seconds are counted: 44.5 s leave the count at 44, and one more second brings it
        // to 45, where the first phase begins. Likewise 89.5 s are too few for the second phase
        // and 90.55 s are enough.
        Seconds(44.5f);
        Assert.Equal(-1, b.m_CurrentState);
        Seconds(1);
        Assert.Equal(0, b.m_CurrentState);
        Assert.Equal(45, b.m_ElapsedTime);
        Seconds(44);
        Assert.Equal(0, b.m_CurrentState);
        Seconds(1.05f);
        Assert.Equal(1, b.m_CurrentState);
    }

    [Fact]
    public void One_heavy_hit_gives_at_most_one_phase_change_per_check()
    {
        var b = MakeBoss();
        // A share of 0.1 satisfies both phases at once, yet the first check enters phase 0 and
        // phase 1 has to wait for the next check.
        b.CurrentStats.health = 100;
        Seconds(1.05f);
        Assert.Equal(0, b.m_CurrentState);
        Seconds(1);
        Assert.Equal(1, b.m_CurrentState);
    }

    [Fact]
    public void A_later_phase_whose_condition_holds_is_entered_directly_and_the_earlier_never_runs()
    {
        var b = MakeBoss();
        // Puts phase 0 out of reach by health and by time, so at a share of 0.15 only phase 1
        // qualifies.
        b.m_BossStates[0].HpStart = 0.05f;
        b.m_BossStates[0].TimerStart = 999;
        b.CurrentStats.health = 150;
        int changes = 0;
        Seconds(1.05f);
        Assert.Equal(1, b.m_CurrentState);
        // Now 0.001 is below phase 0's 0.05 as well, but the boss must not go back to a phase it
        // has passed.
        b.CurrentStats.health = 1;
        for (int i = 0; i < 5; i++) { int before = b.m_CurrentState; Seconds(1); if (b.m_CurrentState != before) changes++; }
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_boss_without_phases_never_changes()
    {
        var template = MonsterLooks.Monster<Boss>(MonsterLooks.MONK, 50);
        var b = Spawn(template, 0, 0, health: 1000, speed: 0);
        b.CurrentStats.health = 1;
        Seconds(5);
        Assert.Equal(-1, b.m_CurrentState);
        Assert.Empty(b.m_BossStates);
    }

    [Fact]
    public void The_count_runs_behind_the_clock_when_frames_are_longer_than_a_second()
    {
        var b = MakeBoss();
        // Makes room for steps of 3 s. A frame adds at most one to the count, so 9 s passed in
        // three frames count as 3.
        Time.MaximumDeltaTime = 5;
        for (int i = 0; i < 3; i++) GameLoop.Step(3f);
        Assert.Equal(3, b.m_ElapsedTime);
    }

    [Theory]
    [InlineData(11, 0, 850)]
    [InlineData(12, 0, 1000)]
    [InlineData(19, 1, 750)]
    [InlineData(5, 1, 750)]
    [InlineData(5, 0, 850)]
    public void Health_is_cut_in_early_waves_and_for_a_doubled_last_wave_boss(int wave, int doubleBoss, int health)
    {
        // Set before MakeBoss, since Init works out the health. The two cuts do not multiply: wave
        // 5 with a doubled boss gives 750, not 1000 * 0.85 * 0.75.
        RunData.GameWave = wave;
        RunData.Difficulty = new DifficultyCard { LevelTime = new int[20] };
        Run.Effects["double_boss"] = doubleBoss;
        int lastWave = RunData.Difficulty.LevelTime.Length - 1;
        // The last wave is the last index of LevelTime. Wave 19 already is that with 20 entries;
        // for wave 5 the array is replaced by one of 6.
        if (doubleBoss == 1 && wave < lastWave) RunData.Difficulty.LevelTime = new int[wave + 1];
        var b = MakeBoss();
        Assert.Equal(health, b.MaxStats.health);
        Assert.Equal(health, b.CurrentStats.health);
    }

    [Fact]
    public void Damage_against_bosses_raises_a_hit_before_armor()
    {
        Run.Effects["damage_against_bosses"] = 20;
        var b = MakeBoss();
        b.CurrentStats.armor = 5;
        // The bonus comes first: 100 * 1.2 - 5 = 115. Armor first would give 95 * 1.2 = 114.
        var result = b.TakeDamage(100, null, false, true, null, 1, false);
        Assert.Equal(115, result[0]);
        Assert.Equal(1000 - 115, b.CurrentStats.health);
    }

    [Fact]
    public void A_boss_takes_a_tenth_of_the_giant_critical_share()
    {
        Run.Effects["giant_crit_damage"] = 50;
        var b = MakeBoss();
        // An effect of 50 is a share of 0.5, and a tenth of it is 0.05. Of 1000 health that adds
        // 50 to the hit of 40.
        Assert.Equal(0.05f, b.GetGiantFactor(), 5);
        Assert.Equal(40 + 50, b.GetDamageValue(40, false, true));
    }

    [Fact]
    public void The_health_bar_shows_at_the_first_change_of_health_and_hides_at_death()
    {
        var b = MakeBoss();
        Frames(1);
        Assert.Equal(0, b.LifeBar!.Alpha);
        // No frame runs between the hit and the checks, so the bar has to react within the call
        // itself.
        b.TakeDamage(100, null, false, false, null, 1, false);
        Assert.Equal(1, b.LifeBar.Alpha);
        Assert.Equal(0.9f, b.LifeBar.Fill, 4);
        b.Die(null, Vector2.Zero, false);
        Assert.Equal(0, b.LifeBar.Alpha);
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 0.5f)]
    public void The_monk_changes_speed_with_its_phases(int phase, float factor)
    {
        var b = Spawn(MonsterLooks.Monk(), 0, 0, speed: 200);
        // Each case is a fresh boss put straight into one phase, so the factor applies to the
        // spawned speed: 200 becomes 100, 300 or 100.
        b.OnStateChange(phase);
        Assert.Equal((int)(200 * factor), b.CurrentStats.speed);
    }

    [Fact]
    public void The_invoker_runs_at_two_and_a_half_times_its_speed_in_its_second_phase()
    {
        var b = Spawn(MonsterLooks.Invoker(), 0, 0, speed: 200);
        b.OnStateChange(0);
        Assert.Equal(200, b.CurrentStats.speed);
        b.OnStateChange(1);
        Assert.Equal(500, b.CurrentStats.speed);
    }

    [Fact]
    public void The_predators_ring_speeds_up_at_its_first_phase_and_keeps_it_on_reuse()
    {
        var b = Spawn(MonsterLooks.Predator(), 0, 0, speed: 0);
        float speed = b.Pivot!.RotationSpeed;
        b.OnStateChange(0);
        b.OnStateChange(1);
        Assert.Equal(speed * 1.25f, b.Pivot.RotationSpeed, 4);
        b.Die(null, Vector2.Zero, false);
        Assert.False(b.Pivot.GameObject.ActiveSelf);
        b.Init();
        Assert.True(b.Pivot.GameObject.ActiveSelf);
        Assert.Equal(-1, b.m_CurrentState);
        // Init resets the phase and shows the ring again but leaves its speed alone, so a second
        // life multiplies once more: 1.25 * 1.25 = 1.5625 times the first speed.
        b.OnStateChange(0);
        Assert.Equal(speed * 1.25f * 1.25f, b.Pivot.RotationSpeed, 4);
    }

    [Fact]
    public void The_rhino_fires_every_fifteen_frames_while_charging_and_changes_volley_at_its_first_phase()
    {
        var b = Spawn(MonsterLooks.Rhino(), 0, 0, speed: 0);
        Assert.Same(b.CharginShootProjectilesBehavior, b.m_CurrentCharginProjectileBehavior);
        b.MoveLocked = true;
        // With the cooldown at zero a volley can start at once; 60 frames at one per 15 then give
        // 4, or 5 depending on where the first one falls.
        b.m_CurrentProjectilesCooldown = 0;
        int shots = 0;
        for (int i = 0; i < 60; i++)
        {
            // Comparing the count around a single frame makes a volley count once, however many
            // projectiles it adds.
            int before = Pool.m_UsingProjectile.Count;
            Frames(1);
            if (Pool.m_UsingProjectile.Count > before) shots++;
        }
        Assert.InRange(shots, 4, 5);
        b.OnStateChange(0);
        Assert.Same(b.CharginShootProjectilesBehavior_2, b.m_CurrentCharginProjectileBehavior);
    }

    [Fact]
    public void A_phase_change_lets_a_stopped_boss_move_again()
    {
        var b = MakeBoss();
        b.CanMove = false;
        b.CurrentStats.health = 400;
        Seconds(1.05f);
        Assert.True(b.CanMove);
    }
}
