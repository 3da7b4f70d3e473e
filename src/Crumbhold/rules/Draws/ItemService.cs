using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Equality of pool names (the hash is the value itself).</summary>
public sealed class TierDataComparer : IEqualityComparer<TierData>
{
    public bool Equals(TierData x, TierData y) => x == y;
    public int GetHashCode(TierData obj) => (int)obj;
}

/// <summary>One rarity tier of the draws: its pools and how its chance grows with the waves.</summary>
public sealed class TiersData
{
    public Dictionary<TierData, List<CardBase>> AllCard = new(new TierDataComparer())
    {
        [TierData.ALL_ITEMS] = new(), [TierData.ITEMS] = new(), [TierData.WEAPONS] = new(), [TierData.UPGRADES] = new(),
    };
    public float MinWave;
    public float BaseChance;
    public float WaveBonusChance;
    public float MaxChance;

    public TiersData(float minWave, float baseChance, float waveBonusChance, float maxChance)
    {
        MinWave = minWave; BaseChance = baseChance; WaveBonusChance = waveBonusChance; MaxChance = maxChance;
    }
}

/// <summary>
/// What the player is offered during a run: shop offers, box items, pick-menu items and level-up upgrades,
/// drawn from four rarity tiers by wave and luck, and their prices. A data asset loaded once; only the tier
/// pools change, rebuilt at each run start from the cards unlocked at that moment.
/// </summary>
public partial class ItemService : SignletonsDataBase<ItemService>
{
    public const float CHANCE_WEAPON = 0.35f;
    public const float CHANCE_WANTED_ITEM_TAG = 0.05f;
    public const float CHANCE_SAME_WEAPON_CLASS = 0f;
    /// <summary>Redraws of one upgrade slot that repeats a card of the offer or of the previous offer.</summary>
    public const int MAX_UPGRADE_REDRAWS = 50;

    public MonsterSettings[] Elites = Array.Empty<MonsterSettings>();
    public SuitCardEffect[] Sets = Array.Empty<SuitCardEffect>();

    // Templates and sprites the screens, the run service and the battlefield take from here.
    [AssetIgnore] public PickupLoot? PickPrefabe;
    [AssetIgnore] public PickupItem? PickupItem;
    [AssetIgnore] public NPCBase? ShopNPC, LevelNPC;
    [AssetIgnore] public ParticleEmitter? GhostBurningParticles, TorchBurningParticles;
    [AssetIgnore] public BurningParticles? BurningParticles;
    [AssetIgnore] public ParticleEmitter? RunSmoke, FreezingParticle;
    [AssetIgnore] public Sprite? StatMaxHpSprite, BoxSprite, LegendaryBoxSprite, GoldsSprite, DiamondSprite, StrengthSprite;
    [AssetIgnore] public Sprite[] LevelHeadBackground = Array.Empty<Sprite>();
    [AssetIgnore] public Sprite[] LevelMaskBackground = Array.Empty<Sprite>();
    [AssetIgnore] public Sprite? UnlockSprite, LockSprite, ForkSprite;
    [AssetIgnore] public Sprite[] PropSprites = Array.Empty<Sprite>();

    [AssetIgnore] private TiersData[] m_TiersData = NewTiers();

    /// <summary>The tiers of the current run (tier index 0 to 3 holds cards of tier 1 to 4).</summary>
    public IReadOnlyList<TiersData> Tiers => m_TiersData;

    private static TiersData[] NewTiers() => new[]
    {
        new TiersData(0, 1, 0, 1),
        new TiersData(0, 0, 0.06f, 0.6f),
        new TiersData(2, 0, 0.02f, 0.25f),
        new TiersData(6, 0, 0.0023f, 0.08f),
    };

    /// <summary>The first set bonus whose weapon class is the type, or none.</summary>
    public SuitCardEffect? GetSet(CardType type)
    {
        foreach (var s in Sets) if (s != null && s.WeaponClass == type) return s;
        return null;
    }

    private static RunData Local => RunData.ins;

    private static int E(string key) => ExtensionsStatic.GetEffect<int>(Local.Effects, key);

    // ---- pools ----

    /// <summary>Rebuilds the tier pools from the unlocked cards the match mode allows.</summary>
    public void InitUnlockedPool()
    {
        m_TiersData = NewTiers();
        var db = GameData.Instance;
        if (db == null) return;
        foreach (var p in db.AllProp)
            if (!p.IsLock && !p.CardTypes.Contains(CardType.UnAvailable) && db.CheckPropCanUse(1, p.CardNumber)) Join(p, TierData.ITEMS);
        foreach (var w in db.AllWeapon)
            if (!w.IsLock && db.CheckPropCanUse(0, w.CardNumber)) Join(w, TierData.WEAPONS);
        foreach (var l in db.AllLevelUpCards)
            if (!l.IsLock && db.CheckPropCanUse(2, l.CardNumber)) Join(l, TierData.UPGRADES);
    }

