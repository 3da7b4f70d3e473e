/*
 * Fills the NPC shop's option slots, passes their clicks to the shop panel, and draws the strip of
 * weapons the run holds. A slot is filled in one of two ways: SetShopItemsData stores an offer
 * that ShowShopItem then draws, while SetUpgradeItemsData stores and draws an upgrade card in one
 * call. Both record the NPC type, which OnClickThisItem later reads to choose the card to send to
 * UIWarehouse. The weapon strip works apart from the slots and takes its state from RunData on
 * each update.
 */
using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>One of the NPC shop's four option slots: a shop offer or an upgrade choice.</summary>
public class UIWarehouseItem : Behaviour
{
    public Image? Icon;
    public Text? WeaponEnhancement;
    public Text? ItemName;
    public CanvasGroup? LockTip;
    public Image? Recommend;
    public Button? ItemBtn;
    public ShopItem? m_ShopItemData;
    public LevelUpCard? m_LevelUpCard;
    public Dictionary<int, ShopItem>? m_LockedShopItems;
    public bool m_IsLock;
    public NPCType m_NPCType = NPCType.None;

    protected override void Awake()
    {
        ItemBtn ??= GameObject.GetComponentInChildren<Button>();
        ItemBtn?.OnClick.AddListener(OnClickThisItem);
    }

    /// <summary>
    /// Fetched from the run on first use and then kept; a dictionary assigned to m_LockedShopItems
    /// beforehand is used instead.
    /// </summary>
    private Dictionary<int, ShopItem> Locked => m_LockedShopItems ??= RunData.ins.LockedShopItems;

    public void SetShopItemsData(ShopItem? offer) => m_ShopItemData = offer;

    public bool GetLockState() => m_IsLock;

    /// <summary>Draws the slot as the shop keeper's offer.</summary>
    public void ShowShopItem(NPCType type)
    {
        m_NPCType = type;
        var card = m_ShopItemData?.Card;
        // A missing offer or card hides the whole slot, so the early return can leave the old
        // visuals in place.
        GameObject.SetActive(card != null);
        if (card == null) return;
        InitBaseShowData(card);
        bool bought = m_ShopItemData!.IsBought;
        if (ItemBtn != null) ItemBtn.Interactable = !bought;
        if (Icon != null) Icon.Color = new Color(1, 1, 1, bought ? 0.4f : 1f);
        if (WeaponEnhancement != null) WeaponEnhancement.Value = card.LevelUp > 0 ? Texts.Format(UISettlement.LEVEL_KEY, card.LevelUp.ToString(CultureInfo.InvariantCulture)) : "";
        // Locks are looked up by card number, so two offers with the same number both show as
        // locked.
        SetLock(Locked.ContainsKey(card.CardNumber));
        if (ItemName != null) ItemName.Value = Coloured(card, ExtensionsStatic.GetTranslation(card.ItemName));
    }

    /// <summary>Takes an upgrade card and draws the slot as the upgrade keeper's choice.</summary>
    public void SetUpgradeItemsData(LevelUpCard? card, NPCType type)
    {
        m_NPCType = type;
        m_LevelUpCard = card;
        GameObject.SetActive(card != null);
        if (card == null) return;
        InitBaseShowData(card);
        if (LockTip != null) LockTip.Alpha = 0;
        if (WeaponEnhancement != null) WeaponEnhancement.Value = "";
        // Undoes the dimming and disabling that OnSelect left on a slot used earlier.
        if (Icon != null) Icon.Color = Color.White;
        if (ItemBtn != null) ItemBtn.Interactable = true;
        if (ItemName != null) ItemName.Value = card.GetEffectsText(-1, -1);
    }

    private void InitBaseShowData(CardBase card)
    {
        if (Icon != null) Icon.Sprite = card.Icon;
        var frame = ItemBtn?.GameObject.GetComponent<Image>();
        // Levels count from 1 and sprites from 0, so level 1 asks for sprite 0. If no sprite comes
        // back, the current frame stays.
        var sprite = ItemService.Instance?.GetLevelSprite(true, card.Level - 1);
        if (frame != null && sprite != null) frame.Sprite = sprite;
        if (Recommend != null) Recommend.Color = RunData.ins.CheckRecommendWeapons(card) ? Color.White : new Color(1, 1, 1, 0);
    }

