namespace Crumbhold;

/// <summary>
/// Checks the loaded run data for values the rules can never meet in play but that would crash or hang the
/// game: a set bonus with fewer tiers than the rules index, fewer elites than a schedule draws, a zero step
/// that the rules divide by, a draw of more distinct values than its range holds, a wave-time list whose length
/// differs from the difficulty's wave count, an AI weapon row without its character, a difficulty whose level is not
/// its place in the list. An offending entry is reported and left out of the data.
/// </summary>
public static class ContentValidator
{
    /// <summary>Validates the card database and the shared assets it refers to, removing what cannot be played.</summary>
    public static void ValidateGameData(AssetLibrary lib, GameData db)
    {
        var rejected = lib.Rejected;
        foreach (var asset in lib.BuildAll())
            if (asset is Effect e) CheckEffect(lib, e, rejected);
        foreach (var card in AllCards(db))
        {
            RemoveRejected(card.Effects, rejected);
            foreach (var row in card.UpgradeDatas) if (row != null) RemoveRejected(row.Effects, rejected);
        }
        foreach (var row in db.AllUpgrade) if (row != null) RemoveRejected(row.Effects, rejected);

        var kept = new List<DifficultyCard>();
        foreach (var d in db.AllDifficulty)
        {
            if (d.LevelTime.Length != d.MaxWave)
            {
                lib.Report(d.AssetFile, d.AssetId, $"LevelTime holds {d.LevelTime.Length} wave times but MaxWave is {d.MaxWave}; difficulty left out");
                continue;
            }
            // the hub and the wave rewards take a difficulty's place in the list for its level
            if (d.Level != kept.Count)
            {
                lib.Report(d.AssetFile, d.AssetId, $"DifficultyLevel {d.Level} stands at place {kept.Count} of the difficulties; the level must equal the place; difficulty left out");
                continue;
            }
            kept.Add(d);
        }
        db.AllDifficulty = kept.ToArray();

        CheckLevelTables(lib, db);
        foreach (var w in db.AllWeapon)
        {
            if (w.Stats == null) lib.Report(w.AssetFile, w.AssetId, "weapon without Stats");
            else if (w.IsRangedWeapon != w.Stats is RangedWeaponStats)
                lib.Report(w.AssetFile, w.AssetId, $"a {(w.IsRangedWeapon ? "ranged" : "melee")} weapon needs {(w.IsRangedWeapon ? "RangedWeaponStats" : "MeleeWeaponStats")}");
        }
        foreach (var e in db.AllEquips)
            if (e.Level < 1 || e.Level > 4) lib.Report(e.AssetFile, e.AssetId, $"EquipLevel {e.Level} is outside the tiers 1 to 4");

        CheckDistinctDraw(lib, "EquipData", "extra stats", 2, 0, EquipData.effectKey.Length);
        CheckAIWeaponRows(lib, db);
    }

    /// <summary>Live computer players take their character from a random AI weapon row, so every row must name a character.</summary>
    private static void CheckAIWeaponRows(AssetLibrary lib, GameData db)
    {
        const string FILE = "Singletons/GameData.json";
        var kept = new List<GameData.AIWeaponConfig>();
        for (int i = 0; i < db.AIWeapon.Count; i++)
        {
            var row = db.AIWeapon[i];
            if (row == null) continue;
            if (!Array.Exists(db.AllCharacter, c => c != null && c.CardNumber == row.CardNumber))
            {
                lib.Report(FILE, "AIWeapon[" + i + "]", $"character {row.CardNumber} is not in AllCharacter; row left out");
                continue;
            }
            kept.Add(row);
        }
        db.AIWeapon = kept;
        if (kept.Count == 0 && db.AllCharacter.Length > 0) lib.Report(FILE, "AIWeapon", "no AI weapon row names a character, so Live computer players would take random characters without weapons");
    }

    /// <summary>
    /// The level-up panel caps a weapon's level by its golds table and the weapon cell by its debris table, so the
    /// two must be as long: a weapon card whose tables differ is left out, and no other card points to it any more.
    /// </summary>
    public static void CheckLevelTables(AssetLibrary lib, GameData db)
    {
        var rejected = new HashSet<WeaponCard>();
        var kept = new List<WeaponCard>();
        foreach (var w in db.AllWeapon)
        {
            if (w != null && w.UpgradePrices.Length != w.UpgradeDebris.Length)
            {
                lib.Report(w.AssetFile, w.AssetId, $"UpgradePrices holds {w.UpgradePrices.Length} levels but UpgradeDebris {w.UpgradeDebris.Length}; weapon left out");
                rejected.Add(w);
                continue;
            }
            kept.Add(w!);
        }
        if (rejected.Count == 0) return;
        db.AllWeapon = kept.ToArray();
        foreach (var w in kept) if (w.HigherLevelCard != null && rejected.Contains(w.HigherLevelCard)) w.HigherLevelCard = null;
        foreach (var c in db.AllCharacter) c.FirstWeapons = Array.FindAll(c.FirstWeapons, f => f == null || !rejected.Contains(f));
    }

