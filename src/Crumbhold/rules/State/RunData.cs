/*
 * Keeps one participant's run numbers in a dictionary from string keys to boxed ints, lists and
 * small records, and answers stat reads from it. A full stat is the stored integer times its
 * percentage gain, plus the temporary and the linked part, which TempStats and LinkedStats keep
 * beside the dictionary. The dictionary is null until InitEffect runs, so Reset calls that before
 * it adds cards. AddState and RemoveState write a value and then raise the stat event, while
 * UpdateEffectValue and GetOutGameValueBoost write silently. The static fields hold run-wide
 * values, so a change made through one participant is seen by the others.
 */
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The run state of one match participant: the effect dictionary every card writes into and every part
/// of the run reads stats from, the currencies and growth, the build, and the between-wave screens' state.
/// A few run-wide values are static and shared by every participant.
/// </summary>
public partial class RunData
{
    /// <summary>
    /// A struct is copied when it is read out of a list, so changing an entry of UniqueEffects or
    /// AdditionalWeaponEffects means storing the changed copy back at its index.
    /// </summary>
    public struct EffectsStruct
    {
        public string Key;
        public int Value;

        public EffectsStruct(string key, int value) { Key = key; Value = value; }
    }

    // ---- run-wide ----
    public static int NumberofWaves = 20;
    public static int GameWave;
    public static int RebirthNumber;
    public static int RebirthADCount;
    public static int ShopBuyAssetCount;
    public static int ShopBuyAssetADCount;
    public static bool ShopEffectsChecked;
    public static bool IsEndLessRun;
    public static bool IsMixRun;
    public static DifficultyCard? Difficulty;
    public static int ShareReviveCount;
    public static bool ResumedFromState;
    public static bool IsShowBox;
    public static int IsGameWin;

    /// <summary>The local participant's run state.</summary>
    public static RunData ins => PlayerManager.ins.GetMyPlayer()!.RunData;

    // ---- per participant, in declaration order ----
    public Dictionary<string, object> Effects = null!;
    public List<ElitesSpawn> ElitesSpawn = new();
    public CharacterCard? CurrentCharacter;
    public CharacterCard? CurrentOtherCharacter;
    public EquipData? EquipWeapon;
    public WeaponCard? StartingWeapon;
    public int BonusGold;
    public int Gold;
    public int CurrentLevel;
    public float CurrentXp;
    public int DiamondNumber;
    public List<WeaponCard> Weapons = new();
    public List<UIDragItem> DragWeapons = new();
    public Dictionary<int, ShopItem> LockedShopItems = new();
    public List<CardBase> Items = new();
    public List<EquipData> Equips = new();
    public List<CardBase> LevelUpItems = new();
    public List<AppearanceData> AppearanceData = new();
    public List<EffectsStruct> UniqueEffects = new();
    public List<EffectsStruct> AdditionalWeaponEffects = new();
    public List<Effect> ActiveSetEffects = new();
    public List<EquipData> BagEquips = new();
    /// <summary>
    /// Cached result of GetXPNeeded for CurrentLevel + 1. Setting CurrentLevel does not refresh it,
    /// so code that changes the level has to recompute it as Reset does.
    /// </summary>
    private int nextlevelxp;
    private readonly UserInfo Info;
    private GameSave? m_GameSave;
    public TempStats mTempStats;
    public LinkedStats mLinkedStats;
    public float Wood;
    public float GameGold;
    /// <summary>
    /// The three level arrays have fixed sizes of 6, 48 and 6. Reset swaps in new arrays instead of
    /// zeroing these, so a reference taken before a reset goes on showing the old run's levels.
    /// </summary>
    private int[] m_HomeLevels = new int[6];
    private int[] m_WeaponLevels = new int[48];
    private int[] m_MinerLevels = new int[6];
    public int KillEnemy;
    public int UseSkillTimes;
    public int GameFailUseSkillTimes;
    public int AddWaveGameGold;
    public List<SaveDragItem> BagItems = new();
    public List<int> BagUnLocks = new();
    /// <summary>The card numbers of the backpack's shop row as the snapshot held them.</summary>
    public List<int> ShopItemNumbers = new();
    public int FreeRefreshTime = 1;
    private int m_CurBagIndex = -1;
    private bool m_CurBagAD;

