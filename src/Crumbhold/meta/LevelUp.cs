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
    public const string UNLOCK_PROGRESS_KEY = "Txt_LevelUp_UnlockProgress";

    public GameObject? CharacterInfo, LevelUpObj, RedPoint;
    public Text? InforText, CharacterName, LockProgressTxt;
    public Text? InforText1, InforText2, TextPrice, InforTextLv1, InforTextLv2;
    public UIItemBase? CharacterItemTemplate;
    public Transform? CharacterItemParent;
    public GameObject?[] ShowBtns = new GameObject?[2];
    public UIItemBase[] m_RoleItems = Array.Empty<UIItemBase>();
    public CharacterCard? m_SelectCharacter;
    public UIItemBase? m_SelectCharacterItem;
    private readonly StringBuilder m_Builder = new();
    private EventCallBack<object?>? m_Upgrade, m_RedPoint;
    private Action<UIItemBase>? m_Select;
    /// <summary>The page's own preview of the selected character with the weapon it wears.</summary>
    public ShowPlayer? Preview;
    /// <summary>The hub page, whose preview follows the character chosen here.</summary>
    public UIChoicePage? UIChoicePage;
    private List<WeaponCard> m_PreviewWeapons = new(1), m_HubWeapons = new(1);

    public CharacterCard? SelectCharacterCard => m_SelectCharacter;

    public override void Setup()
    {
        base.Setup();
        MetaUi.Bind(this, LEVEL_UP_BUTTON, OnClickLevelUp);
        MetaUi.Bind(this, CLOSE_LEVEL_UP_BUTTON, OnClickCloseLevelUp);
        MetaUi.Bind(this, CONFIRM_BUTTON, OnClickCharacterLevelUp);
        MetaUi.Bind(this, WATCH_AD_BUTTON, OnClickWatchRewardAD);
        MetaUi.Bind(this, CLOSE_BUTTON, UIResponse_Close);
        UIChoicePage = UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        InitCharacter();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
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

    private static int[] Costs => ClientStaticConfig.Instance.LevelUpCost;

    /// <summary>The golds price of going from level <paramref name="level"/> to the next; 0 at the top.</summary>
    public static int Price(int level) => level >= 0 && level < MAX_LEVEL && level < Costs.Length ? Costs[level] : 0;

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
            (cell.Transform as RectTransform)?.Place(-220 + (i % 5) * 110, 0 - (i / 5) * 110, 100, 100);
            cell.GameObject.SetActive(true);
            cell.ItemSetData(all[i], m_Select);
            cell.SetLockState();
            m_RoleItems[i] = cell;
        }
    }

    public override void Init()
    {
        base.Init();
        CharacterInfo?.SetActive(true);
        LevelUpObj?.SetActive(false);
        foreach (var cell in m_RoleItems) cell.SetLockState();
        var current = GetCharacter(SaveData.ins.CurCharacterId) ?? (m_RoleItems.Length > 0 ? m_RoleItems[0] : null);
        if (current != null) SelectCharacter(current);
        if (Prefs.GetInt(GiftOffers.DAY_ENTER_ROLE, 0) == 0)
        {
            // one chance a day, whatever the roll gives
            Prefs.SetInt(GiftOffers.DAY_ENTER_ROLE, 1);
            GameData.Instance?.ShowGiftRole(GiftOffers.ROLE_GIFT, () =>
            {
                m_SelectCharacterItem?.SetLockState();
                SetWeapon();
                SetAdState();
            });
        }
    }

    public UIItemBase? GetCharacter(int cardNumber)
    {
        foreach (var cell in m_RoleItems) if (cell.propertyBase != null && cell.propertyBase.CardNumber == cardNumber) return cell;
        return null;
    }

    public void SelectCharacter(UIItemBase cell)
    {
        if (cell.propertyBase is not CharacterCard card) return;
        m_SelectCharacterItem = cell;
        m_SelectCharacter = card;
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
        var worn = SaveManager.Instance?.GetEquipData(card.CardNumber, EquipType.Weapon)?.WeaponCard;
        ShowPlayer.ShowCharacter(Preview, card, worn, m_PreviewWeapons);
        var hub = UIChoicePage ??= UIManagers.Instance?.GetMenu<UIChoicePage>(MenuType.MenuChoicePage);
        ShowPlayer.ShowCharacter(hub?.CurShowPlayer, card, worn, m_HubWeapons);
    }

    private void WriteInfo(int level)
    {
        if (InforText == null || m_SelectCharacter == null) return;
        Tweens.Kill(InforText);
        InforText.Value = "";
        InforText.TextTo(GetStatsText(m_SelectCharacter, level), 1f).SetUpdate(true);
    }

    public void SetCharacterName()
    {
        if (CharacterName == null || m_SelectCharacter == null) return;
        CharacterName.Value = ExtensionsStatic.GetTranslation(m_SelectCharacter.ItemName);
        var db = GameData.Instance;
        if (db != null) CharacterName.Color = db.GetLevelTextColor(m_SelectCharacter.Level, 1f);
    }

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
                LockProgressTxt.Value = ExtensionsStatic.GetTranslation(UNLOCK_PROGRESS_KEY,
                    card.GetADPro().ToString(CultureInfo.InvariantCulture) + "/" + ClientStaticConfig.Instance.CharacterADNumber.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SaveData.ins.CurCharacterId = card.CardNumber;
            ClientMsgListener.SendMessage(ClientListenerType.ChangeCharacter, null);
        }
        InitRedPoint();
    }

    public bool RedPointShown => RedPoint != null && RedPoint.ActiveSelf;

    public void InitRedPoint()
    {
        RedPoint?.SetActive(false);
        var card = m_SelectCharacter;
        var profile = SaveManager.Instance?.state;
        if (card == null || profile == null || card.IsLock) return;
        int l = card.LevelUp;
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
        int tier = Math.Max(1, w.Level);
        GameText.IntToStringLevelText.TryGetValue(tier, out var numeral);
        string header = ExtensionsStatic.GetTranslation(w.ItemName) + " " + (numeral ?? "") + "\r\n";
        var colours = GameText.LevelColorText;
        b.Append(tier - 1 < colours.Count ? string.Format(CultureInfo.InvariantCulture, colours[tier - 1], header) : header);
        var kinds = (w.ItemType ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < kinds.Length; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(string.Format(CultureInfo.InvariantCulture, GameText.SECONDARY_FONT_COLOR, ExtensionsStatic.GetTranslation(kinds[i].Trim())));
        }
        b.Append("\r\n");
        b.Append(w.GetWeaponStatsText(statsLevel, -1));
        b.Append(w.GetEffectsText(effectsLevel, -1));
    }

    public void UpgradeCharacter(object? arg)
    {
        foreach (var cell in m_RoleItems) cell.SetLevelUp();
        if (m_SelectCharacter != null) WriteInfo(m_SelectCharacter.LevelUp);
    }

    public void OnClickWatchRewardAD()
    {
        var card = m_SelectCharacter;
        if (card == null || !card.IsLock) return;
        Reporter.Event(AD_EVENT, "");
        AdMgrHelper.ShowAD(AdMgrHelper.REWARDED, () =>
        {
            int watched = card.GetADPro() + 1;
            card.SetADPro(watched);
            if (watched >= ClientStaticConfig.Instance.CharacterADNumber)
            {
                SaveManager.Instance?.UpdateLockState(card.ItemName, 1);
                GetCharacter(card.CardNumber)?.SetLockState();
                SaveManager.Instance?.ActiveCharacter(card);
            }
            if (!ReferenceEquals(card, m_SelectCharacter)) return;
            // an unlocked character now wears its first weapon: the previews show it
            SetWeapon();
            SetAdState();
        }, MetaOffers.AdFailed, null);
    }

    public void OnClickLevelUp()
    {
        CharacterInfo?.SetActive(false);
        LevelUpObj?.SetActive(true);
        InitCharacterLevelUp();
    }

    public void OnClickCloseLevelUp()
    {
        CharacterInfo?.SetActive(true);
        LevelUpObj?.SetActive(false);
    }

    public void InitCharacterLevelUp()
    {
        var card = m_SelectCharacter;
        if (card == null) return;
        int l = card.LevelUp;
        if (TextPrice != null) TextPrice.Value = ExtensionsStatic.GetTranslation("Txt_LevelUp_Price", l < MAX_LEVEL ? Price(l) : 0);
        if (InforText1 != null) InforText1.Value = GetStatsText(card, -1);
        if (InforTextLv1 != null) InforTextLv1.Value = "Lv" + l.ToString(CultureInfo.InvariantCulture);
        int next = Math.Min(l + 1, MAX_LEVEL);
        if (InforText2 != null) InforText2.Value = GetStatsText(card, next);
        if (InforTextLv2 != null) InforTextLv2.Value = "Lv" + next.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickCharacterLevelUp()
    {
        var card = m_SelectCharacter;
        var profile = SaveManager.Instance?.state;
        var wallet = CurrentSettings.Instance;
        if (card == null || profile == null || wallet == null) return;
        int l = card.LevelUp;
        if (l > MAX_LEVEL - 1) { MetaOffers.ToastKey(ToastType.Tips1, "Txt_MenuWeapon_MaxLevelTip"); return; }
        int price = Price(l);
        if (profile.GoldsNumber < price)
        {
            Log.Info("金币数量不足");
            MetaOffers.ToastKey(ToastType.Tips1, "Txt_Tips_NoGolds");
            GiftOffers.OfferOncePerDay(GiftOffers.LEVELUP_ROLE_NOT_GIFT, GiftOffers.DAY_LEVELUP_ROLE_NOT, price);
            return;
        }
        wallet.UpdateGolds(-price);
        SaveManager.Instance!.SaveCardLevelUp(card.ItemName, l + 1);
        InitCharacterLevelUp();
        ClientMsgListener.SendMessage(ClientListenerType.UpgradeCharacter, card.ItemName);
        InitRedPoint();
        MissionData_SO.Instance?.UpdateMissionProgress(E_MissionName.角色升级, 1, 0, 0);
        GiftOffers.OfferOncePerDay(GiftOffers.LEVELUP_ROLE_GIFT, GiftOffers.DAY_LEVELUP_ROLE, 0);
    }

    public static GameObject BuildTemplate()
    {
        var (go, rt, page) = ShellTemplates.Root<LevelUp>(MenuType.MenuLevelUp);
        MetaUi.Page(rt);
        MetaUi.Label(rt, "Title", "Characters", 36, 380, 400, 50);
        MetaUi.Btn(rt, CLOSE_BUTTON, "Back", -240, 380, 120, 56, MetaUi.CANCEL);
        var parent = Ui.Element("CharacterItemParent", rt);
        parent.Place(0, 250, 600, 240);
        page.CharacterItemParent = parent;
        var template = UIItemBase.Build(rt, "CharacterItemTemplate", 100);
        // a locked character's cell is shaded
        var shade = Ui.Image(template.RectTransform(), "LockSprite", new Color(0f, 0f, 0f, 0.55f), SpriteShape.RoundedBox);
        shade.RectTransform.Stretch();
        shade.RaycastTarget = false;
        template.LockSprite = shade.GameObject;
        template.GameObject.SetActive(false);
        page.CharacterItemTemplate = template;
        page.CharacterName = MetaUi.Label(rt, "CharacterName", "", 32, 60, 500, 50);

        var info = Ui.Element("CharacterInfo", rt);
        info.Place(0, -170, 600, 380);
        page.CharacterInfo = info.GameObject;
        page.InforText = MetaUi.Label(info, "InforText", "", 22, 60, 560, 240);
        // beside the effects, and with them out of the way of the level-up panel
        page.Preview = HubTemplates.BuildPreview(info, 170, 60, 0.55f, out _);
        var unlocked = Ui.Element("UnlockedBtns", info);
        unlocked.Place(0, -140, 600, 80);
        var levelUp = MetaUi.Btn(unlocked, LEVEL_UP_BUTTON, "Level up", 0, 0, 220, 70);
        page.RedPoint = MetaUi.Dot(levelUp.Transform, "RedPoint", 100, 28);
        var locked = Ui.Element("LockedBtns", info);
        locked.Place(0, -140, 600, 80);
        MetaUi.Btn(locked, WATCH_AD_BUTTON, "Watch ad to unlock", 0, 0, 300, 70);
        page.LockProgressTxt = MetaUi.Label(locked, "LockProgressTxt", "", 22, 0, -52, 420, 34);
        page.ShowBtns = new GameObject?[] { unlocked.GameObject, locked.GameObject };

        var panel = Ui.Image(rt, "LevelUpObj", MetaUi.PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, -170, 600, 400);
        panel.RaycastTarget = true;
        page.LevelUpObj = panel.GameObject;
        var p = panel.RectTransform;
        page.InforTextLv1 = MetaUi.Label(p, "InforTextLv1", "", 26, -150, 160, 120, 40);
        page.InforTextLv2 = MetaUi.Label(p, "InforTextLv2", "", 26, 150, 160, 120, 40);
        page.InforText1 = MetaUi.Label(p, "InforText1", "", 18, -150, 30, 280, 200);
        page.InforText2 = MetaUi.Label(p, "InforText2", "", 18, 150, 30, 280, 200);
        page.TextPrice = MetaUi.Label(p, "TextPrice", "", 24, 0, -100, 400, 40);
        MetaUi.Btn(p, CONFIRM_BUTTON, "Level up", -110, -160, 200, 60);
        MetaUi.Btn(p, CLOSE_LEVEL_UP_BUTTON, "Close", 110, -160, 200, 60, MetaUi.CANCEL);
        panel.GameObject.SetActive(false);
        return go;
    }
}
