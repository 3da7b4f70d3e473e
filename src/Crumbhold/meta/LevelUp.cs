/*
 * Runs the character page and the cells in its grid. BuildTemplate lays the page out, Setup binds
 * the buttons and makes one cell per card, and Init refreshes the cells and selects the saved
 * character. SelectCharacter sets m_SelectCharacter and m_SelectCharacterItem, the state that the
 * info text, previews, buttons, red point and level-up panel are drawn from. Rewarded ads and
 * golds change a card through SaveManager, after which the views are redrawn; a level-up does part
 * of this by sending UpgradeCharacter, which the page itself listens to while enabled.
 * CharacterCell builds and draws the cells.
 */
using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The character page: every character of the card database; selecting an unlocked one makes it the current
/// character, a locked one is unlocked by a configured number of rewarded ads, and golds raise a character's
/// level (1 to 10) along the configured price table.
/// </summary>
public class LevelUp : UIMenuBase
{
    public const int MAX_LEVEL = 10;
    public const string LEVEL_UP_BUTTON = "BtnLevelUp", CLOSE_LEVEL_UP_BUTTON = "BtnCloseLevelUp", CONFIRM_BUTTON = "BtnCharacterLevelUp";
    public const string WATCH_AD_BUTTON = "BtnWatchAd", CLOSE_BUTTON = "Close";
    public const string AD_EVENT = "RewardAD_Buy_Character";
    public const string PRICE_KEY = "Txt_LevelUp_Price";
    public const string UNLOCK_PROGRESS_KEY = "Txt_LevelUp_UnlockProgress";

    public GameObject? CharacterInfo, LevelUpObj, RedPoint;
    public Text? InforText, CharacterName, LockProgressTxt;
    public Text? InforText1, InforText2, TextPrice, InforTextLv1, InforTextLv2;
    public UIItemBase? CharacterItemTemplate;
    public Transform? CharacterItemParent;
    /// <summary>
    /// Index 0 holds the unlocked character's button row and index 1 the locked one's;
    /// BuildTemplate fills them in this order and SetAdState relies on it.
    /// </summary>
    public GameObject?[] ShowBtns = new GameObject?[2];
    public UIItemBase[] m_RoleItems = Array.Empty<UIItemBase>();
    public CharacterCard? m_SelectCharacter;
    public UIItemBase? m_SelectCharacterItem;
    /// <summary>
    /// Reused by GetStatsText, which clears it first, so a text has to be taken out with ToString
    /// before the next call.
    /// </summary>
    private readonly StringBuilder m_Builder = new();
    /// <summary>
    /// Kept in fields because OnDisable has to remove the same delegates that OnEnable added.
    /// </summary>
    private EventCallBack<object?>? m_Upgrade, m_RedPoint;
    private Action<UIItemBase>? m_Select;
    /// <summary>The page's own preview of the selected character with the weapon it wears.</summary>
    public ShowPlayer? Preview;
    /// <summary>The hub page, whose preview follows the character chosen here.</summary>
    public UIChoicePage? UIChoicePage;
    /// <summary>
    /// SetWeapon hands one list to the page's preview and the other to the hub's, so the two
    /// previews do not share a list.
    /// </summary>
    private List<WeaponCard> m_PreviewWeapons = new(1), m_HubWeapons = new(1);

    public CharacterCard? SelectCharacterCard => m_SelectCharacter;

    public override void Setup()
    {
        base.Setup();
        BindButton(LEVEL_UP_BUTTON, OnClickLevelUp);
        BindButton(CLOSE_LEVEL_UP_BUTTON, OnClickCloseLevelUp);
        BindButton(CONFIRM_BUTTON, OnClickCharacterLevelUp);
        BindButton(WATCH_AD_BUTTON, OnClickWatchRewardAD);
        BindButton(CLOSE_BUTTON, UIResponse_Close);
        // May come back null when the hub page is not there yet; SetWeapon then looks it up again.
        UIChoicePage = UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        InitCharacter();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy gets lists of its own, so its previews do not share them with the page it was
        // copied from.
        m_PreviewWeapons = new List<WeaponCard>(1);
        m_HubWeapons = new List<WeaponCard>(1);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Upgrade ??= UpgradeCharacter;
        m_RedPoint ??= _ => InitRedPoint();
        ClientMsgListener.AddListener(ClientListenerType.UpgradeCharacter, m_Upgrade);
        ClientMsgListener.AddListener(ClientListenerType.ChangeDiamond, m_RedPoint);
    }

