/*
 * Shows and sells upgrades for the towers, the miners and the camp on one page that works in two
 * modes. SetPageType stores the mode in the static isGameRun and picks the page; the page's Show
 * method builds a PropertyParam for each row and hands it to a pooled UIPropertyItem together with
 * a purchase callback. A click passes the shown price to that callback, which pays, raises the
 * level and sets the row again from the new levels. The row builders and Pay read isGameRun, so
 * the mode has to be set before they run. The red-point methods work without rows, straight from
 * the level arrays and price tables.
 */
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The content of one upgrade row: the translated name, the levels, the next price and the values now and next.</summary>
public class PropertyParam
{
    public string typeName = "";
    public int curLv;
    /// <summary>
    /// The row counts as finished when this equals curLv. The Init methods therefore lower it to
    /// the current level when their table offers no further step.
    /// </summary>
    public int maxLv;
    public int lvUpCost;
    public float curValue;
    public float nextValue;
    public string suffix = "";
}

/// <summary>One upgrade row: a pip per level, the text "name value -> next" and the price with its currency.</summary>
public class UIPropertyItem : UiBehaviour
{
    /// <summary>The mark of a row at its last level ("(MAX)").</summary>
    public const string MAX_MARK_KEY = "Txt_UI_MaxMark";

    public Text? LvUpCost;
    public Text? PropertyTxt;
    public Transform? ItemParent;
    public GameObject? Item;
    public GameObject? CostPanel;
    public GameObject? Icon1;
    public GameObject? Icon2;
    /// <summary>
    /// The pips made so far, reused by index; spare ones are hidden rather than destroyed.
    /// </summary>
    public readonly List<GameObject> items = new();
    public Action<int>? callback;
    /// <summary>
    /// The row at its saved levels, set in run mode and null in hub mode. It serves to tell the
    /// pips bought in this run from the older ones.
    /// </summary>
    public PropertyParam? saveParam;
    /// <summary>
    /// The content now on show; a click takes its price and its level check from here.
    /// </summary>
    public PropertyParam? tempParam;

    public static readonly Color BOUGHT_IN_RUN = new(0.3f, 0.95f, 0.4f, 1f);

    /// <summary>Shows a row; a callback given replaces the row's own, none keeps it.</summary>
    // a copy of the row template starts without listeners: its own button is bound when it wakes
    protected override void Awake() => Transform.Find("Upgrade")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(OnClickItem);

    public void SetProperty(PropertyParam param, Action<int>? call)
    {
        tempParam = param;
        if (call != null) callback = call;
        // Runs to the larger of the two counts so that a reused row also hides its surplus. With
        // maxLv 3 and 10 existing pips, pips 0 to 2 are filled in and 3 to 9 are hidden.
        for (int i = 0; i < Math.Max(param.maxLv, items.Count); i++)
        {
            if (i >= param.maxLv) { items[i].SetActive(false); continue; }
            if (i >= items.Count)
            {
                // Without a pip template the loop can stop early: the existing pips are already
                // handled, and the texts below are still written.
                if (Item == null) break;
                items.Add(EngineObject.Instantiate(Item, ItemParent ?? Transform));
            }
            var pip = items[i];
            pip.SetActive(true);
            pip.Transform.Find("Image")?.GameObject.SetActive(i < param.curLv);
            // Levels from the saved one upwards were bought in this run. With 2 saved and 4 shown,
            // pips 0 and 1 are white and pips 2 and 3 take the run colour; from pip 4 on the fill
            // is hidden by the line above.
            bool boughtInRun = MenuPropertyAddition.isGameRun && saveParam != null && i >= saveParam.curLv;
            var fill = pip.Transform.Find("Image")?.GameObject.GetComponent<Image>();
            if (fill != null) fill.Color = boughtInRun ? BOUGHT_IN_RUN : Color.White;
        }
        if (param.maxLv == param.curLv)
        {
            // In the built template the cost panel is the upgrade button itself, so hiding it also
            // takes away the click.
            CostPanel?.SetActive(false);
            if (PropertyTxt != null)
                PropertyTxt.Value = param.typeName + "<color=#FF0000>" + Num(param.curValue) + param.suffix + "</color><color=#00FF00> " + ExtensionsStatic.GetTranslation(MAX_MARK_KEY) + "</color>";
            return;
        }
        CostPanel?.SetActive(true);
        // Icon1 is the golds icon and Icon2 the wood icon, so the mode decides which one stands
        // beside the price.
        Icon1?.SetActive(!MenuPropertyAddition.isGameRun);
        Icon2?.SetActive(MenuPropertyAddition.isGameRun);
        if (LvUpCost != null) LvUpCost.Value = param.lvUpCost.ToString(CultureInfo.InvariantCulture);
        if (PropertyTxt != null)
            PropertyTxt.Value = param.typeName + Num(param.curValue) + param.suffix + "-><color=#00FF00>" + Num(param.nextValue) + param.suffix + "</color>";
    }

