/*
 * Holds the content tables of the game and answers lookups on them, by card number, name, level,
 * rarity or weapon type. The card lookups scan the arrays in order and return the first match or a
 * new list, so row order decides ties. When the database is loaded, PruneEffectRegistries cleans
 * the effect lists and NumberIds writes row positions as IDs. The level queries combine the save
 * state with the current run, and ItemService builds its draw pools from the card arrays, the
 * limit check and the weapon lookups.
 */
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The card database: every card by kind, the monsters and wave tables, the upgrade rows, the miner and home
/// rows. Loaded once as a data singleton from "Singletons/GameData"; nothing in a run writes it.
/// </summary>
public partial class GameData : SignletonsDataBase<GameData>
{
    public sealed class AIWeaponConfig
    {
        public int CardNumber;
        public string[] WeaponIds = Array.Empty<string>();
    }

    public const string RoleSkeletonName = "Character_001";
    public const string ExclamationPoint = "GanTanHao";

    /// <summary>The card numbers of the tower weapons; the one at position p owns weapon levels 4p to 4p + 3.</summary>
    public static readonly int[] WeaponsList = { 20069, 20048, 20044, 20062, 20001, 20056, 20005, 20016, 20009, 20024, 20028, 20026 };

    public Vector3 SkeletonOffset = new(3, -7, 0);
    public Color[] LevelTextColors = Array.Empty<Color>();
    /// <summary>Outline of boosted enemies and the hit flash; made by the battlefield, not read from content.</summary>
    [AssetIgnore] public Material? OutLineMaterial, FlashMaterial;
    public UnitStats? PlayerStats;
    /// <summary>Template of the local player actor; registered by the battlefield, not read from content.</summary>
    [AssetIgnore] public GameObject? LocalPlayerTemplate;
    /// <summary>
    /// Template of the computer players' actor. Left empty, the run scene's registered template "AIPlayer" serves
    /// (its look is the content "SkeletonData/AIPlayer"); a tool or test may put its own here.
    /// </summary>
    [AssetIgnore] public GameObject? AIPlayerPrefabe;
    public UnitStats? AIPlayerStats;
    /// <summary>
    /// One registry of effects per owner type. EffectsOf maps an owner type to its list, and
    /// PruneEffectRegistries removes entries whose own type differs from the list they sit in.
    /// </summary>
    public List<Effect> CharacterEffects = new();
    public List<Effect> WeaponEffects = new();
    public List<Effect> PropEffects = new();
    public List<Effect> UpgradeEffects = new();
    public List<Effect> LevelUpEffects = new();
    /// <summary>
    /// Row order matters in these arrays: NumberIds stores the index as the card's ID, so inserting
    /// or moving a row shifts the IDs after it. AllEquips is left out of that numbering.
    /// </summary>
    public CharacterCard[] AllCharacter = Array.Empty<CharacterCard>();
    public WeaponCard[] AllWeapon = Array.Empty<WeaponCard>();
    public EquipCard[] AllEquips = Array.Empty<EquipCard>();
    public PropCard[] AllProp = Array.Empty<PropCard>();
    public DifficultyCard[] AllDifficulty = Array.Empty<DifficultyCard>();
    public LevelUpCard[] AllLevelUpCards = Array.Empty<LevelUpCard>();
    public MonsterSettings[] AllMonsters = Array.Empty<MonsterSettings>();
    public WaveData[] AllWaveData = Array.Empty<WaveData>();
    public List<WaveGroupData> GroupsDataInAllWaves = new();
    public List<WaveGroupData> HordeGroups = new();
    public List<WaveGroupData> ExtraGroups = new();
    /// <summary>
    /// GetAdditionalGroups draws a group, a unit entry and an enemy from these three lists; if one
    /// of them is empty, it returns no groups.
    /// </summary>
    public List<WaveGroupData> EndlessGroups = new();
    public List<WaveUnitData> EndlessUnitGroups = new();
    public List<MonsterSettings> EndlessEnemy = new();
    public WaveGroupData? EliteGroup;
    public WaveUnitData[] AllWaveUnitData = Array.Empty<WaveUnitData>();
    public List<AppearanceData> AppearanceData = new();
    public List<AIWeaponConfig> AIWeapon = new();
    /// <summary>
    /// Card numbers separated by commas, which CheckPropCanUse reads only in a Live match.
    /// </summary>
    public string LimitWeaponIds = "";
    public string LimitPropIds = "";
    public string LimitUpgradeIds = "";
    public UpgradeData[] AllUpgrade = Array.Empty<UpgradeData>();
    public WeaponUpgradeData[] AllWeaponUpgrade = Array.Empty<WeaponUpgradeData>();
    public MinerConfig[] MinerConfigs = Array.Empty<MinerConfig>();
    public HomeConfig[] HomeConfigs = Array.Empty<HomeConfig>();

