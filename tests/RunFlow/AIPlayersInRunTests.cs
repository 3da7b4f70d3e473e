using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// Live and Cooperation runs with computer players, from the roster and the match settings, with a fixed seed:
/// the Live waves' new computer players, their growth and the Live win; the Cooperation players' actors.
/// </summary>
public sealed class AIPlayersInRunTests : RunFlowTest
{
    /// <summary>The fixture character's bonus to the default maximum health of 10.</summary>
    private const int CHARACTER_HP = 5;

    private readonly WeaponCard m_Gun;

    public AIPlayersInRunTests()
    {
        RandomNames.Instance = new RandomNames { RandomNameArray = new[] { "麦田守夜人", "小雨", "阿风" } };
        Character.Effects.Add(new Effect { Key = "stat_max_hp", value = CHARACTER_HP });
        Db.AIPlayerStats = new UnitStats { Health = 10, Speed = 200 };
        m_Gun = new WeaponCard
        {
            CardNumber = 20001, ItemName = "Weapon_20001", EquipLevel = 1, AttackType = AttackType.SHOOT,
            Stats = new RangedWeaponStats { NbProjectiles = 1, maxRange = 300, coolDown = 60, damage = 1, accuracy = 1, ProjectileSpeed = 800 },
        };
        Db.AllWeapon = new[] { m_Gun };
    }

    public override void Dispose()
    {
        RandomNames.Instance = null;
        base.Dispose();
    }

    private IEnumerable<UserInfo> Computers => PlayerManager.ins.players.Where(p => !p.HasControl);

    /// <summary>Ends the running wave's clock at once (the Live clock runs 180 seconds).</summary>
    private void EndWaveClock() => Clock.SetGameTimeDownToOver();

    private void EnterPlaying(int wave)
    {
        StepUntil(() => RunData.GameWave == wave && GameManager.MatchState == MatchState.Playing, 6000);
    }

    // The maximum health the Part's steps give a Live computer player made at wave W: the card's value
    // times 10 at creation, the catch-up (six steps of 5w + 5 for every past wave w), then 3 (W + 1) at Init.
    private static int ExpectedLiveMaxHp(int wave)
    {
        int hp = (10 + CHARACTER_HP) * 10;
        for (int w = 0; w < wave; w++) hp += 6 * (5 * w + 5);
        if (wave > 0) hp += 3 * (wave + 1);
        return hp;
    }

    [Fact]
    public void ALiveRunMakesNewComputerPlayersEachLaterWaveAndIsWonWhenAllDieOnTheThird()
    {
        ServerGameConfig.ins.SetLive();
        PlayerManager.ins.InitMyPlayer();
        // no weapons for the computer players: the local player of this arena has none to answer with
        Db.AIWeapon = new List<GameData.AIWeaponConfig> { new() { CardNumber = Character.CardNumber, WeaponIds = new[] { "", "", "" } } };
        Assert.Equal(150, ExpectedLiveMaxHp(0));
        Assert.Equal(186, ExpectedLiveMaxHp(1));
        Assert.Equal(249, ExpectedLiveMaxHp(2));
        StartRun();

        EnterPlaying(0);
        Assert.Empty(Computers);
        EndWaveClock();

        EnterPlaying(1);
        var wave1 = Computers.ToList();
        Assert.Equal(Enumerable.Range(10001, 20).Select(i => (long)i), wave1.Select(p => p.AccountID));
        Assert.All(wave1, p =>
        {
            var actor = Assert.IsType<AIPlayerController>(p.PlayerController);
            Assert.Same(p, actor.Info);
            Assert.False(actor.IsDead);
            Assert.NotSame(Db.AIPlayerStats, actor.Stats);
            Assert.Equal(ExpectedLiveMaxHp(1), (int)p.RunData.Effects["stat_max_hp"]);
            Assert.Equal(ExpectedLiveMaxHp(1), actor.MaxStats.health);
            Assert.Equal(ExpectedLiveMaxHp(1), actor.CurrentStats.health);
        });
        var oldActors = wave1.Select(p => p.PlayerController!).ToList();
        EndWaveClock();

        EnterPlaying(2);
        var wave2 = Computers.ToList();
        Assert.Equal(Enumerable.Range(10001, 25).Select(i => (long)i), wave2.Select(p => p.AccountID));
        Assert.All(wave2, p => Assert.Equal(ExpectedLiveMaxHp(2), (int)p.RunData.Effects["stat_max_hp"]));
        Assert.All(oldActors, a => Assert.False(a.IsAlive));
        Assert.DoesNotContain(wave2, p => wave1.Contains(p));

        // every 30 seconds of the wave the computer players grow by 5 x 2 + 5
        StepSeconds(30.5f);
        Assert.All(wave2, p => Assert.Equal(ExpectedLiveMaxHp(2) + 15, (int)p.RunData.Effects["stat_max_hp"]));

        var actors = wave2.Select(p => (AIPlayerController)p.PlayerController!).ToList();
        for (int i = 0; i < actors.Count; i++)
        {
            Assert.NotEqual(MatchState.Finish, GameManager.MatchState);
            actors[i].TakeDamage(100000, null, false, false, null, 1, true);
            Assert.True(actors[i].IsDead);
        }
        StepUntil(() => GameManager.MatchState == MatchState.Finish, 3000);
        Assert.True(GameManager.GameIsWin);
        Assert.True(Main.IsRunWon);
    }

