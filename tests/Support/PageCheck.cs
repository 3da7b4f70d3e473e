using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Support;

/// <summary>What is wrong with a page, one kind a fault.</summary>
public enum PageFault
{
    /// <summary>A shown element lies (partly) outside the reference area, or outside its scroll view's content.</summary>
    OffScreen,
    /// <summary>Two controls that take touches overlap.</summary>
    Overlap,
    /// <summary>A control is covered: a touch at its centre reaches something else first.</summary>
    Covered,
    /// <summary>A text needs more room than its box gives it.</summary>
    CutText,
    /// <summary>A text written on a backpack piece runs out of the piece's cells (across the gap between two, or past the shape).</summary>
    Spill,
    /// <summary>A text with words that comes from no translation key.</summary>
    Literal,
    /// <summary>A label's key has no text of its own in one of the languages.</summary>
    MissingText,
    /// <summary>The template could not be built or shown.</summary>
    Broken,
}

public readonly record struct PageProblem(PageFault Fault, string Element, string Detail)
{
    public override string ToString() => Fault + " " + Element + ": " + Detail;
}

/// <summary>
/// Looks at a page template as a player would see it, headless: the template is made under a 640 x 1136
/// canvas (the reference area at scale 1) and laid out, then
/// <list type="bullet">
/// <item>every shown element must lie inside the reference area, or inside the content of the scroll view it
/// scrolls in;</item>
/// <item>no two controls may overlap (a full-screen backdrop that closes on a tap outside is not counted), and a
/// touch at a control's centre must reach that control;</item>
/// <item>no shown text may need more room than its box, and a text written on a backpack piece stays inside one of
/// the piece's cells;</item>
/// <item>every text with words (letters) must come from a translation key (a <see cref="LocalizedLabel"/>) whose
/// key every language has.</item>
/// </list>
/// Hidden parts are states a page shows later (a notice, a panel of one kind among several): each is shown in
/// turn and held to the same room and text rules; controls of different states are not compared.
/// </summary>
public static class PageCheck
{
    public const float TOLERANCE = 1.5f;

    /// <summary>The languages of the content's tables (every file of the localisation folder).</summary>
    public static IReadOnlyList<string> ContentLanguages()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Localization");
        var list = new List<string>();
        foreach (var f in Directory.GetFiles(dir, "*.json")) list.Add(Path.GetFileNameWithoutExtension(f));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Checks a template in one language against every language's tables; <paramref name="prepare"/> may fill the made page first.</summary>
    public static List<PageProblem> Check(GameObject template, string language, IReadOnlyList<string> languages, Action<GameObject>? prepare = null)
    {
        var problems = new List<PageProblem>();
        Screen.Width = 640; Screen.Height = 1136;
        Localization.SetLanguage(language);
        var canvas = Ui.Canvas("PageCheck");
        GameObject? page = null;
        try
        {
            page = EngineObject.Instantiate(template, canvas.Transform);
            if (page.Transform is not RectTransform root) { problems.Add(new(PageFault.Broken, page.Name, "root has no rect")); return problems; }
            // as the page manager places a page: over the whole screen
            root.Stretch();
            // a page filled as its code fills it (cells added, say) before it is looked at
            prepare?.Invoke(page);
            Settle(root);
            CheckTexts(page, languages, problems);
            CheckShown(root, problems, compareControls: true);
            foreach (var state in HiddenStates(page))
            {
                state.SetActive(true);
                Settle(root);
                CheckShown(root, problems, compareControls: false, only: state.Transform);
                state.SetActive(false);
            }
        }
        catch (Exception e) { problems.Add(new(PageFault.Broken, page?.Name ?? "?", e.GetType().Name + ": " + e.Message)); }
        finally
        {
            if (page != null) EngineObject.DestroyImmediate(page);
            EngineObject.DestroyImmediate(canvas.GameObject);
        }
        return Dedupe(problems);
    }

