using System.Net.Http;

namespace Crumbhold.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, Timeout }

/// <summary>
/// One HTTP request on a shared HttpClient. Its outcome is delivered on the main thread (at the start
/// of a frame), so game code reads it like any other frame state; a routine can yield the request.
/// </summary>
public sealed class WebRequest : YieldInstruction
{
    private static HttpClient? s_Client;
    private static HttpMessageHandler? s_Handler;

    /// <summary>Replaces the transport (tests hand in a fake handler); null restores the default.</summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        s_Client?.Dispose();
        s_Client = null;
        s_Handler = handler;
    }

    private static HttpClient Client => s_Client ??= s_Handler != null
        ? new HttpClient(s_Handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan }
        : new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public string Url { get; }
    public string Method { get; }
    public float TimeoutSeconds { get; set; } = 10f;
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public long ResponseCode { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_Headers;
    public bool IsDone => Result != WebResult.InProgress;
    public override bool KeepWaiting => !IsDone;

    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly IReadOnlyDictionary<string, string>? m_Form;
    private Action<WebRequest>? m_Done;

    private WebRequest(string method, string url, IReadOnlyDictionary<string, string>? form)
    {
        Method = method; Url = url; m_Form = form;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    public static WebRequest PostForm(string url, IReadOnlyDictionary<string, string> form) => new("POST", url, form);

    public string? GetResponseHeader(string name) => m_Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; <paramref name="done"/> runs on the main thread when it ends.</summary>
    public WebRequest Send(Action<WebRequest>? done = null)
    {
        m_Done = done;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Finish(WebResult.ConnectionError, 0, "", "invalid address: " + Url);
            return this;
        }
        _ = RunAsync(uri);
        return this;
    }

    private async Task RunAsync(Uri uri)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.01, TimeoutSeconds)));
        try
        {
            using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (m_Form != null) msg.Content = new FormUrlEncodedContent(m_Form);
            using var resp = await Client.SendAsync(msg, cts.Token).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            int code = (int)resp.StatusCode;
            MainThread.Post(() =>
            {
                foreach (var kv in headers) m_Headers[kv.Key] = kv.Value;
                if (code >= 400) Finish(WebResult.ProtocolError, code, body, "HTTP/1.1 " + code + " " + resp.ReasonPhrase);
                else Finish(WebResult.Success, code, body, "");
            });
        }
        catch (OperationCanceledException)
        {
            MainThread.Post(() => Finish(WebResult.Timeout, 0, "", "Request timeout"));
        }
        catch (Exception e)
        {
            MainThread.Post(() => Finish(WebResult.ConnectionError, 0, "", e.Message));
        }
    }

    private void Finish(WebResult result, long code, string text, string error)
    {
        Result = result; ResponseCode = code; Text = text; Error = error;
        var cb = m_Done; m_Done = null;
        try { cb?.Invoke(this); }
        catch (Exception e) { Log.Error("web callback failed: " + e); }
    }
}