    /// <summary>Validates the item draws' data against the card database: set tiers and the elite count.</summary>
    public static void ValidateItemService(AssetLibrary lib, ItemService items, GameData? db)
    {
        var sets = new List<SuitCardEffect>();
        foreach (var s in items.Sets)
        {
            if (s.SetBonuses.Length < SuitCardEffect.TIERS)
            {
                lib.Report(s.AssetFile, s.AssetId, $"set of {s.WeaponClass} holds {s.SetBonuses.Length} tiers, {SuitCardEffect.TIERS} needed; set left out");
                continue;
            }
            foreach (var tier in s.SetBonuses) if (tier != null) RemoveRejected(tier.Effects, lib.Rejected);
            sets.Add(s);
        }
        items.Sets = sets.ToArray();

        // A resumed run finds its planned elites again among the card database's monsters.
        if (db != null)
        {
            var elites = new List<MonsterSettings>();
            foreach (var m in items.Elites)
            {
                if (m == null) continue;
                if (Array.Exists(db.AllMonsters, x => x != null && x.Nubmer == m.Nubmer)) elites.Add(m);
                else lib.Report(m.AssetFile, m.AssetId, $"elite {m.Nubmer} is not among the card database's monsters, so a resumed run would lose it; elite left out");
            }
            items.Elites = elites.ToArray();
        }

        int needed = 0;
        foreach (var d in db?.AllDifficulty ?? Array.Empty<DifficultyCard>())
            needed = Math.Max(needed, ElitesDrawn(d.DifficultyLevel));
        if (items.Elites.Length < needed)
            lib.Report("Singletons/ItemService.json", "Elites", $"{items.Elites.Length} elites, but a schedule of the hardest difficulty draws {needed}");
    }

    /// <summary>How many distinct elites the schedule of a difficulty level may draw.</summary>
    public static int ElitesDrawn(int difficultyLevel) => difficultyLevel < 2 ? 0 : difficultyLevel <= 3 ? 1 : 3;

    /// <summary>A draw of n distinct values from [min, max) must have room for them, or it never ends.</summary>
    public static bool CheckDistinctDraw(AssetLibrary lib, string file, string entry, int n, int min, int max)
    {
        if (n <= max - min) return true;
        lib.Report(file, entry, $"draws {n} distinct values from a range of {Math.Max(0, max - min)}");
        return false;
    }

    private static readonly Lazy<Dictionary<string, object>> s_Initial = new(() =>
    {
        var probe = new RunData(null!);
        probe.InitEffect();
        return probe.Effects;
    });

    private static void CheckEffect(AssetLibrary lib, Effect e, HashSet<DataAsset> rejected)
    {
        switch (e)
        {
            case GainStatForEveryStatEffect link when link.NumberStatScaled == 0:
                Reject(lib, e, rejected, "NumberStatScaled is 0 (a link divides by it)");
                return;
            case ConvertStatEffect convert when convert.value == 0:
                Reject(lib, e, rejected, "value is 0 (a conversion takes steps of it)");
                return;
            case TurretEffect turret when turret.IsBurning && (turret.Effects.Count == 0 || turret.Effects[0] is not BurningEffect):
                lib.Report(e.AssetFile, e.AssetId, "a burning turret needs a BurningEffect first in its Effects");
                break;
            case TierEffect tier when tier.value < -1 || tier.value > 6:
                lib.Report(e.AssetFile, e.AssetId, $"tier {tier.value} has no numeral (-1 to 6)");
                break;
        }
        var (key, kind) = ListTarget(e);
        if (key == null) return;
        if (!s_Initial.Value.TryGetValue(key, out var entry) || entry == null || !IsListOf(entry, kind!))
            lib.Report(e.AssetFile, e.AssetId, $"keeps itself under \"{key}\", which holds no list of {kind!.Name}");
    }

    /// <summary>The list key and element kind an effect keeps itself in, or (null, null) when it changes an integer or nothing.</summary>
    internal static (string? Key, Type? Kind) ListTarget(Effect e) => e switch
    {
        StatWithMaxEffect s => (s.CustomKey, typeof(StatEffect)),
        StatEffect s => (s.EffectKey, typeof(StatEffect)),
        ConvertStatEffect c => (c.EffectKey, typeof(ConvertStatEffect)),
        ChanceStatDamageEffect c => (c.CustomKey, typeof(ChanceStatDamageEffect)),
        WeaponEffect w => (w.EffectKey, typeof(WeaponEffect)),
        ProjectileEffect p => (p.Key, typeof(ProjectileEffect)),
        ItemExplodingEffect x => (x.Key, typeof(ItemExplodingEffect)),
        StartingItemEffect s => (s.Key, typeof(CardBase)),
        NullEffect or MixEffect or HealingEffect or ReplaceEffect or HpCapEffect or RemoveSpeedEffect
            or StatGainsModificationEffect or BurnChanceEffect or GainStatForEveryStatEffect or ClassBonusEffect
            or LevelUpEffect or StructureEffect => (null, null),
        _ when e.GetType() == typeof(Effect) || e is PacifistEffect || e is WeaponBonusEffect
            => !string.IsNullOrEmpty(e.CustomKey) || e.Storage == StorageMethod.KEY_VALUE ? (e.CustomKey, typeof(Effect)) : (null, null),
        _ => (null, null),
    };

    private static bool IsListOf(object entry, Type kind)
        => entry.GetType().IsGenericType && entry.GetType().GetGenericTypeDefinition() == typeof(List<>) && entry.GetType().GetGenericArguments()[0] == kind;

    private static void Reject(AssetLibrary lib, Effect e, HashSet<DataAsset> rejected, string why)
    {
        lib.Report(e.AssetFile, e.AssetId, why + "; effect left out");
        rejected.Add(e);
    }

    private static void RemoveRejected(List<Effect> list, HashSet<DataAsset> rejected)
    {
        if (rejected.Count == 0) return;
        list.RemoveAll(rejected.Contains);
    }

    private static IEnumerable<CardBase> AllCards(GameData db)
    {
        foreach (var c in db.AllCharacter) yield return c;
        foreach (var c in db.AllWeapon) yield return c;
        foreach (var c in db.AllEquips) yield return c;
        foreach (var c in db.AllProp) yield return c;
        foreach (var c in db.AllDifficulty) yield return c;
        foreach (var c in db.AllLevelUpCards) yield return c;
    }
}
