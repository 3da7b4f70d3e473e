/*
 * Drives the backpack screen the way a player would: the abstract base opens a UIBackPack with
 * small templates, puts pieces in the row, and moves them by feeding pointer states to Input and
 * stepping GameLoop. The derived classes then compare the screen, the bag cells and the shared Run
 * after drops, presses, refreshes, saves and reopenings; the template checks alone need no screen.
 * Cell ids start at 1 and run row by row, six to a row, so the cell below is id + 6. Templates,
 * screen instance and pointer are static state, so setup must come before the first frame and
 * pieces must settle before their positions are read.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Rules;

namespace Crumbhold.Tests.RunUI;

/// <summary>The backpack screen with cards of its own on a 640 x 1136 screen; pieces are dragged with the pointer.</summary>
public abstract class BackpackTest : RulesTest
{
    /// <summary>
    /// Stays bound to the screen made in the constructor. A test that destroys that screen and
    /// opens another must work with the new one, since Bag is read through this field as well.
    /// </summary>
    protected readonly UIBackPack Pack;
    protected UIBag Bag => Pack.UIBag!;

    /// <summary>Piece templates of the tests' own: the first three shape types as shipped, the others one cell;
    /// bag extensions of 1 and 2 cells side by side, 2 one above the other with an ad, 3 in a row.</summary>
    public static BackpackTemplates Templates()
    {
        // The order matters: the entry at index i must stand for shape type i + 1, which
        // BackpackShapes.Check enforces by comparing Type with the enum name.
        var shapes = new List<PieceTemplate>();
        for (int t = 1; t <= 13; t++)
        {
            // Each cell is a [column, row] offset from the first one. TwoV adds a row, so on cell
            // 9 it takes 9 and 15; TwoH adds a column, so on cell 8 it takes 8 and 9.
            int[][] cells = (ShapeType)t switch
            {
                ShapeType.TwoV => new[] { new[] { 0, 0 }, new[] { 0, 1 } },
                ShapeType.TwoH => new[] { new[] { 0, 0 }, new[] { 1, 0 } },
                _ => new[] { new[] { 0, 0 } },
            };
            shapes.Add(new PieceTemplate { Type = ((ShapeType)t).ToString(), Cells = cells });
        }
        // Tests address the bag entries by index, 0 to 3, so inserting one in the middle changes
        // which extension BagInRow(1) or BagInRow(2) makes. The three-cell entry must stay too,
        // because Check reports a set without an extension of more than 2 cells.
        return new BackpackTemplates
        {
            Shapes = shapes.ToArray(),
            Bags = new[]
            {
                new PieceTemplate { Cells = new[] { new[] { 0, 0 } } },
                new PieceTemplate { Cells = new[] { new[] { 0, 0 }, new[] { 1, 0 } } },
                new PieceTemplate { Cells = new[] { new[] { 0, 0 }, new[] { 0, 1 } }, Ad = true },
                new PieceTemplate { Cells = new[] { new[] { 0, 0 }, new[] { 1, 0 }, new[] { 2, 0 } } },
            },
        };
    }

    protected BackpackTest()
    {
        // The templates go into their static slot before the screen exists, and Instance is set
        // before Show, so nothing during opening meets the leftovers of another test. The pointer
        // is fed as released at zero for the same reason, which also matches the defaults of m_At
        // and m_Held.
        SignletonsDataBase<BackpackTemplates>.Instance = Templates();
        Screen.Width = 640; Screen.Height = 1136;
        Pack = new GameObject("UIBackPack").AddComponent<UIBackPack>();
        UIBackPack.Instance = Pack;
        Pack.Show(true);
        Input.Feed(Vector2.Zero, false, 0, Vector2.Zero, false);
        GameLoop.Step(1f / 60f);
    }

    public override void Dispose()
    {
        // The slot is static and would outlive this test, so the small templates are taken out
        // before the base class tears down the rest.
        SignletonsDataBase<BackpackTemplates>.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// A null higher card means the weapon has no next level, which decides between merging and
    /// bumping on a drop. For twins, pass one card object to two InRow calls.
    /// </summary>
    protected WeaponCard Card(int number, ShapeType shape, WeaponCard? higher = null, int level = 1)
        => new() { CardNumber = number, ItemName = "W" + number, ShapeType = shape, HigherLevelCard = higher, Level = level };

    /// <summary>
    /// Makes the piece through the screen, so it is listed in ShopItems, and returns only after the
    /// row has come to rest; a drag begun earlier would start from a position that is still
    /// changing.
    /// </summary>
    protected UIDragItem InRow(WeaponCard card)
    {
        var s = Pack.MakeShape(card)!;
        Pack.AddInShopItem(s);
        Settle();
        return s;
    }

    /// <summary>
    /// Builds the extension directly under the row's parent and does not add it to ShopItems.
    /// BagIndex has to be set by hand because Make gets only the cells and the ad flag, not the
    /// template's index.
    /// </summary>
    protected UIDragItem BagInRow(int template)
    {
        var t = BackpackShapes.Bags[template];
        var s = BackpackShapes.Make(Pack.ShapeParent!, "Bag", t.Cells, DragType.Bag, t.Ad, Color.White);
        s.BagIndex = template;
        Settle();
        return s;
    }

    /// <summary>
    /// Lays the row out again and gives it 30 frames, half a second at 60 per second, to come to
    /// rest. The frames repeat the last pointer state, so settling neither presses nor releases
    /// anything.
    /// </summary>
    protected void Settle()
    {
        Pack.ResetWeaponsPos();
        for (int i = 0; i < 30; i++) Frame(m_At, m_Held);
    }

    /// <summary>
    /// Last pointer state fed by Frame, kept so that Settle can let time pass without moving or
    /// releasing the pointer.
    /// </summary>
    private Vector2 m_At;
    private bool m_Held;

    private void Frame(Vector2 at, bool held)
    {
        m_At = at; m_Held = held;
        Input.Feed(at, held, 0, Vector2.Zero, false);
        GameLoop.Step(1f / 60f);
    }

    protected static Vector2 Screen2(Transform t) { var p = t.Position; return new Vector2(p.X, p.Y); }

    /// <summary>Drags the piece so its anchor part lands on <paramref name="target"/> (a screen point) and releases it there.</summary>
    protected void DragTo(UIDragItem piece, Vector2 target)
    {
        // The press needs a released frame before it and a small move after it, so that the drag
        // has begun before the anchor is measured. The correction then cancels whatever offset the
        // lifted piece has from the pointer: with the pointer at (130, 130), the anchor at (130,
        // 170) and a target of (300, 300), the pointer goes to (300, 260).
        var start = Screen2(piece.Items[0]);
        Frame(start, false);
        Frame(start, true);
        Frame(start + new Vector2(30, 30), true);
        var now = Screen2(piece.Items[0]);
        var p = start + new Vector2(30, 30) + (target - now);
        Frame(p, true);
        Frame(p, false);
        Settle();
    }

    /// <summary>Presses the piece's anchor part and jumps in one move to <paramref name="target"/>, where it releases.</summary>
    protected void JumpTo(UIDragItem piece, Vector2 target)
    {
        // Unlike DragTo, no correction is made: the pointer goes straight to the target in the
        // very move that starts the drag, so the piece itself must keep the pressed part under the
        // pointer.
        var start = Screen2(piece.Items[0]);
        Frame(start, false);
        Frame(start, true);
        Frame(target, true);
        Frame(target, false);
        Settle();
    }

    /// <summary>Lifts the piece, waits for the row to close its gap, and releases it over a part of <paramref name="onto"/>.</summary>
    protected void LiftAndDropOn(UIDragItem piece, UIDragItem onto)
    {
        // The other piece is located only after 30 held frames, because lifting one piece makes
        // the row close up and shift the rest. A position read before the lift could point at an
        // empty spot.
        var start = Screen2(piece.Items[0]);
        Frame(start, false);
        Frame(start, true);
        Frame(start + new Vector2(30, 30), true);
        for (int i = 0; i < 30; i++) Frame(start + new Vector2(30, 30), true);
        var over = Screen2(onto.Items[0]);
        Frame(over, true);
        Frame(over, false);
        Settle();
    }

    /// <summary>
    /// The cell's position is read before the piece is lifted, and it is the piece's first part
    /// that lands there; further parts follow from the shape.
    /// </summary>
    protected void DragOnto(UIDragItem piece, int cellId) => DragTo(piece, Screen2(Bag.GetBagItem(cellId)!.Transform));

    /// <summary>
    /// Ids come in the order of the piece's parts, anchor first, so comparisons with an array check
    /// the order as well as the cells.
    /// </summary>
    protected static int[] Ids(UIDragItem s) => s.CurBagItems.Select(c => c.Id).ToArray();
}

/// <summary>
/// Covers what a release does: place, merge, bump, unlock or return. Each case checks both sides of
/// the move, the piece's own cells and the lists in Pack and Run, since a piece left in two lists
/// would be counted twice.
/// </summary>
public class BackpackDropTests : BackpackTest
{
    /// <summary>
    /// A placed piece changes lists: it leaves ShopItems and enters Run.DragWeapons, while the cell
    /// and the piece refer to each other through CurItem and CurBagItems.
    /// </summary>
    [Fact]
    public void A_one_cell_shape_on_a_usable_cell_is_placed_and_becomes_the_run_weapon()
    {
        var s = InRow(Card(1, ShapeType.One));
        DragOnto(s, 8);
        Assert.Equal(new[] { 8 }, Ids(s));
        Assert.Same(s, Bag.GetBagItem(8)!.CurItem);
        Assert.Same(s, Assert.Single(Run.DragWeapons));
        Assert.DoesNotContain(s, Pack.ShopItems);
        Assert.Equal(8, s.PlaceBagItem!.Id);
    }

    [Theory]
    [InlineData(1)]    // locked, hidden: nothing under it
    [InlineData(12)]   // the second cell falls on locked 12... a one-cell shape: locked
    public void A_shape_over_a_locked_cell_returns_to_the_row(int cell)
    {
        // One row aims at a hidden cell and the other at a locked cell beside the usable area;
        // both must end the same way, with the piece back under ShapeParent and no weapon added to
        // the run.
        var s = InRow(Card(1, ShapeType.One));
        DragOnto(s, cell);
        Assert.Empty(s.CurBagItems);
        Assert.Same(Pack.ShapeParent, s.Transform.Parent);
        Assert.Contains(s, Pack.ShopItems);
        Assert.Empty(Run.DragWeapons);
    }

    [Fact]
    public void A_shape_half_over_the_grid_returns_to_the_row_also_when_it_came_from_the_grid()
    {
        // On cell 11 the shape needs 11 and 12, and one locked cell is enough to refuse the whole
        // drop. The piece does not fall back to 8 and 9 where it came from: it goes to the row,
        // and the run loses the weapon.
        var s = InRow(Card(1, ShapeType.TwoH));
        DragOnto(s, 8);
        Assert.Equal(new[] { 8, 9 }, Ids(s));
        DragOnto(s, 11);   // 12 is locked
        Assert.Empty(s.CurBagItems);
        Assert.Contains(s, Pack.ShopItems);
        Assert.Empty(Run.DragWeapons);
    }

    [Fact]
    public void An_identical_shape_dropped_exactly_over_a_placed_one_merges_into_the_next_level()
    {
        // Both pieces share one card that has a higher level, and both aim at 9, so the second
        // covers exactly 9 and 15. The piece already placed survives and takes the higher card,
        // while the dropped one goes away.
        var high = Card(11, ShapeType.TwoV);
        var low = Card(10, ShapeType.TwoV, high);
        var a = InRow(low);
        var b = InRow(low);
        DragOnto(a, 9);
        DragOnto(b, 9);
        // Accepts a destroyed piece as well as a merely inactive one; IsAlive is tested first, so
        // ActiveSelf is not read from a destroyed object.
        Assert.False(b.GameObject.IsAlive && b.GameObject.ActiveSelf);
        Assert.Same(high, a.WeaponCard);
        Assert.Same(a, Assert.Single(Run.DragWeapons));
        Assert.Same(high, Assert.Single(Run.Weapons));
    }

    [Fact]
    public void Without_a_higher_level_the_drop_places_and_bumps_the_covered_shape_to_the_row()
    {
        // The same drop as in a merge, but the card has no HigherLevelCard, so the newcomer wins
        // the cells and the earlier piece goes back to the row.
        var top = Card(12, ShapeType.TwoV);
        var a = InRow(top);
        var b = InRow(top);
        DragOnto(a, 9);
        DragOnto(b, 9);
        Assert.Equal(new[] { 9, 15 }, Ids(b));
        Assert.Empty(a.CurBagItems);
        Assert.Contains(a, Pack.ShopItems);
        Assert.Same(b, Assert.Single(Run.DragWeapons));
    }

    [Fact]
    public void A_shape_covering_two_placed_shapes_partly_sends_both_back()
    {
        // The vertical shapes hold 8 and 14, and 9 and 15. The horizontal one lands on 14 and 15,
        // the lower half of each, so overlapping one part is enough to send a whole piece back.
        var a = InRow(Card(1, ShapeType.TwoV));
        var b = InRow(Card(2, ShapeType.TwoV));
        var c = InRow(Card(3, ShapeType.TwoH));
        DragOnto(a, 8);
        DragOnto(b, 9);
        DragOnto(c, 14);
        Assert.Equal(new[] { 14, 15 }, Ids(c));
        Assert.Empty(a.CurBagItems);
        Assert.Empty(b.CurBagItems);
        Assert.Same(c, Assert.Single(Run.DragWeapons));
    }

    [Fact]
    public void A_placed_shape_dropped_back_on_its_own_cells_stays_placed()
    {
        // The card has a higher level on purpose: if the piece were treated as its own twin, the
        // drop would merge it with itself and WeaponCard would change.
        var low = Card(10, ShapeType.One, Card(11, ShapeType.One));
        var a = InRow(low);
        DragOnto(a, 10);
        DragOnto(a, 10);
        Assert.Equal(new[] { 10 }, Ids(a));
        Assert.Same(low, a.WeaponCard);
    }

    [Fact]
    public void Two_twins_in_the_row_merge_when_one_is_dropped_onto_the_other()
    {
        // Merging works without the grid too: the piece that stays put takes the higher card and
        // remains in ShopItems, and the dragged one leaves the list.
        var high = Card(11, ShapeType.One);
        var low = Card(10, ShapeType.One, high);
        var a = InRow(low);
        var b = InRow(low);
        LiftAndDropOn(b, a);
        Assert.Same(high, a.WeaponCard);
        Assert.DoesNotContain(b, Pack.ShopItems);
        Assert.Contains(a, Pack.ShopItems);
    }

    [Fact]
    public void A_bag_extension_over_locked_cells_next_to_a_usable_one_unlocks_them()
    {
        // Cells 2 and 3 lie right above usable 8 and 9. The unlocked ids go into Run.BagUnLocks,
        // the cells turn active at once, and CurBagIndex reads -1 once the extension is used.
        var ext = BagInRow(1);   // two cells side by side
        DragOnto(ext, 2);        // 2 and 3, above usable 8 and 9
        Assert.Equal(new[] { 2, 3 }, Run.BagUnLocks.ToArray());
        Assert.True(Bag.GetBagItem(2)!.Active);
        Assert.True(Bag.GetBagItem(3)!.GameObject.ActiveSelf);
        Assert.Equal(-1, Pack.CurBagIndex);
    }

    [Fact]
    public void A_bag_extension_over_a_usable_cell_or_far_from_the_usable_ones_returns()
    {
        // Two separate reasons for refusal: on 7 the second part falls on 8, which is already
        // usable; on 31 both cells are locked, but nothing usable touches them.
        var ext = BagInRow(1);
        DragOnto(ext, 7);        // 7 locked, 8 usable
        Assert.Empty(Run.BagUnLocks);
        // The point for cell 31 is taken while SetVisible(true) is in force and then passed to
        // DragTo. DragOnto would read it only after the grid has been switched back.
        Bag.SetVisible(true);
        var far = Screen2(Bag.GetBagItem(31)!.Transform);
        Bag.SetVisible(false);
        DragTo(ext, far);        // 31 and 32: no usable neighbour
        Assert.Empty(Run.BagUnLocks);
        Assert.Same(Pack.ShapeParent, ext.Transform.Parent);
    }

    [Fact]
    public void An_ad_gated_extension_returns_until_its_ad_is_watched()
    {
        // The same drop is made twice, so only the ad can explain the different outcome. ADBagItem
        // must be set first because SetBagAdUnLock takes no argument. Cell 1 itself touches no
        // usable cell; 7 does, through 8, and one touching part is enough for the whole extension.
        var ext = BagInRow(2);   // two cells one above the other, with an ad button
        Pack.ADBagItem = ext;
        DragOnto(ext, 1);        // 1 and 7, next to usable 8
        Assert.Empty(Run.BagUnLocks);
        Pack.SetBagAdUnLock();
        DragOnto(ext, 1);
        Assert.Equal(new[] { 1, 7 }, Run.BagUnLocks.ToArray());
    }

    [Theory]
    [InlineData(2)]   // the row has room: pieces at full size
    [InlineData(5)]   // five two-cell shapes are wider than the row: drawn smaller, grown back when lifted
    public void A_drag_whose_first_move_jumps_onto_a_cell_lands_the_pressed_part_there(int inRow)
    {
        // The last piece of the row is dragged. With five pieces the row is drawn at a reduced
        // scale and the lifted piece grows back to 1, so the pressed part would drift off the
        // pointer unless its offset is scaled along; the piece must still land on 14 and 15.
        var shapes = new List<UIDragItem>();
        for (int i = 0; i < inRow; i++) shapes.Add(InRow(Card(i + 1, ShapeType.TwoH)));
        if (inRow > 3) Assert.InRange(Pack.RowScale, 0.3f, 0.7f);
        JumpTo(shapes[inRow - 1], Screen2(Bag.GetBagItem(14)!.Transform));
        Assert.Equal(new[] { 14, 15 }, Ids(shapes[inRow - 1]));
        Assert.Equal(1f, shapes[inRow - 1].Transform.LocalScale.X);
    }

    [Fact]
    public void An_end_of_drag_without_a_begin_is_ignored()
    {
        // Calls the handler directly with no press or drag before it; the piece must stay in the
        // row and must not reach the run's weapons.
        var s = InRow(Card(1, ShapeType.One));
        s.OnEndDrag(new PointerEventData());
        Assert.Same(Pack.ShapeParent, s.Transform.Parent);
        Assert.Empty(Run.DragWeapons);
    }
}

public class BackpackPressTests : BackpackTest
{
    /// <summary>
    /// Reads a private field by its name, so renaming isPointerDown breaks these tests when they
    /// run, not when they compile. The flag stays true while the press can still be a tap and drops
    /// once it has turned long.
    /// </summary>
    private static bool StillPressed(UIDragItem piece)
        => (bool)typeof(UIDragItem).GetField("isPointerDown", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(piece)!;

    // A press becomes a long press after 0.2 s of holding; one slow frame (a hitch) is not a hold.
    [Theory]
    [InlineData(10, 1f / 60f, false)] // 0.17 s held: still a tap
    [InlineData(20, 1f / 60f, true)]  // 0.33 s held: a long press
    [InlineData(1, 0.5f, false)]      // one frame of half a second between press and release
    [InlineData(2, 0.3f, false)]
    [InlineData(6, 0.3f, true)]       // a hold over several slow frames still becomes a long press
    public void A_press_turns_long_after_its_held_time_and_a_slow_frame_does_not_hold_it(int frames, float dt, bool longPress)
    {
        // Two frames of 0.3 s add up to 0.6 s and still do not count as a hold, while six do. A
        // slow frame therefore adds only part of its length: if each adds the same, less than 0.1
        // s, but at least about 0.033 s.
        var piece = InRow(Card(1, ShapeType.One));
        piece.OnPointerDown(new PointerEventData());
        Frames(frames, dt);
        Assert.Equal(!longPress, StillPressed(piece));
    }
}

public class BackpackGridTests : BackpackTest
{
    /// <summary>
    /// Ids that follow each other are not always neighbours: 6 ends the first row and 7 starts the
    /// second, so 6 has nothing to its right and 7 nothing to its left.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 7, 0, 2)]
    [InlineData(6, 0, 12, 5, 0)]
    [InlineData(7, 1, 13, 0, 8)]
    [InlineData(36, 30, 0, 35, 0)]
    public void Neighbours_stop_at_the_grid_edges(int id, int up, int down, int left, int right)
    {
        var near = Bag.GetBagItem(id)!.GetNearBagItem();
        // The order is fixed as up, down, left, right, with null for a missing neighbour. Null is
        // turned into 0, which cannot be mistaken for a cell because ids start at 1.
        Assert.Equal(new[] { up, down, left, right }, near.Select(c => c?.Id ?? 0).ToArray());
    }

    /// <summary>
    /// The prices follow 15 scaled by (100 + stat) percent and made whole: 16.5 becomes 17 and 22.5
    /// becomes 23, but 19.5 becomes 19. Another rounding or number type can therefore change a
    /// single row. At -100 the price reaches 0.
    /// </summary>
    [Theory]
    [InlineData(0, 15)]
    [InlineData(10, 17)]
    [InlineData(30, 19)]
    [InlineData(50, 23)]
    [InlineData(100, 30)]
    [InlineData(-100, 0)]
    public void The_refresh_price_follows_the_stat(float stat, int price) => Assert.Equal(price, UIBackPack.PriceFor(stat));

    [Fact]
    public void The_first_refresh_is_free_then_silver_pays_and_short_silver_changes_nothing()
    {
        // The price stays hidden while a free refresh is left and shows once it is used. The 15
        // gold then covers exactly one paid refresh, so the last click finds none and must leave
        // the balance at 0, not below it.
        Pack.RefreshSilver();
        Assert.False(Pack.PriceGroup!.ActiveSelf);
        Pack.OnClickRefresh();
        Assert.Equal(0, Run.FreeRefreshTime);
        Assert.True(Pack.PriceGroup.ActiveSelf);
        Run.GameGold = 15;
        Pack.OnClickRefresh();
        Assert.Equal(0, Run.GameGold);
        Pack.OnClickRefresh();
        Assert.Equal(0, Run.GameGold);
    }

    [Fact]
    public void A_locked_cell_shows_once_it_is_unlocked_and_the_cells_are_initialised_again()
    {
        var cell = Bag.GetBagItem(3)!;
        Assert.False(cell.GameObject.ActiveSelf);
        // Adding the id to the run does not by itself update the cell; SetVisible makes the bag go
        // through its cells again. Its false argument does not hide unlocked cells, as the last
        // check shows.
        Run.BagUnLocks.Add(3);
        Bag.SetVisible(false);
        Assert.True(cell.GameObject.ActiveSelf);
    }
}

public class BackpackSnapshotTests : BackpackTest
{
    [Fact]
    public void A_saved_grid_comes_back_in_a_new_screen_with_the_same_cells_and_weapons()
    {
        // The three pieces take 8, then 10 and 16, then 20 and 21, so none bumps another. Cell 2
        // is unlocked through the run only, and the arguments 1 and true are the pending extension
        // and its ad flag, expected back as CurBagIndex and CurBagAd.
        var cards = new[] { Card(1, ShapeType.One), Card(2, ShapeType.TwoV), Card(3, ShapeType.TwoH) };
        Db.AllWeapon = cards;
        DragOnto(InRow(cards[0]), 8);
        DragOnto(InRow(cards[1]), 10);
        DragOnto(InRow(cards[2]), 20);
        Run.BagUnLocks.Add(2);
        var xml = SaveManager.Serialize(Run.GetState(Pack.ShopItems, 1, true));

        var save = SaveManager.Deserialize<GameSave>(xml);
        // The old screen is destroyed and one frame passes before the run is restored and the new
        // screen made, so the restored pieces cannot come from the first grid. Restoring has to
        // precede Show, which rebuilds the grid from the run.
        EngineObject.Destroy(Pack.GameObject);
        GameLoop.Step(1f / 60f);
        Run.ResumeFromState(save);
        var again = new GameObject("UIBackPack2").AddComponent<UIBackPack>();
        UIBackPack.Instance = again;
        again.Show(true);
        GameLoop.Step(1f / 60f);

        var placed = again.PlacedShapes;
        Assert.Equal(new[] { 1, 2, 3 }, placed.Select(s => s.WeaponCard!.CardNumber).ToArray());
        Assert.Equal(new[] { 8 }, Ids(placed[0]));
        Assert.Equal(new[] { 10, 16 }, Ids(placed[1]));
        Assert.Equal(new[] { 20, 21 }, Ids(placed[2]));
        Assert.Equal(3, Run.Weapons.Count);
        Assert.Equal(new[] { 2 }, Run.BagUnLocks.ToArray());
        Assert.Equal(1, again.CurBagIndex);
        Assert.True(again.CurBagAd);
        Assert.False(RunData.ResumedFromState);
    }
}

public class BackpackTemplateTests
{
    /// <summary>
    /// With no cells given, params passes an empty array and not null, which is what the "no cells"
    /// case relies on.
    /// </summary>
    private static PieceTemplate P(string type, params int[][] cells) => new() { Type = type, Cells = cells };

    /// <summary>
    /// The first string is a key that both switches below must know; the second is compared only as
    /// the start of the reported issue, so details may follow it.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "wrong order", "Shapes[0]: stands for TwoV, One expected" },
        { "no cells", "Shapes[1]: no cells" },
        { "outside", "Shapes[2]: cell 1 is not a [column, row] pair" },
        { "repeated", "Shapes[3]: cell 1 repeats cell 0" },
        { "no big bag", "Bags: extensions of 1, 2 and more than 2 cells are all needed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_template_is_reported_and_left_out_while_the_others_stay(string fault, string message)
    {
        // Starts from a valid set and breaks one entry, so exactly one issue may come back. For
        // "no big bag" the slice keeps extensions of 1, 2 and 2 cells, which leaves out just the
        // larger size.
        var good = BackpackTest.Templates();
        var shapes = good.Shapes;
        switch (fault)
        {
            case "wrong order": shapes[0] = P("TwoV", new[] { 0, 0 }); break;
            case "no cells": shapes[1] = P("TwoV"); break;
            case "outside": shapes[2] = P("TwoH", new[] { 0, 0 }, new[] { 3, 0 }); break;
            case "repeated": shapes[3] = P("ThreeV", new[] { 0, 0 }, new[] { 0, 0 }); break;
            case "no big bag": good.Bags = good.Bags[..3]; break;
        }
        var issues = BackpackShapes.Check(good, out var weapons, out var bags);
        Assert.Contains(issues, i => i.StartsWith(message, StringComparison.Ordinal));
        Assert.Single(issues);
        // A rejected shape leaves a null in its slot and is not removed, so later shapes keep the
        // index that matches their type. The bag fault breaks no shape, hence -1: no index equals
        // it and all weapons must be present.
        int broken = fault switch { "wrong order" => 0, "no cells" => 1, "outside" => 2, "repeated" => 3, _ => -1 };
        for (int i = 0; i < weapons.Length; i++) Assert.Equal(i == broken, weapons[i] == null);
        Assert.Equal(good.Bags.Length, bags.Length);
    }

    [Fact]
    public void The_shipped_templates_hold_every_shape_type_and_each_bag_size()
    {
        var text = Assets.LoadText("Singletons/BackpackTemplates")!;
        var shipped = System.Text.Json.JsonSerializer.Deserialize<BackpackTemplates>(text, Assets.JsonOptions)!;
        // An empty result also vouches for the bags, since Check reports a missing extension size;
        // 13 is the number of shape types from 1 up.
        Assert.Empty(BackpackShapes.Check(shipped, out var weapons, out _));
        Assert.Equal(13, weapons.Length);
    }
}

public class BackpackSnapshotMomentTests : BackpackTest
{
    public static TheoryData<GameMode, bool, string, bool> Moments => new()
    {
        // mode, resumed run, what happens -> snapshot written
        { GameMode.Single, false, "first opening", true },
        { GameMode.Single, true, "first opening", false },
        { GameMode.Single, false, "later opening", true },
        { GameMode.Single, false, "refresh", true },
        { GameMode.Single, false, "start", true },
        { GameMode.Cooperation, false, "later opening", false },
        { GameMode.Cooperation, false, "refresh", false },
        { GameMode.Live, false, "start", false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_snapshot_is_written_in_single_mode_at_openings_refreshes_and_start_but_not_on_resuming(GameMode mode, bool resumed, string moment, bool written)
    {
        // The constructor has already opened the screen once, so the key is deleted after mode and
        // flag are set; otherwise an earlier snapshot could satisfy the check.
        ServerGameConfig.ins.mGameMode = mode;
        RunData.ResumedFromState = resumed;
        Prefs.DeleteKey(SaveManager.GAME_SAVE_KEY);
        switch (moment)
        {
            case "first opening": Pack.Show(true); break;
            case "later opening": Pack.Show(false); break;
            case "refresh": Pack.OnClickRefresh(); break;
            // In single mode Show(false) writes a snapshot of its own, so the key is deleted again
            // and only the start click can bring it back.
            case "start": Pack.Show(false); Prefs.DeleteKey(SaveManager.GAME_SAVE_KEY); Pack.OnClickStartGame(); break;
        }
        Assert.Equal(written, Prefs.HasKey(SaveManager.GAME_SAVE_KEY));
        Assert.False(RunData.ResumedFromState);
    }
}

public class BackpackStartTests : BackpackTest
{
    /// <summary>
    /// Starting weapons are handed out when a screen opens, and the constructor's screen opened
    /// before the test could set any. This drops that screen and its weapons and opens a new one.
    /// Callers must use the returned screen, and the frames are stepped here because Settle works
    /// on the destroyed one.
    /// </summary>
    private UIBackPack Reopen()
    {
        EngineObject.Destroy(Pack.GameObject);
        GameLoop.Step(1f / 60f);
        Run.RemoveAllWeapons();
        var again = new GameObject("UIBackPack2").AddComponent<UIBackPack>();
        UIBackPack.Instance = again;
        again.Show(true);
        for (int i = 0; i < 30; i++) GameLoop.Step(1f / 60f);
        return again;
    }

    [Fact]
    public void Starting_weapons_take_the_first_free_usable_cells_in_id_order_and_one_that_fits_nowhere_stays_in_the_row()
    {
        // Weapon 1 stands on 8 and 14, so 10 gets 9 and 10. Cell 11 has locked 12 beside it and 14
        // is taken, so 11 gets 15 and 16; 12 and 13 share 20 to 23. No two free usable cells lie
        // side by side for 14, which stays in the row, is logged and is not among the run's five
        // weapons.
        Run.StartingWeapon = Card(1, ShapeType.TwoV);
        var extra = (List<CardBase>)Run.Effects["starting_item"];
        for (int i = 0; i < 5; i++) extra.Add(Card(10 + i, ShapeType.TwoH));
        var logged = new List<string>();
        Action<LogLevel, string> hook = (_, line) => logged.Add(line);
        // LineWritten belongs to a static log, so the handler is removed in finally; after a
        // failed check it would otherwise go on collecting lines from later tests.
        Log.LineWritten += hook;
        try
        {
            var pack = Reopen();
            var placed = pack.PlacedShapes;
            Assert.Equal(new[] { 1, 10, 11, 12, 13 }, placed.Select(p => p.WeaponCard!.CardNumber).ToArray());
            Assert.Equal(new[] { new[] { 8, 14 }, new[] { 9, 10 }, new[] { 15, 16 }, new[] { 20, 21 }, new[] { 22, 23 } }, placed.Select(Ids).ToArray());
            var left = Assert.Single(pack.ShopItems, s => s.WeaponCard!.CardNumber == 14);
            Assert.Same(pack.ShapeParent, left.Transform.Parent);
            Assert.Equal(5, Run.Weapons.Count);
            Assert.Contains(logged, l => l.Contains("14"));
        }
        finally { Log.LineWritten -= hook; }
    }

    [Fact]
    public void An_offer_without_a_weapon_card_or_a_shape_is_skipped_and_the_row_keeps_the_others()
    {
        var good = Card(1, ShapeType.One);
        var noShape = Card(2, ShapeType.None);
        Db.AllWeapon = new[] { good, noShape };
        Run.ShopItemNumbers.Clear();
        // The good offer sits between one whose card has no shape and one whose number has no
        // card, so skipping must neither stop the loop nor leave a gap. The flag is raised by hand
        // just for the call, so that the row is built from these numbers.
        Run.ShopItemNumbers.AddRange(new[] { 2, 1, 999 });
        RunData.ResumedFromState = true;
        Pack.RefreshShops(0);
        RunData.ResumedFromState = false;
        Assert.Same(good, Assert.Single(Pack.ShopItems).WeaponCard);
    }
}
