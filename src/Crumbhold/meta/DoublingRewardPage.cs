using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A page of reward cells that one rewarded ad can double, once: the end of a run and the sweep. The rows
/// were credited before the page shows them; a double credits its extra in the write that spends the day's
/// double. The cells, made from a template as rows need them, grow in one after the other.
/// </summary>
public abstract class DoublingRewardPage : UIMenuBase
{
    /// <summary>Seconds each cell takes to grow in, and between two cells' starts.</summary>
    public const float CELL_STEP_SECONDS = 0.3f;

    public Transform? Item;
    public Transform? ItemParent;
    public GameObject? BtnDouble;
    public Text? TxtDoubelTimes;
    public readonly List<Transform> items = new();
    public readonly List<GoodsItemNew> goods = new();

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
            Dress(cell, goods[i]);
        }
    }

    /// <summary>What a page adds to a filled cell.</summary>
    protected virtual void Dress(Transform cell, GoodsItemNew row) { }

    /// <summary>Today's doubles left; with none left, the toast that says so (and 0).</summary>
    public static int DoublesLeft()
    {
        int times = MenuGameOver.DoubleTimes;
        if (times <= 0) UIManagers.Instance?.ShowToast(ToastType.Tips4, ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_DoubleTip"), MetaOffers.TOAST_SECONDS);
        return times;
    }

    /// <summary>Doubles every row once: the extra is credited in the write that spends the day's double (read
    /// before the ad as <paramref name="timesBefore"/>), and the button goes.</summary>
    public void RewardDouble(int timesBefore)
    {
        var save = SaveManager.Instance;
        using (save?.OneWrite() ?? default)
        {
            MenuGameOver.SpendDouble(TxtDoubelTimes, timesBefore);
            RewardCells.Pay(goods);
        }
        for (int i = 0; i < goods.Count; i++) goods[i].Value *= 2;
        ShowGoods();
        BtnDouble?.SetActive(false);
    }
}
