/*
 * Tests the engine's web requests against a local HTTP server with canned routes, so no outside
 * network is needed. A test builds a request, calls Send and then pumps frames until IsDone,
 * because results are handed over on the main thread during a frame and not when the reply
 * arrives. The cases cover success, error statuses, redirects, form encoding, refused connections,
 * timeouts, bad addresses and a loop reset in mid-request. Others check that a coroutine can wait
 * on a request and that a throwing callback is logged.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Crumbhold.Engine;
using Crumbhold.Tests.Support;
using WebRequest = Crumbhold.Engine.WebRequest;

namespace Crumbhold.Tests.Engine.Services;

public class WebRequestTests : EngineTest
{
    private readonly LocalHttpServer m_Server = new();

    public WebRequestTests()
    {
        // Sent by all routes, so a test can look up a header whose value it knows. The /time body
        // starts with a byte-order mark to test decoding, and /slow waits 10 s, far longer than
        // the timeout set against it.
        const string CRUMB = "X-Crumb: yes\r\n";
        m_Server.Route("/", new("200 OK", "hello", CRUMB));
        m_Server.Route("/missing", new("404 Not Found", "no such page", CRUMB));
        m_Server.Route("/boom", new("500 Internal Server Error", "oops", CRUMB));
        m_Server.Route("/echo", new("200 OK", "", CRUMB, Echo: true));
        m_Server.Route("/time", new("200 OK", "\uFEFF1700000000000\r\n", CRUMB + "Date: Tue, 14 Nov 2023 22:13:20 GMT\r\n"));
        m_Server.Route("/redirect", new("302 Found", "", CRUMB + "Location: /time\r\n"));
        m_Server.Route("/slow", new("200 OK", "hello", CRUMB, DelayMs: 10_000));
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waiting without running frames would not help: the reply would stay queued and IsDone would
    /// remain false.
    /// </summary>
    private static void Pump(WebRequest r, double seconds = 10) => LocalHttpServer.PumpUntil(() => r.IsDone, seconds);

    [Fact]
    public void AGetDeliversBodyCodeAndHeadersOnTheMainThreadInALaterFrame()
    {
        int calls = 0, frameOfCall = -1;
        var r = WebRequest.Get(m_Server.BaseUrl + "/time").Send(_ => { calls++; frameOfCall = Time.FrameCount; });
        // Holds however fast the server answers, since no frame has run since Send.
        Assert.False(r.IsDone);
        int sentInFrame = Time.FrameCount;
        Pump(r);
        Assert.Equal(1, calls);
        Assert.True(frameOfCall > sentInFrame);
        Assert.Equal(WebResult.Success, r.Result);
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("1700000000000\r\n", r.Text); // a leading byte-order mark is the encoding's, not text
        // Header names match whatever their case, both through this method and through the
        // ResponseHeaders dictionary.
        Assert.Equal("Tue, 14 Nov 2023 22:13:20 GMT", r.GetResponseHeader("DATE"));
        Assert.Equal("yes", r.GetResponseHeader("x-crumb"));
        Assert.StartsWith("text/plain", r.ResponseHeaders["content-type"]);
        Assert.Equal("", r.Error);
    }

    [Fact]
    public void AReplyToARequestSentBeforeTheLoopWasResetIsDropped()
    {
        int calls = 0;
        var r = WebRequest.Get(m_Server.BaseUrl + "/time").Send(_ => calls++);
        GameLoop.Reset(); // a new world (a test, a restart) before the reply comes
        // Waits without stepping the loop, so the reply is known to be queued after the reset and
        // not yet handled. The assertion on HasPending keeps the test from passing merely because
        // no reply came.
        var waited = Stopwatch.StartNew();
        while (!MainThread.HasPending && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(MainThread.HasPending);
        // Running frames empties the queue, yet the callback stays silent and the request remains
        // unfinished, because it belongs to the world before the reset.
        Frames(3);
        Assert.Equal(0, calls);
        Assert.False(r.IsDone);
        Assert.False(MainThread.HasPending);
    }

    [Theory]
    [InlineData("/missing", 404, "no such page")]
    [InlineData("/boom", 500, "oops")]
    public void AnErrorStatusIsAProtocolErrorWithItsCodeAndBody(string path, int code, string body)
    {
        var r = WebRequest.Get(m_Server.BaseUrl + path).Send();
        Pump(r);
        // The server did answer, so this counts as an HTTP error and not a network error, and the
        // body stays readable.
        Assert.Equal(WebResult.ProtocolError, r.Result);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(code, r.ResponseCode);
        Assert.Equal(body, r.Text);
        Assert.Contains(code.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Error);
    }

    [Fact]
    public void RedirectsAreFollowed()
    {
        var r = WebRequest.Get(m_Server.BaseUrl + "/redirect").Send();
        Pump(r);
        Assert.Equal(WebResult.Success, r.Result);
        // Only /time sends a Date in its route, so finding this value proves that the headers are
        // those of the final response and not of the 302.
        Assert.Equal("Tue, 14 Nov 2023 22:13:20 GMT", r.GetResponseHeader("Date"));
    }

    [Fact]
    public void AFormPostSendsTheFieldsUrlEncodedInOrder()
    {
        // The keys are out of alphabetical order to catch any sorting. The space becomes +, 名
        // becomes its three UTF-8 bytes E5 90 8D, and & and = are escaped so that they can't be
        // read as separators.
        var r = WebRequest.PostForm(m_Server.BaseUrl + "/echo", new[]
        {
            new KeyValuePair<string, string>("z", "1 2"),
            new KeyValuePair<string, string>("a", "名&="),
        }).Send();
        Pump(r);
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal("application/x-www-form-urlencoded", m_Server.LastContentType);
        Assert.Equal("z=1+2&a=%E5%90%8D%26%3D", r.Text);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // Port 0 lets the system pick a free port. Closing the listener leaves a port number on
        // which nothing accepts connections.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var r = WebRequest.Get("http://127.0.0.1:" + port + "/").Send();
        Pump(r);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.True(r.IsNetworkError);
        // With no response there is no status, so the code stays 0 and the reason is found in
        // Error.
        Assert.Equal(0, r.ResponseCode);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public void ASlowServerTimesOut()
    {
        var r = WebRequest.Get(m_Server.BaseUrl + "/slow");
        r.TimeoutSeconds = 0.3f;
        var sw = Stopwatch.StartNew();
        r.Send();
        Pump(r);
        Assert.Equal(WebResult.Timeout, r.Result);
        Assert.True(r.IsNetworkError);
        // The reply would take 10 s, so ending within 5 s shows that the timeout ended the
        // request. The wide margin over 0.3 s allows for slow machines.
        Assert.True(sw.Elapsed.TotalSeconds < 5);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/Quenmarrow_KTRWV/config.json")]   // a path with no host configured
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    public void AnAddressThatCannotBeSentFailsOnALaterFrame(string url)
    {
        bool called = false;
        var r = WebRequest.Get(url).Send(_ => called = true);
        // Even a failure known at once is not reported inside Send, so callers can finish their
        // set-up before the callback runs. A single frame then delivers it.
        Assert.False(r.IsDone);
        Assert.False(called);
        GameLoop.Step(1f / 60f);
        Assert.True(called);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("invalid address", r.Error);
    }

    private static IEnumerator<object?> WaitFor(WebRequest r, List<string> seen)
    {
        // Yielding the request suspends the routine until it is done, so Text is complete when
        // read.
        yield return r;
        seen.Add(r.Text);
    }

    private sealed class Waiter : Behaviour { }

    [Fact]
    public void ARoutineCanYieldTheRequest()
    {
        var seen = new List<string>();
        var w = new GameObject("w").AddComponent<Waiter>();
        var r = WebRequest.Get(m_Server.BaseUrl + "/").Send();
        w.StartCoroutine(WaitFor(r, seen));
        Pump(r);
        // Gives the routine one more frame to resume, in case the request finished after routines
        // had been run in the last one.
        GameLoop.Step(1f / 60f);
        Assert.Equal(new[] { "hello" }, seen);
    }

    [Fact]
    public void AFaultyCallbackIsLoggedNotThrown()
    {
        using var log = new LogCapture();
        var r = WebRequest.Get(m_Server.BaseUrl + "/").Send(_ => throw new InvalidOperationException("bad handler"));
        // Returns once IsDone is set, so the request also counts as finished when its callback
        // throws.
        Pump(r);
        Assert.True(log.Has(LogLevel.Error, "bad handler"));
    }
}
