using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

public enum StorageMethod { SUM = 0, KEY_VALUE = 1, REPLACE = 2 }

public enum Sign { POSITIVE = 0, NEGATIVE = 1, NEUTRAL = 2, FROM_VALUE = 3, FROM_ARG = 4 }

public enum ArgValue
{
    USUAL = 0, VALUE = 1, KEY = 2, UNIQUE_WEAPONS = 3, ADDITIONAL_WEAPONS = 4, TIER = 5,
    SCALING_STAT = 6, SCALING_STAT_VALUE = 7, MAX_NB_OF_WAVES = 8,
}

public enum ArgFormat { USUAL = 0, PERCENT = 1, ARG_VALUE_AS_NUMBER = 2 }

public enum EffectOwnerType { NONE = 0, CHARACTER = 1, WEAPON = 2, PROP = 3, UPGRADE = 4, LEVELUP = 5 }

/// <summary>
/// A rule a card brings into a run. Effects are shared data assets: one object serves every card,
/// player and run that lists it, so the few fields written at run time (<see cref="BaseValue"/> and the
/// kinds' own) are shared too. <see cref="Apply"/> writes the effect into a run's effect dictionary,
/// <see cref="UnApply"/> takes it out again, <see cref="GetText"/> describes it.
/// </summary>
public class Effect : DataAsset
{
    public sealed class CustomArg
    {
        public int Index;
        public Sign Sign = Sign.FROM_VALUE;
        public ArgValue Value = ArgValue.USUAL;
        public ArgFormat Format = ArgFormat.USUAL;
    }

    public int OwnerNumber;
    public EffectOwnerType EffectOwnerType = EffectOwnerType.NONE;
    public string Key = "";
    public string TextKey = "";
    public int value;
    public string CustomKey = "";
    public StorageMethod Storage = StorageMethod.SUM;
    public Sign EffectSign = Sign.FROM_VALUE;
    public string Remarks = "";
    public int[]? NeedingOperator;
    public int[]? NeedingPercent;
    public List<CustomArg> CustomArgs = new();

    /// <summary>The integer the latest REPLACE apply found under <see cref="Key"/>; lives on the shared asset.</summary>
    [AssetIgnore] internal int BaseValue;

    public virtual string GetID() => "Effect";

    /// <summary>A member-wise copy (a projectile carries its own copies of its weapon's effects).</summary>
    public Effect Copy() => (Effect)MemberwiseClone();

    /// <summary>
    /// Writes this effect's fields over <paramref name="target"/>, an effect of the same kind: the member-wise copy
    /// of <see cref="Copy"/> into an object already made, so a pooled projectile refreshes its copies without
    /// allocating. False (nothing written) when the kinds differ.
    /// </summary>
    public bool CopyInto(Effect target)
    {
        var type = GetType();
        if (target.GetType() != type) return false;
        FieldCopier.For(type)(this, target);
        return true;
    }

    public virtual void Apply(RunData run)
    {
        if (string.IsNullOrEmpty(CustomKey) && Storage == StorageMethod.REPLACE)
        {
            BaseValue = ReadInt(run, Key);
            run.UpdateEffectValue(Key, value);
        }
        else if (string.IsNullOrEmpty(CustomKey) && Storage == StorageMethod.SUM)
        {
            run.UpdateEffectValue(Key, ReadInt(run, Key) + value);
        }
        else
        {
            AddToList<Effect>(run, CustomKey);
        }
    }

    public virtual void UnApply(RunData run)
    {
        if (string.IsNullOrEmpty(CustomKey) && Storage == StorageMethod.REPLACE)
        {
            run.UpdateEffectValue(Key, BaseValue);
        }
        else if (string.IsNullOrEmpty(CustomKey) && Storage == StorageMethod.SUM)
        {
            run.UpdateEffectValue(Key, ReadInt(run, Key) - value);
        }
        else
        {
            RemoveFromList<Effect>(run, CustomKey);
        }
    }

    /// <summary>Puts this effect into a card's effect list (authoring).</summary>
    public virtual void SetOwner(CardBase card)
    {
        for (int i = card.Effects.Count - 1; i >= 0; i--)
            if (card.Effects[i] == null) card.Effects.RemoveAt(i);
        if (!card.Effects.Contains(this)) card.Effects.Add(this);
    }

    /// <summary>The authoring hook: registers the effect in the card database's list of its owner type.</summary>
    public virtual void OnValidate() { var db = GameData.Instance; if (db != null) RegisterIn(db); }

    internal void RegisterIn(GameData db, bool prune = true)
    {
        var target = db.EffectsOf(EffectOwnerType);
        if (target != null && !target.Contains(this)) target.Add(this);
        if (prune) db.PruneEffectRegistries();
    }

