/*
 * Runs the arena through the run flow and checks what stands on its map: the home base with its
 * towers and weapon mounts, the exit, the shop and level keepers, and the miners. Tables a test
 * needs go into Db before the run starts, then the game is stepped until a match state is reached.
 * Tests of a running wave use StartUntilPlaying, while those that need the rest phase turn
 * AutoStart off and press the backpack's start themselves.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

public sealed class ArenaFixturesTests : RunFlowTest
{
    /// <summary>
    /// Nothing here presses the backpack's start, so this suits only tests that leave AutoStart as
    /// it is.
    /// </summary>
    private void StartUntilPlaying()
    {
        ShotEvery = 0;
        StartRun();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
    }

    [Fact]
    public void The_arena_map_carries_the_home_base_with_its_camp_hit_points_and_both_towers()
    {
        // AddHP must not show at the start of the run: MaxHP and HP both come out as the plain 40,
        // not 41.
        Db.HomeConfigs = new[] { new HomeConfig { HP = 40, AddHP = 1 } };
        Db.AllWeapon = new[] { new WeaponCard { CardNumber = 20001 }, new WeaponCard { CardNumber = 20002, AttackType = AttackType.SHOOT } };
        StartUntilPlaying();
        var map = MapMananger.Instance!;
        var home = TowerHome.Instance!;
        Assert.True(home.Transform.IsChildOf(map.Transform));
        Assert.Equal(40f, home.MaxHP);
        Assert.Equal(40f, home.HP);
        Assert.True(home.mInit);
        Assert.Equal(MinerType.Gold, TowerGold.Instance!.MinerType);
        Assert.Equal(MinerType.Wood, TowerWood.Instance!.MinerType);
        Assert.True(TowerGold.Instance.Transform.IsChildOf(map.Transform));
        Assert.True(TowerWood.Instance!.Transform.IsChildOf(map.Transform));
        // a mount for every weapon card, on the base
        Assert.Same(home.Transform, home.GetWeaponContainer(20001)!.Parent);
        Assert.Same(home.Transform, home.GetWeaponContainer(20002)!.Parent);
        // Mounts are looked up by CardNumber; 99999 matches neither card in the table, so the
        // lookup gives null.
        Assert.Null(home.GetWeaponContainer(99999));
    }

    [Fact]
    public void A_monster_touching_the_home_base_stops_and_moves_again_when_it_leaves()
    {
        StartUntilPlaying();
        var home = TowerHome.Instance!;
        StepUntil(() => Spawner.Enemies.Count > 0);
        var enemy = Spawner.Enemies[0];
        // the test enemies stand without a body; this one gets the body an enemy has
        enemy.GameObject.Layer = HitLayers.ENEMY;
        enemy.GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        enemy.GameObject.AddComponent<CircleCollider2D>().Radius = 20;
        // Checked before the contact, so that the later false can only come from touching the
        // base.
        Assert.True(enemy.CanMove);
        // the base stands beyond the arena's edge, where monsters are kept from: the contact alone is tested here
        ExtensionsStatic.SpawnArea = null;
        enemy.Transform.Position = home.Transform.Position;
        StepSeconds(0.1f);
        Assert.False(enemy.CanMove);
        // 600 units up is well clear of the enemy's radius of 20, and the steps that follow let
        // the end of the contact be noticed.
        enemy.Transform.Position = home.Transform.Position + new Vector3(0, 600, 0);
        StepSeconds(0.1f);
        Assert.True(enemy.CanMove);
    }

    [Fact]
    public void A_switched_map_brings_its_own_home_base_and_its_exit_waits_for_someone_to_step_in()
    {
        Db.AllWaveData = Waves(3);
        AutoStart = false;
        ShotEvery = 0;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Shoping);
        // Kept in a local because Instance refers to the new map's base after the switch, while
        // the old one must be seen to be destroyed.
        var old = TowerHome.Instance!;
        Main.OnValueChangeSwitchMap(1);
        StepSeconds(0.2f);
        Assert.False(old.IsAlive);
        var map = MapMananger.Instance!;
        Assert.True(TowerHome.Instance!.Transform.IsChildOf(map.Transform));
        // the exit is shown; nothing stands in it (the arena's own area takes part in no contacts)
        Assert.True(map.EnterNextLevel!.GameObject.ActiveSelf);
        Assert.False(map.EnterNextLevel.GoButton!.ActiveSelf);
    }

    [Fact]
    public void The_keepers_are_made_parked_stand_in_the_rest_phase_and_leave_when_the_next_wave_starts()
    {
        Db.AllWaveData = Waves(3);
        AutoStart = false;
        ShotEvery = 0;
        StartRun();
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        var npcs = NPCManager.Instance!;
        var shop = npcs.GetNPC<ShopNPC>(NPCType.ShopNPC)!;
        var level = npcs.GetNPC<LevelNPC>(NPCType.LevelNPC)!;
        // NO_TARGET serves as the parking position: the keepers already exist before the first
        // wave and are moved, not created, when the rest begins.
        Assert.Equal(PickupLoot.NO_TARGET, shop.Transform.Position);
        Assert.Equal(PickupLoot.NO_TARGET, level.Transform.Position);
        // The shop must hold its own effect objects; sharing the template's would let changes in
        // one run reach the template.
        Assert.NotSame(shop.ItemVFXes[0], ItemService.Instance!.ShopNPC!.ItemVFXes[0]);

        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Shoping);
        // Leaves time for the shop's items to grow to full size, which the scale check below
        // expects to be 1 to three decimals.
        StepSeconds(1.2f);
        Assert.Equal(new Vector3(shop.Pos, 0), shop.Transform.Position);
        Assert.Equal(new Vector3(level.Pos, 0), level.Transform.Position);
        Assert.True(shop.OnContactEvent!.Collider!.Enabled);
        Assert.True(shop.BoneContainerTip!.ActiveSelf);
        Assert.Equal(1f, shop.ItemsParent!.LocalScale.X, 3);

        // a pause in the rest changes nothing
        Gm.GamePause(true);
        Gm.GamePause(false);
        Assert.Equal(new Vector3(shop.Pos, 0), shop.Transform.Position);

        // The rest ends with the backpack opening again, and only its start button leads on to the
        // next wave, where both keepers must be parked again.
        StepUntil(() => UIBackPack.Instance?.IsOpen == true);
        Backpack.OnClickStart();
        StepUntil(() => GameManager.MatchState == MatchState.Playing);
        Assert.Equal(PickupLoot.NO_TARGET, shop.Transform.Position);
        Assert.Equal(PickupLoot.NO_TARGET, level.Transform.Position);
    }

    [Fact]
    public void Miners_called_in_start_at_the_home_base_and_bring_silver_and_wood_home()
    {
        Db.MinerConfigs = new[] { new MinerConfig { CollectTime = 0.5f, MoveSpeed = 600, AddNum = 3, IgnoreEnemy = true } };
        StartUntilPlaying();
        var home = TowerHome.Instance!.Transform.Position;
        Gm.StartCoroutine(Gm.AddMiner(1, 1));
        // A short wait, so the miners exist but are still within 20 units of the base where they
        // started.
        StepSeconds(0.05f);
        var miners = GameObject.FindObjectsOfType<NPCGold>();
        Assert.Equal(2, miners.Length);
        Assert.All(miners, m => Assert.True(Vector3.Distance(home, m.Transform.Position) < 20));
        float silver = RunData.ins.GameGold, wood = RunData.ins.Wood;
        // Stops at the first step where both stocks have risen. The exact +3 below therefore also
        // requires that neither miner has delivered twice by then, which would show as +6.
        StepUntil(() => RunData.ins.GameGold > silver && RunData.ins.Wood > wood, 1200);
        Assert.Equal(silver + 3, RunData.ins.GameGold);
        Assert.Equal(wood + 3, RunData.ins.Wood);
    }
}
