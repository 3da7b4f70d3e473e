using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The sweep popup: the golds and weapon debris of a passed difficulty, which one rewarded ad a sweep can
/// double, credited when the player claims them.
/// </summary>
public class MenuSweep : UIMenuBase
{
    public const string DOUBLE_AD_NAME = "扫荡奖励双倍";
    public const string DOUBLE_BUTTON = "BtnDouble", GET_BUTTON = "BtnGet";
    public const float CELL_STEP_SECONDS = 0.3f;

    public Transform? Item;
    public Transform? ItemParent;
    public GameObject? BtnDouble;
    public Text? TxtDoubelTimes;
    public readonly List<Transform> items = new();
    public readonly List<GoodsItemNew> goods = new();
    // a second press before the popup closes pays nothing
    private bool m_Claimed;

    public override void Setup()
    {
        base.Setup();
        MetaUi.Bind(this, DOUBLE_BUTTON, OnClickDouble);
        MetaUi.Bind(this, GET_BUTTON, OnClickGet);
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
    }


    /// <summary>Fills the popup with the rewards of a sweep at difficulty level <paramref name="lv"/>.</summary>
    public void InitSweepReward(int lv)
    {
        goods.Clear();
        m_Claimed = false;
        BtnDouble?.SetActive(true);
        MenuGameOver.WriteDoubleTimes(TxtDoubelTimes, MenuGameOver.DoubleTimes);
        // a sweep pays what a won run of that difficulty pays, without the run's bonus
        goods.AddRange(MenuGameOver.ComputeRewards(lv, 0, -1, 0, GameData.Instance));
        ShowGoods();
    }

    public void ShowGoods()
    {
        for (int i = 0; i < items.Count; i++) items[i].GameObject.SetActive(false);
        if (Item == null) return;
        for (int i = 0; i < goods.Count; i++)
        {
            if (i >= items.Count) items.Add(EngineObject.Instantiate(Item.GameObject, ItemParent ?? Transform).Transform);
            var cell = items[i];
            cell.GameObject.SetActive(true);
            Tweens.Complete(cell);
            cell.LocalScale = Vector3.Zero;
            cell.ScaleTo(1f, CELL_STEP_SECONDS).SetEase(Ease.OutBack).SetDelay(i * CELL_STEP_SECONDS).SetUpdate(true);
            RewardCells.Fill(cell, goods[i]);
        }
    }

    public void OnClickDouble()
    {
        int d = MenuGameOver.DoubleTimes;
        if (d <= 0)
        {
            UIManagers.Instance?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_DoubleTip"), MetaOffers.TOAST_SECONDS);
            return;
        }
        MetaOffers.RewardedAd(DOUBLE_AD_NAME, () =>
        {
            // a claim while the ad played leaves nothing to double
            if (m_Claimed) return;
            MenuGameOver.SpendDouble(TxtDoubelTimes, d);
            RewardDouble();
        });
    }

    /// <summary>Doubles every row, once a sweep: the button goes.</summary>
    public void RewardDouble()
    {
        for (int i = 0; i < goods.Count; i++) goods[i].Value *= 2;
        ShowGoods();
        BtnDouble?.SetActive(false);
    }

    public void OnClickGet()
    {
        if (m_Claimed) return;
        m_Claimed = true;
        GetReward();
        UIResponse_Close();
    }

    public void GetReward() => RewardCells.Pay(goods);

    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuSweep>(MenuType.MenuSweep);
        root.Backdrop();
        var wrapper = root.Popup(600);
        wrapper.Label("Title", "Txt_Sweep_Title", PageTheme.Title);
        // the cells go into a grid of five a line; the hidden template lies beside them, out of the layout
        var parent = wrapper.Grid("ItemParent", RewardCells.CELL, 5, 5);
        parent.Height(RewardCells.CELL.Y * 2 + 5);
        page.ItemParent = parent.Transform;
        page.Item = RewardCells.BuildCell(wrapper.Rect).RectTransform;
        PageNode.Of(page.Item).Layout().IgnoreLayout = true;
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
