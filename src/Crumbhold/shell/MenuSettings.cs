using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The languages the game offers, in the order they are listed: code and display name, looked up either way.</summary>
public sealed class LanguageTable : IReadOnlyList<KeyValuePair<string, string>>
{
    private readonly KeyValuePair<string, string>[] m_Entries;

    public LanguageTable(params (string Code, string Name)[] entries)
    {
        m_Entries = new KeyValuePair<string, string>[entries.Length];
        for (int i = 0; i < entries.Length; i++) m_Entries[i] = new(entries[i].Code, entries[i].Name);
    }

    public int Count => m_Entries.Length;
    public KeyValuePair<string, string> this[int index] => m_Entries[index];

    public bool ContainsKey(string? code) => IndexOfCode(code) >= 0;

    /// <summary>The position of the first entry of that code, or -1.</summary>
    public int IndexOfCode(string? code)
    {
        for (int i = 0; i < m_Entries.Length; i++) if (m_Entries[i].Key == code) return i;
        return -1;
    }

    /// <summary>The code of the first entry shown with that name, or null.</summary>
    public string? CodeOfName(string? name)
    {
        for (int i = 0; i < m_Entries.Length; i++) if (m_Entries[i].Value == name) return m_Entries[i].Key;
        return null;
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, string>>)m_Entries).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// The settings page: a drop-down of the game's languages. It opens on the profile's language (the last
/// entry when the profile's code is not offered) without raising a change; a pick switches the language,
/// stores its code in the profile and raises the language-changed event once.
/// </summary>
public class MenuSettings : UIMenuBase
{
    public const string LANGUAGE_DROPDOWN = "Language";
    public const string CLOSE_BUTTON = "Close";

    /// <summary>The one list of supported languages. "eo" is shown as "Español".</summary>
    public static readonly LanguageTable LanguageDic = new(
        ("zh-CN", "简体中文"),
        ("en", "English"),
        ("ja", "日本語"),
        ("fr", "Français"),
        ("ko", "한국어"),
        ("zh-TW", "繁体中文"),
        ("ru", "Русский язык"),
        ("pl", "Polski"),
        ("pt", "Português"),
        ("de", "Deutsch"),
        ("tr", "Türk"),
        ("it", "Italiano"),
        ("eo", "Español"));

    public Dropdown? languageSettings;

    public override void Setup()
    {
        base.Setup();
        languageSettings ??= FindChild(LANGUAGE_DROPDOWN)?.GameObject.GetComponent<Dropdown>();
        languageSettings?.OnValueChanged.AddListener(DropdownChangeValue);
        FindChild(CLOSE_BUTTON)?.GameObject.GetComponent<Button>()?.OnClick.AddListener(UIResponse_Close);
    }

    public override void Init()
    {
        InitData();
        ZoomInWrapper();
    }

    /// <summary>Fills the list with the languages (options named by code) and selects the profile's, silently.</summary>
    public void InitData()
    {
        var list = languageSettings;
        if (list == null) return;
        list.ClearOptions();
        var options = new List<DropdownOption>(LanguageDic.Count);
        for (int i = 0; i < LanguageDic.Count; i++) options.Add(new DropdownOption(LanguageDic[i].Value) { Name = LanguageDic[i].Key });
        list.AddOptions(options);
        int index = LanguageDic.IndexOfCode(SaveManager.Instance?.state?.LanguageCode);
        list.SetValueWithoutNotify(index >= 0 ? index : LanguageDic.Count - 1);
    }

    /// <summary>Applies the language whose display name the list now shows; a caption matching no entry changes nothing.</summary>
    public void DropdownChangeValue(int value)
    {
        string? code = LanguageDic.CodeOfName(languageSettings?.CaptionText?.Value);
        if (code == null) return;
        var settings = CurrentSettings.Instance;
        if (settings != null) settings.UpdateLanguage(code);
        else Log.Warn("no settings object: the language " + code + " is not applied");
        EventHelper.DispatchChangeLanguage();
    }
}
