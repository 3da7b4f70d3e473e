/*
 * Reports logins, online time and ad steps to an analytics service as signed form posts. A report
 * passes through report, which checks it and fills in what its kind needs, then send, which fills
 * the blanks, then SendNow, which builds, signs, records and posts it in a coroutine. Init makes
 * the device id, sends the login and starts the countdown that Update runs for the online reports.
 * A second, silent analytics host at the end borrows the same device id maker and clock.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Crumbhold.Engine;

namespace Crumbhold.OrvaneSDK;

public enum KestrinEvent
{
    /// <summary>
    /// Being zero, this is also the kind of a DataInfo whose eType was left unset.
    /// </summary>
    onlineTime = 0,
    load = 1,
    login = 2,
    video = 3,
}

/// <summary>One report of the maker's analytics service.</summary>
public sealed class DataInfo
{
    public string appid = "";
    public string userId = "";
    /// <summary>
    /// Whole seconds: the online time since the last report, or how long a load took.
    /// </summary>
    public long len;
    /// <summary>
    /// Read only for load reports, where 1 marks the start of a load and 2 its end.
    /// </summary>
    public int type;
    /// <summary>
    /// Seconds since 1970; zero counts as unset, and send then puts in the current time.
    /// </summary>
    public long timestamp;
    public KestrinEvent eType;
    public string sign = "";
    public string videoName = "";
    public int videoType;
    public string videoUnitId = "";
}

/// <summary>The user id in a reply of the service.</summary>
public sealed class ResponseInfo
{
    public string openid = "";
}

/// <summary>
/// The client of the maker's analytics service: signed form posts of a login report at start, online time
/// ten seconds later and then every thirty seconds of real time, and the rewarded-ad steps. Nothing in the game
/// makes a reporter live or starts one, so <see cref="ReporterRewardAd"/> returns at once. The application id,
/// the secret and the host are settings; the secret only enters the signature.
/// </summary>
public sealed class KestrinManager : Behaviour
{
    public const string HOST_SETTING = "KestrinHost", APPID_SETTING = "KestrinAppId", SECRET_SETTING = "KestrinSecret";
    // placeholders: a real build sets its own values in the settings
    public const string DEFAULT_APPID = "kestrin0000000000000", DEFAULT_SECRET = "00000000000000000000000000000000";
    /// <summary>
    /// Only the front part of the preference key; MakeDeviceId appends the id it is given.
    /// </summary>
    public const string UUID_KEY = "qx_vbtn_local_uuid";
    public const float FIRST_ONLINE_SECONDS = 10f, ONLINE_SECONDS = 30f;

    public static KestrinManager? Instance;

    public static string uuidStr = "";
    public static string openid = "";
    /// <summary>
    /// The master switch. When false, report and send return at once, and a request coroutine ends
    /// before it posts.
    /// </summary>
    public static bool isopen = true;

    public string appid = Settings.Get(APPID_SETTING, DEFAULT_APPID);
    public string secret = Settings.Get(SECRET_SETTING, DEFAULT_SECRET);
    /// <summary>The service's base address: the analytics host's "/v1"; null without a host.</summary>
    public string? BaseUrl = ServerHosts.Combine(Settings.Get(HOST_SETTING, ""), "/v1");

    public long loadStartTime;
    public readonly Queue<DataInfo> sendDataList = new();
    public readonly DataInfo onlineTimeData = new();
    public readonly DataInfo videoData = new();
    /// <summary>
    /// The reading of the real-time clock, in whole seconds, up to which online time has been
    /// reported.
    /// </summary>
    public long onLineTime;
    /// <summary>
    /// Seconds left until the next online report. Zero means the countdown is not running, which is
    /// the state before Init.
    /// </summary>
    public float updateTime;
    public int deviceFlag = 1, userSourceId = 1, nodeId = 1;

    /// <summary>The forms posted, in order, with their addresses (a record for tests).</summary>
    public readonly List<(string Url, List<KeyValuePair<string, string>> Form)> Posted = new();

    private static readonly DateTime EPOCH = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A step of a rewarded-ad offer; without a live reporter nothing happens.</summary>
    public static void ReporterRewardAd(string videoName, int type, string UnitId)
    {
        var live = Instance;
        if (live == null) return;
        // Steps 1 and 2 replace the unit id with "video". For unit "abc", step 2 posts unitId
        // "video" and step 3 posts "abc".
        live.UpLoadVideoEvent(videoName, type, type == 1 || type == 2 ? "video" : UnitId);
    }

    public void Init()
    {
        // Has to come before the login report, which is dropped when its user id is empty.
        uuidStr = generateUUID();
        openid = uuidStr;
        report(new DataInfo { eType = KestrinEvent.login, userId = uuidStr }, true);
        onLineTime = (long)Time.RealtimeSinceStartup;
        updateTime = FIRST_ONLINE_SECONDS;
    }

    public void UpLoadVideoEvent(string videoName, int type, string UnitId)
    {
        videoData.videoName = videoName;
        videoData.videoType = type;
        videoData.videoUnitId = UnitId;
        videoData.eType = KestrinEvent.video;
        report(videoData, true);
    }

    public void UpLoadTimeEvent()
    {
        long now = (long)Time.RealtimeSinceStartup;
        // Each reading is cut to whole seconds before subtracting, and the next span starts where
        // this one ends, so no second is lost or counted twice. With Init at 2.9 and reports at
        // 12.95 and 43.0, the lengths are 12 - 2 = 10 and 43 - 12 = 31.
        onlineTimeData.len = now - onLineTime;
        onLineTime = now;
        onlineTimeData.eType = KestrinEvent.onlineTime;
        Log.Info("UpLoadTimeEvent:" + onlineTimeData.len.ToString(CultureInfo.InvariantCulture));
        report(onlineTimeData, true);
    }

    public void report(DataInfo? data, bool isNowSend)
    {
        if (data == null || !isopen) return;
        // Login and load reports are checked and completed here. Online time and video match no
        // case and go to send as they are.
        switch (data.eType)
        {
            case KestrinEvent.login:
                if (data.userId.Length == 0) return;
                // From here on, reports without a user id of their own are sent under this one.
                openid = data.userId;
                break;
            case KestrinEvent.load when data.type == 2:
                if (uuidStr.Length == 0) return;
                // A load end without a recorded start reports 0 instead of the whole time since
                // 1970.
                data.len = loadStartTime < 1 ? 0 : getTime() - loadStartTime;
                data.userId = uuidStr;
                break;
            case KestrinEvent.load when data.type == 1:
                uuidStr = generateUUID();
                if (uuidStr.Length == 0) return;
                // Kept for the matching type 2 report, which measures its length from here.
                loadStartTime = getTime();
                data.userId = uuidStr;
                data.len = 0;
                break;
            case KestrinEvent.load:
                // A load report that is neither a start nor an end is dropped.
                return;
        }
        send(data, isNowSend);
    }

    private void send(DataInfo data, bool isNowSend)
    {
        if (!isopen) return;
        // Only blanks are filled, so an application id, user id or stamp that the report already
        // holds is left alone.
        if (data.appid.Length == 0) data.appid = appid;
        if (data.userId.Length == 0) data.userId = openid;
        if (data.timestamp == 0) data.timestamp = getTime();
        if (!isNowSend && sendDataList.Count > 0)
        {
            sendDataList.Enqueue(data);
            return;
        }
        SendNow(data);
    }

    /// <summary>The form of a report in wire order, without its signature, and its address.</summary>
    public (string Url, List<KeyValuePair<string, string>> Fields) Build(DataInfo data)
    {
        var f = new List<KeyValuePair<string, string>>
        {
            new("appid", data.appid),
            new("userId", data.userId),
            new("platform", Num(deviceFlag)),
            new("source", Num(userSourceId)),
            new("node", Num(nodeId)),
            // the service takes the stamp as a 32-bit number
            new("timestamp", Num(unchecked((int)data.timestamp))),
        };
        string path;
        switch (data.eType)
        {
            case KestrinEvent.onlineTime:
                path = "/online_time";
                f.Add(new("len", data.len.ToString(CultureInfo.InvariantCulture)));
                break;
            case KestrinEvent.video:
                path = "/video";
                f.Add(new("name", data.videoName));
                f.Add(new("type", Num(data.videoType)));
                f.Add(new("unitId", data.videoUnitId));
                break;
            case KestrinEvent.login:
                path = "/login";
                break;
            default:
                path = "";
                break;
        }
        // Without a configured host the address is the bare path, such as "/login".
        return ((BaseUrl ?? "") + path, f);
    }

    /// <summary>The text that is signed: the fields sorted by name as "name=value&amp;", then the secret.</summary>
    public string SignText(List<KeyValuePair<string, string>> fields)
    {
        // Sorts a copy, because the caller's list still has to go out in its wire order.
        var sorted = new List<KeyValuePair<string, string>>(fields);
        // An ordinal comparison gives the same order under any system language; a cultural one
        // could change the text and with it the signature.
        sorted.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder();
        // Values go in unescaped, and the last "&" stays in front of the secret. A login gives,
        // for example, "appid=a&node=1&platform=1&source=1&timestamp=5&userId=u&" followed by the
        // secret.
        foreach (var kv in sorted) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('&');
        return sb.Append(secret).ToString();
    }

    private void SendNow(DataInfo data)
    {
        var (url, fields) = Build(data);
        Log.Info("send: " + url);
        // Signed before "sign" joins the fields, so the signature does not cover itself. A field
        // added after this step would be posted unsigned.
        data.sign = getMD5(SignText(fields));
        fields.Add(new("sign", data.sign));
        Posted.Add((url, fields));
        // No callback is given, so the body of the reply is not read; only a failure leaves a
        // trace, as a warning.
        httpRequest(url, fields, null);
    }

    public void sendAll()
    {
        while (sendDataList.Count > 0) SendNow(sendDataList.Dequeue());
    }

    public void httpRequest(string url, List<KeyValuePair<string, string>>? reqData, Action<ResponseInfo?>? callback)
        => StartCoroutine(Request(url, reqData, callback));

    private IEnumerator Request(string url, List<KeyValuePair<string, string>>? form, Action<ResponseInfo?>? callback)
    {
        // Checked when the coroutine runs, so reports posted while isopen is false are still in
        // Posted but do not reach the network.
        if (!isopen || form == null) yield break;
        var request = WebRequest.PostForm(url, form);
        request.Send();
        // Waits here until the request is done. A failure is logged without a retry, and the
        // callback is not told.
        yield return request;
        if (request.IsNetworkError || request.IsHttpError) Log.Warn(request.Error);
        else if (callback != null) callback(OutData(request.Text));
    }

    /// <summary>Reads a reply: the user id of a "code" 200 answer with data, else none.</summary>
    public static ResponseInfo? OutData(string text)
    {
        Log.Info("服务器返回数据 >>> " + text);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // Compared as text, so both the number 200 and the string "200" are accepted.
            if (!root.TryGetProperty("code", out var code) || AsText(code) != "200") return null;
            if (!root.TryGetProperty("data", out var data)) return null;
            string d = AsText(data);
            if (d.Length == 0 || d == "null") return null;
            // Data that is no object, or has no "openid", still counts as a good answer but gives
            // an empty id. Null data or an empty string was turned away above.
            return new ResponseInfo { openid = data.ValueKind == JsonValueKind.Object && data.TryGetProperty("openid", out var id) ? AsText(id) : "" };
        }
        catch (JsonException e)
        {
            Log.Warn("the analytics reply is no JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Strings come out without their quotes and the rest as written in the JSON, so 200 becomes
    /// "200" and an object its whole source text.
    /// </summary>
    private static string AsText(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    /// <summary>The install's device id, made once and kept in the preferences.</summary>
    public string generateUUID() => MakeDeviceId(appid, getTime(), () => RandomSource.Value);

    public static string MakeDeviceId(string id, long t, Func<float> random)
    {
        // Each id has a stored value of its own, so another application id gets another device id.
        string key = UUID_KEY + id;
        string stored = Prefs.GetString(key, "");
        if (stored.Length > 0) return stored;
        // For t = 1700000000 this gives 17, the number between the id and the pattern; r below
        // starts at 1700000. A negative t must not be passed, as it can lead to a negative digit
        // index.
        long n = t / 100000000 % 1000000;
        long r = t / 1000;
        var sb = new StringBuilder("xx-xxx-yxx-xx");
        for (int i = 0; i < sb.Length; i++)
        {
            char c = sb[i];
            if (c != 'x' && c != 'y') continue;
            float u = random();
            // Mixes a random digit with the lowest base-16 digit of r, which then moves on by one
            // digit. With r = 1700000 and u = 0.5 the sum is 1700008, whose remainder by 16 is 8,
            // so the digit is "8".
            int v = (int)((long)(u * 16f + r) % 16);
            r /= 16;
            // Keeps the lowest two bits and sets the 8, so the "y" place holds only 8, 9, A or B:
            // 7 becomes 3 | 8 = 11, written "B".
            if (c == 'y') v = (v & 3) | 8;
            sb[i] = "0123456789ABCDEF"[v];
        }
        string result = "qx_" + id + "_" + n.ToString(CultureInfo.InvariantCulture) + "_" + sb;
        // Stored and saved at once, so later calls return this same id and draw no random numbers.
        Prefs.SetString(key, result);
        Prefs.Save();
        return result;
    }

    public static string getMD5(string str)
    {
        // Empty or null input gives an empty string instead of the hash of nothing.
        if (string.IsNullOrEmpty(str)) return "";
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>UTC seconds since 1970, a half going to the even neighbour.</summary>
    public static long getTime() => (long)Math.Round((DeviceClock.UtcNow - EPOCH).TotalSeconds, MidpointRounding.ToEven);

    protected override void Update()
    {
        // At most one queued report leaves per frame, while sendAll empties the queue in one go.
        if (sendDataList.Count > 0) SendNow(sendDataList.Dequeue());
        if (updateTime > 0f)
        {
            // Unscaled time keeps the countdown running when the game's time scale is zero.
            updateTime -= Time.UnscaledDeltaTime;
            if (updateTime <= 0f)
            {
                // Restarts from the full interval, so the part of a frame by which the countdown
                // overshot is not carried over. The reported length does not suffer, as
                // UpLoadTimeEvent measures it from the clock.
                updateTime = ONLINE_SECONDS;
                UpLoadTimeEvent();
            }
        }
    }

    /// <summary>
    /// The invariant culture keeps the text, and so the signature, independent of the device's
    /// language.
    /// </summary>
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A host of a second analytics service that sends nothing.</summary>
public sealed class GravityEngineManager : Behaviour
{
    public const string KEY_SETTING = "GravityAppKey", TOKEN_SETTING = "GravityAccessToken";
    public const string DEFAULT_KEY = "0000000000000000000000000000000000000000000000000000000000000000";
    public const string DEFAULT_TOKEN = "00000000000000000000000000000000";

    public static GravityEngineManager? Instance;

    public string appKey = Settings.Get(KEY_SETTING, DEFAULT_KEY);
    public string accessToken = Settings.Get(TOKEN_SETTING, DEFAULT_TOKEN);
    public string clientId = "";

    /// <summary>
    /// The object that wakes last becomes the one TrackAdShowEvent reaches; before any has woken,
    /// that call does nothing.
    /// </summary>
    protected override void Awake() => Instance = this;
    protected override void Start() { }
    public void Init() { }

    public static void TrackAdShowEvent(string unit_id) => Instance?.TrackWechatAdShowEvent(unit_id);

    public void TrackWechatAdShowEvent(string unit_id)
    {
        // Built and then discarded: nothing leaves this method, and unit_id is not read.
        var parameters = new Dictionary<string, object> { ["other_key"] = "other_value" };
        _ = parameters;
    }

    /// <summary>
    /// Uses the access token where the reporter uses its application id, so the two ids are stored
    /// apart as long as those values differ.
    /// </summary>
    public string generateUUID() => KestrinManager.MakeDeviceId(accessToken, KestrinManager.getTime(), () => RandomSource.Value);
    public static long getTime() => KestrinManager.getTime();
}
