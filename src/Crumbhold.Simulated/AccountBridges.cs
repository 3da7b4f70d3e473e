using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>A call of a simulated account or device bridge that sends messages back: the receiver's method and text.</summary>
public sealed class BridgeMessage
{
    public string Method = "";
    public string Text = "";
    /// <summary>The text is an id the login hands back: the trace file masks it, from this message on.</summary>
    public bool IsId;
}

/// <summary>
/// A simulated bridge class on its table: calls that only take note, calls that answer a fixed value (which a
/// test may change), a call that keeps the name of the object its messages go to, and calls that open an SDK
/// dialog whose choices each send a list of messages to that object.
/// </summary>
public sealed class BridgeDescription
{
    public string JavaName = "";
    public string[] PlainCalls = Array.Empty<string>();
    /// <summary>Calls answered with a value (a number, a text, a flag).</summary>
    public Dictionary<string, object?> Answers = new(StringComparer.Ordinal);
    /// <summary>The call whose argument at <see cref="ReceiverArgument"/> names the receiving object; null for none.</summary>
    public string? ReceiverCall;
    public int ReceiverArgument;
    /// <summary>Calls that open a dialog; its choices' messages go to the receiver, in order.</summary>
    public Dictionary<string, (SdkDialogDescription Dialog, Dictionary<string, BridgeMessage[]> Replies)> DialogCalls = new(StringComparer.Ordinal);
}

/// <summary>A Java class of the stand-in that acts on a <see cref="BridgeDescription"/>.</summary>
public sealed class SimulatedBridge : ISimulatedJavaClass
{
    private readonly BridgeDescription m_Description;
    private readonly Dictionary<string, int> m_Counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> m_Answers = new(StringComparer.Ordinal);
    private string m_Receiver = "";

    public SimulatedBridge(BridgeDescription desc)
    {
        m_Description = desc;
        Reset();
    }

    public string JavaName => m_Description.JavaName;

    /// <summary>The object the bridge's messages go to (the last receiver call's argument).</summary>
    public string Receiver => m_Receiver;

    /// <summary>How often a method was called.</summary>
    public int Count(string method) => m_Counts.TryGetValue(method, out int n) ? n : 0;

    /// <summary>Changes what an answering call answers.</summary>
    public void SetAnswer(string method, object? value) => m_Answers[method] = value;

    public object? Invoke(JavaObject? instance, string method, object?[] args)
    {
        var d = m_Description;
        bool known = Array.IndexOf(d.PlainCalls, method) >= 0 || m_Answers.ContainsKey(method) || d.ReceiverCall == method || d.DialogCalls.ContainsKey(method);
        if (!known) throw new JavaException("java.lang.NoSuchMethodError: " + JavaName + "." + method);
        m_Counts[method] = Count(method) + 1;
        if (method == d.ReceiverCall && args.Length > d.ReceiverArgument) m_Receiver = args[d.ReceiverArgument] as string ?? "";
        if (d.DialogCalls.TryGetValue(method, out var dialog))
            SimulatedSdkDialog.Open(dialog.Dialog, choice =>
            {
                if (!dialog.Replies.TryGetValue(choice, out var replies)) return;
                foreach (var r in replies)
                {
                    // registered before the message is traced, so not even the message shows the id
                    if (r.IsId) JavaTrace.AddSecret(r.Text);
                    JavaMessages.Send(m_Receiver, r.Method, r.Text);
                }
            });
        return m_Answers.TryGetValue(method, out var v) ? v : null;
    }

    public void Reset()
    {
        m_Counts.Clear();
        m_Answers.Clear();
        foreach (var kv in m_Description.Answers) m_Answers[kv.Key] = kv.Value;
        m_Receiver = "";
    }
}

/// <summary>
/// The current activity's calls that the game makes itself (runtime permissions): each permission answers
/// granted (0) unless a test denies it (-1); requests are counted with their lists.
/// </summary>
public sealed class SimulatedActivity : ISimulatedJavaClass
{
    public const int GRANTED = 0, DENIED = -1;

    public readonly HashSet<string> Denied = new(StringComparer.Ordinal);
    public readonly List<string[]> Requests = new();

    public string JavaName => AndroidJava.ACTIVITY_CLASS;

