using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public enum ShapeType
{
    None = 0, One = 1, TwoV = 2, TwoH = 3, ThreeV = 4, ThreeH = 5, LShaped = 6, TShaped = 7, TwoTwo = 8,
    LShapedR = 9, LShapedS = 10, GunShaped = 11, LGunShaped = 12, LShapedRS = 13,
}

public enum WeaponType
{
    Glove = 0, Dagger = 1, Sword = 2, Hammer = 3, Spear = 4, Darts = 5, Boomerang = 6, Axe = 7, Shield = 8,
    Money = 9, Heal = 10, Explosive = 11, Pistol = 12, FrozenGun = 13, Crossbow = 14, MachineGun = 15,
    FlameThrower = 16, Rocket = 17, Damascus = 18, BowArrow = 19, Grenade = 20,
}

public enum WeaponAttackType { Melee = 0, Range = 1, Defense = 2 }

public enum AttackType { SHOOT = 0, THRUST = 1, SWEEP = 2 }

public enum EquipType { Weapon = 0, Head = 1, Body = 2, Legs = 3, Ring = 4, Arm = 5 }

/// <summary>A cosmetic layer an item or character adds to the player's figure.</summary>
public class AppearanceData : DataAsset
{
    public int CardNumber;
    public string SpritePath = "";
    public string Position = "";
    public int DisplayPriority;
    public int Depth;
    public string Remarks = "";

    [AssetIgnore] private Sprite? m_Sprite;

    [AssetIgnore]
    public Sprite? Sprite
    {
        get
        {
            if (m_Sprite == null && !string.IsNullOrEmpty(SpritePath))
            {
                m_Sprite = Engine.Sprite.Load(SpritePath);
                if (m_Sprite == null) Log.Error("AppearanceData资源Load失败!!!，请检查路径：" + SpritePath);
            }
            return m_Sprite;
        }
        set => m_Sprite = value;
    }

    public void ClearCache() => m_Sprite = null;
}

/// <summary>An item.</summary>
public class PropCard : CardBase
{
    /// <summary>The item that a mixed run always holds, unlocked whatever its stored key says.</summary>
    public const int MIX_ITEM_NUMBER = 100170;

    public int PropLevel;
    public int BasePropPrice;
    public bool PropDefaultLock;
    public string AppearanceContent = "";
    public List<AppearanceData> AppearanceDatas = new();
    public int NumberLimit;
    public List<string> Tags = new();
    public string FrontCardNumber = "";

    [AssetIgnore] public override int Level { get => PropLevel; set => base.Level = value; }
    public override bool IsDefaultLock => PropDefaultLock;
    public override int CardPrice => BasePropPrice;

    [AssetIgnore]
    public override bool IsLock
    {
        get
        {
            if (CardNumber == MIX_ITEM_NUMBER && RunData.IsMixRun) return false;
            if (PropDefaultLock) return false;
            return StoredInt(LockKey, 0) == 0;
        }
        set => base.IsLock = value;
    }

    public override void EquipThis(RunData run, int EquipId)
    {
        base.EquipThis(run, -1);
        run.AddItemDisplayed(AppearanceDatas);
    }
}

/// <summary>An equipment piece.</summary>
public class EquipCard : CardBase
{
    public EquipType EquipType;
    public int EquipLevel;
    public float[] UpgradeValues = Array.Empty<float>();

    [AssetIgnore] public override int Level { get => EquipLevel; set => base.Level = value; }
    // level 0 is a piece without its upgrade steps; a level below it or past the tables is read into them
    [AssetIgnore] public override int LevelUp { get => StoredLevelUp(1, 0, MaxLevelUp); set => base.LevelUp = value; }

    /// <summary>
    /// The highest upgrade level a stored value is read as: as many as the card's level tables hold (a card
    /// without tables has no top: nothing is indexed with its level).
    /// </summary>
    [AssetIgnore] public virtual int MaxLevelUp => TopOf(Math.Max(UpgradeValues.Length, UpgradeDatas.Count));

    protected static int TopOf(int tableLength) => tableLength > 0 ? tableLength : int.MaxValue;
}

/// <summary>A weapon: an equipment card with its backpack shape and base stats.</summary>
public class WeaponCard : EquipCard
{
    public AttackType AttackType;
    public string InGameSpritePath = "";
    public int BaseWeaponPrice;
    public bool WeaponDefaultLock;
    public WeaponStats? Stats;
    public WeaponCard? HigherLevelCard;
    public List<string> RecommendWeapons = new();
    public List<string> RecommendProps = new();
    public List<string> RecommendLevelUps = new();
    public int[] UpgradePrices = Array.Empty<int>();
    public ShapeType ShapeType;
    public WeaponType WeaponType;
    public WeaponAttackType WeaponAttackType;
    public List<PropCard> LevelUpProps = new();
    public int Rarity;
    public int[] UpgradeDebris = Array.Empty<int>();

