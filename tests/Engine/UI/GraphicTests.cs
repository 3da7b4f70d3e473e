/*
 * Covers what graphics produce: rich text spans, wrapped text runs, fill meshes, effects, tweens
 * and the final draw list. Meshes and runs are read in the local space of a rectangle centred on
 * its origin, so a 100 wide image spans -50 to 50, while draw list vertices are in screen
 * positions. Text layout is cached and depends on the static UiFont.Measure. Tests that replace it
 * put it back in a finally block and call MetricsChanged, or later tests would measure with the
 * wrong widths.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class GraphicTests : UiTest
{
    /// <summary>
    /// Flattens spans into one comparable string: spans are joined by "|", icons become "icon" and
    /// their number, and styled text gets its colour name and a "b" for bold before a colon. Bold
    /// grey "x" reads "greyb:x". Sizes are not written, so a size tag that parses simply
    /// disappears.
    /// </summary>
    private static string Describe(List<RichSpan> spans)
    {
        var parts = new List<string>();
        foreach (var s in spans)
        {
            if (s.IsIcon) { parts.Add("icon" + s.Icon); continue; }
            var tag = (s.HasColor ? ColorName(s.Color) : "") + (s.Bold ? "b" : "");
            parts.Add(tag.Length > 0 ? tag + ":" + s.Text : s.Text);
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// Colours without a name here become hex. Rounding matters: 0x28 is stored as 40 / 255, and
    /// truncating the product could give 39 instead of 40. Alpha is left out.
    /// </summary>
    private static string ColorName(Color c) =>
        c == Color.White ? "white" : c == Color.Red ? "red" : c == Color.Gray ? "grey" : $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>
    /// Tags have to nest. In "&lt;b&gt;&lt;color=red&gt;x&lt;/b&gt;&lt;/color&gt;" the "&lt;/b&gt;"
    /// arrives while the colour is the innermost open tag, so it stays text, and the "&lt;b&gt;"
    /// that is left without a partner is shown as text too. Numbers in brackets become icons up to
    /// 15 in these cases, with a leading zero allowed, while [16] and [x] stay as written.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#28D121>+5</color> hp", "#28D121:+5| hp")]
    [InlineData("<b>FPS:</b> <color=#FFB800>60</color>", "b:FPS:| |#FFB800:60")]
    [InlineData("<color=white>a<color=red>b</color>c</color>", "white:a|red:b|white:c")]
    [InlineData("<color=grey>(2) <b>x</b></color>", "grey:(2) |greyb:x")]
    [InlineData("[0] armor [15]", "icon0| armor |icon15")]
    [InlineData("[16] [x] [01]", "[16] [x] |icon1")]
    [InlineData("<color=#ZZZZZZ>bad</color>", "<color=#ZZZZZZ>bad</color>")]
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray</color> end", "stray</color> end")]
    [InlineData("<b><color=red>x</b></color>", "<b>|red:x</b>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=40>big</size>", "big")]
    public void Rich_text_parses_nested_tags_icons_and_shows_broken_tags_as_text(string input, string expected)
    {
        var spans = new List<RichSpan>();
        RichText.Parse(input, spans);
        Assert.Equal(expected, Describe(spans));
    }

    [Fact]
    public void Text_wraps_aligns_and_measures_its_preferred_size()
    {
        var t = Ui.Text(Root, "T", "aaaa bbbb cccc", 20, TextAnchor.UpperRight);
        float word = UiFont.Measure("aaaa", 20, false), space = UiFont.Measure(" ", 20, false);
        // Two words and a space fit with one unit to spare for rounding, so the third word has to
        // wrap. The checks use the width of "aaaa" for the other words too, so the font has to
        // measure the three alike.
        t.RectTransform.Place(0, 0, word * 2 + space + 1, 200);
        var runs = t.Runs;
        Assert.Equal(2, runs.Count);
        // The first run may keep the space at which the line broke, hence the trim.
        Assert.Equal("aaaa bbbb", runs[0].Text.TrimEnd());
        Assert.Equal("cccc", runs[1].Text);
        var r = t.RectTransform.Rect;
        Assert.Equal(r.XMax - word, runs[1].Position.X, 2);
        Assert.Equal(runs[0].Position.Y - 20 * UiFont.LINE_HEIGHT, runs[1].Position.Y, 2);
        // The preferred width is that of the whole text on one line, rounded up, while the
        // preferred height counts the two lines it wraps into at its current width.
        Assert.Equal(MathF.Ceiling(word * 3 + space * 2), t.GetPreferredWidth(), 1);
        Assert.Equal(MathF.Ceiling(2 * 20 * UiFont.LINE_HEIGHT), t.GetPreferredHeight(), 1);
    }

    [Fact]
    public void Texts_lay_out_again_when_the_font_metrics_change()
    {
        var t = Ui.Text(Root, "T", "centre", 20, TextAnchor.MiddleCenter);
        t.RectTransform.Place(0, 0, 400, 40);
        float before = t.Runs[0].Position.X;
        // The lambda below calls this saved delegate. Calling UiFont.Measure from inside it would
        // recurse without end.
        var keep = UiFont.Measure;
        try
        {
            UiFont.Measure = (s, size, bold) => keep(s, size, bold) * 2;
            Assert.Equal(before, t.Runs[0].Position.X);   // cached until told
            UiFont.MetricsChanged();
            // Centred text starts at minus half its width, so doubling the measured width moves
            // the start to the left.
            Assert.Equal(-t.Runs[0].Width / 2, t.Runs[0].Position.X, 2);
            Assert.True(t.Runs[0].Position.X < before);
        }
        finally { UiFont.Measure = keep; UiFont.MetricsChanged(); }
    }

    [Fact]
    public void A_text_laid_out_before_the_metrics_changed_lays_out_again_when_first_drawn()
    {
        // laid out in a group with wide estimates (the host's font not there yet), first drawn with its real, narrower metrics
        var g = El("G", Root, 0, 0, 300, 400);
        var v = g.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = true; v.ChildControlHeight = true;
        var t = Ui.Text(g, "T", "a few words that wrap onto lines", 20);
        var keep = UiFont.Measure;
        try
        {
            // Doubled widths wrap the text into more lines, so the group gives it a greater height
            // than the real metrics need.
            UiFont.Measure = (s, size, bold) => keep(s, size, bold) * 2;
            UiSystem.UpdateCanvases();
            float wide = t.RectTransform.Rect.Height;
            UiFont.Measure = keep;
            UiFont.MetricsChanged();
            // This is the first time the text builds a mesh. Doing so after the metrics changed
            // has to mark the layout as stale, so that the next UpdateCanvases gives the text its
            // new height. The order of the two calls is the point of the test.
            t.GetMesh();
            UiSystem.UpdateCanvases();
            Assert.True(t.RectTransform.Rect.Height < wide, $"still {t.RectTransform.Rect.Height} high, as laid out with the old metrics ({wide})");
            Assert.Equal(t.GetPreferredHeight(), t.RectTransform.Rect.Height, 1);
        }
        finally { UiFont.Measure = keep; UiFont.MetricsChanged(); }
    }

    [Fact]
    public void A_changed_rich_text_lays_out_and_draws_again_without_allocating()
    {
        // values as a heads-up display sets them (colour, size and bold tags, an inline icon), and the
        // rarer paths: an italic tag inside a word, a carriage return inside a line
        string[] values =
        {
            "<color=#FF6B6B>HP</color> <size=30><b>41</b></size> / 60 [3]",
            "<color=#FF6B6B>HP</color> <size=30><b>40</b></size> / 60 [3]",
            "<b>Wave</b> 1<i>2</i>3 <color=white>0:4\r5 [1]</color>",
        };
        var t = Ui.Text(Root, "Hud", values[0], 20);
        t.RectTransform.Place(0, 0, 150, 200);
        // Thirty passes, ten for each value, let first-time allocations happen before the count
        // starts.
        for (int i = 0; i < 30; i++) Lay(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Neighbouring passes use different values, also from the last warm-up pass (29 % 3 = 2)
        // to the first counted one, so each assignment is a real change and cannot be skipped as
        // equal.
        for (int i = 0; i < 300; i++) Lay(i);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

        t.Value = values[0];
        // Runs split where the style changes. The icon is a quad in the mesh and not a run, so it
        // is missing from this list.
        Assert.Equal(new[] { "HP", " ", "41", " / 60 " }, RunTexts());
        Assert.Equal(1, t.GetMesh().QuadCount);   // the icon
        t.Value = values[2];
        // The italic tag does not split its word, so " 1", "2" and "3 " form one run, and the
        // carriage return leaves no trace in "0:45".
        Assert.Equal(new[] { "Wave", " 123 ", "0:45" }, RunTexts());

        void Lay(int i)
        {
            t.Value = values[i % values.Length];
            t.GetPreferredHeight();
            UiSystem.BuildDrawList();
        }
        string[] RunTexts()
        {
            var runs = t.Runs;
            var texts = new string[runs.Count];
            for (int i = 0; i < runs.Count; i++) texts[i] = runs[i].Text;
            return texts;
        }
    }

    /// <summary>
    /// minX and maxX count from the left edge of a bar 100 wide and 40 high; subtracting 50 turns
    /// them into local positions. Horizontal origin 1 fills from the right, so 0.25 covers 75 to
    /// 100. A vertical fill keeps the full width and 0.5 ends at -20 + 0.5 * 40 = 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 25)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 100)]
    public void Filled_images_cover_their_fill(FillMethod method, int origin, float amount, float minX, float maxX)
    {
        var img = Ui.Image(Root, "Bar", Color.White);
        img.RectTransform.Place(0, 0, 100, 40);
        img.Type = ImageType.Filled; img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        var v = img.GetMesh().Vertices;
        Assert.Equal(4, v.Count);
        Assert.Equal(minX - 50, v[0].Position.X, 3);
        Assert.Equal(maxX - 50, v[2].Position.X, 3);
        if (method == FillMethod.Vertical) Assert.Equal(0f, v[2].Position.Y, 3);
        // An empty fill gives no vertices at all, not a quad without width.
        img.FillAmount = 0;
        Assert.Empty(img.GetMesh().Vertices);
    }

    [Fact]
    public void A_radial_fill_covers_its_share_of_the_turn()
    {
        var img = Ui.Image(Root, "Cool", Color.White);
        img.RectTransform.Place(0, 0, 100, 100);
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.25f;
        var v = img.GetMesh().Vertices;
        // Without this check the loop below would pass on an empty mesh.
        Assert.NotEmpty(v);
        // a quarter turn clockwise from the bottom covers the lower-left quadrant only
        foreach (var p in v) { Assert.True(p.Position.X <= 0.01f); Assert.True(p.Position.Y <= 0.01f); }
    }

    [Fact]
    public void The_draw_list_keeps_tree_order_group_alpha_screen_positions_and_mask_clips()
    {
        var panel = Ui.Image(Root, "Panel", new Color(0, 0, 1));
        panel.RectTransform.Place(0, 0, 200, 100);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<RectMask>();
        var label = Ui.Text(panel.RectTransform, "L", "hi", 20);
        label.RectTransform.Place(0, 0, 100, 30);
        var dl = UiSystem.BuildDrawList();
        Assert.Equal(UiDrawKind.Quads, dl.Commands[0].Kind);
        Assert.Equal(UiDrawKind.Text, dl.Commands[^1].Kind);
        // A panel of 200 x 100 around the screen centre (320, 568) has its lower left corner at
        // (220, 518).
        Assert.Equal(new Vector2(220, 518), dl.Vertices[dl.Commands[0].Start].Position);
        Assert.Equal(0.5f, dl.Vertices[0].Color.A, 3);
        Assert.Equal(0.5f, dl.Commands[^1].Run.Color.A, 3);
        // The mask clips the panel's children to the panel's own rectangle but leaves the panel's
        // quad unclipped, as the last check shows.
        Assert.True(dl.Commands[^1].Clipped);
        Assert.Equal(new UiRect(220, 518, 200, 100), dl.Commands[^1].Clip);
        Assert.False(dl.Commands[0].Clipped);
    }

    [Fact]
    public void Effects_change_the_quads_recognisably()
    {
        var img = Ui.Image(Root, "I", Color.White);
        img.RectTransform.Place(0, 0, 100, 100);
        var shadow = img.GameObject.AddComponent<UiShadow>();
        shadow.EffectDistance = new Vector2(5, -5);
        Assert.Equal(8, img.GetMesh().Vertices.Count);
        // The shadow's vertices come first so that it is drawn beneath the image: the corner (-50,
        // -50) moved by (5, -5).
        Assert.Equal(new Vector2(-45, -55), img.GetMesh().Vertices[0].Position);
        // The effects are switched off in turn, because the quad counts that follow expect one
        // effect at a time.
        shadow.Enabled = false;
        var dissolve = img.GameObject.AddComponent<UiDissolve>();
        dissolve.EffectFactor = 0.5f;
        int cells = img.GetMesh().QuadCount;
        Assert.InRange(cells, 20, 80);   // about half of the 10 x 10 cells
        dissolve.Play(0.5f);
        Frames(20);
        // Play sets the factor back from 0.5 to 0. Twenty frames are a third of a second, less
        // than the 0.5 passed to Play, and the factor has not moved yet; after 91 frames it has
        // reached 1.
        Assert.Equal(0f, dissolve.EffectFactor);
        Frames(71);
        Assert.Equal(1f, dissolve.EffectFactor);
        Assert.Empty(img.GetMesh().Vertices);
        dissolve.Enabled = false;
        var shine = img.GameObject.AddComponent<UiShine>();
        shine.EffectFactor = 0.5f;
        Assert.Equal(2, img.GetMesh().QuadCount);

        var burst = Ui.Add<UiParticles>("Burst", Root);
        burst.BurstCount = 10; burst.Lifetime = 0.5f;
        burst.Play();
        Frames(1);
        Assert.Equal(10, burst.GetMesh().QuadCount);
        // A lifetime of 0.5 is 30 frames, so after 41 frames the burst has run out and stops by
        // itself.
        Frames(40);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Ui_tweens_move_fill_fade_and_write_text_on_unscaled_time()
    {
        var img = Ui.Image(Root, "I", Color.White);
        img.Type = ImageType.Filled; img.FillAmount = 0;
        img.FillAmountTo(1, 0.5f).SetUpdate(true);
        img.FadeTo(0, 0.5f).SetUpdate(true);
        img.RectTransform.AnchorPosTo(new Vector2(100, 0), 0.5f).SetUpdate(true);
        var t = Ui.Text(Root, "T", "", 20);
        t.TextTo("<color=red>abcd</color>ef", 1f).SetUpdate(true);
        // With scaled time stopped, the tweens can move on only through SetUpdate(true), which
        // puts them on unscaled time.
        Time.TimeScale = 0;
        Frames(30);
        Assert.Equal(1f, img.FillAmount, 3);
        Assert.Equal(0f, img.Color.A, 3);
        Assert.Equal(100f, img.RectTransform.AnchoredPosition.X, 2);
        // Half of the six visible characters are shown. Tags do not count as characters, and the
        // open colour tag is closed early so that the partial text stays valid.
        Assert.Equal("<color=#FF0000FF>abc</color>", t.Value);
        Frames(31);
        Assert.Equal("<color=#FF0000FF>abcd</color>ef", t.Value);
    }
}
