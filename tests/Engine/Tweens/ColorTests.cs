/*
 * Checks colour parsing from HTML text and blending between colours, with no game loop involved.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Tweens;

public class ColorTests
{
    /// <summary>
    /// Each pair of hex digits is divided by 255, so B8 gives 184/255. A fourth pair sets alpha,
    /// which is otherwise 1, and short forms double each digit: F0F reads as FF00FF.
    /// </summary>
    [Theory]
    [InlineData("#FFB800", 1f, 184f / 255f, 0f, 1f)]
    [InlineData("#ff000a", 1f, 0f, 10f / 255f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128f / 255f)]
    [InlineData("#F0F", 1f, 0f, 1f, 1f)]
    [InlineData("white", 1f, 1f, 1f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    public void ParsesHtmlColours(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12")]
    [InlineData("#GGHHII")]
    [InlineData("chartreuse-ish")]
    public void RejectsMalformedColoursWithWhite(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var c));
        // A failed parse still sets the output, to white.
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void LerpClampsButUnclampedExtrapolates()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        // At t = 2 each colour channel is 0 + 2 × 1 = 2, while alpha stays 1 because both ends
        // have 1.
        Assert.Equal(new Color(2f, 2f, 2f, 1f), Color.LerpUnclamped(Color.Black, Color.White, 2f));
    }
}