    public object? Invoke(JavaObject? instance, string method, object?[] args)
    {
        switch (method)
        {
            case "checkSelfPermission":
                return args.Length > 0 && args[0] is string p && Denied.Contains(p) ? DENIED : GRANTED;
            case "requestPermissions":
                Requests.Add(args.Length > 0 && args[0] is string[] list ? (string[])list.Clone() : Array.Empty<string>());
                return null;
            default:
                throw new JavaException("java.lang.NoSuchMethodError: " + JavaName + "." + method);
        }
    }

    public void Reset()
    {
        Denied.Clear();
        Requests.Clear();
    }
}

/// <summary>The account and device bridges of the Android layer that the stand-in simulates.</summary>
public static class AccountBridges
{
    public const string TAP = "com.qvz.taptapaccount.TapAccount";
    public const string HUAWEI = "com.qvz.hwaccount.HWAccount";
    public const string XIAOMI = "com.qvz.xiaomi.XiaoMiBridge";
    public const string OAID = "com.qvz.oaidsdk.OaidSDKBridge";

    /// <summary>The open id the simulated TapTap login hands out.</summary>
    public const string TAP_OPEN_ID = "tap-sim-openid";
    /// <summary>The device id the simulated OAID bridge answers.</summary>
    public const string OAID_DEVICE_ID = "oaid-sim-0001";
    public const int SDK_LEVEL = 29;

    public const string TAP_DIALOG = "TapLogin";
    public const string TAP_ADULT = "TapAdult", TAP_MINOR_ALLOWED = "TapMinorAllowed", TAP_MINOR_BLOCKED = "TapMinorBlocked",
        TAP_CLOSE_REAL_NAME = "TapCloseRealName", TAP_CANCEL = "TapCancel", TAP_ERROR = "TapError";

    private static BridgeMessage[] Login(string antiAddictionCode) => new[]
    {
        new BridgeMessage { Method = "TapLoginSuccess", Text = TAP_OPEN_ID, IsId = true },
        new BridgeMessage { Method = "TapAntiAddiction_LoginResult", Text = antiAddictionCode },
    };

    public static BridgeDescription[] All() => new[]
    {
        new BridgeDescription
        {
            JavaName = TAP,
            ReceiverCall = "initSDK", ReceiverArgument = 2,
            DialogCalls =
            {
                ["taptapLoginOnly"] = (new SdkDialogDescription
                {
                    Name = TAP_DIALOG, Title = "TapTap", Text = "Log in with your TapTap account",
                    Choices = new[]
                    {
                        new SdkChoice { Name = TAP_ADULT, Label = "Log in (adult)" },
                        new SdkChoice { Name = TAP_MINOR_ALLOWED, Label = "Log in (minor, allowed now)" },
                        new SdkChoice { Name = TAP_MINOR_BLOCKED, Label = "Log in (minor, not now)" },
                        new SdkChoice { Name = TAP_CLOSE_REAL_NAME, Label = "Close the real-name window" },
                        new SdkChoice { Name = TAP_CANCEL, Label = "Cancel" },
                        new SdkChoice { Name = TAP_ERROR, Label = "Fail" },
                    },
                }, new Dictionary<string, BridgeMessage[]>(StringComparer.Ordinal)
                {
                    [TAP_ADULT] = Login("0"),
                    [TAP_MINOR_ALLOWED] = Login("-2"),
                    [TAP_MINOR_BLOCKED] = Login("-3"),
                    [TAP_CLOSE_REAL_NAME] = Login("-4"),
                    [TAP_CANCEL] = new[] { new BridgeMessage { Method = "TapLoginCancle", Text = "cancelled" } },
                    [TAP_ERROR] = new[] { new BridgeMessage { Method = "TapLoginError", Text = "network unreachable" } },
                }),
            },
        },
        new BridgeDescription { JavaName = HUAWEI, PlainCalls = new[] { "enableDebug", "silentSignInByHwId" } },
        new BridgeDescription { JavaName = XIAOMI, PlainCalls = new[] { "Init", "setExitClickListener" } },
        new BridgeDescription
        {
            JavaName = OAID,
            PlainCalls = new[] { "bind", "enableDebug" },
            Answers = { ["getAndroidSDKInt"] = SDK_LEVEL, ["getDeviceId"] = OAID_DEVICE_ID },
        },
    };
}
