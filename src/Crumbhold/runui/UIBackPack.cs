using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The backpack screen before the first wave and between waves: the grid, the shop row of weapon shapes (free) and
/// at most one bag extension, the refresh buttons (silver, or a rewarded ad) and the start button. In Single mode
/// the run snapshot is written when a rest phase opens, after each refresh and at the start of the wave.
/// </summary>
public class UIBackPack : Behaviour
{
    public const float BagSize = 90;
    public const int BagLineNum = 6;
    public const int GRID_ROWS = 6;
    /// <summary>The shop row's room; pieces are drawn smaller only when the row would not fit it at full size.</summary>
    public const float ROW_WIDTH = 600, ROW_HEIGHT = 226;
    /// <summary>The panel under the row and the buttons, and its margin from the screen's foot.</summary>
    public const float PANEL_HEIGHT = 426, PANEL_MARGIN = 10;
    /// <summary>Where the row stands (from the screen's middle): the top of the panel, which keeps the row's room first.</summary>
    public const float ROW_Y = 1136 / 2f - (1136 - PANEL_MARGIN - PANEL_HEIGHT) - ROW_HEIGHT / 2;
    public const string SILVER_AD_NAME = "购买银币";
    public const string REFRESH_AD_NAME = "必出背包刷新";
    public static readonly int[] START_CELLS = { 8, 9, 10, 11, 14, 15, 16, 17, 20, 21, 22, 23 };

    private static UIBackPack? s_Instance;
    public UIBag? UIBag;
    public RectTransform? ShapeParent;
    public Text? TxtSilver;
    public GameObject? PriceGroup;
    public GameObject? BtnRefreshAd;
    /// <summary>Stands in the price's place while the next refresh is the run's free one.</summary>
    /// <summary>The room of the price, or of the free mark, beside the refresh button.</summary>
    public const float PRICE_WIDTH = 110;
    /// <summary>The card details panel; its parent object is shown and hidden.</summary>
    public ItemStatsPanel? GoodsDescPanel;
    public int ReduceHP;
    public int RefreshSilverPrice = 15;
    private List<UIDragItem> m_ShopItems = new();
    public int CurBagIndex = -1;
    public bool CurBagAd;
    public UIDragItem? ADBagItem;
    private GameObject? m_Page;
    private int m_ShownSilver = -1;
    /// <summary>The scale of the pieces lying in the shop row, set by the last row layout.</summary>
    public float RowScale = 1;
    /// <summary>Where the heads-up health group stands while the screen is open.</summary>
    public RectTransform? MoveEnd;
    public int CompoundCount;
    public int SilverParticles;

