/*
 * Keeps the registered parts of the UI up to date once a frame and turns their tree into either a
 * draw list or the answer to a pointer test. Components register themselves, and the first
 * registration adds the single system to the game loop. The late step runs the controls and
 * effects, then scales, places and lays out the canvases. Drawing, inspection and pointer tests
 * each begin with Gather, which flattens the canvases into sorted layers of graphics held in
 * shared static buffers, so one query's gathered data lasts only until the next.
 */
using System.Numerics;

namespace Crumbhold.Engine;

/// <summary>What a draw command draws: textured quads, or one laid-out run of a text.</summary>
public enum UiDrawKind { Quads, Text, Renderers }

/// <summary>One step of drawing the UI, in screen pixels (origin bottom left, y up).</summary>
public struct UiDrawCommand
{
    /// <summary>
    /// Decides which of the fields below carry meaning: Quads fills the texture and vertex range,
    /// Text fills the run and its placement, and Renderers fills neither, leaving the clip and the
    /// source.
    /// </summary>
    public UiDrawKind Kind;
    /// <summary>Quads: the sprite, shape or texture name.</summary>
    public string Texture;
    /// <summary>Quads: the range in <see cref="UiDrawList.Vertices"/> (four per quad).</summary>
    public int Start, Count;
    /// <summary>Whether drawing is clipped to <see cref="Clip"/> (a screen rectangle).</summary>
    public bool Clipped;
    /// <summary>
    /// Read it only when Clipped is true; commands that are not clipped can be merged without
    /// comparing this rectangle.
    /// </summary>
    public UiRect Clip;
    /// <summary>Text: the run to draw, its screen position (top left), height scale and rotation (degrees, counter-clockwise).</summary>
    public TextRun Run;
    /// <summary>
    /// The run's own position carried through the graphic's origin and axes on screen, with the
    /// shadow offset already added for a shadow run.
    /// </summary>
    public Vector2 Position;
    /// <summary>
    /// Length on screen of one local unit along the graphic's y axis, so 2 means the text is drawn
    /// at twice its local height.
    /// </summary>
    public float Scale;
    /// <summary>
    /// Taken from the direction of the graphic's x axis on screen: an axis pointing straight up
    /// gives 90.
    /// </summary>
    public float Rotation;
    /// <summary>The graphic this came from.</summary>
    public Graphic Source;
}

/// <summary>The frame's UI drawing, rebuilt into the same buffers every frame.</summary>
public sealed class UiDrawList
{
    /// <summary>
    /// Commands refer to this list by index, so vertices must not be removed or reordered while the
    /// commands are in use.
    /// </summary>
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiDrawCommand> Commands = new();
    /// <summary>
    /// Both lists are emptied together, because a command left behind would point at vertices that
    /// are gone. The lists keep their capacity for the next frame.
    /// </summary>
    public void Clear() { Vertices.Clear(); Commands.Clear(); }
}

/// <summary>A hit of a pointer test: the graphic and its object, topmost first.</summary>
public struct RaycastResult
{
    public GameObject GameObject;
    public Graphic Graphic;
    public Canvas Canvas;
    public Vector2 ScreenPosition;
    public int SortingOrder;
    /// <summary>Position in the drawing order (higher is on top).</summary>
    public int Depth;
    /// <summary>
    /// A default result has no object and so counts as no hit.
    /// </summary>
    public readonly bool IsValid => GameObject != null;
}