    /// <summary>
    /// Weapons are searched before equipment, so a weapon wins if both hold the same number.
    /// Returns null when neither does.
    /// </summary>
    public EquipCard? GetEquipCard(int CardNumber)
    {
        foreach (var w in AllWeapon) if (w.CardNumber == CardNumber) return w;
        foreach (var e in AllEquips) if (e.CardNumber == CardNumber) return e;
        return null;
    }

    /// <summary>
    /// An index outside the array takes the first colour: with three colours, index 3 or -1 gives
    /// entry 0. Without colours the result is white.
    /// </summary>
    public Color GetLevelTextColor(int index, float alpha)
    {
        if (LevelTextColors.Length == 0) return Color.White.WithAlpha(alpha);
        var c = index >= 0 && index < LevelTextColors.Length ? LevelTextColors[index] : LevelTextColors[0];
        return c.WithAlpha(alpha);
    }

    /// <summary>The extra spawn groups of an endless wave.</summary>
    public List<WaveGroupData> GetAdditionalGroups(int nb_additional_groups, int wave_duration)
    {
        var result = new List<WaveGroupData>();
        // One group is made for about every five requested, so 10 requested give 2. A count of
        // zero or an empty source list returns here, before a random pick from an empty list could
        // be tried.
        int count = ExtensionsStatic.FloatToInt(nb_additional_groups / 5f);
        if (count <= 0 || EndlessGroups.Count == 0 || EndlessUnitGroups.Count == 0 || EndlessEnemy.Count == 0) return result;
        for (int i = 0; i < count; i++)
        {
            // Clone gives the group its own unit list, so the changes below do not reach the
            // shared row in EndlessGroups. Units already listed in that row stay in the copy.
            var group = ExtensionsStatic.GetRandomElementList(EndlessGroups).Clone();
            // The step between groups divides by the requested number, not by count. With 10
            // requested and a duration of 60 the step is 50 / 10 = 5, so the two groups get
            // timings 1 and 6.
            group.spawn_timing = (int)((wave_duration - 10) / (float)nb_additional_groups * i + 1);
            group.spawn_edge_of_map = RandomSource.Value > 0.5f;
            group.area = RandomSource.Value > 0.5f ? -1 : RandomSource.Range(200, 300);
            group.repeating_interval = RandomSource.Range(6, 8);
            // The unit entry is copied too, because its numbers and UnitData are overwritten and
            // the row in EndlessUnitGroups must stay unchanged. For a count of 2 the unit range
            // becomes 3 to 5.
            var unit = ExtensionsStatic.GetRandomElementList(EndlessUnitGroups).Copy();
            unit.min_number = count + 1;
            unit.max_number = 2 * count + 1;
            unit.UnitData = ExtensionsStatic.GetRandomElementList(EndlessEnemy);
            group.wave_units_data.Add(unit);
            result.Add(group);
        }
        return result;
    }

