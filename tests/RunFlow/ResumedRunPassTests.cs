using System.Globalization;
using System.Text.RegularExpressions;
using Crumbhold.Engine;
using Crumbhold.STORE;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// A run resumed from its snapshot goes on with the combat time the snapshot holds, and its end credits
/// the whole run's time to the pass once (the window test of the pass shows the same on screen).
/// </summary>
public sealed class ResumedRunPassTests : RunFlowTest
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "crumbhold-resumed-pass-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_Logged = new();
    private readonly Action<LogLevel, string> m_Hook;

    public ResumedRunPassTests()
    {
        m_Hook = (_, line) => m_Logged.Add(line);
        Log.LineWritten += m_Hook;
        // a pass of 20 levels of 300 experience, as shipped
        Support.PassFixture.Use(6000);
    }

    public override void Dispose()
    {
        Log.LineWritten -= m_Hook;
        SignletonsDataBase<GameStoreData>.Instance = null;
        ClientStaticConfig.Instance = new ClientStaticConfig();
        GameManager.GameCombatTime = 0;
        base.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_run_resumed_at_its_last_wave_with_700_seconds_fought_credits_the_whole_combat_time_to_the_pass_once()
    {
        string file = Path.Combine(m_Dir, "prefs.json");
        Directory.CreateDirectory(m_Dir);
        Prefs.UseFile(file);
        new GameObject("SaveManager").AddComponent<SaveManager>();
        AutoStart = false;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Prefs.Save();

        // a new process on the stored data, whose snapshot is moved to the last wave with 700 seconds fought
        GameLoop.Reset();
        EventHelper.ClearAll();
        PlayerManager.ins = new PlayerManager();
        GameManager.MatchState = MatchState.Finish;
        GameManager.GameCombatTime = 0;
        RunData.GameWave = 0;
        Prefs.UseFile(file);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        var snapshot = save.GameSaveData!;
        snapshot.GameWave = Difficulty.MaxWave - 1;
        snapshot.GameCombatTime = 700;
        var me = new UserInfo { AccountID = PlayerManager.ins.AccountID };
        me.RunData = new RunData(me);
        PlayerManager.ins.players.Add(me);
        me.RunData.ResumeFromState(snapshot);
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Assert.Equal(700f, GameManager.GameCombatTime);

        AutoStart = true;
        StepUntil(() => GameManager.MatchState == MatchState.Finish);
        StepSeconds(4);
        var m = Regex.Match(string.Join("\n", m_Logged), "pass settlement: combat time ([0-9.]+) s, pass experience 0 -> (\\d+), pass level 1 -> (\\d+)");
        Assert.True(m.Success, string.Join("\n", m_Logged.TakeLast(20)));
        int seconds = (int)double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(seconds >= 700, m.Value);
        var profile = save.state;
        Assert.Equal(seconds, profile.CurrentPassEx);
        Assert.Equal(1 + seconds / 300, profile.PassLevel);
        Assert.Single(m_Logged, l => l.Contains("pass settlement:", StringComparison.Ordinal));
    }
}
