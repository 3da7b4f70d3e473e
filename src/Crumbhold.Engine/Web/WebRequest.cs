using System.Net.Http;

namespace Crumbhold.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, Timeout }

/// <summary>
/// One HTTP request on a shared HttpClient. Its outcome is delivered on the main thread (at the start
/// of a later frame, also for an address that cannot be sent), so game code reads it like any other
/// frame state; a routine can yield the request. An answer of 400 or above is a
/// <see cref="WebResult.ProtocolError"/> with its code and body; no answer at all is a
/// <see cref="WebResult.ConnectionError"/>, or a <see cref="WebResult.Timeout"/> after
/// <see cref="TimeoutSeconds"/>. Redirects are followed.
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
    /// <summary>Longest wait for the whole exchange, body included.</summary>
    public float TimeoutSeconds { get; set; } = 10f;
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status code; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The response body (also of an HTTP error answer), decoded by its charset (UTF-8 by default);
    /// a leading byte-order mark is taken as the encoding's and dropped.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Why it failed ("HTTP/1.1 404 Not Found", "Request timeout", the network error); empty on success.</summary>
    public string Error { get; private set; } = "";
    /// <summary>Response and content headers; names compare without regard to case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_Headers;
    /// <summary>The address carries personal data: the log shows only its scheme and host, and an error never repeats it.</summary>
    public bool Private { get; set; }
    public bool IsDone => Result != WebResult.InProgress;
    public bool Succeeded => Result == WebResult.Success;
    /// <summary>No answer: refused, unreachable, bad address or timed out.</summary>
    public bool IsNetworkError => Result == WebResult.ConnectionError || Result == WebResult.Timeout;
    /// <summary>An answer with an error status.</summary>
    public bool IsHttpError => Result == WebResult.ProtocolError;
    public override bool KeepWaiting => !IsDone;

    private readonly Dictionary<string, string> m_Headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly KeyValuePair<string, string>[]? m_Form;
    private Action<WebRequest>? m_Done;
    private bool m_Sent;

    private WebRequest(string method, string url, KeyValuePair<string, string>[]? form)
    {
        Method = method; Url = url ?? ""; m_Form = form;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST of the fields as an url-encoded form, in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var kv in form) fields.Add(new KeyValuePair<string, string>(kv.Key ?? "", kv.Value ?? ""));
        return new("POST", url, fields.ToArray());
    }

    public static WebRequest PostForm(string url, IReadOnlyDictionary<string, string> form)
        => PostForm(url, (IEnumerable<KeyValuePair<string, string>>)form);

    public string? GetResponseHeader(string name) => m_Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; <paramref name="done"/> runs on the main thread when it ends. A second send does nothing.</summary>
    public WebRequest Send(Action<WebRequest>? done = null)
    {
        if (m_Sent) return this;
        m_Sent = true;
        m_Done = done;
        bool valid = Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri!.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        // every address that leaves the machine is in the log; a private one only by its host
        Log.Info("web request " + Method + " " + (!Private ? Url : valid ? uri!.Scheme + "://" + uri.Authority + " (address withheld)" : "(address withheld)"));
        if (!valid)
        {
            string error = Private ? "invalid address" : "invalid address: \"" + Url + "\"";
            MainThread.Post(() => Finish(WebResult.ConnectionError, 0, "", error));
            return this;
        }
        _ = RunAsync(uri!, MainThread.Generation);
        return this;
    }

    private async Task RunAsync(Uri uri, int generation)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.01, TimeoutSeconds)));
        try
        {
            using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (m_Form != null) msg.Content = new FormUrlEncodedContent(m_Form);
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var h in resp.Headers) headers.Add(new(h.Key, string.Join(", ", h.Value)));
            foreach (var h in resp.Content.Headers) headers.Add(new(h.Key, string.Join(", ", h.Value)));
            int code = (int)resp.StatusCode;
            string status = "HTTP/" + resp.Version.ToString(2) + " " + code + " " + (resp.ReasonPhrase ?? "");
            MainThread.Post(() =>
            {
                foreach (var kv in headers) m_Headers[kv.Key] = kv.Value;
                if (code >= 400) Finish(WebResult.ProtocolError, code, body, status.TrimEnd());
                else Finish(WebResult.Success, code, body, "");
            }, generation);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            MainThread.Post(() => Finish(WebResult.Timeout, 0, "", "Request timeout"), generation);
        }
        catch (Exception e)
        {
            string error = e is HttpRequestException && e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            // a transport's text may quote the address
            if (Private) error = "network error (" + e.GetType().Name + ")";
            MainThread.Post(() => Finish(WebResult.ConnectionError, 0, "", error), generation);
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
