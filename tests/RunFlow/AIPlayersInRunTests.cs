using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// Live and Cooperation runs with computer players, from the roster and the match settings, with a fixed seed:
/// the Live waves' new computer players, their growth and the Live win; the Cooperation players' actors.
/// </summary>
public abstract class AIPlayersRunTest : RunFlowTest
{
    /// <summary>The fixture character's bonus to the default maximum health of 10.</summary>
    protected const int CHARACTER_HP = 5;

    protected readonly WeaponCard m_Gun;

    protected AIPlayersRunTest()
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

    protected IEnumerable<UserInfo> Computers => PlayerManager.ins.players.Where(p => !p.HasControl);

    /// <summary>Ends the running wave's clock at once (the Live clock runs 180 seconds).</summary>
    protected void EndWaveClock() => Clock.SetGameTimeDownToOver();

    protected void EnterPlaying(int wave)
    {
        StepUntil(() => RunData.GameWave == wave && GameManager.MatchState == MatchState.Playing, 6000);
    }

    // The maximum health the Part's steps give a Live computer player made at wave W: the card's value
    // times 10 at creation, the catch-up (six steps of 5w + 5 for every past wave w), then 3 (W + 1) at Init.
    protected static int ExpectedLiveMaxHp(int wave)
    {
        int hp = (10 + CHARACTER_HP) * 10;
        for (int w = 0; w < wave; w++) hp += 6 * (5 * w + 5);
        if (wave > 0) hp += 3 * (wave + 1);
        return hp;
    }

    /// <summary>
    /// A Live run from its first wave: none at wave index 0, then 20 and 25 new computer players with the ids
    /// after the local one, their maximum health by the formulas, growth after 30 seconds, and the win once all
    /// of the third wave's are dead.
    /// </summary>
    protected void PlayLiveWaves()
    {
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

    /// <summary>
    /// A Cooperation run from its first wave: the lobby's three computer players have actors beside the player,
    /// keep them through every wave, grow at each wave start, and the run is won at its end.
    /// </summary>
    protected void PlayCooperationWaves()
    {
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
        Assert.Equal(4, PlayerManager.ins.players.Count);

        StepUntil(() => GameManager.MatchState == MatchState.Finish, 20000);
        Assert.True(GameManager.GameIsWin);
        Assert.True(Gm.LocalPlayer != null && !Gm.LocalPlayer.IsDead);
    }

    protected static void NoComputerWeapons(GameData db, int character)
        => db.AIWeapon = new List<GameData.AIWeaponConfig> { new() { CardNumber = character, WeaponIds = new[] { "", "", "" } } };
}

public sealed class AIPlayersInRunTests : AIPlayersRunTest
{
    [Fact]
    public void ALiveRunMakesNewComputerPlayersEachLaterWaveAndIsWonWhenAllDieOnTheThird()
    {
        ServerGameConfig.ins.SetLive();
        PlayerManager.ins.InitMyPlayer();
        // no weapons for the computer players: the local player of this arena has none to answer with
        NoComputerWeapons(Db, Character.CardNumber);
        Assert.Equal(150, ExpectedLiveMaxHp(0));
        Assert.Equal(186, ExpectedLiveMaxHp(1));
        Assert.Equal(249, ExpectedLiveMaxHp(2));
        StartRun();
        PlayLiveWaves();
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

    /// <summary>
    /// The arena's safe circle: shown only in Live, covering the area's corners at a wave's start, half closed
    /// after 90 seconds, and hurting a player who stands outside it by the wave number every second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSafeCircleClosesDuringALiveWaveAndHurtsWhoeverStandsOutside(bool live)
    {
        if (live) ServerGameConfig.ins.SetLive(); else ServerGameConfig.ins.SetSingle();
        PlayerManager.ins.InitMyPlayer();
        NoComputerWeapons(Db, Character.CardNumber);
        StartRun();
        EnterPlaying(0);
        var map = MapMananger.Instance!;
        var player = Gm.LocalPlayer!;
        Assert.Equal(live, map.LiveModeCircle!.ActiveInHierarchy);
        float scale = MapMananger.MapScale;
        var corner = (RunScene.ArenaCenter + RunScene.ArenaHalfSize * 0.98f) * scale;
        if (live) Assert.True(map.IsInLiveModeCircleArea(corner));
        Assert.True(player.isInMoveArea);

        StepSeconds(90);
        if (live) Assert.Equal(0.6f, map.LiveModeCircle.Transform.LocalScale.X, 2);
        player.Transform.Position = new System.Numerics.Vector3(corner, 0);
        Step();
        Assert.Equal(!live, player.isInMoveArea);
        float hp = player.CurrentStats.health;
        StepSeconds(3.05f);
        Assert.Equal(live ? hp - 3 : hp, player.CurrentStats.health);
    }

    [Fact]
    public void ACooperationRunPlaysItsWavesWithTheLobbysThreeComputerPlayersBesideThePlayer()
    {
        ServerGameConfig.ins.SetCooperation();
        PlayerManager.ins.InitMyPlayer();
        for (int i = 0; i < 3; i++) PlayerManager.ins.InitPlayer();
        StartRun();

        PlayCooperationWaves();
    }
}

/// <summary>
/// The same matches entered the player's way: the mode menu, the matching wait, the hub's lobby and its start
/// into the real run scene, with a loadout of 8 weapons and 5 stamina.
/// </summary>
public sealed class LobbyMatchRunTests : AIPlayersRunTest
{
    public LobbyMatchRunTests()
    {
        var weapons = new List<WeaponCard> { m_Gun };
        for (int i = 1; i < 8; i++)
            weapons.Add(new WeaponCard
            {
                CardNumber = 20001 + i, ItemName = "Weapon_" + (20001 + i), EquipLevel = 1, EquipType = EquipType.Weapon,
                AttackType = AttackType.THRUST, Stats = new MeleeWeaponStats(),
            });
        foreach (var w in weapons) w.WeaponDefaultLock = true;
        m_Gun.EquipType = EquipType.Weapon;
        Db.AllWeapon = weapons.ToArray();
        Character.DefaultLockState = true;
        Db.AllProp = new[] { new PropCard { CardNumber = UIChoicePage.LIVE_ITEM, ItemName = "LiveItem" } };
        MissionData_SO.Instance = new MissionData_SO();
        new GameObject("CurrentSettings").AddComponent<CurrentSettings>();
        new GameObject("UIManagers").AddComponent<UIManagers>();
        InitGame.IsFirstGameLogin = true;
        TemplateTable.Register(HubTemplates.All);
        TemplateTable.Register(MetaTemplates.All);
        RunScene.Register();
        GameLoop.Step(1f / 60f);
    }

