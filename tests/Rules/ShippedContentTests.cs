/*
 * Builds the library from the shipped content, binds the game database, prepares the rules with
 * it, and only then validates the item service against that database; a single recorded issue in
 * any of these steps fails the test.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Rules;

public class ShippedContentTests : EngineTest
{
    [Fact]
    public void ShippedContentLoadsWithoutIssues()
    {
        RulesContent.Reset();
        var lib = RulesContent.BuildLibrary(Assets.ContentRoot);
        lib.BuildAll();
        var db = lib.BindRoot<GameData>("Singletons/GameData.json", Assets.LoadText("Singletons/GameData")!);
        Assert.NotNull(db);
        RulesContent.Prepare(lib, db!);
        var items = lib.BindRoot<ItemService>("Singletons/ItemService.json", Assets.LoadText("Singletons/ItemService")!);
        ContentValidator.ValidateItemService(lib, items!, db);
        Assert.Empty(lib.Issues);
        Assert.Contains(db!.AllCharacter, c => c.CardNumber == 1001);
    }
}