    private void Join(CardBase card, TierData pool)
    {
        int tier = card.Level - 1;
        if (tier < 0 || tier >= m_TiersData.Length)
        {
            Log.Error($"card {card.CardNumber} has tier {card.Level}, outside 1 to {m_TiersData.Length}; it is never offered");
            return;
        }
        m_TiersData[tier].AllCard[TierData.ALL_ITEMS].Add(card);
        m_TiersData[tier].AllCard[pool].Add(card);
    }

    /// <summary>A random tier index for a wave: each tier's chance grows past its first wave, scaled by the run's luck.</summary>
    public int GetTierFormWave(int wave)
    {
        float r = RandomSource.Value;
        float luck = Local.GetAllStat("stat_luck") * 0.01f;
        for (int i = m_TiersData.Length - 1; i >= 0; i--)
            if (r <= TierChance(m_TiersData[i], wave, luck)) return i;
        return 0;
    }

    /// <summary>The chance of one tier at a wave with a luck fraction.</summary>
    public static float TierChance(TiersData tier, int wave, float luck)
    {
        float g = MathF.Max(0, (wave - 1 - tier.MinWave) * tier.WaveBonusChance);
        g = luck >= 0 ? g * (1 + luck) : g / (1 + MathF.Abs(luck));
        return MathF.Min(g + tier.BaseChance, tier.MaxChance);
    }

