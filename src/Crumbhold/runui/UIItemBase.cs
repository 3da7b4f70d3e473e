using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The square card icon of the run's and the profile's card grids: the card's icon (a character card wears
/// the character skeleton instead), its tier background, its level text, an optional lock mark and a stack
/// count that owners write. Clicks and presses go to the owner's callbacks.
/// </summary>
public class UIItemBase : Selectable, IPointerClickHandler
{
    public int ScaleFactor = 13;
    public Image? Icon;
    public GameObject? LockSprite;
    public CanvasGroup? CanvasGroup;
    public Text? CountText;
    public Text? LevelUpText;
    public ArmatureComponent? SkeletonAnimation;
    public CardBase? propertyBase;
    public Action<UIItemBase>? m_OnClickCallBack;
    public Action<UIItemBase, PointerEventData?, bool>? m_OnPointCallBack;
    public Image? m_BackImage;
    private bool m_Started;

    /// <summary>The tier the background was last drawn for (-1 before the first drawing).</summary>
    public int ShownLevel { get; private set; } = -1;

    protected override void Awake() => m_BackImage ??= GetComponent<Image>();

    protected override void Start()
    {
        m_Started = true;
        InitData(propertyBase);
    }

    public void ItemSetData(CardBase? property, Action<UIItemBase>? call)
    {
        GameObject.SetActive(true);
        m_OnClickCallBack = call;
        if (propertyBase != null && !ReferenceEquals(propertyBase, property)) InitData(property);
        propertyBase = property;
        // a clone that has not started yet draws its card when it starts
        if (m_Started && ShownLevel < 0) InitData(property);
        SetLevelUp();
    }

    public void InitData(CardBase? card)
    {
        if (card == null) return;
        int level;
        if (card is CharacterCard)
        {
            if (Icon != null && SkeletonAnimation == null)
            {
                Icon.Enabled = false;
                SkeletonAnimation = ExtensionsStatic.CreateSkeleton(GameData.RoleSkeletonName, Icon.Transform, ScaleFactor, true, true, "Player", 0);
            }
            if (SkeletonAnimation != null)
            {
                var body = SkeletonAnimation.Armature.GetSlot("Body");
                if (body != null) body.DisplayIndex = card.ID;
                SkeletonAnimation.Animation.Play("Idle");
            }
            level = card.Level;
        }
        else
        {
            if (Icon != null) Icon.Sprite = card.Icon;
            level = card.Level - 1;
        }
        SetBackImage(level);
        SetLevelUp();
    }

    public void SetBackImage(int level)
    {
        ShownLevel = level;
        var sprite = ItemService.Instance?.GetLevelSprite(true, level);
        if (m_BackImage != null && sprite != null) m_BackImage.Sprite = sprite;
    }