    protected override void OnDisable()
    {
        ClientMsgListener.RemoveListener(ClientListenerType.UpgradeCharacter, m_Upgrade!);
        ClientMsgListener.RemoveListener(ClientListenerType.ChangeDiamond, m_RedPoint!);
        base.OnDisable();
    }

    /// <summary>
    /// Indexed by the current level: going from 3 to 4 costs entry 3, and the last step, 9 to 10,
    /// costs entry 9. Price answers 0 for a level outside the table, so a table that prices each
    /// step has ten entries, index 0 included.
    /// </summary>
    private static int[] Costs => ClientStaticConfig.Instance.LevelUpCost;

    /// <summary>The golds price of going from level <paramref name="level"/> to the next; 0 at the top.</summary>
    public static int Price(int level) => level >= 0 && level < MAX_LEVEL && level < Costs.Length ? Costs[level] : 0;

    /// <summary>
    /// Makes the cells in the order of AllCharacter. It adds cells without removing earlier ones,
    /// so it belongs in Setup and not in Init. Without a template m_RoleItems stays empty and the
    /// loops over it do nothing.
    /// </summary>
    public void InitCharacter()
    {
        var all = GameData.Instance?.AllCharacter ?? Array.Empty<CharacterCard>();
        if (CharacterItemTemplate == null) return;
        m_Select ??= SelectCharacter;
        m_RoleItems = new UIItemBase[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            var cell = EngineObject.Instantiate(CharacterItemTemplate.GameObject, CharacterItemParent ?? Transform).GetComponent<UIItemBase>()!;
            cell.GameObject.Name = "Character" + i.ToString(CultureInfo.InvariantCulture);
            // The template is inactive, so its copy has to be switched on.
            cell.GameObject.SetActive(true);
            cell.ItemSetData(all[i], m_Select);
            cell.SetLockState();
            CharacterCell.Show(cell, all[i]);
            m_RoleItems[i] = cell;
        }
    }

    public override void Init()
    {
        base.Init();
        CharacterInfo?.SetActive(true);
        LevelUpObj?.SetActive(false);
        // Locks and levels can have changed since the cells were made, so they are redrawn before
        // one is selected.
        foreach (var cell in m_RoleItems) { cell.SetLockState(); CharacterCell.Show(cell, cell.propertyBase as CharacterCard); }
        // Falls back to the first cell when the saved id matches no character; with no cells at
        // all, nothing is selected.
        var current = GetCharacter(SaveData.ins.CurCharacterId) ?? (m_RoleItems.Length > 0 ? m_RoleItems[0] : null);
        if (current != null) SelectCharacter(current);
        if (Prefs.GetInt(GiftOffers.DAY_ENTER_ROLE, 0) == 0)
        {
            // one chance a day, whatever the roll gives
            Prefs.SetInt(GiftOffers.DAY_ENTER_ROLE, 1);
            // The callback reads the selection at the moment it runs, so it redraws the lock,
            // weapon and buttons of whichever character is selected then.
            GameData.Instance?.ShowGiftRole(GiftOffers.ROLE_GIFT, () =>
            {
                m_SelectCharacterItem?.SetLockState();
                SetWeapon();
                SetAdState();
            });
        }
    }

    /// <summary>
    /// Returns the first cell whose card has this number, or null. Init uses it to find the saved
    /// character, and the ad reward to find the cell it has unlocked.
    /// </summary>
    public UIItemBase? GetCharacter(int cardNumber)
    {
        foreach (var cell in m_RoleItems) if (cell.propertyBase != null && cell.propertyBase.CardNumber == cardNumber) return cell;
        return null;
    }

