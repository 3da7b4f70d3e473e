/*
 * Covers two sides of advertisements: PlayAD as a coroutine that ends without calling back, and
 * the pause flag NOAD as it follows the stored count of watched ads. The count and the flag are
 * separate state, and TodayFirstLogin brings them in line, clearing the count when the day has
 * changed.
 */
using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Foundation;

public class AdPauseTests : FoundationTest
{
    private sealed class Host : Behaviour { }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 1)] // the lasting no-ads switch
    public void PlayAdEndsAtItsFirstStepAndNeverCallsBack(bool noAd, int forever)
    {
        Advertisement.NOAD = noAd;
        Prefs.SetInt("ForverNOAD", forever);
        bool done = false;
        var routine = Advertisement.PlayAD(() => done = true);
        // Stepped by hand first, then run by the engine for 3 frames; both callbacks set the same
        // flag, so either one would fail the test.
        Assert.False(routine.MoveNext());
        new GameObject("host").AddComponent<Host>().StartCoroutine(Advertisement.PlayAD(() => done = true));
        Frames(3);
        Assert.False(done);
    }

    [Fact]
    public void TheFirstMenuOfADayRestartsTheAdCountAndRecomputesThePause()
    {
        ClientStaticConfig.Instance = new ClientStaticConfig { PauseADNumber = 3 };
        SetClock(new DateTime(2026, 4, 1, 10, 0, 0, DateTimeKind.Utc), 0);
        Prefs.SetInt("WatchRewardProgress", 2);
        // Raises the count from 2 to 3, which reaches PauseADNumber and sets the pause.
        EventHelper.DispatchWatchRewardAD();
        Assert.True(Advertisement.NOAD);

        MenuUI.TodayFirstLogin(); // first opening today: the count starts again
        Assert.Equal(0, Prefs.GetInt("WatchRewardProgress"));
        Assert.False(Advertisement.NOAD);

        // Writing the count alone does not touch NOAD; the next call recomputes it from 3 against
        // the limit 3.
        Prefs.SetInt("WatchRewardProgress", 3);
        MenuUI.TodayFirstLogin(); // same day: the count stays, the pause follows it
        Assert.True(Advertisement.NOAD);

        SetClock(new DateTime(2026, 4, 2, 10, 0, 0, DateTimeKind.Utc), 0);
        MenuUI.TodayFirstLogin();
        Assert.False(Advertisement.NOAD);
    }
}