    /// <summary>The shortest decimal form of a value (1.25, 10).</summary>
    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void SetSaveParam(PropertyParam param) => saveParam = param;

    public void OnClickItem()
    {
        // A row at its maximum or without content ignores the click. The callback sets the row
        // again after a purchase, which replaces tempParam, so the next click offers the next
        // price.
        if (tempParam != null && tempParam.curLv < tempParam.maxLv) callback?.Invoke(tempParam.lvUpCost);
    }
}

/// <summary>
/// The property upgrades of the towers (four each), the miners and the camp. In run mode the levels shown are
/// the saved ones plus those bought in this run, paid in the run's wood; in hub mode the saved ones, paid in
/// golds and stored at once. A locked tower is unlocked for golds in either mode.
/// </summary>
public class MenuPropertyAddition : UIMenuBase
{
    /// <summary>
    /// COMMON_MAX limits a tower's first three properties; the fourth takes its limit from maxLvs.
    /// </summary>
    public const int TOWERS = 12, TOWER_PROPERTIES = 4, COMMON_MAX = 10;

    public Transform? PropertyItemParent;
    public UIPropertyItem? PropertyItem;
    public GameObject? TowerSelectPanel;
    public UISelectButton[] TowerBtns = Array.Empty<UISelectButton>();
    public GameObject?[] TowerTips = Array.Empty<GameObject?>();
    public GameObject? unlockTowerPanel;
    public Text? unlockTowerCost;
    public RectTransform? ParentPanel;
    public readonly List<UIPropertyItem> items = new();
    /// <summary>
    /// Counts from 0, while the buttons, OnClickTower and ShowTowerProperty count towers from 1. It
    /// is the index for TowerCard and IsUnlocked.
    /// </summary>
    public int selectTowerID;
    /// <summary>
    /// Static because the static row builders, Pay and TowerLevel read it too. SetPageType sets it,
    /// and it keeps the last mode after the page closes.
    /// </summary>
    public static bool isGameRun;
    /// <summary>
    /// The highest level of the fourth property, in tower order: tower index 0 stops at 5, index 8
    /// at 1.
    /// </summary>
    public static readonly int[] maxLvs = { 5, 3, 4, 4, 2, 3, 4, 3, 1, 1, 1, 2 };

    public static readonly (string Name, string Suffix)[] MinerRows =
    {
        ("Txt_TowerGameUI_Collect", "Txt_TowerGameUI_s"), ("Txt_TowerGameUI_Lumber", ""), ("Txt_TowerGameUI_Miner", ""),
        ("Txt_TowerGameUI_Movement", ""), ("Txt_TowerGameUI_Resource", ""), ("Txt_TowerGameUI_Ignoring", ""),
    };
    /// <summary>
    /// The highest level of each miner property, in the order of MinerRows; both are read with the
    /// same index, as CampRows and CampMax are.
    /// </summary>
    public static readonly int[] MinerMax = { 10, 8, 8, 8, 8, 1 };

    public static readonly (string Name, string Suffix)[] CampRows =
    {
        ("Txt_TowerGameUI_Health", ""), ("Txt_TowerGameUI_Auto", ""), ("Txt_TowerGameUI_Treasures", ""),
        ("Txt_TowerGameUI_RateCoins", ""), ("Txt_TowerGameUI_Skip", ""), ("Txt_TowerGameUI_Refresh", "Txt_TowerGameUI_s"),
    };
    public static readonly int[] CampMax = { 10, 10, 3, 5, 10, 6 };

    /// <summary>The name key of each tower's fourth property, in tower order.</summary>
    public static readonly string[] FourthNames =
    {
        "Txt_TowerGameUI_Replacement", "Txt_TowerGameUI_Rebound", "Txt_TowerGameUI_Rebound", "Txt_TowerGameUI_Rebound",
        "Txt_TowerGameUI_Rebound", "Txt_TowerGameUI_Pe", "Txt_TowerGameUI_Splitte", "Txt_TowerGameUI_Pe",
        "Txt_TowerGameUI_Pe", "Txt_TowerGameUI_Pe", "Txt_TowerGameUI_Pe", "Txt_TowerGameUI_Explosion",
    };

