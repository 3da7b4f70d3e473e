using System.Collections;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// Loads the client configuration when its object starts: downloads it from the resource server, falls
/// back to the built-in copy (resource "config") after a second of real time when the download fails or
/// its text is no configuration, and applies the text over three frames. Without a resource host the
/// built-in copy is applied at once and no request is made.
/// </summary>
public sealed class RequestConfig : Behaviour
{
    public const string CONFIG_PATH = "/Quenmarrow_KTRWV/ClientConfig/1.00/ClientDynamicConfig_17.json";
    public const string BUILT_IN_RESOURCE = "config";
    public const float FALLBACK_DELAY_SECONDS = 1f;

    /// <summary>The raw text of the last document handed to the parser (the ad dispatcher reads it).</summary>
    public static string config = "";

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        StartCoroutine(Download());
    }

    private IEnumerator Download()
    {
        string? url = ServerHosts.Combine(ServerHosts.ResourceHost, CONFIG_PATH);
        if (url == null)
        {
            Log.Info("no resource host set: using the built-in configuration");
            string? builtIn = BuiltInText();
            if (builtIn != null) yield return LoadConfig(builtIn);
            else NothingToApply();
            yield break;
        }

        var request = WebRequest.Get(url);
        request.Send();
        yield return request;

        string failure;
        if (request.Result != WebResult.Success) failure = request.Error;
        else if (ClientStaticConfig.TryParse(request.Text, out string parseError) == null) failure = "the downloaded configuration cannot be read: " + parseError;
        else
        {
            yield return LoadConfig(request.Text);
            yield break;
        }

        Log.Error(failure);
        string? fallback = BuiltInText();
        if (fallback == null)
        {
            NothingToApply();
            yield break;
        }
        yield return new WaitForSecondsRealtime(FALLBACK_DELAY_SECONDS);
        yield return LoadConfig(fallback);
    }

    private static string? BuiltInText()
    {
        string? text = Assets.LoadText(BUILT_IN_RESOURCE);
        if (text == null) Log.Error("the built-in configuration \"" + BUILT_IN_RESOURCE + "\" is missing");
        return text;
    }

    // With no document at all the built-in defaults stay in force; start-up is still let through.
    private static void NothingToApply()
    {
        Log.Error("no configuration document could be applied; the built-in defaults stay in force");
        DevConfig.InitConfigOver = true;
    }

    /// <summary>Applies one document: the raw text at once, the parsed record a frame later, the applied flag a frame after that.</summary>
    public static IEnumerator LoadConfig(string text)
    {
        config = text;
        yield return null;
        var parsed = ClientStaticConfig.TryParse(text, out string error);
        if (parsed != null) ClientStaticConfig.Instance = parsed;
        else Log.Error("the configuration cannot be read, the values in force stay: " + error);
        yield return null;
        DevConfig.InitConfigOver = true;
    }
}
