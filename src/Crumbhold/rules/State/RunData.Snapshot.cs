/*
 * Converts the run between its live state and a GameSave record, in two methods that mirror each
 * other. GetState flattens cards, effects and backpack into ids, numbers and text. ResumeFromState
 * first resets the run, then sets plain values, replays the build through the same Add methods
 * used in play, and last lays the stored integers over the result. That order matters, because
 * each replayed card changes Effects and refreshes the linked stats. A value added to one method
 * needs its counterpart in the other, and a card that cannot be found is left out rather than
 * stopping the resume.
 */
using Crumbhold.Engine;

namespace Crumbhold;

public partial class ShopItem
{
    public ShopItem() { }

    public ShopItem(CardBase card, int waveValue, bool isBought)
    {
        Card = card;
        WaveValue = waveValue;
        IsBought = isBought;
    }
}

// The unfinished run as one snapshot record: the local run state fills it between waves and rebuilds
// itself from it in a later process. Cards are stored by their index in the database's list of their kind.
public partial class RunData
{
    /// <summary>Fills the run's own snapshot record from the run and the backpack screen's state and returns it.</summary>
    public GameSave GetState(List<UIDragItem>? shopItems, int curBagIndex, bool BagAD)
    {
        // One record is reused for the life of the run state, so every list below is cleared
        // before it is filled, and a caller that keeps the returned record sees the next call
        // overwrite it.
        var s = m_GameSave ??= new GameSave();
        s.NumberofWaves = NumberofWaves;
        s.GameWave = GameWave;
        s.RebirthNumber = RebirthNumber;
        s.RebirthADCount = RebirthADCount;
        s.ShopBuyAssetCount = ShopBuyAssetCount;
        s.ShopBuyAssetADCount = ShopBuyAssetADCount;
        s.IsEndLessRun = IsEndLessRun;
        s.IsMixRun = IsMixRun;
        s.ShareReviveCount = ShareReviveCount;
        s.DifficultyID = Difficulty?.ID ?? 0;
        s.BonusGold = BonusGold;
        s.Gold = Gold;
        s.CurrentLevel = CurrentLevel;
        s.CurrentXp = CurrentXp;
        s.DiamondNumber = DiamondNumber;
        s.GameGold = GameGold;
        s.Wood = Wood;
        s.CurrentCharacterID = CurrentCharacter?.ID ?? 0;
        // -1 marks the absence of a second character; ResumeFromState looks one up only for ids
        // from 0 up.
        s.CurrentOtherCharacterID = CurrentOtherCharacter?.ID ?? -1;
        s.EquipId = EquipWeapon?.Id ?? -1;
        s.StartingWeapon = StartingWeapon?.CardNumber ?? -1;
        s.ShopRerollPrice = 0;
        s.UpgradeRerollPrice = 0;
        s.LastRerollPrice = 0;
        s.InitialFreeRerolls = 0;
        s.FreeRerolls = 0;
        s.GameCombatTime = GameManager.GameCombatTime;
        s.FreeRefreshTime = FreeRefreshTime;
        s.CurBagIndex = curBagIndex;
        s.CurBagAD = BagAD;

        s.ElitesSpawn.Clear();
        // A horde planned for wave 12 becomes "12#type#0", with the type as its enum integer;
        // ReadElite splits the text in the same order.
        foreach (var e in ElitesSpawn) s.ElitesSpawn.Add(Num(e.Wave) + "#" + Num((int)e.Type) + "#" + Num(e.CardNumber));
        s.Weapons.Clear();
        foreach (var w in Weapons) s.Weapons.Add(w.ID);
        s.Items.Clear();
        // Characters also sit in Items, because AddCharacter goes through AddItem. They are left
        // out here since they have their own id fields, and their ids index another card list.
        foreach (var c in Items) if (c is PropCard) s.Items.Add(c.ID);
        s.Equips.Clear();
        foreach (var e in Equips) s.Equips.Add(e.Id);
        s.BagEquips.Clear();
        foreach (var e in BagEquips) s.BagEquips.Add(e.Id);
        s.Effects.Clear();
        // Only integers are stored; list-valued effects come back when the cards are replayed.
        foreach (var (key, value) in Effects) if (value is int i) s.Effects.Add((key, i));
        s.StatsNextWave.Clear();
        var next = ExtensionsStatic.GetEffect<List<Effect>>(Effects, "stats_next_wave");
        if (next != null) foreach (var e in next) s.StatsNextWave.Add((e.Key, e.value));
        s.LevelUpItems.Clear();
        foreach (var c in LevelUpItems) s.LevelUpItems.Add(c.ID);
        s.LockedShopItems.Clear();
        foreach (var offer in LockedShopItems.Values)
        {
            if (offer?.Card == null) continue;
            int kind = offer.Card is WeaponCard ? 0 : offer.Card is PropCard ? 1 : 2;
            s.LockedShopItems.Add((kind, offer.Card.ID, offer.WaveValue));
        }
        s.ShopItems.Clear();
        if (shopItems != null) foreach (var d in shopItems) if (d?.WeaponCard != null) s.ShopItems.Add(d.WeaponCard.CardNumber);
        var service = MainService.Instance;
        // Copied, so that later changes to the service's list do not reach the record.
        s.UpgradesToProcess = new List<int>(service?.UpgradesToProcess ?? new List<int>());
        s.BoxItems.Clear();
        if (service != null) for (int i = service.BoxItems.Count - 1; i >= 0; i--) s.BoxItems.Add(service.BoxItems[i].ID);
        s.HomeLevels = CopyInto(s.HomeLevels, HomeLevels);
        s.WeaponLevels = CopyInto(s.WeaponLevels, WeaponLevels);
        s.MinerLevels = CopyInto(s.MinerLevels, MinerLevels);
        s.BagItems.Clear();
        foreach (var d in DragWeapons)
        {
            var saved = new SaveDragItem { PlaceId = d.PlaceBagItem?.Id ?? 0, CardNumber = d.WeaponCard?.CardNumber ?? 0 };
            foreach (var cell in d.CurBagItems) saved.BagItems.Add(cell.Id);
            s.BagItems.Add(saved);
        }
        s.BagUnLocks.Clear();
        s.BagUnLocks.AddRange(BagUnLocks);
        return s;
    }