    /// <summary>
    /// Both selection fields are set before anything is drawn, because the methods called after
    /// them take the character from m_SelectCharacter and not from a parameter.
    /// </summary>
    public void SelectCharacter(UIItemBase cell)
    {
        // A cell that holds no character card leaves the previous selection in place.
        if (cell.propertyBase is not CharacterCard card) return;
        m_SelectCharacterItem = cell;
        m_SelectCharacter = card;
        foreach (var c in m_RoleItems) CharacterCell.Select(c, ReferenceEquals(c, cell));
        SetCharacterName();
        WriteInfo(card.LevelUp);
        SetWeapon();
        SetAdState();
        // an open level-up panel shows the character now selected; a locked one has no level-up
        if (LevelUpObj != null && LevelUpObj.ActiveSelf)
        {
            if (card.IsLock) OnClickCloseLevelUp();
            else InitCharacterLevelUp();
        }
    }

    /// <summary>The page's preview and the hub's show the selected character with the weapon in its weapon slot, or empty hands.</summary>
    public void SetWeapon()
    {
        var card = m_SelectCharacter;
        if (card == null) return;
        // A gap anywhere in this chain, such as no save manager or nothing in the slot, gives
        // null, which stands for empty hands.
        var worn = SaveManager.Instance?.GetEquipData(card.CardNumber, EquipType.Weapon)?.WeaponCard;
        ShowPlayer.ShowCharacter(Preview, card, worn, m_PreviewWeapons);
        var hub = UIChoicePage ??= UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        ShowPlayer.ShowCharacter(hub?.CurShowPlayer, card, worn, m_HubWeapons);
    }

    private void WriteInfo(int level)
    {
        if (InforText == null || m_SelectCharacter == null) return;
        // Stops a text still being typed for an earlier selection; otherwise two tweens would
        // write to the same field.
        Tweens.Kill(InforText);
        InforText.Value = "";
        InforText.TextTo(GetStatsText(m_SelectCharacter, level), 1f).SetUpdate(true);
    }

    public void SetCharacterName()
    {
        if (CharacterName == null || m_SelectCharacter == null) return;
        Texts.Bind(CharacterName, m_SelectCharacter.ItemName);
        var db = GameData.Instance;
        // The colour follows Level, whereas price, effects and the cell's text follow LevelUp, the
        // number that golds raise. The two are not interchangeable.
        if (db != null) CharacterName.Color = db.GetLevelTextColor(m_SelectCharacter.Level, 1f);
    }

