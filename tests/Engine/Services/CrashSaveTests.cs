/*
 * Checks that an exception escaping the frame loop still gets the prefs onto the disk. A behaviour
 * counts frames into Prefs, an engine system throws in the third frame, and CrashSave.Run turns
 * the exception into an exit code, a log entry and a written file.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

public class CrashSaveTests : EngineTest
{
    // a behaviour's fault is caught and logged by the loop; an engine system's fault ends the loop itself
    private sealed class Counts : Behaviour
    {
        public int Frames;
        protected override void Update() => Prefs.SetInt("Kills", ++Frames);
    }

    private sealed class BreaksOnThirdFrame : IEngineSystem
    {
        private int m_Frames;
        public int Order => 0;
        public void Reset() => m_Frames = 0;
        public void FrameStep(float gameDelta, float realDelta)
        {
            if (++m_Frames == 3) throw new InvalidOperationException("a fault in the third frame");
        }
    }

    [Fact]
    public void ACrashInTheFrameLoopWritesWhatTheStoreHoldsAndLeavesWithTheError()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var store = new FilePrefsStore(dir.File("prefs.json"));
        // Prefs and CrashSave.Run must be given the same store, or the counted values would not be
        // the ones written.
        Prefs.Store = store;
        new GameObject("counts").AddComponent<Counts>();
        var breaks = new BreaksOnThirdFrame();
        GameLoop.AddSystem(breaks);

        int code;
        // The system is registered with the static loop, so it is removed even when the run
        // throws.
        try { code = CrashSave.Run(() => { for (int i = 0; i < 10; i++) GameLoop.Step(1f / 60f); return 0; }, store); }
        finally { GameLoop.RemoveSystem(breaks); }

        Assert.Equal(CrashSave.EXIT_CRASHED, code);
        Assert.True(log.Has(LogLevel.Error, "a fault in the third frame"));
        Assert.True(FilePrefsStore.TryRead(dir.File("prefs.json"), out var values, out _));
        // The count set during the failing frame itself is written too, although the test never
        // asks for a save.
        Assert.Equal(3, values["Kills"].Int);
    }
}
