/*
 * Plays long runs to show how waves end once their clock is out, writing what it sees to the test
 * output and asserting nothing. One probe drives a scripted run to its result, with forced deaths
 * in waves 10 to 15 and speed changes from wave 10 on, and lists the enemies left when a wave
 * outlasts its clock. The other sets up a run of the last difficulty by hand and logs state
 * changes and the moment each clock runs out. Both loops step the game first and read its state
 * afterwards.
 */
using System.Numerics;
using Crumbhold.Engine;
using Xunit.Abstractions;

namespace Crumbhold.Tests.RunFlow;

public sealed class WaveEndProbe : EngineTest
{
    private readonly ITestOutputHelper m_Out;
    public WaveEndProbe(ITestOutputHelper o) { m_Out = o; RealRun.ResetWorld(7); SimulatedAds.Start(); }
    public override void Dispose() { RealRun.Clear(); base.Dispose(); }

    [Fact]
    public void Probe_single()
    {
        var p = new RealRunPlayer { FrameSeconds = 0.1f, AcceptRevives = true, OnRest = RealRunShopper.Rest }.Start();
        RunData.RebirthNumber = 50;
        p.Hunt = true;
        p.SweepReach = 250;
        // Game time at which the current wave's clock was first seen out; negative until then, and
        // again when a new wave starts.
        float clockOut = -1;
        int lastWave = -1;
        for (int f = 0; f < 40000 && p.Won == null; f++)
        {
            p.Step();
            var clock = UIMatchInfor.Instance!;
            var player = MainService.Instance!.Player!;
            int w = RunData.GameWave;
            if (GameManager.MatchState == MatchState.Playing)
            {
                if (w != lastWave) { lastWave = w; clockOut = -1; }
                if (clock.isTimeOver && clockOut < 0) clockOut = Time.GameTime;
                // Checked after the step, so a single step that takes all the remaining health
                // still kills the player.
                if (!(w >= 10 && w <= 15) && player.CurrentStats.health < player.MaxStats.health * 0.3f) player.CurrentStats.health = player.MaxStats.health;
                // Fells a living player on every 150th frame, which is 15 s of 0.1 s frames; the
                // 50 rebirths set above let the run go on.
                if (w >= 10 && w <= 15 && f % 150 == 0 && !player.IsDead) player.TakeDamage(100000, null, false, false, null, 1, true);
                // Flips the stored speed between 3 and 1; any other value goes to 3 first.
                if (f % 500 == 0 && w >= 10) { SaveManager.Instance!.GameSpeed = SaveManager.Instance.GameSpeed == 3 ? 1 : 3; GameManager.Instance!.ResetTimeScale(); }
                if (clockOut > 0 && Time.GameTime - clockOut > 10)
                {
                    var sp = GameManager.Instance!.EntitySpawnerManager!;
                    m_Out.WriteLine("wave " + w + " stuck " + (Time.GameTime - clockOut) + " s after clock; player " + player.Position2D);
                    foreach (var e in sp.GetllAllEnemies())
                        m_Out.WriteLine("  " + e.Name + " dead " + e.IsDead + " alive " + e.IsAlive + " active " + e.GameObject.ActiveInHierarchy + " at " + e.CachedTransform.Position);
                    // A mark far in the future keeps the difference above negative, so a stuck
                    // wave is reported once.
                    clockOut = Time.GameTime + 1e9f;
                }
            }
        }
        foreach (var l in p.Log) m_Out.WriteLine(l);
        m_Out.WriteLine("revives " + p.RevivesAccepted + " won " + p.Won);
    }
}

public sealed class LiveProbe : EngineTest
{
    private readonly ITestOutputHelper m_Out;
    public LiveProbe(ITestOutputHelper o) { m_Out = o; }
    public override void Dispose() { RealRun.Clear(); base.Dispose(); }

    [Theory]
    [InlineData(11, -1f, 0f)]
    [InlineData(7, 0f, 0f)]
    [InlineData(3, 1f, 0f)]
    [InlineData(11, 0f, -1f)]
    public void Probe_live(int seed, float dx, float dy)
    {
        // Reset here and not in the constructor, because the seed belongs to the case.
        RealRun.ResetWorld(seed, gameSpeed: 1);
        SimulatedAds.Start();
        ServerGameConfig.ins.SetLive();
        PlayerManager.ins.InitMyPlayer();
        var db = GameData.Instance!;
        RunStart.PrepareFirstRun(db);
        var run = RunData.ins;
        run.SetDifficulty(db.AllDifficulty[^1]);
        RunData.Difficulty = db.AllDifficulty[^1];
        UIChoicePage.ReadyLocalPlayer();
        run.AddStartingItem();
        run.InitElitesSpawn(10, 0.4f);
        var p = new RealRunPlayer { FrameSeconds = 0.25f, Steering = false, AcceptRevives = true };
        // Subscribed before the scene loads, so that states entered while loading are logged too.
        EventHelper.onMatchStateChange += (s, f) => m_Out.WriteLine(Time.GameTime + " state " + s + " wave " + RunData.GameWave);
        RunStart.LoadRunScene();
        float playStart = -1, clockOut = -1;
        int w = -1;
        for (int f = 0; f < 20000 && GameManager.MatchState != MatchState.Finish; f++)
        {
            p.Step();
            var player = MainService.Instance!.Player!;
            var joy = MainService.Instance.UIMoveJoystick;
            if (GameManager.MatchState == MatchState.Playing)
            {
                if (RunData.GameWave != w) { w = RunData.GameWave; playStart = Time.GameTime; clockOut = -1; }
                float t = Time.GameTime - playStart;
                // The player is moved only between 60 and 75 s into a wave: at t = 70 it gets the
                // case's direction, at t = 80 zero again.
                if (joy != null) joy.MoveInput = t > 60 && t < 75 ? new Vector2(dx, dy) : Vector2.Zero;
                if (player.CurrentStats.health < player.MaxStats.health * 0.5f) player.CurrentStats.health = player.MaxStats.health;
                var clock = UIMatchInfor.Instance!;
                if (clock.isTimeOver && clockOut < 0) { clockOut = Time.GameTime; m_Out.WriteLine("clock out at " + t + " player " + player.Position2D + " left " + GameManager.Instance!.EntitySpawnerManager!.LivingEnemyCount() + " inArea " + player.isInMoveArea); }
            }
        }
        m_Out.WriteLine("end " + GameManager.MatchState + " win " + GameManager.GameIsWin + " wave " + RunData.GameWave + " t " + Time.GameTime);
    }
}
