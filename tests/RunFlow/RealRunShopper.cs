using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The scripted player's rest phase, doing what the shop and pick screens will offer, through the run rules:
/// every level reached takes the first upgrade offered; the shop row (four offers and two picks) is bought in
/// order while the gold lasts; a weapon goes onto the backpack as a shape while a slot is free, merges with a
/// copy of itself into the next tier, or replaces the weakest weapon (which is sold).
/// </summary>
public static class RealRunShopper
{
    public static void Rest(RealRunPlayer player)
    {
        var items = ItemService.Instance;
        var run = RunData.ins;
        var service = MainService.Instance;
        var backpack = UIBackPack.Instance;
        if (items == null || service == null || backpack == null) return;
        int wave = RunData.GameWave;

        LevelUpCard?[] previous = Array.Empty<LevelUpCard>();
        while (service.UpgradesToProcess.Count > 0)
        {
            int level = service.UpgradesToProcess[0];
            service.UpgradesToProcess.RemoveAt(0);
            var offer = items.GetUpgrades(level, previous);
            if (offer[0] != null) run.AddLevelUpItem(offer[0]!);
            previous = offer;
        }

        var offers = items.GetShopItems(wave, 4, new List<ShopItem>(), new List<ShopItem>(), wave == 0);
        offers.AddRange(items.GetSelectShopItems(wave, 2));
        foreach (var offer in offers)
        {
            if (offer.Card == null) continue;
            int price = items.GetValue(wave, offer.Card.CardPrice, true, offer.Card is WeaponCard);
            if (price > run.GetCurrency()) continue;
            if (offer.Card is WeaponCard w)
            {
                if (!PlaceWeapon(run, backpack, items, wave, w)) continue;
            }
            else run.AddItem(offer.Card);
            run.RemoveCurrency(price);
        }
    }

    private static bool PlaceWeapon(RunData run, UIBackPack backpack, ItemService items, int wave, WeaponCard w)
    {
        var shapes = backpack.PlacedShapes;
        if (shapes.Count < ExtensionsStatic.GetEffect<int>(run.Effects, "weapon_slot"))
        {
            Add(run, backpack, w);
            return true;
        }
        UIDragItem? same = null, weakest = null;
        for (int i = 0; i < shapes.Count; i++)
        {
            var card = shapes[i].WeaponCard;
            if (card == null) continue;
            if (card.CardNumber == w.CardNumber && w.HigherLevelCard != null) same = shapes[i];
            if (weakest == null || card.Level < weakest.WeaponCard!.Level) weakest = shapes[i];
        }
        if (same != null)
        {
            // two of the same weapon make one of the next tier
            Remove(run, backpack, same);
            Add(run, backpack, w.HigherLevelCard!);
            return true;
        }
        if (weakest == null || weakest.WeaponCard!.Level >= w.Level) return false;
        Remove(run, backpack, weakest);
        run.AddGold(items.GetRecyclingValue(wave, weakest.WeaponCard.CardPrice, true, true));
        Add(run, backpack, w);
        return true;
    }

    private static void Add(RunData run, UIBackPack backpack, WeaponCard card)
    {
        var shape = new GameObject("Shape " + card.CardNumber, backpack.Transform).AddComponent<UIDragItem>();
        shape.WeaponCard = card;
        backpack.PlacedShapes.Add(shape);
        run.AddWeapon(shape);
    }

    private static void Remove(RunData run, UIBackPack backpack, UIDragItem shape)
    {
        backpack.PlacedShapes.Remove(shape);
        run.RemoveWeapon(shape);
        EngineObject.Destroy(shape.GameObject);
    }
}