    /// <summary>
    /// Checks what the screen shows now, every canvas together (a run's screens as its code has filled them): the
    /// room, control and cut-text rules of <see cref="Check"/>. The texts' keys are not looked at: a run's texts
    /// are written by its code from keys the templates' checks cover.
    /// </summary>
    public static List<PageProblem> CheckScreen()
    {
        var problems = new List<PageProblem>();
        Screen.Width = 640; Screen.Height = 1136;
        try
        {
            UiSystem.UpdateCanvases();
            CanvasUpdateRegistry.ForceUpdateCanvases();
            UiSystem.UpdateCanvases();
            CheckShown(null, problems, compareControls: true);
        }
        catch (Exception e) { problems.Add(new(PageFault.Broken, "screen", e.GetType().Name + ": " + e.Message)); }
        return Dedupe(problems);
    }

    private static void Settle(RectTransform root)
    {
        for (int i = 0; i < 3; i++)
        {
            // the canvas takes the screen's size first, so the layout works in the page's real room
            UiSystem.UpdateCanvases();
            LayoutRebuilder.ForceRebuildLayoutImmediate(root);
            CanvasUpdateRegistry.ForceUpdateCanvases();
            UiSystem.UpdateCanvases();
        }
    }

    /// <summary>Hidden objects whose parent is shown: the states the page may show later.</summary>
    private static List<GameObject> HiddenStates(GameObject page)
    {
        var list = new List<GameObject>();
        foreach (var t in page.GetComponentsInChildren<RectTransform>(true))
            if (!t.GameObject.ActiveSelf && t.Parent != null && t.Parent.GameObject.ActiveInHierarchy) list.Add(t.GameObject);
        return list;
    }

    private static void CheckTexts(GameObject page, IReadOnlyList<string> languages, List<PageProblem> problems)
    {
        foreach (var text in page.GetComponentsInChildren<Text>(true))
        {
            var label = text.GameObject.GetComponent<LocalizedLabel>();
            if (label != null && label.Key.Length > 0)
            {
                foreach (var code in languages)
                {
                    bool has = Localization.HasIn(code, label.Key) || (label.Count != null && Localization.HasIn(code, label.Key + Texts.ONE));
                    if (!has) problems.Add(new(PageFault.MissingText, PathOf(text.Transform), label.Key + " has no " + code + " text"));
                }
                continue;
            }
            // a text fixed as written in every language needs no key
            if (text.GameObject.GetComponent<FixedText>() != null) continue;
            if (HasWords(text.Value)) problems.Add(new(PageFault.Literal, PathOf(text.Transform), "\"" + text.Value + "\""));
        }
    }

    /// <summary>Letters make words that need a translation; digits, signs and icons do not.</summary>
    public static bool HasWords(string value)
    {
        var shown = RichText.StripTags(value ?? "");
        foreach (char c in shown) if (char.IsLetter(c)) return true;
        return false;
    }

