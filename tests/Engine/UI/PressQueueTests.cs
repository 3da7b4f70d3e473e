using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

/// <summary>
/// What a window reports between two frames reaches the game in order, one change a frame: a press and a
/// release that fell into one frame are a click on a button, two of them two clicks, and a key pressed and
/// let go within one frame is a press the game sees.
/// </summary>
public sealed class PressQueueTests : UiTest
{
    private readonly PressQueue m_Pointer = new();

    /// <summary>One frame whose reports since the last are <paramref name="changes"/> ("d" a press, "u" a release).</summary>
    private void Frame(string changes, Vector2 at)
    {
        foreach (char c in changes) m_Pointer.Report(c == 'd');
        Input.Feed(at, m_Pointer.NextFrame(), 0, Vector2.Zero, false);
        GameLoop.Step(1f / 60f);
    }

    [Theory]
    // the reports of each frame, separated by '|'; clicks on the button
    [InlineData("du||", 1)]
    [InlineData("d|u|", 1)]
    [InlineData("dudu|||", 2)]
    [InlineData("d|ud|u|", 2)]
    [InlineData("dd|uu||", 1)]
    [InlineData("||", 0)]
    public void Every_press_and_release_of_a_frame_reaches_the_button_in_order(string frames, int clicks)
    {
        var button = Ui.Button(Root, "B", "Go");
        button.RectTransform.Place(100, 100, 200, 80);
        UiSystem.UpdateCanvases();
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        var c = button.RectTransform.GetWorldCorners();
        var at = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Frame("", at);
        foreach (var f in frames.Split('|')) Frame(f, at);
        // what is still waiting comes on the next frames
        for (int i = 0; i < 4; i++) Frame("", at);
        Assert.Equal(clicks, clicked);
    }

    [Theory]
    // presses the key queue listed, the key's state now, the states of the next three frames
    [InlineData(1, false, "100")]
    [InlineData(1, true, "111")]
    [InlineData(2, false, "1010")]
    [InlineData(0, true, "111")]
    [InlineData(0, false, "000")]
    public void An_instant_key_press_is_a_press_on_one_frame(int presses, bool downNow, string held)
    {
        var key = new PressQueue();
        key.Sync(presses, downNow);
        var seen = "";
        for (int i = 0; i < held.Length; i++) seen += key.NextFrame() ? "1" : "0";
        Assert.Equal(held, seen);
    }

    [Fact]
    public void A_key_held_from_an_earlier_frame_and_pressed_again_is_released_in_between()
    {
        var key = new PressQueue();
        key.Sync(1, true);
        Assert.True(key.NextFrame());
        Assert.True(key.Pressed);
        key.Sync(1, true);
        Assert.False(key.NextFrame());
        Assert.True(key.NextFrame());
        Assert.True(key.Pressed);
    }
}
