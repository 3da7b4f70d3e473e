/*
 * Tests that backpack placements survive a save and a simulated relaunch, that a weapon copy
 * picked during a wave finds a cell or waits for the next shop row, and that dragging moves the
 * player. The backpack tests set the weapon list, switch AutoStart off, step frames until the
 * backpack opens, arrange it, then start the wave with OnClickStart. The drag test lets the run
 * start by itself and feeds pointer input frame by frame. All of them share static engine state,
 * so steps must keep their order.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>The backpack screen and the movement stick in the run scene of the run tests.</summary>
public sealed class BackpackRunTests : RunFlowTest
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "crumbhold-bag-" + Guid.NewGuid().ToString("N"));

    public BackpackRunTests()
    {
        // The drag test's pointer positions are pixels of this 640 by 1136 screen.
        Screen.Width = 640; Screen.Height = 1136;
        SignletonsDataBase<BackpackTemplates>.Instance = RunUI.BackpackTest.Templates();
    }

    public override void Dispose()
    {
        // The instance is static and would otherwise outlive this test.
        SignletonsDataBase<BackpackTemplates>.Instance = null;
        base.Dispose();
        // Tests that never create the folder get a DirectoryNotFoundException here, which is an
        // IOException and is swallowed as well.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private static WeaponCard Weapon(int n, ShapeType shape) => new()
    {
        CardNumber = n, ItemName = "W" + n, EquipLevel = 1, ShapeType = shape, WeaponType = WeaponType.Sword,
        AttackType = AttackType.THRUST, Stats = new MeleeWeaponStats(),
    };

    [Fact]
    public void A_resumed_snapshot_with_three_weapons_placed_shows_them_on_the_same_cells_and_the_run_holds_all_three()
    {
        string file = Path.Combine(m_Dir, "prefs.json");
        Directory.CreateDirectory(m_Dir);
        Prefs.UseFile(file);
        new GameObject("SaveManager").AddComponent<SaveManager>();
        var cards = new[] { Weapon(1, ShapeType.One), Weapon(2, ShapeType.TwoV), Weapon(3, ShapeType.TwoH) };
        Db.AllWeapon = cards;
        // Holds the run at the open backpack, so weapons can be placed before OnClickStart.
        AutoStart = false;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        foreach (var card in cards) Assert.True(Backpack.PlaceOnFirstFit(Backpack.MakeShape(card)!));
        var cells = Backpack.PlacedShapes.Select(s => s.CurBagItems.Select(c => c.Id).ToArray()).ToArray();
        // First fit fills in call order: 8 goes to the first shape, TwoV takes 9 and 15, six ids
        // apart, and TwoH takes the neighbours 10 and 11. The differing shapes make a wrong cell
        // after the resume visible.
        Assert.Equal(new[] { new[] { 8 }, new[] { 9, 15 }, new[] { 10, 11 } }, cells);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Prefs.Save();

        // a new process: a blank engine, the stored preferences read back from disk, a new roster
        GameLoop.Reset();
        // Static state is replaced by hand, so the second half can rely only on what the file
        // holds.
        EventHelper.ClearAll();
        PlayerManager.ins = new PlayerManager();
        GameManager.MatchState = MatchState.Finish;
        RunData.GameWave = 0;
        Prefs.UseFile(file);
        var save = new GameObject("SaveManager").AddComponent<SaveManager>();
        var me = new UserInfo { AccountID = PlayerManager.ins.AccountID };
        me.RunData = new RunData(me);
        PlayerManager.ins.players.Add(me);
        // The snapshot goes into the new user's run data before the scene loads, so the scene
        // opens on the resumed run.
        me.RunData.ResumeFromState(save.GameSaveData!);
        RunScene.Register();
        SceneManager.LoadScene(RunScene.NAME);
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);

        var placed = Backpack.PlacedShapes;
        Assert.Equal(new[] { 1, 2, 3 }, placed.Select(s => s.WeaponCard!.CardNumber).ToArray());
        Assert.Equal(cells, placed.Select(s => s.CurBagItems.Select(c => c.Id).ToArray()).ToArray());
        Assert.Equal(new[] { 1, 2, 3 }, RunData.ins.Weapons.Select(w => w.CardNumber).ToArray());
        // The resume flag must already be used up once the backpack is open.
        Assert.False(RunData.ResumedFromState);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Assert.Equal(3, Gm.LocalPlayer!.CurrentWeapons.Count);
    }

    // The level-up pick "a copy of the starting weapon" during a wave: with a free cell the copy is placed and
    // fights, and a grid change keeps it; with the grid full it joins the next shop row.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_starting_weapon_copy_gets_a_shape_on_a_free_cell_or_in_the_next_row(bool full)
    {
        var copy = Weapon(7, ShapeType.TwoH);
        var filler = Weapon(8, ShapeType.One);
        Db.AllWeapon = new[] { copy, filler };
        AutoStart = false;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        // Places one-cell fillers until one is refused, which leaves no gap for the two-cell copy.
        if (full) while (Backpack.PlaceOnFirstFit(Backpack.MakeShape(filler)!)) { }
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        var run = RunData.ins;
        run.StartingWeapon = copy;
        int placed = Backpack.PlacedShapes.Count;

        MenuSelectProp.AddShopItem(new PropCard { CardNumber = MenuSelectProp.STARTING_WEAPON_COPY, ItemName = "copy" });
        Backpack.UIBag!.AddWeapons(); // a grid change rebuilds the run's weapons from the placed shapes
        Assert.Equal(full ? placed : placed + 1, Backpack.PlacedShapes.Count);
        // Counted after the rebuild: the placed copy must be there exactly once, and a copy that
        // found no cell must not fight.
        Assert.Equal(full ? 0 : 1, run.Weapons.Count(w => w.CardNumber == 7));
        Assert.Equal(full ? 1 : 0, Backpack.NextRowWeapons.Count);
        if (!full) return;
        // The refresh moves the waiting copy into the shop row and must empty the queue.
        Backpack.RefreshShops(0);
        Assert.Contains(Backpack.ShopItems, s => s.WeaponCard == copy);
        Assert.Empty(Backpack.NextRowWeapons);
    }

    [Fact]
    public void A_press_and_drag_in_the_wave_moves_the_character_along_the_drag()
    {
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        StepSeconds(0.5f);
        var player = Gm.LocalPlayer!;
        var before = player.Transform.Position;
        // in screen pixels, origin bottom left: press low on the screen, drag left and keep holding
        var press = new Vector2(320, 300);
        // A released frame at the same point comes first, so the next one is a fresh press.
        Feed(press, false);
        Feed(press, true);
        // Ten frames of 12 pixels take the pointer from x 320 to 200; it is then held there for 30
        // frames.
        for (int i = 1; i <= 10; i++) Feed(press - new Vector2(12 * i, 0), true);
        for (int i = 0; i < 30; i++) Feed(press - new Vector2(120, 0), true);
        var after = player.Transform.Position;
        Feed(press - new Vector2(120, 0), false);
        Assert.True(before.X - after.X > 50, $"moved from {before} to {after}");
        // Sideways drift must stay under a quarter of the distance: 80 units left allows less than
        // 20 up or down.
        Assert.True(Math.Abs(after.Y - before.Y) < (before.X - after.X) / 4, $"moved from {before} to {after}");
        Assert.Equal(Vector2.Zero, Main.UIMoveJoystick!.MoveInput);
    }

    private void Feed(Vector2 at, bool held)
    {
        Input.Feed(at, held, 0, Vector2.Zero, false);
        Step();
    }
}
