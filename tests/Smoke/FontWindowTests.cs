namespace Crumbhold.Tests.Smoke;

/// <summary>
/// Text in every language the game speaks is drawn with the installed fonts: the interface demo shows a line
/// with kana, Hangul, traditional Chinese, the accented Latin letters of Polish, Turkish, German, French,
/// Portuguese, Italian and Spanish, Cyrillic, and a sign the CJK font lacks (the Turkish lira), which must come
/// from the next font. The program names each character no installed font has; none may be named.
/// </summary>
public class FontWindowTests
{
    [WindowFact]
    public void A_line_of_every_script_is_drawn_without_a_replacement_glyph()
    {
        using var run = ScriptedWindow.Run("1 dump ui.jsonl\n1.5 quit\n", 60, "--ui-demo");
        run.AssertExited(0);
        var line = Assert.Single(run.Dump("ui.jsonl"), e => e.Name == "Scripts");
        foreach (var piece in new[] { "ひらがな", "カタカナ", "한국어", "繁體中文", "Zażółć", "İğne ışık", "Größe", "œuvre", "Ação", "¿Niño?", "Русский", "₺" })
            Assert.Contains(piece, line.Text);
        Assert.Contains("text font: ", run.Output);
        Assert.DoesNotContain("no installed font found", run.Output);
        Assert.DoesNotContain("no installed font has", run.Output);
    }
}