    private int m_PageType;

    public override void Setup()
    {
        base.Setup();
        for (int i = 0; i < TowerBtns.Length; i++)
        {
            // A copy for each pass: a for loop has one shared variable, and a handler capturing i
            // would see its final value at the click.
            int number = i + 1;
            TowerBtns[i].GetComponent<Button>()?.OnClick.AddListener(() => OnClickTower(number));
        }
        BindButton("UnlockTower", OnClickBuyTower);
    }
    public int PageType => m_PageType;

    /// <summary>Opens a page: 1 the towers (with tower number <paramref name="towerType"/> selected), 2 the miners, 3 the camp.</summary>
    public void SetPageType(int type, bool isRun, int towerType)
    {
        isGameRun = isRun;
        m_PageType = type;
        TowerSelectPanel?.SetActive(type == 1);
        // Undoes what a locked tower may have left behind: the rows hidden and the unlock panel
        // showing. The tower page decides both again in ShowTowerProperty.
        PropertyItemParent?.GameObject.SetActive(true);
        unlockTowerPanel?.SetActive(false);
        if (ParentPanel != null) ParentPanel.AnchoredPosition = new Vector2(0, isRun ? 468 : 568);
        // The miner and camp pages end here, since the tower buttons and their red points belong
        // to the tower page.
        if (type == 3) { ShowCampProperty(); return; }
        if (type == 2) { ShowMinerProperty(); return; }
        for (int i = 0; i < TowerBtns.Length && i < TOWERS; i++)
        {
            if (!isRun) TowerBtns[i].GameObject.SetActive(true);
            else if (IsUnlocked(i)) TowerBtns[i].GameObject.SetActive(true);
        }
        ShowTowerProperty(towerType);
        CheckWeaponRedPoint(isRun);
    }

    public void OnClickTower(int id) => ShowTowerProperty(id);

    private static GameData? Db => GameData.Instance;

    /// <summary>
    /// Goes from a tower's index to its card number through WeaponsList and then searches the cards
    /// for that number. Null stands for an index out of range, no database or no matching card.
    /// </summary>
    public static WeaponCard? TowerCard(int index)
    {
        var all = Db?.AllWeapon;
        if (all == null || index < 0 || index >= GameData.WeaponsList.Length) return null;
        int number = GameData.WeaponsList[index];
        foreach (var w in all) if (w.CardNumber == number) return w;
        return null;
    }

    public static bool IsUnlocked(int index)
    {
        var locks = SaveManager.Instance?.state?.WeaponLocks;
        // A value above 0 means unlocked, despite the array's name. A missing profile or an index
        // outside the array counts as locked.
        return locks != null && index >= 0 && index < locks.Length && locks[index] > 0;
    }

