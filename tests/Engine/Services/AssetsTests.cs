/*
 * Checks how Assets finds, caches, hands out and lets go of assets: JSON data and text from files,
 * GameObject templates from a registry, and other types through custom loaders. The constructor
 * points the static ContentRoot at a fresh temporary folder and fills it, and a log capture lets
 * tests read what was reported. Load answers at once with the asset or null, while LoadAsync
 * returns a handle that completes when GameLoop steps a later frame. The unloading tests rewrite a
 * file after the first load, so the value they read next tells a cached object from a fresh one.
 */
using System.Runtime.CompilerServices;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Services;

public class AssetsTests : EngineTest
{
    private readonly TempDir m_Content = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// The loader fills public fields by name from the JSON, so these names must match the keys
    /// written in the constructor.
    /// </summary>
    public sealed class Stats
    {
        public int MaxHP;
        public string Name = "";
        public List<int> Levels = new();
    }

    public AssetsTests()
    {
        Assets.ContentRoot = m_Content.Path;
        // The comment and the trailing comma are deliberate: strict JSON forbids both, and data
        // files may contain them.
        m_Content.Write("Singletons/Stats.json", "{ \"MaxHP\": 12, \"Name\": \"crab\", \"Levels\": [1, 2], // a comment\n }");
        m_Content.Write("config.txt", "plain text");
        // Cut off in the middle of a value, so the file exists but cannot be parsed.
        m_Content.Write("Broken.json", "{ \"MaxHP\": ");
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        m_Content.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TypedDataAndTextAssetsLoadByPathAndAreCached()
    {
        var s = Assets.Load<Stats>("Singletons/Stats");
        Assert.NotNull(s);
        Assert.Equal(12, s!.MaxHP);
        Assert.Equal("crab", s.Name);
        Assert.Equal(new[] { 1, 2 }, s.Levels);
        // The same object, not an equal one: callers share it, so a change made through one
        // reference is seen by the others.
        Assert.Same(s, Assets.Load<Stats>("Singletons/Stats"));
        Assert.Equal("plain text", Assets.Load<string>("config"));
        Assert.Equal("plain text", Assets.LoadText("config"));
    }

    [Theory]
    [InlineData("Singletons/Nothing")]
    [InlineData("Broken")]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("Singletons/../../outside")]
    [InlineData("bad\0name")]
    public void AFailedLoadAnswersNullWithoutThrowing(string path)
    {
        // Puts a real file just outside the content root. The two paths with ".." would find it,
        // so null shows that leaving the root is refused and not merely that nothing was there.
        m_Content.Write("../outside.json", "{ \"MaxHP\": 1 }");
        Assert.Null(Assets.Load<Stats>(path));
        if (path != "Broken") Assert.Null(Assets.LoadText(path)); // a torn data file is still text
        Assert.Null(Assets.Load<GameObject>(path));
        Assert.Null(Assets.Load<AudioClip>(path));
        if (path == "Singletons/Nothing") Assert.True(m_Log.Has(LogLevel.Warn, "asset not found: Singletons/Nothing (Stats)"));
    }

    [Fact]
    public void AnUnreadableDataAssetIsLoggedInEnglish()
    {
        Assert.Null(Assets.Load<Stats>("Broken"));
        // A file that exists but cannot be read is logged as an error, whereas a missing one is
        // only a warning.
        Assert.True(m_Log.Has(LogLevel.Error, "asset Broken (Stats) failed to load"));
    }

    [Fact]
    public void ALoadByAddressCompletesOnALaterFrame()
    {
        AssetHandle<Stats>? seen = null;
        var h = Assets.LoadAsync<Stats>("Singletons/Stats", x => seen = x);
        // Even a small local file is not delivered inside the call, so the caller has its handle
        // before the callback runs.
        Assert.False(h.IsDone);
        Assert.Null(h.Result);
        GameLoop.Step(1f / 60f);
        Assert.Same(h, seen);
        Assert.True(h.IsDone);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        Assert.Equal(12, h.Result!.MaxHP);
        // A finished load still counts as live until Release, which also drops the handle's
        // Result.
        Assert.Equal(1, Assets.LiveHandleCount);
        h.Release();
        Assert.Null(h.Result);
        Assert.False(h.IsValid);
        Assert.Equal(0, Assets.LiveHandleCount);
    }

    [Fact]
    public void AFailedLoadByAddressStillCompletesWithFailure()
    {
        bool called = false;
        // An empty address fails like a missing asset. The callback runs all the same, so code
        // waiting for it is not left hanging; it has to check Status or Result.
        var h = Assets.LoadAsync<GameObject>("", x => called = true);
        GameLoop.Step(1f / 60f);
        Assert.True(called);
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Null(h.Result);
        Assert.True(m_Log.Has(LogLevel.Warn, "asset load failed"));
    }

