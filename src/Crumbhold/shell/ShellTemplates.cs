using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// The page templates of the shell, built in code and registered by address (the menu type's name):
/// the toast page, the ad-offer popup, the tutorial dialog and the platform's real-name and rank pages.
/// A template registered before (by a scene or a test) is left in place.
/// </summary>
public static class ShellTemplates
{
    private static readonly Color PANEL = new(0.11f, 0.13f, 0.19f, 0.96f);
    private static readonly Color DIM = new(0f, 0f, 0f, 0.55f);
    private static readonly Color OK = new(0.25f, 0.65f, 0.35f);
    private static readonly Color CANCEL = new(0.55f, 0.3f, 0.3f);

    /// <summary>The offer text of each ad-offer panel, by <see cref="AdType"/>.</summary>
    public static readonly string[] AdOfferTitles =
    {
        "Watch an ad to unlock speed x2",
        "Watch an ad to unlock speed x3",
        "Watch an ad for silver",
        "Watch an ad to use the tower skill",
        "Watch an ad for the pass",
        "Watch an ad to call a miner",
        "Watch an ad for the login reward",
        "Watch an ad for a box",
        "Watch an ad for golds",
        "Watch an ad to keep your gold",
    };

    public static void RegisterDefaults()
    {
        Add(UIMenuBase.MenuType.MenuToast, BuildToast);
        Add(UIMenuBase.MenuType.MenuAdTips, BuildAdTips);
        Add(UIMenuBase.MenuType.MenuDialog, BuildDialog);
        Add(UIMenuBase.MenuType.MenuSettings, BuildSettings);
        Add(UIMenuBase.MenuType.MenuWeChatRank, () => BuildClosingPage<MenuWeChatRank>(UIMenuBase.MenuType.MenuWeChatRank, "No ranking on this platform"));
    }

    /// <summary>Gives a button the interface sound of its kind.</summary>
    public static Button Sound(Button button, UISFXType type = UISFXType.Click)
    {
        var sound = button.GameObject.AddComponent<ButtonClickSound>();
        sound.button = button;
        sound.iSFXType = type;
        return button;
    }

    private static void Add(UIMenuBase.MenuType type, Func<GameObject> build)
    {
        string address = type.ToString();
        if (!Assets.HasTemplate(address)) Assets.RegisterTemplate(address, build);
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

    private static Image Dim(RectTransform parent, string name)
    {
        var bg = Ui.Image(parent, name, DIM);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = true;
        return bg;
    }

    private static Text Label(Transform parent, string name, string value, int size, float y, float w, float h)
    {
        var t = Ui.Text(parent, name, value, size);
        t.RectTransform.Place(0, y, w, h);
        return t;
    }

    private static GameObject BuildToast()
    {
        var (go, rt, _) = Root<UIMenuToast>(UIMenuBase.MenuType.MenuToast);
        Dim(rt, "bg");
        // Tips1: a plain notice with a close button
        var t1 = Layout(rt, "Tips1", 520, 200, 0, true);
        Sound(Ui.Button(t1.Transform, UIMenuToast.CANCEL_BUTTON, "OK", OK, 28), UISFXType.Close).RectTransform.Place(0, -60, 180, 60);
        t1.text!.RectTransform.Place(0, 30, 480, 100);
        // Tips2 and Tips4: floating notices that let touches through
        Layout(rt, "Tips2", 520, 90, 120, false);
        // Tips3: the confirm dialog
        var t3 = Layout(rt, "Tips3", 540, 320, 0, true);
        t3.text!.RectTransform.Place(0, 50, 500, 160);
        Sound(Ui.Button(t3.Transform, UIMenuToast.OK_BUTTON, "OK", OK, 30)).RectTransform.Place(-120, -100, 200, 72);
        Sound(Ui.Button(t3.Transform, UIMenuToast.CANCEL_BUTTON, "Cancel", CANCEL, 30), UISFXType.Close).RectTransform.Place(120, -100, 200, 72);
        Layout(rt, "Tips4", 520, 90, 120, false);
        return go;
    }

    private static UIToastItem Layout(RectTransform parent, string name, float w, float h, float y, bool blocks)
    {
        var panel = Ui.Image(parent, name, PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, y, w, h);
        panel.RaycastTarget = blocks;
        var item = panel.GameObject.AddComponent<UIToastItem>();
        item.text = Label(panel.Transform, "Text", "", 28, 0, w - 30, h - 10);
        panel.GameObject.SetActive(false);
        return item;
    }

    private static GameObject BuildAdTips()
    {
        var (go, rt, _) = Root<UIMenuAdTips>(UIMenuBase.MenuType.MenuAdTips);
        Dim(rt, "bg");
        var kinds = Enum.GetValues<AdType>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var panel = Ui.Image(rt, kinds[i].ToString(), PANEL, SpriteShape.RoundedBox);
            panel.RectTransform.Place(0, 0, 540, 360);
            panel.RaycastTarget = true;
            Label(panel.Transform, "Title", AdOfferTitles[i], 30, 100, 500, 90);
            var item = panel.GameObject.AddComponent<UIAdItem>();
            item.text = new Text?[] { Label(panel.Transform, "Amount", "", 40, 20, 400, 60) };
            Sound(Ui.Button(panel.Transform, UIMenuAdTips.OK_BUTTON, "Watch ad", OK, 28)).RectTransform.Place(-120, -110, 210, 72);
            Sound(Ui.Button(panel.Transform, UIMenuAdTips.CLOSE_BUTTON, "No thanks", CANCEL, 28), UISFXType.Close).RectTransform.Place(120, -110, 210, 72);
            panel.GameObject.SetActive(false);
        }
        return go;
    }

