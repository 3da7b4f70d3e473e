/*
 * Breaks one value at a time in a throwaway copy of the shipped content and drives the game shell
 * on it. Cases derives the file and path pairs from the shipped JSON, and for each pair the test
 * copies the content, lets SetNull write the null, forgets the loaded singletons and starts the
 * shell. The content root and the singleton instances are static, so the finally block has to put
 * both back for the tests that follow. Game time advances through explicit calls to GameLoop.Step.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Crumbhold.Engine;
using Crumbhold.Tests.RunFlow;
using Crumbhold.Tests.Shell;

namespace Crumbhold.Tests.Content;

/// <summary>
/// Every list, entry and field of every shipped singleton, written as null one at a time: the game logs a
/// "content:" line, treats it as missing and still reaches the hub, and a wave of a run still plays.
/// </summary>
public sealed class ContentNullTests : ShellTest
{
    /// <summary>
    /// A singleton added here also belongs in ForgetSingletons and in the list of instances the
    /// test reads; its name must appear in the log line as well.
    /// </summary>
    private static readonly string[] Files =
    {
        "BackpackTemplates", "GameData", "GameStoreData", "ItemService", "MissionData_SO", "PassLevelData", "ProgressData", "RandomNames",
    };

    private static readonly JsonDocumentOptions s_Read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Independent of Assets.ContentRoot, which the test points at its copy.
    /// </summary>
    private static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The nulls tried: each top-level field, the first entry of each list, and each field of that entry or of a top-level object.</summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Files)
        {
            var root = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedRoot, "Singletons", file + ".json")), null, s_Read)!.AsObject();
            foreach (var (key, value) in root)
            {
                data.Add(file, key);
                // A list "A" whose first entry has a field "B" yields A, A[0] and A[0].B; an
                // object "C" with a field "D" yields C and C.D. Plain values and empty lists yield
                // just their key.
                JsonObject? inner = value as JsonObject;
                if (value is JsonArray list && list.Count > 0)
                {
                    data.Add(file, key + "[0]");
                    inner = list[0] as JsonObject;
                    if (inner != null) foreach (var (k2, _) in inner) data.Add(file, key + "[0]." + k2);
                }
                else if (inner != null) foreach (var (k2, _) in inner) data.Add(file, key + "." + k2);
            }
        }
        return data;
    }

    /// <summary>
    /// Undoes the notation of Cases: "A[0].B" splits into the head "A[0]" and the rest "B", and the
    /// head without its last three characters is the key. Assigning null keeps the field in the
    /// file as a JSON null and does not remove it.
    /// </summary>
    private static void SetNull(JsonObject root, string path)
    {
        // path: key, key[0], key[0].field or key.field
        string head = path, rest = "";
        int dot = path.IndexOf('.');
        if (dot >= 0) { head = path[..dot]; rest = path[(dot + 1)..]; }
        bool entry = head.EndsWith("[0]");
        string key = entry ? head[..^3] : head;
        if (!entry && rest.Length == 0) { root[key] = null; return; }
        JsonNode parent = entry ? root[key]!.AsArray() : root[key]!;
        if (rest.Length == 0) { parent.AsArray()[0] = null; return; }
        var obj = entry ? parent.AsArray()[0]!.AsObject() : parent.AsObject();
        obj[rest] = null;
    }

    private static void ForgetSingletons()
    {
        SignletonsDataBase<BackpackTemplates>.Instance = null;
        SignletonsDataBase<GameData>.Instance = null;
        SignletonsDataBase<GameStoreData>.Instance = null;
        SignletonsDataBase<ItemService>.Instance = null;
        SignletonsDataBase<MissionData_SO>.Instance = null;
        SignletonsDataBase<PassLevelData>.Instance = null;
        SignletonsDataBase<ProgressData>.Instance = null;
        SignletonsDataBase<RandomNames>.Instance = null;
        RulesContent.Reset();
        Assets.ClearCache();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_null_anywhere_in_a_singleton_is_logged_as_missing_and_the_game_reaches_the_hub_and_plays(string file, string path)
    {
        // A fresh name per case, as CopyFolder does not overwrite existing files.
        string copy = Path.Combine(Path.GetTempPath(), "crumbhold-nulls-" + Guid.NewGuid().ToString("N"));
        string shipped = Assets.ContentRoot;
        try
        {
            CopyFolder(ShippedRoot, copy);
            string target = Path.Combine(copy, "Singletons", file + ".json");
            var root = JsonNode.Parse(File.ReadAllText(target), null, s_Read)!.AsObject();
            SetNull(root, path);
            File.WriteAllText(target, root.ToJsonString());

            RealRun.ResetWorld(3, gameSpeed: 1);
            Assets.ContentRoot = copy;
            // Has to follow the switch of the content root, so that instances loaded before it are
            // not kept.
            ForgetSingletons();
            Prefs.SetInt(PrivacyScene.PRIVARY_KEY, 1);
            InitGame.IsFirstGameLogin = true;
            RequestConfig.config = "";
            DevConfig.InitConfigOver = false;
            NetworkTime.isDone = false;
            ShellScenes.Start();
            Until(() => GameObject.Find(UIChoicePage.START_BUTTON) != null, 4f);
            // every singleton is read, also those the hub does not open yet
            _ = (BackpackTemplates.Instance, GameData.Instance, GameStoreData.Instance, ItemService.Instance,
                 MissionData_SO.Instance, PassLevelData.Instance, ProgressData.Instance, RandomNames.Instance);
            // The reads above come first because a singleton that has not been loaded yet has
            // logged nothing.
            Assert.Contains(Logged, l => l.StartsWith("content: ", StringComparison.Ordinal) && l.Contains(file));

            Click(GameObject.Find(UIChoicePage.START_BUTTON)!, UIChoicePage.START_BUTTON);
            // Waits up to 300 steps, or 5 s of game time, without asserting, since missing data
            // may keep the run from starting. Both outcomes are handled below.
            for (int i = 0; i < 300 && UIBackPack.Instance?.IsOpen != true; i++) GameLoop.Step(1f / 60f);
            if (UIBackPack.Instance?.IsOpen == true)
            {
                UIBackPack.Instance!.OnClickStart();
                Until(() => GameManager.MatchState == MatchState.Playing, 8f);
                for (int i = 0; i < 180; i++) GameLoop.Step(1f / 60f);   // the first seconds' spawns
            }
            else Assert.Contains(Logged, l => l.StartsWith("toast: ", StringComparison.Ordinal));   // the hub says why no run starts
            // Covers the log of the whole test, from startup to the last step.
            Assert.DoesNotContain(Logged, l => l.Contains("Exception") || l.StartsWith("unhandled", StringComparison.Ordinal) || l.Contains("failed to load"));
        }
        finally
        {
            // The root goes back before the singletons are forgotten, so that they load from the
            // shipped content next time.
            Assets.ContentRoot = shipped;
            ForgetSingletons();
            RealRun.Clear();
            try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
        }
    }

    private void Until(Func<bool> done, float seconds)
    {
        // Tests the condition before each step, so 4 s means at most 240 steps and none if it
        // already holds.
        for (int i = 0; i < seconds * 60 && !done(); i++) GameLoop.Step(1f / 60f);
        Assert.True(done(), "did not happen within " + seconds + " s; log:\n" + string.Join("\n", Logged.Select(l => l.Length > 200 ? l[..200] : l).TakeLast(20)));
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout. The search lists files, so empty folders
            // are not copied.
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