    /// <summary>A weapon's levels reach as far as its price, fragment or growth tables (the loadout's last level is their length).</summary>
    [AssetIgnore] public override int MaxLevelUp
        => TopOf(Math.Max(Math.Max(UpgradePrices.Length, UpgradeDebris.Length), Math.Max(UpgradeValues.Length, UpgradeDatas.Count)));
    public int UnLockCondition;

    public override bool IsDefaultLock => WeaponDefaultLock;
    public override int CardPrice => BaseWeaponPrice;

    [AssetIgnore]
    public override bool IsLock
    {
        get
        {
            if (WeaponDefaultLock || StoredInt(LockKey, 0) != 0) return false;
            var db = GameData.Instance;
            if (db == null) return false;
            return UnLockCondition > db.GetMaxPassLevel() - 1;
        }
        set => base.IsLock = value;
    }

    [AssetIgnore]
    public bool IsEquiped
    {
        get => Prefs.GetInt(ItemName + "_Equiped", 0) == 1;
        set => Prefs.SetInt(ItemName + "_Equiped", value ? 1 : 0);
    }

    public bool IsRangedWeapon => AttackType == AttackType.SHOOT;

    // Weapons never take an equipment record's level-up amounts through the card.
    public override void EquipThis(RunData run, int EquipId) => base.EquipThis(run, -1);
    public override void DiscardThis(RunData run, int EquipId) => base.DiscardThis(run, -1);

    /// <summary>The sum of the first <see cref="CardBase.LevelUp"/> upgrade values, rounded half to even.</summary>
    public int GetLevelUpProp()
    {
        float sum = 0;
        int n = Math.Min(LevelUp, UpgradeValues.Length);
        for (int i = 0; i < n; i++) sum += UpgradeValues[i];
        return ExtensionsStatic.FloatToInt(sum);
    }

    public int GetStat(string statName)
    {
        foreach (var e in Effects)
            if (e.Key == statName) return e.value + (statName == "stat_max_hp" ? GetLevelUpProp() : 0);
        return 0;
    }

    /// <summary>The extra max HP a weapon's "stat_max_hp" effect brings: its upgrade bonus plus the weapon max-HP gains.</summary>
    internal int MaxHpBonus(RunData run, Effect e)
    {
        int b = GetLevelUpProp();
        int g = run.GetWeaponEffectStat("gain_stat_max_hp") + run.GetLevelUpEffectStat(this, "gain_stat_max_hp");
        int f = ExtensionsStatic.FloatToInt((e.value + b) * g * 0.01f);
        return b + f;
    }

    /// <summary>The weapon's tooltip for the local player's run, with a preview of upgrade level <paramref name="UpLevel"/>.</summary>
    public string GetWeaponStatsText(int UpLevel, int EquipId)
    {
        var run = RunData.ins;
        var stats = GetEffectiveStats(run, UpLevel, EquipId);
        return stats.GetText(run, Stats ?? stats, CardNumber, UpLevel, EquipId);
    }

    /// <summary>
    /// The weapon's stats for a run at its stored upgrade level: what the run fires with and what its texts show.
    /// The stat rows of the pages read these too, so a row and the full description never disagree.
    /// </summary>
    public WeaponStats GetEffectiveStats(RunData run, int UpLevel = -1, int EquipId = -1)
        => IsRangedWeapon
            ? WeaponService.InitRangedStats(run, Stats as RangedWeaponStats, CardNumber, UpLevel, EquipId, CardTypes, Effects, false, null)
            : WeaponService.InitMeleeStats(run, Stats as MeleeWeaponStats, CardNumber, UpLevel, EquipId, CardTypes, Effects, false, null);

    [AssetIgnore] private Sprite? m_InGameSprite;

    [AssetIgnore]
    public Sprite? InGameSprite
    {
        get => m_InGameSprite ??= LoadSprite(InGameSpritePath);
        set => m_InGameSprite = value;
    }

    public override void ClearCache()
    {
        base.ClearCache();
        m_InGameSprite = null;
    }
}

/// <summary>A playable character.</summary>
public class CharacterCard : CardBase
{
    /// <summary>A character's levels go from 1 to 10.</summary>
    public const int MAX_LEVEL_UP = 10;
    public bool DefaultLockState;
    public string FirstWeaponContent = "";
    public WeaponCard[] FirstWeapons = Array.Empty<WeaponCard>();
    public string AppearanceContent = "";
    public List<AppearanceData> AppearanceDatas = new();
    public List<string> WantedTags = new();
    public List<int> MixLimit = new();
    public List<string> RecommendWeapons = new();

    [AssetIgnore] public string ProductID { get; set; } = "";

    /// <summary>A copy of the card with lists of its own (the effect assets are shared, as they are read-only): a
    /// computer player changes its copy without touching the card database.</summary>
    public CharacterCard Copy()
    {
        var copy = (CharacterCard)MemberwiseClone();
        copy.CardTypes = new List<CardType>(CardTypes);
        copy.Effects = new List<Effect>(Effects);
        copy.UpgradeDatas = new List<UpgradeData>(UpgradeDatas);
        copy.FirstWeapons = (WeaponCard[])FirstWeapons.Clone();
        copy.AppearanceDatas = new List<AppearanceData>(AppearanceDatas);
        copy.WantedTags = new List<string>(WantedTags);
        copy.MixLimit = new List<int>(MixLimit);
        copy.RecommendWeapons = new List<string>(RecommendWeapons);
        copy.CartState = CartState.Show;
        return copy;
    }