    [Fact]
    public void AHandleReleasedBeforeItFinishesDeliversNothing()
    {
        bool called = false;
        var h = Assets.LoadAsync<Stats>("Singletons/Stats", _ => called = true);
        // Release before the next frame cancels the delivery: the callback is not called and the
        // handle does not become done.
        h.Release();
        GameLoop.Run(2);
        Assert.False(called);
        Assert.False(h.IsDone);
    }

    private sealed class Marker : Behaviour { public int Value; }

    [Fact]
    public void RegisteredTemplatesLoadByAddressAndCloneIntoTheScene()
    {
        int built = 0;
        // The factory runs once, on the first load, and later loads reuse its template; the
        // counter checks this.
        Assets.RegisterTemplate("MenuChoicePage.prefab", () =>
        {
            built++;
            var t = GameObject.CreateTemplate("MenuChoicePage");
            t.AddComponent<Marker>().Value = 7;
            return t;
        });
        Assert.Equal(0, built); // built on first use

        GameObject? page = null;
        // Loading gives the template itself, so the callback clones it to get an object in the
        // scene.
        Assets.LoadAsync<GameObject>("MenuChoicePage.prefab", h => page = EngineObject.Instantiate(h.Result!));
        GameLoop.Step(1f / 60f);
        Assert.NotNull(page);
        Assert.Equal(7, page!.GetComponent<Marker>()!.Value);
        Assert.Same(page, GameObject.Find(page.Name));

        var second = Assets.Instantiate("MenuChoicePage.prefab");
        Assert.NotNull(second);
        Assert.NotSame(page, second);
        Assert.Equal(1, built);
        // Two clones are in the scene at this point, so the null also shows that a clone does not
        // bear the template's bare name.
        Assert.Null(GameObject.Find("MenuChoicePage")); // the template itself is in no scene
    }

    [Fact]
    public void AReadyTemplateObjectCanBeRegisteredToo()
    {
        var t = GameObject.CreateTemplate("Bullet");
        Assets.RegisterTemplate("Prefabs/Bullet", t);
        // Load hands out the registered object and not a clone. It has no file to be read from
        // again, so unloading must leave the registration alone.
        Assert.Same(t, Assets.Load<GameObject>("Prefabs/Bullet"));
        Assets.UnloadUnusedAssets();
        Assert.Same(t, Assets.Load<GameObject>("Prefabs/Bullet"));
    }

    [Fact]
    public void UnloadingKeepsAssetsThatAreStillReferencedTheSameObject()
    {
        var held = Assets.Load<Stats>("Singletons/Stats");
        Assets.UnloadUnusedAssets();
        // A reload would now give a new object with 99. The local "held" is used again below,
        // which keeps the first object reachable through the unload.
        m_Content.Write("Singletons/Stats.json", "{ \"MaxHP\": 99 }");
        Assert.Same(held, Assets.Load<Stats>("Singletons/Stats"));
    }

    /// <summary>
    /// Not inlined, so that the only reference lives in a frame that is gone on return. Inside the
    /// test itself a leftover local could keep the object alive and the collection would not free
    /// it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndDrop() => Assert.NotNull(Assets.Load<Stats>("Singletons/Stats"));

    [Fact]
    public void UnloadingFreesAssetsNothingHolds()
    {
        LoadAndDrop();
        Assets.UnloadUnusedAssets();
        // The second collection takes what the finalizers of the first one released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        m_Content.Write("Singletons/Stats.json", "{ \"MaxHP\": 99 }");
        // 99 proves the file was read again; a cached object would still say 12.
        Assert.Equal(99, Assets.Load<Stats>("Singletons/Stats")!.MaxHP);
    }

    [Fact]
    public void ChangingTheContentRootForgetsTheCache()
    {
        // Fills the cache under the path that is asked for again below, where only a dropped cache
        // can give 3.
        Assert.Equal(12, Assets.Load<Stats>("Singletons/Stats")!.MaxHP);
        using var other = new TempDir();
        other.Write("Singletons/Stats.json", "{ \"MaxHP\": 3 }");
        Assets.ContentRoot = other.Path;
        Assert.Equal(3, Assets.Load<Stats>("Singletons/Stats")!.MaxHP);
    }

    [Fact]
    public void ACustomLoaderServesItsType()
    {
        // The loader gets the path and needs no file behind it. Null from it means the asset was
        // not found, and Load passes that on.
        Assets.RegisterLoader<Uri>(p => p == "home" ? new Uri("http://127.0.0.1/") : null);
        Assert.Equal("127.0.0.1", Assets.Load<Uri>("home")!.Host);
        Assert.Null(Assets.Load<Uri>("away"));
    }
}
