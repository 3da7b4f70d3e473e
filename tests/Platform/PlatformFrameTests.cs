/*
 * Checks where the simulated platform's work falls within one GameLoop.Step, and how an open ad
 * affects the clocks. A Witness component on an object of the receiver's name records its
 * callbacks in order, together with the game time seen in Update. Each test sets up its state,
 * takes one measured step and reads the witness.
 */
using Crumbhold.Engine;
using Crumbhold.Simulated;

namespace Crumbhold.Tests.Platform;

/// <summary>The simulated platform's per-frame work, which it puts into the engine's loop itself.</summary>
public sealed class PlatformFrameTests : EngineTest
{
    private sealed class Witness : Behaviour, IJavaMessageReceiver
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Starts at -1 so that an Update that did not run cannot pass for one that saw game time
        /// 0.
        /// </summary>
        public float GameTimeAtUpdate = -1f;

        public bool OnJavaMessage(string method, string text) { Seen.Add(method); return true; }
        protected override void Start() => Seen.Add("start");
        protected override void FixedUpdate() => Seen.Add("fixed");
        protected override void Update() { Seen.Add("update"); GameTimeAtUpdate = Time.GameTime; }
    }

    /// <summary>
    /// The two descriptions differ in name and in the Banner flag, and the theory expects opposite
    /// effects on game time from them.
    /// </summary>
    private static readonly AdFormatDescription FULL_WINDOW = new() { Name = "reward", Receiver = "Witness", Closed = "Closed" };
    private static readonly AdFormatDescription BANNER = new() { Name = "banner", Receiver = "Witness", Banner = true, Closed = "Closed" };

    [Fact]
    public void Messages_arrive_at_the_frame_start_after_main_thread_work_and_before_starts_and_callbacks()
    {
        var witness = new GameObject("Witness").AddComponent<Witness>();
        MainThread.Post(() => witness.Seen.Add("posted"));
        JavaMessages.Send("Witness", "TTADLoadOk", "");

        GameLoop.Step(0.02f);

        // The whole list is compared, so a callback that is missing, repeated or out of place
        // fails.
        Assert.Equal(new[] { "posted", "TTADLoadOk", "start", "fixed", "update" }, witness.Seen);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.25f)]
    public void A_full_window_ad_holds_game_time_from_its_first_frame_and_a_banner_does_not(bool banner, float gameTimeAfter)
    {
        var witness = new GameObject("Witness").AddComponent<Witness>();
        // A zero-length step gets the witness started without moving either clock.
        GameLoop.Step(0f);
        SimulatedAdOverlay.Open(banner ? BANNER : FULL_WINDOW, AdCallScript.Watch(AdShowEnding.Player, 5f), "Witness");

        GameLoop.Step(0.25f);

        // One step of 0.25 follows the opening: under a full-window ad Update sees 0, under a
        // banner 0.25. Unscaled time reaches 0.25 in both cases, so the frame itself did run.
        Assert.Equal(gameTimeAfter, witness.GameTimeAtUpdate, 3);
        Assert.Equal(0.25f, Time.UnscaledTime, 3);
    }
}
