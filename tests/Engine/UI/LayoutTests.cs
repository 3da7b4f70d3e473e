/*
 * Checks where layout groups put their children, what sizes they report, when they rebuild, and
 * that a cloned layout works apart from its source. Kids fills a group with plain children, and
 * TopLeftIn turns their world corners into offsets from the group's top left corner, which the
 * expected positions are written in. Layout is not applied when a property is set: tests call
 * UiSystem.UpdateCanvases, step a frame or force a rebuild before they read a position.
 */
using Crumbhold.Tests.Support;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

public class LayoutTests : UiTest
{
    // top-left corner of a child relative to the group's top-left corner (x right, y down)
    private static Vector2 TopLeftIn(RectTransform group, RectTransform child)
    {
        // Corner 1 is the top left. World y grows upwards, so the y difference is taken the other
        // way round to count down. Rounding to three decimals lets the tests compare vectors for
        // exact equality.
        var g = group.GetWorldCorners()[1]; var c = child.GetWorldCorners()[1];
        return new Vector2(MathF.Round(c.X - g.X, 3), MathF.Round(g.Y - c.Y, 3));
    }

    /// <summary>
    /// Children get a size but no LayoutElement, so a group that does not control sizes keeps them
    /// at w x h. Tests add elements where they need them.
    /// </summary>
    private List<RectTransform> Kids(RectTransform parent, int n, float w = 50, float h = 40)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++) { var k = Ui.Element("K" + i, parent); k.SizeDelta = new Vector2(w, h); list.Add(k); }
        return list;
    }

    [Fact]
    public void A_horizontal_group_places_children_with_padding_spacing_and_alignment()
    {
        var g = El("G", Root, 0, 0, 400, 100);
        var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(10, 10, 5, 5); h.Spacing = 6; h.ChildAlignment = TextAnchor.MiddleCenter;
        var k = Kids(g, 3);
        UiSystem.UpdateCanvases();
        // 3 x 50 + 2 x 6 = 162 wide, centred in the padded 400
        float start = 10 + (400 - 20 - 162) / 2f;
        // The start is 10 + 218 / 2 = 119. Vertically the 40 high child is centred in 100 - 5 - 5
        // = 90, which gives 5 + 25 = 30.
        Assert.Equal(new Vector2(start, 30), TopLeftIn(g, k[0]));
        Assert.Equal(new Vector2(start + 56, 30), TopLeftIn(g, k[1]));
        Assert.Equal(new Vector2(start + 112, 30), TopLeftIn(g, k[2]));
        // The preferred width is the children and gaps plus the left and right padding: 162 + 20.
        Assert.Equal(182f, h.PreferredWidth);
    }

    [Fact]
    public void A_vertical_group_with_size_control_shares_the_surplus_by_flexible_size()
    {
        var g = El("G", Root, 0, 0, 200, 300);
        var v = g.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = true; v.ChildControlHeight = true; v.ChildForceExpandWidth = true; v.Spacing = 10;
        var k = Kids(g, 2);
        var le0 = k[0].GameObject.AddComponent<LayoutElement>(); le0.PreferredHeight = 50;
        var le1 = k[1].GameObject.AddComponent<LayoutElement>(); le1.PreferredHeight = 50; le1.FlexibleHeight = 1;
        UiSystem.UpdateCanvases();
        Assert.Equal(new Vector2(200, 50), k[0].Rect.Size);
        // The preferred heights and the gap take 50 + 10 + 50 = 110 of 300. The remaining 190 goes
        // to the one child with a flexible height: 50 + 190 = 240.
        Assert.Equal(new Vector2(200, 240), k[1].Rect.Size);
        Assert.Equal(new Vector2(0, 60), TopLeftIn(g, k[1]));
    }

    // grid of 400 x 400, cells 100 x 50, spacing 10; expected slot (column,row) of cells 0, 1, 4
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, 5, 0, 0, 1, 0, 1, 1)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, 5, 0, 0, 1, 0, 0, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, 5, 0, 0, 0, 1, 2, 0)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.LowerRight, GridAxis.Horizontal, 5, 1, 2, 0, 2, 1, 0)]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperRight, GridAxis.Horizontal, 5, 2, 0, 1, 0, 1, 1)]
    public void Grid_cells_follow_constraint_corner_and_axis(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, int n,
        int c0, int r0, int c1, int r1, int c4, int r4)
    {
        // At a width of 370 the flexible grid fits (370 + 10) / 110 = 3 whole columns, so cell 4
        // lands in column 1, row 1.
        var g = El("G", Root, 0, 0, 370, 400);
        var grid = g.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50); grid.Spacing = new Vector2(10, 10);
        // The flexible case passes 0, and the count is then left at its default.
        grid.Constraint = constraint; if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner; grid.StartAxis = axis;
        var k = Kids(g, n);
        UiSystem.UpdateCanvases();
        // A slot is a cell plus its spacing, 110 by 60. From a lower right start the slots are
        // mirrored within the block of used cells: five cells in two columns make three rows, so
        // cell 0 is at column 1, row 2, and not at the bottom of the 400 high group.
        Vector2 Slot(int c, int r) => new(c * 110, r * 60);
        Assert.Equal(Slot(c0, r0), TopLeftIn(g, k[0]));
        Assert.Equal(Slot(c1, r1), TopLeftIn(g, k[1]));
        Assert.Equal(Slot(c4, r4), TopLeftIn(g, k[4]));
        Assert.Equal(new Vector2(100, 50), k[4].Rect.Size);
    }

    [Fact]
    public void The_grid_reports_the_height_of_its_rows()
    {
        var g = El("G", Root, 0, 0, 450, 10);
        var grid = g.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50); grid.Spacing = new Vector2(10, 10); grid.Padding = new RectOffset(5, 5, 7, 3);
        Kids(g, 9);
        UiSystem.UpdateCanvases();
        // 4 columns fit in 450 - 10; 9 cells make 3 rows
        Assert.Equal(10 + 3 * 60 - 10, grid.PreferredHeight);
    }

    /// <summary>
    /// A grid that starts a new line before the cell with index LineFeed, by moving that cell and
    /// those after it to later slots.
    /// </summary>
    private sealed class LineBreakGrid : GridLayoutGroup
    {
        public int LineFeed = 1;
        protected override int SlotOf(int index, int perLine)
        {
            // A LineFeed below 1 turns the break off, and cells before the break keep their own
            // slot.
            if (LineFeed < 1 || index < LineFeed) return index;
            int m = LineFeed % perLine;
            // Skips the slots left in the broken line. With LineFeed 1 and four per line, m is 1
            // and the shift is 3: cell 1 takes slot 4 and cell 5 slot 8. When the break falls at
            // the end of a full line, m is 0 and nothing is skipped; a shift of perLine would
            // leave an empty line.
            return index + (m == 0 ? 0 : perLine - m);
        }
    }

    [Fact]
    public void A_subclass_can_renumber_the_cells()
    {
        var g = El("G", Root, 0, 0, 440, 400);
        var grid = g.GameObject.AddComponent<LineBreakGrid>();
        grid.CellSize = new Vector2(100, 50); grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 4;
        var k = Kids(g, 6);
        UiSystem.UpdateCanvases();
        Assert.Equal(new Vector2(0, 0), TopLeftIn(g, k[0]));
        Assert.Equal(new Vector2(0, 60), TopLeftIn(g, k[1]));
        // Cell 4 moves to slot 7, which is column 3 of row 1: 3 * 110 = 330.
        Assert.Equal(new Vector2(330, 60), TopLeftIn(g, k[4]));
        Assert.Equal(new Vector2(0, 120), TopLeftIn(g, k[5]));
    }

    [Fact]
    public void Adding_deactivating_and_reordering_children_rebuilds_the_layout()
    {
        var g = El("G", Root, 0, 0, 400, 100);
        var h = g.GameObject.AddComponent<HorizontalLayoutGroup>();
        var k = Kids(g, 2);
        UiSystem.UpdateCanvases();
        Assert.Equal(new Vector2(50, 0), TopLeftIn(g, k[1]));
        k[0].GameObject.SetActive(false);
        Frames(1);
        // An inactive child gives up its place, so the second one moves to the start.
        Assert.Equal(new Vector2(0, 0), TopLeftIn(g, k[1]));
        k[0].GameObject.SetActive(true);
        var extra = Ui.Element("New", g); extra.SizeDelta = new Vector2(30, 30);
        // The new child was added last. Moving it to the front has to trigger a rebuild with the
        // new order, which shifts the first child by 30.
        extra.SetAsFirstSibling();
        Frames(1);
        Assert.Equal(new Vector2(0, 0), TopLeftIn(g, extra));
        Assert.Equal(new Vector2(30, 0), TopLeftIn(g, k[0]));
        k[1].SizeDelta = new Vector2(70, 40);
        var l = k[1].GameObject.AddComponent<LayoutElement>(); l.IgnoreLayout = true;
        Frames(1);
        // The ignored child no longer counts, whatever its new width: 30 + 50 = 80.
        Assert.Equal(80f, h.PreferredWidth);
    }

    [Fact]
    public void A_content_size_fitter_grows_with_a_text_and_an_immediate_rebuild_applies_at_once()
    {
        var content = El("Content", Root, 0, 0, 300, 10);
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true; v.ChildControlWidth = true; v.Padding = new RectOffset(0, 0, 4, 6);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var t = Ui.Text(content, "T", "one", 20);
        UiSystem.UpdateCanvases();
        float oneLine = content.Rect.Height;
        // The fitter gives the content the group's preferred height: padding 4 + 6 and one line of
        // text.
        Assert.Equal(10 + 20 * UiFont.LINE_HEIGHT, oneLine, 2);
        t.Value = "one\ntwo\nthree";
        // No frame runs here, so the new height of three lines has to come from this call alone.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(10 + 3 * 20 * UiFont.LINE_HEIGHT, content.Rect.Height, 2);
    }

    [Fact]
    public void Laying_out_and_drawing_a_steady_tree_allocates_nothing()
    {
        var list = El("List", Root, 0, 0, 600, 1000);
        var grid = list.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 90); grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 6;
        for (int i = 0; i < 300; i++)
        {
            var img = Ui.Image(list, "Cell" + i, Color.White, SpriteShape.RoundedBox);
            Ui.Text(img.RectTransform, "L", "[1] " + i, 18);
        }
        Ui.Button(Root, "B", "Go");
        Ui.Slider(Root, "S");
        int x = 0;
        // The pointer moves by one pixel on each call, so hit testing meets new positions while
        // the tree itself stays the same.
        long allocated = Allocations.SteadyBytes(() => { Pointer(new Vector2(100 + (x++ % 60), 100), false); UiSystem.BuildDrawList(); });
        Assert.True(allocated < 1024, $"allocated {allocated} bytes over 60 frames");
        // Makes sure that the 300 cells were really drawn, since an empty draw list would also
        // allocate nothing.
        Assert.True(UiSystem.DrawList.Commands.Count > 300);
    }
}

