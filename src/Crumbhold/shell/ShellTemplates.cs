using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The page templates of the shell, built in code and registered by address (the menu type's name):
/// the toast page, the ad-offer popup, the tutorial dialog, the settings and the platform's rank page. They are
/// stated with <see cref="PageBuilder"/> in the look of <see cref="PageTheme"/>; their texts are keys.
/// A template registered before (by a scene or a test) is left in place.
/// </summary>
public static class ShellTemplates
{
    /// <summary>The offer text key of each ad-offer panel, by <see cref="AdType"/>.</summary>
    public static readonly string[] AdOfferTitles =
    {
        "Txt_AdTips_Speed2",
        "Txt_AdTips_Speed3",
        "Txt_AdTips_Silver",
        "Txt_AdTips_Skill",
        "Txt_AdTips_Pass",
        "Txt_AdTips_Miner",
        "Txt_AdTips_Login",
        "Txt_AdTips_Box",
        "Txt_AdTips_Golds",
        "Txt_AdTips_KeepGold",
    };

    public const string OK_KEY = "Txt_UI_Ok", CANCEL_KEY = "Txt_UI_Cancel", CLOSE_KEY = "Txt_UI_Close";
    public const string WATCH_AD_KEY = "Txt_AdTips_Watch", NO_THANKS_KEY = "Txt_AdTips_NoThanks", TAP_KEY = "Txt_UI_TapToContinue";

    public static readonly CodeTemplate[] All =
    {
        new(UIMenuBase.MenuType.MenuToast, BuildToast),
        new(UIMenuBase.MenuType.MenuAdTips, BuildAdTips),
        new(UIMenuBase.MenuType.MenuDialog, BuildDialog),
        new(UIMenuBase.MenuType.MenuSettings, BuildSettings),
        new(UIMenuBase.MenuType.MenuWeChatRank, () => BuildClosingPage<MenuWeChatRank>(UIMenuBase.MenuType.MenuWeChatRank, "Txt_UI_NoRanking")),
    };

    /// <summary>Gives a button the interface sound of its kind.</summary>
    public static Button Sound(Button button, UISFXType type = UISFXType.Click)
    {
        var sound = button.GameObject.AddComponent<ButtonClickSound>();
        sound.button = button;
        sound.iSFXType = type;
        return button;
    }

    /// <summary>A page template's root: a full-screen element with a fader and the page component.</summary>
    public static (GameObject Go, RectTransform Rt, T Page) Root<T>(UIMenuBase.MenuType type) where T : UIMenuBase, new()
    {
        var go = GameObject.CreateTemplate(type.ToString());
        var rt = go.UseTransform<RectTransform>();
        rt.Stretch();
        go.AddComponent<CanvasGroup>();
        var page = go.AddComponent<T>();
        page.MenuID = type;
        return (go, rt, page);
    }

    private static GameObject BuildToast()
    {
        var (go, _, root) = PageBuilder.Page<UIMenuToast>(UIMenuBase.MenuType.MenuToast);
        root.Backdrop();
        // Tips1: a plain notice with a close button
        var t1 = Notice(root, "Tips1", true);
        t1.Row("Buttons").Button(UIMenuToast.CANCEL_BUTTON, OK_KEY, PageTheme.Cancel);
        // Tips2 and Tips4: floating notices that let touches through
        Notice(root, "Tips2", false);
        // Tips3: the confirm dialog
        var t3 = Notice(root, "Tips3", true);
        var row = t3.Row("Buttons");
        row.Button(UIMenuToast.OK_BUTTON, OK_KEY);
        row.Button(UIMenuToast.CANCEL_BUTTON, CANCEL_KEY, PageTheme.Cancel);
        Notice(root, "Tips4", false);
        return go;
    }

    /// <summary>One layout of the toast page: a panel with its message text; hidden until a toast shows it.</summary>
    private static PageNode Notice(PageNode root, string name, bool blocks)
    {
        var panel = root.Popup(PageTheme.POPUP_WIDTH, name, blocks ? PageTheme.Popup : PageTheme.Popup with { BlocksTouches = false });
        var item = panel.GameObject.AddComponent<UIToastItem>();
        item.text = panel.Value("Text", PageTheme.Body);
        panel.Hidden();
        return panel;
    }

    private static GameObject BuildAdTips()
    {
        var (go, _, root) = PageBuilder.Page<UIMenuAdTips>(UIMenuBase.MenuType.MenuAdTips);
        root.Backdrop();
        var kinds = Enum.GetValues<AdType>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var panel = root.Popup(PageTheme.POPUP_WIDTH, kinds[i].ToString());
            panel.Label("Title", AdOfferTitles[i], PageTheme.Heading);
            var item = panel.GameObject.AddComponent<UIAdItem>();
            item.text = new Text?[] { panel.Value("Amount", PageTheme.Title) };
            var row = panel.Row("Buttons");
            row.Button(UIMenuAdTips.OK_BUTTON, WATCH_AD_KEY);
            row.Button(UIMenuAdTips.CLOSE_BUTTON, NO_THANKS_KEY, PageTheme.Cancel);
            panel.Hidden();
        }
        return go;
    }

    /// <summary>Pages of each tutorial dialog (text keys), by <see cref="TeachDialogType"/>.</summary>
    public static readonly string[][] DialogPages =
    {
        new[] { "Txt_Teach_Start_0", "Txt_Teach_Start_1" },
        new[] { "Txt_Teach_ReBuild_0", "Txt_Teach_ReBuild_1" },
        new[] { "Txt_Teach_Prop_0", "Txt_Teach_Prop_1" },
        new[] { "Txt_Teach_Fail_0", "Txt_Teach_Fail_1" },
        new[] { "Txt_Teach_Success_0" },
    };

    /// <summary>The height of the tutorial notice's band at the top of the screen: above the title of a
    /// pick page, the tallest page it explains.</summary>
    public const float DIALOG_BAND_HEIGHT = 96;

    private static GameObject BuildDialog()
    {
        var (go, rt, root) = PageBuilder.Page<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog);
        // the notice is a band at the top of the screen and takes only the presses that land on it: a press
        // beside it reaches the page it explains (a pick's choice, its buttons); a tap on the band turns its page
        var top = root.Bar(UIMenuBase.WRAPPER_NAME, PageEdge.Top, DIALOG_BAND_HEIGHT, PageTheme.Bare, 0, 4);
        var wrapper = top.Stack("Speech").Size(624, DIALOG_BAND_HEIGHT - 8);
        var tap = wrapper.Stack(UIMenuTeachDialog.OK_BUTTON, PageTheme.Bare with { BlocksTouches = true }).Fill(0);
        var ok = tap.GameObject.AddComponent<Button>();
        ok.TargetGraphic = tap.GameObject.GetComponent<Image>();
        // the two speakers' boxes take turns; no portrait is drawn, as there is no picture to put in it
        for (int i = 0; i < 2; i++)
        {
            var box = tap.Stack("Box" + i, PageTheme.Popup with { Color = i == 0 ? PageTheme.Popup.Color : SECOND_SPEAKER, BlocksTouches = false }).Fill(0);
            box.GameObject.SetActive(false);
            Ui.Element("Icon" + i, tap.Rect);
        }
        var kinds = Enum.GetValues<TeachDialogType>();
        for (int k = 0; k < kinds.Length; k++)
        {
            var holder = tap.Stack("Dialog" + kinds[k]).Fill(0);
            holder.Rect.OffsetMin = new System.Numerics.Vector2(16, 24);
            holder.Rect.OffsetMax = new System.Numerics.Vector2(-16, -4);
            var item = holder.GameObject.AddComponent<UIDialogItem>();
            var pages = new GameObject?[DialogPages[k].Length];
            for (int p = 0; p < pages.Length; p++)
            {
                var t = holder.Label("Page" + p, DialogPages[k][p], PageTheme.Body.Sized(22));
                PageNode.Of(t).Fill(0);
                pages[p] = t.GameObject;
            }
            item.Items = pages;
        }
        // the cue that a tap on the notice goes on: a label and an arrow at its foot
        var cue = tap.Row("TapHint", 8);
        cue.Pin(TextAnchor.LowerCenter, 400, 24, 1);
        cue.Label("TapText", TAP_KEY, PageTheme.Small.Sized(18).With(PageTheme.SELECTED));
        cue.Image("TapArrow", PageTheme.SELECTED, SpriteShape.Triangle, 16, 12).RectTransform.LocalRotationZ = 180;
        return go;
    }

    // the second speaker's box, told apart from the first by its shade
    private static readonly Color SECOND_SPEAKER = new(0.16f, 0.2f, 0.3f, 0.96f);

    public const string SETTINGS_TITLE_KEY = "Txt_UI_Settings", SETTINGS_LANGUAGE_KEY = "Txt_UI_Language";

    private static GameObject BuildSettings()
    {
        var (go, _, root) = PageBuilder.Page<MenuSettings>(UIMenuBase.MenuType.MenuSettings);
        root.Backdrop();
        // the page sits high so the open list shows every language below its caption
        var wrapper = root.Popup(PageTheme.POPUP_WIDTH, UIMenuBase.WRAPPER_NAME, PageTheme.SolidPopup, 24);
        wrapper.Pin(TextAnchor.UpperCenter, PageTheme.POPUP_WIDTH, 0, 60);
        wrapper.Label("Title", SETTINGS_TITLE_KEY, PageTheme.Title);
        wrapper.Label("LanguageLabel", SETTINGS_LANGUAGE_KEY, PageTheme.Body);
        var list = Ui.Dropdown(wrapper.Rect, MenuSettings.LANGUAGE_DROPDOWN, Array.Empty<string>());
        PageNode.Of(list).Size(420, 72);
        list.ItemHeight = 52f;
        list.ItemFontSize = 26;
        list.MaxVisibleItems = MenuSettings.LanguageDic.Count;
        wrapper.Button(MenuSettings.CLOSE_BUTTON, OK_KEY, PageTheme.Cancel);
        return go;
    }

    private static GameObject BuildClosingPage<T>(UIMenuBase.MenuType type, string key) where T : UIMenuBase, new()
    {
        var (go, _, root) = PageBuilder.Page<T>(type);
        root.Backdrop();
        var panel = root.Popup(PageTheme.POPUP_WIDTH, "Panel");
        panel.Label("Text", key, PageTheme.Body);
        panel.Button("Close", CLOSE_KEY, PageTheme.Cancel);
        return go;
    }
}