    private static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Copies entry by entry into the record's array (kept at its own length).</summary>
    private static int[] CopyInto(int[]? into, int[] from)
    {
        // The result takes the length of the source: a 12-entry array meeting a 16-entry source is
        // replaced by a new one of 16. Callers must therefore assign the returned array.
        if (into == null || into.Length != from.Length) into = new int[from.Length];
        Array.Copy(from, into, from.Length);
        return into;
    }

    /// <summary>Rebuilds the run state from a snapshot: the run-wide values, then the build replayed card by card, then the stored integers.</summary>
    public void ResumeFromState(GameSave save)
    {
        Reset(false);
        ResumedFromState = true;
        NumberofWaves = save.NumberofWaves;
        GameWave = save.GameWave;
        RebirthNumber = save.RebirthNumber;
        RebirthADCount = save.RebirthADCount;
        ShopBuyAssetCount = save.ShopBuyAssetCount;
        ShopBuyAssetADCount = save.ShopBuyAssetADCount;
        IsEndLessRun = save.IsEndLessRun;
        IsMixRun = save.IsMixRun;
        ShareReviveCount = save.ShareReviveCount;

        var db = GameData.Instance;
        if (db == null)
        {
            Log.Error("the run cannot be resumed without the card database");
            return;
        }
        SetDifficulty(At(db.AllDifficulty, save.DifficultyID, "difficulty"));

        BonusGold = save.BonusGold;
        // Set directly, without the change events of AddGold, and before the build is replayed:
        // links scaled by "materials" read Gold each time an added card refreshes the linked
        // stats.
        Gold = save.Gold;
        CurrentLevel = save.CurrentLevel;
        CurrentXp = save.CurrentXp;
        DiamondNumber = save.DiamondNumber;
        GameGold = save.GameGold;
        Wood = save.Wood;
        FreeRefreshTime = save.FreeRefreshTime;
        CurBagIndex = save.CurBagIndex;
        CurBagAD = save.CurBagAD;
        nextlevelxp = GetXPNeeded(CurrentLevel + 1);
        // a snapshot is taken with the level-ups done: more experience than the next level needs is damage
        if (CurrentXp > nextlevelxp && float.IsFinite(nextlevelxp) && nextlevelxp > 0)
        {
            Log.Warn("stored: CurrentXp " + CurrentXp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is above the next level's need; "
                     + nextlevelxp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used");
            // With a need of 50, a stored 80 becomes 50. That still meets the >= test in AddXP, so
            // the next experience gain brings one level-up instead of several.
            CurrentXp = nextlevelxp;
        }

        CurrentCharacter = At(db.AllCharacter, save.CurrentCharacterID, "character");
        if (CurrentCharacter != null) AddItem(CurrentCharacter);
        if (save.CurrentOtherCharacterID >= 0)
        {
            CurrentOtherCharacter = At(db.AllCharacter, save.CurrentOtherCharacterID, "character");
            if (CurrentOtherCharacter != null) AddItem(CurrentOtherCharacter);
        }

        foreach (int id in save.Equips)
        {
            var record = SaveManager.Instance?.GetEquipData(id);
            if (record != null) AddEquip(record);
        }
        // Bag equipment is only listed again; unlike the worn equipment above, its effects are not
        // applied.
        foreach (int id in save.BagEquips)
        {
            var record = SaveManager.Instance?.GetEquipData(id);
            if (record != null) BagEquips.Add(record);
        }
        EquipWeapon = SaveManager.Instance?.GetEquipData(save.EquipId);
        // Applies only the record's own effects. Its weapon card is already among the stored
        // weapons, so going through AddWeapon with the record would add that card twice.
        EquipWeapon?.EquipThis(this);
        StartingWeapon = null;
        // Matched by card number, not by index, and set directly because the weapon replay below
        // passes false for is_starting.
        foreach (var w in db.AllWeapon) if (w.CardNumber == save.StartingWeapon) { StartingWeapon = w; break; }

        ElitesSpawn.Clear();
        foreach (var text in save.ElitesSpawn) ElitesSpawn.Add(ReadElite(db, text));

        foreach (int id in save.Weapons) { var w = At(db.AllWeapon, id, "weapon"); if (w != null) AddWeapon(w, false); }
        // Cards once granted by "starting_item" are already in the stored items and weapons, so
        // AddStartingItem must not run as well.
        foreach (int id in save.Items) { var c = At(db.AllProp, id, "item"); if (c != null) AddItem(c); }
        foreach (int id in save.LevelUpItems) { var c = At(db.AllLevelUpCards, id, "upgrade"); if (c != null) AddLevelUpItem(c); }

        foreach (var (kind, id, wave) in save.LockedShopItems)
        {
            CardBase? card = kind == 0 ? At(db.AllWeapon, id, "weapon") : At(db.AllProp, id, "item");
            if (card != null) LockedShopItems[card.CardNumber] = new ShopItem(card, wave, false);
        }

        // Stored integers win over replayed ones, which keeps changes no card reproduces: if the
        // replay gives 40 and the snapshot holds 25, the result is 25. Keys missing from the
        // snapshot keep their replayed value.
        foreach (var (key, value) in save.Effects)
            if (key != null && (!Effects.TryGetValue(key, out var now) || now is not int i || i != value)) Effects[key] = value;

        // The replay refills this list in full, so it is cut back to the pairs the snapshot holds.
        // If the replay yields (a, 5) and (b, 3) but only (b, 3) was stored, only b stays. Live
        // Effect objects are reused, since a key and value alone do not rebuild one.
        var next = ExtensionsStatic.GetEffect<List<Effect>>(Effects, "stats_next_wave");
        if (next != null)
        {
            var kept = new List<Effect>();
            foreach (var (key, value) in save.StatsNextWave)
            {
                var match = next.Find(e => e.Key == key && e.value == value);
                if (match != null) kept.Add(match);
            }
            // Emptied only after the matching, which searches this list, and refilled in place
            // because Effects holds this same instance.
            next.Clear();
            next.AddRange(kept);
        }

        HomeLevels = CopyInto(HomeLevels, save.HomeLevels ?? Array.Empty<int>());
        WeaponLevels = CopyInto(WeaponLevels, save.WeaponLevels ?? Array.Empty<int>());
        MinerLevels = CopyInto(MinerLevels, save.MinerLevels ?? Array.Empty<int>());
        BagItems = new List<SaveDragItem>(save.BagItems);
        ShopItemNumbers = new List<int>(save.ShopItems);
        // A copy is needed: GetState clears the record's list before reading BagUnLocks, so
        // sharing one list would lose the unlocks if the same record were filled again.
        BagUnLocks = new List<int>(save.BagUnLocks);
    }

    /// <summary>
    /// A schedule entry from its text "wave#type#number". The monster is looked up in the card database's
    /// monsters, so every elite of the item draws must stand there too (the content check sees to it).
    /// </summary>
    private static ElitesSpawn ReadElite(GameData db, string text)
    {
        // Missing text or parts fall back to 0.
        var parts = (text ?? "").Split('#');
        int wave = parts.Length > 0 ? ExtensionsStatic.StringToInt(parts[0], 0) : 0;
        int type = parts.Length > 1 ? ExtensionsStatic.StringToInt(parts[1], 0) : 0;
        int number = parts.Length > 2 ? ExtensionsStatic.StringToInt(parts[2], 0) : 0;
        foreach (var m in db.AllMonsters)
            if (m.Nubmer == number) return new ElitesSpawn(wave, (EliteType)type, m.Nubmer, m.Settings);
        // An entry whose number matches no monster keeps its wave and type but carries no
        // settings.
        return new ElitesSpawn(wave, (EliteType)type, 0, null);
    }

    /// <summary>The card at a stored index, or none (logged) for an index the database does not have.</summary>
    private static T? At<T>(T[] cards, int index, string what) where T : class
    {
        // Callers must handle null: the card loops skip it, while SetDifficulty accepts it and
        // applies nothing.
        if (index >= 0 && index < cards.Length) return cards[index];
        Log.Error($"the stored run names {what} {index}, which the card database does not have; it is left out");
        return null;
    }
}
