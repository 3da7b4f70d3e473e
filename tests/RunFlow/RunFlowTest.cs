using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>An enemy of the test arena: it stands still and, when it dies, runs its death callbacks and finishes at once.</summary>
public class ArenaDummy : MonsterController
{
    public override void Init()
    {
        base.Init();
        CurrentStats.health = MaxStats.health = Stats.Health;
    }

    public override void Die(Unit? Killer, Vector2 knockback_vector, bool isClearUp)
    {
        if (IsDead) return;
        IsDead = true;
        CanMove = false;
        CallUnitDeadList(Killer);
        DeathAniamtionFinished();
    }
}

/// <summary>
/// Base of the run tests: a blank engine, a small card database of its own (one character, a difficulty,
/// wave tables of plain groups of standing enemies), the run scene, and a scripted player that presses the
/// backpack's start button and shoots the oldest live enemy every few frames.
/// </summary>
public abstract class RunFlowTest : EngineTest
{
    public const string ENEMY = "Test/ArenaDummy";
    protected readonly GameData Db;
    protected readonly UnitStats EnemyStats;
    protected readonly DifficultyCard Difficulty;
    protected readonly CharacterCard Character;
    protected readonly List<string> EventLog = new();
    /// <summary>Frames between two shots of the scripted player; 0 never shoots.</summary>
    protected int ShotEvery = 10;
    protected bool AutoStart = true;
    /// <summary>Takes the pick overlay's first choice as soon as it opens (the run pauses until then).</summary>
    protected bool AutoPick = true;
    private int m_Frame;

    protected RunFlowTest()
    {
        SimulatedAds.Start();
        RandomSource.InitState(7);
        new GameObject("SaveManager").AddComponent<SaveManager>();

        Assets.RegisterTemplate(ENEMY, () =>
        {
            var go = GameObject.CreateTemplate("ArenaDummy");
            go.AddComponent<ArenaDummy>();
            return go;
        });
        EnemyStats = new UnitStats { TemplatePath = ENEMY, Health = 3, CoinsDropped = 2 };
        Character = new CharacterCard { CardNumber = 1001, ItemName = "Txt_Test_Character" };
        Difficulty = new DifficultyCard { DifficultyLevel = 0, MaxWave = 3, LevelTime = new[] { 6, 6, 6 }, MaxEnemies = 100, CurMaxEnemies = 100 };
        Difficulty.DifficultyMapInfor.MapAssetName = RunScene.MAP_ADDRESS;
        Db = new GameData
        {
            PlayerStats = new UnitStats { Health = 10, Speed = 300 },
            AllCharacter = new[] { Character },
            AllDifficulty = new[] { Difficulty },
            AllWaveData = Waves(3, Group(timing: 1, count: 2, repeating: 999, interval: 2)),
        };
        SignletonsDataBase<GameData>.Instance = Db;
        SignletonsDataBase<ItemService>.Instance = new ItemService();
        EventHelper.onMatchStateChange += (state, fromPause) => EventLog.Add(m_Frame + " state " + GameManager.MatchState + ">" + state);
    }

    protected WaveGroupData Group(int timing, int count, int repeating = 0, int interval = 3, int reduce = 0, int min = 1, float chance = 1)
        => new()
        {
            spawn_timing = timing, repeating = repeating, repeating_interval = interval, reduce_repeating_interval = reduce,
            min_repeating_interval = min, spawn_chance = chance,
            wave_units_data = { new WaveUnitData { min_number = count, UnitData = new MonsterSettings { Settings = EnemyStats } } },
        };

    protected static WaveData[] Waves(int n, params WaveGroupData[] groups)
    {
        var waves = new WaveData[n];
        for (int i = 0; i < n; i++) waves[i] = new WaveData { GroupsData = new List<WaveGroupData>(groups) };
        return waves;
    }

    protected GameManager Gm => GameManager.Instance!;
    protected EntitySpawnerManager Spawner => Gm.EntitySpawnerManager!;
    protected UIMatchInfor Clock => UIMatchInfor.Instance!;
    protected MainService Main => MainService.Instance!;
    protected UIBackPack Backpack => UIBackPack.Instance!;

    /// <summary>Prepares the local run and loads the run scene.</summary>
    protected void StartRun()
    {
        RunStart.PrepareLocalRun(Difficulty, Character, null);
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
    }

    /// <summary>Loads the run scene for a snapshot of a run at the rest before wave <paramref name="index"/>, as the hub's resume enters it.</summary>
    protected void ResumeRunAt(int index)
    {
        var run = RunStart.PrepareLocalRun(Difficulty, Character, null);
        RunData.GameWave = index;
        var save = SaveManager.Instance!;
        save.SaveGameData(run.GetState(null, 0, false));
        run.ResumeFromState(save.GameSaveData!);
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
    }

    /// <summary>One frame of the run with the scripted player acting after it.</summary>
    protected void Step(float dt = 1f / 60f)
    {
        GameLoop.Step(dt);
        m_Frame++;
        var backpack = UIBackPack.Instance;
        if (AutoStart && backpack != null && backpack.IsOpen)
        {
            EventLog.Add(m_Frame + " start wave " + RunData.GameWave);
            backpack.OnClickStart();
        }
        if (AutoPick) PickTaker.TakeOne();
        if (ShotEvery > 0 && m_Frame % ShotEvery == 0 && GameManager.MatchState == MatchState.Playing)
        {
            var enemies = GameManager.Instance?.EntitySpawnerManager?.Enemies;
            if (enemies == null) return;
            for (int i = 0; i < enemies.Count; i++)
            {
                if (enemies[i].IsDead) continue;
                EventLog.Add(m_Frame + " kill");
                enemies[i].Die(GameManager.Instance!.LocalPlayer, Vector2.Zero, false);
                break;
            }
        }
    }

    protected void StepUntil(Func<bool> done, int maxFrames = 20000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Step(dt);
        }
        Assert.Fail("condition not reached in " + maxFrames + " frames; log tail: " + string.Join(" | ", EventLog.TakeLast(8)));
    }

    protected void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Step(dt);
    }

    protected int Frame => m_Frame;

    /// <summary>
    /// Puts the player in the ground's strip beside the area, where no spawn point lies: markers then never
    /// meet it and are never moved (tests of the markers' pacing).
    /// </summary>
    protected void PlayerAside()
    {
        var home = ArenaFixtures.HomePosition;
        Gm.LocalPlayer!.Transform.Position = new System.Numerics.Vector3(home.X, home.Y + 150, 0);
    }

    protected void ResetFrame() => m_Frame = 0;
}