    public int[] HomeLevels { get => m_HomeLevels; set => m_HomeLevels = value; }
    public int[] WeaponLevels { get => m_WeaponLevels; set => m_WeaponLevels = value; }
    public int[] MinerLevels { get => m_MinerLevels; set => m_MinerLevels = value; }
    public int CurBagIndex { get => m_CurBagIndex; set => m_CurBagIndex = value; }
    public bool CurBagAD { get => m_CurBagAD; set => m_CurBagAD = value; }

    /// <summary>
    /// Both stat helpers receive this object while Effects is still null. TempStats just stores the
    /// reference and zeroes its own keys, but stat reads and writes have to wait for InitEffect or
    /// Reset.
    /// </summary>
    public RunData(UserInfo Info)
    {
        this.Info = Info;
        mTempStats = new TempStats(this);
        mLinkedStats = new LinkedStats(this);
    }

    /// <summary>The participant that owns this run state.</summary>
    public UserInfo Owner => Info;

    /// <summary>Whether this run state is the local player's (events and screen updates happen only then).</summary>
    public bool IsLocal => Info != null && Info.HasControl;

    /// <summary>The snapshot record this run fills.</summary>
    public GameSave? GameSave => m_GameSave;

    /// <summary>
    /// Returns the cached threshold, whereas GetNextLevelXPNeeded works it out from CurrentLevel at
    /// the moment of the call.
    /// </summary>
    public int NextLevelXp => nextlevelxp;

    /// <summary>
    /// Null when there is no owner or the owner has no controller yet, so callers must check the
    /// result.
    /// </summary>
    public PlayerController? GetPlayer() => Info?.PlayerController;

    // ---- the effect dictionary ----

    /// <summary>The integer entries of a new dictionary, in order, with their initial values.</summary>
    public static readonly (string Key, int Value)[] InitialIntegers =
    {
        ("stat_max_hp", 10), ("stat_armor", 0), ("stat_crit_chance", 0), ("stat_luck", 0), ("stat_attack_speed", 0),
        ("stat_elemental_damage", 0), ("stat_hp_regeneration", 0), ("stat_lifesteal", 0), ("stat_melee_damage", 0),
        ("stat_percent_damage", 0), ("stat_dodge", 0), ("stat_engineering", 0), ("stat_range", 0), ("stat_ranged_damage", 0),
        ("stat_speed", 0), ("stat_harvesting", 0), ("stat_def", 0), ("stat_heal", 0), ("stat_silver", 0), ("stat_get_silver", 0),
        ("gain_stat_max_hp", 0), ("gain_stat_armor", 0), ("gain_stat_crit_chance", 0), ("gain_stat_luck", 0),
        ("gain_stat_attack_speed", 0), ("gain_stat_elemental_damage", 0), ("gain_stat_hp_regeneration", 0),
        ("gain_stat_lifesteal", 0), ("gain_stat_melee_damage", 0), ("gain_stat_percent_damage", 0), ("gain_stat_dodge", 0),
        ("gain_stat_engineering", 0), ("gain_stat_range", 0), ("gain_stat_ranged_damage", 0), ("gain_stat_speed", 0),
        ("gain_stat_harvesting", 0), ("gain_stat_def", 0),
        ("weapon_slot", 6), ("xp_gain", 0), ("items_price", 0), ("number_of_enemies", 0), ("no_melee_weapons", 0),
        ("no_ranged_weapons", 0), ("consumable_heal", 0), ("burning_cooldown_reduction", 0), ("burning_spread", 0),
        ("piercing", 0), ("piercing_damage", 0), ("hp_start_wave", 100), ("hp_start_next_wave", 100), ("no_min_range", 0),
        ("pacifist", 0), ("pickup_range", 0), ("chance_double_gold", 0), ("bounce", 0), ("bounce_damage", 0),
        ("heal_when_pickup_gold", 0), ("enemy_health", 0), ("enemy_damage", 0), ("enemy_speed", 0),
        ("gain_pct_gold_start_wave", 0), ("item_box_gold", 0), ("knockback", 0), ("torture", 0), ("recycling_gains", 0),
        ("one_shot_trees", 0), ("hp_cap", 999999), ("lose_hp_per_second", 0), ("cant_stop_moving", 0), ("map_size", 0),
        ("max_ranged_weapons", 999), ("max_melee_weapons", 999), ("gambler", 0), ("dodge_cap", 60), ("group_structures", 0),
        ("double_hp_regen", 0), ("can_attack_while_moving", 1), ("trees", 0), ("trees_start_wave", 0),
        ("min_weapon_tier", 0), ("max_weapon_tier", 99), ("hp_shop", 0), ("gold_drops", 100), ("harvesting_growth", 5),
        ("free_rerolls", 0), ("instant_gold_attracting", 0), ("leave_burning", 0), ("inflation", 0), ("boss_strength", 0),
        ("double_boss", 0), ("diff_gold_drops", 0), ("explosion_size", 0), ("explosion_damage", 0),
        ("gain_explosion_damage", 0), ("gain_piercing_damage", 0), ("gain_bounce_damage", 0), ("neutral_gold_drops", 0),
        ("enemy_gold_drops", 0), ("wandering_bots", 0), ("hit_protection", 0), ("weapons_price", 0),
        ("minimum_weapons_in_shop", 0), ("destroy_weapons", 0), ("damage_against_bosses", 0), ("extra_enemies_next_wave", 0),
        ("giant_crit_damage", 0), ("double_hp_regen_below_half_health", 0), ("heal_on_crit_kill", 0), ("wood_to_gold", 0),
        ("add_wood", 0), ("add_wave_gold", 0), ("refresh_shop_price", 0), ("refresh_shop_num", 0), ("reward_money", 0),
    };

