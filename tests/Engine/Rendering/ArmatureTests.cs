/*
 * Tests ArmatureComponent, which plays named animations and shows one display per slot. Monster
 * supplies the data, and Build makes a component whose listener writes events to a log as text, so
 * tests can compare order and counts after advancing time with Frames. Playback tests cover play
 * counts, event order, time scale, pausing and listeners that start another animation. The rest
 * check slot placement, cloning and data scaling without depending on playback for their
 * positions.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

public class ArmatureTests : EngineTest
{
    /// <summary>
    /// Returns new data on each call, so tests cannot disturb one another. Slot 1, the hat, starts
    /// on its second display, the star. Shoot lists its events against time order and Die puts two
    /// on its last instant; the order tests rely on both. Event names are compared as text, so
    /// their spelling must match the tests exactly.
    /// </summary>
    private static ArmatureData Monster() => new()
    {
        Name = "Monster",
        Slots =
        {
            new ArmatureSlotData { Name = "body", Displays = { new ArmatureDisplayData { Shape = "Circle", Width = 40, Height = 40 } } },
            new ArmatureSlotData
            {
                Name = "hat", DisplayIndex = 1,
                Displays = { new ArmatureDisplayData { Shape = "Triangle", Y = 30 }, new ArmatureDisplayData { Shape = "Star", X = 10, Y = 30 } },
            },
        },
        Animations =
        {
            new ArmatureAnimationData { Name = "Idle", Duration = 1f, PlayTimes = 0, Events = { new ArmatureFrameEvent(0.5f, "PlayStepSound") } },
            new ArmatureAnimationData
            {
                Name = "Shoot", Duration = 0.5f, PlayTimes = 1,
                Events = { new ArmatureFrameEvent(0.25f, "Shoot"), new ArmatureFrameEvent(0.125f, "StartShoot") },
            },
            new ArmatureAnimationData
            {
                Name = "Die", Duration = 0.75f, PlayTimes = 1,
                Events = { new ArmatureFrameEvent(0.75f, "DeathAniamtionFinished"), new ArmatureFrameEvent(0.75f, "DeactivateBurningSpread") },
            },
        },
    };

    /// <summary>An armature with a listener that writes "type:name" for every event.</summary>
    private static (ArmatureComponent armature, List<string> log) Build()
    {
        var a = ArmatureComponent.Build(Monster(), new GameObject("unit").Transform);
        var log = new List<string>();
        // Frame events are logged by their bare name and the rest as type and animation, so
        // "Shoot" is the event inside the clip while "complete:Shoot" is the end of the animation.
        Action<string, ArmatureEvent> listener = (type, e) => log.Add(type == ArmatureEventType.FRAME_EVENT ? e.Name : type + ":" + e.AnimationName);
        // A listener is registered for one type at a time, so the same delegate is added four
        // times.
        foreach (var t in new[] { ArmatureEventType.START, ArmatureEventType.FRAME_EVENT, ArmatureEventType.LOOP_COMPLETE, ArmatureEventType.COMPLETE })
            a.AddEventListener(t, listener);
        return (a, log);
    }

    /// <summary>
    /// The clip takes 8 frames, so 64 frames hold 8 plays. An endless animation reports eight loops
    /// with the last frame, but no completion.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 2, true)]
    [InlineData(3, 3, true)]
    [InlineData(0, 8, false)] // 0 plays forever: 4 s of a 0.5 s clip, never complete
    public void PlayCountDecidesLoopsAndCompletion(int playTimes, int plays, bool completes)
    {
        var (a, log) = Build();
        a.Animation.Play("Shoot", playTimes);
        Frames(64, 0.0625f); // 4 s

        Assert.Equal(plays, log.Count(l => l == "Shoot"));
        Assert.Equal(plays, log.Count(l => l == "loopComplete:Shoot"));
        Assert.Equal(completes ? 1 : 0, log.Count(l => l == "complete:Shoot"));
        Assert.Equal(!completes, a.Animation.IsPlaying);
        Assert.Equal(completes, a.Animation.IsCompleted);
        Assert.Equal("Shoot", a.Animation.LastAnimationName);
    }

    [Fact]
    public void FrameEventsComeInTimeOrderBeforeTheCompletion()
    {
        var (a, log) = Build();
        a.Animation.Play("Shoot"); // its own play count: once
        // Twice the clip length, so an event repeated after the end would show up in the list.
        Frames(16, 0.0625f);
        Assert.Equal(new[] { "start:Shoot", "StartShoot", "Shoot", "loopComplete:Shoot", "complete:Shoot" }, log);
    }

    [Fact]
    public void EventsAtTheEndOfTheLastPlayFireBeforeItCompletes()
    {
        var (a, log) = Build();
        a.Animation.Play("Die");
        Frames(11, 0.0625f); // 0.6875 s: not yet at 0.75
        Assert.DoesNotContain("DeathAniamtionFinished", log);
        // The twelfth frame lands exactly on 0.75 s, the clip's end. Both events set there must
        // come before the loop and completion notices, in the order the data lists them.
        Frames(1, 0.0625f);
        Assert.Equal(new[] { "start:Die", "DeathAniamtionFinished", "DeactivateBurningSpread", "loopComplete:Die", "complete:Die" }, log);
    }

    /// <summary>
    /// Frames needed are 0.5 / (0.0625 * timeScale): 8 at normal pace, 4 at double and 16 at half.
    /// Stopping one frame short first shows that it does not end early.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    public void TimeScaleSetsThePace(float timeScale, int framesToComplete)
    {
        var (a, log) = Build();
        a.Animation.TimeScale = timeScale;
        a.Animation.Play("Shoot");
        Frames(framesToComplete - 1, 0.0625f);
        Assert.DoesNotContain("complete:Shoot", log);
        Frames(1, 0.0625f);
        Assert.Contains("complete:Shoot", log);
    }

    [Fact]
    public void PausedGameTimeFreezesTheAnimation()
    {
        var (a, log) = Build();
        a.Animation.Play("Shoot");
        Frames(1, 0.0625f);
        Time.TimeScale = 0;
        Frames(60);
        // The clip keeps the one step it made before the pause; the 60 frames with time stopped
        // add nothing.
        Assert.Equal(0.0625f, a.Animation.CurrentTime, 4);
        Assert.DoesNotContain("Shoot", log);
        Time.TimeScale = 1;
        // The clip still needs 0.4375 s, which is 7 frames, so 8 are enough if it goes on from
        // where it stopped.
        Frames(8, 0.0625f);
        Assert.Contains("complete:Shoot", log);
    }

    [Fact]
    public void ListenerThatPlaysAnotherAnimationOnCompletionHandsOverCleanly()
    {
        var (a, log) = Build();
        // Starts Idle from inside the completion notice, so the player must not overwrite the new
        // animation when it finishes handling the old one.
        a.AddEventListener(ArmatureEventType.COMPLETE, (_, e) => { if (e.AnimationName == "Shoot") a.Animation.Play("Idle"); });
        a.Animation.Play("Shoot");
        Frames(24, 0.0625f); // 0.5 s of Shoot, then 1 s of Idle
        Assert.Equal("Idle", a.Animation.LastAnimationName);
        Assert.True(a.Animation.IsPlaying);
        // Idle has its sound at 0.5 s of each loop. The 1 s left after Shoot holds one; the next
        // would come at 1.5 s.
        Assert.Equal(1, log.Count(l => l == "PlayStepSound"));
        Assert.Equal(1, log.Count(l => l == "complete:Shoot"));
    }

    [Fact]
    public void FrameListenerPlayingAnotherAnimationStopsTheOldOnesEvents()
    {
        var (a, log) = Build();
        a.AddEventListener(ArmatureEventType.FRAME_EVENT, (_, e) => { if (e.Name == "StartShoot") a.Animation.Play("Die"); });
        a.Animation.Play("Shoot");
        // The first step reaches both 0.125 and 0.25. The three later steps make up the 0.75 s
        // that Die needs to complete.
        Frames(4, 0.25f); // one long step would pass both Shoot events; the first one switches away
        Assert.DoesNotContain("Shoot", log);
        Assert.Contains("complete:Die", log);
    }

    [Fact]
    public void UnknownAnimationIsRefusedAndTheCurrentOneGoesOn()
    {
        var (a, _) = Build();
        a.Animation.Play("Idle");
        // An unknown name makes Play return false rather than throw, and the refusal must leave
        // the running animation as it was.
        Assert.False(a.Animation.Play("Dance"));
        Assert.Equal("Idle", a.Animation.LastAnimationName);
        Assert.True(a.Animation.IsPlaying);
    }

    [Fact]
    public void SlotsShowTheirDisplayIndexAndMirrorWithTheArmature()
    {
        var (a, _) = Build();
        a.Transform.Position = new Vector3(100, 50, 0);
        var hat = a.Armature.GetSlot("hat")!;
        Assert.True(a.GetDisplayPlacement(1, out var sprite, out var pos, out _, out _, out _));
        Assert.Equal(SpriteShape.Star, sprite.Shape);
        // Armature position plus the star's offset: (100 + 10, 50 + 30).
        Assert.Equal(new Vector2(110, 80), pos);

        a.Armature.FlipX = true;
        a.GetDisplayPlacement(1, out _, out pos, out _, out var scale, out _);
        // Flipping mirrors the offset around the armature's own position, so X is 100 - 10 = 90
        // and Y stays. The negative scale mirrors the picture itself.
        Assert.Equal(new Vector2(90, 80), pos);
        Assert.True(scale.X < 0);

        // An index of -1 hides the slot, which the placement call reports by returning false.
        hat.DisplayIndex = -1;
        Assert.False(a.GetDisplayPlacement(1, out _, out _, out _, out _, out _));
        hat.DisplayIndex = 5; // past the end shows nothing rather than failing
        Assert.False(a.GetDisplayPlacement(1, out _, out _, out _, out _, out _));
    }

    [Fact]
    public void ACloneHasItsOwnFigurePlayerAndNoListeners()
    {
        var (a, log) = Build();
        // Differs from the 1 in the data, so the check on the copy shows that the current state is
        // cloned and not the starting value.
        a.Armature.GetSlot("hat")!.DisplayIndex = 0;
        a.Armature.GetSlot("body")!.Material = new Material("flash");
        var copy = EngineObject.Instantiate(a);
        Assert.Equal(0, copy.Armature.GetSlot("hat")!.DisplayIndex);
        Assert.NotSame(a.Armature.GetSlot("body")!.Material, copy.Armature.GetSlot("body")!.Material);

        copy.Armature.GetSlot("hat")!.DisplayIndex = 1;
        copy.Animation.Play("Die");
        // One second is more than Die's 0.75 s, so the copy sends all its events. The log stays
        // empty because its listener was not cloned.
        Frames(16, 0.0625f);
        Assert.Equal(0, a.Armature.GetSlot("hat")!.DisplayIndex);
        Assert.Null(a.Animation.LastAnimationName);
        Assert.Empty(log);
    }

    [Fact]
    public void DataScaleShrinksOffsetsAndSizes()
    {
        var a = ArmatureComponent.Build(Monster(), null, dataScale: 0.5f);
        a.GetDisplayPlacement(1, out var sprite, out var pos, out _, out _, out _);
        // With no parent and no position set, placement equals the scaled offset: (10, 30) times
        // 0.5.
        Assert.Equal(new Vector2(5, 15), pos);
        Assert.Equal(new Vector2(16, 16), sprite.WorldSize);
    }
}