    /// <summary>
    /// Besides switching the buttons, this is the step that commits the choice: an unlocked
    /// selection becomes the current character, while a locked one is only looked at and leaves the
    /// current character as it was.
    /// </summary>
    public void SetAdState()
    {
        var card = m_SelectCharacter;
        if (card == null) return;
        bool locked = card.IsLock;
        ShowBtns[0]?.SetActive(!locked);
        ShowBtns[1]?.SetActive(locked);
        if (locked)
        {
            // the count says what it counts: ads watched of those the unlock needs
            if (LockProgressTxt != null)
                Texts.Bind(LockProgressTxt, UNLOCK_PROGRESS_KEY).Set(UNLOCK_PROGRESS_KEY,
                    card.GetADPro().ToString(CultureInfo.InvariantCulture) + "/" + ClientStaticConfig.Instance.CharacterADNumber.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // The id is set before the message goes out, so a listener that reads it finds the new
            // character.
            SaveData.ins.CurCharacterId = card.CardNumber;
            ClientMsgListener.SendMessage(ClientListenerType.ChangeCharacter, null);
        }
        InitRedPoint();
    }

    public bool RedPointShown => RedPoint != null && RedPoint.ActiveSelf;

    public void InitRedPoint()
    {
        // Hidden first, so that each early return below leaves no mark from the previous
        // character.
        RedPoint?.SetActive(false);
        var card = m_SelectCharacter;
        var profile = SaveManager.Instance?.state;
        if (card == null || profile == null || card.IsLock) return;
        int l = card.LevelUp;
        // At level 9 the mark shows once the golds reach Price(9), equality included; at level 10
        // it stays hidden. OnClickCharacterLevelUp accepts a purchase on the same terms, so the
        // two conditions have to change together.
        if (l <= MAX_LEVEL - 1 && profile.GoldsNumber >= Price(l)) RedPoint?.SetActive(true);
    }

    /// <summary>A character's effects at a level (−1: its own); a weapon's header, types, stats and effects.</summary>
    public string GetStatsText(CardBase? card, int level)
    {
        m_Builder.Clear();
        switch (card)
        {
            case CharacterCard c:
                return c.GetEffectsText(level, -1);
            case WeaponCard w:
                AppendWeapon(m_Builder, w, level, -1);
                return m_Builder.ToString();
            default:
                return "";
        }
    }

    /// <summary>The description of a weapon card: tier-coloured header, its kinds, its stats and its effects.</summary>
    public static void AppendWeapon(StringBuilder b, WeaponCard w, int statsLevel, int effectsLevel)
    {
        // A Level of 0 or below counts as tier 1. Tiers start at 1 and the colour list at 0, so
        // tier 3 takes colours[2]. A tier past the end of the list leaves the header uncoloured,
        // and one without a numeral shows the name alone.
        int tier = Math.Max(1, w.Level);
        GameText.IntToStringLevelText.TryGetValue(tier, out var numeral);
        string header = ExtensionsStatic.GetTranslation(w.ItemName) + " " + (numeral ?? "") + "\r\n";
        var colours = GameText.LevelColorText;
        b.Append(tier - 1 < colours.Count ? string.Format(CultureInfo.InvariantCulture, colours[tier - 1], header) : header);
        // A null ItemType gives no kinds, and empty entries are dropped, so "a,,b" yields two
        // kinds with one comma between them.
        var kinds = (w.ItemType ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < kinds.Length; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(string.Format(CultureInfo.InvariantCulture, GameText.SECONDARY_FONT_COLOR, ExtensionsStatic.GetTranslation(kinds[i].Trim())));
        }
        b.Append("\r\n");
        // Stats and effects take separate levels; GetStatsText passes its own level for the stats
        // and -1 for the effects.
        b.Append(w.GetWeaponStatsText(statsLevel, -1));
        b.Append(w.GetEffectsText(effectsLevel, -1));
    }

    /// <summary>
    /// Handles the UpgradeCharacter message. The item name sent as arg is not used: the whole grid
    /// is redrawn, and the info text is typed again for the selected character.
    /// </summary>
    public void UpgradeCharacter(object? arg)
    {
        foreach (var cell in m_RoleItems) { cell.SetLevelUp(); CharacterCell.Show(cell, cell.propertyBase as CharacterCard); }
        if (m_SelectCharacter != null) WriteInfo(m_SelectCharacter.LevelUp);
    }

    public void OnClickWatchRewardAD()
    {
        var card = m_SelectCharacter;
        if (card == null || !card.IsLock) return;
        // Reported when the ad is asked for, so it counts requests and not rewards.
        Reporter.Event(AD_EVENT, "");
        // The callback keeps the card from the moment of the click, so the reward goes to that
        // character even if another has been selected by the time it runs.
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
        {
            // the watched count, the unlock and the first weapon reach the disk in one write
            using var write = SaveManager.Instance?.OneWrite() ?? default;
            // With CharacterADNumber at 3 and two ads already counted, this gives 3 and the unlock
            // follows. The write above stays open to the end of the callback, so the current
            // character set by SetAdState falls inside it too.
            int watched = card.GetADPro() + 1;
            card.SetADPro(watched);
            // Testing for at least the number, and not for equality, lets a stored count already
            // above the configured one still unlock.
            if (watched >= ClientStaticConfig.Instance.CharacterADNumber)
            {
                // The lock state is stored under ItemName, while the cell is found by CardNumber.
                // It is stored before the cell is redrawn, because Show reads card.IsLock.
                SaveManager.Instance?.UpdateLockState(card.ItemName, 1);
                var unlocked = GetCharacter(card.CardNumber);
                unlocked?.SetLockState();
                if (unlocked != null) CharacterCell.Show(unlocked, card);
                SaveManager.Instance?.ActiveCharacter(card);
            }
            // When another character is selected by now, its previews and buttons do not depend on
            // this reward. Otherwise SetAdState makes the newly unlocked character the current
            // one.
            if (!ReferenceEquals(card, m_SelectCharacter)) return;
            // an unlocked character now wears its first weapon: the previews show it
            SetWeapon();
            SetAdState();
        }, null, null);
    }

