/*
 * Builds the pass page as an object tree in code and stores in GamePass's fields the elements it
 * works with later. Build lays out the body from top to bottom, then the info page and the
 * conversion panel over it, with a helper for each repeated shape. Buttons are tied to the page by
 * name alone: they carry the GamePass constants that its Setup binds. The order of children
 * matters too, since GamePass finds a cell's cover and the place for new level cells by sibling
 * index. Both track cells made here are templates, which the page copies per level and destroys
 * after the last one.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.STORE;

/// <summary>The pass page's template: the balances, both track lists in one scroll view, the info page and the conversion panel.</summary>
public static class GamePassTemplate
{
    private static readonly Color MIDDLE = new(0.75f, 0.55f, 1f), HIGH = new(1f, 0.62f, 0.25f);
    private static readonly Color FREE_CELL = new(0.2f, 0.26f, 0.36f, 1f), PREMIUM_CELL = new(0.34f, 0.24f, 0.14f, 1f);
    private static readonly Color COVER = new(0.05f, 0.06f, 0.09f, 0.72f);
    /// <summary>
    /// The columns stand 145 either side of the middle and are 270 wide, so each covers 10 to 280
    /// from the centre: a gap of 20 between them and 560 in all, the width of the info page.
    /// </summary>
    private const float CELL_W = 270, CELL_H = 100, COLUMN_X = 145, INFOR_W = 560;
    private const string LEVEL_UP_SOUND = "Sounds/levelup";


    /// <summary>
    /// The page between the tab bar's strips: Back and the title, the three balances with the two conversions,
    /// the tracks' titles, the two tracks in one scroll view and Claim all; over it the info page and the
    /// conversion panel.
    /// </summary>
    public static GameObject Build()
    {
        var (go, page, root) = PageBuilder.Page<GamePass>(UIMenuBase.MenuType.MenuPassData);
        root.Background();
        // Played when a tap on a waiting level claims it and the unclaimed levels below it.
        page.LevelUp = Assets.Load<AudioClip>(LEVEL_UP_SOUND);
        var body = root.Body("Body", Navigation.TOP_STRIP, Navigation.BOTTOM_STRIP, PageTheme.GAP, 16);

        var head = body.Row("Head", PageTheme.GAP, 0, TextAnchor.MiddleLeft);
        head.Button(GamePass.CLOSE_BUTTON, "Txt_UI_Back", PageTheme.Cancel.Sized(120, 56));
        PageNode.Of(head.Label("Title", "Txt_Pass_Title", PageTheme.Title with { Wrap = false })).Grow(1, 0);
        // the title's room is matched on the right so it stands in the middle
        head.Space(120);

        // Kept on the page as well as shown in the balances: ShowConversionPage picks the cost and
        // target pictures from these three for each direction.
        page.LowGoldSprite = Sprite.Create("pass_diamond", SpriteShape.Diamond, 40, 40, PageTheme.DIAMOND);
        page.MiddleGoldSprite = Sprite.Create("pass_middle", SpriteShape.Hexagon, 40, 40, MIDDLE);
        page.HighGoldSprite = Sprite.Create("pass_high", SpriteShape.Star, 40, 40, HIGH);
        var balances = body.Row("Balances", PageTheme.GAP * 2);
        // Diamonds are only ever a cost in the conversion, so this balance gets no convert button.
        page.DiamondText = Balance(balances, "Diamond", page.LowGoldSprite, null);
        page.Currency_2 = Balance(balances, "Currency_2", page.MiddleGoldSprite, GamePass.CONVERT_MIDDLE_BUTTON);
        page.Currency_3 = Balance(balances, "Currency_3", page.HighGoldSprite, GamePass.CONVERT_HIGH_BUTTON);

        var titles = body.Row("TrackTitles", 30);
        PageNode.Of(titles.Label("FreeTitle", "Txt_Pass_Free", PageTheme.Small.Sized(24).With(PageTheme.TEXT) with { Wrap = false })).Width(CELL_W);
        var premium = titles.Label("PremiumTitle", "Txt_Pass_Premium", PageTheme.Small.Sized(24).With(HIGH) with { Wrap = false });
        PageNode.Of(premium).Width(CELL_W);

        var list = Ui.ScrollView(body.Rect, "PassList", new Vector2(600, 600));
        PageNode.Of(list).Grow(1, 1);
        list.MovementType = MovementType.Clamped;
        page.PassList = list;
        var content = list.Content!;
        // two columns side by side: the content holds them and is sized by the page for its levels
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>()!);
        // Both are removed before the columns are added: the layout group would stack the columns
        // one under the other, and the fitter would overwrite the height the page sets.
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>()!);
        page.FreeItemContainer = Column(content, "FreeItemContainer", -COLUMN_X);
        page.AdvancedItemContainer = Column(content, "AdvancedItemContainer", COLUMN_X);
        // Each template lives in the column its copies go to and is that column's first child; the
        // page places new cells behind it by index.
        page.FreeItemTemplate = Cell(page.FreeItemContainer, "FreeItem", FREE_CELL, true);
        page.AdvancedItemTemplate = Cell(page.AdvancedItemContainer, "AdvancedItem", PREMIUM_CELL, false);
        // The 12 is the spacing set in Column and must change with it. The page makes the content
        // n * 112 + 56 high: 1176 for 10 levels, where the cells, their gaps, the spacer and the
        // bottom padding take 1131.
        page.RowHeight = CELL_H + 12;
        // room for the first row until the page sizes the content for its levels
        content.SizeDelta = new Vector2(content.SizeDelta.X, page.RowHeight * 1.5f);

        body.Button(GamePass.GET_ALL_BUTTON, "Txt_Pass_GetAll", PageTheme.Primary.Sized(260, 64));

        // Added after the body, so they draw over it, with the conversion panel last and on top.
        BuildInforPage(root, page);
        BuildConversion(root, page);
        return go;
    }

    /// <summary>
    /// Makes one balance: icon, number and, when convert names a button, the button that opens its
    /// conversion. The returned text is what the page writes the amount into.
    /// </summary>
    private static Text Balance(PageNode row, string name, Sprite sprite, string? convert)
    {
        var cell = row.Row(name, 6);
        var icon = cell.Image(name + "Icon", Color.White, null, 36, 36);
        icon.Sprite = sprite;
        var text = cell.Value(name + "Text");
        text.Value = "0";
        PageNode.Of(text).Width(80);
        if (convert != null) cell.IconButton(convert, SpriteShape.Cross, PageTheme.SmallButton.With(PageTheme.OK), 44);
        return text;
    }

    private static RectTransform Column(RectTransform content, string name, float x)
    {
        var column = Ui.Element(name, content);
        // Anchored to the content's bottom and top, so with a height delta of 0 the column follows
        // when the page resizes the content for its levels.
        column.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        column.SizeDelta = new Vector2(CELL_W, 0);
        column.AnchoredPosition = new Vector2(x, 0);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // The layout only places the cells and leaves their size alone; a stretched cell would
        // break the fixed row height and put the two tracks out of line.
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
        var node = MetaUi.Cell(column, name, new PanelStyle(color, SpriteShape.RoundedBox), new Vector2(CELL_W, CELL_H));
        var back = node.GameObject.GetComponent<Image>()!;
        var button = back.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var cell = back.GameObject.AddComponent<PassItem>();
        // At distance zero the shadow lies right behind the cell; ShowCanUnlockTip moves it out
        // and back to make a claimable cell glow.
        cell.GlowShadow = back.GameObject.AddComponent<UiShadow>();
        cell.GlowShadow.EffectColor = PageTheme.GLOW;
        cell.GlowShadow.EffectDistance = Vector2.Zero;
        if (!free) back.GameObject.AddComponent<UiShine>();
        cell.Icon = node.Image("Icon", Color.White, SpriteShape.Diamond, 72, 72);
        PageNode.Of(cell.Icon).Pin(free ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, 72, 72, free ? 30 : 0, 0);
        // ShowCanUnlockTip takes this by index as GetChild(1), without checking what it is. An
        // element added between the icon and this one would be dissolved in its place.
        var cover = node.Image("Lock", COVER, SpriteShape.RoundedBox, 0, 0);
        PageNode.Of(cover).Fill();
        cell.Lock = cover.GameObject;
        var limit = node.Stack("Limit", new PanelStyle(new Color(0.9f, 0.25f, 0.3f, 1f), SpriteShape.RoundedBox, false));
        limit.Pin(TextAnchor.UpperRight, 72, 24, 4);
        PageNode.Of(limit.Label("LimitText", "Txt_Pass_Limit", PageTheme.Small.Sized(14).With(PageTheme.TEXT) with { Wrap = false })).Fill();
        cell.Limit = limit.GameObject;
        if (free)
        {
            var info = node.Column("Progress", 8, 0, TextAnchor.MiddleCenter);
            info.Pin(TextAnchor.MiddleRight, 150, 70, 20, 0);
            // Only free cells get the level text and the fill; on a premium cell both fields stay
            // null, and the page sets them only on its free branch.
            cell.Level = info.Label("Level", GamePass.LEVEL_KEY, PageTheme.Value, 1);
            var bar = info.Stack("SliderBack", new PanelStyle(new Color(0.1f, 0.12f, 0.16f, 1f), SpriteShape.RoundedBox, false)).Height(16);
            var fill = bar.Image("SliderImage", PageTheme.PASS_FILL, SpriteShape.Square, 0, 0);
            PageNode.Of(fill).Fill();
            // The filled type is what makes FillAmount show: 1 for a reached level, a part for the
            // next one, 0 beyond it.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            cell.SliderImage = fill;
            // the cover's place stays second: the level and its bar come after the limited mark
        }
        // the column's second leading child: a spacer the level cells follow
        if (column.Find("Top") == null)
        {
            // Made after the template, so it is the second child, and the two make up
            // GamePass.LEADING_CHILDREN. Each new cell goes in at index 2, right below this
            // spacer, and pushes the earlier levels down.
            var top = Ui.Element("Top", column);
            top.SizeDelta = new Vector2(CELL_W, 1);
        }
        return cell;
    }

    private static void BuildInforPage(PageNode root, GamePass page)
    {
        // the page moves it to the selected row and parks it out of sight when closed
        var infor = root.Row("InforPage", PageTheme.GAP, 10, TextAnchor.MiddleCenter, new PanelStyle(new Color(0.13f, 0.15f, 0.22f, 0.98f), SpriteShape.RoundedBox));
        // With all anchors at the centre, the anchored position is an offset from the middle, so
        // CLOSED_INFOR_POS puts the panel 10000 units away from it.
        infor.Rect.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // clear of the list's scrollbar
        infor.Rect.SizeDelta = new Vector2(INFOR_W, 210);
        // The whole panel is one button: Setup looks for it on this very object and makes a tap
        // close the info page.
        var close = infor.GameObject.AddComponent<Button>();
        close.TargetGraphic = infor.GameObject.GetComponent<Image>();
        page.InforPage = infor.Rect;
        // The order must be that of the pass tracks, free first, because OnClickPassItem picks the
        // panel by track index.
        page.PassItemInfors = new PassItemInfor?[] { Infor(infor, "FreeInfor"), Infor(infor, "PremiumInfor") };
    }

    private static PassItemInfor Infor(PageNode parent, string name)
    {
        // Each half is 560 / 2 - 20 = 260 wide; the picture (90), the gap (8) and the texts (280 -
        // 128 = 152) use 250 of it.
        var root = parent.Row(name, 8, 0, TextAnchor.MiddleLeft).Size(INFOR_W / 2 - 20, 190);
        var panel = root.GameObject.AddComponent<PassItemInfor>();
        var picture = root.Stack("Picture").Size(90, 150);
        panel.Icon = picture.Image("Icon", Color.White, SpriteShape.Diamond, 80, 80);
        PageNode.Of(panel.Icon).Pin(TextAnchor.UpperCenter, 80, 80, 10);
        // the character figure stands where the icon is, enlarged by its renderer view
        var role = Ui.Element("RoleConationer", picture.Rect);
        PageNode.Of(role).Pin(TextAnchor.MiddleCenter, 10, 10);
        role.LocalScale = new Vector3(PassItemLooks.FIGURE_SCALE, PassItemLooks.FIGURE_SCALE, 1f);
        role.GameObject.AddComponent<RendererView>();
        panel.RoleConationer = role;
        var texts = root.Column("Texts", 6, 0, TextAnchor.UpperLeft).Size(INFOR_W / 2 - 128, 190);
        panel.Name = texts.Value("Name", PageTheme.Body.Sized(24).With(TextAnchor.MiddleLeft) with { Wrap = true });
        panel.Infor = texts.Value("Infor", PageTheme.Small.Sized(18).With(TextAnchor.UpperLeft).With(PageTheme.INFO_TEXT) with { Wrap = true });
        PageNode.Of(panel.Infor).Grow(1, 1);
        return panel;
    }

    private static void BuildConversion(PageNode root, GamePass page)
    {
        var dim = root.Stack(GamePass.CONVERSION_PANEL).Fill();
        dim.Backdrop("Dim");
        // The page shows and hides this outermost object, so the backdrop goes with the popup.
        // Left unset, the page would fall back to the slider's parent, here just the slider's box.
        page.ConversionPanel = dim.GameObject;
        var p = dim.Popup(520, "PanelBack");
        p.Label("ConversionTitle", "Txt_Pass_Conversion", PageTheme.Heading);
        var trade = p.Row("Trade", PageTheme.GAP);
        // Starts without a sprite, as does the target icon; ShowConversionPage sets both each time
        // the panel opens.
        page.NeedIcon = trade.Image("NeedIcon", Color.White, null, 48, 48);
        page.NeedValue = trade.Value("NeedValue");
        trade.Value("Arrow").Value = "=>";
        page.TargetIcon = trade.Image("TargetIcon", Color.White, null, 48, 48);
        page.CountValue = trade.Value("CountValue", PageTheme.Value.Sized(30));
        page.CountValue.Value = "0";

        var slide = p.Row("Slide", 8);
        slide.Button(GamePass.MIN_BUTTON, "Txt_Pass_Min", PageTheme.Tab.Sized(64, 44) with { Label = PageTheme.Tab.Label.Sized(18) });
        var sliderBox = slide.Stack("SliderBox").Size(300, 40);
        var slider = Ui.Slider(sliderBox.Transform, "ConversionSlider");
        PageNode.Of(slider).Fill();
        // No range is set here: ShowConversionPage gives it whole steps from 0 to the most the
        // balance can pay.
        page.ConversionSlider = slider;
        slide.Button(GamePass.MAX_BUTTON, "Txt_Pass_Max", PageTheme.Tab.Sized(64, 44) with { Label = PageTheme.Tab.Label.Sized(18) });

        var steps = p.Row("Steps", 200);
        // The square icon is flattened to 22 by 5 so that it reads as a minus sign.
        steps.IconButton(GamePass.MINUS_BUTTON, SpriteShape.Square, PageTheme.SmallButton.With(PageTheme.TAB), 48).Transform.Find("Icon")!.GameObject.GetComponent<Image>()!
            .RectTransform.SizeDelta = new Vector2(22, 5);
        steps.IconButton(GamePass.PLUS_BUTTON, SpriteShape.Cross, PageTheme.SmallButton.With(PageTheme.TAB), 48);

        var tip = p.Row("ConversionTip", 8, 6, TextAnchor.MiddleCenter, new PanelStyle(new Color(0.5f, 0.15f, 0.15f, 0.95f), SpriteShape.RoundedBox, false));
        page.TipIcon = tip.Image("TipIcon", Color.White, null, 32, 32);
        tip.Label("TipText", "Txt_Pass_NotEnough", PageTheme.Small.Sized(20).With(PageTheme.TEXT) with { Wrap = false });
        // Hidden until a conversion is refused; moving the slider hides it again.
        tip.Hidden();
        page.ConversionTip = tip.GameObject;

        var buttons = p.Row("Buttons", PageTheme.GAP * 2);
        var confirm = buttons.Button(GamePass.CONFIRM_BUTTON, "Txt_UI_Ok", PageTheme.Primary.Sized(170, 64));
        // Setup remembers this picture's colour and the page returns to it after greying. The grey
        // is only a look: the refusal itself happens in OnClickConversion.
        page.ConfirmEffect = confirm.GameObject.GetComponent<Image>();
        buttons.Button(GamePass.CONVERSION_CLOSE, "Txt_UI_Close", PageTheme.Cancel.Sized(170, 64));
        dim.Hidden();
    }
}
