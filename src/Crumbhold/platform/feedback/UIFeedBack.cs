using System.Collections;
using System.Globalization;
using System.Text;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The feedback form of the main menu: a phone number and a suggestion, sent fire-and-forget to the feedback
/// service; the form closes with both inputs empty once the request is done, whatever its outcome. The phone
/// number and the address that holds it are never logged, and the request goes only over HTTPS or to this
/// machine.
/// </summary>
public sealed class UIFeedBack : Behaviour
{
    public const string URL_SETTING = "FeedbackUrl";
    public const string FEEDBACK_PATH = "/FeedBack?";
    public const string APP_NAME = "kqmr";
    public const string PHONE_INPUT = "phoneInput", CONTENT_INPUT = "contentInput", SEND = "FeedbackSend", CLOSE = "FeedbackClose";

    // bytes of these marks are escaped besides controls and bytes above 126
    private const string ESCAPED_MARKS = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public Text? Tips1;
    public Text? Tips2;
    public InputField? phoneInput;
    public InputField? contentInput;
    public string? baseUrl = Settings.Get(URL_SETTING, "") is { Length: > 0 } set ? set : ServerHosts.Combine(ServerHosts.ApiHost, FEEDBACK_PATH);

    protected override void Start()
    {
        Tips1?.GameObject.SetActive(false);
        Tips2?.GameObject.SetActive(false);
        phoneInput?.OnValueChanged.AddListener(OnValueChanged);
        contentInput?.OnValueChanged.AddListener(OnValueChanged);
        // bound here, not in the template: a copy of a template keeps no listeners
        foreach (var b in GetComponentsInChildren<Button>(true))
        {
            if (b.Name == SEND) b.OnClick.AddListener(OnClickSend);
            else if (b.Name == CLOSE) b.OnClick.AddListener(OnClickClose);
        }
    }

    public void OnValueChanged(string text)
    {
        Tips1?.GameObject.SetActive(false);
        Tips2?.GameObject.SetActive(false);
    }

    public void OnClickSend()
    {
        string phone = phoneInput?.Value ?? "", content = contentInput?.Value ?? "";
        if (phone.Length == 0) { Tips1?.GameObject.SetActive(true); return; }
        if (content.Length == 0) { Tips2?.GameObject.SetActive(true); return; }
        Tips1?.GameObject.SetActive(false);
        Tips2?.GameObject.SetActive(false);
        FeedBack(APP_NAME, 0, "PhoneNumber:" + phone + " Suggestion:" + content);
    }

    public void FeedBack(string appname, int source, string info)
    {
        string query = "appname=" + appname + "&source=" + source.ToString(CultureInfo.InvariantCulture) + "&info=" + Escape(info);
        StartCoroutine(GetRequest((baseUrl ?? "") + query));
    }

    public IEnumerator GetRequest(string uri)
    {
        var request = WebRequest.Get(uri);
        request.Private = true;
        if (baseUrl == null || !RealName.Safe(uri, out _))
        {
            Log.Warn("no secure feedback address is set: the feedback is not sent");
            yield return null;
        }
        else
        {
            request.Send();
            yield return request;
            if (!request.IsNetworkError) Log.Info("feedback reply: " + Printable(request.Text));
        }
        phoneInput?.SetTextWithoutNotify("");
        contentInput?.SetTextWithoutNotify("");
        OnClickClose();
    }

    public void OnClickClose() => GameObject.SetActive(false);

    /// <summary>The form's own query escaper: UTF-8, a blank as "+", controls, bytes above 126 and the listed marks as "%XX".</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || ESCAPED_MARKS.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>A reply as one printable line: control characters become blanks.</summary>
    public static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }

    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 1f);

    /// <summary>The form's panel under a page, hidden until the page's feedback button shows it.</summary>
    public static UIFeedBack Build(RectTransform page)
    {
        var root = Ui.Image(page, "FeedbackPanel", new Color(0f, 0f, 0f, 0.6f));
        root.RectTransform.Stretch();
        root.RaycastTarget = true;
        var panel = Ui.Image(root.Transform, "Panel", PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 560, 560);
        panel.RaycastTarget = true;
        Ui.Text(panel.Transform, "Title", "Feedback", 36).RectTransform.Place(0, 220, 500, 60);
        var form = root.GameObject.AddComponent<UIFeedBack>();
        form.phoneInput = Ui.InputField(panel.Transform, PHONE_INPUT, "Phone number");
        form.phoneInput.RectTransform.Place(0, 130, 460, 70);
        form.contentInput = Ui.InputField(panel.Transform, CONTENT_INPUT, "Your suggestion");
        form.contentInput.RectTransform.Place(0, 20, 460, 110);
        form.Tips1 = Ui.Text(panel.Transform, "Tips1", "Please enter your phone number", 22, color: new Color(1f, 0.45f, 0.4f, 1f));
        form.Tips1.RectTransform.Place(0, 80, 460, 30);
        form.Tips2 = Ui.Text(panel.Transform, "Tips2", "Please enter your suggestion", 22, color: new Color(1f, 0.45f, 0.4f, 1f));
        form.Tips2.RectTransform.Place(0, -50, 460, 30);
        var send = ShellTemplates.Sound(Ui.Button(panel.Transform, SEND, "Send", new Color(0.25f, 0.65f, 0.35f), 30));
        send.RectTransform.Place(-120, -180, 200, 72);
        var close = ShellTemplates.Sound(Ui.Button(panel.Transform, CLOSE, "Close", new Color(0.55f, 0.3f, 0.3f), 30), UISFXType.Close);
        close.RectTransform.Place(120, -180, 200, 72);
        root.GameObject.SetActive(false);
        return form;
    }
}
