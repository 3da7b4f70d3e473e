using Crumbhold.Engine;
using Crumbhold.STORE;

namespace Crumbhold;

/// <summary>One cell of a pass track: the reward's icon (or the character preview), its cover while locked or unclaimed,
/// the limited mark and, on the free track, the level text and the progress fill.</summary>
public class PassItem : UiBehaviour
{
    /// <summary>The character preview's skeleton scale in a cell and in an info panel.</summary>
    public const int SKELETON_SCALE = 20;

    public Image? Icon;
    public UiShadow? GlowShadow;
    public GameObject? Lock;
    public GameObject? Limit;
    public Image? SliderImage;
    public Text? Level;
    public PassItemData? m_ItemData;
    public ArmatureComponent? m_Skeleton;

    public void IninData(PassItemData passItem, int index, int lockLevel)
    {
        GameObject.SetActive(true);
        m_ItemData = passItem;
        Limit?.SetActive(passItem.IsLimit);
        if (passItem.ItemCardType == PassItemType.Character) m_Skeleton = PassItemLooks.ShowCharacter(Icon, null, m_Skeleton, passItem.Value);
        else if (Icon != null)
        {
            Icon.Sprite = passItem.Icon;
            Icon.GameObject.SetActive(passItem.Icon != null);
        }
        if (index < lockLevel && !passItem.IsLock && Lock != null)
        {
            EngineObject.Destroy(Lock);
            Lock = null;
        }
    }
}

/// <summary>The info panel of one track: the selected level's reward with its name and description.</summary>
public class PassItemInfor : UiBehaviour
{
    public Image? Icon;
    public RectTransform? RoleConationer;
    public new Text? Name;
    public Text? Infor;
    public ArmatureComponent? m_Skeleton;

    public void SetShowData(PassItemData data)
    {
        GameObject.SetActive(true);
        if (data.ItemCardType == PassItemType.Character)
        {
            Icon?.GameObject.SetActive(false);
            RoleConationer?.GameObject.SetActive(true);
            m_Skeleton = PassItemLooks.ShowCharacter(null, RoleConationer, m_Skeleton, data.Value);
        }
        else
        {
            RoleConationer?.GameObject.SetActive(false);
            if (Icon != null)
            {
                Icon.GameObject.SetActive(data.Icon != null);
                Icon.Sprite = data.Icon;
            }
        }
        bool formatted = data.ItemCardType == PassItemType.ValueKey || data.ItemCardType == PassItemType.Diamond;
        // both follow a language switch while the panel is open
        if (Infor != null)
        {
            var label = Texts.Bind(Infor, data.Info ?? "");
            if (formatted) label.Set(data.Info ?? "", data.Value);
        }
        if (Name != null) Texts.Bind(Name, PassItemLooks.NameKeyOf(data));
    }
}

/// <summary>What the pass's cells and panels share: the character preview and the reward's name.</summary>
public static class PassItemLooks
{
    /// <summary>
    /// Shows the character skeleton (made once, under <paramref name="container"/> or the icon) with its "Body" slot
    /// at display index <paramref name="display"/>; the icon picture is hidden in its place.
    /// </summary>
    public static ArmatureComponent? ShowCharacter(Image? icon, Transform? container, ArmatureComponent? made, int display)
    {
        if (icon != null) icon.Enabled = false;
        var parent = container ?? (icon != null ? FigureHolder(icon) : null);
        if (made == null && parent != null)
            made = ExtensionsStatic.CreateSkeleton(GameData.RoleSkeletonName, parent, PassItem.SKELETON_SCALE, true, false, "Player", 0);
        var body = made?.Armature.GetSlot("Body");
        if (body != null) body.DisplayIndex = display;
        return made;
    }

    // Figures are drawn in a page only under a renderer view: a cell gets one of its own for the preview, drawn
    // last in the cell at the icon's place (what the cell draws after a view would be lost).
    private static Transform FigureHolder(Image icon)
    {
        var cell = icon.Transform.Parent ?? icon.Transform;
        var holder = cell.Find(FIGURE);
        if (holder != null) return holder;
        var view = Ui.Element(FIGURE, cell);
        var at = icon.RectTransform.AnchoredPosition;
        view.Place(at.X, at.Y - 60, 10, 10);
        view.SetAsLastSibling();
        view.LocalScale = new System.Numerics.Vector3(FIGURE_SCALE, FIGURE_SCALE, 1f);
        view.GameObject.AddComponent<RendererView>();
        return view;
    }

    private const string FIGURE = "Figure";
    /// <summary>How much a holder enlarges the preview: a cell's figure stands about as tall as its icon.</summary>
    public const float FIGURE_SCALE = 3f;

    /// <summary>The reward's name: a run boost's key reads as its stat's name.</summary>
    public static string NameOf(PassItemData data) => ExtensionsStatic.GetTranslation(NameKeyOf(data));

    /// <summary>The key of the reward's name.</summary>
    public static string NameKeyOf(PassItemData data)
    {
        string key = data.NameOrKey ?? "";
        if (data.ItemCardType == PassItemType.ValueKey && GameText.LocalizationEffectName.TryGetValue(key, out var stat)) key = stat;
        return key;
    }
}
