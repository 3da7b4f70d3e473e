using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.RunFlow;
using Crumbhold.Tests.Support;

namespace Crumbhold.Tests.RunUI;

/// <summary>
/// The page check over the screens of a real run of the shipped content, in every language, as the run's code
/// fills them: the backpack with its shop row and the heads-up, the control screen in a wave, the pause menu,
/// the level-up and box picks, the revive offer, and the game-over screen with its pass settlement.
/// </summary>
public sealed class RunScreensPageCheckTests : EngineTest
{
    private RealRunPlayer? m_Player;

    public override void Dispose()
    {
        m_Player?.Stop();
        RealRun.Clear();
        base.Dispose();
    }

    public static IEnumerable<object[]> Languages()
    {
        foreach (var code in PageCheck.ContentLanguages()) yield return new object[] { code };
    }

    private void StartIn(string language)
    {
        RealRun.ResetWorld(5, gameSpeed: 1);
        ClientStaticConfig.Instance.PassDataSwitch = true;
        Localization.SetLanguage(language);
        Screen.Width = 640; Screen.Height = 1136;
        m_Player = new RealRunPlayer { Steering = false };
        // the player only looks: it neither starts waves nor closes picks by itself
        m_Player.Start();
        Frames(2);
    }

    private static void Seconds(float seconds) => Frames((int)(seconds * 60));

    private static void Expect(string screen, string language)
    {
        var problems = PageCheck.CheckScreen();
        Assert.True(problems.Count == 0, screen + " in " + language + ":\n" + string.Join("\n", problems));
    }

    private static MainService Main => MainService.Instance!;

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_run_screens_are_readable(string language)
    {
        StartIn(language);
        for (int i = 0; i < 600 && !(UIBackPack.Instance?.IsOpen ?? false); i++) Frames(1);
        var pack = UIBackPack.Instance!;
        Assert.True(pack.IsOpen, "the backpack did not open");
        // the row slides in
        Seconds(1.5f);
        Expect("the backpack", language);
        // a refresh fills the row again, priced in silver after the free one
        pack.OnClickRefresh();
        Seconds(1.5f);
        Expect("the backpack after its free refresh", language);

        pack.OnClickStartGame();
        for (int i = 0; i < 900 && GameManager.MatchState != MatchState.Playing; i++) Frames(1);
        Assert.Equal(MatchState.Playing, GameManager.MatchState);
        Seconds(1);
        Expect("the control screen in a wave", language);

        var menu = UIManagers.Instance!;
        menu.GetMenu<MenuGame>(UIMenuBase.MenuType.MenuGame)!.GamePause();
        Frames(30);
        Expect("the pause menu", language);
        menu.GetMenu<MenuPause>(UIMenuBase.MenuType.MenuPause)!.OnClickContinue();
        Frames(30);

        // a box's item and a level: the picks open over the paused wave
        var item = GameData.Instance!.AllProp.First(p => p.PropLevel == 1);
        Main.BoxItems.Add(item);
        var run = RunData.ins;
        run.AddXP(RunData.GetXPNeeded(run.CurrentLevel + 1) + 1);
        Frames(30);
        var pick = menu.GetMenu<MenuSelectProp>(UIMenuBase.MenuType.MenuSelectProp)!;
        Assert.True(pick.GameObject.ActiveSelf);
        Expect("the box pick", language);
        pick.OnClickSellBox();
        Frames(30);
        Expect("the level-up pick", language);
        pick.OnClickShopItem(pick.LevelItemPanel[0].CardBase!);
        Frames(30);

        // a death with a revive left, declined: the game-over screen with the pass settlement
        GameManager.Instance!.LocalPlayer!.Die(null, Vector2.Zero, false);
        bool offered = false;
        MenuGameOver? over = null;
        for (int i = 0; i < 60 * 30 && over == null; i++)
        {
            Frames(1);
            var offer = Main.ADBuyUI;
            if (offer != null && offer.IsShowing)
            {
                if (!offered) { Frames(30); Expect("the revive offer", language); offered = true; }
                offer.OnClickNo();
            }
            var page = menu.GetMenu<MenuGameOver>(UIMenuBase.MenuType.MenuGameOver);
            if (page != null && page.GameObject.ActiveSelf) over = page;
        }
        Assert.True(offered, "no revive offer");
        Assert.True(over != null, "no game-over screen");
        // the reward cells grow in one after another
        Seconds(4);
        Expect("the game-over screen", language);
    }
}
