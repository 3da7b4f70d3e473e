using Crumbhold.Engine;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>A process killed outright while it saves leaves the old or the new document, never an empty or half one.</summary>
public class PrefsKillTests
{
    private const int RUNS = 24;


    [Fact]
    public void ASaverKilledAtRandomMomentsAlwaysLeavesAWholeDocument()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = dir.File("prefs.json");
        var random = new Random(20261226);
        int lastGeneration = 0, advanced = 0;
        for (int run = 0; run < RUNS; run++)
        {
            using (var child = new ChildRun(ChildProgram.SAVE_LOOP, path))
            {
                Assert.True(child.WaitReady(TimeSpan.FromSeconds(30)), $"run {run}: the saving child did not start: " + child.NotReadyReason());
                // a random moment of the save loop: after a random number of its saves, while it goes on saving
                Assert.True(child.WaitSaves(random.Next(0, 30), TimeSpan.FromSeconds(30)), $"run {run}: the saving child stopped saving: " + child.NotReadyReason());
                child.Kill(); // SIGKILL: no handler, no flush, no clean-up
            }

            // nothing but whole documents on the disk: each file there parses and holds a matching payload
            foreach (var f in new[] { path, path + ".bak" })
            {
                if (!File.Exists(f)) continue;
                Assert.True(FilePrefsStore.TryRead(f, out var v, out var error), $"run {run}: {Path.GetFileName(f)} is not whole: {error}");
                AssertConsistent(v, run);
            }
            var store = new FilePrefsStore(path);
            if (store.LoadedFrom == PrefsSource.None)
            {
                // killed before its first save ever finished: nothing yet, and nothing lost
                Assert.Equal(0, lastGeneration);
                Assert.Empty(store.Keys);
                continue;
            }
            Assert.True(store.TryGet("Generation", out var g), $"run {run}: no generation in the loaded store");
            int generation = (int)g.Int;
            Assert.True(generation >= lastGeneration, $"run {run}: went back from generation {lastGeneration} to {generation}");
            Assert.True(store.TryGet("Payload", out var p));
            Assert.Equal(ChildProgram.Payload(generation), p.Text);
            if (generation > lastGeneration) advanced++;
            lastGeneration = generation;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt*"));
        Assert.True(advanced >= RUNS / 4, $"the children saved in only {advanced} of {RUNS} runs");
    }

    private static void AssertConsistent(Dictionary<string, PrefValue> v, int run)
    {
        Assert.True(v.TryGetValue("Generation", out var g), $"run {run}: a file without its generation");
        Assert.True(v.TryGetValue("Payload", out var p), $"run {run}: a file without its payload");
        Assert.Equal(ChildProgram.Payload((int)g.Int), p.Text);
    }
}
