namespace Crumbhold;

/// <summary>The settings page (least form): the languages the game offers.</summary>
public class MenuSettings : UIMenuBase
{
    /// <summary>Language code → display name.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageDic = new Dictionary<string, string>
    {
        ["zh-CN"] = "简体中文",
        ["en"] = "English",
        ["ja"] = "日本語",
        ["fr"] = "Français",
        ["ko"] = "한국어",
        ["zh-TW"] = "繁體中文",
        ["ru"] = "Русский",
        ["pl"] = "Polski",
        ["pt"] = "Português",
        ["de"] = "Deutsch",
        ["tr"] = "Türkçe",
        ["it"] = "Italiano",
        ["eo"] = "Esperanto",
    };
}