    /// <summary>Replaces the effect dictionary with a new one holding the 146 initial keys.</summary>
    public void InitEffect()
    {
        // Room for 160 entries lets the 146 initial keys go in without the table growing, with
        // some left for keys that cards add later.
        var d = new Dictionary<string, object>(160);
        // The values are boxed as int, and the type matters: GetStatGain accepts a gain only if it
        // unboxes as int, so storing a float under such a key would make the gain fall back to 1.
        foreach (var (key, value) in InitialIntegers) d[key] = value;
        // The type stored under a key is a contract with its readers, which ask GetEffect for that
        // same type; "weapon_class_bonus", for example, is read as a list of ClassBonusEffect. The
        // containers are created anew on each call, so participants and successive runs do not
        // share lists.
        d["gold_on_crit_kill"] = new List<StatEffect>();
        d["remove_speed"] = new int[2];
        d["explode_on_hit"] = new List<ItemExplodingEffect>();
        d["explode_on_death"] = new List<ItemExplodingEffect>();
        d["stat_links"] = new List<GainStatForEveryStatEffect>();
        d["burn_chance"] = new BurningData();
        d["temp_stats_on_hit"] = new List<StatEffect>();
        d["dmg_when_pickup_gold_from_luck"] = new List<ChanceStatDamageEffect>();
        d["dmg_when_death_from_luck"] = new List<ChanceStatDamageEffect>();
        d["projectiles_on_death"] = new List<ProjectileEffect>();
        d["weapon_class_bonus"] = new List<ClassBonusEffect>();
        d["alien_eyes"] = new List<ProjectileEffect>();
        d["stats_end_of_wave"] = new List<StatEffect>();
        d["convert_stats_end_of_wave"] = new List<ConvertStatEffect>();
        d["unique_weapon_effects"] = new List<StatEffect>();
        d["additional_weapon_effects"] = new List<StatEffect>();
        d["starting_item"] = new List<CardBase>();
        d["temp_stats_while_not_moving"] = new List<StatEffect>();
        d["temp_stats_while_moving"] = new List<StatEffect>();
        d["structures"] = new List<StructureEffect>();
        d["temp_stats_stacking"] = new List<StatEffect>();
        d["convert_stats_half_wave"] = new List<ConvertStatEffect>();
        d["consumable_stats_while_max"] = new List<StatEffect>();
        d["explode_on_consumable"] = new List<ItemExplodingEffect>();
        d["dmg_when_heal"] = new List<ChanceStatDamageEffect>();
        d["heal_on_dodge"] = new List<ChanceStatDamageEffect>();
        d["dmg_on_dodge"] = new List<ChanceStatDamageEffect>();
        d["structures_cooldown_reduction"] = new List<Effect>();
        d["upgrade_random_weapon"] = new List<Effect>();
        d["stats_next_wave"] = new List<Effect>();
        d["levelup_effect"] = new List<LevelUpEffect>();
        d["weapon_effect"] = new List<WeaponEffect>();
        // Assigned last, so Effects does not point at a half-filled dictionary. The previous one
        // is dropped whole, and code that kept a reference to it or to one of its lists no longer
        // sees the run's values.
        Effects = d;
    }

