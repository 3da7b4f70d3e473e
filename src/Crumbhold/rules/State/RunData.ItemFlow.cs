using Crumbhold.Engine;

namespace Crumbhold;

// The build of a run enters and leaves the run state here: each addition files the card, applies it
// through the card layer and recomputes the derived bonuses and the linked stats.
public partial class RunData
{
    public void ApplyItemEffects(CardBase? card, int EquipId)
    {
        card?.EquipThis(this, EquipId);
        if (IsLocal) EventHelper.DispatchUpdatePlayerCards(card!, true);
    }

    public void UnapplyItemEffects(CardBase? card, int EquipId)
    {
        card?.DiscardThis(this, EquipId);
        if (IsLocal) EventHelper.DispatchUpdatePlayerCards(card!, false);
    }

    private void RefreshBuild(bool sets)
    {
        if (sets) UpdateSets();
        UpdateUniquebonuses();
        UpdateAdditionalWeapnBonuses();
        mLinkedStats.Reset();
    }

    public void AddItem(CardBase card)
    {
        Items.Add(card);
        ApplyItemEffects(card, -1);
        RefreshBuild(false);
    }

    public void RemoveItem(CardBase card)
    {
        Items.Remove(card);
        UnapplyItemEffects(card, -1);
        RefreshBuild(false);
    }

    public void AddCharacter(CharacterCard card)
    {
        CurrentCharacter = card;
        AddItem(card);
    }

    public void AddOtherCharacter(CharacterCard card)
    {
        CurrentOtherCharacter = card;
        AddItem(card);
    }

    public void AddLevelUpItem(CardBase card)
    {
        LevelUpItems.Add(card);
        ApplyItemEffects(card, -1);
        RefreshBuild(false);
    }

    public void AddWeapon(WeaponCard? weapon, bool is_starting)
    {
        if (weapon == null) return;
        if (is_starting) StartingWeapon = weapon;
        Weapons.Add(weapon);
        ApplyItemEffects(weapon, -1);
        RefreshBuild(true);
    }

    public void RemoveWeapon(WeaponCard weapon)
    {
        for (int i = Weapons.Count - 1; i >= 0; i--)
            if (Weapons[i].CardNumber == weapon.CardNumber) { Weapons.RemoveAt(i); break; }
        UnapplyItemEffects(weapon, -1);
        UpdateUniquebonuses();
        UpdateSets();
        UpdateAdditionalWeapnBonuses();
        mLinkedStats.Reset();
    }

    /// <summary>Adds an owned weapon record: its card as a weapon, then the record's own effects.</summary>
    public void AddWeapon(EquipData? equipCard, bool is_starting)
    {
        if (equipCard == null) return;
        AddWeapon(equipCard.WeaponCard, is_starting);
        equipCard.EquipThis(this);
        EquipWeapon = equipCard;
    }

    public void RemoveWeapon(EquipData? equipCard)
    {
        if (equipCard == null) return;
        if (equipCard.WeaponCard != null) RemoveWeapon(equipCard.WeaponCard);
        equipCard.DiscardThis(this);
        EquipWeapon = null;
    }

    /// <summary>Adds the weapon of a shape placed on the backpack grid.</summary>
    public void AddWeapon(UIDragItem? weapon)
    {
        if (weapon == null) return;
        DragWeapons.Add(weapon);
        AddWeapon(weapon.WeaponCard, false);
    }

    public void RemoveWeapon(UIDragItem? weapon)
    {
        if (weapon == null) return;
        DragWeapons.Remove(weapon);
        if (weapon.WeaponCard != null) RemoveWeapon(weapon.WeaponCard);
    }

    /// <summary>Takes every weapon out, the last first; the backpack then adds its placed shapes again.</summary>
    public void RemoveAllWeapons()
    {
        DragWeapons.Clear();
        for (int i = Weapons.Count - 1; i >= 0; i--)
        {
            var w = Weapons[i];
            UnapplyItemEffects(w, -1);
            Weapons.RemoveAt(i);
        }
        UpdateUniquebonuses();
        UpdateSets();
        UpdateAdditionalWeapnBonuses();
        mLinkedStats.Reset();
    }

    /// <summary>Takes every weapon's effects out (the weapons stay), so something they depend on can change.</summary>
    public void RemoveAllWeaponEffect()
    {
        for (int i = 0; i < Weapons.Count; i++) UnapplyItemEffects(Weapons[i], -1);
    }

    /// <summary>Puts every weapon's effects back and recomputes what depends on the build.</summary>
    public void AddAllWeaponEffect()
    {
        for (int i = 0; i < Weapons.Count; i++) ApplyItemEffects(Weapons[i], -1);
        RefreshBuild(true);
    }

    /// <summary>Adds an owned non-weapon equipment record: its card with the record's id, then the record's own effects.</summary>
    public void AddEquip(EquipData? equipCard)
    {
        if (equipCard == null) return;
        Equips.Add(equipCard);
        ApplyItemEffects(equipCard.Card, equipCard.Id);
        equipCard.EquipThis(this);
        RefreshBuild(false);
    }

    public void RemoveEquip(EquipData? equipCard)
    {
        if (equipCard == null) return;
        Equips.Remove(equipCard);
        UnapplyItemEffects(equipCard.Card, equipCard.Id);
        equipCard.DiscardThis(this);
        RefreshBuild(false);
    }