    public void SetLevelUp()
    {
        if (LevelUpText != null && propertyBase != null) LevelUpText.Value = Texts.Format(UIDragItem.LEVEL_KEY, propertyBase.LevelUp.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetLockState()
    {
        if (LockSprite != null && propertyBase != null) LockSprite.SetActive(propertyBase.IsLock);
    }

    public void SetOnPointCallBack(Action<UIItemBase, PointerEventData?, bool>? callback) => m_OnPointCallBack = callback;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        m_OnPointCallBack?.Invoke(this, e, true);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        m_OnPointCallBack?.Invoke(this, e, false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        m_OnClickCallBack?.Invoke(this);
        UISFX.Instance?.PlayrAudio(UISFXType.Click, null);
    }

    /// <summary>A page's toggle: on plays one of the skeleton's animations at random, off plays "Idle".</summary>
    public void OnToggleValueChange(bool value)
    {
        if (SkeletonAnimation == null) return;
        var anims = SkeletonAnimation.Data?.Animations;
        if (value && anims != null && anims.Count > 0) SkeletonAnimation.Animation.Play(anims[RandomSource.Range(0, anims.Count)].Name);
        else SkeletonAnimation.Animation.Play("Idle");
    }

    /// <summary>An icon template: a tier background with the icon, the level text and the stack count.</summary>
    /// <summary>A cell: its frame, the icon, the stack count and, with <paramref name="withLevel"/>, the level text
    /// (an item of the pause menu has no level of its own, so its cells leave the optional text out).</summary>
    public static UIItemBase Build(Transform parent, string name, float size = 96, bool withLevel = true)
    {
        var cell = PageBuilder.On((RectTransform)parent).Stack(name, PageTheme.Slot with { Color = new Color(0.22f, 0.25f, 0.32f, 1f) }).Size(size, size);
        var back = cell.GameObject.GetComponent<Image>()!;
        var icon = cell.Image("Icon", Color.White, SpriteShape.Diamond, size * 0.62f, size * 0.62f);
        PageNode.Of(icon).Pin(TextAnchor.MiddleCenter, size * 0.62f, size * 0.62f);
        Text? level = null;
        if (withLevel)
        {
            level = cell.Value("Level", PageTheme.Value.Sized(18).With(TextAnchor.LowerLeft));
            PageNode.Of(level).Fill(4);
        }
        var count = cell.Value("Count", PageTheme.Value.Sized(22).With(TextAnchor.UpperRight).With(PageTheme.GOLD));
        PageNode.Of(count).Fill(4);
        var item = back.GameObject.AddComponent<UIItemBase>();
        item.Icon = icon;
        item.LevelUpText = level;
        item.CountText = count;
        item.TargetGraphic = back;
        item.m_BackImage = back;
        return item;
    }
}

/// <summary>
/// What the local player holds, as icons: one per distinct item with its stack count, one per weapon (the
/// newest first) and the character. Filled from the run state when made, then kept by the cards-changed event.
/// </summary>
public class UICardList : Behaviour
{
    public UIItemBase? ItemTemplate;
    public Transform? PropItemParent;
    public Transform? WeaponItemParent;
    public readonly Dictionary<int, UIItemBase> m_PropItemList = new();
    public readonly Dictionary<int, int> m_PropItemCount = new();
    public readonly List<UIItemBase> m_WeaponItemList = new();
    public Action<UIItemBase>? OnItemClick;
    private Action<CardBase, bool>? m_Listener;

    protected override void Start()
    {
        if (ItemTemplate != null)
        {
            if (ItemTemplate.CountText != null) ItemTemplate.CountText.Value = "";
            ItemTemplate.GameObject.SetActive(false);
        }
        m_Listener = UpdateCardList;
        EventHelper.onUpdatePlayerCards += m_Listener;
        StartCoroutine(FirstFill());
    }

    protected override void OnDestroy()
    {
        if (m_Listener != null) EventHelper.onUpdatePlayerCards -= m_Listener;
    }

    private IEnumerator FirstFill()
    {
        yield return WaitForEndOfFrame.Instance;
        var run = PlayerManager.ins.GetMyPlayer()?.RunData;
        if (run == null) yield break;
        var items = run.Items.ToArray();
        var weapons = run.Weapons.ToArray();
        foreach (var card in items)
        {
            UpdateCardList(card, true);
            yield return null;
        }
        foreach (var card in weapons)
        {
            UpdateCardList(card, true);
            yield return null;
        }
    }

    /// <summary>The cards-changed listener: an added card gets or raises its icon; a removed one takes its icon down.</summary>
    public void UpdateCardList(CardBase card, bool equip)
    {
        if (ItemTemplate == null || card == null) return;
        if (!equip)
        {
            Remove(card);
            return;
        }
        var kind = card.GetType();
        if (kind == typeof(PropCard))
        {
            if (m_PropItemList.TryGetValue(card.CardNumber, out var icon))
            {
                int count = m_PropItemCount[card.CardNumber] + 1;
                m_PropItemCount[card.CardNumber] = count;
                icon.GameObject.SetActive(true);
                icon.ItemSetData(card, OnItemClick);
                ShowCount(icon, count);
                return;
            }
            var made = Clone(PropItemParent);
            made.ItemSetData(card, OnItemClick);
            m_PropItemList[card.CardNumber] = made;
            m_PropItemCount[card.CardNumber] = 1;
            ShowCount(made, 1);
        }
        else if (kind == typeof(WeaponCard))
        {
            var made = Clone(WeaponItemParent);
            made.ItemSetData(card, OnItemClick);
            made.Transform.SetSiblingIndex(0);
            m_WeaponItemList.Add(made);
        }
        else if (kind == typeof(CharacterCard))
        {
            Clone(PropItemParent).ItemSetData(card, OnItemClick);
        }
    }

    // An item's count goes down with its removal and its icon hides at 0; a weapon's first icon goes away.
    private void Remove(CardBase card)
    {
        var kind = card.GetType();
        if (kind == typeof(PropCard))
        {
            if (!m_PropItemList.TryGetValue(card.CardNumber, out var icon)) return;
            int count = Math.Max(0, m_PropItemCount[card.CardNumber] - 1);
            m_PropItemCount[card.CardNumber] = count;
            ShowCount(icon, count);
            if (count == 0) icon.GameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < m_WeaponItemList.Count; i++)
        {
            var icon = m_WeaponItemList[i];
            if (icon.propertyBase == null || icon.propertyBase.CardNumber != card.CardNumber) continue;
            m_WeaponItemList.RemoveAt(i);
            Destroy(icon.GameObject);
            return;
        }
    }

    /// <summary>"X{0}" from the second copy on; a single copy shows no count.</summary>
    public static void ShowCount(UIItemBase icon, int count)
    {
        if (icon.CountText != null) icon.CountText.Value = count > 1 ? "X" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    private UIItemBase Clone(Transform? parent)
        => EngineObject.Instantiate(ItemTemplate!.GameObject, parent ?? Transform).GetComponent<UIItemBase>()!;
}
