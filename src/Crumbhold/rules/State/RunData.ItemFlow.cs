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

    /// <summary>Plans the elite and horde waves of a run.</summary>
    public void InitElitesSpawn(int base_wave, float horde_chance)
    {
        ElitesSpawn.Clear();
        var candidates = new List<MonsterSettings>(ItemService.Instance?.Elites ?? Array.Empty<MonsterSettings>());
        if (CurrentCharacter != null && CurrentCharacter.CardNumber == 1036) horde_chance = 0;
        int lv = Difficulty?.Level ?? 0;
        if (lv < 2) return;
        int entries = lv <= 3 ? 1 : 3;
        int wave = RandomSource.Range(base_wave, base_wave + 2);
        for (int i = 0; i < entries; i++)
        {
            float r = RandomSource.Value;
            if (i == 1) wave = RandomSource.Range(base_wave + 3, base_wave + 5);
            else if (i == 2) wave = RandomSource.Range(base_wave + 6, base_wave + 8);
            if (i < 2 && r <= horde_chance)
            {
                ElitesSpawn.Add(new ElitesSpawn(wave, EliteType.HORDE, 0, null));
                continue;
            }
            if (candidates.Count == 0)
            {
                Log.Error("no elite left to plan for wave " + wave);
                continue;
            }
            int pick = RandomSource.Range(0, candidates.Count);
            var elite = candidates[pick];
            candidates.RemoveAt(pick);
            ElitesSpawn.Add(new ElitesSpawn(wave, EliteType.ELITE, elite.Nubmer, elite.Settings));
        }
    }

    public bool IsEliteWave(EliteType type)
    {
        foreach (var e in ElitesSpawn)
            if (e.Wave == GameWave && (type == EliteType.NONE || e.Type == type)) return true;
        return false;
    }
}

/// <summary>The item draws' data singleton; the card database's neighbour for elites and set bonuses.</summary>
public partial class ItemService : SignletonsDataBase<ItemService>
{
    public MonsterSettings[] Elites = Array.Empty<MonsterSettings>();
    public SuitCardEffect[] Sets = Array.Empty<SuitCardEffect>();

    /// <summary>The first set bonus whose weapon class is the type, or none.</summary>
    public SuitCardEffect? GetSet(CardType type)
    {
        foreach (var s in Sets) if (s != null && s.WeaponClass == type) return s;
        return null;
    }
}