    /// <summary>Whether a weapon of the attack kind has a free slot: below the slot count and below the kind's own limit.</summary>
    public bool HasWeaponSlotAvailable(AttackType type)
    {
        bool ranged = type == AttackType.SHOOT;
        int sameKind = 0;
        foreach (var w in Weapons) if (w.IsRangedWeapon == ranged) sameKind++;
        int slots = IntEntry("weapon_slot");
        int max = IntEntry(ranged ? "max_ranged_weapons" : "max_melee_weapons");
        return Weapons.Count < slots && sameKind < Math.Min(slots, max);
    }

    /// <summary>Whether the loadout may take an owned record: a weapon needs a slot, no ban of its kind, and a tier in the run's bounds.</summary>
    public bool CanEquip(EquipData equipCard)
    {
        if (equipCard.Card is not WeaponCard w) return true;
        if (!HasWeaponSlotAvailable(w.AttackType)) return false;
        if (!w.IsRangedWeapon && IntEntry("no_melee_weapons") > 0) return false;
        if (w.IsRangedWeapon && IntEntry("no_ranged_weapons") > 0) return false;
        if (w.Level < IntEntry("min_weapon_tier")) return false;
        return w.Level <= IntEntry("max_weapon_tier");
    }

    /// <summary>Empties the build before a new character and loadout are applied (currencies, temporary and linked stats stay).</summary>
    public void ApplyWeaponSelectionBack()
    {
        Weapons = new List<WeaponCard>();
        Items = new List<CardBase>();
        Equips = new List<EquipData>();
        LevelUpItems = new List<CardBase>();
        InitEffect();
        AppearanceData.Clear();
        CurrentCharacter = null;
        CurrentOtherCharacter = null;
    }

    /// <summary>Applies the run's difficulty card directly, without the cards-changed event.</summary>
    public void SetDifficulty(DifficultyCard? difficulty)
    {
        Difficulty = difficulty;
        difficulty?.EquipThis(this, -1);
    }

    /// <summary>Adds the cards listed by the "starting_item" list: items as items, weapons as weapons.</summary>
    public void AddStartingItem()
    {
        var list = ExtensionsStatic.GetEffect<List<CardBase>>(Effects, "starting_item");
        if (list == null) return;
        foreach (var card in new List<CardBase>(list))
        {
            if (card is PropCard) AddItem(card);
            else if (card is WeaponCard w) AddWeapon(w, false);
        }
    }

    public CardBase? GetItem(int CardNumber)
    {
        foreach (var c in Items) if (c.CardNumber == CardNumber) return c;
        return null;
    }

    /// <summary>Shows the cosmetic parts of a card: per position the part with the higher display priority wins.</summary>
    public void AddItemDisplayed(List<AppearanceData> parts)
    {
        foreach (var p in parts)
        {
            if (p == null) continue;
            int at = AppearanceData.FindIndex(a => a.Position == p.Position);
            if (at < 0) AppearanceData.Add(p);
            else if (AppearanceData[at].DisplayPriority <= p.DisplayPriority)
            {
                AppearanceData.RemoveAt(at);
                AppearanceData.Add(p);
            }
        }
    }

    /// <summary>Applies the highest reached tier of the set bonus of every weapon class held at least twice.</summary>
    public void UpdateSets()
    {
        foreach (var e in ActiveSetEffects) e.UnApply(this);
        ActiveSetEffects.Clear();
        var counts = new Dictionary<CardType, int>(new CardTypeComparer());
        var order = new List<CardType>();
        foreach (var w in Weapons)
            foreach (var t in w.CardTypes)
            {
                if (!counts.ContainsKey(t)) { counts[t] = 0; order.Add(t); }
                counts[t]++;
            }
        foreach (var t in order)
        {
            int n = counts[t];
            if (n < 2) continue;
            var set = ItemService.Instance?.GetSet(t);
            if (set == null) continue;
            int tier = Math.Min(n - 2, 4);
            if (tier >= set.SetBonuses.Length) continue;
            foreach (var e in set.SetBonuses[tier].Effects)
            {
                e.Apply(this);
                ActiveSetEffects.Add(e);
            }
        }
    }

    public void UpdateUniquebonuses()
    {
        var names = new HashSet<string>();
        foreach (var w in Weapons) names.Add(w.ItemName);
        Rebonus(UniqueEffects, "unique_weapon_effects", names.Count);
    }

    public void UpdateAdditionalWeapnBonuses() => Rebonus(AdditionalWeaponEffects, "additional_weapon_effects", Weapons.Count);

    /// <summary>Takes back what a bonus family added last time and adds it again <paramref name="times"/> over.</summary>
    private void Rebonus(List<EffectsStruct> added, string listKey, int times)
    {
        foreach (var a in added) Effects[a.Key] = IntEntry(a.Key) - a.Value;
        added.Clear();
        var list = ExtensionsStatic.GetEffect<List<StatEffect>>(Effects, listKey);
        if (list == null) return;
        for (int n = 0; n < times; n++)
            foreach (var e in list)
            {
                Effects[e.Key] = IntEntry(e.Key) + e.value;
                added.Add(new EffectsStruct(e.Key, e.value));
            }
    }
}
