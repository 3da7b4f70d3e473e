using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Crumbhold.Engine;
using WebRequest = Crumbhold.Engine.WebRequest;

namespace Crumbhold.Tests.Engine.Services;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers each request by path.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string LastBody { get; private set; } = "";
    public string LastContentType { get; private set; } = "";

    public LocalHttpServer()
    {
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(buf, m_Stop.Token) == 0) return;
                    head.Append((char)buf[0]);
                }
                var lines = head.ToString().Split("\r\n");
                var path = lines[0].Split(' ')[1];
                int length = 0;
                foreach (var l in lines)
                {
                    if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
                    if (l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) LastContentType = l[13..].Trim();
                }
                var body = new byte[length];
                int read = 0;
                while (read < length) read += await stream.ReadAsync(body.AsMemory(read), m_Stop.Token);
                LastBody = Encoding.UTF8.GetString(body);

                string status = "200 OK", text = "hello", extra = "";
                switch (path)
                {
                    case "/missing": status = "404 Not Found"; text = "no such page"; break;
                    case "/boom": status = "500 Internal Server Error"; text = "oops"; break;
                    case "/echo": text = LastBody; break;
                    case "/time": text = "\uFEFF1700000000000\r\n"; extra = "Date: Tue, 14 Nov 2023 22:13:20 GMT\r\n"; break;
                    case "/redirect": status = "302 Found"; extra = "Location: /time\r\n"; text = ""; break;
                    case "/slow": await Task.Delay(10_000, m_Stop.Token); break;
                }
                var bytes = Encoding.UTF8.GetBytes(text);
                var response = "HTTP/1.1 " + status + "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + bytes.Length
                    + "\r\nX-Crumb: yes\r\n" + extra + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), m_Stop.Token);
                await stream.WriteAsync(bytes, m_Stop.Token);
            }
            catch (Exception) { /* the test ended or the client went away */ }
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
    }
}

public class WebRequestTests : EngineTest
{
    private readonly LocalHttpServer m_Server = new();

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    /// <summary>Runs frames until the request is done (real time bounded), as the game would.</summary>
    private static void Pump(WebRequest r, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds)
        {
            GameLoop.Step(1f / 60f);
            if (!r.IsDone) Thread.Sleep(2);
        }
        Assert.True(r.IsDone, "request did not finish");
    }

    [Fact]
    public void AGetDeliversBodyCodeAndHeadersOnTheMainThreadInALaterFrame()
    {
        int calls = 0, frameOfCall = -1;
        var r = WebRequest.Get(m_Server.BaseUrl + "/time").Send(_ => { calls++; frameOfCall = Time.FrameCount; });
        Assert.False(r.IsDone);
        int sentInFrame = Time.FrameCount;
        Pump(r);
        Assert.Equal(1, calls);
        Assert.True(frameOfCall > sentInFrame);
        Assert.Equal(WebResult.Success, r.Result);
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("1700000000000\r\n", r.Text); // a leading byte-order mark is the encoding's, not text
        Assert.Equal("Tue, 14 Nov 2023 22:13:20 GMT", r.GetResponseHeader("DATE"));
        Assert.Equal("yes", r.GetResponseHeader("x-crumb"));
        Assert.StartsWith("text/plain", r.ResponseHeaders["content-type"]);
        Assert.Equal("", r.Error);
    }

    [Theory]
    [InlineData("/missing", 404, "no such page")]
    [InlineData("/boom", 500, "oops")]
    public void AnErrorStatusIsAProtocolErrorWithItsCodeAndBody(string path, int code, string body)
    {
        var r = WebRequest.Get(m_Server.BaseUrl + path).Send();
        Pump(r);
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
        Assert.Equal("Tue, 14 Nov 2023 22:13:20 GMT", r.GetResponseHeader("Date"));
    }

    [Fact]
    public void AFormPostSendsTheFieldsUrlEncodedInOrder()
    {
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
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var r = WebRequest.Get("http://127.0.0.1:" + port + "/").Send();
        Pump(r);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.True(r.IsNetworkError);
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
        Assert.False(r.IsDone);
        Assert.False(called);
        GameLoop.Step(1f / 60f);
        Assert.True(called);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("invalid address", r.Error);
    }

    private static IEnumerator<object?> WaitFor(WebRequest r, List<string> seen)
    {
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
        GameLoop.Step(1f / 60f);
        Assert.Equal(new[] { "hello" }, seen);
    }

    [Fact]
    public void AFaultyCallbackIsLoggedNotThrown()
    {
        using var log = new LogCapture();
        var r = WebRequest.Get(m_Server.BaseUrl + "/").Send(_ => throw new InvalidOperationException("bad handler"));
        Pump(r);
        Assert.True(log.Has(LogLevel.Error, "bad handler"));
    }
}
