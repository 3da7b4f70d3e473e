using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The one way to change the wallet (golds, diamonds, stamina) and to apply the language and display
/// settings. Every change goes into the profile, which is saved at once; wallet changes are announced
/// on the menu bus. Lives for the whole process; a later copy destroys itself.
/// </summary>
public sealed class CurrentSettings : Behaviour
{
    /// <summary>Stamina above this comes only from rewards.</summary>
    public const int MAX_STRENGTH = 30;
    /// <summary>Seconds (ticks of the server clock) for one point of stamina.</summary>
    public const int STRENGTH_CD_SECONDS = 1200;
    /// <summary>The toast of a stamina shortage ("体力不足").</summary>
    public const string STRENGTH_SHORT_KEY = "Txt_UI_StrengthShort";

    private static CurrentSettings? m_Instance;
    public static CurrentSettings? Instance => m_Instance;

    /// <summary>The device's system language code (a setting of the device; tests replace it).</summary>
    public static Func<string> SystemLanguage { get; set; } = () => CultureInfo.CurrentUICulture.Name;

    public bool ShowPing;
    public bool ShowFrameRate;

    private static PlayerSave? Profile => SaveManager.Instance?.state;

    protected override void Awake() => Persistent.Claim(ref m_Instance, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    protected override void Start()
    {
        UpdateSave();
        InitLanguage();
    }

    public void UpdateGolds(int addNum)
    {
        var profile = Profile;
        if (profile == null) { NoProfile(nameof(UpdateGolds)); return; }
        profile.GoldsNumber = Saturating.Add(profile.GoldsNumber, addNum, "golds");
        SaveManager.Instance!.Save();
        ClientMsgListener.SendMessage(ClientListenerType.ChangeGolds, addNum);
    }

    public void UpdateCurrency(int addDiamond)
    {
        var profile = Profile;
        if (profile == null) { NoProfile(nameof(UpdateCurrency)); return; }
        profile.DiamondNumber = Saturating.Add(profile.DiamondNumber, addDiamond, "diamonds");
        SaveManager.Instance!.Save();
        ClientMsgListener.SendMessage(ClientListenerType.ChangeDiamond, addDiamond);
    }

    /// <summary>
    /// Changes the stamina. Spending more than there is shows the shortage toast, opens the purchase popup
    /// and changes nothing (false). A timed or offline gain (not a reward) stops at 30; a spend lowers the
    /// stamina by its cost only, so stamina bought or won above 30 is not cut away by the next run.
    /// </summary>
    public bool UpdateStrength(int addNum, bool isRewardAdd)
    {
        var profile = Profile;
        if (profile == null) { NoProfile(nameof(UpdateStrength)); return false; }
        if (addNum < 0 && profile.StrengthNumber + addNum < 0)
        {
            var ui = UIManagers.Instance;
            if (ui != null)
            {
                ui.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(STRENGTH_SHORT_KEY), 3f);
                ui.AddOverlayMenu<MenuBuyStrength>(UIMenuBase.MenuType.MenuBuyStrength);
            }
            else Log.Warn(ExtensionsStatic.GetTranslation(STRENGTH_SHORT_KEY));
            return false;
        }
        profile.StrengthNumber = Saturating.Add(profile.StrengthNumber, addNum, "stamina");
        if (addNum > 0 && !isRewardAdd && profile.StrengthNumber > MAX_STRENGTH) profile.StrengthNumber = MAX_STRENGTH;
        SaveManager.Instance!.Save();
        ClientMsgListener.SendMessage(ClientListenerType.ChangeStrength, isRewardAdd);
        if (profile.StrengthNumber < MAX_STRENGTH && NetworkTime.StrengthCD == -1) NetworkTime.StrengthCD = STRENGTH_CD_SECONDS;
        return true;
    }

    /// <summary>Applies a language the settings page offers; any other code changes nothing.</summary>
    public void UpdateLanguage(string languageCode)
    {
        if (string.IsNullOrEmpty(languageCode) || !MenuSettings.LanguageDic.ContainsKey(languageCode)) return;
        Localization.SetLanguage(languageCode);
        var profile = Profile;
        if (profile == null) return;
        profile.LanguageCode = languageCode;
        SaveManager.Instance!.Save();
    }

    public void UpdateShowFrameRate(bool value)
    {
        ShowFrameRate = value;
        var profile = Profile;
        if (profile == null) return;
        profile.ShowFrameRate = value;
        SaveManager.Instance!.Save();
    }

    public void UpdateShowPing(bool value)
    {
        ShowPing = value;
        var profile = Profile;
        if (profile == null) return;
        profile.ShowPing = value;
        SaveManager.Instance!.Save();
    }

    public void UpdateSave()
    {
        var profile = Profile;
        if (profile == null) return;
        UpdateShowFrameRate(profile.ShowFrameRate);
        UpdateShowPing(profile.ShowPing);
    }

    public void InitSettings() => UpdateSave();

    /// <summary>The stored language, else Chinese for a Chinese device, else English.</summary>
    public void InitLanguage()
    {
        string? code = Profile?.LanguageCode;
        if (string.IsNullOrEmpty(code)) code = IsChinese(SystemLanguage()) ? "zh-CN" : "en";
        UpdateLanguage(code);
    }

    public string GetCurLanguage => Localization.CurrentLanguage;

    private static bool IsChinese(string? cultureName)
        => !string.IsNullOrEmpty(cultureName)
           && (cultureName.Equals("zh", StringComparison.OrdinalIgnoreCase) || cultureName.StartsWith("zh-", StringComparison.OrdinalIgnoreCase));

    private static void NoProfile(string what) => Log.Error(what + ": no profile is loaded");
}
