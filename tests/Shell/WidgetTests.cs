/*
 * Checks small interface components one at a time: a grid with an early line break, safe-area
 * fitting, a button with sprites per state, a contact relay and a scrolling texture. Each test
 * builds its own canvas or object, sets the component's fields directly, triggers it by a call or
 * a GameLoop step, and compares the result with numbers worked out by hand. Only the grid tests
 * share helpers: Grid builds the layout and Places turns cell positions back into rows and
 * columns.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Shell;

public sealed class WidgetTests : EngineTest
{
    private static (MyGridLayout Grid, List<RectTransform> Cells) Grid(int cells, int lineFeed, GridConstraint constraint = GridConstraint.Flexible, int count = 4)
    {
        var canvas = Crumbhold.Engine.Ui.Canvas("C");
        var holder = Crumbhold.Engine.Ui.Element("Grid", canvas.Transform);
        holder.Anchor(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        // A width of 400 with cells 100 wide gives four columns, which the expected places in the
        // tests rely on.
        holder.SizeDelta = new Vector2(400, 600);
        var grid = holder.GameObject.AddComponent<MyGridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.LineFeedNum = lineFeed;
        var list = new List<RectTransform>();
        for (int i = 0; i < cells; i++) list.Add(Crumbhold.Engine.Ui.Element("Cell" + i, holder));
        // Called again once the cells exist, so that they are laid out with the break before their
        // positions are read.
        grid.SetLineFeedNum(lineFeed);
        return (grid, list);
    }

    /// <summary>Each cell's (row, column), counted from the top left.</summary>
    private static List<(int Row, int Col)> Places(List<RectTransform> cells)
    {
        // Positions are rounded so that float noise does not split a line. Y grows upwards, so the
        // largest value is row 0.
        var ys = cells.Select(c => MathF.Round(c.AnchoredPosition.Y)).Distinct().OrderByDescending(y => y).ToList();
        var xs = cells.Select(c => MathF.Round(c.AnchoredPosition.X)).Distinct().OrderBy(x => x).ToList();
        return cells.Select(c => (ys.IndexOf(MathF.Round(c.AnchoredPosition.Y)), xs.IndexOf(MathF.Round(c.AnchoredPosition.X)))).ToList();
    }

    /// <summary>
    /// A break after 1 leaves one cell in the first line, then four, then one, which makes three
    /// rows. Values of 0, of a full line (4) or beyond it (5, 6) change nothing. With nine cells
    /// and a break after 2 the lines hold 2, 4 and 3.
    /// </summary>
    [Theory]
    [InlineData(6, 1, "0:0 1:0 1:1 1:2 1:3 2:0", 3)]
    [InlineData(6, 4, "0:0 0:1 0:2 0:3 1:0 1:1", 2)]
    [InlineData(6, 0, "0:0 0:1 0:2 0:3 1:0 1:1", 2)]
    [InlineData(6, 6, "0:0 0:1 0:2 0:3 1:0 1:1", 2)]
    [InlineData(9, 2, "0:0 0:1 1:0 1:1 1:2 1:3 2:0 2:1 2:2", 3)]
    [InlineData(5, 5, "0:0 0:1 0:2 0:3 1:0", 2)]
    public void The_cells_after_the_break_start_a_new_line_and_the_height_counts_it(int n, int lineFeed, string expected, int rows)
    {
        var (grid, cells) = Grid(n, lineFeed);
        var got = string.Join(" ", Places(cells).Select(p => p.Row + ":" + p.Col));
        Assert.Equal(expected, got);
        // The horizontal pass goes first, as is usual in a layout system where heights depend on
        // the columns.
        grid.CalculateLayoutInputHorizontal();
        grid.CalculateLayoutInputVertical();
        Assert.Equal(rows * 50f, grid.PreferredHeight, 2);
    }

    [Fact]
    public void With_a_fixed_column_count_the_cells_still_break_but_the_height_does_not_count_the_break()
    {
        var (grid, cells) = Grid(6, 1, GridConstraint.FixedColumnCount, 4);
        Assert.Equal((1, 0), Places(cells)[1]);
        grid.CalculateLayoutInputHorizontal();
        grid.CalculateLayoutInputVertical();
        // Six cells in four columns count as two rows of 50, although the early break places them
        // in three.
        Assert.Equal(100f, grid.PreferredHeight, 2);
    }

    [Fact]
    public void The_safe_area_lowers_the_upper_anchor_by_the_band_at_the_bottom()
    {
        Screen.Height = 1200;
        Screen.Width = 600;
        Screen.SafeArea = new ScreenRect(30, 60, 570, 1140);
        var panel = Crumbhold.Engine.Ui.Element("Panel", Crumbhold.Engine.Ui.Canvas("C").Transform);
        panel.GameObject.AddComponent<FixScreen>();
        GameLoop.Step(1f / 60f);
        // The band below the safe area is 60 of 1200 pixels, or 0.05, so the upper anchor drops
        // from 1 to 0.95.
        Assert.Equal(new Vector2(1f, 0.95f), panel.AnchorMax);
        var row = Crumbhold.Engine.Ui.Element("Row", panel).GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(10, 0, 0, 0);
        FixScreen.FixScreenWithLayoutGroup(row);
        // The earlier padding of 10 is replaced, not added to.
        Assert.Equal(32, row.Padding.Left); // 640 x 30 / 600
        FixScreen.FixScreenWithLayoutGroup(null); // logged, nothing else
    }

    [Fact]
    public void A_select_button_shows_the_sprites_and_objects_of_its_state_and_keeps_an_image_past_the_sprites()
    {
        var root = Crumbhold.Engine.Ui.Element("Tab", Crumbhold.Engine.Ui.Canvas("C").Transform);
        var button = root.GameObject.AddComponent<UISelectButton>();
        var a = Crumbhold.Engine.Ui.Image(root, "A", Color.White);
        var b = Crumbhold.Engine.Ui.Image(root, "B", Color.White);
        var mark = new GameObject("Mark", root);
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create("s" + i, SpriteShape.Square, 1, 1, Color.White)).ToArray();
        button.images = new Image?[] { a, b };
        button.sprites = sprites;
        button.activeObjects = new GameObject?[] { mark };
        button.bg = a;
        button.colorBg = new[] { Color.Red };
        // Each image owns a pair of sprites, so image i in state s takes sprite i * 2 + s: in
        // state 0, A gets sprite 0 and B gets sprite 2. The active objects are shown in state 1
        // only.
        button.SetState(0);
        Assert.Same(sprites[0], a.Sprite);
        Assert.Same(sprites[2], b.Sprite);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(Color.Red, a.Color);
        button.SetState(1);
        Assert.Same(sprites[1], a.Sprite);
        Assert.Same(sprites[3], b.Sprite);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(Color.Red, a.Color); // no colour for state 1: unchanged
        button.SetState(2);
        Assert.Same(sprites[2], a.Sprite);
        Assert.Same(sprites[3], b.Sprite); // index 4 is past the sprites: unchanged
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void A_contact_relay_keeps_one_enter_callback_and_removing_another_leaves_it()
    {
        var relay = new GameObject("Zone").AddComponent<OnContactEvent>();
        var calls = new List<string>();
        Action<Collider2D> first = _ => calls.Add("first"), second = _ => calls.Add("second");
        relay.AddTriggerEnterListener(first);
        relay.AddTriggerEnterListener(second);
        // The second Add replaced the first callback, so removing the first must not clear the one
        // now held.
        relay.RemoveTriggerEnterListener(first);
        // Null is enough for the collider, since both callbacks ignore their argument.
        relay.OnContactEnter!(null!);
        Assert.Equal(new[] { "second" }, calls);
        relay.RemoveTriggerEnterListener(second);
        Assert.Null(relay.OnContactEnter);
    }

    [Fact]
    public void A_texture_scroll_moves_by_its_speed_in_game_time()
    {
        var img = Crumbhold.Engine.Ui.Add<RawImage>("Sky", Crumbhold.Engine.Ui.Canvas("C").Transform);
        img.UvRect = new UiRect(0, 0, 1, 1);
        var face = img.GameObject.AddComponent<transformFace>();
        face.ValueX = 0.5f;
        face.ValueY = -1f;
        GameLoop.Step(0.25f);
        GameLoop.Step(0.25f);
        // With the scale at 0 the third step adds nothing, so only 0.5 s count: 0.5 × 0.5 gives
        // 0.25 and -1 × 0.5 gives -0.5.
        Time.TimeScale = 0f;
        GameLoop.Step(0.25f);
        Assert.Equal(0.25f, img.UvRect.X, 3);
        Assert.Equal(-0.5f, img.UvRect.Y, 3);
        Assert.Equal(1f, img.UvRect.Width);
    }
}
