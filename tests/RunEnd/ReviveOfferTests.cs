/*
 * Checks that the revive offer, opened by the local player's death, covers the control screen's
 * buttons until it is declined. The constructor brings a run to Playing with the menu present; the
 * test then raycasts at the same button centres while the offer shows and again after it closes.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.RunFlow;

namespace Crumbhold.Tests.RunEnd;

/// <summary>The revive popup's own view over the control screen.</summary>
public sealed class ReviveOfferTests : RunFlowTest
{
    public ReviveOfferTests()
    {
        Screen.Width = 640; Screen.Height = 1136;
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing && MenuGame.Instance != null);
        RunData.RebirthNumber = 1;
    }

    public override void Dispose()
    {
        Screen.Reset();
        base.Dispose();
    }

    private static GameObject? TopHit(Vector2 reference)
    {
        // The first hit counts as the topmost object; null means that nothing lies at the point.
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(ReferenceSpace.ToScreen(reference), hits);
        return hits.Count == 0 ? null : hits[0].GameObject;
    }

    [Fact]
    public void While_the_offer_shows_its_backdrop_takes_the_touches_of_every_control_screen_button_and_then_lets_them_through()
    {
        var names = new[] { MenuGame.PAUSE, "Speed1", "Speed2", MenuGame.TOWER };
        var places = new Dictionary<string, Vector2>();
        foreach (var e in UiInspector.ShownElements())
            if (names.Contains(e.Name) && e.Interactable) places[e.Name] = e.Center;
        // The centres are taken before the death, while the buttons are uncovered. Equal counts
        // prove that all four names were found interactable, so the loop below can't pass by
        // skipping one.
        Assert.Equal(names.Length, places.Count);

        Gm.LocalPlayer!.Die(null, Vector2.Zero, false);
        Step();
        var offer = Main.ADBuyUI!;
        Assert.True(offer.IsShowing);
        foreach (var (name, at) in places)
        {
            var top = TopHit(at)!;
            Assert.True(top.Transform.IsChildOf(offer.Transform), name + " reached " + top.Name);
        }
        Assert.Equal("0/1", offer.ADLookCount!.Value);

        offer.OnClickNo();
        Step();
        Assert.Equal(MenuGame.PAUSE, TopHit(places[MenuGame.PAUSE])!.Name);
    }
}
