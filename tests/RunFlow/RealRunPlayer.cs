using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// A run of the shipped content as the program starts it (the first difficulty, the character 1001 and its
/// starting weapon), played headless on fixed frame steps by a scripted player: it presses the backpack's
/// start button whenever the screen is open, closes any pick page that opens, and walks away from the
/// nearest enemies while keeping off the arena's edges (circling the centre when nothing is near).
/// It counts what the tests check: shots, hits and kills, wave entries and ends, and the run's result.
/// </summary>
public sealed class RealRunPlayer
{
    public const float DT = 1f / 60f;
    private const float EDGE_MARGIN = 0.9f;

    public int Frames { get; private set; }
    public int Kills { get; private set; }
    public int KillsByPlayer { get; private set; }
    public int Hits { get; private set; }
    public int ShotsFired { get; private set; }
    public int WavesEntered { get; private set; }
    public int WavesEnded { get; private set; }
    /// <summary>The highest wave index that reached its end of fight (0-based); -1 before the first.</summary>
    public int LastWaveEnded { get; private set; } = -1;
    public int PicksClosed { get; private set; }
    public int RevivesDeclined { get; private set; }
    public int MaxEnemies { get; private set; }
    /// <summary>The most player shots of the projectile pool in flight at once.</summary>
    public int MaxShotsInFlight { get; private set; }
    /// <summary>The run's state at every wave end (and at the run's end), in order.</summary>
    public readonly List<WaveEnd> WaveEnds = new();
    /// <summary>The most hit effects shown at once.</summary>
    public int MaxHitEffects { get; private set; }
    public bool? Won { get; private set; }
    public readonly List<string> Log = new();

    /// <summary>Once the wave's clock has run out, walks at the nearest enemy left (a player going after the last ones).</summary>
    public bool Hunt;

    /// <summary>
    /// Above 0: every enemy and boss within this distance of the player dies by the player's hand each frame (a player
    /// strong enough for any wave), so what is left of a wave is only what the player cannot reach.
    /// </summary>
    public float SweepReach;

    /// <summary>False leaves the joystick alone (the player stands where it is).</summary>
    public bool Steering = true;

    /// <summary>Optional rest-phase step (shopping, level-ups) run once each time the backpack opens, before start.</summary>
    public Action<RealRunPlayer>? OnRest;

    private readonly HashSet<Unit> m_Hooked = new();
    private MatchState m_LastState = MatchState.Finish;
    private readonly Action<Unit, EntityType> m_OnSpawn;
    private readonly Action<Unit, Unit?> m_OnDead;
    private readonly TookDamageHandler m_OnHit;
    private float m_Circle;

    public RealRunPlayer()
    {
        m_OnSpawn = OnSpawn;
        m_OnDead = OnDead;
        m_OnHit = OnHit;
    }

    /// <summary>Prepares the program's first run and loads the run scene, as the desktop program does.</summary>
    /// <param name="firstWeapon">Which of the character's starting weapons the run takes (0: the program's choice).</param>
    /// <param name="difficulty">Which difficulty of the card database the run plays (0: the program's choice).</param>
    public RealRunPlayer Start(int firstWeapon = 0, int difficulty = 0)
    {
        EventHelper.onMatchStateChange += OnState;
        m_Following = true;
        Assert.True(RunStart.PrepareFirstRun(GameData.Instance), "the shipped content has no difficulty");
        if (firstWeapon > 0 || difficulty > 0)
        {
            var run = RunData.ins;
            var weapon = run.CurrentCharacter!.FirstWeapons[firstWeapon];
            RunStart.PrepareLocalRun(GameData.Instance!.AllDifficulty[difficulty], run.CurrentCharacter, weapon);
        }
        return StartPrepared();
    }

    /// <summary>Loads the run scene for a run already prepared (a match as its lobby prepares it) and follows it.</summary>
    public RealRunPlayer StartPrepared()
    {
        if (!m_Following) EventHelper.onMatchStateChange += OnState;
        m_Following = true;
        RunStart.LoadRunScene();
        var spawner = GameManager.Instance?.EntitySpawnerManager;
        Assert.NotNull(spawner);
        spawner!.OnEntitySpawn += m_OnSpawn;
        return this;
    }

    private bool m_Following;

