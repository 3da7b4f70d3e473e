using Crumbhold.Tests.RunFlow;
using Xunit.Abstractions;

namespace Crumbhold.Tests.Content;

/// <summary>
/// The balance of the shipped content in real runs: the run scene with its spawner, monsters and weapons,
/// played by the scripted player of the run tests (it keeps the nearest enemy at its weapons' reach, takes
/// the first upgrade of every level and buys the shop's offers in order) at game speed 3 with fixed seeds.
/// The first difficulty gets past the first boss in some runs; the last is lost within a few waves.
/// </summary>
public sealed class BalanceRealRunTests : EngineTest
{
    private const int MAX_FRAMES = 60 * 60 * 60;
    private readonly ITestOutputHelper m_Out;

    public BalanceRealRunTests(ITestOutputHelper output) => m_Out = output;

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    private int Play(int difficulty, int seed)
    {
        RealRun.ResetWorld(seed);
        foreach (var w in GameData.Instance!.GetWeaponCards(1, false)) w.IsEquiped = w.WeaponDefaultLock;
        var p = new RealRunPlayer { OnRest = RealRunShopper.Rest }.Start(0, difficulty);
        bool ended = p.PlayUntilEnd(MAX_FRAMES);
        p.Stop();
        int cleared = p.WaveEnds.Count;
        m_Out.WriteLine($"difficulty {difficulty} seed {seed}: {(p.Won == true ? "won" : p.Won == false ? "lost" : "unfinished")} after {cleared} waves, {p.Frames} frames, weapons {RunData.ins.Weapons.Count} items {RunData.ins.Items.Count} level {RunData.ins.CurrentLevel}");
        Assert.True(ended, $"difficulty {difficulty} seed {seed}: the run did not end in {MAX_FRAMES} frames");
        RealRun.Clear();
        return cleared;
    }

    private int[] Waves(int difficulty, int seeds)
    {
        var waves = new int[seeds];
        for (int i = 0; i < seeds; i++) waves[i] = Play(difficulty, i + 1);
        return waves;
    }

    [Fact]
    public void The_first_difficulty_lasts_seven_waves_in_most_runs_and_the_last_is_lost()
    {
        var easy = Waves(0, 5);
        Assert.True(easy.Count(w => w >= 7) > easy.Length / 2, "difficulty 0, waves cleared: " + string.Join(", ", easy));
        int last = GameData.Instance!.AllDifficulty[5].MaxWave;
        var hard = Waves(5, 3);
        Assert.All(hard, w => Assert.True(w < last, "difficulty 5, waves cleared: " + string.Join(", ", hard)));
    }

    [Fact]
    public void Each_difficulty_is_at_least_as_hard_as_the_one_before()
    {
        double previous = double.MaxValue;
        for (int d = 0; d < 6; d++)
        {
            var waves = Waves(d, 4);
            double mean = waves.Average();
            Assert.True(mean <= previous + 1, $"difficulty {d} averages {mean} waves ({string.Join(", ", waves)}), the one before {previous}");
            previous = mean;
        }
    }
}
