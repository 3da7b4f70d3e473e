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

    /// <summary>The form's panel under a page, hidden until the page's feedback button shows it.</summary>
    public static UIFeedBack Build(RectTransform page)
    {
        var root = PageBuilder.On(page).Stack("FeedbackPanel", PageTheme.ShadeBackdrop).Fill();
        var form = root.GameObject.AddComponent<UIFeedBack>();
        var panel = root.Popup(560, "Panel", PageTheme.SolidPopup, 16);
        panel.Label("Title", "Txt_Feedback_Title", PageTheme.Title);
        form.phoneInput = Input(panel, PHONE_INPUT, "Txt_Feedback_Phone", 70);
        form.Tips1 = panel.Label("Tips1", "Txt_Feedback_NeedPhone", PageTheme.Warning);
        form.contentInput = Input(panel, CONTENT_INPUT, "Txt_Feedback_Suggestion", 110);
        form.Tips2 = panel.Label("Tips2", "Txt_Feedback_NeedSuggestion", PageTheme.Warning);
        var row = panel.Row("Buttons");
        row.Button(SEND, "Txt_Feedback_Send");
        row.Button(CLOSE, ShellTemplates.CLOSE_KEY, PageTheme.Cancel);
        root.Hidden();
        return form;
    }

    private static InputField Input(PageNode panel, string name, string placeholderKey, float height)
    {
        var field = Ui.InputField(panel.Rect, name);
        if (field.Placeholder is Text hint) Texts.Bind(hint, placeholderKey);
        PageNode.Of(field).Size(460, height);
        return field;
    }

    // the panel is drawn over every other part of its page while it shows
    protected override void OnEnable() => Transform.SetAsLastSibling();
}
