using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.STORE;

/// <summary>The pass page's template: the balances, both track lists in one scroll view, the info page and the conversion panel.</summary>
public static class GamePassTemplate
{
    private static readonly Color DIAMOND = new(0.45f, 0.8f, 1f), MIDDLE = new(0.75f, 0.55f, 1f), HIGH = new(1f, 0.62f, 0.25f);
    private static readonly Color FREE_CELL = new(0.2f, 0.26f, 0.36f, 1f), PREMIUM_CELL = new(0.34f, 0.24f, 0.14f, 1f);
    private static readonly Color COVER = new(0.05f, 0.06f, 0.09f, 0.72f);
    private const float CELL_W = 270, CELL_H = 100, COLUMN_X = 145;
    private const string LEVEL_UP_SOUND = "Sounds/levelup";

    public static GameObject Build()
    {
        var (go, page, root) = PageBuilder.Page<GamePass>(UIMenuBase.MenuType.MenuPassData);
        var rt = root.Rect;
        root.Background();
        page.LevelUp = Assets.Load<AudioClip>(LEVEL_UP_SOUND);
        var body = root.Body("Body", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP, 10, 14);
        var head = body.Stack("Head").Height(56);
        var back = head.Button(GamePass.CLOSE_BUTTON, "Txt_UI_Back", PageTheme.Cancel.Sized(120, 56));
        PageNode.Of(back).Pin(TextAnchor.MiddleLeft, 120, 56);
        PageNode.Of(head.Label("Title", "Txt_Pass_Title", PageTheme.Title)).Pin(TextAnchor.MiddleCenter, 320, 56);

        page.LowGoldSprite = Sprite.Create("pass_diamond", SpriteShape.Diamond, 40, 40, DIAMOND);
        page.MiddleGoldSprite = Sprite.Create("pass_middle", SpriteShape.Hexagon, 40, 40, MIDDLE);
        page.HighGoldSprite = Sprite.Create("pass_high", SpriteShape.Star, 40, 40, HIGH);
        var balances = body.Row("Balances", 8);
        page.DiamondText = Balance(balances, "Diamond", page.LowGoldSprite);
        page.Currency_2 = Balance(balances, "Currency_2", page.MiddleGoldSprite);
        balances.IconButton(GamePass.CONVERT_MIDDLE_BUTTON, SpriteShape.Cross, PageTheme.SmallButton.With(PageTheme.OK), 40);
        page.Currency_3 = Balance(balances, "Currency_3", page.HighGoldSprite);
        balances.IconButton(GamePass.CONVERT_HIGH_BUTTON, SpriteShape.Cross, PageTheme.SmallButton.With(PageTheme.OK), 40);

        var titles = body.Row("TrackTitles", 30);
        PageNode.Of(titles.Label("FreeTitle", "Txt_Pass_Free", PageTheme.Heading.Sized(24))).Width(CELL_W);
        PageNode.Of(titles.Label("PremiumTitle", "Txt_Pass_Premium", PageTheme.Heading.Sized(24).With(HIGH))).Width(CELL_W);

        var list = Ui.ScrollView(body.Rect, "PassList", new Vector2(600, 600));
        PageNode.Of(list).Grow(1, 1);
        list.MovementType = MovementType.Clamped;
        page.PassList = list;
        var content = list.Content!;
        // two columns side by side: the content holds them and is sized by the page for its levels
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>()!);
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>()!);
        page.FreeItemContainer = Column(content, "FreeItemContainer", -COLUMN_X);
        page.AdvancedItemContainer = Column(content, "AdvancedItemContainer", COLUMN_X);
        page.FreeItemTemplate = Cell(page.FreeItemContainer, "FreeItem", FREE_CELL, true);
        page.AdvancedItemTemplate = Cell(page.AdvancedItemContainer, "AdvancedItem", PREMIUM_CELL, false);
        page.RowHeight = CELL_H + 12;
        // one row's room until the page sizes the lists for its levels
        content.SizeDelta = new Vector2(content.SizeDelta.X, page.RowHeight * 1.5f);

        page.FreeItemTemplate.GameObject.SetActive(false);
        page.AdvancedItemTemplate.GameObject.SetActive(false);
        body.Button(GamePass.GET_ALL_BUTTON, "Txt_Pass_GetAll", PageTheme.Primary.Sized(260, 64));

        BuildInforPage(rt, page);
        BuildConversion(rt, page);
        return go;
    }

    private static Button Keyed(Button button, string key)
    {
        Texts.Keyed(button, key);
        return button;
    }

    private static Text Keyed(Text text, string key)
    {
        text.RaycastTarget = false;
        text.GameObject.AddComponent<LocalizedLabel>().Key = key;
        return text;
    }

    private static Text Balance(PageNode row, string name, Sprite sprite)
    {
        var icon = row.Image(name + "Icon", Color.White, null, 36, 36);
        icon.Sprite = sprite;
        var text = row.Value(name + "Text", PageTheme.Value);
        text.Value = "0";
        PageNode.Of(text).Width(100);
        return text;
    }

    private static RectTransform Column(RectTransform content, string name, float x)
    {
        var column = Ui.Element(name, content);
        column.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        column.SizeDelta = new Vector2(CELL_W, 0);
        column.AnchoredPosition = new Vector2(x, 0);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // the cells stack from the bottom: level 1 is built first and stays lowest
        layout.ChildAlignment = TextAnchor.LowerCenter;
        layout.Spacing = 12;
        layout.Padding = new RectOffset(0, 0, 0, 10);
        return column;
    }

    // One cell; its children in order: icon, cover (the second child, dissolved when claimable), limited mark,
    // and on the free track the progress fill and the level text.
    private static PassItem Cell(RectTransform column, string name, Color color, bool free)
    {
        var back = Ui.Image(column, name, color, SpriteShape.RoundedBox);
        back.RectTransform.SizeDelta = new Vector2(CELL_W, CELL_H);
        back.RaycastTarget = true;
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var cell = back.GameObject.AddComponent<PassItem>();
        cell.GlowShadow = back.GameObject.AddComponent<UiShadow>();
        cell.GlowShadow.EffectColor = new Color(1f, 0.85f, 0.3f, 0.9f);
        cell.GlowShadow.EffectDistance = Vector2.Zero;
        if (!free) back.GameObject.AddComponent<UiShine>();
        cell.Icon = Ui.Image(back.RectTransform, "Icon", Color.White, SpriteShape.Diamond);
        cell.Icon.RectTransform.Place(free ? -70 : 0, 4, 72, 72);
        cell.Icon.RaycastTarget = false;
        var cover = Ui.Image(back.RectTransform, "Lock", COVER, SpriteShape.RoundedBox);
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        cell.Lock = cover.GameObject;
        var limit = Ui.Image(back.RectTransform, "Limit", new Color(0.9f, 0.25f, 0.3f, 1f), SpriteShape.RoundedBox);
        limit.RectTransform.Place(CELL_W / 2 - 40, CELL_H / 2 - 14, 72, 24);
        limit.RaycastTarget = false;
        Keyed(MetaUi.Label(limit.RectTransform, "LimitText", "", 14, 0, 0, 72, 24), "Txt_Pass_Limit");
        cell.Limit = limit.GameObject;
        if (free)
        {
            var bar = Ui.Image(back.RectTransform, "SliderBack", new Color(0.1f, 0.12f, 0.16f, 1f), SpriteShape.RoundedBox);
            bar.RectTransform.Place(45, -24, 150, 16);
            bar.RaycastTarget = false;
            var fill = Ui.Image(bar.RectTransform, "SliderImage", new Color(0.35f, 0.8f, 1f, 1f), SpriteShape.Square);
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            cell.SliderImage = fill;
            cell.Level = MetaUi.Label(back.RectTransform, "Level", "", 26, 45, 14, 150, 36);
            cell.Level.RaycastTarget = false;
        }
        // the column's second leading child: a spacer the level cells follow
        if (column.Find("Top") == null)
        {
            var top = Ui.Element("Top", column);
            top.SizeDelta = new Vector2(CELL_W, 1);
        }
        return cell;
    }

    private static void BuildInforPage(RectTransform rt, GamePass page)
    {
        var infor = Ui.Image(rt, "InforPage", new Color(0.13f, 0.15f, 0.22f, 0.98f), SpriteShape.RoundedBox);
        infor.RectTransform.Place(0, 0, 600, 210);
        infor.RaycastTarget = true;
        var close = infor.GameObject.AddComponent<Button>();
        close.TargetGraphic = infor;
        page.InforPage = infor.RectTransform;
        page.PassItemInfors = new PassItemInfor?[] { Infor(infor.RectTransform, "FreeInfor", -COLUMN_X), Infor(infor.RectTransform, "PremiumInfor", COLUMN_X) };
        // hidden until a cell is tapped
        infor.GameObject.SetActive(false);
    }

    private static PassItemInfor Infor(RectTransform parent, string name, float x)
    {
        var root = Ui.Element(name, parent);
        root.Place(x, 0, 280, 200);
        var panel = root.GameObject.AddComponent<PassItemInfor>();
        panel.Icon = Ui.Image(root, "Icon", Color.White, SpriteShape.Diamond);
        panel.Icon.RectTransform.Place(-90, 30, 80, 80);
        panel.Icon.RaycastTarget = false;
        var role = Ui.Element("RoleConationer", root);
        role.Place(-90, -20, 10, 10);
        role.LocalScale = new Vector3(PassItemLooks.FIGURE_SCALE, PassItemLooks.FIGURE_SCALE, 1f);
        role.GameObject.AddComponent<RendererView>();
        panel.RoleConationer = role;
        panel.Name = MetaUi.Label(root, "Name", "", 24, 45, 60, 180, 40);
        panel.Name.RaycastTarget = false;
        panel.Infor = Ui.Text(root, "Infor", "", 18, TextAnchor.UpperLeft, new Color(0.85f, 0.88f, 0.95f));
        panel.Infor.RectTransform.Place(45, -25, 185, 120);
        panel.Infor.RaycastTarget = false;
        return panel;
    }

    private static void BuildConversion(RectTransform rt, GamePass page)
    {
        // the slider's parent is the panel the page shows and hides: a dim over the page with the controls on a panel
        var dim = Ui.Image(rt, GamePass.CONVERSION_PANEL, MetaUi.DIM);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var p = dim.RectTransform;
        var back = Ui.Image(p, "PanelBack", MetaUi.PANEL, SpriteShape.RoundedBox);
        back.RectTransform.Place(0, 0, 520, 420);
        back.RaycastTarget = true;
        Keyed(MetaUi.Label(p, "ConversionTitle", "", 30, 0, 170, 460, 46), "Txt_Pass_Conversion");
        page.NeedIcon = Ui.Image(p, "NeedIcon", Color.White);
        page.NeedIcon.RectTransform.Place(-150, 100, 48, 48);
        page.NeedIcon.RaycastTarget = false;
        page.NeedValue = MetaUi.Label(p, "NeedValue", "", 24, -75, 100, 100, 40);
        var arrow = Ui.Image(p, "Arrow", PageTheme.TEXT_GOOD, SpriteShape.Arrow);
        arrow.RectTransform.Place(0, 100, 40, 32);
        arrow.RaycastTarget = false;
        page.TargetIcon = Ui.Image(p, "TargetIcon", Color.White);
        page.TargetIcon.RectTransform.Place(75, 100, 48, 48);
        page.TargetIcon.RaycastTarget = false;
        page.CountValue = MetaUi.Label(p, "CountValue", "0", 30, 150, 100, 100, 44);
        var slider = Ui.Slider(p, "ConversionSlider");
        slider.RectTransform.Place(0, 20, 300, 40);
        page.ConversionSlider = slider;
        Keyed(MetaUi.Btn(p, GamePass.MIN_BUTTON, "", -215, 20, 70, 44, MetaUi.TAB, 18), "Txt_Pass_Min");
        MetaUi.Btn(p, GamePass.MINUS_BUTTON, "-", -170 + 2, -45, 56, 44, MetaUi.TAB, 26);
        MetaUi.Btn(p, GamePass.PLUS_BUTTON, "+", 170 - 2, -45, 56, 44, MetaUi.TAB, 26);
        Keyed(MetaUi.Btn(p, GamePass.MAX_BUTTON, "", 215, 20, 70, 44, MetaUi.TAB, 18), "Txt_Pass_Max");
        var confirm = Keyed(MetaUi.Btn(p, GamePass.CONFIRM_BUTTON, "", -100, -150, 170, 64), ShellTemplates.OK_KEY);
        page.ConfirmEffect = confirm.GameObject.GetComponent<Image>();
        Keyed(MetaUi.Btn(p, GamePass.CONVERSION_CLOSE, "", 100, -150, 170, 64, MetaUi.CANCEL), ShellTemplates.CLOSE_KEY);
        var tip = Ui.Image(p, "ConversionTip", new Color(0.5f, 0.15f, 0.15f, 0.95f), SpriteShape.RoundedBox);
        tip.RectTransform.Place(0, -95, 360, 44);
        tip.RaycastTarget = false;
        page.TipIcon = Ui.Image(tip.RectTransform, "TipIcon", Color.White);
        page.TipIcon.RectTransform.Place(-150, 0, 32, 32);
        page.TipIcon.RaycastTarget = false;
        Keyed(MetaUi.Label(tip.RectTransform, "TipText", "", 20, 20, 0, 300, 40), "Txt_Pass_NotEnough");
        tip.GameObject.SetActive(false);
        page.ConversionTip = tip.GameObject;
        dim.GameObject.SetActive(false);
    }
}
