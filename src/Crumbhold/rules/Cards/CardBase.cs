using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

public enum CardType
{
    Character = 0, Difficulty = 1, LevelUp = 2, Prop = 3, Unique = 4, Astrict = 5, Primitive = 6, Precise = 7,
    Heavy = 8, Ethereal = 9, Gun = 10, Support = 11, Unarmed = 12, Blunt = 13, Elemental = 14, Tool = 15,
    Blade = 16, Explosive = 17, Medical = 18, Medieval = 19, UnAvailable = 20, Defense = 21,
}

public enum CartState { Show = 0, Equip = 1, Discard = 2 }

/// <summary>Equality of card types for the set and tooltip counts (the hash is the value itself).</summary>
public sealed class CardTypeComparer : IEqualityComparer<CardType>
{
    public bool Equals(CardType x, CardType y) => x == y;
    public int GetHashCode(CardType obj) => (int)obj;
}

/// <summary>
/// A card of the card database: one thing a run can hold or be set up with. Putting it into a run applies
/// its effects and the effects of its upgrade rows (<see cref="EquipThis"/>); taking it out takes them back.
/// Per-card progress lives in stored keys named after <see cref="ItemName"/>.
/// </summary>
public abstract class CardBase : DataAsset
{
    public const string LockKey = "_LOCK";
    public const string LevelKey = "_Level";
    public const string LevelUpKey = "_LevelUp";
    public const string EndLessKey = "_EndLessLevel";
    public const string EndLessDiffKey = "_EndLessDiff";

    public int ID;
    public int CardNumber;
    public List<CardType> CardTypes = new();
    public string ItemName = "";
    public string ItemType = "";
    public string IconPath = "";
    public string PropertyDescribe = "";
    public List<Effect> Effects = new();
    public string UpgradeIds = "";
    public List<UpgradeData> UpgradeDatas = new();
    public string Remarks = "";

    [AssetIgnore] public CartState CartState = CartState.Show;

    private int m_Level, m_LevelUp, m_EndLessLevel, m_EndLessDiff;
    private bool m_IsLock;

    [AssetIgnore] public virtual int Level { get => m_Level; set => m_Level = value; }
    [AssetIgnore] public virtual int LevelUp { get => m_LevelUp; set => m_LevelUp = value; }
    [AssetIgnore] public virtual int EndLessLevel { get => m_EndLessLevel; set => m_EndLessLevel = value; }
    [AssetIgnore] public virtual int EndLessDiff { get => m_EndLessDiff; set => m_EndLessDiff = value; }
    [AssetIgnore] public virtual bool IsLock { get => m_IsLock; set => m_IsLock = value; }
    public virtual bool IsDefaultLock => false;
    public virtual int CardPrice => 0;

    public virtual void EquipThis(RunData run, int EquipId)
    {
        CartState = CartState.Equip;
        var record = EquipId > 0 ? SaveManager.Instance?.GetEquipData(EquipId) : null;
        foreach (var e in Effects)
        {
            e.Apply(run);
            if (record != null) AddToInt(run, e.Key, (int)record.GetLevelUpProp(e, record.Level));
            if (e.Key == "stat_max_hp" && this is WeaponCard weapon)
            {
                int bonus = weapon.MaxHpBonus(run, e);
                if (bonus >= 1) AddToInt(run, "stat_max_hp", bonus);
            }
        }
        if (UpgradeDatas.Count > 0)
            for (int i = 1; i <= LevelUp; i++) ApplyRow(run, i, true);
    }

    public virtual void DiscardThis(RunData run, int EquipId)
    {
        CartState = CartState.Discard;
        var record = EquipId > 0 ? SaveManager.Instance?.GetEquipData(EquipId) : null;
        foreach (var e in Effects)
        {
            e.UnApply(run);
            if (record != null) AddToInt(run, e.Key, -(int)record.GetLevelUpProp(e, record.Level));
            if (e.Key == "stat_max_hp" && this is WeaponCard weapon)
            {
                // Computed again with the gains of this moment, as the bonus is taken back.
                int bonus = weapon.MaxHpBonus(run, e);
                if (bonus >= 1) AddToInt(run, "stat_max_hp", -bonus);
            }
        }
        if (UpgradeDatas.Count > 0)
            for (int i = 1; i <= LevelUp; i++) ApplyRow(run, i, false);
    }

    /// <summary>Row i of the upgrade steps is the i-th entry of <see cref="UpgradeDatas"/>.</summary>
    private UpgradeData? Row(int i) => i >= 1 && i <= UpgradeDatas.Count ? UpgradeDatas[i - 1] : null;

    private void ApplyRow(RunData run, int i, bool apply)
    {
        var row = Row(i);
        if (row == null) return;
        foreach (var e in row.Effects)
            if (apply) e.Apply(run); else e.UnApply(run);
    }

    private static void AddToInt(RunData run, string key, int amount)
        => run.UpdateEffectValue(key, ExtensionsStatic.GetEffect<int>(run.Effects, key) + amount);

