using System.Numerics;
using Crumbhold.Engine;
using Xunit.Abstractions;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The shipped content met by a player who stands still at its start (difficulty 0, the program's character):
/// chasing monsters reach it and hurt it, its starting weapons kill them, the home base holds none of them,
/// and the first wave ends.
/// </summary>
public sealed class StandingPlayerTests : EngineTest
{
    private const float DT = 1f / 60f;
    private readonly ITestOutputHelper m_Out;

    public StandingPlayerTests(ITestOutputHelper output)
    {
        m_Out = output;
        RealRun.ResetWorld(5, gameSpeed: 1);
    }

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    /// <summary>The shipped monster kinds whose template walks at the player.</summary>
    private static List<MonsterSettings> Chasers()
    {
        var list = new List<MonsterSettings>();
        foreach (var m in GameData.Instance!.AllMonsters)
        {
            var template = m.Settings?.Template;
            if (template != null && template.GetComponentInChildren<FollowPlayerMovementBehavior>(true) != null) list.Add(m);
        }
        return list;
    }

    /// <summary>A run of difficulty 0 with the given starting weapon whose waves spawn nothing of their own, played to its first fight.</summary>
    private static RealRunPlayer QuietRun(int weapon)
    {
        var p = new RealRunPlayer { Steering = false };
        p.Start(weapon);
        foreach (var w in GameData.Instance!.AllWaveData) w.GroupsData.Clear();
        for (int f = 0; f < 600 && !(GameManager.MatchState == MatchState.Playing && MainService.Instance!.Player!.CurrentWeapons.Count > 0); f++) p.Step();
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        return p;
    }

    [Fact]
    public void The_table_below_names_every_chasing_kind_of_the_content()
    {
        var names = Chasers().Select(m => m.Name).OrderBy(n => n).ToArray();
        Assert.Equal(CHASERS.OrderBy(n => n).ToArray(), names);
    }

    private static readonly string[] CHASERS = { "Blob", "Pursuer", "Lamprey", "Invoker", "Predator", "Rhino", "Monk", "EliteRhino", "EliteWarden", "EliteAbbot" };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in CHASERS)
            foreach (int weapon in new[] { 0, 2 }) // the program's thrusting cleaver, a sweeping rolling pin
                foreach (bool home in new[] { true, false })
                    yield return new object[] { name, weapon, home };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_chasing_monster_reaches_a_standing_player_and_its_starting_weapon_kills_it(string kind, int weapon, bool home)
    {
        var p = QuietRun(weapon);
        var player = MainService.Instance!.Player!;
        var monster = Chasers().First(m => m.Name == kind);
        var stats = monster.Settings!;
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        // from the area's far corner on the home base's side (out of the base's own weapons' reach)
        var from = RunScene.ArenaCenter + new Vector2(-RunScene.ArenaHalfSize.X + 10, RunScene.ArenaHalfSize.Y - 20);
        Assert.NotNull(TowerHome.Instance);
        if (!home) TowerHome.Instance!.GameObject.SetActive(false);
        bool boss = Array.IndexOf(new[] { "Invoker", "Predator", "Rhino", "Monk" }, kind) >= 0;
        spawner.AddEntityToSpawn(boss ? EntityType.BOSS : EntityType.ENEMY, from, stats);

        Unit? unit = null;
        for (int f = 0; f < 300 && unit == null; f++)
        {
            p.Step();
            var all = spawner.GetllAllEnemies();
            if (all.Count > 0) unit = (Unit)all[0];
        }
        Assert.NotNull(unit);

        // it comes and hurts the player within a few seconds
        float full = player.CurrentStats.health;
        int frames = 0;
        while (player.CurrentStats.health >= full && frames < 60 * 6) { p.Step(); frames++; }
        Assert.True(player.CurrentStats.health < full, kind + " never hurt the standing player (it stands " + (unit!.Position2D - player.Position2D).Length() + " from it)");
        m_Out.WriteLine(kind + " hurt the player after " + frames * DT + " s");

        // the starting weapon kills it; the player is kept alive meanwhile, its health refilled
        var w = player.CurrentWeapons[0];
        float dps = w.CurrentStats!.damage * 60f / Math.Max(1, w.CurrentStats.coolDown);
        // a few times what a weapon that never misses would need: chargers rush past the blade
        float bound = 10 + 8 * unit.MaxStats.health / dps;
        frames = 0;
        while (!unit.IsDead && frames < bound * 60)
        {
            player.CurrentStats.health = player.MaxStats.health;
            p.Step();
            frames++;
        }
        p.Stop();
        Assert.True(unit.IsDead, kind + " still lives after " + bound + " s with " + unit.CurrentStats.health + "/" + unit.MaxStats.health
            + " health, " + (unit.Position2D - player.Position2D).Length() + " from the player");
        m_Out.WriteLine(kind + " died after " + frames * DT + " s (bound " + bound + " s)");
    }

    [Theory]
    // the character's starting blades: thrusts (tested against their range and fifty more) and a sweep
    [InlineData(0, 0f)]
    [InlineData(0, 90f)]
    [InlineData(0, 225f)]
    [InlineData(7, 0f)]
    [InlineData(7, 135f)]
    [InlineData(2, 90f)]
    [InlineData(2, 270f)]
    public void A_blade_lands_on_a_monster_standing_at_its_maximum_range(int weapon, float degrees)
    {
        var p = QuietRun(weapon);
        var player = MainService.Instance!.Player!;
        var blade = player.CurrentWeapons[0];
        Assert.IsAssignableFrom<MeleeWeapon>(blade);
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var blob = GameData.Instance!.AllMonsters.First(m => m.Name == "Blob").Settings!;
        var root = new Vector2(blade.Transform.Position.X, blade.Transform.Position.Y);
        float rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        spawner.AddEntityToSpawn(EntityType.ENEMY, root + dir * 300, blob);
        Unit? unit = null;
        for (int f = 0; f < 300 && unit == null; f++) { p.Step(); if (spawner.Enemies.Count > 0) unit = spawner.Enemies[0]; }
        Assert.NotNull(unit);
        unit!.CurrentStats.health = unit.MaxStats.health = 1000;
        bool hit = false;
        for (int f = 0; f < 60 * 4 && !hit; f++)
        {
            // held just inside the blade's maximum range from its root, however it is pushed
            float range = blade.GetMaxRange() - 2;
            unit.Transform.Position = new Vector3(root + dir * range, 0);
            unit.CanMove = false;
            p.Step();
            hit = unit.CurrentStats.health < 1000;
        }
        p.Stop();
        Assert.True(blade.AttackTimes > 0, "the blade never attacked the monster at " + blade.GetMaxRange());
        Assert.True(hit, "the blade's " + blade.AttackTimes + " attacks missed a monster at its maximum range " + blade.GetMaxRange());
    }

    [Fact]
    public void The_home_base_carries_a_copy_of_the_run_weapons_in_every_wave()
    {
        var p = new RealRunPlayer { Steering = false };
        p.Start();
        int waves = 0;
        for (int f = 0; f < 60 * 120 && waves < 2; f++)
        {
            var before = GameManager.MatchState;
            p.Step();
            if (before != MatchState.Playing && GameManager.MatchState == MatchState.Playing) waves++;
            var base_ = TowerHome.Instance;
            if (GameManager.MatchState != MatchState.Playing || base_ == null || !base_.mInit) continue;
            Assert.Equal(RunData.ins.Weapons.Count, base_.CurrentWeapons.Count);
        }
        p.Stop();
        Assert.Equal(2, waves);
        var home = TowerHome.Instance!;
        Assert.True(home.mInit);
        Assert.NotEmpty(home.CurrentWeapons);
        Assert.Equal(RunData.ins.Weapons.Count, home.CurrentWeapons.Count);
    }

    [Fact]
    public void A_follower_spawned_beyond_the_home_base_from_a_standing_player_reaches_it()
    {
        var p = QuietRun(0);
        var player = MainService.Instance!.Player!;
        var home = TowerHome.Instance!;
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        var to = home.Transform.Position;
        var dir = Vector2.Normalize(new Vector2(to.X, to.Y) - player.Position2D);
        // the spawn area's point farthest from the player in the base's direction
        var zone = SpawnZone.Instance!;
        var from = player.Position2D;
        while (zone.Contains(from + dir * 5)) from += dir * 5;
        Assert.True((from - player.Position2D).Length() > 500);
        // the base's copies of the player's weapons would fell the blob next to it; the test is about its body
        foreach (var w in home.CurrentWeapons) EngineObject.Destroy(w.GameObject);
        home.CurrentWeapons.Clear();
        var blob = GameData.Instance!.AllMonsters.First(m => m.Name == "Blob").Settings!;
        spawner.AddEntityToSpawn(EntityType.ENEMY, from, blob);
        float full = player.CurrentStats.health;
        for (int f = 0; f < 60 * 8 && player.CurrentStats.health >= full; f++) p.Step();
        p.Stop();
        var unit = spawner.Enemies.FirstOrDefault();
        Assert.True(player.CurrentStats.health < full, "the blob did not reach the player" + (unit != null ? "; it stands at " + unit.Position2D + ", can move " + unit.CanMove : ""));
    }

    [Fact]
    public void The_first_wave_of_difficulty_0_ends_for_a_player_who_stands_still()
    {
        var p = new RealRunPlayer { Steering = false };
        p.Start();
        int seconds = GameData.Instance!.AllDifficulty[0].LevelTime[0];
        bool ended = false;
        for (int f = 0; f < (seconds + 25) * 60 && !ended; f++)
        {
            p.Step();
            ended = p.LastWaveEnded >= 0;
        }
        p.Stop();
        foreach (var line in p.Log) m_Out.WriteLine(line);
        Assert.True(ended, "the first wave did not end; log: " + string.Join(" | ", p.Log));
        Assert.False(MainService.Instance!.Player!.IsDead, "the standing player died in the first wave");
        Assert.True(p.KillsByPlayer > 0);
    }
}
