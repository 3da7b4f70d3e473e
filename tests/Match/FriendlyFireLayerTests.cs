/*
 * Checks which collision layers meet, first as pairs of layer numbers and then with live actors.
 * The pair theory asks both HitLayers and the physics engine, so the two have to agree. The
 * contact tests set the match mode first, then build the actors, step some frames so that physics
 * can report contacts, and read health, targets or collected colliders. Distances matter
 * throughout: bystanders stand far from the origin, while the actors meant to meet are inside the
 * radius under test.
 */
using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Combat;

namespace Crumbhold.Tests.MatchServices;

/// <summary>
/// The layers of the computer players under friendly fire ("AIPlayer", "Neutral_Projectiles", "Neutral_Weapon")
/// and what meets them: each pair of the table, then the same pairs as real contacts between actors.
/// </summary>
public class FriendlyFireLayerTests : AIPlayerTest
{
    /// <summary>
    /// The constants are only numbers, so this ties each one to the name the engine has registered
    /// for it.
    /// </summary>
    [Fact]
    public void TheThreeLayersAreNamed()
    {
        Assert.Equal("AIPlayer", Layers.LayerToName(HitLayers.AIPLAYER));
        Assert.Equal("Neutral_Projectiles", Layers.LayerToName(HitLayers.NEUTRAL_PROJECTILES));
        Assert.Equal("Neutral_Weapon", Layers.LayerToName(HitLayers.NEUTRAL_WEAPON));
    }

    [Theory]
    // hits that reach a computer player's hurt box under friendly fire
    [InlineData(HitLayers.PLAYER_HITBOX, HitLayers.NEUTRAL_PROJECTILES, true)]
    [InlineData(HitLayers.ENEMY_HITBOX, HitLayers.NEUTRAL_PROJECTILES, true)]
    [InlineData(HitLayers.NEUTRAL_PROJECTILES, HitLayers.NEUTRAL_PROJECTILES, true)]
    // its hits reach everybody else's hurt box
    [InlineData(HitLayers.NEUTRAL_PROJECTILES, HitLayers.PLAYER_HURTBOX, true)]
    [InlineData(HitLayers.NEUTRAL_PROJECTILES, HitLayers.ENEMY_HURTBOX, true)]
    // detection circles that notice its body, and pickups
    [InlineData(HitLayers.NEUTRAL_WEAPON, HitLayers.AIPLAYER, true)]
    [InlineData(HitLayers.WEAPON_RANGE, HitLayers.AIPLAYER, true)]
    [InlineData(HitLayers.PICKUP, HitLayers.AIPLAYER, true)]
    // its body is no target of hits, and bodies pass through each other
    [InlineData(HitLayers.ENEMY_HITBOX, HitLayers.AIPLAYER, false)]
    [InlineData(HitLayers.PLAYER_HITBOX, HitLayers.AIPLAYER, false)]
    [InlineData(HitLayers.AIPLAYER, HitLayers.AIPLAYER, false)]
    [InlineData(HitLayers.ENEMY, HitLayers.AIPLAYER, false)]
    public void TheTableHoldsTheFriendlyFirePairs(int a, int b, bool meet)
    {
        // The rule is read twice, from the table and from the engine's own matrix. The engine
        // stores the opposite sense, ignored pairs, hence the negation: a pair that meets must
        // give true here and an ignore flag of false.
        Assert.Equal(meet, HitLayers.Meets(a, b));
        Assert.Equal(meet, !Physics2D.GetIgnoreLayerCollision(a, b));
    }

    /// <summary>
    /// In Live the hurt box and the weapon's hit box share one layer, and the body has its own. In
    /// Cooperation the computer player's body takes the ordinary PLAYER layer and the boxes take
    /// the AI layers.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Live, HitLayers.AIPLAYER, HitLayers.NEUTRAL_PROJECTILES, HitLayers.NEUTRAL_PROJECTILES, HitLayers.NEUTRAL_WEAPON)]
    [InlineData(GameMode.Cooperation, HitLayers.PLAYER, HitLayers.AI_HURTBOX, HitLayers.AI_HITBOX, HitLayers.WEAPON_RANGE)]
    public void TheActorAndItsWeaponsTakeTheLayersOfTheMatch(GameMode mode, int body, int hurt, int hit, int range)
    {
        // The mode comes before the actor and its weapon are made, because the layers under test
        // depend on it.
        Mode(mode);
        var info = Participant();
        info.RunData.AddWeapon(Card(AttackType.SHOOT, new RangedWeaponStats { maxRange = 300, coolDown = 30 }), false);
        var ai = MakeAI(info);
        Assert.Equal(body, ai.GameObject.Layer);
        Assert.Equal(hurt, ai.m_HurtBox!.GameObject.Layer);
        var w = ai.CurrentWeapons[0];
        Assert.Equal(hit, w.Hitbox!.GameObject.Layer);
        Assert.Equal(range, w.RangeCollider!.GameObject.Layer);
    }

    public enum Source { LocalPlayer, Enemy, OtherAI, Itself }

