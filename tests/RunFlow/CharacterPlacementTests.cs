using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.RunFlow;

/// <summary>
/// The battlefield's pictures stand where the actors are: in a real run, idle and walking, every drawn part
/// of the local player's look stays on its body, next to its weapons, and the camera looks at it; monsters'
/// looks stay on their bodies too.
/// </summary>
public sealed class CharacterPlacementTests : EngineTest
{
    // the player's look is about 50 x 60 units; its parts may bob and sway a little, never a body's length
    private const float PLAYER_SLACK = 45;

    public CharacterPlacementTests() => RealRun.ResetWorld(11);

    public override void Dispose()
    {
        RealRun.Clear();
        base.Dispose();
    }

    private static float FarthestPart(ArmatureComponent arm, Vector2 from)
    {
        float far = 0;
        for (int i = 0; i < arm.Armature.Slots.Count; i++)
            if (arm.GetDisplayPlacement(i, out _, out var pos, out _, out _, out _))
                far = MathF.Max(far, (pos - from).Length());
        return far;
    }

    [Theory]
    [InlineData(false)] // standing: the idle animation plays
    [InlineData(true)]  // walking about the arena
    public void The_player_look_weapons_and_camera_move_as_one(bool walking)
    {
        var p = new RealRunPlayer { Steering = walking }.Start();
        int looked = 0, monstersLooked = 0;
        for (int f = 0; f < 60 * 20; f++)
        {
            p.Step();
            var player = MainService.Instance?.Player;
            if (player == null || GameManager.MatchState != MatchState.Playing) continue;
            var at = player.Position2D;
            var arm = player.m_ArmatureComponent;
            Assert.NotNull(arm);
            float far = FarthestPart(arm!, at);
            Assert.True(far < PLAYER_SLACK, "frame " + f + ": a part of the player's look is drawn " + far + " units from the player");

            var hurt = player.GetComponentInChildren<HurtBox>()!;
            Assert.True((Flat(hurt.Transform.Position) - at).Length() < 1, "the hurt box left the body");
            var weapons = player.CurrentWeapons;
            for (int i = 0; i < weapons.Count; i++)
            {
                float d = (Flat(weapons[i].Transform.Position) - at).Length();
                Assert.True(d < PLAYER_SLACK, "frame " + f + ": a weapon is held " + d + " units from the player");
            }
            var camera = Camera.Main!;
            var view = Flat(camera.Transform.Position);
            // standing at its start the player stands where the camera's anchor holds it, in the view's middle;
            // walking, it never leaves the screen
            if (!walking) Assert.True((view - at).Length() < 1, "frame " + f + ": the camera looks at " + view + ", the player is at " + at);
            Assert.True(Math.Abs(view.Y - at.Y) < camera.OrthographicSize - PLAYER_SLACK, "the player is off the screen vertically");
            Assert.True(Math.Abs(view.X - at.X) < camera.HalfWidth - PLAYER_SLACK, "the player is off the screen horizontally");
            looked++;

            var enemies = GameManager.Instance!.EntitySpawnerManager!.Enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (e.IsDead || e.m_ArmatureComponent == null) continue;
                float size = e.GetComponent<CircleCollider2D>()!.Radius;
                float m = FarthestPart(e.m_ArmatureComponent, e.Position2D);
                Assert.True(m < size * 2 + 20, "a " + e.DataName + " is drawn " + m + " units from its body of radius " + size);
                monstersLooked++;
            }
        }
        p.Stop();
        Assert.True(looked > 600, "the wave was not played: " + looked);
        Assert.True(monstersLooked > 0, "no monster was looked at");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
