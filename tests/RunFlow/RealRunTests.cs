using Xunit.Abstractions;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The shipped content played for real: the program's first run (difficulty 0, character 1001) with the run
/// scene, the spawner, the content's monsters and the player's own weapons, driven by a scripted player on
/// fixed frames at game speed 3.
/// </summary>
public sealed class RealRunTests : EngineTest
{
    // a real run of difficulty 0 with the starting weapon alone lasts a few thousand frames; this bound is far above it
    private const int MAX_FRAMES = 60 * 60 * 20;
    private readonly ITestOutputHelper m_Out;

    public RealRunTests(ITestOutputHelper output)
    {
        m_Out = output;
        RealRun.ResetWorld(7);
    }

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    private RealRunPlayer Play(int firstWeapon)
    {
        var p = new RealRunPlayer().Start(firstWeapon);
        bool ended = p.PlayUntilEnd(MAX_FRAMES);
        p.Stop();
        foreach (var line in p.Log) m_Out.WriteLine(line);
        Assert.True(ended, "the run did not end in " + MAX_FRAMES + " frames; log: " + string.Join(" | ", p.Log));
        return p;
    }

    [Theory]
    [InlineData(0, false)] // the program's own start: the character's first weapon, a melee one
    [InlineData(1, true)]  // its second, a ranged one that fires from the projectile pool
    public void A_real_run_fights_ends_its_waves_and_ends(int firstWeapon, bool ranged)
    {
        var p = Play(firstWeapon);

        Assert.True(p.ShotsFired > 0, "the weapon never attacked");
        Assert.True(p.Hits > 0, "nothing was hit");
        Assert.True(p.KillsByPlayer > 0, "the player killed nothing");
        Assert.True(p.MaxHitEffects > 0, "no hit effect was shown");
        if (ranged) Assert.True(p.MaxShotsInFlight > 0, "no shot left the projectile pool");

        // waves end and the next begins, with the wave counter moving on
        Assert.True(p.WavesEnded >= 2, "waves ended: " + p.WavesEnded);
        Assert.True(p.WavesEntered >= p.WavesEnded, "entered " + p.WavesEntered + ", ended " + p.WavesEnded);
        for (int i = 1; i < p.WaveEnds.Count; i++) Assert.Equal(p.WaveEnds[i - 1].Wave + 1, p.WaveEnds[i].Wave);

        // kills give experience; every wave end pays silver
        var first = p.WaveEnds[0];
        var last = p.WaveEnds[^1];
        Assert.True(first.TotalXp > 0, "no experience from the first wave's kills");
        Assert.True(last.TotalXp > first.TotalXp, "experience did not grow: " + first.TotalXp + " then " + last.TotalXp);
        Assert.True(last.Level >= 1, "no level reached");
        for (int i = 1; i < p.WaveEnds.Count; i++) Assert.True(p.WaveEnds[i].Silver > p.WaveEnds[i - 1].Silver, "silver did not rise at wave end " + i);

        Assert.NotNull(p.Won);
        Assert.Equal(MatchState.Finish, GameManager.MatchState);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var first = Play(0);
        var log = new List<string>(first.Log);
        int frames = first.Frames, kills = first.Kills, hits = first.Hits;

        RealRun.Clear();
        RealRun.ResetWorld(7);
        var second = Play(0);

        Assert.Equal(log, second.Log);
        Assert.Equal(frames, second.Frames);
        Assert.Equal(kills, second.Kills);
        Assert.Equal(hits, second.Hits);
    }

    [Fact]
    public void Monsters_walk_at_the_player_where_it_stands()
    {
        var p = new RealRunPlayer { Steering = false }.Start();
        var spawner = GameManager.Instance!.EntitySpawnerManager!;
        for (int i = 0; i < 2000 && spawner.Enemies.Count == 0; i++) p.Step();
        var enemy = Assert.Single(spawner.Enemies, e => e is MonsterController && e.Stats is { Speed: > 0 });
        var player = MainService.Instance!.Player!;
        player.Transform.Position = new System.Numerics.Vector3(enemy.Position2D.X + 500, enemy.Position2D.Y, 0);
        float before = Vector2Distance(enemy, player);
        for (int i = 0; i < 30; i++) p.Step();
        float after = Vector2Distance(enemy, player);
        p.Stop();
        Assert.True(after < before - 100, $"the monster did not close in: {before} then {after}");
    }

    private static float Vector2Distance(Unit a, Unit b) => System.Numerics.Vector2.Distance(a.Position2D, b.Position2D);
}