    public void ShowTowerProperty(int id)
    {
        selectTowerID = id - 1;
        for (int i = 0; i < TowerBtns.Length; i++) TowerBtns[i].SetState(i == selectTowerID ? 1 : 0);
        var card = TowerCard(selectTowerID);
        // The rows are shared with the miner and camp pages, which use six; hiding them all first
        // keeps the extra ones from showing below a tower's four.
        HideRows();
        if (card == null)
        {
            Log.Warn("no tower card for tower " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        bool locked = !IsUnlocked(selectTowerID);
        unlockTowerPanel?.SetActive(locked);
        if (unlockTowerCost != null) unlockTowerCost.Value = card.BaseWeaponPrice.ToString(CultureInfo.InvariantCulture);
        // A locked tower's rows are hidden through their parent but still filled in below, so
        // OnClickBuyTower can reveal them without building them again.
        PropertyItemParent?.GameObject.SetActive(!locked);
        // The saved levels are needed apart from the shown ones in a run, where the two can
        // differ; in hub mode they are the same and no comparison is made.
        var saved = isGameRun ? Db?.GetWeaponLevels(card.CardNumber, 1) : null;
        for (int p = 0; p < TOWER_PROPERTIES; p++)
        {
            var row = Row(p);
            if (row == null) break;
            int property = p;
            // A pooled row may still hold the saved state of another tower or page, so it is
            // cleared before a new one is set.
            row.saveParam = null;
            if (saved != null) row.SetSaveParam(InitTowerPP(p, card, saved));
            // The callback captures the row, the card and the copied property index. The price
            // arrives as its argument at the click, so it follows later refreshes.
            row.SetProperty(InitTowerPP(p, card, null), c => SetTowerItem(row, property, card, c));
        }
    }

    public void ShowMinerProperty()
    {
        HideRows();
        for (int p = 0; p < 6; p++)
        {
            var row = Row(p);
            if (row == null) break;
            int property = p;
            // Type 1 asks for the saved levels even in a run, while the call below takes the
            // mode's own; the difference between them colours the pips.
            row.saveParam = isGameRun ? InitMinerPP(p, 1) : null;
            row.SetProperty(InitMinerPP(p), c => SetMinerItem(row, property, c));
        }
    }

    public void ShowCampProperty()
    {
        HideRows();
        for (int p = 0; p < 6; p++)
        {
            var row = Row(p);
            if (row == null) break;
            int property = p;
            row.saveParam = isGameRun ? InitCampPP(p, 1) : null;
            row.SetProperty(InitCampPP(p), c => SetHomeItem(row, property, c));
        }
    }

    private void HideRows()
    {
        for (int i = 0; i < items.Count; i++) items[i].GameObject.SetActive(false);
    }

    /// <summary>
    /// Callers ask for rows in rising order from 0, so at most one is missing and a single copy is
    /// enough. Null means there is no row template, and the callers stop.
    /// </summary>
    private UIPropertyItem? Row(int i)
    {
        if (i >= items.Count)
        {
            if (PropertyItem == null) return null;
            items.Add(EngineObject.Instantiate(PropertyItem.GameObject, PropertyItemParent ?? Transform).GetComponent<UIPropertyItem>()!);
        }
        // The template is hidden, so switching the copy on is what wakes it and lets Awake bind
        // its upgrade button.
        items[i].GameObject.SetActive(true);
        return items[i];
    }

    /// <summary>The row of a tower property at the levels given, or at the page mode's levels when none are given.</summary>
    public static PropertyParam InitTowerPP(int property, WeaponCard card, int[]? levels)
    {
        // Levels passed in win over the mode's, which is how a run asks for the saved state.
        // Without a database all levels are 0.
        levels ??= Db?.GetWeaponLevels(card.CardNumber, isGameRun ? 0 : 1) ?? new int[TOWER_PROPERTIES];
        // The position in WeaponsList selects the fourth property's name, limit and formula. A
        // card number not in the list gives -1, which is raised to 0 to keep the lookups in range.
        int tower = Math.Max(0, Array.LastIndexOf(GameData.WeaponsList, card.CardNumber));
        int L = property < levels.Length ? levels[property] : 0;
        var stats = card.Stats;
        float uv = property < card.UpgradeValues.Length ? card.UpgradeValues[property] : 0;
        var param = new PropertyParam { curLv = L, maxLv = property == 3 ? maxLvs[tower] : COMMON_MAX };
        switch (property)
        {
            case 0:
                param.typeName = Tr("Txt_TowerGameUI_Replacement");
                param.suffix = Tr("Txt_TowerGameUI_s");
                // The value falls as the level rises. With coolDown 120, a step of 6 and level 2
                // it is (120 - 12) / 60 = 1.8, and the next one is 1.8 - 0.1 = 1.7.
                param.curValue = Round2(((stats?.coolDown ?? 0) - uv * L) / 60f);
                param.nextValue = Round2(param.curValue - uv / 60f);
                break;
            case 1:
                param.typeName = Tr("Txt_TowerGameUI_Damage");
                // Damage and range grow in a straight line from the card's own stat: base 10 with
                // a step of 3 at level 2 shows 16, then 19.
                param.curValue = (stats?.damage ?? 0) + uv * L;
                param.nextValue = param.curValue + uv;
                break;
            case 2:
                param.typeName = Tr("Txt_TowerGameUI_Range");
                param.curValue = (stats?.maxRange ?? 0) + uv * L;
                param.nextValue = param.curValue + uv;
                break;
            default:
                param.typeName = Tr(FourthNames[tower]);
                var ranged = stats as RangedWeaponStats;
                switch (tower)
                {
                    case 0:
                        param.suffix = Tr("Txt_TowerGameUI_s");
                        // The first tower's fourth property shrinks with each level, unlike the
                        // fourth property of the others.
                        param.curValue = (stats?.AdditionalCooldownMultiplier ?? 0) - uv * L;
                        param.nextValue = param.curValue - uv;
                        break;
                    case 11:
                        // This tower has no base stat for the property, so level 0 shows 0 and
                        // each level adds one step.
                        param.curValue = uv * L;
                        param.nextValue = param.curValue + uv;
                        break;
                    default:
                        // Indices 1 to 4 start from Bounce, 6 from NbProjectiles, and 5 and 7 to
                        // 10 from Piercing. Stats that are not ranged give a base of 0.
                        float baseValue = tower <= 4 ? ranged?.Bounce ?? 0 : tower == 6 ? ranged?.NbProjectiles ?? 0 : ranged?.Piercing ?? 0;
                        param.curValue = baseValue + uv * L;
                        param.nextValue = param.curValue + uv;
                        break;
                }
                break;
        }
        if (L < param.maxLv)
        {
            // Prices lie in one flat table, four to a level, and the row of the current level
            // holds the price of the next. Damage (1) at level 2 is entry 2 * 4 + 1 = 9.
            int at = L * TOWER_PROPERTIES + property;
            if (at < card.UpgradePrices.Length) param.lvUpCost = card.UpgradePrices[at];
            else
            {
                // a table too short for this level offers nothing more instead of a free level
                Log.Warn("tower " + card.CardNumber.ToString(CultureInfo.InvariantCulture) + " has no price " + at.ToString(CultureInfo.InvariantCulture));
                // Equal levels make SetProperty show the maximum mark and hide the button, and
                // OnClickItem refuses the click.
                param.maxLv = L;
            }
        }
        else param.nextValue = param.curValue;
        return param;
    }

    /// <summary>The row of a miner property at the page mode's levels (type 1: the saved ones).</summary>
    public static PropertyParam InitMinerPP(int property, int type = -1)
    {
        var table = Db?.MinerConfigs ?? Array.Empty<MinerConfig>();
        int L = Db?.GetMinerLevel((MinerProp)property, type >= 0 ? type : isGameRun ? 0 : 1) ?? 0;
        var param = new PropertyParam { typeName = Tr(MinerRows[property].Name), suffix = Tr(MinerRows[property].Suffix), curLv = L, maxLv = MinerMax[property] };
        // With no table the row closes at its current level, so it shows as finished and cannot be
        // bought.
        if (table.Length == 0) { param.maxLv = L; return param; }
        // The row of the current level gives both the value now and the price of the next step.
        // The clamp keeps a stored level beyond the table on its last row.
        var row = table[Math.Clamp(L, 0, table.Length - 1)];
        (param.curValue, param.lvUpCost) = MinerValue(row, property);
        // A step needs both the fixed limit and another table row. With 6 rows, level 5 is the
        // last even where the limit is 10, since row 6 does not exist.
        if (L >= param.maxLv || L + 1 >= table.Length) { param.maxLv = L; param.lvUpCost = 0; param.nextValue = param.curValue; }
        else param.nextValue = MinerValue(table[L + 1], property).Value;
        return param;
    }

    /// <summary>
    /// Pairs each property with its column and its price column, in the order of MinerRows. The
    /// last one is a yes or no, shown as 1 or 0.
    /// </summary>
    private static (float Value, int Price) MinerValue(MinerConfig c, int property) => property switch
    {
        0 => (c.CollectTime, c.CollectPrice),
        1 => (c.WoodNum, c.WoodPrice),
        2 => (c.MinerNum, c.MinerPrice),
        3 => (c.MoveSpeed, c.MoveSpeedPrice),
        4 => (c.AddNum, c.AddNumPrice),
        _ => (c.IgnoreEnemy ? 1 : 0, c.IgnorePrice),
    };

    /// <summary>The row of a camp property at the page mode's levels (type 1: the saved ones).</summary>
    public static PropertyParam InitCampPP(int property, int type = -1)
    {
        var table = Db?.HomeConfigs ?? Array.Empty<HomeConfig>();
        int L = Db?.GetHomeLevel((HomeProp)property, type >= 0 ? type : isGameRun ? 0 : 1) ?? 0;
        var param = new PropertyParam { typeName = Tr(CampRows[property].Name), suffix = Tr(CampRows[property].Suffix), curLv = L, maxLv = CampMax[property] };
        if (table.Length == 0) { param.maxLv = L; return param; }
        var row = table[Math.Clamp(L, 0, table.Length - 1)];
        (param.curValue, param.lvUpCost) = CampValue(row, property);
        // The same rule as for the miners: the row closes at the fixed limit or at the end of the
        // table, whichever comes first.
        if (L >= param.maxLv || L + 1 >= table.Length) { param.maxLv = L; param.lvUpCost = 0; param.nextValue = param.curValue; }
        else param.nextValue = CampValue(table[L + 1], property).Value;
        return param;
    }

    /// <summary>
    /// The case order has to match CampRows and CampMax, because the same index picks the name, the
    /// limit and the value.
    /// </summary>
    private static (float Value, int Price) CampValue(HomeConfig c, int property) => property switch
    {
        0 => (c.HP, c.HPPrice),
        1 => (c.AddHP, c.AddHPPrice),
        2 => (c.PropNum, c.PropPrice),
        3 => (c.GoldRate, c.GoldRatePrice),
        4 => (c.SkipWave, c.SkipWavePrice),
        _ => (c.WaitEnemy, c.WaitEnemyPrice),
    };

    /// <summary>
    /// Halves go away from zero, so 0.125 becomes 0.13; the default rounding would go to the even
    /// digit and give 0.12.
    /// </summary>
    private static float Round2(float v) => (float)Math.Round(v, 2, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Rows without a unit have an empty suffix key, which stays empty text instead of being looked
    /// up.
    /// </summary>
    private static string Tr(string key) => string.IsNullOrEmpty(key) ? "" : ExtensionsStatic.GetTranslation(key);

    /// <summary>
    /// Pays a price in the page mode's currency: the run's wood or golds. Too few golds show the gold-for-ad
    /// offer; too little wood does so for a miner or camp upgrade (<paramref name="offerWhenShortOfWood"/>) and
    /// nothing for a tower's.
    /// </summary>
    private static SaveManager.OneWriteScope OneWrite() => SaveManager.Instance?.OneWrite() ?? default;

    /// <summary>
    /// Answers true once the price has been charged and false with the money untouched. A caller
    /// has to stop on false, before it raises the level.
    /// </summary>
    private static bool Pay(int c, bool offerWhenShortOfWood = false)
    {
        if (isGameRun)
        {
            var run = RunData.ins;
            if (run.Wood < c)
            {
                if (offerWhenShortOfWood) UIManagers.Instance?.ShowGoldNotEnough(c, null, null);
                return false;
            }
            run.AddWood(-c);
            return true;
        }
        // No profile counts as 0 golds, so any price above 0 is refused.
        int golds = SaveManager.Instance?.state?.GoldsNumber ?? 0;
        if (golds < c)
        {
            UIManagers.Instance?.ShowGoldNotEnough(c, null, null);
            return false;
        }
        CurrentSettings.Instance?.UpdateGolds(-c);
        return true;
    }

    public void SetTowerItem(UIPropertyItem row, int property, WeaponCard card, int c)
    {
        // the price and the level it buys reach the disk in one write
        using (OneWrite())
        {
            // Leaving here still closes the write scope, because using disposes it on every way
            // out.
            if (!Pay(c)) return;
            if (isGameRun)
            {
                RunData.ins.AddWeaponLevel(property, card.CardNumber);
                // Announces the change of stats after the run's level has been raised, so
                // listeners read the new level.
                EventHelper.DispatchOnStatUpdated(RunData.ins, "", 0);
            }
            else SaveManager.Instance?.AddWeaponLevel(property, card.CardNumber);
        }
        // Reads the levels again, after the purchase, for the new value and price. The null
        // callback keeps the row's own, and its saveParam also stays, so the new pip gets the run
        // colour.
        row.SetProperty(InitTowerPP(property, card, null), null);
        // The purchase lowered the money and raised a level, so any tower's red point may have
        // changed, not just this one's.
        CheckWeaponRedPoint(isGameRun);
    }

    public void SetMinerItem(UIPropertyItem row, int property, int c)
    {
        using (OneWrite())
        {
            // The second argument allows the golds offer when the run's wood is too low; tower
            // upgrades leave it off and simply do nothing.
            if (!Pay(c, true)) return;
            if (isGameRun) RunData.ins.AddMinerLevel((MinerProp)property);
            else SaveManager.Instance?.AddMinerLevel((MinerProp)property);
        }
        row.SetProperty(InitMinerPP(property), null);
    }

    public void SetHomeItem(UIPropertyItem row, int property, int c)
    {
        using (OneWrite())
        {
            if (!Pay(c, true)) return;
            if (isGameRun) RunData.ins.AddHomeLevel((HomeProp)property);
            else SaveManager.Instance?.AddHomeLevel((HomeProp)property);
        }
        // Set again from the levels after the purchase; the null keeps the callback bound when the
        // page was shown.
        row.SetProperty(InitCampPP(property), null);
    }

    /// <summary>The unlock button: a locked tower is bought for golds in either mode.</summary>
    public void OnClickBuyTower()
    {
        var card = TowerCard(selectTowerID);
        if (card == null) return;
        int price = card.BaseWeaponPrice;
        // Golds are checked directly instead of through Pay, which would charge wood in a run.
        int golds = SaveManager.Instance?.state?.GoldsNumber ?? 0;
        if (golds < price)
        {
            UIManagers.Instance?.ShowGoldNotEnough(price, null, null);
            return;
        }
        // the price and the tower it unlocks reach the disk in one write
        using (OneWrite())
        {
            CurrentSettings.Instance?.UpdateGolds(-price);
            SaveManager.Instance?.SetWeaponUnLock(card.CardNumber);
        }
        // Swaps the two panels and no more: ShowTowerProperty already filled the rows while the
        // tower was locked.
        unlockTowerPanel?.SetActive(false);
        PropertyItemParent?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Whether tower <paramref name="index"/> has something to buy: an unlocked tower a property below its maximum
    /// whose price the money covers; a locked tower its golds unlock price, which only golds pay (so never by wood).
    /// </summary>
    public static bool TowerQualifies(int index, bool isRun)
    {
        var card = TowerCard(index);
        if (card == null) return false;
        if (!IsUnlocked(index))
            return !isRun && (SaveManager.Instance?.state?.GoldsNumber ?? 0) >= card.BaseWeaponPrice;
        // The red point compares the prices with the currency the given mode pays in; a missing
        // player or profile counts as 0.
        int money = isRun ? (int)(PlayerManager.ins.GetMyPlayer()?.RunData?.Wood ?? 0) : SaveManager.Instance?.state?.GoldsNumber ?? 0;
        for (int p = 0; p < TOWER_PROPERTIES; p++)
        {
            int level = TowerLevel(index, p);
            int max = p == 3 ? maxLvs[index] : COMMON_MAX;
            // The same index as in InitTowerPP, so the red point and the row look at the same
            // price. Past the end of the table there is nothing to buy, as in the row.
            int at = level * TOWER_PROPERTIES + p;
            if (level < max && at < card.UpgradePrices.Length && money >= card.UpgradePrices[at]) return true;
        }
        return false;
    }

    // The level the page's mode shows, read without a copy: the red point is re-checked at every change of wood.
    private static int TowerLevel(int index, int property)
    {
        // The levels of all towers share one flat array, four to a tower: the fourth property (3)
        // of tower index 2 is entry 2 * 4 + 3 = 11.
        int at = index * TOWER_PROPERTIES + property;
        var saved = SaveManager.Instance?.state?.WeaponLevels;
        int level = saved != null && at < saved.Length ? saved[at] : 0;
        if (!isGameRun) return level;
        var run = PlayerManager.ins.GetMyPlayer()?.RunData?.WeaponLevels;
        // The run's array holds the levels bought in the run, which come on top of the saved ones:
        // 3 saved and 2 bought give 5.
        return level + (run != null && at < run.Length ? run[at] : 0);
    }

    public void CheckWeaponRedPoint(bool isRun)
    {
        // Clears all tips first, so a tower that no longer qualifies loses its mark.
        for (int i = 0; i < TowerTips.Length; i++) TowerTips[i]?.SetActive(false);
        for (int i = 0; i < TOWERS && i < TowerTips.Length; i++)
            if (TowerQualifies(i, isRun)) TowerTips[i]?.SetActive(true);
    }

    /// <summary>The page's red-point test for an outside button; it also refreshes the open page's tower tips.</summary>
    public static bool CheckRedPoint(GameObject? redPoint, bool isRun)
    {
        redPoint?.SetActive(false);
        bool any = false;
        // Stops at the first tower that qualifies, since one is enough to light the outside
        // button.
        for (int i = 0; i < TOWERS && !any; i++) any = TowerQualifies(i, isRun);
        if (any) redPoint?.SetActive(true);
        UIManagers.Instance?.GetMenu<MenuPropertyAddition>(MenuType.MenuPropertyAddition)?.CheckWeaponRedPoint(isRun);
        return any;
    }


    /// <summary>The page's template: the tower buttons over the rows, the unlock panel, and a row template with its pips.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuPropertyAddition>(MenuType.MenuPropertyAddition);
        // a panel over the lower part of the run's screen
        var panel = root.Panel("ParentPanel", PageTheme.Popup, 10, 16);
        panel.Pin(TextAnchor.LowerCenter, 600, 560, 188);
        page.ParentPanel = panel.Rect;

        // the towers by number, each button saying which tower it is
        var select = panel.Grid("TowerSelectPanel", new Vector2(86, 50), 6, 8);
        page.TowerSelectPanel = select.GameObject;
        page.TowerBtns = new UISelectButton[TOWERS];
        page.TowerTips = new GameObject?[TOWERS];
        var tower = PageTheme.Tab.Sized(86, 50) with { Color = PageTheme.TOWER, Label = PageTheme.Tab.Label.Sized(16) };
        for (int i = 0; i < TOWERS; i++)
        {
            int number = i + 1;
            var b = select.Button("Tower" + number.ToString(CultureInfo.InvariantCulture), TOWER_KEY, tower);
            MetaUi.LabelOf(b).Set(TOWER_KEY, number);
            // a narrow button: its label takes nearly all of it
            b.GameObject.GetComponent<HorizontalLayoutGroup>()!.Padding = new RectOffset(3, 3, 4, 4);
            var s = b.GameObject.AddComponent<UISelectButton>();
            s.bg = b.GameObject.GetComponent<Image>();
            s.colorBg = new[] { PageTheme.TOWER, new Color(0.9f, 0.65f, 0.2f) };
            page.TowerBtns[i] = s;
            page.TowerTips[i] = Navigation.RedPoint(b);
            // only unlocked towers are shown in a run; the hub shows them all
            b.GameObject.SetActive(false);
        }

        // The rows and the unlock panel both fill this stack, one over the other;
        // ShowTowerProperty shows one and hides the other.
        var area = panel.Stack("Area").Grow(1, 1);
        var rows = area.Column("Properties", 6).Fill();
        page.PropertyItemParent = rows.Transform;

        var row = rows.Stack("PropertyItem", PageTheme.Row).Height(60);
        var item = row.GameObject.AddComponent<UIPropertyItem>();
        item.PropertyTxt = row.Value("PropertyTxt", PageTheme.Body.Sized(22).With(TextAnchor.MiddleLeft) with { Wrap = false });
        PageNode.Of(item.PropertyTxt).Pin(TextAnchor.UpperLeft, 400, 34, 6);
        var pips = row.Row("Pips", 4, 0, TextAnchor.MiddleLeft).Pin(TextAnchor.LowerLeft, 400, 14, 6);
        item.ItemParent = pips.Transform;
        var pip = pips.Stack("Pip", PageTheme.Row with { Color = new Color(0.35f, 0.38f, 0.45f, 1f), Shape = SpriteShape.Square, BlocksTouches = false }).Size(28, 12);
        // The name "Image" is looked up by SetProperty to show or colour a pip's fill, so renaming
        // it here would leave the pips unchanged.
        pip.Image("Image", Color.White, SpriteShape.Square, 28, 12).RectTransform.Stretch();
        pip.Hidden();
        item.Item = pip.GameObject;
        // Awake finds this button by the name "Upgrade"; under another name the copied rows would
        // not react to a click.
        var buy = row.Button("Upgrade", "", PageTheme.Primary.Sized(120, 48) with { Color = new Color(0.25f, 0.55f, 0.3f) });
        PageNode.Of(buy).Pin(TextAnchor.MiddleRight, 120, 48, 6);
        item.CostPanel = buy.GameObject;
        item.LvUpCost = buy.GameObject.GetComponentInChildren<Text>()!;
        item.LvUpCost.GameObject.Name = "LvUpCost";
        NoKeyOn(item.LvUpCost);
        item.Icon1 = MetaUi.IconIn(buy, "Icon1", RewardItemType.Golds, 24).GameObject;
        var wood = PageBuilder.On(buy.RectTransform).Image("Icon2", new Color(0.6f, 0.42f, 0.25f), SpriteShape.Hexagon, 24, 24);
        wood.Transform.SetSiblingIndex(1);
        item.Icon2 = wood.GameObject;
        row.Hidden();
        page.PropertyItem = item;

        var unlock = area.Column("UnlockTowerPanel", 16, 0, TextAnchor.MiddleCenter).Fill();
        unlock.Label("UnlockText", "Txt_Tower_Locked", PageTheme.Heading);
        // Setup binds OnClickBuyTower through this name, so the two have to stay the same.
        var unlockBuy = unlock.Button("UnlockTower", "", PageTheme.Primary.Sized(220, 70) with { Color = new Color(0.85f, 0.6f, 0.2f) });
        page.unlockTowerCost = unlockBuy.GameObject.GetComponentInChildren<Text>()!;
        page.unlockTowerCost.GameObject.Name = "UnlockCost";
        NoKeyOn(page.unlockTowerCost);
        MetaUi.IconIn(unlockBuy, "Golds", RewardItemType.Golds, 28);
        unlock.Hidden();
        page.unlockTowerPanel = unlock.GameObject;
        return go;
    }

    public const string TOWER_KEY = "Txt_Tower_Number";

    // a price shows digits only: its label keeps no key
    private static void NoKeyOn(Text t) => MenuShop.NoKey(t);
}
