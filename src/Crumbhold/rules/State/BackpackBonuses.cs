using System.Globalization;

namespace Crumbhold;

// The level-up upgrades a placed weapon reads (its own type's and those its neighbours on the backpack
// grid earn it), the highlight of those neighbours, and the shop's recommended mark.
public partial class RunData
{
    public const string NEAR_MELEE_KEY = "near_meleeweapon_stat";
    public const string NEAR_RANGE_KEY = "near_rangeweapon_stat";

    /// <summary>Items recommended to a character without weapon slots.</summary>
    public static readonly int[] NoSlotRecommendedItems =
    {
        100001, 100002, 100003, 100004, 100006, 100153, 100011, 100017, 100019, 100025, 100027, 100029, 100034, 100039,
        100043, 100044, 100045, 100157, 100160, 100070, 100078, 100082, 100088, 100090, 100092, 100093, 100095, 100104,
        100107, 100163, 100117, 100122, 100123, 100142,
    };

    /// <summary>Level-up cards recommended to a character without weapon slots.</summary>
    public static readonly int[] NoSlotRecommendedLevelUps = { 101, 102, 112, 201, 202, 205, 212, 213, 301, 302, 305, 312, 313, 401, 402, 412, 413 };

    private List<LevelUpEffect>? LevelUpEffects => ExtensionsStatic.GetEffect<List<LevelUpEffect>>(Effects, "levelup_effect");

    private static bool Matching(LevelUpEffect e, WeaponCard weapon, string key) => e.WeaponType == weapon.WeaponType && e.Key == key;

    /// <summary>What the level-up upgrades give a placed weapon for a key: the neighbour bonus, then its own type's upgrades.</summary>
    public int GetLevelUpEffectStat(UIDragItem? item, string key)
    {
        var weapon = item?.WeaponCard;
        if (weapon == null) return 0;
        int sum = weapon.WeaponAttackType switch
        {
            WeaponAttackType.Melee => GetNearWeaponStat(item!, NEAR_MELEE_KEY, key),
            WeaponAttackType.Range => GetNearWeaponStat(item!, NEAR_RANGE_KEY, key),
            _ => 0,
        };
        var list = LevelUpEffects;
        if (list == null) return sum;
        for (int i = 0; i < list.Count; i++) if (Matching(list[i], weapon, key)) sum += list[i].value;
        return sum;
    }

    /// <summary>The strongest matching upgrade of a placed weapon (the earlier one on a tie), or none.</summary>
    public LevelUpEffect? GetLevelUpEffectMaxStat(UIDragItem? item, string key)
    {
        var weapon = item?.WeaponCard;
        var list = LevelUpEffects;
        if (weapon == null || list == null) return null;
        LevelUpEffect? best = null;
        for (int i = 0; i < list.Count; i++)
            if (Matching(list[i], weapon, key) && (best == null || list[i].value > best.value)) best = list[i];
        return best;
    }

