/*
 * Feeds PageCheck.Check from three sources: the templates ShellScenes.Register adds, the panels in
 * PanelBuilders, and fixture pages built here. Check takes a template, the language to show it in
 * and the languages its keys must exist in, and returns a list of problems; an empty list is a
 * pass. Templates and texts are held in static registries shared with other tests, so the
 * constructor notes what it adds and Dispose takes it out again.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Meta;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.Shell;

/// <summary>A page class for the check's fixtures.</summary>
public class CheckedPage : UIMenuBase { }

/// <summary>
/// Every registered page template in every language of the content: on screen, no overlapping or covered
/// control, no cut text, every text from a key every language has. A fixture page with one fault of each kind
/// shows the check finds each for its own reason, and one built the builders' way passes.
/// </summary>
public class PageCheckTests : MetaPageTest
{
    /// <summary>
    /// Addresses that appeared during the constructor's Register call. Those present before are
    /// left out, so Dispose does not remove templates that someone else registered.
    /// </summary>
    private readonly List<string> m_Added = new();

    public PageCheckTests()
    {
        // Copied into a set before Register runs, as the new addresses are found by comparing
        // against it.
        var before = new HashSet<string>(Assets.TemplateAddresses);
        ShellScenes.Register();
        foreach (var a in Assets.TemplateAddresses) if (!before.Contains(a)) m_Added.Add(a);
        // Txt_Test_EnOnly is left out of the Chinese texts below on purpose; it is what the
        // missing-text fault is made from.
        Localization.AddTexts("en", new Dictionary<string, string> { ["Txt_Test_Title"] = "A page", ["Txt_Test_Ok"] = "OK", ["Txt_Test_EnOnly"] = "Only English" });
        Localization.AddTexts("zh-CN", new Dictionary<string, string> { ["Txt_Test_Title"] = "一页", ["Txt_Test_Ok"] = "确定" });
    }

    public override void Dispose()
    {
        // The additions are undone before the base class clears up its own state.
        foreach (var a in m_Added) Assets.UnregisterTemplate(a);
        Localization.Reset();
        base.Dispose();
    }

    /// <summary>The addresses of the registered templates that are pages (their root is a UI rect), by language.</summary>
    public static IEnumerable<object[]> Pages()
    {
        // Test data is produced by a static method before the constructor has run, so the
        // templates have to be registered here as well.
        GameLoop.Reset();
        ShellScenes.Register();
        foreach (var address in Assets.TemplateAddresses)
        {
            // Leaves out addresses with a slash and those that begin with Map_. World objects that
            // get past this filter are passed over in the test itself, by their root transform.
            if (address.Contains('/') || address.StartsWith("Map_", StringComparison.Ordinal)) continue;
            foreach (var code in PageCheck.ContentLanguages()) yield return new object[] { address, code };
        }
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void PageIsReadable(string address, string language)
    {
        var template = Assets.Load<GameObject>(address);
        Assert.NotNull(template);
        if (template!.Transform is not RectTransform) return; // a world object, not a page
        var problems = PageCheck.Check(template, language, PageCheck.ContentLanguages());
        // The problems go into the message, so a failure names the page, the language and each
        // element at once.
        Assert.True(problems.Count == 0, address + " in " + language + ":\n" + string.Join("\n", problems));
    }

    /// <summary>Panels that pages and process objects build for themselves, each on a full-screen template of its own.</summary>
    public static IEnumerable<object[]> Panels()
    {
        // The case carries the panel's name and the test looks up the builder by it, so a failing
        // case can be read by name. An entry added to PanelBuilders is covered in every content
        // language without further change.
        foreach (var name in PanelBuilders.Keys)
            foreach (var code in PageCheck.ContentLanguages()) yield return new object[] { name, code };
    }

    private static readonly Dictionary<string, Action<RectTransform>> PanelBuilders = new()
    {
        ["Voucher"] = rt => GGJmanager.BuildPanel(PageBuilder.On(rt)),
        ["Feedback"] = rt => UIFeedBack.Build(rt),
        ["Lobby"] = rt =>
        {
            var info = LobbyPanel.Build(rt);
            // the slots show when players come; here all at once, as a full lobby shows them
            foreach (var slot in info.Players) slot.GameObject.SetActive(true);
        },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void PanelIsReadable(string name, string language)
    {
        var go = GameObject.CreateTemplate(name);
        // The builders expect a rect to fill, so the root gets a RectTransform, stretched to the
        // full screen, before the builder runs.
        var rt = go.UseTransform<RectTransform>();
        rt.Stretch();
        PanelBuilders[name](rt);
        var problems = PageCheck.Check(go, language, PageCheck.ContentLanguages());
        Assert.True(problems.Count == 0, name + " in " + language + ":\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(16)]
    public void The_weapon_row_keeps_any_number_of_weapons_on_screen(int weapons)
    {
        var template = Assets.Load<GameObject>(UIMenuBase.MenuType.MenuGame.ToString())!;
        // The last argument is run on the page before it is checked. The weapon copies go into
        // that page and not into the template, so one case does not leave its weapons behind for
        // the next.
        var problems = PageCheck.Check(template, "en", PageCheck.ContentLanguages(), page =>
        {
            var menu = page.GetComponent<MenuGame>()!;
            // Each copy is switched on explicitly, because a copy of an inactive item would be
            // inactive too and the row would look empty to the check.
            for (int i = 0; i < weapons; i++) EngineObject.Instantiate(menu.WeaponItem!.GameObject, menu.WeaponParent!).SetActive(true);
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Builds a page with six faults, each placed so that it does not cause another. Buttons have
    /// empty captions so that they add no literal text, and the elements not meant to collide stand
    /// apart.
    /// </summary>
    private static GameObject FaultyPage()
    {
        var (go, _, root) = PageBuilder.Page<CheckedPage>(UIMenuBase.MenuType.None);
        var off = Crumbhold.Engine.Ui.Image(root.Rect, "OffScreen", Color.White);
        // Takes no clicks, so it is judged for its position and not as something lying over a
        // control.
        off.RaycastTarget = false;
        off.RectTransform.Place(400, 0, 200, 100);
        var a = Crumbhold.Engine.Ui.Button(root.Rect, "First", "");
        a.RectTransform.Place(0, -300, 200, 80);
        var b = Crumbhold.Engine.Ui.Button(root.Rect, "Second", "");
        // Its centre is 150 across and 20 down from First's. With both 200 by 80, they share an
        // area 50 wide and 60 high.
        b.RectTransform.Place(150, -320, 200, 80);
        // The text comes from a key known in both languages, so the fault is the width alone: "A
        // page" at size 28 does not fit in 30, and Overflow keeps it on one line.
        var cut = Crumbhold.Engine.Ui.Text(root.Rect, "Cut", "", 28);
        Crumbhold.Texts.Bind(cut, "Txt_Test_Title");
        cut.HorizontalOverflow = TextWrap.Overflow;
        cut.RectTransform.Place(0, 200, 30, 40);
        // Written straight into the label with no key bound. The box is wide enough, so the text
        // is not cut as well.
        var literal = Crumbhold.Engine.Ui.Text(root.Rect, "Literal", "Hello", 28);
        literal.RectTransform.Place(0, 100, 300, 40);
        // Reads correctly in English, the language checked; the fault is that the key has no
        // Chinese text.
        var half = Crumbhold.Engine.Ui.Text(root.Rect, "Half", "", 28);
        Crumbhold.Texts.Bind(half, "Txt_Test_EnOnly");
        half.RectTransform.Place(0, 0, 400, 40);
        var over = Crumbhold.Engine.Ui.Image(root.Rect, "Cover", Color.White);
        over.RectTransform.Place(0, 400, 200, 100);
        var covered = Crumbhold.Engine.Ui.Button(root.Rect, "Covered", "");
        covered.RectTransform.Place(0, 400, 100, 50);
        // Later siblings are drawn on top. Taking the cover's index moves the button in front of
        // it in the order and so beneath it on screen.
        covered.RectTransform.SetSiblingIndex(over.RectTransform.GetSiblingIndex());
        return go;
    }

    [Fact]
    public void AFaultyPageFailsForEachFault()
    {
        var problems = PageCheck.Check(FaultyPage(), "en", new[] { "en", "zh-CN" });
        string all = string.Join("\n", problems);
        Assert.Contains(problems, p => p.Fault == PageFault.OffScreen && p.Element.EndsWith("OffScreen"));
        // The overlapping pair is reported once, under the first button, with the second named in
        // the detail; that is why six faults give six problems.
        Assert.Contains(problems, p => p.Fault == PageFault.Overlap && p.Element.EndsWith("First") && p.Detail.Contains("Second"));
        Assert.Contains(problems, p => p.Fault == PageFault.CutText && p.Element.EndsWith("Cut"));
        Assert.Contains(problems, p => p.Fault == PageFault.Literal && p.Element.EndsWith("Literal"));
        Assert.Contains(problems, p => p.Fault == PageFault.MissingText && p.Element.EndsWith("Half") && p.Detail.Contains("zh-CN"));
        Assert.Contains(problems, p => p.Fault == PageFault.Covered && p.Element.EndsWith("Covered"));
        // nothing else is blamed: the faults are exactly those placed
        Assert.True(problems.Count == 6, all);
    }

    // a page with one two-cell backpack piece whose name is written as the shapes write it, or spread over the piece
    private static GameObject PiecePage(bool spread)
    {
        var (go, _, root) = PageBuilder.Page<CheckedPage>(UIMenuBase.MenuType.None);
        // Two cells side by side make a piece twice as wide as one cell, which leaves room for a
        // name to spread beyond its own.
        var piece = BackpackShapes.Make(root.Rect, "Piece", new[] { (0, 0), (1, 0) }, DragType.Weapon, false, Color.White);
        var label = piece.IconText!;
        BackpackShapes.FitName(label, "12345 67890 12345");
        // Stretches the label to both cells less a margin of 8, so it no longer keeps to the one
        // cell FitName fitted it to.
        if (spread) label.RectTransform.SizeDelta = new Vector2(2 * UIBackPack.BagSize - 8, UIBackPack.BagSize - 8);
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_name_spread_over_its_piece_fails_and_one_in_its_cell_passes(bool spread)
    {
        var problems = PageCheck.Check(PiecePage(spread), "en", new[] { "en" });
        if (spread) Assert.Contains(problems, p => p.Fault == PageFault.Spill && p.Element.EndsWith("Piece/Label"));
        else Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The counterpart of FaultyPage: no element is placed by hand, the layout comes from the
    /// builder calls, and each caption uses a key present in both languages. Two buttons sharing a
    /// key is no fault.
    /// </summary>
    private static GameObject BuiltPage()
    {
        var (go, _, root) = PageBuilder.Page<CheckedPage>(UIMenuBase.MenuType.None);
        root.Backdrop();
        var popup = root.Popup();
        popup.Label("Title", "Txt_Test_Title", PageTheme.Title);
        var grid = popup.Grid("Cells", new Vector2(100, 100), 4);
        for (int i = 0; i < 6; i++) grid.Stack("Cell" + i, PageTheme.Slot).RewardIcon("Icon", RewardItemType.Golds);
        var row = popup.Row("Buttons");
        row.Button("Ok", "Txt_Test_Ok");
        row.Button("Cancel", "Txt_Test_Ok", PageTheme.Cancel);
        return go;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void APageOfTheBuildersPasses(string language)
    {
        var problems = PageCheck.Check(BuiltPage(), language, new[] { "en", "zh-CN" });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
