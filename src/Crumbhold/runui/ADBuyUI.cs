using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The revive popup: ads watched of ads needed, revives left, and its two buttons. It keeps no counters of
/// its own; the run service hands it the numbers and its two answers. While it shows, its backdrop takes
/// every touch, so nothing of the control screen under it can start the frozen battlefield again.
/// </summary>
public class ADBuyUI : Behaviour
{
    /// <summary>Above the control screen and the run's pages, below the toasts and the ads.</summary>
    public const int SORT = 19;
    public const string YES = "ReviveYes", NO = "ReviveNo";

    public Text? ADLookCount;
    public Text? UseCount;
    public GameObject? adIcon_DY;
    private Action? m_Yes, m_No;
    private GameObject? m_View;
    private Text? m_Failed;
    public bool IsShowing;
    public string AdCountText = "";
    public string RebirthText = "";
    public bool LastAdFailed;

    protected override void Awake()
    {
        if (m_View == null) BuildView();
        m_View!.SetActive(false);
    }

    public void InitADData(int needadCount, int lookadCount, int leftCount, int useCount, Action yes, Action no)
    {
        m_Yes = yes;
        m_No = no;
        IsShowing = true;
        SetFailed(false);
        m_View?.SetActive(true);
        UpdateADText(needadCount, lookadCount, leftCount, useCount);
    }

    public void UpdateADText(int needadCount, int lookadCount, int leftCount, int useCount)
    {
        AdCountText = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", lookadCount, needadCount);
        RebirthText = ExtensionsStatic.GetTranslation("Txt_Rebirth_Number", leftCount, useCount);
        if (ADLookCount != null) ADLookCount.Value = AdCountText;
        if (UseCount != null) UseCount.Value = RebirthText;
    }

    /// <summary>A failed ad: a line says so, both buttons stay for another try or a decline.</summary>
    public void ShowAdFailed() => SetFailed(true);

    private void SetFailed(bool failed)
    {
        LastAdFailed = failed;
        m_Failed?.GameObject.SetActive(failed);
    }

    public void OnClickYes() => m_Yes?.Invoke();

    public void OnClickNo()
    {
        var no = m_No;
        Hide();
        no?.Invoke();
    }

    public void Hide()
    {
        IsShowing = false;
        m_Yes = null;
        m_No = null;
        m_View?.SetActive(false);
    }

    private void BuildView()
    {
        var canvas = Ui.Canvas("ReviveCanvas", SORT);
        canvas.Transform.SetParent(Transform, false);
        m_View = canvas.GameObject;
        var root = PageBuilder.On(canvas.RectTransform);
        root.Backdrop("ReviveBackdrop");
        var p = root.Popup(520, "RevivePanel", PageTheme.Popup with { Color = new Color(0.1f, 0.12f, 0.18f, 0.96f) });
        p.Label("ReviveTitle", "Txt_Revive_Title", PageTheme.Title.Sized(44));
        UseCount = p.Value("UseCount", PageTheme.Heading.Sized(30));
        ADLookCount = p.Value("ADLookCount", PageTheme.Heading.Sized(30).With(new Color(0.6f, 0.85f, 1f, 1f)));
        m_Failed = p.Label("ReviveAdFailed", "Txt_Revive_AdFailed", PageTheme.Warning);
        m_Failed.GameObject.SetActive(false);
        var row = p.Row("Buttons", 30);
        row.Button(YES, ShellTemplates.WATCH_AD_KEY, PageTheme.Plain.Sized(220, 80)).OnClick.AddListener(OnClickYes);
        row.Button(NO, "Txt_Revive_GiveUp", PageTheme.Cancel.With(new Color(0.75f, 0.3f, 0.3f)).Sized(220, 80)).OnClick.AddListener(OnClickNo);
    }
}
