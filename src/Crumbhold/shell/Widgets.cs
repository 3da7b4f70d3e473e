using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A grid layout that can break the line after a given number of cells: the cells after the break start
/// at the beginning of the next line, and no line stays empty.
/// </summary>
public class MyGridLayout : GridLayoutGroup
{
    /// <summary>Cells before the line break; 0 or less, or not below the cell count, is a plain grid.</summary>
    public int LineFeedNum = 1;

    public void SetLineFeedNum(int value)
    {
        LineFeedNum = value;
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
    }

    protected override bool PlaceInBothPasses => true;

    protected override int SlotOf(int index, int cellsPerLine)
    {
        if (LineFeedNum < 1 || index < LineFeedNum || cellsPerLine == int.MaxValue) return index;
        int rest = LineFeedNum % cellsPerLine;
        return rest == 0 ? index : index + cellsPerLine - rest;
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        if (Constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) rows = ConstraintCount;
        else
        {
            float k = FlexibleColumns(RectTransform.Rect.Width);
            rows = LineFeedNum >= 1 && n > LineFeedNum
                ? (int)(MathF.Ceiling(LineFeedNum / k) + MathF.Ceiling((n - LineFeedNum) / k))
                : (int)MathF.Ceiling(n / k);
        }
        float height = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }
}

/// <summary>Fits its panel to the screen's safe area: the upper anchor comes down by the unsafe band at the bottom.</summary>
public class FixScreen : UiBehaviour
{
    /// <summary>The reference resolution of the interface.</summary>
    public static readonly Vector2 Resolution = new(640, 1136);

    protected override void Start()
    {
        float b = Screen.SafeArea.Y;
        float h = Math.Max(1, Screen.Height);
        RectTransform.AnchorMax = new Vector2(1f, 1f - b / h);
    }

    /// <summary>Widens a row's left padding by the left safe-area inset (in reference units).</summary>
    public static void FixScreenWithLayoutGroup(HorizontalLayoutGroup? group)
    {
        try
        {
            if (group == null) throw new ArgumentNullException(nameof(group));
            float v = Resolution.X * (Screen.SafeArea.X / Math.Max(1, Screen.Width));
            if (v != 0f && v > group.Padding.Left)
            {
                var p = group.Padding;
                group.Padding = new RectOffset((int)v, p.Right, p.Top, p.Bottom);
            }
        }
        catch (Exception e) { Log.Error("safe-area fit failed: " + e.Message); }
    }
}

/// <summary>Relays the pointer events of its element to replaceable callbacks.</summary>
public class OnTouchEvent : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? OnEventDown, OnEventUp, OnEventClick, OnEventBeginDrag, OnEventDrag, OnEventEndDrag;

    public void OnPointerDown(PointerEventData e) => OnEventDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => OnEventUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => OnEventClick?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => OnEventBeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => OnEventDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => OnEventEndDrag?.Invoke(e);
}

/// <summary>A tab or option button with indexed looks: colours, sprites and objects by state (0 normal, 1 selected).</summary>
public class UISelectButton : UiBehaviour
{
    public Image? bg;
    public Text? text;
    public Image? Img;
    public Color[] colorBg = Array.Empty<Color>();
    public Color[] colorText = Array.Empty<Color>();
    public Image?[] images = Array.Empty<Image?>();
    /// <summary>For image i and state s the sprite at i × (number of images) + s.</summary>
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public GameObject?[] activeObjects = Array.Empty<GameObject?>();
    public GameObject? Other;

    public int State { get; private set; }

    public void SetState(int state)
    {
        State = state;
        if (state >= 0 && state < colorBg.Length && bg != null) bg.Color = colorBg[state];
        if (state >= 0 && state < colorText.Length && text != null) text.Color = colorText[state];
        for (int i = 0; i < images.Length; i++)
        {
            int index = i * images.Length + state;
            // past the end of the sprites the image keeps what it shows
            if (images[i] != null && index >= 0 && index < sprites.Length) images[i]!.Sprite = sprites[index];
        }
        for (int i = 0; i < activeObjects.Length; i++) activeObjects[i]?.SetActive(state == 1);
    }

    public void SetColorState(string title, int state)
    {
        if (text != null) text.Value = title ?? "";
        SetState(state);
    }

    public void SetImgVisible(bool visible) => Img?.GameObject.SetActive(visible);

    public void SetInteractable(bool interactable)
    {
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = interactable;
    }

    public void SetOther(bool visible) => Other?.SetActive(visible);
}

/// <summary>Scrolls the texture rectangle of the image on its object every frame by a speed per second of game time.</summary>
public class transformFace : Behaviour
{
    public float ValueX, ValueY;
    private RawImage? m_Image;

    protected override void Awake() => m_Image = GetComponent<RawImage>();

    protected override void Update()
    {
        m_Image ??= GetComponent<RawImage>();
        if (m_Image == null) return;
        var r = m_Image.UvRect;
        float dt = Time.DeltaTime;
        m_Image.UvRect = new UiRect(r.X + ValueX * dt, r.Y + ValueY * dt, r.Width, r.Height);
    }
}

/// <summary>Settings of a skin swap kept for scene data; it does nothing at run time.</summary>
public class UpdateSkin : Behaviour
{
    public GameObject? NewSkinnedMesh, OldSkinnedMesh;
    public Material?[] Materials = Array.Empty<Material?>();
    public Transform? RootBone;
    public bool AutoDestroy;
}

/// <summary>Marks a field as a min/max range in the editor; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class vMinMaxAttribute : Attribute
{
    public float minLimit;
    public float maxLimit = 1f;

    public vMinMaxAttribute() { }
    public vMinMaxAttribute(float min, float max) { minLimit = min; maxLimit = max; }
}
