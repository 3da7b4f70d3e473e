/*
 * Shows a chosen option in a caption and builds a fresh pop-up list each time it opens. Show
 * places a blocker and a list under the root canvas, with one button per option, and Hide destroys
 * both. A row's click sets Value, whose Set limits the index, refreshes the caption and then
 * notifies, and closes the list afterwards. m_List and m_Blocker are the link to the open objects,
 * so disabling must close them and a clone must forget them.
 */
using System.Numerics;

namespace Crumbhold.Engine;

public sealed class DropdownOption
{
    public string Text = "";
    public Sprite? Image;
    /// <summary>The object name of the option's row in the open list ("Item {index}" when empty).</summary>
    public string Name = "";
    public DropdownOption() { }
    public DropdownOption(string text, Sprite? image = null) { Text = text; Image = image; }
}

/// <summary>
/// A caption that opens a list of options on a click; picking one sets <see cref="Value"/>, shows
/// its text in the caption and raises <see cref="OnValueChanged"/>. The open list lies above
/// everything (its own canvas) with a screen-wide blocker that closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private List<DropdownOption> m_Options = new();
    private int m_Value;
    private GameObject? m_List, m_Blocker;

    /// <summary>
    /// Keeps the caller's list itself, not a copy, so entries changed there directly need a
    /// RefreshShownValue call to reach the caption.
    /// </summary>
    public List<DropdownOption> Options { get => m_Options; set { m_Options = value ?? new(); RefreshShownValue(); } }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();
    public float ItemHeight { get; set; } = 64f;
    public int MaxVisibleItems { get; set; } = 6;
    public int ItemFontSize { get; set; } = 28;
    public Color ListColor { get; set; } = new(0.12f, 0.13f, 0.17f, 0.98f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color SelectedItemColor { get; set; } = new(0.25f, 0.45f, 0.85f, 1f);
    /// <summary>The rows' own colour: faint rather than clear, so every row is seen (and found) as a row.</summary>
    public Color ItemColor { get; set; } = new(1f, 1f, 1f, 0.04f);
    /// <summary>
    /// The IsAlive test keeps a list that was destroyed without Hide from counting as open.
    /// </summary>
    public bool IsExpanded => m_List != null && m_List.IsAlive;
    /// <summary>The open list's rect (while expanded).</summary>
    public RectTransform? ListRect => IsExpanded ? (RectTransform)m_List!.Transform : null;

    public int Value { get => m_Value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // Handled apart because a clamp to 0..-1 would throw. With three options, 7 becomes 2 and
        // -1 becomes 0.
        if (m_Options.Count == 0) v = 0;
        else v = Math.Clamp(v, 0, m_Options.Count - 1);
        if (v == m_Value) { RefreshShownValue(); return; }
        m_Value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) m_Options.Add(new DropdownOption(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<DropdownOption> options) { m_Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// Resets the index directly, so no change event is raised.
    /// </summary>
    public void ClearOptions() { m_Options.Clear(); m_Value = 0; RefreshShownValue(); }

    /// <summary>Shows the selected option in the caption (empty without options).</summary>
    public void RefreshShownValue()
    {
        // The index can lie past the end after Options was replaced by a shorter list; the caption
        // is then empty.
        var opt = m_Options.Count > 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (CaptionText != null) CaptionText.Value = opt?.Text ?? "";
        if (CaptionImage != null) { CaptionImage.Sprite = opt?.Image; CaptionImage.Enabled = opt?.Image != null; }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        // An open list is not built twice, and without options there is nothing to open.
        if (IsExpanded || !IsActiveAndEnabled || m_Options.Count == 0) return;
        var canvas = RectTransform.Canvas?.RootCanvas;
        if (canvas == null) return;
        var root = canvas.RectTransform;

        // the blocker: a clear full-screen catcher that closes the list
        var blockerRt = Ui.Element("Dropdown Blocker", root);
        blockerRt.Stretch();
        var bc = blockerRt.GameObject.AddComponent<Canvas>();
        // One below the list's order, so the rows lie over the blocker and everything else under
        // it.
        bc.OverrideSorting = true; bc.SortingOrder = 29999;
        blockerRt.GameObject.AddComponent<Image>().Color = Color.Clear;
        blockerRt.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);
        m_Blocker = blockerRt.GameObject;

        // the list, under or (when there is no room) over the caption, as wide as the caption
        int visible = Math.Min(m_Options.Count, Math.Max(1, MaxVisibleItems));
        float height = visible * ItemHeight;
        var listRt = Ui.Element("Dropdown List", root);
        var lc = listRt.GameObject.AddComponent<Canvas>();
        lc.OverrideSorting = true; lc.SortingOrder = 30000;
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        // The caption's corners are taken into the root's local space, where the list is placed,
        // so scaling between the two does not matter.
        var bl = root.InverseTransformPoint(corners[0]);
        var tr = root.InverseTransformPoint(corners[2]);
        float width = tr.X - bl.X;
        // With the pivot at the top left, the position set below is the list's upper left corner.
        listRt.Pivot = new Vector2(0, 1);
        float top = bl.Y;
        float rootBottom = root.Rect.Y;
        // With a caption from -400 to -340 and the root's bottom at -540, a height of 384 would
        // reach -784, so the top becomes 44 and the list's lower edge rests on the caption's top.
        if (top - height < rootBottom) top = tr.Y + height; // open upwards
        listRt.LocalPosition = new Vector3(bl.X, top, 0);
        listRt.SizeDelta = new Vector2(width, height);
        listRt.GameObject.AddComponent<Image>().Color = ListColor;

        var viewport = Ui.Element("Viewport", listRt);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        var content = Ui.Element("Content", viewport);
        // Pinned to the viewport's top edge at full width, so the content grows downwards with the
        // number of options.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, m_Options.Count * ItemHeight);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = listRt.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped; scroll.ScrollSensitivity = 1f;

        for (int i = 0; i < m_Options.Count; i++)
        {
            var item = Ui.Element(m_Options[i].Name.Length > 0 ? m_Options[i].Name : "Item " + i, content);
            item.AnchorMin = new Vector2(0, 1); item.AnchorMax = new Vector2(1, 1); item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(0, ItemHeight);
            // Rows are placed down from the content's top: row 2 at height 64 sits at -128.
            item.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var bg = item.GameObject.AddComponent<Image>();
            bg.Color = i == m_Value ? SelectedItemColor : ItemColor;
            var label = Ui.Element("Label", item);
            label.Stretch();
            label.OffsetMin = new Vector2(16, 0); label.OffsetMax = new Vector2(-16, 0);
            var t = label.GameObject.AddComponent<Text>();
            t.Value = m_Options[i].Text; t.FontSize = ItemFontSize; t.Alignment = TextAnchor.MiddleLeft; t.Color = ItemTextColor;
            // The label ignores the pointer so that the row behind it takes the click.
            t.HorizontalOverflow = TextWrap.Overflow; t.RaycastTarget = false;
            var b = item.GameObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            // A for loop has one shared variable, so without this copy every row would pick the
            // final value of i.
            int index = i;
            // Value is set first, so OnValueChanged listeners run while the list is still open.
            // Picking the current option raises no event but still closes it.
            b.OnClick.AddListener(() => { Value = index; Hide(); });
        }
        m_List = listRt.GameObject;
        // keep the selected option in view
        if (m_Options.Count > visible)
        {
            // Brings the new objects' layout up to date before the scroll position, which depends
            // on their sizes, is set.
            UiSystem.UpdateCanvases();
            // 1 is the top. With 10 options, 6 visible and option 2 chosen, 1 - 2 / 4 = 0.5
            // scrolls by two rows. The cast prevents integer division.
            scroll.VerticalNormalizedPosition = 1f - m_Value / (float)(m_Options.Count - visible);
        }
    }

    public void Hide()
    {
        // Rows, blocker, caption and OnDisable all end here; clearing the fields makes a repeated
        // call do nothing.
        if (m_List != null) { EngineObject.Destroy(m_List); m_List = null; }
        if (m_Blocker != null) { EngineObject.Destroy(m_Blocker); m_Blocker = null; }
    }

    /// <summary>
    /// The pop-up hangs under the root canvas, not under this object, so it would stay on screen if
    /// not closed here.
    /// </summary>
    protected override void OnDisable() { base.OnDisable(); Hide(); }
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = new UiEvent<int>();
        // Gives the clone its own list, so adding or clearing options there leaves the source
        // alone; the option objects themselves are shared.
        m_Options = new List<DropdownOption>(m_Options);
        // Forgotten rather than destroyed, because an open list belongs to the source.
        m_List = null; m_Blocker = null;
    }
}
