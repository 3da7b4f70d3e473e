/*
 * Enters the game as a new player under three seeds and checks the weapons of the first shop row.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>The first shop row of a new player, over the shipped content.</summary>
public sealed class NewPlayerRowTests : EngineTest
{
    public override void Dispose()
    {
        RealRun.Clear();
        // The flag is static, so a changed value would carry over into later tests.
        InitGame.IsFirstGameLogin = true;
        base.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_new_players_first_row_offers_weapons_other_than_money_ones(int seed)
    {
        RealRun.ResetWorld(seed);
        InitGame.FirstEntry();
        var equipped = GameData.Instance!.GetEquipedWeapons();
        Assert.True(equipped.Count >= 8, equipped.Count + " weapons equipped by the new player's set-up");
        var p = new RealRunPlayer().Start();
        // Steps GameLoop directly, for at most 600 frames (10 s), because p.Step() would press the
        // backpack's start button as soon as it opened.
        for (int i = 0; i < 600 && UIBackPack.Instance?.IsOpen != true; i++) GameLoop.Step(RealRunPlayer.DT);
        var row = UIBackPack.Instance!.ShopItems;
        Assert.NotEmpty(row);
        Assert.Contains(row, s => s.WeaponCard!.WeaponType != WeaponType.Money);
        p.Stop();
    }
}
