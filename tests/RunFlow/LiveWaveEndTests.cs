using System.Numerics;
using Crumbhold.Engine;
using Xunit.Abstractions;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// Live matches of the shipped content in the real run scene, prepared as the lobby's start prepares them (the
/// hardest difficulty, the Live player's health and item): wherever the player stands, every wave ends within its
/// clock plus a bound and the third one wins; the safe circle hurts from its drawn edge on.
/// </summary>
public abstract class LiveMatchTest : EngineTest
{
    private const float BOUND = UIMatchInfor.SAFETY_NET_SECONDS + 2 + 1.5f;
    private readonly ITestOutputHelper m_Out;

    protected LiveMatchTest(ITestOutputHelper output) => m_Out = output;

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    /// <summary>A Live match as the lobby enters it, at game speed <paramref name="speed"/>.</summary>
    protected static RealRunPlayer LiveFromLobby(int seed, float speed)
    {
        RealRun.ResetWorld(seed, speed);
        SimulatedAds.Start();
        ServerGameConfig.ins.SetLive();
        PlayerManager.ins.InitMyPlayer();
        var db = GameData.Instance!;
        Assert.True(RunStart.PrepareFirstRun(db));
        var run = RunData.ins;
        // the lobby's start: the last difficulty, the Live player readied, the starting items and elite schedule
        run.SetDifficulty(db.AllDifficulty[^1]);
        RunData.Difficulty = db.AllDifficulty[^1];
        UIChoicePage.ReadyLocalPlayer();
        run.AddStartingItem();
        run.InitElitesSpawn(10, 0.4f);
        var p = new RealRunPlayer { FrameSeconds = 0.3f / speed, Steering = false, AcceptRevives = true };
        return p.StartPrepared();
    }

    public enum Place { Start, Middle, Left, Right, Top, Bottom, LeftFor15Seconds }

    /// <summary>Plays <paramref name="waves"/> waves with the player at <paramref name="place"/>; each ends within its clock plus the bound.</summary>
    protected void PlayWaves(int seed, Place place, int waves)
    {
        var p = LiveFromLobby(seed, 1);
        var ended = new List<(int Wave, float Took)>();
        float start = -1;
        bool outsideAtClockEnd = false;
        int wave = -1, frames = 0;
        while (GameManager.MatchState != MatchState.Finish && ended.Count < waves && frames++ < 6000)
        {
            p.Step();
            var player = MainService.Instance!.Player!;
            var joystick = MainService.Instance.UIMoveJoystick!;
            var state = GameManager.MatchState;
            if (state == MatchState.Shoping && start >= 0) { ended.Add((wave, Time.GameTime - start)); start = -1; }
            if (state != MatchState.Playing) continue;
            if (RunData.GameWave != wave)
            {
                wave = RunData.GameWave;
                start = Time.GameTime;
                if (place == Place.Middle) player.Transform.Position = new Vector3(RunScene.ArenaCenter * MapMananger.MapScale, 0);
            }
            float t = Time.GameTime - start;
            joystick.MoveInput = Walk(place, t);
            // the waves are the subject here, not whether this player survives them
            if (player.CurrentStats.health < player.MaxStats.health / 2) player.CurrentStats.health = player.MaxStats.health;
            if (UIMatchInfor.Instance!.isTimeOver && place is not (Place.Start or Place.Middle)) outsideAtClockEnd |= !player.isInMoveArea;
        }
        if (start >= 0 && GameManager.MatchState == MatchState.Finish) ended.Add((wave, Time.GameTime - start));
        p.Stop();
        foreach (var e in ended) m_Out.WriteLine("wave " + e.Wave + " took " + e.Took + " s");
        Assert.Equal(Enumerable.Range(0, waves), ended.Select(e => e.Wave));
        if (waves == 3)
        {
            Assert.Equal(MatchState.Finish, GameManager.MatchState);
            Assert.True(GameManager.GameIsWin, "the match was lost");
        }
        Assert.All(ended, e => Assert.True(e.Took <= 180 + BOUND, "wave " + e.Wave + " took " + e.Took + " s"));
        if (place is not (Place.Start or Place.Middle)) Assert.True(outsideAtClockEnd, "the player stood inside the closed circle at " + place);
    }