    public void OnClickLevelUp()
    {
        // CharacterInfo and LevelUpObj fill the same area, so one has to be hidden whenever the
        // other is shown.
        CharacterInfo?.SetActive(false);
        LevelUpObj?.SetActive(true);
        InitCharacterLevelUp();
    }

    public void OnClickCloseLevelUp()
    {
        CharacterInfo?.SetActive(true);
        LevelUpObj?.SetActive(false);
    }

    /// <summary>
    /// Fills the two columns, the present level on the left and the next on the right. It takes a
    /// snapshot, so it has to run again after a change of level or selection.
    /// </summary>
    public void InitCharacterLevelUp()
    {
        var card = m_SelectCharacter;
        if (card == null) return;
        int l = card.LevelUp;
        if (TextPrice != null) Texts.Bind(TextPrice, PRICE_KEY).Set(PRICE_KEY, l < MAX_LEVEL ? Price(l) : 0);
        // -1 asks for the card's own level, so this column matches the level written beside it.
        if (InforText1 != null) InforText1.Value = GetStatsText(card, -1);
        if (InforTextLv1 != null) Texts.Bind(InforTextLv1, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, l);
        // At level 10 both columns show level 10.
        int next = Math.Min(l + 1, MAX_LEVEL);
        if (InforText2 != null) InforText2.Value = GetStatsText(card, next);
        if (InforTextLv2 != null) Texts.Bind(InforTextLv2, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, next);
    }