    /// <summary>Sets the entry under a key, adding it when missing; raises nothing.</summary>
    public void UpdateEffectValue(string key, object value) => Effects[key] = value;

    private int IntEntry(string key) => ExtensionsStatic.GetEffect<int>(Effects, key);

    // Stat gains come during play (a weapon's every-so-many-kills gain): the boxes of the usual values are made once.
    private const int BOXED_MIN = -256, BOXED_MAX = 4096;
    /// <summary>
    /// Holds 4096 + 256 + 1 = 4353 slots, where slot 0 stands for -256 and slot 256 for zero.
    /// Sharing one box between keys and participants works because a new value replaces the
    /// reference in the dictionary and leaves the box as it was.
    /// </summary>
    private static readonly object?[] s_Boxed = new object?[BOXED_MAX - BOXED_MIN + 1];

    private static object Boxed(int value)
    {
        // Values outside the cached range get a fresh box on each call: 5000 allocates, while 30
        // comes from slot 286 and allocates on its first use alone.
        if (value < BOXED_MIN || value > BOXED_MAX) return value;
        return s_Boxed[value - BOXED_MIN] ??= value;
    }

    /// <summary>
    /// The event is raised after the write, so a listener that reads the stat sees the new total;
    /// the value it receives is the change, not that total. A zero change returns early and raises
    /// nothing. A negative value lowers the stat and reaches listeners as a negative gain, with
    /// IsRemovingState left untouched.
    /// </summary>
    public void AddState(string stat_name, int value)
    {
        if (value == 0) return;
        Effects[stat_name] = Boxed(IntEntry(stat_name) + value);
        EventHelper.DispatchOnStatUpdated(this, stat_name, value);
    }

    /// <summary>
    /// Takes the amount to subtract as a positive number: removing 3 from 10 stores 7 and sends 3.
    /// Unlike AddState it has no early exit for zero, so the event is raised then too.
    /// </summary>
    public void RemoveState(string stat_name, int value)
    {
        Effects[stat_name] = Boxed(IntEntry(stat_name) - value);
        // the event carries the amount removed, not its negative: listeners that show gains tell it apart by this
        bool outer = IsRemovingState;
        // A listener may itself remove a stat, which runs this method again inside the event.
        // Restoring the earlier value instead of writing false keeps the flag set for the rest of
        // the outer event, and the finally block does so even when a listener throws.
        IsRemovingState = true;
        try { EventHelper.DispatchOnStatUpdated(this, stat_name, value); }
        finally { IsRemovingState = outer; }
    }

    /// <summary>Set while <see cref="RemoveState"/> raises the stat-updated event.</summary>
    public static bool IsRemovingState { get; private set; }

    // Stat reads run every frame: the "gain_" keys are built once per stat, not per read.
    private static readonly Dictionary<string, string> s_GainKeys = new();

    /// <summary>
    /// The cache is shared by all participants and grows by one string per distinct stat name, so
    /// it needs no clearing between runs.
    /// </summary>
    private static string GainKey(string stat_name)
    {
        if (!s_GainKeys.TryGetValue(stat_name, out var key)) s_GainKeys[stat_name] = key = "gain_" + stat_name;
        return key;
    }

