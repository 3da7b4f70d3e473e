using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Shows the text of a key in the current language on its object's text, again whenever the language changes.
/// The key's text may take arguments ({0}, {1}); with a count, the key's "_One" form is used for exactly one
/// where the language has one (English "1 day" beside "{0} days").
/// </summary>
public sealed class LocalizedLabel : Behaviour
{
    public string Key = "";
    /// <summary>The values put in the key's {0}, {1}…; none when the text takes none.</summary>
    public object?[]? Args;
    /// <summary>The number the text counts, choosing the one or the many form; null when it counts nothing.</summary>
    public int? Count;
    /// <summary>Shown before and after the key's text as they are (a number, a sign, a mark).</summary>
    public string Prefix = "", Suffix = "";
    private Action<string>? m_OnChanged;

    protected override void OnEnable()
    {
        m_OnChanged ??= _ => Refresh();
        Localization.LanguageChanged += m_OnChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_OnChanged != null) Localization.LanguageChanged -= m_OnChanged;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        m_OnChanged = null;
        // a clone shows the same text; its own arguments are set by its page
        if (source is LocalizedLabel l) { Args = l.Args == null ? null : (object?[])l.Args.Clone(); Count = l.Count; Prefix = l.Prefix; Suffix = l.Suffix; }
    }

    /// <summary>Shows another key with no arguments.</summary>
    public void Set(string key) { Key = key ?? ""; Args = null; Count = null; Prefix = Suffix = ""; Refresh(); }

    /// <summary>Shows a key's text between a fixed <paramref name="prefix"/> and <paramref name="suffix"/>.</summary>
    public void SetAround(string prefix, string key, string suffix)
    {
        Key = key ?? "";
        Args = null;
        Count = null;
        Prefix = prefix ?? "";
        Suffix = suffix ?? "";
        Refresh();
    }

    /// <summary>Shows a key with its arguments.</summary>
    public void Set(string key, object? arg0) { Key = key ?? ""; Args = new[] { arg0 }; Count = null; Prefix = Suffix = ""; Refresh(); }

    public void Set(string key, object? arg0, object? arg1) { Key = key ?? ""; Args = new[] { arg0, arg1 }; Count = null; Prefix = Suffix = ""; Refresh(); }

    /// <summary>Shows a key that counts <paramref name="count"/> ({0} is the count, {1} an optional second value).</summary>
    public void SetCount(string key, int count, object? arg1 = null)
    {
        Key = key ?? "";
        Args = arg1 == null ? new object?[] { count } : new[] { count, arg1 };
        Count = count;
        Prefix = Suffix = "";
        Refresh();
    }

    public void Refresh()
    {
        var text = GameObject.GetComponent<Text>();
        if (text == null || Key.Length == 0) return;
        string value = Texts.Of(Key, Count, Args);
        text.Value = Prefix.Length == 0 && Suffix.Length == 0 ? value : Prefix + value + Suffix;
    }
}

/// <summary>Texts of keys in the current language, with their arguments and counts put in.</summary>
public static class Texts
{
    /// <summary>The suffix of a key's form for a count of exactly one.</summary>
    public const string ONE = "_One";

    /// <summary>The key's text; with a count of 1 its "_One" form where the current language has one.</summary>
    public static string Of(string key, int? count = null, object?[]? args = null)
    {
        string text = count == 1 && Localization.HasOwn(key + ONE) ? Localization.Get(key + ONE) : Localization.Get(key);
        if (args == null || args.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException)
        {
            // a translation with a broken placeholder shows as written rather than failing the page
            Log.Warn("text " + key + " has a bad placeholder: " + text);
            return text;
        }
    }

    public static string Format(string key, object? arg0) => Of(key, null, new[] { arg0 });
    public static string Format(string key, object? arg0, object? arg1) => Of(key, null, new[] { arg0, arg1 });

    /// <summary>The text of a key that counts: "_One" form for 1 where the language has one, {0} the count.</summary>
    public static string Count(string key, int count) => Of(key, count, new object?[] { count });

    /// <summary>Puts a key on a button's label (its first text).</summary>
    public static Button Keyed(Button button, string key)
    {
        var label = button.GameObject.GetComponentInChildren<Text>(true);
        if (label != null) Bind(label, key);
        return button;
    }

    /// <summary>Puts a key on a text: its label shows the key's text now and after every language switch.</summary>
    public static LocalizedLabel Bind(Text text, string key)
    {
        var label = text.GameObject.GetComponent<LocalizedLabel>() ?? text.GameObject.AddComponent<LocalizedLabel>();
        label.Set(key);
        return label;
    }
}

/// <summary>
/// Marks a text that is fixed as it is written in every language (a line the design leaves untranslated):
/// no key, and the page check takes it as it is.
/// </summary>
public sealed class FixedText : Behaviour
{
    /// <summary>Shows <paramref name="value"/> on the text as a fixed text, dropping any key it had.</summary>
    public static Text Show(Text text, string value)
    {
        var label = text.GameObject.GetComponent<LocalizedLabel>();
        if (label != null)
        {
            label.Key = "";
            EngineObject.Destroy(label);
        }
        if (text.GameObject.GetComponent<FixedText>() == null) text.GameObject.AddComponent<FixedText>();
        text.Value = value;
        return text;
    }
}