    private static void CheckShown(RectTransform? root, List<PageProblem> problems, bool compareControls, Transform? only = null)
    {
        var shown = new List<UiSystem.ShownGraphic>();
        UiSystem.GatherShown(shown);
        var area = new UiRect(0, 0, 640, 1136);
        var controls = new List<(Graphic G, GameObject Handler, UiRect Rect)>();
        Span<Vector3> c = stackalloc Vector3[4];
        // over the whole screen, a page's touch-stopping ground: what is drawn under the topmost one is out of
        // reach while it shows (a modal page over the run's screens), so only what is drawn above it is compared
        int reachFrom = 0;
        if (root == null)
            for (int i = 0; i < shown.Count; i++)
                if (shown[i].TakesPointer && Covers(Bounds(shown[i].Graphic.RectTransform, c), area)) reachFrom = i;
        for (int index = 0; index < shown.Count; index++)
        {
            var s = shown[index];
            var g = s.Graphic;
            if (root != null && !g.Transform.IsChildOf(root)) continue;
            // the whole screen's check leaves the world's own texts (floating damage, names) to the world
            if (root == null && s.Camera != null) continue;
            bool mine = only == null || g.Transform.IsChildOf(only);
            var rect = Bounds(g.RectTransform, c);
            if (rect.Width <= 0.01f || rect.Height <= 0.01f) continue;
            // a part parked a screen's width or more away (the pass settlement's backdrop waits so) is not shown
            if (Parked(rect, area)) continue;
            if (mine)
            {
                var scroll = ScrollContentOf(g.Transform);
                var room = scroll != null ? Bounds(scroll, c) : area;
                if (!Inside(rect, room))
                    problems.Add(new(PageFault.OffScreen, PathOf(g.Transform), Show(rect) + " outside " + (scroll != null ? "its scroll content " : "the screen ") + Show(room)));
                if (g is Text t && !s.Clipped) CheckCut(t, rect, problems);
                if (g is Text written) CheckSpill(written, rect, c, problems);
            }
            if (compareControls && index >= reachFrom && s.TakesPointer && ControlOf(g.GameObject) is GameObject handler) controls.Add((g, handler, s.Clipped ? Intersect(rect, ToTopLeft(s.Clip)) : rect));
        }
        if (!compareControls) return;
        for (int i = 0; i < controls.Count; i++)
        {
            var a = controls[i];
            if (Covers(a.Rect, area)) continue;
            for (int j = i + 1; j < controls.Count; j++)
            {
                var b = controls[j];
                if (b.Handler == a.Handler || Covers(b.Rect, area)) continue;
                if (a.Handler.Transform.IsChildOf(b.Handler.Transform) || b.Handler.Transform.IsChildOf(a.Handler.Transform)) continue;
                var cut = Intersect(a.Rect, b.Rect);
                if (cut.Width > TOLERANCE && cut.Height > TOLERANCE)
                    problems.Add(new(PageFault.Overlap, PathOf(a.Handler.Transform), "overlaps " + PathOf(b.Handler.Transform) + " at " + Show(cut)));
            }
        }
        var hits = new List<RaycastResult>();
        var seen = new HashSet<GameObject>();
        foreach (var a in controls)
        {
            if (!seen.Add(a.Handler) || Covers(a.Rect, area)) continue;
            var centre = a.Rect.Center;
            UiSystem.RaycastAll(ReferenceSpace.ToScreen(centre), hits);
            if (hits.Count == 0) continue;
            var top = hits[0].GameObject;
            if (top == null || top.Transform.IsChildOf(a.Handler.Transform)) continue;
            var topHandler = ControlOf(top);
            if (topHandler == a.Handler) continue;
            problems.Add(new(PageFault.Covered, PathOf(a.Handler.Transform), "a touch at its centre reaches " + PathOf(top.Transform)));
        }
    }

    private static void CheckCut(Text t, UiRect shown, List<PageProblem> problems)
    {
        if (t.Value.Length == 0) return;
        // measured in the text's own units: a scaled piece (a smaller shop row) scales its text with its box
        var own = t.RectTransform.Rect;
        var rect = own.Width > 0 && own.Height > 0 ? new UiRect(shown.X, shown.Y, own.Width, own.Height) : shown;
        float need;
        if (t.HorizontalOverflow == TextWrap.Overflow)
        {
            need = t.GetPreferredWidth();
            if (need > rect.Width + TOLERANCE) problems.Add(new(PageFault.CutText, PathOf(t.Transform), "\"" + t.Value + "\" needs width " + Num(need) + ", has " + Num(rect.Width)));
            need = t.GetPreferredHeight();
            if (need > rect.Height * 1.25f + TOLERANCE) problems.Add(new(PageFault.CutText, PathOf(t.Transform), "\"" + t.Value + "\" needs height " + Num(need) + ", has " + Num(rect.Height)));
            return;
        }
        need = t.GetPreferredHeight();
        if (need > rect.Height + TOLERANCE) problems.Add(new(PageFault.CutText, PathOf(t.Transform), "\"" + t.Value + "\" needs height " + Num(need) + ", has " + Num(rect.Height)));
        // a word longer than the box cannot wrap
        foreach (var word in RichText.StripTags(t.Value).Split(' ', '\n'))
        {
            float w = UiFont.Measure(word, t.FontSize, t.FontStyle == FontStyle.Bold);
            if (word.Length > 1 && !HasWide(word) && w > rect.Width + TOLERANCE)
            { problems.Add(new(PageFault.CutText, PathOf(t.Transform), "word \"" + word + "\" needs width " + Num(w) + ", has " + Num(rect.Width))); break; }
        }
    }

