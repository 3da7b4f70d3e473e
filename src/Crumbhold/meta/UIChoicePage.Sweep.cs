using Crumbhold.Engine;

namespace Crumbhold;

// The hub's sweep entry: once the selected difficulty is passed, 5 stamina collect its rewards without playing
// it, free a few times a day and for a rewarded ad after that.
public partial class UIChoicePage
{
    public const string SWEEP_BUTTON = "Sweep";
    public const string FREE_SWEEP_KEY = "FreeSweep";
    public const string SWEEP_AD_NAME = "额外扫荡机会";
    public const string SWEEP_COUNT_KEY = "Txt_BackpackGameUI_Remaintime5";
    /// <summary>Free sweeps counted when the day's value was never stored (the display counts none).</summary>
    public const int FREE_SWEEP_DEFAULT = 5;

    public Button? SweepButton;
    /// <summary>The ad mark on the sweep button, shown when no free sweep is left.</summary>
    public GameObject? SweepAD;
    public Text? SweepCount;

    private void SetupSweep()
    {
        Bind(SweepButton, OnClickSweep);
        ChangeSweepState();
    }

    public void ChangeSweepState()
    {
        int f = FreeSweeps(0);
        SweepAD?.SetActive(f == 0);
        if (SweepCount == null) return;
        SweepCount.GameObject.SetActive(f > 0);
        if (f > 0) Texts.Bind(SweepCount, SWEEP_COUNT_KEY).Set(SWEEP_COUNT_KEY, f);
    }

    // the free sweeps left today; a negative stored count reads as none
    private static int FreeSweeps(int unset) => StoredRanges.GetInRange(FREE_SWEEP_KEY, unset, 0, int.MaxValue);

    /// <summary>Whether the selected difficulty is open and its best wave has reached its wave count.</summary>
    public bool SelectedPassed
    {
        get
        {
            var d = m_SelectDifficulty;
            return d != null && !d.IsLock && SaveData.ins.GetDifficultyMaxLevel(d.Level) >= d.MaxWave;
        }
    }

    private void UpdateSweepButton() => SweepButton?.GameObject.SetActive(SelectedPassed);

    /// <summary>
    /// A sweep costs 5 stamina and a free sweep, or, with none left, a watched rewarded ad. The stamina is checked
    /// first (too little: the wallet's own refusal, its toast and the purchase popup, and nothing else) and taken,
    /// with the free sweep, in the write that credits the sweep's rewards once its popup is open.
    /// </summary>
    public void OnClickSweep()
    {
        var settings = CurrentSettings.Instance;
        var profile = SaveManager.Instance?.state;
        if (settings == null || profile == null || m_SelectDifficulty == null) return;
        if (profile.StrengthNumber < RUN_STRENGTH) { settings.UpdateStrength(-RUN_STRENGTH, false); return; }
        int level = m_SelectDifficulty.Level;
        int f = FreeSweeps(FREE_SWEEP_DEFAULT);
        if (f > 0) OpenSweep(settings, level, f - 1);
        else MetaOffers.RewardedAd(SWEEP_AD_NAME, () => OpenSweep(settings, level, -1));
    }

    /// <summary>
    /// Opens the sweep popup and, in one write, takes the stamina, stores the free sweeps left (when
    /// <paramref name="freeLeft"/> is not negative) and credits the rewards the popup drew; when the stamina no
    /// longer covers it the popup closes and nothing changes.
    /// </summary>
    private void OpenSweep(CurrentSettings settings, int level, int freeLeft)
        => UIManagers.Instance?.AddOverlayMenu<MenuSweep>(MenuType.MenuSweep, sweep =>
        {
            using (SaveManager.Instance!.OneWrite())
            {
                if (!settings.UpdateStrength(-RUN_STRENGTH, false)) { sweep.UIResponse_Close(); return; }
                if (freeLeft >= 0) Prefs.SetInt(FREE_SWEEP_KEY, freeLeft);
                sweep.InitSweepReward(level);
                sweep.GetReward();
            }
            ChangeSweepState();
        });
}
