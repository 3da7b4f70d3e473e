using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Loads the run rules' data: the library of shared assets (effects, cards, upgrade rows, stats, monsters)
/// from the asset folders of the content, and the singletons that refer into it ("Singletons/GameData",
/// "Singletons/ItemService"). Loading numbers the cards, registers the effects by owner and validates the
/// data; every problem is logged with its file and entry, and a bad entry is left out instead of failing the game.
/// </summary>
public static class RulesContent
{
    /// <summary>The content folders that hold library entries.</summary>
    public static readonly string[] LibraryFolders = { "Effects", "Cards", "Stats", "Monsters", "Waves" };

    private static AssetLibrary? s_Library;

    /// <summary>The library of the current content (built on first use).</summary>
    public static AssetLibrary Library => s_Library ??= BuildLibrary(Assets.ContentRoot);

    /// <summary>Issues of the latest load, for the content test and the log.</summary>
    public static List<ContentIssue> LastIssues { get; } = new();

#pragma warning disable CA2255 // the loaders must be in place before anything asks for a data singleton
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    /// <summary>Registers the singleton loaders with the asset store.</summary>
    public static void Register()
    {
        Assets.RegisterLoader<GameData>(path => LoadSingleton<GameData>(path, Validate));
        Assets.RegisterLoader<ItemService>(path => LoadSingleton<ItemService>(path, (lib, items) => ContentValidator.ValidateItemService(lib, items, GameData.Instance)));
    }

    /// <summary>Forgets the library (tests and content reloads).</summary>
    public static void Reset()
    {
        s_Library = null;
        LastIssues.Clear();
    }

    public static AssetLibrary BuildLibrary(string contentRoot)
    {
        var lib = new AssetLibrary();
        foreach (var folder in LibraryFolders) lib.AddFolder(Path.Combine(contentRoot, folder));
        return lib;
    }

    private static T? LoadSingleton<T>(string path, Action<AssetLibrary, T> check) where T : class, new()
    {
        var text = Assets.LoadText(path);
        if (text == null)
        {
            Log.Error("data asset " + path + " not found");
            return null;
        }
        var lib = Library;
        int before = lib.Issues.Count;
        var result = lib.BindRoot<T>(path + ".json", text);
        if (result != null)
        {
            try { check(lib, result); }
            catch (Exception e)
            {
                // data the checks did not foresee: report it like any other bad value, and give no half-checked data
                lib.Report(path + ".json", typeof(T).Name, "cannot be prepared: " + e.Message);
                result = null;
            }
        }
        for (int i = before; i < lib.Issues.Count; i++)
        {
            LastIssues.Add(lib.Issues[i]);
            Log.Error("content: " + lib.Issues[i]);
        }
        return result;
    }

    private static void Validate(AssetLibrary lib, GameData db) => Prepare(lib, db);

    /// <summary>The load-time steps of a freshly bound card database: numbering, effect registries, validation.</summary>
    public static void Prepare(AssetLibrary lib, GameData db)
    {
        ContentValidator.ValidateGameData(lib, db);
        db.NumberIds();
        foreach (var asset in lib.BuildAll())
            if (asset is Effect e && !lib.Rejected.Contains(e)) e.RegisterIn(db, prune: false);
        db.PruneEffectRegistries();
    }
}
