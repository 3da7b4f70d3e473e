using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Support;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 whose answers the test sets per path: status text, body, extra
/// header lines, an optional delay and whether to echo the request body. Unrouted paths answer 404.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Answer(string Status, string Body, string Headers = "", int DelayMs = 0, bool Echo = false);

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Dictionary<string, Answer> m_Routes = new();
    private int m_Requests;

    public string BaseUrl { get; }
    public int Requests => Volatile.Read(ref m_Requests);
    public string LastBody { get; private set; } = "";
    public string LastContentType { get; private set; } = "";
    /// <summary>The request target of the last request, query included, as sent.</summary>
    public string LastPath { get; private set; } = "";
    /// <summary>Answers requests with a query that have no route of their own; null: 404.</summary>
    public Answer? AnyQuery;

    public LocalHttpServer()
    {
        m_Listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>Answers <paramref name="path"/> with a numeric status and a body.</summary>
    public void Route(string path, int status, string body, string headers = "")
        => Route(path, new Answer(status + " X", body, headers));

    public void Route(string path, Answer answer)
    {
        lock (m_Routes) m_Routes[path] = answer;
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
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, m_Stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                Interlocked.Increment(ref m_Requests);
                var lines = head.ToString().Split("\r\n");
                string path = lines[0].Split(' ')[1];
                LastPath = path;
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

                Answer answer;
                lock (m_Routes) answer = m_Routes.TryGetValue(path, out var a) ? a
                    : AnyQuery != null && path.Contains('?') ? AnyQuery
                    : new Answer("404 Not Found", "not here");
                if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, m_Stop.Token);
                var bytes = Encoding.UTF8.GetBytes(answer.Echo ? LastBody : answer.Body);
                string response = "HTTP/1.1 " + answer.Status + "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: "
                    + bytes.Length + "\r\n" + answer.Headers + "Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), m_Stop.Token);
                await stream.WriteAsync(bytes, m_Stop.Token);
            }
            catch (Exception) { /* the test ended or the client went away */ }
        }
    }

    /// <summary>Runs frames of 1/60 s until the condition holds (bounded by real time), as the game would.</summary>
    public static void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            GameLoop.Step(1f / 60f);
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "did not happen in time");
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
    }
}