    /// <summary>False only in a Live match for a card number listed in the limit text of its kind (0 weapons, 1 items, 2 upgrades).</summary>
    public bool CheckPropCanUse(int Type, int CardNumber)
    {
        if (ServerGameConfig.ins.mGameMode != GameMode.Live) return true;
        string limits = Type switch { 0 => LimitWeaponIds, 1 => LimitPropIds, 2 => LimitUpgradeIds, _ => "" };
        if (Type < 0 || Type > 2 || string.IsNullOrEmpty(limits)) return true;
        // Spaces around a number are accepted, and a piece that is not a number is skipped.
        // Comparing whole numbers keeps a listed 20005 from also blocking card 2000.
        foreach (var piece in limits.Split(','))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n == CardNumber) return false;
        return true;
    }

    /// <summary>
    /// Type has the same meaning as in CheckPropCanUse; another value gives an empty list. Rows of
    /// different levels can share a name, which is why GetWeaponCard also asks for the level.
    /// </summary>
    public List<CardBase> GetCardsFromItemName(int Type, string Name)
    {
        var result = new List<CardBase>();
        IEnumerable<CardBase> source = Type switch
        {
            0 => AllWeapon, 1 => AllProp, 2 => AllLevelUpCards, _ => Array.Empty<CardBase>(),
        };
        foreach (var c in source) if (c.ItemName == Name) result.Add(c);
        return result;
    }

    public WeaponCard? GetWeaponCard(string Name, int Level)
    {
        foreach (var w in AllWeapon) if (w.ItemName == Name && w.Level == Level) return w;
        return null;
    }

    /// <summary>
    /// With unlocked true, locked weapons are left out; with false, both kinds are returned. Money
    /// weapons are dropped either way, so the helpers built on this method do not find them.
    /// </summary>
    public List<WeaponCard> GetWeaponCards(int Level, bool unlocked)
    {
        var result = new List<WeaponCard>();
        foreach (var w in AllWeapon)
            if (w.Level == Level && w.WeaponType != WeaponType.Money && (!unlocked || !w.IsLock)) result.Add(w);
        return result;
    }

    /// <summary>
    /// Looks at level 1 rows only, as do GetEquipedWeapons and GetWeaponCardByName, so higher level
    /// rows of a weapon are not returned.
    /// </summary>
    public List<WeaponCard> GetWeaponCardsByRarity(int rarity, bool unlocked)
        => GetWeaponCards(1, unlocked).FindAll(w => w.Rarity == rarity);

    public WeaponCard? GetRandomWeaponCardByRarity(int rarity, bool unlocked)
    {
        var list = GetWeaponCardsByRarity(rarity, unlocked);
        return list.Count == 0 ? null : ExtensionsStatic.GetRandomElementList(list);
    }

    public List<WeaponCard> GetEquipedWeapons() => GetWeaponCards(1, false).FindAll(w => w.IsEquiped);

    public WeaponCard? GetWeaponCardByName(string name) => GetWeaponCards(1, false).Find(w => w.ItemName == name);

    /// <summary>
    /// Takes the first row of the type in AllWeapon, whatever its level or lock state.
    /// ItemService.GetPool reads IsEquiped and LevelUp from that row, so the order of the weapon
    /// rows affects which items are offered.
    /// </summary>
    public WeaponCard? GetWeaponCardByType(WeaponType type)
    {
        foreach (var w in AllWeapon) if (w.WeaponType == type) return w;
        return null;
    }

    /// <summary>
    /// Walks down from the last difficulty to the highest unlocked one: for locked, open, open,
    /// locked it returns 2. An empty or fully locked array gives 0.
    /// </summary>
    public int GetMaxPassLevel()
    {
        for (int i = AllDifficulty.Length - 1; i >= 0; i--)
            if (!AllDifficulty[i].IsLock) return i;
        return 0;
    }

    /// <summary>The items holding a level-up effect for a weapon type, by card number.</summary>
    public List<PropCard> GetPropCards(WeaponType type)
    {
        var result = new List<PropCard>();
        // The break after a match lists an item once even when several of its effects fit the
        // type.
        foreach (var p in AllProp)
            foreach (var e in p.Effects)
                if (e is LevelUpEffect l && l.WeaponType == type) { result.Add(p); break; }
        result.Sort((a, b) => a.CardNumber.CompareTo(b.CardNumber));
        return result;
    }

    /// <summary>
    /// LastIndexOf gives -1 for a number that is not listed, and Max turns that into position 0.
    /// </summary>
    private static int TowerPosition(int CardNumber) => Math.Max(0, Array.LastIndexOf(WeaponsList, CardNumber));

    /// <summary>
    /// TypeId 1 reads the saved levels, 2 those of the current run, 0 their sum; another value
    /// gives four zeros. Card 20044 is at position 2, so it reads slots 8 to 11.
    /// </summary>
    public int[] GetWeaponLevels(int CardNumber, int TypeId)
    {
        var result = new int[4];
        if (TypeId < 0 || TypeId > 2) return result;
        int p = TowerPosition(CardNumber);
        var saved = SaveManager.Instance?.state?.WeaponLevels;
        var run = RunData.ins?.WeaponLevels;
        for (int i = 0; i < 4; i++)
        {
            int at = 4 * p + i;
            // A missing save or run, or an array too short for the slot, counts as level 0 instead
            // of throwing.
            int s = saved != null && at < saved.Length ? saved[at] : 0;
            int r = run != null && at < run.Length ? run[at] : 0;
            result[i] = TypeId == 1 ? s : TypeId == 2 ? r : s + r;
        }
        return result;
    }

    /// <summary>
    /// The enum's numeric value is the slot in the level arrays, so renumbering MinerProp or
    /// HomeProp would make stored levels count for other upgrades.
    /// </summary>
    public int GetMinerLevel(MinerProp prop, int TypeId) => Level(SaveManager.Instance?.state?.MinerLevels, RunData.ins?.MinerLevels, (int)prop, TypeId);

    public int GetHomeLevel(HomeProp prop, int TypeId) => Level(SaveManager.Instance?.state?.HomeLevels, RunData.ins?.HomeLevels, (int)prop, TypeId);

    /// <summary>
    /// TypeId works as in GetWeaponLevels: with 2 saved and 1 from the run, TypeId 0 gives 3.
    /// </summary>
    private static int Level(int[]? saved, int[]? run, int index, int TypeId)
    {
        int s = saved != null && index < saved.Length ? saved[index] : 0;
        int r = run != null && index < run.Length ? run[index] : 0;
        return TypeId switch { 1 => s, 2 => r, 0 => s + r, _ => 0 };
    }

    public List<CharacterCard> GetLockRoles()
    {
        var result = new List<CharacterCard>();
        foreach (var c in AllCharacter) if (c.IsLock) result.Add(c);
        return result;
    }

    /// <summary>
    /// Monsters without Settings are skipped; for the others only the cached template reference is
    /// dropped, and the stats stay.
    /// </summary>
    public void ClearCache()
    {
        for (int i = AllProp.Length - 1; i >= 0; i--) AllProp[i].ClearCache();
        for (int i = AllWeapon.Length - 1; i >= 0; i--) AllWeapon[i].ClearCache();
        for (int i = AllMonsters.Length - 1; i >= 0; i--) AllMonsters[i].Settings?.UnloadTemplate();
    }

    // ---- authoring steps, done when the database is loaded ----

    internal List<Effect>? EffectsOf(EffectOwnerType owner) => owner switch
    {
        EffectOwnerType.CHARACTER => CharacterEffects,
        EffectOwnerType.WEAPON => WeaponEffects,
        EffectOwnerType.PROP => PropEffects,
        EffectOwnerType.UPGRADE => UpgradeEffects,
        EffectOwnerType.LEVELUP => LevelUpEffects,
        _ => null,
    };

    /// <summary>Drops empty entries and entries of another owner type from the five effect registries.</summary>
    internal void PruneEffectRegistries()
    {
        // Relies on the owner types from CHARACTER to LEVELUP being consecutive, each with a list
        // in EffectsOf. A type added between them without a list would fail at list.Count.
        for (var owner = EffectOwnerType.CHARACTER; owner <= EffectOwnerType.LEVELUP; owner++)
        {
            var list = EffectsOf(owner)!;
            // Runs from the end so that RemoveAt shifts only entries already checked.
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i] == null || list[i].EffectOwnerType != owner) list.RemoveAt(i);
        }
    }

    /// <summary>
    /// Numbers the cards and monsters by their position: a card's <see cref="CardBase.ID"/> is its index in its
    /// array, and a difficulty's level follows its index. Equipment pieces are not numbered.
    /// </summary>
    public void NumberIds()
    {
        Number(AllCharacter);
        Number(AllWeapon);
        Number(AllProp);
        Number(AllLevelUpCards);
        for (int i = 0; i < AllMonsters.Length; i++) AllMonsters[i].ID = i;
        for (int i = 0; i < AllDifficulty.Length; i++)
        {
            var d = AllDifficulty[i];
            // A row whose ID already equals its index is skipped whole, keeping its level and item
            // type as they are.
            if (d.ID == i) continue;
            d.DifficultyLevel = i;
            d.ID = i;
            d.ItemType = GameText.CardTypeName[CardType.Difficulty];
        }
    }

    private static void Number(CardBase[] cards)
    {
        for (int i = 0; i < cards.Length; i++)
        {
            // Numbering ends at the first empty entry, and cards behind it keep the ID they had.
            // For card, card, null, card the first two get 0 and 1 and the last is not touched.
            if (cards[i] == null) break;
            cards[i].ID = i;
        }
    }
}
