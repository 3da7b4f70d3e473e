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
        var root = canvas.RectTransform;
        var backdrop = Ui.Image(root, "ReviveBackdrop", new Color(0, 0, 0, 0.55f));
        backdrop.RectTransform.Stretch();
        backdrop.RaycastTarget = true;
        var panel = Ui.Image(root, "RevivePanel", new Color(0.1f, 0.12f, 0.18f, 0.96f), SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 520, 420);
        panel.RaycastTarget = true;
        var p = panel.RectTransform;
        Texts.Bind(Ui.Text(p, "ReviveTitle", "", 44), "Txt_Revive_Title").Transform.RectTransform().Place(0, 150, 480, 60);
        UseCount = Ui.Text(p, "UseCount", "", 30);
        UseCount.RectTransform.Place(0, 80, 480, 44);
        ADLookCount = Ui.Text(p, "ADLookCount", "", 30, TextAnchor.MiddleCenter, new Color(0.6f, 0.85f, 1f, 1f));
        ADLookCount.RectTransform.Place(0, 30, 480, 44);
        m_Failed = Ui.Text(p, "ReviveAdFailed", "", 24, TextAnchor.MiddleCenter, new Color(1f, 0.5f, 0.5f, 1f));
        Texts.Bind(m_Failed, "Txt_Revive_AdFailed");
        m_Failed.RectTransform.Place(0, -25, 480, 36);
        m_Failed.GameObject.SetActive(false);
        var yes = ShellTemplates.Sound(Texts.Keyed(Ui.Button(p, YES, "", new Color(0.25f, 0.5f, 0.9f), 28), ShellTemplates.WATCH_AD_KEY));
        yes.RectTransform.Place(-125, -120, 220, 80);
        yes.OnClick.AddListener(OnClickYes);
        var no = ShellTemplates.Sound(Texts.Keyed(Ui.Button(p, NO, "", new Color(0.75f, 0.3f, 0.3f), 28), "Txt_Revive_GiveUp"));
        no.RectTransform.Place(125, -120, 220, 80);
        no.OnClick.AddListener(OnClickNo);
    }
}
