/*
 * Checks the feedback form: how it escapes text, which hint it shows for a missing field, what it
 * sends and how it closes. The nested Form class starts a local HTTP server, stores its address in
 * the settings and then builds and shows the form. Tests fill the inputs, call OnClickSend and
 * read the server's last request, the hints and the log.
 */
using Crumbhold.Engine;
using Crumbhold.Tests.Foundation;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Platform;

public sealed class FeedbackTests : FoundationTest
{
    /// <summary>
    /// Escapes work on UTF-8 bytes, so "é" becomes the two escapes %C3%A9. A blank becomes a plus
    /// and a real plus becomes %2B, which keeps them apart. Letters, digits and - _ . ~ * ( ) pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("PhoneNumber:138 0000 Suggestion:好 a&b=c\n", "PhoneNumber%3A138+0000+Suggestion%3A%E5%A5%BD+a%26b%3Dc%0A")]
    [InlineData("@;<>?\"'/\\!#%+$,{}|^[]`", "%40%3B%3C%3E%3F%22%27%2F%5C%21%23%25%2B%24%2C%7B%7D%7C%5E%5B%5D%60")]
    [InlineData("a-b_c.d~e*(f)", "a-b_c.d~e*(f)")]
    [InlineData("\t\r\u007F", "%09%0D%7F")]
    [InlineData("é", "%C3%A9")]
    public void The_forms_escaper_turns_blanks_into_plus_and_marks_controls_and_high_bytes_into_upper_case_escapes(string text, string escaped)
        => Assert.Equal(escaped, UIFeedBack.Escape(text));

    private sealed class Form : IDisposable
    {
        public readonly LocalHttpServer Server = new();
        public readonly UIFeedBack Feedback;

        public Form(string? url = null)
        {
            // The address must be stored before the form is built. The server already exists here,
            // since field initialisers run before the constructor body.
            Settings.Set(UIFeedBack.URL_SETTING, url ?? Server.BaseUrl + "/FeedBack?");
            var canvas = Crumbhold.Engine.Ui.Canvas("C", 0);
            Feedback = UIFeedBack.Build(canvas.RectTransform);
            Feedback.GameObject.SetActive(true);
            GameLoop.Step(1f / 60f);
        }

        public void Dispose() => Server.Dispose();
    }

    [Fact]
    public void A_send_carries_the_escaped_info_as_the_last_key_and_the_form_closes_cleared_even_after_a_500()
    {
        using var f = new Form();
        // The body holds line breaks and a terminal escape character on purpose, for the log check
        // at the end.
        f.Server.AnyQuery = new LocalHttpServer.Answer("500 X", "oops\r\n\u001b[2Jdone");
        f.Feedback.phoneInput!.Value = "138 0000";
        f.Feedback.contentInput!.Value = "好 a&b=c\n";
        f.Feedback.OnClickSend();
        // The answer comes over a real local connection, so frames are run until the form has
        // closed instead of a fixed number.
        LocalHttpServer.PumpUntil(() => !f.Feedback.GameObject.ActiveSelf);
        Assert.Equal("/FeedBack?appname=kqmr&source=0&info=PhoneNumber%3A138+0000+Suggestion%3A%E5%A5%BD+a%26b%3Dc%0A", f.Server.LastPath);
        Assert.Equal("", f.Feedback.phoneInput.Value);
        Assert.Equal("", f.Feedback.contentInput.Value);
        // Neither the phone number, the request address nor the escape character from the server's
        // answer may show up in the log.
        Assert.DoesNotContain(Logged, l => l.Contains("138") || l.Contains("FeedBack?") || l.Contains('\u001b'));
    }

    [Fact]
    public void Tips_ask_for_the_phone_first_then_the_suggestion_and_an_edit_hides_them()
    {
        using var f = new Form();
        f.Feedback.OnClickSend();
        Assert.True(f.Feedback.Tips1!.GameObject.ActiveSelf);
        Assert.False(f.Feedback.Tips2!.GameObject.ActiveSelf);
        // Three blanks are enough to hide the first hint and to pass the phone check, so the next
        // send asks for the suggestion.
        f.Feedback.phoneInput!.Value = "   ";
        Assert.False(f.Feedback.Tips1.GameObject.ActiveSelf);
        f.Feedback.OnClickSend();
        Assert.True(f.Feedback.Tips2.GameObject.ActiveSelf);
        Assert.False(f.Feedback.Tips1.GameObject.ActiveSelf);
        Assert.Equal(0, f.Server.Requests);
    }

    [Fact]
    public void An_address_that_is_neither_https_nor_loopback_is_not_sent_and_the_form_still_closes()
    {
        using var f = new Form("http://feedback.example/FeedBack?");
        f.Feedback.phoneInput!.Value = "1";
        f.Feedback.contentInput!.Value = "x";
        f.Feedback.OnClickSend();
        // No server answer is expected here, so a few frames are enough for the form to close.
        Frames(3);
        Assert.False(f.Feedback.GameObject.ActiveSelf);
        Assert.DoesNotContain(Logged, l => l.Contains("web request"));
    }
}