    /// <summary>Plays until the run ends or <paramref name="maxFrames"/> pass; true when the run ended.</summary>
    public bool PlayUntilEnd(int maxFrames, int stopAfterWave = int.MaxValue)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Won != null) return true;
            if (LastWaveEnded >= stopAfterWave) return false;
            Step();
        }
        return Won != null;
    }

    /// <summary>Real seconds of one frame (large steps keep long plays fast; the game time is this times the speed).</summary>
    public float FrameSeconds = DT;

    /// <summary>Answers the revive offer with an ad instead of declining it.</summary>
    public bool AcceptRevives;
    public int RevivesAccepted { get; private set; }

    public void Step()
    {
        GameLoop.Step(FrameSeconds);
        Frames++;
        Act();
    }

    private void Act()
    {
        var backpack = UIBackPack.Instance;
        if (backpack != null && backpack.IsOpen && GameManager.MatchState != MatchState.Finish)
        {
            OnRest?.Invoke(this);
            backpack.OnClickStart();
        }
        ClosePickPages();
        // the revive offer: declined, so the death goes ahead and the run is lost
        var revive = MainService.Instance?.ADBuyUI;
        if (revive != null && revive.IsShowing && Frames >= m_ReviveAnsweredAt + 60)
        {
            m_ReviveAnsweredAt = Frames;
            if (AcceptRevives) { RevivesAccepted++; revive.OnClickYes(); }
            else { RevivesDeclined++; revive.OnClickNo(); }
        }
        if (SweepReach > 0) Sweep();
        if (Steering) Steer();
        CountShots();
        var spawner = GameManager.Instance?.EntitySpawnerManager;
        if (spawner != null) MaxEnemies = Math.Max(MaxEnemies, spawner.Enemies.Count);
        var shots = ProjectilesPool.Instance;
        if (shots != null) MaxShotsInFlight = Math.Max(MaxShotsInFlight, shots.m_UsingProjectile.Count);
        var effects = EffectPoolManager.Instance;
        if (effects != null) MaxHitEffects = Math.Max(MaxHitEffects, effects.CurrentGraphicalEffects);
    }

    // every level and box item is taken as it comes: the first choice each time
    private void ClosePickPages()
    {
        if (PickTaker.TakeOne()) PicksClosed++;
    }

    // Keeps the nearest enemy just outside the monsters' touch and, where its weapons reach further, within
    // their reach: backs off from what comes closer, walks at what stays further, circles it in between;
    // never runs into the arena's edges.
    private void Steer()
    {
        var joystick = MainService.Instance?.UIMoveJoystick;
        var player = MainService.Instance?.Player;
        if (joystick == null || player == null) return;
        var at = player.Position2D;
        float reach = float.MaxValue;
        var weapons = player.CurrentWeapons;
        for (int i = 0; i < weapons.Count; i++)
            if (weapons[i].CurrentStats != null) reach = MathF.Min(reach, weapons[i].GetMaxRange());
        if (reach == float.MaxValue) reach = 200;
        float touch = MonsterLooks.CONTACT_RADIUS + PlayerTemplates.HURT_RADIUS;
        float near = touch + 10, keep = MathF.Max(reach, touch + 40);

        Unit? nearest = null;
        float nearestD = float.MaxValue;
        var away = Vector2.Zero;
        var spawner = GameManager.Instance?.EntitySpawnerManager;
        if (spawner != null)
        {
            var enemies = spawner.Enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (e.IsDead) continue;
                var d = at - e.Position2D;
                float len = d.Length();
                if (len < nearestD) { nearestD = len; nearest = e; }
                if (len < 1f || len > keep) continue;
                away += d / (len * len);
            }
        }
        Vector2 steer;
        if (Hunt && nearest != null && UIMatchInfor.Instance?.isTimeOver == true && nearestD > near)
            steer = nearest.Position2D - at;
        else if (nearest == null)
        {
            m_Circle += FrameSeconds * 0.8f;
            steer = new Vector2(MathF.Cos(m_Circle), MathF.Sin(m_Circle));
        }
        else
        {
            var to = nearest.Position2D - at;
            var side = new Vector2(-to.Y, to.X);
            if (nearestD < near) steer = away;
            else if (nearestD > keep) steer = to;
            else steer = side + away * keep * keep;
        }
        var half = RunScene.ArenaHalfSize * MapMananger.MapScale;
        var rel = at - RunScene.ArenaCenter * MapMananger.MapScale;
        var inward = new Vector2(rel.X / (half.X * EDGE_MARGIN), rel.Y / (half.Y * EDGE_MARGIN));
        float push = MathF.Max(0, inward.Length() - 0.7f);
        if (steer.LengthSquared() > 1e-9f) steer = Vector2.Normalize(steer);
        steer -= inward * push * 4f;
        joystick.MoveInput = steer.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(steer);
    }

    private void Sweep()
    {
        var player = MainService.Instance?.Player;
        var spawner = GameManager.Instance?.EntitySpawnerManager;
        if (player == null || player.IsDead || spawner == null || GameManager.MatchState != MatchState.Playing) return;
        var all = spawner.GetllAllEnemies();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (i >= all.Count || all[i] is not Unit u || u.IsDead) continue;
            if (Vector2.Distance(u.Position2D, player.Position2D) <= SweepReach) u.Die(player, Vector2.Zero, false);
        }
    }

    private void CountShots()
    {
        var player = MainService.Instance?.Player;
        if (player == null) return;
        int attacks = 0;
        var weapons = player.CurrentWeapons;
        for (int i = 0; i < weapons.Count; i++) attacks += weapons[i].AttackTimes;
        if (attacks > m_LastAttacks) ShotsFired += attacks - m_LastAttacks;
        m_LastAttacks = attacks;
    }

    private int m_LastAttacks;
    private int m_ReviveAnsweredAt = -1000;

    private void OnSpawn(Unit unit, EntityType type)
    {
        if (type != EntityType.ENEMY && type != EntityType.BOSS) return;
        if (!m_Hooked.Add(unit)) return;
        unit.AddUnitDead(m_OnDead);
        unit.OnTookDamage += m_OnHit;
    }

    private void OnDead(Unit unit, Unit? killer)
    {
        Kills++;
        if (killer != null && killer == MainService.Instance?.Player) KillsByPlayer++;
    }

    private void OnHit(Unit unit, int value, Vector3 knockback_direction, float knockback_amount, bool is_crit,
        bool is_miss, bool is_dodge, bool is_protected, float effect_scale, HitType hitType)
    {
        if (value > 0) Hits++;
    }

    private void OnState(MatchState state, bool fromPause)
    {
        if (state == MatchState.Playing && m_LastState != MatchState.Pause)
        {
            WavesEntered++;
            Log.Add(Frames + " wave " + RunData.GameWave + " playing, health " + MainService.Instance?.Player?.CurrentStats.health + "/" + MainService.Instance?.Player?.MaxStats.health);
        }
        if (state == MatchState.Shoping)
        {
            WavesEnded++;
            LastWaveEnded = RunData.GameWave;
            WaveEnds.Add(WaveEnd.Now(Kills));
            Log.Add(Frames + " wave " + RunData.GameWave + " ended, level " + RunData.ins.CurrentLevel + " gold " + RunData.ins.Gold + " silver " + RunData.ins.GameGold + " kills " + Kills + " hp " + MainService.Instance?.Player?.CurrentStats.health);
        }
        if (state == MatchState.Finish && m_LastState != MatchState.Finish)
        {
            bool lost = MainService.Instance?.Player?.IsDead == true;
            Won ??= !lost;
            if (!lost) { WavesEnded++; LastWaveEnded = RunData.GameWave; WaveEnds.Add(WaveEnd.Now(Kills)); }
            Log.Add(Frames + " run " + (lost ? "lost" : "won") + " at wave " + RunData.GameWave + " kills " + Kills);
        }
        m_LastState = state;
    }

    public void Stop()
    {
        EventHelper.onMatchStateChange -= OnState;
        m_Following = false;
    }
}

/// <summary>The run's state when a wave's fight ended.</summary>
public readonly record struct WaveEnd(int Wave, int Level, float Xp, float Silver, int Gold, int Kills)
{
    public static WaveEnd Now(int kills)
    {
        var run = RunData.ins;
        return new WaveEnd(RunData.GameWave, run.CurrentLevel, run.CurrentXp, run.GameGold, run.Gold, kills);
    }

    /// <summary>Experience gained over the whole run so far, in experience points.</summary>
    public float TotalXp
    {
        get
        {
            float total = Xp;
            for (int l = 1; l <= Level; l++) total += RunData.GetXPNeeded(l);
            return total;
        }
    }
}