    public virtual string GetText(RunData run, CardBase? card, int Level, int EquipId, bool colored)
    {
        string key = string.IsNullOrEmpty(TextKey) ? Key : TextKey;
        var args = new List<string>(GetArgs(run, card, Level, EquipId));
        int shown = GetValue(run, card, Level, EquipId);
        var signs = new List<Sign>(args.Count);
        for (int i = 0; i < args.Count; i++) signs.Add(GetSign(EffectSign, value, shown));
        foreach (var custom in CustomArgs)
        {
            while (args.Count <= custom.Index) { args.Add(""); signs.Add(Sign.NEUTRAL); }
            args[custom.Index] = GetArgValue(run, custom.Value, args[custom.Index]);
            signs[custom.Index] = GetSign(custom.Sign, (int)custom.Value, value);
            args[custom.Index] = GetFormatted(custom.Format, args[custom.Index], (int)custom.Value);
        }
        var signArray = colored ? signs.ToArray() : Array.Empty<Sign>();
        return TextService.GetText(this, key, args.ToArray(), signArray);
    }

    public virtual string[] GetArgs(RunData run, CardBase? card, int Level, int EquipId)
        => new[] { Int(GetValue(run, card, Level, EquipId)), Key };

    public virtual int GetValue(RunData run, CardBase? card, int Level, int EquipId)
    {
        int result = value;
        if (Level < 0 || card == null) return result;
        if (card is EquipCard)
        {
            var record = SaveManager.Instance?.GetEquipData(EquipId);
            if (record != null) result += (int)record.GetLevelUpProp(this, Level);
        }
        else if (!CardBase.InEffect(card.Effects, this))
        {
            // The effect belongs to an upgrade step: only the upgrade sum counts.
            result = 0;
        }
        return result + card.GetUpgradeData(this, Level);
    }

    public Sign GetSign(Sign from_sign, int from_value, int value)
    {
        int by = from_sign == Sign.FROM_ARG ? from_value : value;
        if (from_sign != Sign.FROM_ARG && from_sign != Sign.FROM_VALUE) return from_sign;
        return by > 0 ? Sign.POSITIVE : by < 0 ? Sign.NEGATIVE : Sign.NEUTRAL;
    }

    public string GetArgValue(RunData run, ArgValue source, string @base)
    {
        switch (source)
        {
            case ArgValue.VALUE: return Int(value);
            case ArgValue.KEY: return Key;
            case ArgValue.UNIQUE_WEAPONS: return Int(run.UniqueEffects.Count * value);
            case ArgValue.ADDITIONAL_WEAPONS: return Int(run.Weapons.Count * value);
            case ArgValue.SCALING_STAT: return WeaponService.GetScalingStatsText(Key, value * 0.01f);
            case ArgValue.SCALING_STAT_VALUE:
                return Single(WeaponService.GetScalingStatsValue(run, new List<ScalingStat> { new ScalingStat(Key, value * 0.01f) }));
            case ArgValue.MAX_NB_OF_WAVES: return Int(RunData.NumberofWaves);
            default: return @base;
        }
    }

    public string GetFormatted(ArgFormat format, string value, int base_arg_value)
    {
        switch (format)
        {
            case ArgFormat.PERCENT:
                // A text that is no number is shown as it is.
                return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? Single(f * 0.01f) : value;
            case ArgFormat.ARG_VALUE_AS_NUMBER: return Int(base_arg_value);
            default: return value;
        }
    }

    // ---- helpers shared by the kinds ----

    protected internal static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A single-precision number as text: at most 7 significant digits, no trailing zeros.</summary>
    protected internal static string Single(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The translation of a stat or effect key through its display-name key.</summary>
    protected static string Translated(string key)
        => Localization.Get(GameText.LocalizationEffectName.TryGetValue(key ?? "", out var term) ? term : key ?? "");

    protected static int ReadInt(RunData run, string key) => ExtensionsStatic.GetEffect<int>(run.Effects, key);

    /// <summary>
    /// The typed list stored under a key. A missing key is logged as missing; a key holding another kind of
    /// value is logged too, and nothing is changed (content validation keeps such data out).
    /// </summary>
    protected static List<T>? ListOf<T>(RunData run, string key) where T : class
    {
        if (run.Effects == null) return null;
        if (!run.Effects.TryGetValue(key ?? "", out var entry))
        {
            Log.Error(key + ":不存在");
            return null;
        }
        if (entry is List<T> list) return list;
        Log.Error($"effect list \"{key}\" holds {entry?.GetType().Name ?? "nothing"}, not a list of {typeof(T).Name}");
        return null;
    }

    protected void AddToList<T>(RunData run, string key) where T : Effect => ListOf<T>(run, key)?.Add((T)this);

    protected void RemoveFromList<T>(RunData run, string key) where T : Effect => ListOf<T>(run, key)?.Remove((T)this);

    /// <summary>Two effects match when they are of the same kind with the same key and custom key.</summary>
    public bool Matches(Effect? other)
        => other != null && other.GetType() == GetType() && other.Key == Key && other.CustomKey == CustomKey;
}

/// <summary>Per effect kind, a compiled copy of every instance field from one object to another (made once per kind).</summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, Action<object, object>> s_Copiers = new();

    public static Action<object, object> For(Type type)
    {
        if (s_Copiers.TryGetValue(type, out var copier)) return copier;
        var method = new System.Reflection.Emit.DynamicMethod("Copy" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, t);
                il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
                il.Emit(System.Reflection.Emit.OpCodes.Castclass, t);
                il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
                il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
            }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        copier = (Action<object, object>)method.CreateDelegate(typeof(Action<object, object>));
        s_Copiers[type] = copier;
        return copier;
    }
}