    public override void Dispose()
    {
        MissionData_SO.Instance = null;
        base.Dispose();
    }

    private static UIChoicePage Hub => UIManagers.Instance!.GetMenu<UIChoicePage>(UIMenuBase.MenuType.MenuChoicePage)!;

    /// <summary>From the hub in Single through the mode menu's matching wait to the hub with its lobby, stepping frames of the run tests.</summary>
    private UIPlayerInfo OpenMatch(GameMode mode)
    {
        InitGame.Enter();
        Step(); Step();
        foreach (var w in Db.AllWeapon) Assert.True(w.IsEquiped);
        SaveManager.Instance!.state.StrengthNumber = 5;
        Hub.OnClickBack();
        Step(); Step();
        var menu = Assert.IsType<MenuUI>(UIManagers.Instance!.Stack[^1]);
        if (mode == GameMode.Live) menu.OnClickStartLiveGame();
        else menu.OnClickStartNetWorkGame();
        StepSeconds(MenuUI.MAX_WAIT + 0.5f);
        Assert.Equal(mode, ServerGameConfig.ins.mGameMode);
        var lobby = Hub.PlayerInfo!;
        Assert.True(lobby.GameObject.ActiveInHierarchy);
        return lobby;
    }

    private void StepUntilTheRunScene() => StepUntil(() => SceneManager.ActiveScene.Name == RunScene.NAME && GameManager.Instance != null, 4000);

    [Fact]
    public void A_live_match_from_the_lobby_brings_20_then_25_computer_players_and_is_won_when_all_die_on_the_third_wave()
    {
        NoComputerWeapons(Db, Character.CardNumber);
        var lobby = OpenMatch(GameMode.Live);
        Hub.GameStart(); // readies; the lobby enters the run once its counter is full
        Assert.True(lobby.IsPlayerReady());
        StepUntilTheRunScene();
        Assert.Equal(GameMode.Live, ServerGameConfig.ins.mGameMode);
        Assert.Equal(0, SaveManager.Instance!.state.StrengthNumber);
        PlayLiveWaves();
    }

    [Fact]
    public void A_cooperation_match_from_the_lobby_plays_its_waves_with_three_computer_players_beside_the_player()
    {
        OpenMatch(GameMode.Cooperation);
        // nobody presses: the countdown's end readies the player and starts the match
        StepUntilTheRunScene();
        Assert.Equal(GameMode.Cooperation, ServerGameConfig.ins.mGameMode);
        PlayCooperationWaves();
    }
}
