using Crumbhold.Engine;

namespace Crumbhold.Tests.RunUI;

/// <summary>
/// The pages that stand for a screen of their own (the backpack between waves, the pause menu, the game-over
/// screen) hide the battlefield: while one is shown no world sprite is in the draw list, so none shows through
/// it or over it; once it is gone the world draws again.
/// </summary>
public sealed class WorldUnderPagesTests : BackpackTest
{
    private readonly SpriteRenderer m_Player;

    public WorldUnderPagesTests()
    {
        Pack.OnClickStartGame();
        m_Player = new GameObject("Player").AddComponent<SpriteRenderer>();
    }

    private static List<string> Drawn()
    {
        var items = new List<RenderItem>();
        RenderQueue.Collect(items);
        return items.ConvertAll(i => i.Renderer.Name);
    }

    [Fact]
    public void The_world_draws_while_no_covering_page_shows()
    {
        Assert.Contains("Player", Drawn());
    }

    [Fact]
    public void The_backpack_screen_hides_the_world_until_the_wave_starts()
    {
        Pack.Show(false);
        Assert.Empty(Drawn());
        Pack.OnClickStartGame();
        Assert.Contains("Player", Drawn());
    }

    public static TheoryData<string> CoveringPages() => new() { nameof(MenuPause), nameof(MenuGameOver) };

    [Theory]
    [MemberData(nameof(CoveringPages))]
    public void A_page_of_its_own_hides_the_world_while_it_is_shown(string page)
    {
        var template = page == nameof(MenuPause) ? MenuPause.BuildTemplate() : MenuGameOver.BuildTemplate();
        var canvas = Crumbhold.Engine.Ui.Canvas("Pages", 20);
        var shown = EngineObject.Instantiate(template, canvas.Transform);
        shown.SetActive(true);
        Assert.Empty(Drawn());
        shown.SetActive(false);
        Assert.Contains("Player", Drawn());
        shown.SetActive(true);
        EngineObject.DestroyImmediate(shown);
        Assert.Contains("Player", Drawn());
    }
}