    // The edge walkers go until the arena stops them, then stand; the window's player walks left 15 s a minute in.
    private static Vector2 Walk(Place place, float t) => place switch
    {
        Place.Left => t < 120 ? -Vector2.UnitX : Vector2.Zero,
        Place.Right => t < 120 ? Vector2.UnitX : Vector2.Zero,
        Place.Top => t < 120 ? Vector2.UnitY : Vector2.Zero,
        Place.Bottom => t < 120 ? -Vector2.UnitY : Vector2.Zero,
        Place.LeftFor15Seconds => t >= 60 && t < 75 ? -Vector2.UnitX : Vector2.Zero,
        _ => Vector2.Zero,
    };

}

/// <summary>The window's Live player (a minute in, 15 s to the left, then still) over three seeds, to the match's end.</summary>
public sealed class LiveWaveEndTests : LiveMatchTest
{
    public LiveWaveEndTests(ITestOutputHelper output) : base(output) { }

    [Theory]
    [InlineData(11)]
    [InlineData(7)]
    [InlineData(3)]
    public void Every_wave_of_a_Live_match_ends_within_its_clock_for_a_player_who_walks_left_then_stands(int seed)
        => PlayWaves(seed, Place.LeftFor15Seconds, 3);
}

/// <summary>The first Live wave wherever the player stands (the later ones add only more computer players), and the circle's edge.</summary>
public sealed class LivePlacesWaveEndTests : LiveMatchTest
{
    public LivePlacesWaveEndTests(ITestOutputHelper output) : base(output) { }

    [Theory]
    [InlineData(11, Place.Start)]
    [InlineData(7, Place.Middle)]
    [InlineData(3, Place.Left)]
    [InlineData(11, Place.Right)]
    [InlineData(7, Place.Top)]
    [InlineData(3, Place.Bottom)]
    public void The_first_Live_wave_ends_within_its_clock_wherever_the_player_stands(int seed, Place place) => PlayWaves(seed, place, 1);

    [Fact]
    public void The_circle_hurts_from_its_drawn_edge_on()
    {
        var p = LiveFromLobby(11, 1);
        for (int f = 0; f < 2000 && GameManager.MatchState != MatchState.Playing; f++) p.Step();
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        p.FrameSeconds = 1f / 60f;
        var player = MainService.Instance!.Player!;
        var map = MapMananger.Instance!;
        var circle = map.LiveModeCircle!.Transform;
        var centre = new Vector2(circle.Position.X, circle.Position.Y);
        // the drawn edge: the bar over the polygon's first side, at its middle
        var bar = map.LiveModeCircleEdges[0];
        var mid = new Vector2(bar.Position.X, bar.Position.Y);
        var outward = Vector2.Normalize(mid - centre);
        float edge = Vector2.Distance(mid, centre);
        Assert.True(edge > 1000, "the circle's edge is " + edge + " from its centre at the wave's start");

        void StandAt(float distance)
        {
            player.Transform.Position = new Vector3(centre + outward * distance, 0);
            for (int f = 0; f < 3; f++) p.Step();
        }

        StandAt(edge - 20);
        Assert.True(player.isInMoveArea, "inside the drawn edge the player counts as outside");
        float before = player.CurrentStats.health;
        for (int f = 0; f < 90; f++) { player.Transform.Position = new Vector3(centre + outward * (edge - 20), 0); p.Step(); }
        Assert.Equal(before, player.CurrentStats.health);

        StandAt(edge + PlayerTemplates.BODY_RADIUS + 10);
        Assert.False(player.isInMoveArea, "beyond the drawn edge the player counts as inside");
        // the shaded outside and the edge are all the circle shows: nothing points the way back
        Assert.Null(GameObject.Find("SafeCircleWay"));
        before = player.CurrentStats.health;
        for (int f = 0; f < 130; f++) p.Step();
        // the wave number (1) every second (the player's regeneration may give one back)
        Assert.InRange(player.CurrentStats.health, before - 2, before - 1);

        StandAt(edge - 20 - PlayerTemplates.BODY_RADIUS);
        Assert.True(player.isInMoveArea);
        p.Stop();
    }
}