    [AssetIgnore] private Sprite? m_Icon;

    /// <summary>The card's icon, loaded from <see cref="IconPath"/> on first use and kept; a failed load is tried again next time.</summary>
    [AssetIgnore]
    public Sprite? Icon
    {
        get => m_Icon ??= LoadSprite(IconPath);
        set => m_Icon = value;
    }

    /// <summary>A sprite by path, logged under the card's name when it cannot be loaded.</summary>
    protected Sprite? LoadSprite(string path)
    {
        var sprite = string.IsNullOrEmpty(path) ? null : Sprite.Load(path);
        if (sprite == null) Log.Error(ItemName + "资源Load失败!!!，请检查路径：" + path);
        return sprite;
    }

    /// <summary>Drops the cached sprites; the next use loads them again.</summary>
    public virtual void ClearCache() => m_Icon = null;

    public virtual int GetCategory() => -1;

    public virtual string GetEffectsText(int Level, int EquipId)
    {
        if (Level == -1) Level = LevelUp;
        var builder = new StringBuilder();
        var listed = new List<Effect>();
        foreach (var e in Effects)
        {
            GetText(builder, e, Level, EquipId);
            listed.Add(e);
        }
        for (int i = 1; i <= Level; i++)
        {
            var row = Row(i);
            if (row == null) continue;
            foreach (var e in row.Effects)
            {
                if (InEffect(listed, e)) continue;
                GetText(builder, e, Level, EquipId);
                listed.Add(e);
            }
        }
        return builder.ToString();
    }

    public void GetText(StringBuilder builder, Effect e, int Level, int EquipId)
    {
        int cur = LevelUp;
        var record = EquipId > 0 ? SaveManager.Instance?.GetEquipData(EquipId) : null;
        if (EquipId > 0 && record != null) cur = record.Level;
        string text = e.GetText(RunData.ins, this, cur, EquipId, true);
        builder.Append(text);
        if (LevelUp < Level)
        {
            int a = GetUpgradeData(e, Level);
            int b = GetUpgradeData(e, LevelUp);
            if (a != 0 && a != b) builder.Append("<color=#FFB800>  (").Append('+').Append((a - b).ToString(CultureInfo.InvariantCulture)).Append(")</color>");
        }
        if (EquipId > 0 && record != null && cur < Level)
        {
            float d = MathF.Round(record.GetLevelUpProp(e, Level) - record.GetLevelUpProp(e, cur), 1, MidpointRounding.ToEven);
            if (d != 0) builder.Append("<color=#FFB800>  (").Append('+').Append(Effect.Single(d)).Append(")</color>");
        }
        if (text.Length > 0) builder.Append("\r\n");
    }

    /// <summary>The sum of the values of the effects matching <paramref name="e"/> in upgrade rows 1 to <paramref name="level"/>.</summary>
    public int GetUpgradeData(Effect e, int level)
    {
        int sum = 0;
        for (int i = 1; i <= level; i++)
        {
            var row = Row(i);
            if (row == null) continue;
            foreach (var x in row.Effects) if (x != null && x.Matches(e)) sum += x.value;
        }
        return sum;
    }

    public static bool InEffect(List<Effect> list, Effect e)
    {
        foreach (var x in list) if (x != null && x.Matches(e)) return true;
        return false;
    }

    public bool EffectContainStat(string stat)
    {
        foreach (var e in Effects) if (e.Key == stat) return true;
        return false;
    }

    public bool EffectContainType(Type kind)
    {
        foreach (var e in Effects) if (e.GetType() == kind) return true;
        return false;
    }

    public bool EffectContainType<T>() where T : Effect => EffectContainType(typeof(T));

    protected int StoredInt(string suffix, int fallback) => Prefs.GetInt(StoredKey(suffix), fallback);

    /// <summary>The stored upgrade level, read into [min, max]: pages index price and fragment tables with it.</summary>
    protected int StoredLevelUp(int fallback, int min, int max)
    {
        string key = StoredKey(LevelUpKey);
        return StoredRanges.InRange(key, Prefs.GetInt(key, fallback), min, Math.Max(min, max));
    }

    // Stored keys are read during play (a weapon's stats reload reads its upgrade level): each is built once.
    private Dictionary<string, string>? m_StoredKeys;
    private string? m_StoredKeysName;

    /// <summary>The stored key of this card with the suffix: its <see cref="ItemName"/> followed by the suffix.</summary>
    protected string StoredKey(string suffix)
    {
        if (!ReferenceEquals(m_StoredKeysName, ItemName) || m_StoredKeys == null)
        {
            m_StoredKeys = new Dictionary<string, string>(StringComparer.Ordinal);
            m_StoredKeysName = ItemName;
        }
        if (!m_StoredKeys.TryGetValue(suffix, out var key)) m_StoredKeys[suffix] = key = ItemName + suffix;
        return key;
    }
}
