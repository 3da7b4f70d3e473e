using System.Collections;
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

// The gold-for-ad offer, whose pack grows along a fixed table each time a large pack is taken, and
// the automatic ad that comes every configured number of seconds of game time.
public partial class UIManagers
{
    public const string GOLD_AD_NAME = "购买金币";
    public const string OBTAIN_GOLD_TEXT = "Txt_TowerGameUI_ObtainGold";

    /// <summary>The gold pack of each offer step.</summary>
    public static readonly int[] GoldList =
    {
        30, 32, 36, 39, 43, 47, 52, 55, 62, 65, 72, 82, 103, 118, 188, 207, 225, 247, 275, 301, 324, 360, 391, 436, 482, 518, 566, 635,
    };

    /// <summary>Game seconds since the last automatic ad or since an ad last played.</summary>
    public float Ad60Time;

    /// <summary>The stored offer step; a negative stored value counts as 0.</summary>
    public static int StoredGoldStep
    {
        get
        {
            int step = SaveManager.Instance?.BuyGoldsLevel ?? Prefs.GetInt("BuyGoldsLevel", 0);
            return Math.Max(0, step);
        }
    }

    /// <summary>The pack of a step (0: the stored step); past the table each step adds 49.</summary>
    public static int GetCurBuyGold(int level)
    {
        int step = level == 0 ? StoredGoldStep : Math.Max(0, level);
        if (step < GoldList.Length) return GoldList[step];
        return (step - (GoldList.Length - 1)) * 49 + GoldList[^1];
    }

    /// <summary>Offers a pack of golds for one rewarded ad to a player short of <paramref name="Need"/> golds.</summary>
    public void ShowGoldNotEnough(int Need, Action? okCall, Action? cancelCall)
    {
        int gold = GetCurBuyGold(0);
        bool needLevelUp = false;
        if (Need >= gold * 33 / 100)
        {
            needLevelUp = true;
            gold = GetCurBuyGold(StoredGoldStep + 1);
        }
        var strs = new[] { "x" + gold.ToString(CultureInfo.InvariantCulture) };
        string unitId = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(GOLD_AD_NAME, 1, unitId);
        ShowAdToast(AdType.Gold, strs, () =>
        {
            KestrinManager.ShowReportedAd(GOLD_AD_NAME, unitId, () =>
            {
                // the pack's next step and its golds reach the disk together
                using (SaveManager.Instance?.OneWrite() ?? default)
                {
                    if (needLevelUp) SetGoldStep(StoredGoldStep + 1);
                    CurrentSettings.Instance?.UpdateGolds(gold);
                }
                okCall?.Invoke();
                StartCoroutine(ShowGoldsTip(gold));
                GetMenu<UIMenuAdTips>(UIMenuBase.MenuType.MenuAdTips)?.SetCloseUI();
            });
        }, () => cancelCall?.Invoke());
    }

    private static void SetGoldStep(int step)
    {
        if (SaveManager.Instance != null) SaveManager.Instance.BuyGoldsLevel = step;
        else Prefs.SetInt("BuyGoldsLevel", step);
    }

    /// <summary>After a frame, the floating notice of the golds obtained.</summary>
    public IEnumerator ShowGoldsTip(int gold)
    {
        yield return null;
        CreateToast(ToastType.Tips4, ExtensionsStatic.GetTranslation(OBTAIN_GOLD_TEXT, gold), 3f);
    }

    private readonly SaveNotice m_SaveNotice = new();

    protected override void Update()
    {
        StepAutoAd(Time.DeltaTime);
        m_SaveNotice.Step(this);
    }

    /// <summary>One frame of the automatic ad: reset while an ad plays, else count game time and show the configured format when due.</summary>
    public void StepAutoAd(float gameDelta)
    {
        if (AdMgrHelper.AdPlaying)
        {
            Ad60Time = 0f;
            return;
        }
        Ad60Time += gameDelta;
        var config = ClientStaticConfig.Instance;
        if (Ad60Time > config.AutoADTime)
        {
            Ad60Time = 0f;
            // a format of 0 configures no automatic ad
            if (config.Enable60sAutoAD >= AdMgrHelper.BANNER && config.Enable60sAutoAD <= AdMgrHelper.NATIVE)
                AdMgrHelper.ShowAD(config.Enable60sAutoAD, null, null, null);
        }
    }
}
