/*
 * Feeds pointer and key states to the on-screen joystick and checks its output, handle angle,
 * visibility and first-play hint. Stick() builds one and leaves the pointer unpressed at PRESS; a
 * test then presses, drags and releases through Pointer, or feeds keys and steps the game loop
 * itself. Output is written to MoveInput, which touch and keys share, with touch taking
 * precedence.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Engine.UI;

namespace Crumbhold.Tests.RunUI;

public class JoystickTests : UiTest
{
    private static readonly Vector2 PRESS = new(200, 300);

    private static Vector2 BaseCentre(PlayerUIInput.UIJoystick j) { var p = j.containerRect!.Position; return new Vector2(p.X, p.Y); }

    private PlayerUIInput.UIJoystick Stick(bool invertX = false, bool invertY = false, float multiplier = 1)
    {
        var j = PlayerUIInput.UIJoystick.Build(Root);
        j.invertXOutputValue = invertX;
        j.invertYOutputValue = invertY;
        j.magnitudeMultiplier = multiplier;
        // The layout has to be computed before the first press, because the base rectangle is what
        // drags are measured and centred against.
        UiSystem.UpdateCanvases();
        // Starts with the pointer up, so the first call with true is a new press and not a
        // continued one.
        Pointer(PRESS, false);
        return j;
    }

    // the base is 200 x 200: a finger 80 units off the centre reads 1 on that axis
    public static TheoryData<float, float, bool, bool, float, float, float, float> Drags => new()
    {
        // drag x, drag y, invert x, invert y, multiplier -> MoveInput x, y, handle angle
        { 40, 0, false, false, 1, 0.5f, 0, -90 },
        { 0, 80, false, false, 1, 0, 1, 0 },
        { -400, 0, false, false, 1, -5, 0, 90 },      // unclamped far beyond the base
        { 40, 0, true, false, 1, -0.5f, 0, -90 },     // inverted output, the handle still points along the drag
        { 0, -40, false, true, 2, 0, 1, 180 },
    };

    /// <summary>
    /// The last row traces all steps: -40 / 80 is -0.5, doubled -1, inverted 1, while the handle
    /// keeps to the raw drag at 180 degrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_maps_to_the_scaled_offset_from_the_press(float dx, float dy, bool ix, bool iy, float mult, float ex, float ey, float angle)
    {
        var j = Stick(ix, iy, mult);
        Pointer(PRESS, true);
        // Still pressed but moved, so this is the drag; the press before it set the origin.
        Pointer(PRESS + new Vector2(dx, dy), true);
        Assert.Equal(ex, j.MoveInput.X, 3);
        Assert.Equal(ey, j.MoveInput.Y, 3);
        float a = j.handleRect!.LocalRotationZ;
        // Compares angles modulo a full turn: 270 and -90 differ by 360, whose remainder is 0.
        Assert.True(MathF.Abs(MathF.IEEERemainder(a - angle, 360)) < 0.01f, $"handle at {a}, expected {angle}");
    }

    [Fact]
    public void A_press_centres_the_base_under_the_finger_and_a_still_touch_gives_no_input()
    {
        var j = Stick();
        var rest = BaseCentre(j);
        Pointer(PRESS, true);
        // A second held frame at the same spot shows that holding still gives no drift from moving
        // the base.
        Pointer(PRESS, true);
        Assert.Equal(Vector2.Zero, j.MoveInput);
        Assert.Equal(1, j.canvasGroup!.Alpha);
        Assert.True(Vector2.Distance(PRESS, BaseCentre(j)) < 0.01f);

        Pointer(PRESS + new Vector2(50, 50), true);
        // Release clears the input, hides the stick and puts the base back at its resting place,
        // not where the finger left it.
        Pointer(PRESS + new Vector2(50, 50), false);
        Assert.Equal(Vector2.Zero, j.MoveInput);
        Assert.Equal(0, j.canvasGroup.Alpha);
        Assert.True(Vector2.Distance(rest, BaseCentre(j)) < 0.01f);
    }

    [Fact]
    public void Keys_write_the_input_only_while_no_touch_is_held()
    {
        var j = Stick();
        Input.Feed(PRESS, false, 0, new Vector2(1, 1), false);
        GameLoop.Step(1f / 60f);
        // Both keys give (1, 1), of length about 1.41; the output has length 1, so diagonal
        // movement is no faster.
        Assert.Equal(1, j.MoveInput.Length(), 3);
        Input.Feed(PRESS, false, 0, Vector2.Zero, false);
        GameLoop.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, j.MoveInput);

        // a value written by someone else stays while no key is held
        j.MoveInput = new Vector2(0, 1);
        // Letting go of the keys wrote zero once, above; later frames without keys must not write
        // at all, or they would wipe this value.
        GameLoop.Step(1f / 60f);
        Assert.Equal(new Vector2(0, 1), j.MoveInput);
        j.MoveInput = Vector2.Zero;

        Pointer(PRESS, true);
        Pointer(PRESS + new Vector2(-40, 0), true);
        // The finger pulls left while the key points right, so the sign of X tells which source
        // won.
        Input.Feed(PRESS + new Vector2(-40, 0), true, 0, new Vector2(1, 0), false);
        GameLoop.Step(1f / 60f);
        Assert.True(j.MoveInput.X < 0, "the touch wins over the keys");
    }

    [Fact]
    public void The_first_play_hint_shows_at_the_first_match_change_and_a_touch_ends_it_for_good()
    {
        var j = Stick();
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        Assert.Equal(1, j.canvasGroup!.Alpha);
        Assert.Equal(1, j.MoveTip!.Color.A);
        Pointer(PRESS, true);
        Pointer(PRESS, false);
        // The default of 1 stands for a first play not yet used up, so reading 0 proves that the
        // touch stored the key.
        Assert.Equal(0, Prefs.GetInt(PlayerUIInput.UIJoystick.FIRST_PLAY_KEY, 1));
        Assert.Equal("", j.MoveTip.Value);

        // A joystick built after the key was stored stands in for a later session: the same match
        // change must leave it hidden.
        var later = PlayerUIInput.UIJoystick.Build(Root);
        EventHelper.DispatchMatchStateChange(MatchState.Playing, false);
        Assert.Equal(0, later.canvasGroup!.Alpha);
    }
}