    [Fact]
    public void ALiveComputerPlayerWithWeaponsMovesAndFiresInTheRun()
    {
        ServerGameConfig.ins.SetLive();
        PlayerManager.ins.InitMyPlayer();
        Db.AIWeapon = new List<GameData.AIWeaponConfig> { new() { CardNumber = Character.CardNumber, WeaponIds = new[] { "", "20001", "20001" } } };
        RunData.ins.Effects["stat_max_hp"] = 100000;
        StartRun();
        EnterPlaying(0);
        EndWaveClock();
        EnterPlaying(1);
        var actors = Computers.Select(p => (AIPlayerController)p.PlayerController!).ToList();
        var start = actors.Select(a => a.Transform.Position).ToList();
        Assert.All(actors, a => Assert.Single(a.CurrentWeapons));
        StepSeconds(5);
        Assert.Contains(actors, a => a.Transform.Position != start[actors.IndexOf(a)]);
        Assert.Contains(actors, a => a.CurrentWeapons.Count == 1 && a.CurrentWeapons[0].AttackTimes > 0);
    }

    [Fact]
    public void ACooperationRunPlaysItsWavesWithTheLobbysThreeComputerPlayersBesideThePlayer()
    {
        ServerGameConfig.ins.SetCooperation();
        var pm = PlayerManager.ins;
        pm.InitMyPlayer();
        for (int i = 0; i < 3; i++) pm.InitPlayer();
        StartRun();

        EnterPlaying(0);
        var computers = Computers.ToList();
        Assert.Equal(new long[] { 10001, 10002, 10003 }, computers.Select(p => p.AccountID));
        var actors = computers.Select(p => Assert.IsType<AIPlayerController>(p.PlayerController)).ToList();
        Assert.All(computers, p => Assert.Same(p, p.PlayerController!.Info));
        // friendly fire is off: the lobby's players are on the player's side
        Assert.All(actors, a => Assert.Equal(HitLayers.PLAYER, a.GameObject.Layer));
        Assert.All(actors, a => Assert.Equal(HitLayers.AI_HURTBOX, a.m_HurtBox!.GameObject.Layer));
        // InitAIData outside Live: armor +20 and dodge +30 once
        Assert.All(computers, p => Assert.Equal(20, (int)p.RunData.Effects["stat_armor"]));
        Assert.All(computers, p => Assert.Equal(30, (int)p.RunData.Effects["stat_dodge"]));

        StepUntil(() => RunData.GameWave == 2 && GameManager.MatchState == MatchState.Playing, 20000);
        // the same actors, readied again at every wave start: one weapon step and a = 1 per wave
        Assert.Equal(actors, computers.Select(p => p.PlayerController));
        Assert.All(actors, a => Assert.False(a.IsDead));
        Assert.All(computers, p => Assert.Equal(2, (int)p.RunData.Effects["stat_lifesteal"]));
        Assert.Equal(4, pm.players.Count);

        StepUntil(() => GameManager.MatchState == MatchState.Finish, 20000);
        Assert.True(GameManager.GameIsWin);
        Assert.True(Gm.LocalPlayer != null && !Gm.LocalPlayer.IsDead);
    }
}