    public void OnClickCharacterLevelUp()
    {
        var card = m_SelectCharacter;
        var profile = SaveManager.Instance?.state;
        var wallet = CurrentSettings.Instance;
        if (card == null || profile == null || wallet == null) return;
        int l = card.LevelUp;
        // The top level has to be ruled out before the price is compared: Price gives 0 there,
        // which a balance of 0 would already cover.
        if (l > MAX_LEVEL - 1) { MetaOffers.ToastKey(ToastType.Tips1, "Txt_MenuWeapon_MaxLevelTip"); return; }
        int price = Price(l);
        if (profile.GoldsNumber < price)
        {
            Log.Info("金币数量不足");
            MetaOffers.ToastKey(ToastType.Tips1, "Txt_Tips_NoGolds");
            GiftOffers.OfferOncePerDay(GiftOffers.LEVELUP_ROLE_NOT_GIFT, GiftOffers.DAY_LEVELUP_ROLE_NOT, price);
            return;
        }
        // the price and the level it buys reach the disk in one write
        using (SaveManager.Instance!.OneWrite())
        {
            wallet.UpdateGolds(-price);
            // l was read before the payment, so one click buys one level: from level 3, the price
            // at index 3 is taken and 4 is stored.
            SaveManager.Instance!.SaveCardLevelUp(card.ItemName, l + 1);
        }
        // Comes after the save so that the panel reads the new level.
        InitCharacterLevelUp();
        // Reaches this page's own UpgradeCharacter, which redraws the grid and the info text; that
        // is why neither is touched here.
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeCharacter, card.ItemName);
        // Both the balance and the level have changed, so the next step may no longer be
        // affordable.
        InitRedPoint();
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.角色升级, 1, 0, 0);
        GiftOffers.OfferOncePerDay(GiftOffers.LEVELUP_ROLE_GIFT, GiftOffers.DAY_LEVELUP_ROLE, 0);
    }

    /// <summary>
    /// Buttons are named with the same constants that Setup passes to BindButton, and the page's
    /// fields are filled here, so a part that is renamed or moved has to stay matched with both.
    /// </summary>
    public static GameObject BuildTemplate()
    {
        var (go, page, root) = PageBuilder.Page<LevelUp>(MenuType.MenuLevelUp);
        root.Background();
        var body = root.Body("Body", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP, 10, 14);
        body.Head(CLOSE_BUTTON, "Txt_Character_Title", 56);
        var grid = body.Grid("CharacterItemParent", CharacterCell.SIZE, 4, 10);
        page.CharacterItemParent = grid.Transform;
        // Built under the root and not in the grid, so it takes no grid place; InitCharacter puts
        // the copies there.
        var template = CharacterCell.Build(root.Rect);
        template.GameObject.SetActive(false);
        page.CharacterItemTemplate = template;
        page.CharacterName = body.Value("CharacterName", PageTheme.Heading with { Wrap = false });

        // the selected character's effects and preview, or the level-up panel in their place
        var area = body.Stack("InfoArea").Grow(1, 1);
        var info = area.Column("CharacterInfo", 8).Fill();
        page.CharacterInfo = info.GameObject;
        var about = info.Row("About", PageTheme.GAP, 0, TextAnchor.UpperLeft).Grow(1, 1);
        page.InforText = about.Value("InforText", PageTheme.Small.Sized(22).With(PageTheme.TEXT).With(TextAnchor.UpperLeft) with { Wrap = true });
        PageNode.Of(page.InforText).Grow(1, 1);
        var previewBox = about.Stack("PreviewBox").Size(170, 190);
        page.Preview = HubTemplates.BuildPreview(previewBox.Rect, 0, 0, 0.55f, out _);
        PageNode.Of(page.Preview).Pin(TextAnchor.MiddleCenter, 240, 260);
        // The two button groups overlap in one stack of fixed height, so switching between them
        // does not move the rest of the column.
        var buttons = info.Stack("Buttons").Height(106);
        var unlocked = buttons.Row("UnlockedBtns").Fill();
        var levelUp = unlocked.Button(LEVEL_UP_BUTTON, "Txt_Character_LevelUp", PageTheme.Primary.Sized(220, 70));
        page.RedPoint = Navigation.RedPoint(levelUp);
        var locked = buttons.Column("LockedBtns", 6, 0, TextAnchor.MiddleCenter).Fill();
        locked.Button(WATCH_AD_BUTTON, "Txt_Character_WatchAd", PageTheme.Primary.Sized(300, 64));
        page.LockProgressTxt = locked.Value("LockProgressTxt", PageTheme.Small with { Wrap = false });
        locked.Hidden();
        page.ShowBtns = new GameObject?[] { unlocked.GameObject, locked.GameObject };

        var panel = area.Panel("LevelUpObj", PageTheme.Popup, 10, 16).Fill();
        page.LevelUpObj = panel.GameObject;
        var levels = panel.Row("Levels", PageTheme.GAP, 0, TextAnchor.UpperCenter).Grow(1, 1);
        (page.InforTextLv1, page.InforText1) = LevelColumn(levels, "1");
        levels.Image("Arrow", PageTheme.TEXT_GOOD, SpriteShape.Arrow, 32, 32);
        (page.InforTextLv2, page.InforText2) = LevelColumn(levels, "2");
        page.TextPrice = panel.Value("TextPrice", PageTheme.Body with { Wrap = false });
        var row = panel.Row("Buttons");
        row.Button(CONFIRM_BUTTON, "Txt_Character_LevelUp");
        row.Button(CLOSE_LEVEL_UP_BUTTON, ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        panel.Hidden();
        return go;
    }

    // a level's column of the level-up panel: the level and the effects it gives
    private static (Text Level, Text Effects) LevelColumn(PageNode row, string n)
    {
        // n only tells the object names of the two columns apart; the level shown is written by
        // InitCharacterLevelUp.
        var column = row.Column("Level" + n, 6).Width(250);
        var level = column.Value("InforTextLv" + n, PageTheme.Heading with { Wrap = false });
        var effects = column.Value("InforText" + n, PageTheme.Small.Sized(18).With(PageTheme.TEXT).With(TextAnchor.UpperLeft) with { Wrap = true });
        PageNode.Of(effects).Grow(1, 1);
        return (level, effects);
    }
}

/// <summary>
/// A cell of the character page: the character's picture, its name, its level, a lock mark while it is locked
/// and a highlight while it is the selected one.
/// </summary>
public static class CharacterCell
{
    public static readonly System.Numerics.Vector2 SIZE = new(130, 150);
    /// <summary>
    /// Build gives the child objects these names, and Show and Select find the ones they update by
    /// them, so they have to stay distinct within a cell.
    /// </summary>
    public const string PORTRAIT = "Portrait", NAME = "Name", LEVEL = "CellLevel", LOCK = "LockSprite", LOCK_MARK = "LockMark", SELECTED = "Selected";
    public const string LOCKED_KEY = "Txt_Character_Locked";

