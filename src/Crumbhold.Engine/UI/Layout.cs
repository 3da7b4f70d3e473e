/*
 * Computes and applies sizes and positions for UI elements under layout groups and fitters. A
 * change calls LayoutRebuilder.MarkLayoutForRebuild, which queues the topmost rect reached through
 * consecutive group parents; CanvasUpdateRegistry.PerformUpdate later rebuilds the queued roots
 * between the stages of its own registered elements. Rebuilding a root makes four walks, in this
 * order: horizontal inputs, horizontal placement, vertical inputs, vertical placement. Inputs run
 * children first, so that a group can read its children's wishes through LayoutUtility; placement
 * runs parents first, so that a child group works within the rect it has just been given. The
 * walks are steered by the m_LayoutGroups and m_LayoutControllers counts on each RectTransform,
 * which groups and fitters raise in OnEnable and lower in OnDisable.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>Size wishes of an element: minimum, preferred and flexible (share of the surplus),
/// each negative for "no wish". Inputs are computed children first, per axis.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority speaks.</summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rects in the layout passes, parents first: horizontal, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children; elements under it are rebuilt with it.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rect; runs before the other controllers of the object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>
/// Read in two places: LayoutGroup leaves out a child that has an active ignorer returning true,
/// and LayoutUtility disregards the size wishes of a component that is itself ignoring.
/// </summary>
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

/// <summary>Stages of the UI layer's rebuild, run after the frame's late callbacks.</summary>
public enum CanvasUpdate { Prelayout, Layout, PostLayout }

/// <summary>Something that wants a call in the rebuild stages (registered once per rebuild).</summary>
public interface ICanvasElement
{
    /// <summary>
    /// Called once per stage, with the Layout stage coming after the pending layout roots were
    /// rebuilt, so rects read there already hold the new sizes.
    /// </summary>
    void Rebuild(CanvasUpdate stage);
    void LayoutComplete();
    /// <summary>
    /// Asked again before each callback, because a callback of an earlier element may have
    /// destroyed this one.
    /// </summary>
    bool IsDestroyed();
}

/// <summary>
/// The UI layer's rebuild: registered elements get the pre-layout stage, then every layout root
/// marked dirty is rebuilt (inputs and passes per axis), then the post-layout stage.
/// </summary>
public static class CanvasUpdateRegistry
{
    /// <summary>
    /// Registrations collect in s_Queue while a running rebuild walks its own copy in s_Work, so an
    /// element that registers during a rebuild waits for the next one.
    /// </summary>
    private static readonly List<ICanvasElement> s_Queue = new(), s_Work = new();
    public static bool IsRebuildingLayout { get; private set; }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (element != null && !s_Queue.Contains(element)) s_Queue.Add(element);
    }

    /// <summary>
    /// Affects only the waiting queue; an element already copied into the running rebuild still
    /// gets its remaining stages unless it reports itself destroyed.
    /// </summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element) => s_Queue.Remove(element);

    /// <summary>Runs the rebuild now ("force the UI layer to update all layouts").</summary>
    public static void ForceUpdateCanvases() => PerformUpdate();

    internal static void PerformUpdate()
    {
        // A forced update from inside a callback returns at once, since a nested run would clear
        // the s_Work list the outer loops are walking.
        if (IsRebuildingLayout) return;
        IsRebuildingLayout = true;
        try
        {
            s_Work.Clear();
            s_Work.AddRange(s_Queue);
            // Emptied before the first callback, so that registrations made by callbacks are kept
            // for the next rebuild.
            s_Queue.Clear();
            for (int i = 0; i < s_Work.Count; i++) Run(s_Work[i], CanvasUpdate.Prelayout);
            // Must sit between Prelayout and Layout: changes made in Prelayout can still mark
            // roots for this rebuild, and the later stages see the result.
            LayoutRebuilder.RebuildPending();
            for (int i = 0; i < s_Work.Count; i++) Run(s_Work[i], CanvasUpdate.Layout);
            for (int i = 0; i < s_Work.Count; i++) Run(s_Work[i], CanvasUpdate.PostLayout);
            for (int i = 0; i < s_Work.Count; i++) if (!s_Work[i].IsDestroyed()) s_Work[i].LayoutComplete();
            s_Work.Clear();
        }
        finally { IsRebuildingLayout = false; }
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing element neither stops the others
    /// nor loses its own later stages.
    /// </summary>
    private static void Run(ICanvasElement e, CanvasUpdate stage)
    {
        if (e.IsDestroyed()) return;
        try { e.Rebuild(stage); }
        catch (Exception ex) { Log.Error($"UI rebuild ({stage}) of {e}: {ex}"); }
    }

    internal static void Reset() { s_Queue.Clear(); s_Work.Clear(); IsRebuildingLayout = false; }
}

/// <summary>Marks and rebuilds layout roots (the topmost layout group above a changed element).</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// A set, so a root marked by many of its descendants is rebuilt once per round.
    /// </summary>
    private static readonly HashSet<RectTransform> s_Pending = new();
    private static readonly List<RectTransform> s_Work = new();
    private static readonly List<Component> s_Comps = new();
    /// <summary>
    /// A counter rather than a flag, because a forced rebuild can start inside another one;
    /// IsRebuilding stays true until the outermost has finished.
    /// </summary>
    private static int s_Depth;

    public static bool IsRebuilding => s_Depth > 0;

    /// <summary>Queues the layout root of <paramref name="rect"/> for the next rebuild.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect == null || !rect.IsAlive) return;
        // Climbs as long as the direct parent has an enabled layout group. For a label in a row in
        // a column the root is the column; a plain rect in between ends the climb, even when there
        // are groups further up.
        var root = rect;
        while (root.Parent is RectTransform p && p.m_LayoutGroups > 0) root = p;
        // With no group above and no controller on the rect itself, a rebuild would have nothing
        // to place.
        if (root == rect && rect.m_LayoutControllers == 0) return;
        s_Pending.Add(root);
    }

    /// <summary>Rebuilds the layout under <paramref name="rect"/> at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        // Starts at the given rect without climbing to its layout root, and leaves a pending mark
        // in place, so a queued rect is rebuilt again later.
        if (rect == null || !rect.IsAlive) return;
        Rebuild(rect);
    }

    internal static bool HasPending => s_Pending.Count > 0;

    internal static void RebuildPending()
    {
        // a rebuild may mark more roots (fitters resizing their parents); settle in a few rounds
        for (int round = 0; round < 4 && s_Pending.Count > 0; round++)
        {
            // The roots are copied out and the set emptied before rebuilding, so marks made
            // meanwhile land in the set for the next round. Marks left after the fourth round stay
            // there until the next call, which bounds the work when two layouts keep marking each
            // other.
            s_Work.Clear();
            foreach (var r in s_Pending) s_Work.Add(r);
            s_Pending.Clear();
            // Shallow roots come first, so an outer layout has set its sizes before a root deeper
            // in the same tree uses them.
            s_Work.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            for (int i = 0; i < s_Work.Count; i++)
                if (s_Work[i].IsAlive && s_Work[i].GameObject.ActiveInHierarchy) Rebuild(s_Work[i]);
            s_Work.Clear();
        }
    }

    /// <summary>
    /// Counts the ancestors: 0 for a transform without a parent, 2 for a grandchild.
    /// </summary>
    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    private static void Rebuild(RectTransform root)
    {
        // The finally block lowers the counter even when a layout callback throws; the exception
        // is logged and the remaining passes of this root are skipped.
        s_Depth++;
        try
        {
            // The horizontal axis is finished before any vertical input is computed, because
            // heights may depend on final widths: a flexible GridLayoutGroup counts its rows from
            // the width it was given here.
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        catch (Exception e) { Log.Error($"UI layout of '{root.Name}': {e}"); }
        finally { s_Depth--; }
    }

    /// <summary>
    /// Goes depth first, so when a group sums up its children their own inputs for this axis are
    /// already current. It descends only below rects with a layout group, as a plain rect does not
    /// ask its children for sizes.
    /// </summary>
    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        if (rect.m_LayoutGroups > 0)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform c) Calculate(c, axis);
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.ComponentAt(i);
            // A disabled behaviour is skipped; a component that is not a Behaviour has no enabled
            // state and takes part as it is.
            if (comp is ILayoutElement e && (comp is not Behaviour b || b.IsActiveAndEnabled))
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        // The walk ends at a rect without controllers, so a group below such a plain rect is not
        // reached from here and is rebuilt as a root of its own.
        if (!rect.GameObject.ActiveInHierarchy || rect.m_LayoutControllers == 0) return;
        var go = rect.GameObject;
        // self controllers first, then the others
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var comp = go.ComponentAt(i);
                if (comp is not ILayoutController c || (comp is Behaviour b && !b.IsActiveAndEnabled)) continue;
                // Pass 0 takes only self controllers and pass 1 only the rest. With a
                // ContentSizeFitter and a group on one object, the fitter sets the rect first and
                // the group then places its children inside the new size.
                if ((comp is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        // Children follow after their parent's controllers, since those have just set the rects
        // the children will work within.
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child) Control(child, axis);
    }

    internal static void Reset() { s_Pending.Clear(); s_Work.Clear(); s_Depth = 0; }
}

/// <summary>Reads the size wishes of an element (all its layout elements, by priority).</summary>
public static class LayoutUtility
{
    private enum Prop { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis == 0 ? Prop.MinW : Prop.MinH, 0);
    /// <summary>
    /// The preferred size is raised to the minimum, so with a minimum of 50 and no preferred wish
    /// the result is 50. The row and column code relies on this when it blends between the two.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? Prop.PrefW : Prop.PrefH, 0));
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis == 0 ? Prop.FlexW : Prop.FlexH, 0);
    public static float GetMinWidth(RectTransform r) => GetMinSize(r, 0);
    public static float GetPreferredWidth(RectTransform r) => GetPreferredSize(r, 0);
    public static float GetMinHeight(RectTransform r) => GetMinSize(r, 1);
    public static float GetPreferredHeight(RectTransform r) => GetPreferredSize(r, 1);

    /// <summary>
    /// Scans the components for one property and keeps the value of the highest priority, or the
    /// largest value among equals. An Image (priority 0) preferring 64 beside a LayoutElement
    /// (priority 1) preferring 40 gives 40. The fallback is returned when no component has a wish.
    /// </summary>
    private static float Get(RectTransform rect, Prop prop, float fallback)
    {
        float best = fallback; int bestPriority = int.MinValue;
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var comp = go.ComponentAt(i);
            if (comp is not ILayoutElement e || (comp is Behaviour b && !b.IsActiveAndEnabled)) continue;
            if (comp is ILayoutIgnorer ig && ig.IgnoreLayout) continue;
            float v = prop switch
            {
                Prop.MinW => e.MinWidth, Prop.PrefW => e.PreferredWidth, Prop.FlexW => e.FlexibleWidth,
                Prop.MinH => e.MinHeight, Prop.PrefH => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so a high-priority element without a wish
            // for this property leaves it to lower ones: a LayoutElement at -1 beside an Image
            // preferring 64 gives 64.
            if (v < 0) continue;
            int pr = e.LayoutPriority;
            if (pr > bestPriority) { bestPriority = pr; best = v; }
            else if (pr == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>Overrides the size wishes of its element, or takes it out of its group's layout.</summary>
public sealed class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_Ignore;
    /// <summary>
    /// Starting at -1 means that a new element overrides nothing until a property is set.
    /// </summary>
    private float m_MinW = -1, m_MinH = -1, m_PrefW = -1, m_PrefH = -1, m_FlexW = -1, m_FlexH = -1;
    /// <summary>
    /// One above the 0 that Image and LayoutGroup report, so an explicit wish here wins over theirs
    /// by default.
    /// </summary>
    private int m_Priority = 1;

    public bool IgnoreLayout { get => m_Ignore; set { m_Ignore = value; Dirty(); } }
    public float MinWidth { get => m_MinW; set { m_MinW = value; Dirty(); } }
    public float MinHeight { get => m_MinH; set { m_MinH = value; Dirty(); } }
    public float PreferredWidth { get => m_PrefW; set { m_PrefW = value; Dirty(); } }
    public float PreferredHeight { get => m_PrefH; set { m_PrefH = value; Dirty(); } }
    public float FlexibleWidth { get => m_FlexW; set { m_FlexW = value; Dirty(); } }
    public float FlexibleHeight { get => m_FlexH; set { m_FlexH = value; Dirty(); } }
    public int LayoutPriority { get => m_Priority; set { m_Priority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Marks the parent rather than this rect, because it is the parent's group that reads these
    /// wishes. GameObject may be null while a property is set before the component is attached.
    /// </summary>
    private void Dirty() { if (GameObject != null && Transform.Parent is RectTransform p) LayoutRebuilder.MarkLayoutForRebuild(p); }
    protected override void OnEnable() => Dirty();
    /// <summary>
    /// Leaving also changes what the parent's group sees: the overrides no longer count, and an
    /// ignored child joins the layout again.
    /// </summary>
    protected override void OnDisable() => Dirty();
}

/// <summary>
/// Four insets in whole units. It is a shared, mutable object without change notices, which is why
/// a LayoutGroup has to be told after a field was edited.
/// </summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset() { }
    /// <summary>
    /// The order is left, right, top, bottom, so both horizontal values come before the vertical
    /// ones.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Base of the layout groups: gathers the active children, reports the group's size
/// wishes and places children inside the padding by the child alignment.</summary>
public abstract class LayoutGroup : UiBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset m_Padding = new();
    private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    private List<RectTransform> m_RectChildren = new();
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones, each including the padding; the
    /// placement passes read them back, so an axis must be calculated before it is placed.
    /// </summary>
    private Vector2 m_TotalMin, m_TotalPreferred, m_TotalFlexible;
    /// <summary>
    /// The child hash seen by the last CheckChildren call.
    /// </summary>
    private long m_ChildSignature;

    /// <summary>Padding; assign a new one (or call <see cref="SetDirty"/> after editing it).</summary>
    public RectOffset Padding { get => m_Padding; set { m_Padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; SetDirty(); } }

    /// <summary>The active, laid-out children, gathered by the horizontal input pass.</summary>
    protected List<RectTransform> RectChildren => m_RectChildren;

    /// <summary>
    /// An override has to call this first, since it refills the child list that the other three
    /// passes reuse without gathering again.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        var rt = RectTransform;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.GameObject.ActiveInHierarchy) continue;
            if (IsIgnored(c)) continue;
            m_RectChildren.Add(c);
        }
    }

    /// <summary>
    /// An ignorer counts only while it is active, so disabling a LayoutElement puts its child back
    /// into the layout.
    /// </summary>
    private static bool IsIgnored(RectTransform c)
    {
        var go = c.GameObject;
        for (int k = 0; k < go.ComponentCount; k++)
            if (go.ComponentAt(k) is ILayoutIgnorer ig && ig.IgnoreLayout && (go.ComponentAt(k) is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => m_TotalMin.X;
    public virtual float PreferredWidth => m_TotalPreferred.X;
    public virtual float FlexibleWidth => m_TotalFlexible.X;
    public virtual float MinHeight => m_TotalMin.Y;
    public virtual float PreferredHeight => m_TotalPreferred.Y;
    public virtual float FlexibleHeight => m_TotalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin.X : m_TotalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferred.X : m_TotalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexible.X : m_TotalFlexible.Y;

    /// <summary>
    /// Each input pass must end here for its axis, or the group reports the totals of an earlier
    /// rebuild.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.Set(ref m_TotalMin, axis, totalMin);
        RectTransform.Set(ref m_TotalPreferred, axis, totalPreferred);
        RectTransform.Set(ref m_TotalFlexible, axis, totalFlexible);
    }

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom alignment on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts inside the
    /// padded rect (from the left or the top), by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, padding of 10 on both sides and content of 100, the surplus is 80,
        // so the start is 10 for left, 50 for centre and 90 for right. Content that is too large
        // gives a negative surplus: 220 wide and centred starts at 10 - 20 = -10 and sticks out
        // equally on both sides.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        float available = RectTransform.Get(RectTransform.Rect.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at an inset from the left (axis 0) or top (axis 1) with a size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>Places a child at an inset keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, RectTransform.Get(rect.SizeDelta, axis));

    public void SetDirty()
    {
        // Property setters may run before the component is attached or while it is off; OnEnable
        // marks the group in any case.
        if (GameObject == null || !IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable()
    {
        var rt = RectTransform;
        // The counts go up before SetDirty, because marking drops a rect that has no group above
        // it and no controller of its own.
        rt.m_LayoutGroups++; rt.m_LayoutControllers++;
        UiSystem.Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        var rt = RectTransform;
        rt.m_LayoutGroups--; rt.m_LayoutControllers--;
        UiSystem.Unregister(this);
        // Marks the rect directly, as SetDirty would refuse an inactive group. With the counts
        // already lowered, this reaches a group further up or another controller left on the same
        // object, and otherwise does nothing.
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnCloned(Component source)
    {
        UiSystem.ResetRegistrationsAfterClone(Transform);
        // The copy gets its own child list and its own padding with the same four values, so
        // editing the padding of one group cannot change the other's.
        m_RectChildren = new List<RectTransform>();
        m_Padding = new RectOffset(m_Padding.Left, m_Padding.Right, m_Padding.Top, m_Padding.Bottom);
    }

    /// <summary>Notices children activated, deactivated, added or reordered without a notice.</summary>
    internal void CheckChildren()
    {
        var rt = RectTransform;
        // Builds an order-dependent hash in which an active child adds its identity and an
        // inactive one the constant 7, so switching a child off or swapping two active children
        // changes the result. A group without children gives 17 while the stored value starts at
        // 0, so the first check finds a difference even there.
        long sig = 17;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            var c = rt.GetChild(i);
            sig = sig * 31 + (c.GameObject.ActiveSelf ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c) : 7);
        }
        if (sig != m_ChildSignature) { m_ChildSignature = sig; SetDirty(); }
    }
}

/// <summary>Children in a row or a column, with spacing, optional size control and force expand.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_Spacing;
    private bool m_ForceW, m_ForceH, m_ControlW, m_ControlH, m_Reverse;

    public float Spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => m_ForceW; set { m_ForceW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => m_ForceH; set { m_ForceH = value; SetDirty(); } }
    /// <summary>When set the group sizes its children from their size wishes; else it keeps their sizes.</summary>
    public bool ChildControlWidth { get => m_ControlW; set { m_ControlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => m_ControlH; set { m_ControlH = value; SetDirty(); } }
    public bool ReverseArrangement { get => m_Reverse; set { m_Reverse = value; SetDirty(); } }

    /// <summary>
    /// Computes the group's totals for one axis from its children. Both directions share this
    /// method: isVertical names the group's direction and axis the one being measured.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? m_ControlW : m_ControlH;
        bool force = axis == 0 ? m_ForceW : m_ForceH;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True when the axis runs across the line of children: the width of a column or the height
        // of a row. There the largest child decides; along the line the sizes add up.
        bool alongOther = isVertical ^ (axis == 1);
        var kids = RectChildren;
        for (int i = 0; i < kids.Count; i++)
        {
            GetChildSizes(kids[i], axis, control, force, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPref += pref + m_Spacing;
                totalFlex += flex;
            }
        }
        // The loop added a spacing after each child, the last included. Children of 30 and 50 with
        // spacing 10 and padding 5 + 5 give 10 + 40 + 60 = 110, and 100 once the extra spacing is
        // gone.
        if (!alongOther && kids.Count > 0) { totalMin -= m_Spacing; totalPref -= m_Spacing; }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    /// <summary>
    /// Places the children on one axis from the totals CalcAlongAxis stored and the rect's present
    /// size, which the parent or a fitter may have changed since.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Get(RectTransform.Rect.Size, axis);
        bool control = axis == 0 ? m_ControlW : m_ControlH;
        bool force = axis == 0 ? m_ForceW : m_ForceH;
        float align = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var kids = RectChildren;
        int n = kids.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int k = 0; k < n; k++)
            {
                var child = kids[k];
                GetChildSizes(child, axis, control, force, out float min, out float pref, out float flex);
                // Across the line each child gets the inner size, held between its minimum and its
                // preferred size, or up to the full size if flexible. With an inner size of 180
                // and wishes of 50 and 100, a fixed child gets 100 and a flexible one 180.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required);
                // Without size control the child keeps its size and is shifted inside its slot by
                // the alignment: a child of 60 in a forced slot of 180 moves by 60 when centred.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * align);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        // The stored preferred total already contains padding and spacing, so this is purely the
        // space left for flexible children or for alignment.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // If nobody takes the surplus, the whole block is aligned; padding is subtracted first
            // because GetStartOffset adds it again. Otherwise the surplus is split by weight: 100
            // left over with weights 1 and 3 gives 25 per unit, hence 25 and 75.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Says how far the children may grow from minimum to preferred size. Totals of 100 and 200
        // in a size of 150 give 0.5, so a child with 40 and 100 gets 70. Below the total minimum
        // the factor stays 0 and the children overflow. Equal totals are excluded to avoid
        // dividing by zero, and minimum and preferred sizes are then the same anyway.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child takes the next place along the line; spacing and
            // alignment stay as they are.
            var child = kids[m_Reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, control, force, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * align);
            // Advances by the slot's size, not the child's, so an uncontrolled child in an
            // expanded slot still leaves the whole slot free.
            pos += childSize + m_Spacing;
        }
    }

    /// <summary>
    /// Without control a child's present size serves as both minimum and preferred, so it cannot be
    /// squeezed. Forcing expansion raises the flexible share to at least 1 in either case, which
    /// without control widens the child's slot and not the child.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool force, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (force) flex = MathF.Max(flex, 1);
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call gathers the children that CalcAlongAxis then measures; the other passes reuse
    /// that list.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call has to come first here too; width is the cross axis of a column, so its widest
    /// child sets the total.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The numbers matter: the grid takes value % 2 as "from the right" and value / 2 as "from the
/// bottom".
/// </summary>
public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
public enum GridAxis { Horizontal = 0, Vertical = 1 }
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>Children as equal cells in a grid; subclasses may renumber the cells' slots.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private Vector2 m_CellSize = new(100, 100);
    private Vector2 m_Spacing;
    private GridCorner m_StartCorner;
    private GridAxis m_StartAxis;
    private GridConstraint m_Constraint;
    private int m_ConstraintCount = 2;

    public Vector2 CellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => m_StartCorner; set { m_StartCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the row and column counts divide by it.
    /// </summary>
    public int ConstraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, prefColumns;
        // A fixed row count derives the columns: 7 cells in 2 rows give 3.5 and so 4 columns, with
        // the 0.001 keeping an exact quotient from being rounded up by float error. A flexible
        // grid asks for one column at least and prefers a roughly square shape, such as 4 columns
        // for 10 cells.
        if (m_Constraint == GridConstraint.FixedColumnCount) minColumns = prefColumns = m_ConstraintCount;
        else if (m_Constraint == GridConstraint.FixedRowCount) minColumns = prefColumns = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else { minColumns = 1; prefColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // One spacing less than there are columns: 3 columns of 100 with spacing 10 take 3 * 110 -
        // 10 = 320. The -1 reports no flexible wish.
        SetLayoutInputForAxis(
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * minColumns - m_Spacing.X,
            Padding.Horizontal + (m_CellSize.X + m_Spacing.X) * prefColumns - m_Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        // A flexible grid derives its rows from the rect's actual width, which the horizontal pass
        // has set by now: 7 cells with room for 3 columns need 3 rows.
        if (m_Constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)m_ConstraintCount - 0.001f);
        else if (m_Constraint == GridConstraint.FixedRowCount) minRows = m_ConstraintCount;
        else minRows = (int)MathF.Ceiling(n / (float)FlexibleColumns(RectTransform.Rect.Width));
        float minSpace = Padding.Vertical + (m_CellSize.Y + m_Spacing.Y) * minRows - m_Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>How many cells fit across a width (at least 1).</summary>
    protected int FlexibleColumns(float width) =>
        Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + m_Spacing.X + 0.001f) / (m_CellSize.X + m_Spacing.X)));

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Whether the horizontal pass already places the cells (by default it only sizes them).</summary>
    protected virtual bool PlaceInBothPasses => false;

    /// <summary>The slot number of cell <paramref name="index"/> (cells per line given); the plain
    /// grid uses the index itself.</summary>
    protected virtual int SlotOf(int index, int cellsPerLine) => index;

    protected virtual void SetCellsAlongAxis(int axis)
    {
        var kids = RectChildren;
        int n = kids.Count;
        // By default the horizontal pass only gives each child the cell size and anchors it to the
        // parent's top left corner. The vertical pass then places both axes, because the
        // arrangement depends on the final width and height together.
        if (axis == 0 && !PlaceInBothPasses)
        {
            for (int i = 0; i < n; i++)
            {
                var k = kids[i];
                k.AnchorMin = new Vector2(0, 1); k.AnchorMax = new Vector2(0, 1);
                k.SizeDelta = m_CellSize;
            }
            return;
        }
        var size = RectTransform.Rect.Size;
        int cellsX = 1, cellsY = 1;
        if (m_Constraint == GridConstraint.FixedColumnCount)
        {
            cellsX = m_ConstraintCount;
            // Whole lines plus one for a remainder: 7 cells in 3 columns give 2 + 1 = 3 rows.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (m_Constraint == GridConstraint.FixedRowCount)
        {
            cellsY = m_ConstraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less cannot divide the size, so the count is left unbounded
            // and is limited to the number of cells further down. Otherwise one spacing is added
            // to the space, as the last cell needs none after it: a width of 320 with cells of 100
            // and spacing 10 fits 330 / 110 = 3.
            cellsX = m_CellSize.X + m_Spacing.X <= 0 ? int.MaxValue : FlexibleColumns(size.X);
            cellsY = m_CellSize.Y + m_Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + m_Spacing.Y + 0.001f) / (m_CellSize.Y + m_Spacing.Y)));
        }
        int cornerX = (int)m_StartCorner % 2, cornerY = (int)m_StartCorner / 2;
        int perLine, usedX, usedY;
        if (m_StartAxis == GridAxis.Horizontal)
        {
            perLine = cellsX;
            // Counts the lines really occupied, not those that would fit, so that alignment and
            // the corner flips work on the visible block: 2 cells with room for 5 columns use 2.
            usedX = Math.Clamp(cellsX, 1, Math.Max(1, n));
            usedY = Math.Clamp(cellsY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perLine)));
        }
        else
        {
            perLine = cellsY;
            usedY = Math.Clamp(cellsY, 1, Math.Max(1, n));
            usedX = Math.Clamp(cellsX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perLine)));
        }
        // Leaves out the padding, which GetStartOffset adds itself.
        var required = new Vector2(usedX * m_CellSize.X + (usedX - 1) * m_Spacing.X, usedY * m_CellSize.Y + (usedY - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int g = SlotOf(i, perLine);
            int px, py;
            // The slot runs along the start axis first. With 3 cells per line, slot 4 is column 1,
            // row 1 in a horizontal grid; in a vertical one the two roles are exchanged.
            if (m_StartAxis == GridAxis.Horizontal) { px = g % perLine; py = g / perLine; }
            else { px = g / perLine; py = g % perLine; }
            // Mirrors the position within the used block, so with 3 used columns a start on the
            // right turns column 0 into column 2.
            if (cornerX == 1) px = usedX - 1 - px;
            if (cornerY == 1) py = usedY - 1 - py;
            // Offsets count from the left and from the top, so row 0 is the top row unless it was
            // mirrored above.
            SetChildAlongAxis(kids[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * px, m_CellSize.X);
            SetChildAlongAxis(kids[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * py, m_CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to its minimum or preferred size (e.g. a list's content).</summary>
public sealed class ContentSizeFitter : UiBehaviour, ILayoutSelfController
{
    private FitMode m_H, m_V;
    public FitMode HorizontalFit { get => m_H; set { m_H = value; Dirty(); } }
    public FitMode VerticalFit { get => m_V; set { m_V = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, m_H);
    public void SetLayoutVertical() => Fit(1, m_V);

    /// <summary>
    /// Reads the wishes the input pass for this axis has just computed, including those of a group
    /// on the same object, and applies them while keeping the anchors. An unconstrained axis keeps
    /// its size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(axis, mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis));
    }

    private void Dirty() { if (GameObject != null && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected internal override void OnCloned(Component source) => UiSystem.ResetRegistrationsAfterClone(Transform);
    /// <summary>
    /// Raises only the controller count, not the group count: a fitter does not arrange children,
    /// so marks from a child must not climb to it on its account. The count goes up first, or the
    /// mark could be dropped.
    /// </summary>
    protected override void OnEnable() { RectTransform.m_LayoutControllers++; Dirty(); }
    /// <summary>
    /// The size set last stays; the mark serves a group above or another controller on this object,
    /// which may now size the rect differently.
    /// </summary>
    protected override void OnDisable() { RectTransform.m_LayoutControllers--; LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
}