    [Theory]
    [InlineData(Source.LocalPlayer, true)]
    [InlineData(Source.Enemy, true)]
    [InlineData(Source.OtherAI, true)]
    [InlineData(Source.Itself, false)]
    public void UnderFriendlyFireTheHurtBoxTakesEveryonesHitsButItsOwn(Source source, bool hurts)
    {
        Mode(GameMode.Live);
        var ai = Fighter(0, 0);
        // The three other units stand 2000 away on different sides, so the box moved to the origin
        // lands on the first fighter and not on them.
        var other = Fighter(2000, 0);
        var enemy = MakeUnit<TestUnit>(-2000, 0);
        var local = MakeUnit<TestUnit>(0, 2000, enemy: false);
        // The cast in the first arm gives the switch a tuple type based on Unit, to which the arms
        // with other unit classes convert. OtherAI and Itself use the same layer, so only the
        // owner of the box can tell them apart.
        var (from, layer) = source switch
        {
            Source.LocalPlayer => ((Unit)local, HitLayers.PLAYER_HITBOX),
            Source.Enemy => (enemy, HitLayers.ENEMY_HITBOX),
            Source.OtherAI => (other, HitLayers.NEUTRAL_PROJECTILES),
            _ => (ai, HitLayers.NEUTRAL_PROJECTILES),
        };
        var box = MakeHitBox(from, damage: 7, layer: layer);
        // Two frames pass before the box is put on the fighter, and three more let the contact be
        // reported and the damage applied.
        Frames(2);
        box.Transform.Position = Vector3.Zero;
        Frames(3);
        // One hit of 7 takes 100 down to 93. A second hit within the three frames would give 86
        // and fail.
        Assert.Equal(hurts ? 93 : 100, ai.CurrentStats.health);
    }

    /// <summary>
    /// The maximum health is written into the run before the actor is made, so that it enters with
    /// 100 and the damage can be read off directly.
    /// </summary>
    private AIPlayerController Fighter(float x, float y)
    {
        var info = Participant();
        info.RunData.Effects["stat_max_hp"] = 100;
        return MakeAI(info, x, y);
    }

    [Fact]
    public void ItsWeaponsNoticeOtherComputerPlayersAndTheLocalPlayerButNotItsOwner()
    {
        Mode(GameMode.Live);
        var info = Participant();
        info.RunData.Effects["can_attack_while_moving"] = 0; // everybody stands still
        // A range of 300 covers both neighbours at distance 200, and the cool-down is huge beside
        // the three frames stepped.
        info.RunData.AddWeapon(Card(AttackType.SHOOT, new RangedWeaponStats { maxRange = 300, coolDown = 100000 }), false);
        var shooter = MakeAI(info, 0, 0);
        var otherInfo = Participant();
        otherInfo.RunData.Effects["can_attack_while_moving"] = 0;
        var other = MakeAI(otherInfo, 200, 0);
        var local = MakeUnit<TestUnit>(-200, 0, enemy: false);
        Frames(3);
        var targets = shooter.CurrentWeapons[0].TargetsInRange;
        Assert.Contains(other, targets);
        Assert.Contains(local, targets);
        // The shooter stands in the centre of its own range circle, so its absence has to come
        // from a check of the owner and not from distance.
        Assert.DoesNotContain(shooter, targets);
    }

    [Fact]
    public void TheLocalPlayersWeaponNoticesAComputerPlayersBody()
    {
        Mode(GameMode.Live);
        var info = Participant();
        info.RunData.Effects["can_attack_while_moving"] = 0;
        var ai = MakeAI(info, 100, 0);
        var weapon = MakeWeapon<RangeWeapon>(Card(AttackType.SHOOT, new RangedWeaponStats { maxRange = 300, coolDown = 100000 }));
        Assert.Equal(HitLayers.WEAPON_RANGE, weapon.RangeCollider!.GameObject.Layer);
        Frames(3);
        Assert.Contains(ai, weapon.TargetsInRange);
    }

    [Fact]
    public void APickupMeetsAComputerPlayersBody()
    {
        Mode(GameMode.Live);
        var info = Participant();
        info.RunData.Effects["can_attack_while_moving"] = 0;
        var ai = MakeAI(info, 0, 0);
        var go = new GameObject("pickup") { Layer = HitLayers.PICKUP };
        // The pickup starts 3000 away and is moved onto the body later, so the enter event comes
        // from an actual arrival.
        go.Transform.Position = new Vector3(3000, 0, 0);
        var circle = go.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 10;
        var relay = go.AddComponent<OnContactEvent>();
        var met = new List<Collider2D>();
        // The list is hooked up before the first frame, so no enter event can pass unrecorded.
        relay.OnEnter = met.Add;
        Frames(2);
        go.Transform.Position = Vector3.Zero;
        Frames(2);
        // The body collider is looked for, not the hurt box, since the pickup layer is paired with
        // the body's layer.
        Assert.Contains(ai.BodyCollider, met);
    }
}