    /// <summary>
    /// Gains are percentages around 1: a stored gain of 25 gives 1.25 and -10 gives 0.9. A stat
    /// without a "gain_" entry, such as "knockback", yields 1 and is left unscaled.
    /// </summary>
    public float GetStatGain(string stat_name)
    {
        if (Effects != null && Effects.TryGetValue(GainKey(stat_name), out var gain) && gain is int g) return 1 + g * 0.01f;
        return 1;
    }

    /// <summary>
    /// The permanent part of a stat: a stored 20 with a gain of 25 reads as 25. Temporary and
    /// linked stats are left out here.
    /// </summary>
    public float GetStat(string stat_name) => IntEntry(stat_name) * GetStatGain(stat_name);

    /// <summary>
    /// The same gain has already been applied to the temporary part, and its result cut to an int.
    /// With a gain of 25, a stored 20 and a temporary 5 give 25 + 6, since 6.25 loses its fraction.
    /// </summary>
    public float GetAllStat(string stat_name) => GetStat(stat_name) + mTempStats.GetStat(stat_name) + mLinkedStats.GetStat(stat_name);

    /// <summary>
    /// Entries with the same key add up, so two effects of 5 give 10. No match gives 0.
    /// </summary>
    public int GetWeaponEffectStat(string key)
    {
        int sum = 0;
        var list = ExtensionsStatic.GetEffect<List<WeaponEffect>>(Effects, "weapon_effect");
        if (list == null) return 0;
        for (int i = 0; i < list.Count; i++) if (list[i].Key == key) sum += list[i].value;
        return sum;
    }