    [AssetIgnore] public override int Level { get => StoredInt(LevelKey, -1); set => base.Level = value; }
    [AssetIgnore] public override int LevelUp { get => StoredLevelUp(1, 1, MAX_LEVEL_UP); set => base.LevelUp = value; }
    [AssetIgnore] public override int EndLessLevel { get => StoredInt(EndLessKey, -1); set => base.EndLessLevel = value; }
    [AssetIgnore] public override int EndLessDiff { get => StoredInt(EndLessDiffKey, -1); set => base.EndLessDiff = value; }

    [AssetIgnore]
    public override bool IsLock
    {
        get
        {
            if (ClientStaticConfig.Instance.EnableLockRole || DefaultLockState) return false;
            return StoredInt(LockKey, 0) == 0;
        }
        set => base.IsLock = value;
    }

    public override void EquipThis(RunData run, int EquipId)
    {
        base.EquipThis(run, -1);
        run.AddItemDisplayed(AppearanceDatas);
    }

    public override void DiscardThis(RunData run, int EquipId) => base.DiscardThis(run, -1);

    /// <summary>The starting weapons, the recommended ones first.</summary>
    public WeaponCard[] GetFirstWeapons(out int RecommendWeaponsNum)
    {
        var rest = new List<WeaponCard>(FirstWeapons);
        var recommended = new List<WeaponCard>();
        foreach (var text in RecommendWeapons)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) continue;
            int at = rest.FindIndex(w => w != null && w.CardNumber == n);
            if (at < 0) continue;
            recommended.Add(rest[at]);
            rest.RemoveAt(at);
        }
        RecommendWeaponsNum = recommended.Count;
        recommended.AddRange(rest);
        return recommended.ToArray();
    }

    /// <summary>Rewarded ads watched toward the unlock (a negative stored count reads as 0).</summary>
    public int GetADPro() => StoredRanges.GetInRange(ItemName + "TodayADPro", 0, 0, int.MaxValue);
    public void SetADPro(int value) => Prefs.SetInt(ItemName + "TodayADPro", value);

    public override void ClearCache()
    {
        base.ClearCache();
        for (int i = AppearanceDatas.Count - 1; i >= 0; i--) AppearanceDatas[i]?.ClearCache();
        for (int i = FirstWeapons.Length - 1; i >= 0; i--) FirstWeapons[i]?.ClearCache();
    }
}

/// <summary>A level-up upgrade.</summary>
public class LevelUpCard : CardBase
{
    public int LevelUpCardLevel;

    [AssetIgnore] public override int Level { get => LevelUpCardLevel; set => base.Level = value; }
    [AssetIgnore] public override bool IsLock { get => false; set => base.IsLock = value; }

    public override void EquipThis(RunData run, int EquipId) => base.EquipThis(run, -1);
}

/// <summary>A difficulty: wave count and durations, enemy scaling, drops and the map.</summary>
public class DifficultyCard : CardBase
{
    public sealed class MapInfor
    {
        public string IconName = "";
        public string MapAssetName = "";
        public string[] BGMPaths = Array.Empty<string>();
        public Color MapColor = Color.White;
    }

    public int DifficultyLevel;
    public int[] LevelTime = Array.Empty<int>();
    public int MaxEnemies = 100;
    public int MaxWave = 20;
    public int EnemyHPIncrease = 1;
    public int EnemyHPEachWaveIncrease = 1;
    public int BossHPIncrease = 1;
    public int BossHPEachWaveIncrease = 1;
    public float DropChance;
    public float[] DropEquipChances = Array.Empty<float>();
    public float[] EliteDropChance = Array.Empty<float>();
    public float[] EliteDropEquipChances = Array.Empty<float>();
    public MapInfor DifficultyMapInfor = new();

    /// <summary>The enemy cap of the current wave, written by the wave clock.</summary>
    [AssetIgnore] public int CurMaxEnemies = 100;

    private int testNumber = 100;
    [AssetIgnore] public int TestNubmer { get => testNumber; set => testNumber = value; }

    [AssetIgnore] public override int Level { get => DifficultyLevel; set => base.Level = value; }

    [AssetIgnore]
    public override bool IsLock
    {
        get
        {
            if (Level <= 0 || StoredInt(LockKey, 0) != 0) return false;
            return !CheckPreLevelPass();
        }
        set => base.IsLock = value;
    }

    /// <summary>Whether the best wave stored for the previous difficulty reaches that difficulty's wave count.</summary>
    public bool CheckPreLevelPass()
    {
        if (Level <= 0) return false;
        var all = GameData.Instance?.AllDifficulty;
        if (all == null || Level - 1 >= all.Length) return false;
        var previous = all[Level - 1];
        return SaveData.ins.GetDifficultyMaxLevel(previous.Level) >= previous.MaxWave;
    }
}
