using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The end-of-run reward screen: golds and weapon debris from the difficulty (scaled down by the best record
/// on a lost run), credited in the write that ends the run (<see cref="GameManager.GameFinish"/>) and only shown
/// here as a grid of cells, so a close or a kill on this screen loses nothing; a rewarded ad doubles them once,
/// crediting the extra in the write that spends the day's double; the collect button loads the menu scene.
/// </summary>
public class MenuGameOver : DoublingRewardPage
{
    public const string DOUBLE_AD_NAME = "结算奖励双倍";
    public const string DOUBLE_TIMES_KEY = "DoubleRewardTimes";
    public const int DEFAULT_DOUBLE_TIMES = 10;
    public const string DOUBLE = "Double", COLLECT = "Collect";

    /// <summary>(weapon rarity, base count) of the debris draws, in draw order.</summary>
    public static readonly (int Rarity, int Count)[] DebrisTable = { (3, 0), (2, 0), (1, 7) };

    public GameObject[] TitleObjects = Array.Empty<GameObject>();
    public Text? TxtMaxRecord;
    public GameObject? MarkupObj;
    public Text? TxtMarkupPrecent;
    public int TypeId = -1;
    // a second press before the scene changes pays nothing
    private bool m_Collected;

    public override void Setup()
    {
        base.Setup();
        BindButton(DOUBLE, OnClickDouble);
        BindButton(COLLECT, OnClickGet);
    }

    public override void Init()
    {
        base.Init();
        ZoomInWrapper();
        m_Collected = false;
        StartCoroutine(Advertisement.PlayAD(() => AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableEndGameAD, null, null, null)));
    }

    public void SetTypeId(int TypeId)
    {
        this.TypeId = TypeId;
        Log.Info(TypeId == 0 ? "run won" : "run lost");
        for (int i = 0; i < TitleObjects.Length; i++) TitleObjects[i].SetActive(i == TypeId);
        if (TypeId != 0 && TxtMaxRecord != null)
            TxtMaxRecord.Value = ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Highest", BestRecord().ToString(CultureInfo.InvariantCulture));
        InitReward();
    }

    private static int DifficultyLevel => RunData.Difficulty?.DifficultyLevel ?? 0;

    private static int BestRecord() => SaveData.ins.GetDifficultyMaxLevel(DifficultyLevel);

    /// <summary>Doubles left today, shared by every reward page that offers one.</summary>
    public static int DoubleTimes => StoredRanges.GetInRange(DOUBLE_TIMES_KEY, DEFAULT_DOUBLE_TIMES, 0, int.MaxValue);

    /// <summary>Shows the rows the run's end credited; a page opened without a finished run credits its rows now, in one write.</summary>
    public void InitReward()
    {
        goods.Clear();
        BtnDouble?.SetActive(true);
        WriteDoubleTimes(TxtDoubelTimes, DoubleTimes);
        int m = RewardBonus;
        MarkupObj?.SetActive(m > 0);
        if (m > 0 && TxtMarkupPrecent != null) TxtMarkupPrecent.Value = string.Format(CultureInfo.InvariantCulture, "+{0}%", m);
        var paid = GameManager.Instance?.RunRewards;
        if (paid == null)
        {
            var save = SaveManager.Instance;
            using (save?.OneWrite() ?? default) paid = PayRunRewards(TypeId == 0);
        }
        goods.AddRange(paid);
        ShowGoods();
    }

    // the run stat "reward_money", cut towards zero
    private static int RewardBonus => (int)RunData.ins.GetAllStat("reward_money");

    /// <summary>
    /// Computes the finished run's rows (a lost one scaled by the best record) and credits them into the wallet
    /// and the profile; the caller holds the write they share with what ends the run.
    /// </summary>
    public static List<GoodsItemNew> PayRunRewards(bool won)
    {
        var rows = ComputeRewards(DifficultyLevel, RewardBonus, won ? -1 : BestRecord(), RunData.Difficulty?.MaxWave ?? 20, GameData.Instance);
        RewardCells.Pay(rows);
        return rows;
    }

    /// <summary>
    /// The reward rows of a finished run at difficulty level <paramref name="level"/> with the "reward_money"
    /// stat <paramref name="bonus"/>; <paramref name="bestRecord"/> is the lost run's best wave at that
    /// difficulty (below 0 for a won run), which scales everything by the share of <paramref name="maxWave"/> it reached.
    /// </summary>
    public static List<GoodsItemNew> ComputeRewards(int level, int bonus, int bestRecord, int maxWave, GameData? db)
    {
        int golds = 100 + 10 * ((level - 1) / 2);
        if (bonus > 0) golds += (int)MathF.Ceiling((float)(golds * bonus) * 0.01f);
        var counts = new int[DebrisTable.Length];
        for (int i = 0; i < DebrisTable.Length; i++)
        {
            var (rarity, count) = DebrisTable[i];
            counts[i] = rarity switch
            {
                3 => count + (level - 1) / 10,
                2 => count + (level - 3) / 2 + RandomSource.Range(0, 2),
                _ => count + (level - 1) / 2 + RandomSource.Range(0, 3),
            };
        }
        if (bestRecord >= 0)
        {
            int percent = maxWave > 0 ? bestRecord * 100 / maxWave : 0;
            golds = (int)MathF.Ceiling((float)(percent * golds) * 0.01f);
            for (int i = 0; i < counts.Length; i++) counts[i] = (int)MathF.Ceiling((float)(counts[i] * percent) * 0.01f);
        }
        var rows = new List<GoodsItemNew>();
        if (golds >= 1) rows.Add(new GoodsItemNew { ItemType = RewardItemType.Golds, Value = golds, Rarity = 1 });
        if (db == null) return rows;
        var pairs = new (int Rarity, int Draws)[DebrisTable.Length];
        for (int i = 0; i < DebrisTable.Length; i++) pairs[i] = (DebrisTable[i].Rarity, counts[i]);
        rows.AddRange(RewardCells.DebrisRows(db, pairs));
        return rows;
    }

    // a fragment's mark takes its rarity's colour, so fragments of two rarities never look alike
    protected override void Dress(Transform cell, GoodsItemNew row)
    {
        var mark = cell.Find("debris")?.GameObject.GetComponent<Image>();
        if (mark != null && row.ItemType == RewardItemType.WeaponDebris) PageTheme.ApplyRewardLook(mark, RewardItemType.WeaponDebris, row.Rarity);
    }

    /// <summary>Shows the doubles left today in <paramref name="text"/>.</summary>
    public static void WriteDoubleTimes(Text? text, int times)
    {
        if (text != null) text.Value = ExtensionsStatic.GetTranslation("Txt_BackpackGameUI_Remaintime", times.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A watched double takes one of today's: stored and shown.</summary>
    public static void SpendDouble(Text? text, int timesBefore)
    {
        Prefs.SetInt(DOUBLE_TIMES_KEY, timesBefore - 1);
        WriteDoubleTimes(text, timesBefore - 1);
    }

    public void OnClickDouble()
    {
        int times = DoublesLeft();
        if (times <= 0) return;
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(DOUBLE_AD_NAME, 1, unit);
        KestrinManager.ShowReportedAd(DOUBLE_AD_NAME, unit, () =>
        {
            // the page leaving while the ad played leaves nothing to double
            if (m_Collected) return;
            RewardDouble(times);
        });
    }

    /// <summary>Leaves for the menu: the rows were credited when the run ended.</summary>
    public void OnClickGet()
    {
        if (m_Collected) return;
        m_Collected = true;
        if (SceneMgr.ins != null) SceneMgr.ins.LoadLevel(FirstScene.MENU_SCENE);
        else SceneManager.LoadSceneDeferred(FirstScene.MENU_SCENE);
    }

    /// <summary>The page's template: a dim over the run, the panel with the titles, the record line with the bonus badge, the grid and the buttons.</summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<MenuGameOver>(MenuType.MenuGameOver);
        var rt = root.Rect;
        // a screen of its own: an opaque ground, and the battlefield is not drawn under it
        go.AddComponent<ScreenCover>();
        root.Backdrop().Color = PageTheme.RUN_GROUND;
        var p = root.Popup(600, WRAPPER_NAME, spacing: 16, style: PageTheme.RunPanel);
        // the won and lost titles share one place; the page shows one
        var titles = p.Stack("Titles").Height(100);
        page.TitleObjects = new[]
        {
            Title(titles, "TitleWon", "Txt_GameUI_Tip_RunWon", new Color(0.5f, 0.95f, 0.6f, 1f)),
            Title(titles, "TitleLost", "Txt_GameUI_RunLost", new Color(1f, 0.45f, 0.45f, 1f)),
        };
        var record = p.Row("Record");
        page.TxtMaxRecord = record.Value("TxtMaxRecord", PageTheme.Body.With(new Color(0.85f, 0.88f, 0.95f, 1f)));
        var badge = record.Stack("Markup", PageTheme.Popup with { Color = PageTheme.SELECTED, BlocksTouches = false }).Size(120, 48);
        page.TxtMarkupPrecent = badge.Value("TxtMarkupPrecent", PageTheme.Value.With(new Color(0.1f, 0.1f, 0.1f, 1f)));
        PageNode.Of(page.TxtMarkupPrecent).Fill();
        badge.Hidden();
        page.MarkupObj = badge.GameObject;

        var grid = p.Grid("Rewards", new Vector2(120, 140), 4);
        grid.Height(292);
        page.ItemParent = grid.Rect;
        page.Item = BuildCell(grid);

        // the pass settlement's box in a row of its own under the rewards
        var passRoom = p.Stack("PassRoom").Size(540, 76);
        var buttons = p.Row("Buttons", 40, 0, TextAnchor.UpperCenter);
        var doubleGroup = buttons.Column("DoubleGroup", 4);
        var dbl = doubleGroup.Button(DOUBLE, "Txt_GameOver_Double", PageTheme.Plain.Sized(240, 84));
        page.TxtDoubelTimes = doubleGroup.Value("TxtDoubelTimes", PageTheme.Small);
        page.BtnDouble = dbl.GameObject;
        buttons.Button(COLLECT, "Txt_GameOver_Collect", PageTheme.Primary.Sized(240, 84));
        // the pass experience the run's end credited, its bar filling up
        UISettlement.Build(rt, passRoom.Rect);
        return go;
    }

    private static GameObject Title(PageNode stack, string name, string key, Color color)
    {
        var t = stack.Label(name, key, PageTheme.Title.With(color));
        PageNode.Of(t).Fill();
        t.GameObject.SetActive(false);
        return t.GameObject;
    }

    // One reward cell: its frame, the icon, the count and the debris mark.
    private static Transform BuildCell(PageNode grid)
    {
        var cell = grid.Stack("Item", PageTheme.Slot with { Color = new Color(0.24f, 0.27f, 0.35f, 1f) });
        var icon = cell.Image("Icon", Color.White, SpriteShape.Hexagon, 76, 76);
        PageNode.Of(icon).Pin(TextAnchor.UpperCenter, 76, 76, 10);
        var debris = cell.Image("debris", new Color(0.9f, 0.8f, 0.3f, 1f), SpriteShape.Triangle, 26, 26);
        PageNode.Of(debris).Pin(TextAnchor.UpperRight, 26, 26, 6);
        var num = cell.Value("Num", PageTheme.Value.Sized(24));
        PageNode.Of(num).Pin(TextAnchor.LowerCenter, 116, 34, 4);
        cell.Hidden();
        return cell.Transform;
    }
}