    /// <summary>The level-up bonuses for a weapon card's type under a key (no neighbour bonus).</summary>
    public int GetLevelUpEffectStat(WeaponCard? card, string key)
    {
        // Without a card there is no weapon type to match, so the sum is 0. Otherwise an entry
        // counts only if both its weapon type and its key match, and matching entries add up.
        if (card == null) return 0;
        int sum = 0;
        var list = ExtensionsStatic.GetEffect<List<LevelUpEffect>>(Effects, "levelup_effect");
        if (list == null) return 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].WeaponType == card.WeaponType && list[i].Key == key) sum += list[i].value;
        return sum;
    }

    /// <summary>Damage dealt by stat-based effects: the amount raised by the percent-damage stat, at least 1.</summary>
    public int GetDmg(float value) => (int)MathF.Max(1, (1 + GetAllStat("stat_percent_damage") * 0.01f) * value);

    /// <summary>
    /// The argument is the level to be reached, not the current one, which is why callers pass
    /// CurrentLevel + 1: the first level-up needs 16, the next 25, then 36.
    /// </summary>
    public static int GetXPNeeded(int level) => (level + 3) * (level + 3);

    public int GetNextLevelXPNeeded() => GetXPNeeded(CurrentLevel + 1);

    // ---- reset ----

    public void Reset(bool restart)
    {
        // Must precede the card additions and the battle-pass boosts further down, since a new
        // dictionary discards whatever was stored in the old one.
        InitEffect();
        // These lists are emptied in place, so code holding a reference to one sees it empty,
        // unlike the dictionary and the level arrays, which are replaced.
        Weapons.Clear();
        LockedShopItems.Clear();
        AppearanceData.Clear();
        UniqueEffects.Clear();
        AdditionalWeaponEffects.Clear();
        ActiveSetEffects.Clear();
        Items.Clear();
        Equips.Clear();
        LevelUpItems.Clear();
        BagEquips.Clear();

        CurrentLevel = 0;
        CurrentXp = 0;
        DiamondNumber = 0;
        BonusGold = 0;
        // Set before the cards are added, so gold that a card gives or takes changes the starting
        // 30 and is not overwritten afterwards.
        Gold = 30;
        // This counter and the flag after it are static, so resetting one participant clears them
        // for the whole run.
        ShareReviveCount = 0;
        ResumedFromState = false;
        Wood = 0;
        GameGold = 0;
        HomeLevels = new int[6];
        WeaponLevels = new int[48];
        MinerLevels = new int[6];
        KillEnemy = 0;
        UseSkillTimes = 0;
        GameFailUseSkillTimes = 0;
        AddWaveGameGold = 0;
        BagUnLocks.Clear();
        CurBagAD = false;
        FreeRefreshTime = 1;
        CurBagIndex = -1;

        if (restart)
        {
            if (IsMixRun)
            {
                // A mixed run takes its extra item first, then both characters. The item is looked
                // up by card number, and if the database lacks it the run still starts, with an
                // error in the log.
                PropCard? mix = null;
                var all = GameData.Instance?.AllProp;
                if (all != null) foreach (var p in all) if (p.CardNumber == PropCard.MIX_ITEM_NUMBER) { mix = p; break; }
                if (mix != null) AddItem(mix);
                else Log.Error("mixed run without item " + PropCard.MIX_ITEM_NUMBER + " in the card database");
            }
            if (CurrentCharacter != null) AddItem(CurrentCharacter);
            if (IsMixRun && CurrentOtherCharacter != null) AddItem(CurrentOtherCharacter);
            if (StartingWeapon != null) AddWeapon(StartingWeapon, false);
            AddStartingItem();
            SetDifficulty(Difficulty);
        }
        else
        {
            // Dropping the picks means that a later Reset(true) adds just what has been chosen
            // since.
            StartingWeapon = null;
            CurrentCharacter = null;
            CurrentOtherCharacter = null;
            // The mode is shared by the whole run, so the reset of another participant must leave
            // it alone.
            if (IsLocal) IsEndLessRun = false;
        }

        // Worked out after the cards are in, from CurrentLevel as it stands then; at level 0 this
        // gives 16.
        nextlevelxp = GetXPNeeded(CurrentLevel + 1);
        if (Difficulty != null) InitElitesSpawn(10, 0.4f);
        ShopEffectsChecked = false;
        // The temporary stats are zeroed after the cards are added, so whatever was raised while
        // adding them does not carry into the run. TempStats clears without raising events.
        mTempStats.Reset();
        mLinkedStats.Reset();

        if (IsLocal)
        {
            // The boosts are added on top of what the cards wrote. This has to happen once per new
            // dictionary, because a second call would add them again.
            GetOutGameValueBoost();
            RebirthADCount = 0;
            ShopBuyAssetADCount = 0;
            RebirthNumber = ClientStaticConfig.Instance.RebirthCount;
            OnLocalReset();
            // A fresh record keeps values of the previous run out of the new snapshot. Other
            // participants' records are not touched by a reset.
            m_GameSave = new GameSave();
        }
    }

    /// <summary>Further steps of a reset of the local player's run (the item draws rebuild their pools here).</summary>
    partial void OnLocalReset();

    /// <summary>Adds the profile's battle-pass boosts to the dictionary (Single mode only).</summary>
    public void GetOutGameValueBoost()
    {
        // Outside Single mode the stats stay free of profile boosts, and a profile that is not
        // loaded counts as having none.
        if (ServerGameConfig.ins.mGameMode != GameMode.Single) return;
        var boosts = SaveManager.Instance?.state?.passDataValues;
        if (boosts == null) return;
        for (int i = boosts.Count - 1; i >= 0; i--)
        {
            var b = boosts[i];
            // Written straight into the dictionary, so no stat event is raised and listeners must
            // read the result themselves. Several boosts with the same key add up.
            Effects[b.Key] = IntEntry(b.Key) + b.Value;
        }
    }

    /// <summary>Zeroes the counters of the capped stat effects; the counters live on the shared effect assets.</summary>
    public void ResetCache()
    {
        // Works through the effects in the current dictionary. Right after InitEffect this list is
        // empty, so counters on effects from earlier cards can be reached only while the old
        // dictionary is still in place.
        var list = ExtensionsStatic.GetEffect<List<StatEffect>>(Effects, "consumable_stats_while_max");
        if (list == null) return;
        foreach (var e in list) if (e is StatWithMaxEffect capped) capped.CurValue = 0;
    }
}
