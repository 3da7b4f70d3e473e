using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>A profile whose stored game speed cannot be stepped by still starts a run and plays its first wave, at speed 1.</summary>
public sealed class StoredSpeedRunTests : RunFlowTest
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1e30f)]
    public void A_bad_stored_speed_plays_the_first_wave_at_speed_one(float stored)
    {
        Prefs.SetFloat("GameSpeed", stored);
        ShotEvery = 5;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing, 600);
        Assert.Equal(1f, Time.TimeScale);
        double start = Time.GameTimeAsDouble;
        StepSeconds(1f);
        Assert.Equal(1.0, Time.GameTimeAsDouble - start, 2);
        // the first wave ends and the run goes on to the next
        StepUntil(() => RunData.GameWave == 1, 3000);
    }
}
