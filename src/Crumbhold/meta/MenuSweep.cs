using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The sweep popup: the golds and weapon debris of a passed difficulty, credited in the write that paid the
/// sweep (the popup only shows them), which one rewarded ad a sweep can double, the extra credited in the
/// write that spends the double.
/// </summary>
public class MenuSweep : DoublingRewardPage
{
    public const string DOUBLE_AD_NAME = "扫荡奖励双倍";
    public const string DOUBLE_BUTTON = "BtnDouble", GET_BUTTON = "BtnGet";

    // a second press before the popup closes pays nothing
    private bool m_Claimed;

    public override void Setup()
    {
        base.Setup();
        BindButton(DOUBLE_BUTTON, OnClickDouble);
        BindButton(GET_BUTTON, OnClickGet);
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
    }


    /// <summary>
    /// Fills the popup with the rewards of a sweep at difficulty level <paramref name="lv"/>: golds
    /// ((lv − 1) / 2) · 10 + 100, then weapon fragments drawn from the unlocked first-tier weapons of rarity 3,
    /// 2 and 1 (<see cref="FragmentDraws"/>), one row per weapon drawn in the order first drawn.
    /// </summary>
    public void InitSweepReward(int lv)
    {
        goods.Clear();
        m_Claimed = false;
        BtnDouble?.SetActive(true);
        MenuGameOver.WriteDoubleTimes(TxtDoubelTimes, MenuGameOver.DoubleTimes);
        int golds = (lv - 1) / 2 * 10 + 100;
        if (golds > 0) goods.Add(MetaOffers.Row(RewardItemType.Golds, golds));
        var db = GameData.Instance;
        if (db != null) goods.AddRange(RewardCells.DebrisRows(db, FragmentDraws(lv)));
        ShowGoods();
    }

    /// <summary>The (rarity, draws) pairs of a sweep at level <paramref name="lv"/>, the two random parts drawn in order.</summary>
    public static (int Rarity, int Draws)[] FragmentDraws(int lv)
    {
        int r2 = RandomSource.Range(0, 2), r3 = RandomSource.Range(0, 3);
        return new[] { (3, (lv - 1) / 10), (2, (lv - 3) / 2 + r2), (1, 7 + (lv - 1) / 2 + r3) };
    }

    /// <summary>
    /// Credits every row: golds, diamonds, stamina (a reward) and weapon fragments. The hub calls it in the
    /// write that takes the sweep's stamina, so the popup only shows what is already stored.
    /// </summary>
    public void GetReward() => RewardCells.Pay(goods);

    public void OnClickDouble()
    {
        int d = DoublesLeft();
        if (d <= 0) return;
        MetaOffers.RewardedAd(DOUBLE_AD_NAME, () =>
        {
            // a close while the ad played leaves nothing to double
            if (m_Claimed) return;
            if (SaveManager.Instance == null) { Log.Error("sweep double: no profile"); return; }
            RewardDouble(d);
        });
    }

    /// <summary>Closes the popup: its rewards were credited with the sweep.</summary>
    public void OnClickGet()
    {
        if (m_Claimed) return;
        m_Claimed = true;
        UIResponse_Close();
    }

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuSweep>(MenuType.MenuSweep);
        root.Backdrop();
        var wrapper = root.Popup(600);
        wrapper.Label("Title", "Txt_Sweep_Title", PageTheme.Title);
        // the cells go into a grid of five a line; the hidden template lies beside them, out of the layout
        page.ItemParent = RewardCells.BuildGrid(wrapper, "ItemParent", out var item).Transform;
        page.Item = item.RectTransform;
        var row = wrapper.Row("Buttons");
        var dbl = row.Column("Double", 4);
        page.BtnDouble = dbl.Button(DOUBLE_BUTTON, "Txt_Sweep_Double", PageTheme.Primary.With(PageTheme.PLAIN)).GameObject;
        page.TxtDoubelTimes = dbl.Value("TxtDoubelTimes", PageTheme.Small);
        var get = row.Column("Get", 4);
        get.Button(GET_BUTTON, "Txt_Sweep_Claim");
        get.Space(PageTheme.Small.Size + 6);
        return go;
    }
}
