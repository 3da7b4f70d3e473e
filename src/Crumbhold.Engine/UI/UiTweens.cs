using System.Numerics;
using System.Text;

namespace Crumbhold.Engine;

/// <summary>Tweens of UI elements. Rect tweens target the rect (so killing the rect's tweens stops
/// them with its move and scale tweens); graphic and group tweens target the component.</summary>
public static class UiTweens
{
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    public static Tweener<float> AnchorPosXTo(this RectTransform rt, float x, float duration) =>
        Tween.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y), x, duration).SetTarget(rt);

    public static Tweener<float> AnchorPosYTo(this RectTransform rt, float y, float duration) =>
        Tween.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), y, duration).SetTarget(rt);

    public static Tweener<Vector2> SizeDeltaTo(this RectTransform rt, Vector2 end, float duration) =>
        Tween.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetTarget(rt);

    public static Tweener<float> FillAmountTo(this Image img, float end, float duration) =>
        Tween.To(() => img.FillAmount, v => img.FillAmount = v, end, duration).SetTarget(img);

    /// <summary>Tweens the graphic's colour alpha.</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Tween.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), alpha, duration).SetTarget(g);

    public static Tweener<float> FadeTo(this CanvasGroup cg, float alpha, float duration) =>
        Tween.To(() => cg.Alpha, v => cg.Alpha = v, alpha, duration).SetTarget(cg);

    public static Tweener<Color> ColorTo(this Graphic g, Color end, float duration) =>
        Tween.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    public static Tweener<float> ValueTo(this Slider s, float end, float duration) =>
        Tween.To(() => s.Value, v => s.Value = v, end, duration).SetTarget(s);

    public static Tweener<Vector2> DistanceTo(this UiShadow s, Vector2 end, float duration) =>
        Tween.To(() => s.EffectDistance, v => s.EffectDistance = v, end, duration).SetTarget(s);

    /// <summary>Writes <paramref name="end"/> into the text progressively, character by character;
    /// with rich text, tags are kept whole and closed so a half-written text never shows a tag.</summary>
    public static Tweener<float> TextTo(this Text t, string end, float duration, bool richText = true)
    {
        end ??= "";
        int total = richText ? RichTextWriter.VisibleLength(end) : end.Length;
        float shown = 0;
        int last = -1;
        return Tween.To(() => shown, v =>
        {
            shown = v;
            int n = (int)MathF.Round(v * total);
            if (n == last) return;
            last = n;
            t.Value = richText ? RichTextWriter.Prefix(end, n) : end[..Math.Min(n, end.Length)];
        }, 1f, duration).SetEase(Ease.Linear).SetTarget(t);
    }
}

/// <summary>Cuts rich text after a number of visible characters, keeping its tags balanced.</summary>
public static class RichTextWriter
{
    public static int VisibleLength(string text)
    {
        var spans = new List<RichSpan>();
        RichText.Parse(text, spans);
        int n = 0;
        foreach (var s in spans) n += s.IsIcon ? 1 : s.Chars.Length;
        return n;
    }

    /// <summary>The text up to <paramref name="visible"/> visible characters, open tags closed.</summary>
    public static string Prefix(string text, int visible)
    {
        var spans = new List<RichSpan>();
        RichText.Parse(text, spans);
        var sb = new StringBuilder();
        int left = visible;
        foreach (var s in spans)
        {
            if (left <= 0) break;
            if (s.HasColor) sb.Append("<color=#").Append(Hex(s.Color)).Append('>');
            if (s.Bold) sb.Append("<b>");
            if (s.IsIcon) { sb.Append('[').Append(s.Icon).Append(']'); left--; }
            else
            {
                int take = Math.Min(left, s.Chars.Length);
                sb.Append(s.Chars.Span[..take]);
                left -= take;
            }
            if (s.Bold) sb.Append("</b>");
            if (s.HasColor) sb.Append("</color>");
        }
        return sb.ToString();
    }

    private static string Hex(Color c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R).ToString("X2") + B(c.G).ToString("X2") + B(c.B).ToString("X2") + B(c.A).ToString("X2");
    }
}
