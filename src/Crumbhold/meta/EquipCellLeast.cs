using Crumbhold.Engine;

namespace Crumbhold;

// Least forms of the equipment cell and the item info panel that the reward popups and the pause menu
// show cards through; the loadout pages and the info panel bring the whole ones.

/// <summary>The equipment list cell: icon, name, level text, back image, click callback and the owned record shown.</summary>
public class UIEquipItemBase : UiBehaviour, IPointerClickHandler
{
    public Image? Icon;
    public Text? ItemName;
    public Text? LevelUpText;
    public EquipData? propertyBase;
    public Action<UIEquipItemBase>? m_OnClickCallBack;
    public Image? m_BackImage;

    protected override void Awake() => m_BackImage ??= GetComponent<Image>();

    /// <summary>Shows the cell with an owned record.</summary>
    public virtual void ItemSetData(EquipData? data, Action<UIEquipItemBase>? call)
    {
        GameObject.SetActive(true);
        m_OnClickCallBack = call;
        propertyBase = data;
        InitData();
    }

    public virtual void InitData()
    {
        var card = propertyBase?.Card;
        if (card == null) return;
        if (Icon != null) Icon.Sprite = card.Icon;
        if (ItemName != null) ItemName.Value = ExtensionsStatic.GetTranslation(card.ItemName);
        if (LevelUpText != null) LevelUpText.Value = "Lv" + propertyBase!.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetBackImage(card.Level - 1);
    }

    /// <summary>The rarity frame of a level index.</summary>
    public void SetBackImage(int level)
    {
        var sprite = ItemService.Instance?.GetLevelSprite(false, level);
        if (m_BackImage != null && sprite != null) m_BackImage.Sprite = sprite;
    }

    public virtual void OnPointerClick(PointerEventData e) => m_OnClickCallBack?.Invoke(this);
}

/// <summary>The info panel of a card or an owned record: its name and description.</summary>
public class ItemStatsPanel : UiBehaviour
{
    public Text? ItemName;
    public Text? InforText;
    public CanvasGroup? Group;
    public CardBase? m_CardBase;
    public EquipData? ShownRecord;

    public void UpdatePanelInfor(CardBase card, bool ShowSets)
    {
        m_CardBase = card;
        ShownRecord = null;
        if (ItemName != null) ItemName.Value = ExtensionsStatic.GetTranslation(card.ItemName);
        if (InforText != null) InforText.Value = card.GetEffectsText(-1, -1);
    }

    public void UpdateEquipPanel(EquipData record)
    {
        ShownRecord = record;
        var card = record.Card;
        m_CardBase = card;
        if (ItemName != null) ItemName.Value = card != null ? ExtensionsStatic.GetTranslation(card.ItemName) : "";
        if (InforText != null) InforText.Value = card?.GetEffectsText(record.Level, record.Id) ?? "";
        SetLevelUp(record);
    }

    public void UpdateEquipPanel(EquipCard card)
    {
        ShownRecord = null;
        m_CardBase = card;
        if (ItemName != null) ItemName.Value = ExtensionsStatic.GetTranslation(card.ItemName);
        if (InforText != null) InforText.Value = card.GetEffectsText(card.Level, -1);
    }

    public void SetLevelUp(EquipData equipData) { }

    /// <summary>A panel of a given size: a dark box with the name above the description.</summary>
    public static ItemStatsPanel Build(Transform parent, string name, float width, float height)
    {
        var box = Ui.Image(parent, name, new Color(0.08f, 0.09f, 0.13f, 0.97f), SpriteShape.RoundedBox);
        box.RectTransform.Place(0, 0, width, height);
        var title = Ui.Text(box.RectTransform, "ItemName", "", 30);
        title.RectTransform.Anchor(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0.5f, 1)).Place(0, -34, width - 30, 50);
        var info = Ui.Text(box.RectTransform, "InforText", "", 22, TextAnchor.UpperLeft);
        info.RectTransform.Place(0, -30, width - 40, height - 90);
        var panel = box.GameObject.AddComponent<ItemStatsPanel>();
        panel.ItemName = title;
        panel.InforText = info;
        panel.Group = box.GameObject.AddComponent<CanvasGroup>();
        return panel;
    }
}
