/*
 * Writes JSON files into a temporary content root, loads them as AnimatorController or
 * SkeletonData, and plays the result to see that the data takes effect. Assets.ContentRoot is
 * static, so the constructor redirects it and Dispose puts it back. A test calls Write before
 * Load, and Load takes the same path without its extension.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

/// <summary>Animator controllers and skeletons read from JSON data assets.</summary>
public class RenderingDataTests : EngineTest
{
    private readonly DirectoryInfo m_Dir = Directory.CreateTempSubdirectory("crumbhold-render-data-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the redirect.
    /// </summary>
    private readonly string m_OldRoot = Assets.ContentRoot;

    public RenderingDataTests()
    {
        Assets.ContentRoot = m_Dir.FullName;
        // the engine's own reading of the files: a game's procedural looks, installed by an earlier test that
        // reached a scene with actors, would answer every skeleton
        Assets.UnregisterLoader<SkeletonData>();
    }

    /// <summary>
    /// The cache is cleared so that no later test is served an asset read from this folder, which
    /// is deleted next.
    /// </summary>
    public override void Dispose()
    {
        Assets.ContentRoot = m_OldRoot;
        Assets.ClearCache();
        m_Dir.Delete(true);
        base.Dispose();
    }

    /// <summary>
    /// Takes the path as Load does, without ".json", and creates the folders in between.
    /// </summary>
    private void Write(string path, string json)
    {
        var file = Path.Combine(m_Dir.FullName, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Stands on the animator's object to receive its event. The state's event finds Shoot by its
    /// name although the method is private, so renaming it breaks the link to the JSON.
    /// </summary>
    private sealed class Relay : Behaviour
    {
        public int Shots;
        private void Shoot() => Shots++;
    }

    [Fact]
    public void ControllerFromJsonDrivesAnAnimator()
    {
        // Enum values may be given by name or by number: "Type": 2 must read as Int. "From": "Any"
        // makes a transition that can start in whichever state is current.
        Write("Animators/Turret", """
        {
          "Name": "Turret", "DefaultState": "idle",
          "Parameters": [ { "Name": "Shoot", "Type": "Trigger" }, { "Name": "Value", "Type": 2 } ],
          "States": [
            { "Name": "idle", "Length": 1, "Loop": true },
            { "Name": "Shoot", "Length": 0.25, "Events": [ { "Time": 0.125, "FunctionName": "Shoot" } ] }
          ],
          "Transitions": [
            { "From": "Any", "To": "Shoot", "Conditions": [ { "Parameter": "Shoot", "Mode": "If" } ] },
            { "From": "Shoot", "To": "idle", "HasExitTime": true, "ExitTime": 1 }
          ]
        }
        """);
        var c = AnimatorController.Load("Animators/Turret");
        Assert.NotNull(c);
        Assert.Equal(AnimatorParameterType.Int, c!.Parameters[1].Type);

        var go = new GameObject("turret");
        var relay = go.AddComponent<Relay>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        // Lets the animator settle in idle before the trigger is set.
        Frames(2);
        a.SetTrigger("Shoot");
        Frames(30);
        // The event at 0.125 s fires once in the 0.25 s state, and the exit at its full length
        // then leads back to idle.
        Assert.Equal(1, relay.Shots);
        Assert.Equal("idle", a.CurrentStateName);
    }

    [Fact]
    public void SkeletonFromJsonBuildsItsFirstArmature()
    {
        // The event of "Die" sits at 0.5 s, exactly the animation's end, so it is lost if playback
        // stops before checking its last moment. The event name is compared letter for letter, so
        // its spelling here and in the assertion must match.
        Write("SkeletonData/Slime/Slime_ske", """
        {
          "Name": "Slime",
          "Armatures": [ {
            "Name": "Slime",
            "Slots": [ { "Name": "body", "Displays": [ { "Shape": "Capsule", "Width": 60, "Height": 40, "Color": "#66CC66" } ] } ],
            "Animations": [
              { "Name": "Idle", "Duration": 0.8, "PlayTimes": 0, "Bob": 4 },
              { "Name": "Die", "Duration": 0.5, "PlayTimes": 1, "FadeOut": true, "Events": [ { "Time": 0.5, "Name": "DeathAniamtionFinished" } ] }
            ]
          } ]
        }
        """);
        var data = SkeletonData.Load("SkeletonData/Slime/Slime_ske");
        Assert.NotNull(data);
        var arm = ArmatureComponent.Build(data!.Armatures[0], null);
        var events = new List<string>();
        arm.AddEventListener(ArmatureEventType.FRAME_EVENT, (_, e) => events.Add(e.Name));
        arm.Animation.Play("Die");
        Frames(40);
        Assert.Equal(new[] { "DeathAniamtionFinished" }, events);
        // FadeOut has brought the alpha to 0 at the end, yet the slot below still reports its
        // display and sprite.
        Assert.Equal(0f, arm.Pose.Alpha);
        Assert.True(arm.GetDisplayPlacement(0, out var sprite, out _, out _, out _, out _));
        Assert.Equal(SpriteShape.Capsule, sprite.Shape);
    }

    [Fact]
    public void MissingDataLoadsAsNothing()
    {
        Assert.Null(AnimatorController.Load("Animators/None"));
        Assert.Null(SkeletonData.Load("SkeletonData/None/None_ske"));
    }
}