    /// <summary>The hidden template of a cell.</summary>
    public static UIItemBase Build(RectTransform parent)
    {
        var item = UIItemBase.Build(parent, "CharacterItemTemplate", SIZE.X);
        var cell = PageNode.Of(item).Size(SIZE.X, SIZE.Y);
        // the cell's own picture, name and level; the item's skeleton and level text stay out of sight
        if (item.LevelUpText != null) item.LevelUpText.GameObject.SetActive(false);
        // The item's own icon is shrunk to 1 by 1 and stays active; the character's picture goes
        // to the Portrait child instead.
        if (item.Icon != null) PageNode.Of(item.Icon).Pin(TextAnchor.UpperCenter, 1, 1);
        var selected = cell.Image(SELECTED, new Color(PageTheme.SELECTED.R, PageTheme.SELECTED.G, PageTheme.SELECTED.B, 0.45f), SpriteShape.RoundedBox, SIZE.X, SIZE.Y);
        PageNode.Of(selected).Fill();
        selected.GameObject.SetActive(false);
        var portrait = cell.Image(PORTRAIT, Color.White, SpriteShape.Circle, 76, 76);
        PageNode.Of(portrait).Pin(TextAnchor.UpperCenter, 76, 76, 8);
        PageNode.Of(cell.Value(NAME, PageTheme.Small.Sized(18).With(PageTheme.TEXT) with { Wrap = false })).Pin(TextAnchor.LowerCenter, SIZE.X - 6, 26, 26);
        PageNode.Of(cell.Value(LEVEL, PageTheme.Small.Sized(16) with { Wrap = false })).Pin(TextAnchor.LowerCenter, SIZE.X - 6, 22, 4);
        // a locked character: the cell shaded, a lock mark over its picture
        var shade = cell.Stack(LOCK, PageTheme.LockCover).Fill();
        var mark = shade.Stack(LOCK_MARK, PageTheme.Row with { Color = PageTheme.LOCKED, BlocksTouches = false }).Pin(TextAnchor.UpperCenter, SIZE.X - 16, 28, 32);
        PageNode.Of(mark.Label("Text", LOCKED_KEY, PageTheme.Small.Sized(18).With(PageTheme.TEXT))).Fill();
        // The item's lock object is the whole shade, so hiding it takes the mark and its text away
        // as well.
        item.LockSprite = shade.GameObject;
        return item;
    }

    /// <summary>Shows a character in its cell: picture, name, level and lock state.</summary>
    public static void Show(UIItemBase cell, CharacterCard? card)
    {
        // Callers pass the result of an "as" cast, so null means that the cell holds no character
        // card, and the cell is left as it was.
        if (card == null) return;
        var t = cell.Transform;
        // A missing child only skips its own step, and the rest of the cell is still drawn.
        var portrait = t.Find(PORTRAIT)?.GameObject.GetComponent<Image>();
        if (portrait != null)
        {
            // White clears a rarity tint left by an earlier drawing. Without an icon a circle in
            // the rarity colour stands in, with Level + 1 held between 1 and 3: Level 0 gives 1
            // and Level 5 gives 3.
            if (card.Icon != null) { portrait.Sprite = card.Icon; portrait.Color = Color.White; }
            else { portrait.Shape = SpriteShape.Circle; portrait.Color = PageTheme.RarityColor(Math.Clamp(card.Level + 1, 1, 3)); }
        }
        var name = t.Find(NAME)?.GameObject.GetComponent<Text>();
        if (name != null) Texts.Bind(name, card.ItemName);
        var level = t.Find(LEVEL)?.GameObject.GetComponent<Text>();
        // Shows LevelUp, the level bought with golds, and not the Level that picks the rarity
        // colour above.
        if (level != null) Texts.Bind(level, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, card.LevelUp);
        cell.LockSprite?.SetActive(card.IsLock);
    }

    /// <summary>Shows or hides the selected highlight of a cell.</summary>
    public static void Select(UIItemBase cell, bool selected) => cell.Transform.Find(SELECTED)?.GameObject.SetActive(selected);
}
