using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Crumbhold.Engine;

/// <summary>
/// The portrait reference area (640 x 1136, origin top left, y down) that the default canvas scaler
/// fits on screen, and its conversion to screen pixels (origin bottom left, y up). Scripts and
/// dumps of the shown UI speak in these coordinates whatever the window size.
/// </summary>
public static class ReferenceSpace
{
    /// <summary>The reference resolution turned to the screen's orientation.</summary>
    public static Vector2 Size => CanvasScaler.Oriented(CanvasScaler.DEFAULT_REFERENCE);

    /// <summary>Screen pixels per reference unit (the default scaler keeps the whole area on screen).</summary>
    public static float ScaleFactor => CanvasScaler.ScaleFactorFor(Size, ScreenMatchMode.Expand);

    public static Vector2 ToScreen(Vector2 reference)
    {
        var size = Size; float f = ScaleFactor;
        return new Vector2(Screen.Width * 0.5f + (reference.X - size.X * 0.5f) * f, Screen.Height * 0.5f - (reference.Y - size.Y * 0.5f) * f);
    }

    public static Vector2 FromScreen(Vector2 screen)
    {
        var size = Size; float f = ScaleFactor;
        return new Vector2((screen.X - Screen.Width * 0.5f) / f + size.X * 0.5f, (Screen.Height * 0.5f - screen.Y) / f + size.Y * 0.5f);
    }

    /// <summary>A screen rectangle as a reference rectangle (its X, Y the top-left corner).</summary>
    public static UiRect FromScreen(UiRect screen)
    {
        float f = ScaleFactor;
        var topLeft = FromScreen(new Vector2(screen.X, screen.YMax));
        return new UiRect(topLeft.X, topLeft.Y, screen.Width / f, screen.Height / f);
    }
}

/// <summary>
/// One shown UI element: its object's name, its text as shown (tags left out; a control without a
/// text of its own shows its first label's), its rectangle in reference coordinates (top-left
/// origin, the part not clipped away) and whether a press on it reaches a control that reacts.
/// </summary>
public readonly record struct UiShownElement(GameObject GameObject, string Name, string? Text, UiRect Rect, bool Interactable)
{
    public Vector2 Center => Rect.Center;
}

/// <summary>
/// Looks at the UI as it is drawn: every shown element in drawing order (bottom first; hidden, fully
/// transparent, clipped-away and empty-text elements left out), the element a tap by text or name
/// means, and the one-line JSON form of an element. For scripted input and window tests.
/// </summary>
public static class UiInspector
{
    private static readonly List<UiSystem.ShownGraphic> s_Shown = new();
    private static readonly List<UiShownElement> s_Elements = new();
    private static readonly JsonWriterOptions s_Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static List<UiShownElement> ShownElements()
    {
        var list = new List<UiShownElement>();
        Collect(list);
        return list;
    }

    public static void Collect(List<UiShownElement> output)
    {
        output.Clear();
        UiSystem.GatherShown(s_Shown);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < s_Shown.Count; i++)
        {
            var shown = s_Shown[i];
            var g = shown.Graphic;
            var rect = ScreenBounds(g.RectTransform, shown.Camera, corners);
            if (shown.Clipped) rect = Intersect(rect, shown.Clip);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            bool interactable = shown.TakesPointer && ReachesControl(g.GameObject);
            string? text = g is Text own ? RichText.StripTags(own.Value) : interactable ? LabelOf(g.Transform) : null;
            if (g is Text && string.IsNullOrEmpty(text)) continue;
            output.Add(new UiShownElement(g.GameObject, g.GameObject.Name, text, ReferenceSpace.FromScreen(rect), interactable));
        }
        s_Shown.Clear();
    }

    /// <summary>The topmost interactable shown element whose text or object name is <paramref name="textOrName"/> (any case).</summary>
    public static UiShownElement? FindTapTarget(string textOrName)
    {
        Collect(s_Elements);
        try
        {
            for (int i = s_Elements.Count - 1; i >= 0; i--)
            {
                var e = s_Elements[i];
                if (!e.Interactable) continue;
                if (string.Equals(e.Name, textOrName, StringComparison.OrdinalIgnoreCase)
                    || (e.Text != null && string.Equals(e.Text.Trim(), textOrName, StringComparison.OrdinalIgnoreCase)))
                    return e;
            }
            return null;
        }
        finally { s_Elements.Clear(); }
    }

    /// <summary><c>{"name":…,"text":…,"rect":[x,y,w,h],"interactable":…}</c> (text null when it shows none).</summary>
    public static string ToJsonLine(in UiShownElement e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, s_Json))
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            if (e.Text == null) w.WriteNull("text"); else w.WriteString("text", e.Text);
            w.WriteStartArray("rect");
            w.WriteNumberValue(Tenth(e.Rect.X));
            w.WriteNumberValue(Tenth(e.Rect.Y));
            w.WriteNumberValue(Tenth(e.Rect.Width));
            w.WriteNumberValue(Tenth(e.Rect.Height));
            w.WriteEndArray();
            w.WriteBoolean("interactable", e.Interactable);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static double Tenth(float v) => Math.Round(v, 1, MidpointRounding.AwayFromZero);

    /// <summary>A press on the object reaches a handler that reacts: no disabled control, no group above forbidding it.</summary>
    private static bool ReachesControl(GameObject go)
    {
        var handler = ExecuteEvents.GetEventHandler(go, UiEventKind.Click) ?? ExecuteEvents.GetEventHandler(go, UiEventKind.Down);
        if (handler == null) return false;
        for (int i = 0; i < handler.ComponentCount; i++)
            if (handler.ComponentAt(i) is Selectable s && s.IsActiveAndEnabled && !s.IsInteractable()) return false;
        return CanvasGroup.AllowsInteraction(handler.Transform);
    }

    /// <summary>The first shown, non-empty text under a control (its label).</summary>
    private static string? LabelOf(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var text = child.GameObject.GetComponent<Text>();
            if (text != null && text.IsActiveAndEnabled && text.Value.Length > 0)
            {
                string shown = RichText.StripTags(text.Value);
                if (shown.Length > 0) return shown;
            }
            var deeper = LabelOf(child);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private static UiRect ScreenBounds(RectTransform rt, IUiCamera? cam, Span<Vector3> c)
    {
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = cam == null ? new Vector2(c[i].X, c[i].Y) : cam.WorldToScreen(c[i]);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        }
        return UiRect.MinMax(min, max);
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