    public static UIBackPack? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<UIBackPack>();
            return s_Instance;
        }
        set => s_Instance = value;
    }

    public bool IsOpen => m_Page != null && m_Page.ActiveSelf;
    public List<UIDragItem> ShopItems => m_ShopItems;
    /// <summary>The weapon shapes placed on the grid, in placement order.</summary>
    public List<UIDragItem> PlacedShapes => UIBag!.Items;
    /// <summary>The health the player was missing when the screen opened.</summary>
    public int MissingHealth => ReduceHP;

    protected override void Awake()
    {
        var canvas = Ui.Canvas("BackpackCanvas", 12);
        canvas.Transform.SetParent(Transform, false);
        // the grid stands free under the heads-up values, the row and the buttons on a rounded panel below it
        var root = Ui.Element("BackpackPage", canvas.RectTransform);
        root.Stretch();
        m_Page = root.GameObject;
        // the screen of its own between waves: the battlefield is not drawn under it
        m_Page.AddComponent<ScreenCover>();
        // from the top: the heads-up band (150), the grid (540), then the row and the buttons on their panel, and
        // at the bottom the place of the heads-up health group while the screen is open
        // the row and the buttons on their panel at the bottom: the shop row, the two refreshes (the paid one with
        // its price under it) and the start button
        var panel = PageBuilder.On(root).Column("ShopPanel", 6, 0, TextAnchor.UpperCenter, PageTheme.ShopPanel);
        panel.Pin(TextAnchor.LowerCenter, ROW_WIDTH, PANEL_HEIGHT, PANEL_MARGIN);
        MoveEnd = Ui.Element("MoveEnd", root);
        MoveEnd.Place(0, -537, 10, 10);

        var grid = Ui.Element("UIBag", root);
        grid.Place(0, 148, BagLineNum * BagSize, GRID_ROWS * BagSize);
        UIBag = grid.GameObject.AddComponent<UIBag>();
        for (int r = 0; r < GRID_ROWS; r++)
            for (int c = 1; c <= BagLineNum; c++)
            {
                int id = BagLineNum * r + c;
                // the drop logic finds a cell from its place, so the cells stand at their grid coordinates
                var bg = Ui.Image(grid, "Cell " + id.ToString(CultureInfo.InvariantCulture), Color.White, SpriteShape.RoundedBox);
                bg.RectTransform.Place((c - 0.5f) * BagSize - BagLineNum * BagSize / 2, GRID_ROWS * BagSize / 2 - (r + 0.5f) * BagSize, BagSize - 6, BagSize - 6);
                var cell = bg.GameObject.AddComponent<UIBagItem>();
                cell.Id = id;
                cell.Bg = bg;
                cell.IsActive = Array.IndexOf(START_CELLS, id) >= 0;
            }
        UIBag.Init();

        // the row's shapes are dragged to the grid, which finds them by place: the row stands free over the
        // panel's top, and the panel keeps its room
        ShapeParent = Ui.Element("ShopRow", root);
        ShapeParent.Place(0, ROW_Y, ROW_WIDTH, ROW_HEIGHT);
        panel.Stack("ShopRowRoom").Size(ROW_WIDTH, ROW_HEIGHT);
        var buttons = panel.Row("Buttons", 24, 0, TextAnchor.MiddleCenter);
        // the paid refresh's price beside it, so the row keeps the panel's height
        var refreshGroup = buttons.Row("RefreshGroup", 6);
        var refresh = refreshGroup.Button("Refresh", "Txt_BackpackGameUI_Refresh", PageTheme.Plain.With(new Color(0.3f, 0.55f, 0.85f)).Sized(200, 64));
        refresh.OnClick.AddListener(OnClickRefresh);
        // the price's line keeps its room while the run's free refresh hides the price, so nothing moves after it;
        // the price is in silver, drawn as the heads-up draws silver
        var priceRoom = refreshGroup.Stack("PriceRoom").Size(PRICE_WIDTH, 28);
        var price = priceRoom.Row("PriceGroup", 6);
        price.Fill();
        price.Image("PriceIcon", PageTheme.SILVER, SpriteShape.Circle, 22, 22);
        TxtSilver = price.Value("TxtSilver", PageTheme.Value.Sized(24));
        PriceGroup = price.GameObject;
        var ad = buttons.Button("RefreshAd", "Txt_BackpackGameUI_RefreshAd", PageTheme.Plain.With(new Color(0.55f, 0.4f, 0.85f)).Sized(200, 64));
        ad.OnClick.AddListener(OnClickAdRefresh);
        BtnRefreshAd = ad.GameObject;
        var start = panel.Button("Start", "Txt_BackpackGameUI_Start", PageTheme.Primary.Sized(260, 64));
        start.OnClick.AddListener(OnClickStartGame);

        // the card details with the run's set bonuses, over the page; a tap anywhere on the dimmed screen closes it
        var desc = PageBuilder.On(root).Stack("GoodsDesc", PageTheme.Backdrop).Fill();
        var closer = desc.GameObject.AddComponent<Button>();
        closer.OnClick.AddListener(OnClickCloseGoodsDescPanel);
        GoodsDescPanel = ItemStatsPanel.Build(desc.Rect, "GoodsDescPanel", 580, 860);
        var close = PageBuilder.On((RectTransform)GoodsDescPanel.Transform).Button("CloseGoodsDesc", ShellTemplates.CLOSE_KEY, PageTheme.Cancel.With(new Color(0.45f, 0.45f, 0.5f)).Sized(200, 56));
        PageNode.Of(close).Pin(TextAnchor.LowerCenter, 200, 56, 20);
        close.OnClick.AddListener(OnClickCloseGoodsDescPanel);
        desc.Hidden();
        m_Page.SetActive(false);
    }

    protected override void Update()
    {
        // the price turns red or white as silver changes
        if (!IsOpen) return;
        int silver = (int)RunData.ins.GameGold;
        if (silver == m_ShownSilver) return;
        m_ShownSilver = silver;
        RefreshSilver();
    }

    private static bool Single => ServerGameConfig.ins.mGameMode == GameMode.Single;

    private void Save()
    {
        var run = RunData.ins;
        SaveManager.Instance?.SaveGameData(run.GetState(m_ShopItems, CurBagIndex, CurBagAd));
    }

    public void Show(bool mInit)
    {
        if (!mInit) RunData.GameWave += 1;
        var run = RunData.ins;
        bool resumed = RunData.ResumedFromState;
        // a resumed snapshot without placements (written before any shape was placed) starts like a new run
        bool restore = mInit && resumed && run.BagItems.Count > 0;
        if (restore) ReadPlacements(run);
        m_Page?.SetActive(true);
        ShowWaveControls(false);
        BtnRefreshAd?.SetActive(true);
        RefreshSilverPrice = PriceFor(run.GetAllStat("refresh_shop_price"));
        RefreshShops(0);
        RefreshSilver();
        // after the row is drawn, so a starting weapon that fits nowhere stays in it
        if (mInit && !restore) PlaceStartingWeapons(run);
        var bank = PlayerBank;
        if (bank != null)
        {
            bank.MoveEnd ??= MoveEnd;
            bank.SetHealthCanvasMove(true);
        }
        var player = MainService.Instance?.Player;
        if (player != null)
        {
            player.CurrentStats.def = 0;
            ReduceHP = player.MaxStats.health - player.CurrentStats.health;
            bank?.UpdateHealthUI(player.CurrentStats.health, player.MaxStats.health);
        }
        if (resumed)
        {
            UpdateHealth();
            // the run's combat time goes on from its snapshot: the pass settlement credits the whole run
            if (mInit) GameManager.GameCombatTime = SaveManager.Instance?.GameSaveData?.GameCombatTime ?? GameManager.GameCombatTime;
        }
        else if (Single) Save();
        RunData.ResumedFromState = false;
    }

    /// <summary>The refresh price: round-half-even of 15 % of the stat, plus 15, never below 0.</summary>
    public static int PriceFor(float refreshShopPrice) => Math.Max(0, ExtensionsStatic.FloatToInt(refreshShopPrice * 15 * 0.01f) + 15);

    // A resumed run: every saved placement back on its cells; one that cannot be read is logged and left out.
    private void ReadPlacements(RunData run)
    {
        var db = GameData.Instance;
        foreach (var save in run.BagItems)
        {
            WeaponCard? card = null;
            if (db != null) foreach (var w in db.AllWeapon) if (w.CardNumber == save.CardNumber) { card = w; break; }
            var shape = card == null ? null : MakeShape(card);
            if (shape == null) { Log.Warn("背包存档武器不存在: " + save.CardNumber.ToString(CultureInfo.InvariantCulture)); continue; }
            if (!shape.SetReadItems(save)) EngineObject.Destroy(shape.GameObject);
        }
        UIBag?.AddWeapons();
    }

    /// <summary>The weapons a new run starts with: the starting weapon, then those the "starting_item" list adds.</summary>
    public static List<WeaponCard> StartingWeapons(RunData run)
    {
        var list = new List<WeaponCard>();
        if (run.StartingWeapon != null) list.Add(run.StartingWeapon);
        var items = ExtensionsStatic.GetEffect<List<CardBase>>(run.Effects, "starting_item");
        if (items != null) foreach (var c in items) if (c is WeaponCard w) list.Add(w);
        return list;
    }

    // The run scene took the weapons out; each starting weapon goes on the first free usable cells, in Id order, where
    // its shape fits, else into the shop row.
    private void PlaceStartingWeapons(RunData run)
    {
        if (UIBag == null || UIBag.Items.Count > 0) return;
        var weapons = StartingWeapons(run);
        foreach (var weapon in weapons)
        {
            var shape = BackpackShapes.WeaponCells(weapon.ShapeType) == null ? null : MakeShape(weapon);
            if (shape == null)
            {
                // a starting weapon without a shape still fights: it is held by the grid on no cell
                Log.Warn("初始武器没有形状, 不占格子: " + weapon.CardNumber.ToString(CultureInfo.InvariantCulture));
                var bare = new GameObject("Shape " + weapon.CardNumber.ToString(CultureInfo.InvariantCulture), UIBag.Transform).AddComponent<UIDragItem>();
                bare.WeaponCard = weapon;
                UIBag.AddItem(bare);
                continue;
            }
            if (PlaceOnFirstFit(shape)) continue;
            Log.Warn("初始武器放不下, 放回商店栏: " + weapon.CardNumber.ToString(CultureInfo.InvariantCulture));
            AddInShopItem(shape);
        }
        if (weapons.Count > 0) ResetWeaponsPos();
    }

    /// <summary>Weapons given while the row was not shown, with no room on the grid: they join the next row.</summary>
    private readonly List<WeaponCard> m_NextRowWeapons = new();

    /// <summary>The weapons waiting for the next shop row.</summary>
    public IReadOnlyList<WeaponCard> NextRowWeapons => m_NextRowWeapons;

    /// <summary>
    /// A weapon given outside a purchase (a level-up pick's copy of the starting weapon) gets a shape: on the first
    /// free usable cells where it fits, so that it fights, else in the shop row (the next one when the row is not
    /// shown). Only weapons with a shape on the grid fight, and every grid change rebuilds the run's weapons from them.
    /// </summary>
    public void GiveWeapon(WeaponCard weapon)
    {
        var shape = MakeShape(weapon);
        if (shape == null)
        {
            RunData.ins.AddWeapon(weapon, false);
            return;
        }
        if (PlaceOnFirstFit(shape)) return;
        if (IsOpen)
        {
            AddInShopItem(shape);
            ResetWeaponsPos();
            return;
        }
        shape.GameObject.SetActive(false);
        EngineObject.Destroy(shape.GameObject);
        m_NextRowWeapons.Add(weapon);
    }

    public bool PlaceOnFirstFit(UIDragItem shape)
    {
        var bag = UIBag;
        var cells = shape.WeaponCard == null ? null : BackpackShapes.WeaponCells(shape.WeaponCard.ShapeType);
        if (bag == null || cells == null) return false;
        int ac = cells[0].C, ar = cells[0].R;
        foreach (var anchor in bag.BagItems)
        {
            if (!anchor.Active || anchor.CurItem != null) continue;
            int r0 = (anchor.Id - 1) / BagLineNum, c0 = (anchor.Id - 1) % BagLineNum;
            var save = new SaveDragItem { PlaceId = anchor.Id };
            bool fits = true;
            foreach (var (c, r) in cells)
            {
                int cc = c0 + c - ac, rr = r0 + r - ar;
                var cell = cc < 0 || cc >= BagLineNum ? null : bag.GetBagItem(rr * BagLineNum + cc + 1);
                if (cell == null || !cell.Active || cell.CurItem != null) { fits = false; break; }
                save.BagItems.Add(cell.Id);
            }
            if (fits) return shape.SetReadItems(save);
        }
        return false;
    }

    private static readonly Color WEAPON_COLOR = new(0.85f, 0.55f, 0.3f, 1f);
    private static readonly Color BAG_COLOR = new(0.55f, 0.75f, 0.95f, 1f);

    /// <summary>A weapon shape for the card in the shop row; none (logged) when the card has no shape.</summary>
    public UIDragItem? MakeShape(WeaponCard card)
    {
        var cells = BackpackShapes.WeaponCells(card.ShapeType);
        if (cells == null || ShapeParent == null)
        {
            Log.Warn("武器没有形状: " + card.CardNumber.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var shape = BackpackShapes.Make(ShapeParent, "Shape " + card.CardNumber.ToString(CultureInfo.InvariantCulture), cells, DragType.Weapon, false, WEAPON_COLOR);
        shape.ShapeType = card.ShapeType;
        shape.WeaponCard = card;
        shape.Init();
        return shape;
    }

    public void RefreshShops(int TypeId)
    {
        if (ShapeParent == null) return;
        for (int i = ShapeParent.ChildCount - 1; i >= 0; i--)
        {
            var child = ShapeParent.GetChild(i).GameObject;
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
        m_ShopItems = new List<UIDragItem>();
        var run = RunData.ins;
        var cards = new List<WeaponCard>();
        if (RunData.ResumedFromState)
        {
            var db = GameData.Instance;
            foreach (int n in run.ShopItemNumbers)
            {
                WeaponCard? card = null;
                if (db != null) foreach (var w in db.AllWeapon) if (w.CardNumber == n) { card = w; break; }
                if (card != null) cards.Add(card);
                else Log.Warn("背包存档武器不存在: " + n.ToString(CultureInfo.InvariantCulture));
            }
            CurBagIndex = run.CurBagIndex;
            CurBagAd = run.CurBagAD;
        }
        else
        {
            int number = TypeId == 0 ? 3 + (int)run.GetAllStat("refresh_shop_num") : 3;
            var offers = ItemService.Instance?.GetShopItems(RunData.GameWave, number, new List<ShopItem>(), new List<ShopItem>(), TypeId == 0 && RunData.GameWave == 0);
            if (offers != null)
                foreach (var o in offers)
                {
                    if (o.Card is WeaponCard w && BackpackShapes.WeaponCells(w.ShapeType) != null) cards.Add(w);
                    else Log.Warn("商店报价不是可放的武器: " + (o.Card?.CardNumber ?? 0).ToString(CultureInfo.InvariantCulture));
                }
            CurBagIndex = -1;
            CurBagAd = false;
            float chance = TypeId == 2 ? 1f : 0.4f;
            if (RandomSource.Value < chance)
            {
                CurBagIndex = GetRandomBagIndex(TypeId);
                CurBagAd = CurBagIndex >= 0 && BackpackShapes.Bags[CurBagIndex].Ad;
                if (cards.Count > 0) cards.RemoveAt(cards.Count - 1);
            }
        }
        cards.AddRange(m_NextRowWeapons);
        m_NextRowWeapons.Clear();
        var row = new List<UIDragItem>();
        foreach (var card in cards)
        {
            var shape = MakeShape(card);
            if (shape == null) continue;
            row.Add(shape);
            m_ShopItems.Add(shape);
        }
        ADBagItem = null;
        var bags = BackpackShapes.Bags;
        if (CurBagIndex >= 0 && CurBagIndex < bags.Count && bags[CurBagIndex].Cells.Length > 0)
        {
            var t = bags[CurBagIndex];
            var bag = BackpackShapes.Make(ShapeParent, "Bag " + CurBagIndex.ToString(CultureInfo.InvariantCulture), t.Cells, DragType.Bag, t.Ad, BAG_COLOR);
            bag.BagIndex = CurBagIndex;
            bag.ButtonAD?.GameObject.SetActive(CurBagAd);
            row.Add(bag);
            ADBagItem = bag;
        }
        SetWeaponsPos(row);
        if (TypeId != 0 && Single) Save();
    }

    /// <summary>The size group by the thresholds {0.7, 0.9} (after an ad {0, 0.5}), then a template of it at random.</summary>
    public int GetRandomBagIndex(int TypeId)
    {
        float r = RandomSource.Value;
        float a = TypeId == 2 ? 0f : 0.7f, b = TypeId == 2 ? 0.5f : 0.9f;
        int group = r < a ? 3 : r < b ? 2 : 1;
        var list = new List<int>();
        var bags = BackpackShapes.Bags;
        for (int i = 0; i < bags.Count; i++)
        {
            int n = bags[i].Cells.Length;
            if ((group == 3 && n > 2) || n == group && group < 3) list.Add(i);
        }
        return list.Count == 0 ? -1 : list[RandomSource.Range(0, list.Count)];
    }

    public void RefreshSilver()
    {
        var run = RunData.ins;
        bool free = run.FreeRefreshTime > 0;
        PriceGroup?.SetActive(!free);
        if (free || TxtSilver == null) return;
        TxtSilver.Value = RefreshSilverPrice.ToString(CultureInfo.InvariantCulture);
        TxtSilver.Color = run.GameGold >= RefreshSilverPrice ? Color.White : Color.Red;
    }

    public void SetWeaponsPos(List<UIDragItem> shapes)
    {
        float total = 0, tallest = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var size = ((RectTransform)shapes[i].Transform).SizeDelta;
            total += size.X;
            tallest = Math.Max(tallest, size.Y);
        }
        // full size when the row has room, else one smaller scale for every piece in it
        RowScale = Math.Min(1f, Math.Min(total > 0 ? ROW_WIDTH / total : 1f, tallest > 0 ? ROW_HEIGHT / tallest : 1f));
        for (int i = 0; i < shapes.Count; i++) shapes[i].Transform.LocalScale = new Vector3(RowScale, RowScale, 1);
        total *= RowScale;
        float x = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            float w = Width(shapes[i]);
            var home = new Vector2(x - total / 2 + w / 2, 0);
            x += w;
            shapes[i].originalPosition = home;
            shapes[i].SetRtPosition(home);
        }
    }

    private float Width(UIDragItem shape) => ((RectTransform)shape.Transform).SizeDelta.X * RowScale;

    public void ResetWeaponsPos()
    {
        if (ShapeParent == null) return;
        var list = new List<UIDragItem>();
        for (int i = 0; i < ShapeParent.ChildCount; i++)
        {
            var s = ShapeParent.GetChild(i).GameObject.GetComponent<UIDragItem>();
            if (s != null) list.Add(s);
        }
        SetWeaponsPos(list);
    }

    public void AddInShopItem(UIDragItem shape)
    {
        if (shape.WeaponCard == null || m_ShopItems.Contains(shape)) return;
        m_ShopItems.Add(shape);
    }

    public void RemoveInShopItem(UIDragItem shape) => m_ShopItems.Remove(shape);

    /// <summary>Keeps the missing health while placed weapons change the maximum.</summary>
    public void UpdateHealth()
    {
        var player = MainService.Instance?.Player;
        if (player == null) return;
        player.UpdatePlayerStats();
        player.CurrentStats.health = player.MaxStats.health - ReduceHP;
        PlayerBank?.UpdateHealthUI(player.CurrentStats.health, player.MaxStats.health);
    }

    /// <summary>The heads-up bank of the control screen, whose health group stands in this screen while it is open.</summary>
    public UIPlayerBank? PlayerBank => MainService.Instance?.PlayerBank;

    public void SetCompoundParticle(Vector3 worldPosition) => CompoundCount++;

    public void SetSilverParticle() => SilverParticles++;

    public void SetBagAdUnLock()
    {
        ADBagItem?.ButtonAD?.GameObject.SetActive(false);
        CurBagAd = false;
    }

    public void SetBagEquip()
    {
        CurBagIndex = -1;
        CurBagAd = false;
    }

    /// <summary>Opens the weapon info popup for a card (a tap on a shape).</summary>
    public void ShowWeaponInfo(WeaponCard card)
        => UIManagers.Instance?.AddOverlayMenu<UIMenuWeaponInfo>(UIMenuBase.MenuType.MenuWeaponInfo, page => page.SetData(card));

    /// <summary>Opens the popup's bag view with its ad offer (an ad-gated extension).</summary>
    public void ShowBagInfo(int bagIndex)
        => UIManagers.Instance?.AddOverlayMenu<UIMenuWeaponInfo>(UIMenuBase.MenuType.MenuWeaponInfo, page => page.SetData(bagIndex));

    /// <summary>Shows the card details panel with the card and the run's set bonuses.</summary>
    public void OnClickShowWeapon(WeaponCard card)
    {
        if (GoodsDescPanel == null) return;
        GoodsDescPanel.Transform.Parent?.GameObject.SetActive(true);
        GoodsDescPanel.UpdatePanelInfor(card, true);
    }

    public void OnClickCloseGoodsDescPanel() => GoodsDescPanel?.Transform.Parent?.GameObject.SetActive(false);

    public void OnClickRefresh()
    {
        var run = RunData.ins;
        if (run.FreeRefreshTime > 0) run.FreeRefreshTime--;
        else if (run.GameGold >= RefreshSilverPrice) run.AddGameGold(-RefreshSilverPrice);
        else
        {
            OfferSilverAd();
            return;
        }
        RefreshShops(1);
        RefreshSilver();
    }

    private void OfferSilverAd()
    {
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(SILVER_AD_NAME, 1, unit);
        UIManagers.Instance?.ShowAdToast(AdType.NotSliver, null, () =>
        {
            KestrinManager.ShowReportedAd(SILVER_AD_NAME, unit, () =>
            {
                RunData.ins.AddGameGold(30);
                RefreshSilver();
                UIMenuAdTips.Current?.SetCloseUI();
            });
        }, null);
    }

    public void OnClickAdRefresh()
    {
        string unit = AdMgrHelper.GetRondomCharacters(5, 10);
        KestrinManager.ReporterRewardAd(REFRESH_AD_NAME, 1, unit);
        KestrinManager.ShowReportedAd(REFRESH_AD_NAME, unit, () =>
        {
            BtnRefreshAd?.SetActive(false);
            RefreshShops(2);
        });
    }

    public void OnClickStartGame()
    {
        if (!IsOpen) return;
        m_Page?.SetActive(false);
        ShowWaveControls(true);
        PlayerBank?.SetHealthCanvasMove(false);
        GameManager.Instance?.ContinueStartGame();
        if (!RunData.ResumedFromState && Single) Save();
        RunData.ResumedFromState = false;
    }

    private static void ShowWaveControls(bool shown) => UIManagers.Instance?.GetMenu<MenuGame>(UIMenuBase.MenuType.MenuGame)?.ShowWaveControls(shown);

    /// <summary>The start button (kept under its older name for callers).</summary>
    public void OnClickStart() => OnClickStartGame();
}