    private static string Coloured(CardBase card, string text)
    {
        var formats = GameText.LevelColorText;
        // The clamp keeps out-of-range levels usable: with four formats, level 0 takes index 0 and
        // level 9 takes index 3. The list must hold at least one format, or Clamp throws.
        return string.Format(CultureInfo.InvariantCulture, formats[Math.Clamp(card.Level - 1, 0, formats.Count - 1)], text);
    }

    /// <summary>
    /// Changes only this slot's flag and tip; the dictionary of locked offers is not touched.
    /// </summary>
    public void SetLock(bool locked)
    {
        m_IsLock = locked;
        if (LockTip != null) LockTip.Alpha = locked ? 1 : 0;
    }

    /// <summary>The offer was bought: it is unlocked and the slot used.</summary>
    public void MarkBought()
    {
        // The flag lives on the offer, so a later ShowShopItem draws it dimmed and unclickable
        // again.
        if (m_ShopItemData != null) m_ShopItemData.IsBought = true;
        SetLock(false);
        OnSelect();
    }

    /// <summary>Marks the slot used (bought or picked).</summary>
    public void OnSelect()
    {
        if (ItemBtn != null) ItemBtn.Interactable = false;
        if (Icon != null) Icon.Color = new Color(1, 1, 1, 0.4f);
        // With the card gone, OnClickThisItem does nothing for an upgrade slot already picked.
        m_LevelUpCard = null;
    }

    public void OnClickThisItem()
    {
        var panel = UIWarehouse.Instance;
        if (panel == null) return;
        if (m_NPCType == NPCType.LevelNPC && m_LevelUpCard != null) panel.ShowCardInfor((m_LevelUpCard, 0), UIWarehouse.UPGRADE, null);
        else if (m_NPCType == NPCType.ShopNPC && m_ShopItemData?.Card != null)
            panel.ShowCardInfor((m_ShopItemData.Card, m_ShopItemData.WaveValue), UIWarehouse.SHOP, null);
    }
}

/// <summary>The NPC shop's strip of the run's weapons, one cell per weapon slot position.</summary>
public class UIWeaponList : Behaviour
{
    public UIItemBase[] Items = Array.Empty<UIItemBase>();

    public void UpdateWeaponList(Action<UIItemBase>? click)
    {
        var run = RunData.ins;
        int slots = ExtensionsStatic.GetEffect<int>(run.Effects, "weapon_slot");
        // With no slots reported, the strip keeps whatever it showed before.
        if (slots <= 0) return;
        for (int i = 0; i < Items.Length; i++)
        {
            var cell = Items[i];
            // With six cells, four slots and two weapons, cells 0-1 show weapons, 2-3 are empty
            // and 4-5 are disabled.
            if (i < run.Weapons.Count && i < slots)
            {
                // EmptySlot may have switched this icon off on an earlier update.
                if (cell.Icon != null) cell.Icon.Enabled = true;
                cell.Interactable = true;
                cell.ItemSetData(run.Weapons[i], click);
            }
            else if (i < slots) EmptySlot(cell);
            else DisableSlot(cell);
        }
    }

    private static void EmptySlot(UIItemBase cell)
    {
        cell.ItemSetData(null, null);
        if (cell.Icon != null) cell.Icon.Enabled = false;
        if (cell.LevelUpText != null) cell.LevelUpText.Value = "";
        cell.SetBackImage(0);
        cell.Interactable = false;
    }

    public static void DisableSlot(UIItemBase cell)
    {
        cell.ItemSetData(null, null);
        if (cell.Icon != null)
        {
            // Unlike an empty slot, a disabled one needs its icon visible to show the fork sprite.
            cell.Icon.Enabled = true;
            cell.Icon.Sprite = ItemService.Instance?.ForkSprite;
        }
        if (cell.LevelUpText != null) cell.LevelUpText.Value = "";
        cell.SetBackImage(0);
        cell.Interactable = false;
    }
}
