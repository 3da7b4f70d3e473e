using Crumbhold.Engine;

namespace Crumbhold.Tests.Content;

/// <summary>
/// The shipped content, loaded once per test class the way the game loads it (library, card database,
/// item service, validation), with every problem the loader reported.
/// </summary>
public sealed class ShippedContent
{
    public readonly AssetLibrary Library;
    public readonly GameData Db;
    public readonly ItemService Items;

    public ShippedContent()
    {
        Library = RulesContent.BuildLibrary(Assets.ContentRoot);
        Library.BuildAll();
        Db = Library.BindRoot<GameData>("Singletons/GameData.json", Assets.LoadText("Singletons/GameData")!)!;
        RulesContent.Prepare(Library, Db);
        Items = Library.BindRoot<ItemService>("Singletons/ItemService.json", Assets.LoadText("Singletons/ItemService")!)!;
        ContentValidator.ValidateItemService(Library, Items, Db);
    }

    public IEnumerable<CardBase> AllCards()
    {
        foreach (var c in Db.AllCharacter) yield return c;
        foreach (var c in Db.AllWeapon) yield return c;
        foreach (var c in Db.AllEquips) yield return c;
        foreach (var c in Db.AllProp) yield return c;
        foreach (var c in Db.AllDifficulty) yield return c;
        foreach (var c in Db.AllLevelUpCards) yield return c;
    }

    /// <summary>The folder that holds the solution, found from the test binaries upwards.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Crumbhold.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("solution folder not found above " + AppContext.BaseDirectory);
    }
}