    // a piece's name (or its bag size) is written on the piece: it must stand inside one of its cells
    private static void CheckSpill(Text t, UiRect rect, Span<Vector3> c, List<PageProblem> problems)
    {
        if (t.Value.Length == 0) return;
        UIDragItem? piece = null;
        for (var p = t.Transform.Parent; p != null && piece == null; p = p.Parent) piece = p.GameObject.GetComponent<UIDragItem>();
        if (piece == null || piece.Items.Count == 0) return;
        foreach (var cell in piece.Items)
            if (Inside(rect, Bounds(cell, c))) return;
        problems.Add(new(PageFault.Spill, PathOf(t.Transform), "\"" + t.Value + "\" at " + Show(rect) + " lies in none of its piece's cells"));
    }

    private static bool HasWide(string s) { foreach (char ch in s) if (UiFont.IsWide(ch)) return true; return false; }

    /// <summary>The control a touch on the object reaches (a click or press handler that reacts), if any.</summary>
    private static GameObject? ControlOf(GameObject go)
    {
        var handler = ExecuteEvents.GetEventHandler(go, UiEventKind.Click) ?? ExecuteEvents.GetEventHandler(go, UiEventKind.Down);
        if (handler == null) return null;
        for (int i = 0; i < handler.ComponentCount; i++)
            if (handler.ComponentAt(i) is Selectable s && s.IsActiveAndEnabled && !s.IsInteractable()) return null;
        return CanvasGroup.AllowsInteraction(handler.Transform) ? handler : null;
    }

    /// <summary>The content of the scroll view an element scrolls in, if it scrolls in one.</summary>
    private static RectTransform? ScrollContentOf(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var sr = p.GameObject.GetComponent<ScrollRect>();
            if (sr?.Content != null && t.IsChildOf(sr.Content) && t != sr.Content) return sr.Content;
        }
        return null;
    }

    /// <summary>An element's rectangle in reference coordinates (top-left origin), unclipped.</summary>
    private static UiRect Bounds(RectTransform rt, Span<Vector3> c)
    {
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++) { var p = new Vector2(c[i].X, c[i].Y); min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return ReferenceSpace.FromScreen(UiRect.MinMax(min, max));
    }

    private static UiRect ToTopLeft(UiRect screen) => ReferenceSpace.FromScreen(screen);

    private static bool Inside(UiRect r, UiRect room) =>
        r.X >= room.X - TOLERANCE && r.Y >= room.Y - TOLERANCE && r.XMax <= room.XMax + TOLERANCE && r.YMax <= room.YMax + TOLERANCE;

    private static bool Parked(UiRect r, UiRect area) =>
        r.X >= area.XMax + area.Width || r.XMax <= area.X - area.Width || r.Y >= area.YMax + area.Height || r.YMax <= area.Y - area.Height;

    private static bool Covers(UiRect r, UiRect area) => r.X <= area.X + TOLERANCE && r.Y <= area.Y + TOLERANCE && r.XMax >= area.XMax - TOLERANCE && r.YMax >= area.YMax - TOLERANCE;

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null && p.GameObject.GetComponent<Canvas>() == null; p = p.Parent) parts.Add(p.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string Show(UiRect r) => "[" + Num(r.X) + "," + Num(r.Y) + "," + Num(r.Width) + "," + Num(r.Height) + "]";
    private static string Num(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    private static List<PageProblem> Dedupe(List<PageProblem> problems)
    {
        var seen = new HashSet<PageProblem>();
        var list = new List<PageProblem>();
        foreach (var p in problems) if (seen.Add(p)) list.Add(p);
        return list;
    }
}