public class UiCloneTests : UiTest
{
    [Fact]
    public void A_cloned_element_lays_out_and_clicks_on_its_own()
    {
        var row = El("Row", Root, 0, 200, 400, 100);
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        var button = Ui.Button(row, "B", "Go");
        button.RectTransform.SizeDelta = new Vector2(100, 60);
        int sourceClicks = 0; button.OnClick.AddListener(() => sourceClicks++);
        Frames(1);

        var copy = EngineObject.Instantiate(row.GameObject, Root).Transform as RectTransform;
        copy!.AnchoredPosition = new Vector2(0, -200);
        // The copy has one layout group. If the clone took over the source's count and then added
        // its own group, this would be 2.
        Assert.Equal(1, copy.m_LayoutGroups);
        var copyButton = copy.GetChild(0).GameObject.GetComponent<Button>()!;
        int copyClicks = 0; copyButton.OnClick.AddListener(() => copyClicks++);
        var extra = Ui.Element("Extra", copy); extra.SizeDelta = new Vector2(50, 50);
        // From the button's centre: half its width 50, spacing 10 and half of the new child's
        // width 25.
        Frames(1);
        // the copy's new child is laid out after its button; the source row is untouched
        Assert.Equal(copy.GetChild(0).Position.X + 50 + 10 + 25, extra.Position.X, 2);
        Assert.Equal(1, row.ChildCount);
        Tap(new Vector2(copyButton.RectTransform.Position.X, copyButton.RectTransform.Position.Y));
        // The listener added to the source button is not run by a click on the copy, so the source
        // count stays 0.
        Assert.Equal((0, 1), (sourceClicks, copyClicks));
    }
}