    /// <summary>Pages of each tutorial dialog, by <see cref="TeachDialogType"/>.</summary>
    public static readonly string[][] DialogPages =
    {
        new[] { "Welcome to Crumbhold!", "Survive every wave to win the run." },
        new[] { "Your home is rebuilt.", "Upgrade it between runs to hold out longer." },
        new[] { "You found an item!", "Items add to your stats for the rest of the run." },
        new[] { "The run is lost.", "Try again with a stronger loadout." },
        new[] { "The run is won!" },
    };

    private static GameObject BuildDialog()
    {
        var (go, rt, _) = Root<UIMenuTeachDialog>(UIMenuBase.MenuType.MenuDialog);
        var tap = Ui.Image(rt, UIMenuTeachDialog.OK_BUTTON, DIM);
        tap.RectTransform.Stretch();
        tap.RaycastTarget = true;
        var ok = tap.GameObject.AddComponent<Button>();
        ok.TargetGraphic = tap;
        var wrapper = Ui.Element(UIMenuBase.WRAPPER_NAME, rt);
        wrapper.Place(0, -300, 600, 300);
        for (int i = 0; i < 2; i++)
        {
            var icon = Ui.Image(wrapper, "Icon" + i, Color.White, SpriteShape.Circle);
            icon.RectTransform.Place(i == 0 ? -230 : 230, 170, 120, 120);
            icon.RaycastTarget = false;
            var box = Ui.Image(wrapper, "Box" + i, PANEL, SpriteShape.RoundedBox);
            box.RectTransform.Place(0, 0, 600, 220);
            box.RaycastTarget = false;
        }
        var kinds = Enum.GetValues<TeachDialogType>();
        for (int k = 0; k < kinds.Length; k++)
        {
            var holder = Ui.Element("Dialog" + kinds[k], wrapper);
            holder.Place(0, 0, 560, 200);
            var item = holder.GameObject.AddComponent<UIDialogItem>();
            var pages = new GameObject?[DialogPages[k].Length];
            for (int p = 0; p < pages.Length; p++)
            {
                var t = Label(holder, "Page" + p, DialogPages[k][p], 30, 0, 540, 190);
                pages[p] = t.GameObject;
            }
            item.Items = pages;
        }
        return go;
    }

    public const string SETTINGS_TITLE_KEY = "Txt_UI_Settings", SETTINGS_LANGUAGE_KEY = "Txt_UI_Language";

    private static GameObject BuildSettings()
    {
        var (go, rt, _) = Root<MenuSettings>(UIMenuBase.MenuType.MenuSettings);
        Dim(rt, "bg");
        var wrapper = Ui.Element(UIMenuBase.WRAPPER_NAME, rt);
        // the page sits high so the open list shows every language below its caption
        wrapper.Place(0, 250, 560, 400);
        var panel = Ui.Image(wrapper, "Panel", new Color(PANEL.R, PANEL.G, PANEL.B, 1f), SpriteShape.RoundedBox);
        panel.RectTransform.Stretch();
        panel.RaycastTarget = true;
        Label(wrapper, "Title", "", 40, 130, 500, 70).GameObject.AddComponent<LocalizedLabel>().Key = SETTINGS_TITLE_KEY;
        Label(wrapper, "LanguageLabel", "", 28, 55, 420, 50).GameObject.AddComponent<LocalizedLabel>().Key = SETTINGS_LANGUAGE_KEY;
        var list = Ui.Dropdown(wrapper, MenuSettings.LANGUAGE_DROPDOWN, Array.Empty<string>());
        list.RectTransform.Place(0, -10, 420, 72);
        list.ItemHeight = 52f;
        list.ItemFontSize = 26;
        list.MaxVisibleItems = MenuSettings.LanguageDic.Count;
        Sound(Ui.Button(wrapper, MenuSettings.CLOSE_BUTTON, "OK", OK, 30), UISFXType.Close).RectTransform.Place(0, -130, 220, 72);
        return go;
    }

    private static GameObject BuildClosingPage<T>(UIMenuBase.MenuType type, string text) where T : UIMenuBase, new()
    {
        var (go, rt, _) = Root<T>(type);
        Dim(rt, "bg");
        var panel = Ui.Image(rt, "Panel", PANEL, SpriteShape.RoundedBox);
        panel.RectTransform.Place(0, 0, 520, 260);
        Label(panel.Transform, "Text", text, 28, 40, 480, 100);
        Sound(Ui.Button(panel.Transform, "Close", "Close", CANCEL, 28), UISFXType.Close).RectTransform.Place(0, -70, 200, 70);
        return go;
    }
}
