/*
 * Plays a run into its second wave, lets its snapshot reach a preferences file, then blanks the
 * engine and the shared state to stand for a new process and resumes from that file. Preferences
 * must point at the file before a SaveManager is created, and the user's run data must be restored
 * before the run scene loads, since the backpack screen ends the resume when it opens.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

public sealed class ResumeTests : RunFlowTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each its own directory.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "crumbhold-resume-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_run_saved_at_a_wave_start_resumes_at_that_wave_in_a_fresh_process()
    {
        string file = Path.Combine(m_Dir, "prefs.json");
        Directory.CreateDirectory(m_Dir);
        Prefs.UseFile(file);
        new GameObject("SaveManager").AddComponent<SaveManager>();
        Db.AllWaveData = Waves(3);
        AutoStart = false;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        // A value to recognise after the resume; it is set in the first rest, before the snapshot
        // of wave 1 is taken.
        RunData.ins.Gold = 77;
        Backpack.OnClickStart();
        StepUntil(() => RunData.GameWave == 1 && UIBackPack.Instance?.IsOpen == true);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Prefs.Save();
        Assert.True(File.Exists(file));

        // A new process: a blank engine, the stored preferences read back from disk, a new roster.
        GameLoop.Reset();
        EventHelper.ClearAll();
        PlayerManager.ins = new PlayerManager();
        GameManager.MatchState = MatchState.Finish;
        // Zeroed by hand so that the wave 1 asserted below can only come from the snapshot.
        RunData.GameWave = 0;
        Prefs.UseFile(file);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        Assert.NotNull(save.GameSaveData);
        Assert.Equal(1, save.GameSaveData!.GameWave);

        var me = new UserInfo { AccountID = PlayerManager.ins.AccountID };
        me.RunData = new RunData(me);
        PlayerManager.ins.players.Add(me);
        me.RunData.ResumeFromState(save.GameSaveData);
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Assert.Equal(1, RunData.GameWave);
        // the screen put the saved shapes back when it opened and so ends the resume
        Assert.False(RunData.ResumedFromState);
        Assert.Equal(77, RunData.ins.Gold);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Assert.Equal(1, RunData.GameWave);
        Assert.False(RunData.ResumedFromState);
    }
}
