using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A run-finished page carried by a template: the character celebrating or defeated, a title with the
/// difficulty (and, lost, the wave reached), the run's stats page and the back, new-game and retry
/// buttons. It reports the result when it first runs. No template of the game carries it: its buttons
/// leave the run without the game-over screen's collect.
/// </summary>
public class UIGameFinish : Behaviour
{
    public static readonly Color LOST_TITLE = new(203 / 255f, 34 / 255f, 34 / 255f, 1f);

    public Text? TitleText;
    public GameObject? BtnReTry;
    public GameObject? ShowPlayer;
    public int ScaleFactor = 50;
    public UIPlayerAttributes? AttributesPage;
    public Behaviour? WXReport;
    public GameObject? DYShareBtn;
    public ArmatureComponent? PlayerShow { get; private set; }

    protected override void Awake() => DYShareBtn?.SetActive(false);

    protected override void Start() => ShowPage();

    public void ShowPage()
    {
        BtnReTry?.SetActive(ServerGameConfig.ins.mGameMode == GameMode.Single);
        bool won = GameManager.GameIsWin;
        if (ShowPlayer != null)
        {
            PlayerShow = ExtensionsStatic.CreateSkeleton(GameData.RoleSkeletonName, ShowPlayer.Transform, ScaleFactor, true, true, "Player", 0);
            if (PlayerShow != null)
            {
                var body = PlayerShow.Armature.GetSlot("Body");
                if (body != null) body.DisplayIndex = RunData.ins.CurrentCharacter?.ID ?? 0;
                PlayerShow.Animation.Play(won ? "Win_Hand" : "Failed_Hand");
            }
        }
        if (TitleText != null) TitleText.Value = Title(won);
        if (TitleText != null && !won) TitleText.Color = LOST_TITLE;
        Reporter.Event(won ? "GameWin" : "GameFail", MenuPause.ModeLabel());
        AttributesPage?.ShowPage(true);
        StartCoroutine(Advertisement.PlayAD(() => AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableEndGameAD, null, null, null)));
    }

    /// <summary>"won - difficulty", or "lost - difficulty wave/waves " (a trailing blank included).</summary>
    public static string Title(bool won)
    {
        var difficulty = RunData.Difficulty;
        string name = difficulty != null ? ExtensionsStatic.GetTranslation(difficulty.ItemName) : "";
        if (won) return string.Format(CultureInfo.InvariantCulture, "{0} - {1}", ExtensionsStatic.GetTranslation("Txt_GameUI_Tip_RunWon"), name);
        return string.Format(CultureInfo.InvariantCulture, "{0} - {1} {2}/{3} ", ExtensionsStatic.GetTranslation("Txt_GameUI_RunLost"), name,
            RunData.GameWave + 1, difficulty?.MaxWave ?? RunData.NumberofWaves);
    }

    /// <summary>Back to the menu; the back-to-menu advert may follow.</summary>
    public void BackMenu()
    {
        StartCoroutine(Advertisement.PlayAD(() => AdMgrHelper.ShowAD(ClientStaticConfig.Instance.EnableBackToGameloginAD, null, null, null)));
        Load(FirstScene.MENU_SCENE);
    }

    public void NewGame() => Load(FirstScene.MENU_SCENE);

    public void ReTry()
    {
        GameManager.GameIsRetry = true;
        Load(RunScene.NAME);
    }

    /// <summary>The video share of a mini-game platform; nothing on this one.</summary>
    public void UIResponse_Share() { }

    private static void Load(string scene)
    {
        if (SceneMgr.ins != null) SceneMgr.ins.LoadLevel(scene);
        else SceneManager.LoadSceneDeferred(scene);
    }
}
