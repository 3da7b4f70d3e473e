using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>What the meta pages share: the rewarded-ad offer, chance rolls, three-second toasts and the reveal grid.</summary>
public static class MetaOffers
{
    public const float TOAST_SECONDS = 3f;

    /// <summary>
    /// A rewarded-ad offer under a fixed ad name: a new unit id, reported as offered, then requested, shown and
    /// watched; <paramref name="success"/> runs only when the ad was watched to its end. A failed ad changes
    /// nothing.
    /// </summary>
    public static void RewardedAd(string adName, Action success)
    {
        string unitId = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(adName, 1, unitId);
        KestrinManager.ShowReportedAd(adName, unitId, success);
    }

    /// <summary>A roll of 0 to 99 against a percentage: the chance holds when the percentage reaches the roll.</summary>
    public static bool Roll(int rate) => Passes(rate, RandomSource.Range(0, 100));

    public static bool Passes(int rate, int roll) => rate >= roll;

    /// <summary>A toast on a copy of its own for three seconds, with the text as given.</summary>
    public static void Toast(ToastType type, string text) => UIManagers.Instance?.CreateToast(type, text, TOAST_SECONDS);

    /// <summary>A toast with the translation of a text key.</summary>
    public static void ToastKey(ToastType type, string key, params object?[] args) => Toast(type, ExtensionsStatic.GetTranslation(key, args));

    /// <summary>Opens the reveal grid with the rows, which credits them as it shows them unless they are
    /// <paramref name="credited"/> already; then <paramref name="filled"/>.</summary>
    public static void ShowGoods(GoodsItemNew[] rows, Action? filled = null, bool credited = false)
    {
        var ui = UIManagers.Instance;
        if (ui == null) { Log.Error("reward grid: no page manager; " + rows.Length + " rows not credited"); return; }
        ui.AddOverlayMenu<UIShowGetGoods>(UIMenuBase.MenuType.MenuGetGoods, grid =>
        {
            grid.InitData(rows, !credited);
            filled?.Invoke();
        });
    }

    /// <summary>
    /// Credits the rows, in the write of the caller's open <see cref="SaveManager.OneWrite"/> (its payment or its
    /// claim's mark) when there is one, then shows them in the reveal grid, which only shows them.
    /// </summary>
    public static void CreditAndShow(GoodsItemNew[] rows, Action? filled = null)
    {
        var save = SaveManager.Instance;
        if (save == null || CurrentSettings.Instance == null) { Log.Error("rewards: no profile; " + rows.Length + " rows not credited"); return; }
        using (save.OneWrite()) RewardCells.Pay(rows);
        ShowGoods(rows, filled, credited: true);
    }

    public static GoodsItemNew Row(RewardItemType type, int value, int rarity = 1, string name = "")
        => new() { ItemType = type, Value = value, Rarity = rarity, Name = name };

    /// <summary>Seconds from now to the next local midnight; once a target has passed, the midnight after it.</summary>
    public static long SecondsToMidnight(long target)
    {
        long now = ExtensionsStatic.GetSeconds(DeviceClock.LocalNow);
        while (target <= now) target += 86400;
        return target - now;
    }

    /// <summary>The start of the next local day, in the seconds of <see cref="ExtensionsStatic.GetSeconds"/>.</summary>
    public static long NextMidnight() => ExtensionsStatic.GetSeconds(DeviceClock.LocalNow.Date.AddDays(1));

    /// <summary>Seconds as "hh:mm:ss", two digits each.</summary>
    public static string Clock(long r) => D2(r / 3600) + ":" + D2(r / 60 - r / 3600 * 60) + ":" + D2(r % 60);

    public static string D2(long v) => v.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
