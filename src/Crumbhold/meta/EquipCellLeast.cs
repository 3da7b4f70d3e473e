using Crumbhold.Engine;

namespace Crumbhold;

// Least form of the equipment cell that the reward popups and the pause menu show cards through; the
// weapon page brings the whole one.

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
        if (ItemName != null) Texts.Bind(ItemName, card.ItemName);
        if (LevelUpText != null) Texts.Bind(LevelUpText, UIEquipItem.LEVEL_KEY).Set(UIEquipItem.LEVEL_KEY, propertyBase!.Level);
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
