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
    /// A sweep costs 5 stamina and a free sweep, or, with none left, a watched rewarded ad: the stamina is
    /// checked before the ad and spent only once it was watched.
    /// </summary>
    public void OnClickSweep()
    {
        var settings = CurrentSettings.Instance;
        var profile = SaveManager.Instance?.state;
        if (settings == null || profile == null || m_SelectDifficulty == null) return;
        int level = m_SelectDifficulty.Level;
        int f = FreeSweeps(FREE_SWEEP_DEFAULT);
        if (f > 0)
        {
            var rows = PaySweep(settings, level, f - 1);
            if (rows == null) return;
            ChangeSweepState();
            OpenSweep(rows);
            return;
        }
        // too little stamina: the wallet's own refusal (its toast and the purchase popup), no ad
        if (profile.StrengthNumber < RUN_STRENGTH) { settings.UpdateStrength(-RUN_STRENGTH, false); return; }
        MetaOffers.RewardedAd(SWEEP_AD_NAME, () =>
        {
            var rows = PaySweep(settings, level, -1);
            if (rows == null) return;
            ChangeSweepState();
            OpenSweep(rows);
        });
    }

    /// <summary>
    /// Takes the sweep's stamina (and, when <paramref name="freeLeft"/> is not negative, stores the free sweeps
    /// left) and credits its rewards, all in one write; nothing when the stamina no longer covers it.
    /// </summary>
    private static List<GoodsItemNew>? PaySweep(CurrentSettings settings, int level, int freeLeft)
    {
        using (SaveManager.Instance!.OneWrite())
        {
            if (!settings.UpdateStrength(-RUN_STRENGTH, false)) return null;
            if (freeLeft >= 0) Prefs.SetInt(FREE_SWEEP_KEY, freeLeft);
            var rows = MenuSweep.Rewards(level);
            RewardCells.Pay(rows);
            return rows;
        }
    }

    private static void OpenSweep(List<GoodsItemNew> rows)
        => UIManagers.Instance?.AddOverlayMenu<MenuSweep>(MenuType.MenuSweep, sweep => sweep.ShowPaid(rows));
}