    /// <summary>A copy of one pool of a tier without the weapons outside the loadout and the items whose weapon upgrade is not reached.</summary>
    public List<CardBase> GetPool(int item_tier, TierData type)
    {
        var pool = new List<CardBase>(m_TiersData[item_tier].AllCard[type]);
        var db = GameData.Instance;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            switch (pool[i])
            {
                case WeaponCard w:
                    if (!w.IsEquiped && w.WeaponType != WeaponType.Money) pool.RemoveAt(i);
                    break;
                case PropCard p:
                    LevelUpEffect? last = null;
                    foreach (var e in p.Effects) if (e is LevelUpEffect l) last = l;
                    if (last == null) break;
                    var weapon = db?.GetWeaponCardByType(last.WeaponType);
                    if (weapon == null || !weapon.IsEquiped || weapon.LevelUp < last.Level) pool.RemoveAt(i);
                    break;
            }
        }
        return pool;
    }

    // ---- draws ----

    /// <summary>One card of a type (ITEMS or WEAPONS) for a wave, never one already offered.</summary>
    public CardBase? GetRandItemFromWave(int wave, TierData type, List<ShopItem>? shop_items, List<ShopItem>? prev_shop_items,
        PickupType pickupType, int Tag, bool isFirst)
    {
        var run = Local;
        var offered = new List<CardBase>();
        AddCards(offered, shop_items);
        AddCards(offered, prev_shop_items);
        float v = RandomSource.Value;

        int tier = GetTierFormWave(wave);
        if (pickupType == PickupType.LegendaryBox) tier = m_TiersData.Length - 1;
        if (type == TierData.WEAPONS) tier = Math.Max(E("min_weapon_tier") - 1, Math.Min(tier, E("max_weapon_tier") - 1));
        // Weapon-tier bounds past the four tiers are a data limit; the draw keeps to the nearest tier.
        tier = Math.Clamp(tier, 0, m_TiersData.Length - 1);

        var pool = GetPool(tier, type);
        var fallback = new List<CardBase>(pool);
        var leftOut = new HashSet<CardBase>();
        pool.RemoveAll(offered.Contains);

        if (type == TierData.WEAPONS)
        {
            bool noMelee = E("no_melee_weapons") > 0, noRanged = E("no_ranged_weapons") > 0;
            foreach (var c in pool)
            {
                if (c is not WeaponCard w) continue;
                if ((noMelee && !w.IsRangedWeapon) || (noRanged && w.IsRangedWeapon))
                {
                    fallback.Remove(c);
                    leftOut.Add(c);
                }
            }
            if (run.Weapons.Count > 0 && v < CHANCE_SAME_WEAPON_CLASS + MathF.Max(0, (7 - RunData.GameWave) * 0.025f))
            {
                var held = new HashSet<CardType>();
                foreach (var w in run.Weapons) foreach (var t in w.CardTypes) held.Add(t);
                if (pool.Exists(c => SharesType(c, held)))
                    foreach (var c in pool) if (!SharesType(c, held)) leftOut.Add(c);
            }
            if (isFirst)
                foreach (var c in pool) if (c is WeaponCard { WeaponAttackType: WeaponAttackType.Defense }) leftOut.Add(c);
        }
        else if (type == TierData.ITEMS)
        {
            bool wanted = RandomSource.Value < CHANCE_WANTED_ITEM_TAG;
            var character = run.CurrentCharacter;
            if (wanted && character != null)
                foreach (var c in pool)
                    if (c is not PropCard p || !p.Tags.Exists(character.WantedTags.Contains)) leftOut.Add(c);
        }

        if (Tag == 1) foreach (var c in pool) { if (c.EffectContainType<TurretEffect>()) leftOut.Add(c); }
        else if (Tag == 2) foreach (var c in pool) { if (!c.EffectContainType<TurretEffect>()) leftOut.Add(c); }

        var limited = new List<LimiteItem>();
        foreach (var owned in run.Items)
        {
            if (owned.CardTypes.Contains(CardType.Unique))
            {
                fallback.Remove(owned);
                leftOut.Add(owned);
            }
            else if (owned.CardTypes.Contains(CardType.Astrict) && owned is PropCard limitedCard)
            {
                var count = limited.Find(l => l.Card.CardNumber == limitedCard.CardNumber);
                if (count == null) limited.Add(count = new LimiteItem(limitedCard, 0));
                count.Number++;
            }
        }

        if (type == TierData.ITEMS)
            foreach (var c in pool)
                if (c is PropCard p && int.TryParse(p.FrontCardNumber, System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out int front) && run.GetItem(front) == null)
                    leftOut.Add(c);

        foreach (var l in limited)
            if (l.Number >= l.Card.NumberLimit)
            {
                fallback.Remove(l.Card);
                leftOut.Add(l.Card);
            }

        pool.RemoveAll(leftOut.Contains);
        if (pool.Count > 0) return ExtensionsStatic.GetRandomElementList(pool);
        if (fallback.Count > 0) return ExtensionsStatic.GetRandomElementList(fallback);
        var whole = m_TiersData[tier].AllCard[type];
        if (whole.Count > 0) return ExtensionsStatic.GetRandomElementList(whole);
        Log.Error($"no {type} card of tier {tier + 1} to offer");
        return null;
    }

    private static void AddCards(List<CardBase> into, List<ShopItem>? offers)
    {
        if (offers == null) return;
        foreach (var o in offers) if (o?.Card != null) into.Add(o.Card);
    }

    private static bool SharesType(CardBase card, HashSet<CardType> types)
    {
        foreach (var t in card.CardTypes) if (types.Contains(t)) return true;
        return false;
    }

    /// <summary>New offers of the shop row: weapons until the new and locked weapons fill the row, items after (from wave 4 each still a weapon by chance).</summary>
    public List<ShopItem> GetShopItems(int wave, int number, List<ShopItem>? shop_items, List<ShopItem>? locked_items, bool isFirst)
    {
        int locked = 0;
        if (locked_items != null) foreach (var l in locked_items) if (l?.Card is WeaponCard) locked++;
        var result = new List<ShopItem>(number);
        bool noSlots = E("weapon_slot") <= 0;
        for (int i = 0; i < number; i++)
        {
            int made = 0;
            foreach (var o in result) if (o.Card is WeaponCard) made++;
            int w = RunData.GameWave + 1;
            bool weapon;
            if (noSlots) weapon = false;
            else if (w <= 3) weapon = made + locked < number;
            else
            {
                float r = RandomSource.Value;
                weapon = made + locked < number || r < CHANCE_WEAPON;
            }
            var card = GetRandItemFromWave(wave, weapon ? TierData.WEAPONS : TierData.ITEMS, result, shop_items, PickupType.None, 0, isFirst);
            if (card != null) result.Add(new ShopItem(card, wave, false));
        }
        return result;
    }

    /// <summary>Item offers of the pick menu, all different.</summary>
    public List<ShopItem> GetSelectShopItems(int wave, int Num)
    {
        var result = new List<ShopItem>(Num);
        for (int i = 0; i < Num; i++)
        {
            var card = GetRandItemFromWave(wave, TierData.ITEMS, result, null, PickupType.None, 0, false);
            if (card != null) result.Add(new ShopItem(card, wave, false));
        }
        return result;
    }

    /// <summary>The item of a picked-up box; a locked shop offer never comes out of it.</summary>
    public PropCard? ProcessItemBox(int wave, PickupType pickupType)
    {
        var locked = new List<ShopItem>(Local.LockedShopItems.Values);
        return GetRandItemFromWave(wave, TierData.ITEMS, locked, null, pickupType, 0, false) as PropCard;
    }

    /// <summary>The four upgrades of a player level, each redrawn (a bounded number of times) when it repeats this or the previous offer.</summary>
    public LevelUpCard?[] GetUpgrades(int level, LevelUpCard?[]? old_upgrades)
    {
        var result = new LevelUpCard?[4];
        for (int slot = 0; slot < result.Length; slot++)
        {
            var card = GetUpgradeData(level);
            for (int n = 0; n < MAX_UPGRADE_REDRAWS && card != null && (Contains(result, card) || Contains(old_upgrades, card)); n++)
                card = GetUpgradeData(level);
            result[slot] = card;
        }
        return result;
    }

    private static bool Contains(LevelUpCard?[]? cards, LevelUpCard card)
    {
        if (cards == null) return false;
        foreach (var c in cards) if (ReferenceEquals(c, card)) return true;
        return false;
    }

    /// <summary>One upgrade for a level: every fifth level has a fixed tier; a dodge or crit upgrade past its cap is drawn again.</summary>
    public LevelUpCard? GetUpgradeData(int level)
    {
        int t = GetTierFormWave(level);
        int tier = level == 5 ? 1 : level == 10 || level == 15 ? 2 : level % 5 == 0 ? 3 : t;
        var pool = m_TiersData[tier].AllCard[TierData.UPGRADES];
        if (pool.Count == 0)
        {
            Log.Error($"no upgrade of tier {tier + 1} to offer for level {level}");
            return null;
        }
        var card = ExtensionsStatic.GetRandomElementList(pool);
        if (!Capped(card)) return card as LevelUpCard;
        // Redrawing can only end when the pool holds an upgrade that is not capped.
        if (pool.TrueForAll(Capped))
        {
            Log.Error($"every upgrade of tier {tier + 1} raises a stat at its cap; one is offered anyway");
            return card as LevelUpCard;
        }
        while (Capped(card)) card = ExtensionsStatic.GetRandomElementList(pool);
        return card as LevelUpCard;
    }

    private static bool Capped(CardBase card)
        => (card.EffectContainStat("stat_dodge") && E("stat_dodge") >= E("dodge_cap"))
           || (card.EffectContainStat("stat_crit_chance") && E("stat_crit_chance") >= 100);

    // ---- prices ----

    /// <summary>A price: the base raised by the wave and, when affected, by the run's price, inflation and endless factors; at least 1.</summary>
    public int GetValue(int wave, int base_value, bool affected_by_items_price_stat, bool isWeapon)
    {
        float v = base_value;
        if (affected_by_items_price_stat && isWeapon) v *= 1 + E("weapons_price") / 100f;
        float a = 1, e = 0, b = 0.1f;
        if (affected_by_items_price_stat)
        {
            a = 1 + E("items_price") / 100f;
            e = Local.GetEndLessFactor(wave) / 5;
            b = 0.1f + E("inflation") / 100f;
        }
        return (int)MathF.Max(1, a * (v + wave + v * wave * (e + b)));
    }

    public int GetRerollPrice(int wave, int last_reroll_value)
        => (int)MathF.Max(1, MathF.Max(1, wave * 0.5f * (1 + Local.GetEndLessFactor(-1))) + last_reroll_value);

    /// <summary>
    /// The gold returned for recycling a card: a share of its price, 0.25 plus the run's recycling gains but
    /// capped at 0.1, so recycling gains only matter when they take the share below 0.1.
    /// </summary>
    public int GetRecyclingValue(int wave, int from_value, bool isWeapon, bool affected_by_items_price_stat)
    {
        float p = GetValue(wave, from_value, affected_by_items_price_stat && RunData.GameWave < RunData.NumberofWaves, isWeapon);
        float f = Math.Clamp(0.25f + E("recycling_gains") / 100f, 0.01f, 0.1f);
        return (int)MathF.Max(1, f * p);
    }

    // ---- sprites ----

    public Sprite? GetLevelSprite(bool isIcon, int level)
    {
        var sprites = isIcon ? LevelHeadBackground : LevelMaskBackground;
        if (sprites.Length == 0) return null;
        if (level < 0) return sprites[0];
        if (level >= sprites.Length) return sprites[^1];
        return sprites[level];
    }

    /// <summary>How many of a limited item the run owns during a draw.</summary>
    public sealed class LimiteItem
    {
        public PropCard Card;
        public int Number;

        public LimiteItem(PropCard card, int number) { Card = card; Number = number; }
    }
}

public partial class RunData
{
    partial void OnLocalReset() => ItemService.Instance?.InitUnlockedPool();
}