/// <summary>
/// The UI layer's part of the frame loop: pointer events after the frame callbacks, canvas
/// scaling and the layout rebuild after the late callbacks, and the draw list for the host.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>
    /// Set once by Ensure and kept through Reset, so the system is not added to the loop a second
    /// time.
    /// </summary>
    private static UiSystem? s_Instance;
    /// <summary>
    /// The registration lists hold an object at most once and are walked in the order of
    /// registration.
    /// </summary>
    private static readonly List<Canvas> s_Canvases = new();
    private static readonly List<CanvasScaler> s_Scalers = new();
    private static readonly List<LayoutGroup> s_Groups = new();
    private static readonly List<Selectable> s_Selectables = new();
    private static readonly List<ScrollRect> s_Scrolls = new();
    private static readonly List<UiEffect> s_Effects = new();
    private static readonly List<UiParticles> s_Particles = new();
    /// <summary>
    /// Only ever counts up, even across Reset. A canvas that unregisters and registers again gets a
    /// higher number, which puts it above canvases of equal sorting order.
    /// </summary>
    private static int s_CanvasSeq;

    // gathered tree: layers (root or overriding canvases) and their graphics
    private struct Layer { public Canvas Canvas; public int Order; public int Seq; public bool World; public int Start, Count; public float Alpha; public bool Blocks; public bool Clipped; public UiRect Clip; }
    /// <summary>
    /// A graphic together with what it inherited on the way down the tree: the group alpha, whether
    /// pointer tests are blocked, and the clip of the masks above it.
    /// </summary>
    private struct Item { public Graphic Graphic; public float Alpha; public bool Blocks; public bool Clipped; public UiRect Clip; }
    /// <summary>
    /// Scratch buffers that Gather refills. A layer owns the items from Start to Start + Count, and
    /// s_LayerOrder holds indexes into s_Layers, sorted bottom to top.
    /// </summary>
    private static readonly List<Layer> s_Layers = new();
    private static readonly List<Item> s_Items = new();
    private static readonly List<int> s_LayerOrder = new();
    private static readonly UiDrawList s_DrawList = new();

    public int Order => 900;

    /// <summary>The camera for world-space canvases without one of their own (set by the host).</summary>
    public static IUiCamera? DefaultWorldCamera { get; set; }

    /// <summary>The last built drawing.</summary>
    public static UiDrawList DrawList => s_DrawList;

    internal static void Ensure()
    {
        if (s_Instance != null) return;
        s_Instance = new UiSystem();
        GameLoop.AddSystem(s_Instance);
    }

    /// <summary>
    /// The sequence number is handed out only when the canvas is really added, so a repeated call
    /// does not move it in the drawing order.
    /// </summary>
    internal static void Register(Canvas c) { Ensure(); if (!s_Canvases.Contains(c)) { c.m_RegistrationIndex = ++s_CanvasSeq; s_Canvases.Add(c); } }
    internal static void Unregister(Canvas c) => s_Canvases.Remove(c);
    internal static void Register(CanvasScaler c) { Ensure(); if (!s_Scalers.Contains(c)) s_Scalers.Add(c); }
    internal static void Unregister(CanvasScaler c) => s_Scalers.Remove(c);
    internal static void Register(LayoutGroup g) { Ensure(); if (!s_Groups.Contains(g)) s_Groups.Add(g); }
    internal static void Unregister(LayoutGroup g) => s_Groups.Remove(g);
    internal static void Register(Selectable s) { Ensure(); if (!s_Selectables.Contains(s)) s_Selectables.Add(s); }
    internal static void Unregister(Selectable s) => s_Selectables.Remove(s);
    internal static void Register(ScrollRect s) { Ensure(); if (!s_Scrolls.Contains(s)) s_Scrolls.Add(s); }
    internal static void Unregister(ScrollRect s) => s_Scrolls.Remove(s);
    internal static void Register(UiEffect e) { Ensure(); if (!s_Effects.Contains(e)) s_Effects.Add(e); }
    internal static void Unregister(UiEffect e) => s_Effects.Remove(e);
    internal static void Register(UiParticles p) { Ensure(); if (!s_Particles.Contains(p)) s_Particles.Add(p); }
    internal static void Unregister(UiParticles p) => s_Particles.Remove(p);

    /// <summary>
    /// Zeroes the two layout counters of this one transform; its children are not visited, and a
    /// transform that is not a RectTransform is left alone.
    /// </summary>
    internal static void ResetRegistrationsAfterClone(Transform t)
    {
        if (t is RectTransform r) { r.m_LayoutGroups = 0; r.m_LayoutControllers = 0; }
    }

    public void FrameStep(float gameDelta, float realDelta) => EventSystem.Current.Process();

    /// <summary>
    /// The controls, effects and particles step before the canvases are updated, so the changes
    /// they make to the tree are laid out in the same frame and not one frame late.
    /// </summary>
    public void LateFrameStep()
    {
        for (int i = 0; i < s_Scrolls.Count; i++) Step(s_Scrolls[i]);
        for (int i = 0; i < s_Selectables.Count; i++) Step(s_Selectables[i]);
        for (int i = 0; i < s_Effects.Count; i++) s_Effects[i].Step();
        for (int i = 0; i < s_Particles.Count; i++) s_Particles[i].Step();
        UpdateCanvases();
    }

    /// <summary>
    /// An exception is logged with the name of the scroll area and goes no further, so the
    /// remaining areas and the canvas update still run.
    /// </summary>
    private static void Step(ScrollRect s)
    {
        try { s.UiFrameStep(); } catch (Exception e) { Log.Error($"scroll area '{s.Name}': {e}"); }
    }

    private static void Step(Selectable s)
    {
        try { s.UiFrameStep(); } catch (Exception e) { Log.Error($"control '{s.Name}': {e}"); }
    }

    /// <summary>Scales and places the canvases and runs the layout rebuild (done each frame after the
    /// late callbacks; call it to bring the tree up to date at once).</summary>
    public static void UpdateCanvases()
    {
        // The order matters: scale first, then placement, then the groups' check of their
        // children, and the rebuild last, so that it works from this frame's scale and placement.
        for (int i = 0; i < s_Scalers.Count; i++) s_Scalers[i].Apply();
        for (int i = 0; i < s_Canvases.Count; i++) s_Canvases[i].PlaceOnScreen();
        for (int i = 0; i < s_Groups.Count; i++) s_Groups[i].CheckChildren();
        CanvasUpdateRegistry.PerformUpdate();
    }

    public void Reset()
    {
        // Drops the registrations and gathered data. A draw list handed out earlier is emptied
        // too, as it is the same object.
        s_Canvases.Clear(); s_Scalers.Clear(); s_Groups.Clear(); s_Selectables.Clear(); s_Scrolls.Clear(); s_Effects.Clear(); s_Particles.Clear();
        s_Layers.Clear(); s_Items.Clear(); s_LayerOrder.Clear(); s_DrawList.Clear();
        CanvasUpdateRegistry.Reset();
        LayoutRebuilder.Reset();
        EventSystem.Current.ResetState();
        UiInput.Reset();
        DefaultWorldCamera = null;
    }

    // --- gathering ----------------------------------------------------------------------------

    private static void Gather()
    {
        // Gather starts from nothing on each call, so its result reflects the tree as it is now,
        // not as it was at the last layout.
        s_Layers.Clear(); s_Items.Clear(); s_LayerOrder.Clear();
        for (int i = 0; i < s_Canvases.Count; i++)
        {
            var c = s_Canvases[i];
            // Nested canvases are left out here because the walk from their root reaches them;
            // adding them would gather their graphics twice.
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            s_Layers.Add(new Layer { Canvas = c, Order = c.SortingOrder, Seq = c.m_RegistrationIndex, World = c.RenderMode == RenderMode.WorldSpace, Alpha = 1, Blocks = true });
        }
        // layers found while walking (overriding nested canvases) are appended and walked in turn
        for (int li = 0; li < s_Layers.Count; li++)
        {
            // The layer is a struct copy, so its range must be written back below. The walk may
            // append layers, but only at the end, so this index stays valid. An overriding canvas
            // is walked later, which keeps a layer's items in one unbroken range: after a first
            // layer of 5 graphics, the next starts at 5.
            var layer = s_Layers[li];
            layer.Start = s_Items.Count;
            Walk(layer.Canvas.RectTransform, layer.Alpha, layer.Blocks, layer.Clipped, layer.Clip, layer.World, root: true, layer.Canvas);
            layer.Count = s_Items.Count - layer.Start;
            s_Layers[li] = layer;
            s_LayerOrder.Add(li);
        }
        // Sorts indexes, not the layers themselves. A world canvas of order 10 still comes before
        // an overlay canvas of order 0.
        s_LayerOrder.Sort(static (a, b) =>
        {
            var la = s_Layers[a]; var lb = s_Layers[b];
            if (la.World != lb.World) return la.World ? -1 : 1; // world canvases under the overlay
            if (la.Order != lb.Order) return la.Order.CompareTo(lb.Order);
            if (la.Seq != lb.Seq) return la.Seq.CompareTo(lb.Seq);
            // List.Sort is not stable, so the index settles what is left and keeps equal layers
            // from swapping places between frames.
            return a.CompareTo(b);
        });
    }

    /// <summary>
    /// Visits a parent before its children, so children are drawn over it, and later siblings over
    /// earlier ones. The inherited values are passed by value, so a change made for one branch does
    /// not leak into its siblings.
    /// </summary>
    private static void Walk(RectTransform rt, float alpha, bool blocks, bool clipped, UiRect clip, bool world, bool root, Canvas layerCanvas)
    {
        // An inactive object ends the walk for its whole subtree.
        if (!rt.GameObject.ActiveSelf) return;
        var group = rt.m_Group;
        if (group != null && group.IsActiveAndEnabled)
        {
            // A group that ignores its parents starts afresh; otherwise the values combine. Under
            // a group of alpha 0.5, another of 0.5 gives 0.25, while one that ignores its parents
            // gives 0.5. Blocking switched off above stays off until such an independent group.
            if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        }
        var g = rt.m_Graphic;
        if (g != null && g.IsActiveAndEnabled)
            s_Items.Add(new Item { Graphic = g, Alpha = alpha, Blocks = blocks, Clipped = clipped, Clip = clip });
        // Handled after the object's own graphic has been added, so a mask clips its children but
        // not itself.
        var mask = rt.m_Mask;
        if (mask != null && mask.IsActiveAndEnabled)
        {
            // The clip is an upright screen rectangle, so a rotated mask clips to the box around
            // its corners.
            var r = ScreenBounds(rt, layerCanvas);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child) continue;
            var cc = child.m_Canvas;
            // An overriding canvas is sorted by its own order, yet keeps the alpha, blocking and
            // clip it would have inherited in place.
            if (cc != null && cc.OverrideSorting && cc.IsActiveAndEnabled)
            {
                if (!child.GameObject.ActiveSelf) continue;
                s_Layers.Add(new Layer { Canvas = cc, Order = cc.SortingOrder, Seq = cc.m_RegistrationIndex, World = world, Alpha = alpha, Blocks = blocks, Clipped = clipped, Clip = clip });
                continue;
            }
            Walk(child, alpha, blocks, clipped, clip, world, false, layerCanvas);
        }
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        // Rectangles that do not meet give a size of zero, never a negative one: spans 0 to 10 and
        // 20 to 30 give a start of 20 and a width of max(0, 10 - 20) = 0.
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static UiRect ScreenBounds(RectTransform rt, Canvas canvas)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Without a camera the world x and y are already screen pixels.
        var cam = canvas.RootCanvas.WorldCameraForDrawing;
        // The extremes are chosen so that the first corner replaces both.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = cam == null ? new Vector2(c[i].X, c[i].Y) : cam.WorldToScreen(c[i]);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return UiRect.MinMax(min, max);
    }

    // --- drawing ------------------------------------------------------------------------------

    /// <summary>Builds the frame's draw list from the current tree (the host calls it before drawing).</summary>
    public static UiDrawList BuildDrawList()
    {
        // Returns the same shared list on each call, so a caller that needs the drawing for longer
        // must copy it.
        Gather();
        var dl = s_DrawList;
        dl.Clear();
        for (int oi = 0; oi < s_LayerOrder.Count; oi++)
        {
            var layer = s_Layers[s_LayerOrder[oi]];
            var cam = layer.Canvas.RootCanvas.WorldCameraForDrawing;
            for (int k = 0; k < layer.Count; k++) Emit(dl, s_Items[layer.Start + k], cam);
        }
        return dl;
    }

    private static void Emit(UiDrawList dl, in Item item, IUiCamera? cam)
    {
        var g = item.Graphic;
        // Checked before the mesh is fetched, so an invisible graphic costs no mesh work.
        if (!IsDrawn(item)) return;
        var mesh = g.GetMesh();
        var rt = g.RectTransform;
        // Transforming the origin and the two unit points once gives screen axes that place each
        // vertex by plain sums. With o = (100, 50), ax = (2, 0) and ay = (0, 2), local (10, 5)
        // lands on (120, 60).
        var o3 = rt.TransformPoint(Vector3.Zero);
        var x3 = rt.TransformPoint(Vector3.UnitX);
        var y3 = rt.TransformPoint(Vector3.UnitY);
        Vector2 o, ax, ay;
        if (cam == null) { o = new Vector2(o3.X, o3.Y); ax = new Vector2(x3.X, x3.Y) - o; ay = new Vector2(y3.X, y3.Y) - o; }
        else { o = cam.WorldToScreen(o3); ax = cam.WorldToScreen(x3) - o; ay = cam.WorldToScreen(y3) - o; }
        for (int s = 0; s < mesh.Sections.Count; s++)
        {
            var sec = mesh.Sections[s];
            int start = dl.Vertices.Count;
            for (int v = sec.Start; v < sec.Start + sec.Count; v++)
            {
                var vert = mesh.Vertices[v];
                var p = o + ax * vert.Position.X + ay * vert.Position.Y;
                var col = vert.Color;
                if (item.Alpha < 1f) col = col.WithAlpha(col.A * item.Alpha);
                dl.Vertices.Add(new UiVertex(p, vert.Uv, col));
            }
            int n = dl.Commands.Count;
            if (n > 0)
            {
                var last = dl.Commands[n - 1];
                // Joins the section to the previous command when texture and clip match and the
                // vertices follow on, saving a command. Only the last command is considered, since
                // reaching further back would change the drawing order. With Start 0 and Count 8,
                // a section of 4 starting at 8 makes Count 12.
                if (last.Kind == UiDrawKind.Quads && last.Texture == sec.Texture && last.Clipped == item.Clipped && (!item.Clipped || last.Clip == item.Clip) && last.Start + last.Count == start)
                {
                    // The command is a struct copy and has to be stored back. Its Source remains
                    // the first graphic merged into it.
                    last.Count += sec.Count; dl.Commands[n - 1] = last;
                    continue;
                }
            }
            dl.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Quads, Texture = sec.Texture, Start = start, Count = sec.Count, Clipped = item.Clipped, Clip = item.Clip, Source = g });
        }
        if (g.m_Runs is { Count: > 0 })
        {
            // Text follows the graphic's own quads and takes its size from the y axis and its
            // angle from the x axis.
            float scale = ay.Length();
            float rot = MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
            var runs = g.m_Runs;
            UiShadow? shadow = null;
            // With several enabled shadows, the last in the list is the one used.
            if (g.m_Modifiers != null)
                for (int m = 0; m < g.m_Modifiers.Count; m++) if (g.m_Modifiers[m] is UiShadow sh && sh.IsActiveAndEnabled) shadow = sh;
            // The shadows of the whole text are added before its first run, so the shadow of one
            // run cannot cover the letters of another.
            if (shadow != null)
                for (int r = 0; r < runs.Count; r++)
                {
                    var run = runs[r];
                    // The offset is in the graphic's local units, so it turns and scales with the
                    // graphic.
                    var d = shadow.EffectDistance;
                    // The group alpha applies in both cases. With a shadow alpha of 0.5, a run
                    // alpha of 0.8 and a group alpha of 0.5, the result is 0.2 when the graphic's
                    // alpha is used and 0.25 when it is not.
                    float a = shadow.EffectColor.A * (shadow.UseGraphicAlpha ? run.Color.A : 1f) * item.Alpha;
                    run.Color = shadow.EffectColor.WithAlpha(a);
                    dl.Commands.Add(new UiDrawCommand
                    {
                        Kind = UiDrawKind.Text, Run = run, Position = o + ax * (run.Position.X + d.X) + ay * (run.Position.Y + d.Y),
                        Scale = scale, Rotation = rot, Clipped = item.Clipped, Clip = item.Clip, Source = g,
                    });
                }
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                if (item.Alpha < 1f) run.Color = run.Color.WithAlpha(run.Color.A * item.Alpha);
                dl.Commands.Add(new UiDrawCommand
                {
                    Kind = UiDrawKind.Text, Run = run, Position = o + ax * run.Position.X + ay * run.Position.Y,
                    Scale = scale, Rotation = rot, Clipped = item.Clipped, Clip = item.Clip, Source = g,
                });
            }
        }
        // the renderers under a renderer view are drawn where the view stands in the drawing order
        if (g is RendererView && cam == null)
            dl.Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Renderers, Clipped = item.Clipped, Clip = item.Clip, Source = g });
    }

    // invisible graphics (clear click catchers, faded-out groups) still take pointer tests but draw nothing
    private static bool IsDrawn(in Item item) => item.Alpha > 0.001f && item.Graphic.Color.A * item.Graphic.m_Tint.A > 0.001f;

    /// <summary>A graphic of the current tree that is drawn: whether it takes pointer tests, its clip and its camera.</summary>
    internal struct ShownGraphic { public Graphic Graphic; public bool TakesPointer; public bool Clipped; public UiRect Clip; public IUiCamera? Camera; }

    /// <summary>The graphics that are drawn, in drawing order (bottom first); for inspecting what is shown.</summary>
    internal static void GatherShown(List<ShownGraphic> output)
    {
        output.Clear();
        // Gathers anew with the same order and visibility test as the draw list, so the output
        // matches what would be drawn now.
        Gather();
        for (int oi = 0; oi < s_LayerOrder.Count; oi++)
        {
            var layer = s_Layers[s_LayerOrder[oi]];
            var cam = layer.Canvas.RootCanvas.WorldCameraForDrawing;
            // Both the root canvas and the layer's own canvas must accept the pointer; either can
            // switch it off.
            bool pointer = layer.Canvas.RootCanvas.ReceivesPointer && layer.Canvas.ReceivesPointer;
            for (int k = 0; k < layer.Count; k++)
            {
                var item = s_Items[layer.Start + k];
                if (!IsDrawn(item)) continue;
                output.Add(new ShownGraphic
                {
                    Graphic = item.Graphic, TakesPointer = pointer && item.Blocks && item.Graphic.RaycastTarget,
                    Clipped = item.Clipped, Clip = item.Clip, Camera = cam,
                });
            }
        }
    }

    // --- pointer tests ------------------------------------------------------------------------

    /// <summary>Every graphic under a screen point that takes pointer tests, topmost first. Graphics
    /// under a group that lets pointer tests pass through are skipped.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        Gather();
        int depth = s_Items.Count;
        // Layers and their items are walked backwards, the reverse of drawing, which puts the
        // topmost hit first without sorting the results.
        for (int oi = s_LayerOrder.Count - 1; oi >= 0; oi--)
        {
            var layer = s_Layers[s_LayerOrder[oi]];
            if (!layer.Canvas.RootCanvas.ReceivesPointer || !layer.Canvas.ReceivesPointer) continue;
            var cam = layer.Canvas.RootCanvas.WorldCameraForDrawing;
            for (int k = layer.Count - 1; k >= 0; k--)
            {
                var item = s_Items[layer.Start + k];
                var g = item.Graphic;
                // The cheap flag and clip tests come before the geometry. IsDrawn is not
                // consulted, so a fully transparent graphic can still be hit.
                if (!item.Blocks || !g.RaycastTarget) continue;
                if (item.Clipped && !item.Clip.Contains(screenPoint)) continue;
                if (!UiGeometry.ScreenPointToLocalPointInRectangle(g.RectTransform, screenPoint, cam, out var local)) continue;
                // The graphic has the last word, judging the point in its own local coordinates.
                if (!g.Raycast(local)) continue;
                results.Add(new RaycastResult { GameObject = g.GameObject, Graphic = g, Canvas = layer.Canvas, ScreenPosition = screenPoint, SortingOrder = layer.Order, Depth = layer.Start + k });
            }
        }
        _ = depth;
    }
}