    /// <summary>The first matching upgrade of a placed weapon when it is of kind <typeparamref name="T"/>; later matches are not looked at.</summary>
    public T? GetLevelUpEffect<T>(UIDragItem? item, string key) where T : LevelUpEffect
    {
        var weapon = item?.WeaponCard;
        var list = LevelUpEffects;
        if (weapon == null || list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (Matching(list[i], weapon, key)) return list[i] as T;
        return null;
    }

    /// <summary>The sum of the neighbour upgrades under <paramref name="nearkey"/> for <paramref name="key"/> whose weapon type lies next to the shape.</summary>
    public int GetNearWeaponStat(UIDragItem item, string nearkey, string key)
    {
        var list = LevelUpEffects;
        if (list == null) return 0;
        int sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Key == nearkey && e.CustomKey == key && CheckNearWeaponType(item, e.WeaponType)) sum += e.value;
        }
        return sum;
    }

    /// <summary>Whether some cell next to the shape holds a shape whose weapon has the type.</summary>
    public bool CheckNearWeaponType(UIDragItem checkItem, WeaponType weaponType)
        => FindNear(checkItem, null, weaponType);

    /// <summary>
    /// Walks the cells next to the shape's own cells (as <see cref="UIDragItem.GetNearBagItem"/> lists them, without
    /// making the list: weapons read this on their hits) for a shape of the type, or for <paramref name="only"/> when given.
    /// </summary>
    private static bool FindNear(UIDragItem item, UIDragItem? only, WeaponType weaponType)
    {
        var own = item.CurBagItems;
        for (int i = 0; i < own.Count; i++)
        {
            var near = own[i].GetNearBagItem();
            for (int j = 0; j < near.Length; j++)
            {
                var cell = near[j];
                if (cell == null || own.Contains(cell)) continue;
                var other = cell.CurItem;
                if (other?.WeaponCard == null || other.WeaponCard.WeaponType != weaponType) continue;
                if (only == null || ReferenceEquals(other, only)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether shape <paramref name="item"/> receives a neighbour bonus because <paramref name="pointItem"/> lies next to it.</summary>
    public bool CheckNearShow(UIDragItem pointItem, UIDragItem item)
        => item?.WeaponCard?.WeaponAttackType switch
        {
            WeaponAttackType.Melee => GetNearWeapon(pointItem, item, NEAR_MELEE_KEY),
            WeaponAttackType.Range => GetNearWeapon(pointItem, item, NEAR_RANGE_KEY),
            _ => false,
        };

    public bool GetNearWeapon(UIDragItem pointItem, UIDragItem item, string nearkey)
    {
        var list = LevelUpEffects;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Key == nearkey && GetNearWeaponType(pointItem, item, list[i].WeaponType)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="pointItem"/> lies on a cell next to <paramref name="checkItem"/> and its weapon has the type.</summary>
    public bool GetNearWeaponType(UIDragItem pointItem, UIDragItem checkItem, WeaponType weaponType)
    {
        if (pointItem?.WeaponCard == null || pointItem.WeaponCard.WeaponType != weaponType) return false;
        return FindNear(checkItem, pointItem, weaponType);
    }

    // ---- the shop's recommended mark ----

    /// <summary>Whether the shop marks an offered card as recommended for this run; the first rule that decides wins.</summary>
    public bool CheckRecommendWeapons(CardBase mCard)
    {
        bool itemOrUpgrade = mCard is PropCard || mCard is LevelUpCard;
        if (GameWave <= 5 && IntEntry("gain_stat_harvesting") >= 0 && itemOrUpgrade)
            foreach (var e in mCard.Effects)
                if (e.Key == "stat_harvesting" && e.value > 0) return true;

        if (GameWave + 1 >= 13 && mCard is LevelUpCard && mCard.Level < 2) return false;

        if (IntEntry("weapon_slot") <= 0)
            return mCard switch
            {
                PropCard => Array.IndexOf(NoSlotRecommendedItems, mCard.CardNumber) >= 0,
                LevelUpCard => Array.IndexOf(NoSlotRecommendedLevelUps, mCard.CardNumber) >= 0,
                _ => false,
            };

        var db = GameData.Instance;
        if (db == null) return false;
        foreach (var name in FavouriteWeaponNames())
        {
            var cards = db.GetCardsFromItemName(0, name);
            if (mCard is WeaponCard && CheckInCards(mCard, cards)) return true;
            if (cards.Count == 0 || cards[0] is not WeaponCard first) continue;
            List<string>? list = mCard switch
            {
                WeaponCard => first.RecommendWeapons,
                PropCard => first.RecommendProps,
                LevelUpCard => first.RecommendLevelUps,
                _ => null,
            };
            if (list == null) continue;
            foreach (var text in list)
            {
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
                if (mCard is not WeaponCard)
                {
                    if (mCard.CardNumber == n) return true;
                    continue;
                }
                WeaponCard? listed = null;
                foreach (var w in db.AllWeapon) if (w.CardNumber == n) { listed = w; break; }
                if (listed != null && CheckInCards(mCard, db.GetCardsFromItemName(0, listed.ItemName))) return true;
            }
        }
        return false;
    }

    /// <summary>The weapon names held most often in this run (every copy counts; empty names skipped).</summary>
    private List<string> FavouriteWeaponNames()
    {
        var counts = new Dictionary<string, int>();
        var order = new List<string>();
        foreach (var w in Weapons)
        {
            if (string.IsNullOrEmpty(w.ItemName)) continue;
            if (!counts.ContainsKey(w.ItemName)) { counts[w.ItemName] = 0; order.Add(w.ItemName); }
            counts[w.ItemName]++;
        }
        int max = 0;
        foreach (var n in order) max = Math.Max(max, counts[n]);
        return order.FindAll(n => counts[n] == max);
    }

    public bool CheckInCards(CardBase mCard, List<CardBase> curCards)
    {
        foreach (var c in curCards) if (c.CardNumber == mCard.CardNumber) return true;
        return false;
    }
}
