/*
 * Guards the rule that a rendering frame allocates no managed memory once its buffers have grown.
 * Twenty units, each with a sprite, an animator, an armature and a particle emitter, are stepped
 * through RenderingSystem and gathered by RenderQueue into one reused list. A warm-up comes first,
 * and only the frames after it are measured.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Rendering;

public class RenderingAllocationTests : EngineTest
{
    [Fact]
    public void SteppingAndCollectingTheDrawListAllocateNothing()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Hit", AnimatorParameterType.Trigger);
        controller.AddState("idle", 0.5f, loop: true);
        var hit = controller.AddState("hit", 0.2f);
        hit.ScaleFrom = 1f; hit.ScaleTo = 1.5f;
        controller.AddTransition(null, "hit").When("Hit", AnimatorConditionMode.If);
        controller.AddTransition("hit", "idle", hasExitTime: true);
        var figure = new ArmatureData
        {
            Name = "f",
            Slots = { new ArmatureSlotData { Name = "body", Displays = { new ArmatureDisplayData() } } },
            Animations = { new ArmatureAnimationData { Name = "Walk", Duration = 0.3f, Bob = 2, Events = { new ArmatureFrameEvent(0.1f, "PlayStepSound") } } },
        };
        int steps = 0;
        // One delegate is made here and shared by the armatures, outside the measured part.
        Action<string, ArmatureEvent> onEvent = (_, _) => steps++;
        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("unit" + i);
            go.Transform.Position = new Vector3(i * 10, 0, 0);
            go.AddComponent<SpriteRenderer>().Sprite = Sprite.Create("s", SpriteShape.Circle, 8, 8, Color.White);
            var a = go.AddComponent<Animator>();
            a.Controller = controller;
            animators.Add(a);
            var arm = ArmatureComponent.Build(figure, go.Transform);
            arm.AddEventListener(ArmatureEventType.FRAME_EVENT, onEvent);
            arm.Animation.Play("Walk");
            var fx = new GameObject("fx", go.Transform).AddComponent<ParticleEmitter>();
            fx.RateOverTime = 30;
            fx.Bursts.Add(new ParticleBurst(0.1f, 5));
            fx.Duration = 0.5f;
            fx.StartLifetimeMin = 0.2f; fx.StartLifetimeMax = 0.6f;
            fx.ColorOverLifetime = new ColorGradient(Color.White, Color.Clear);
        }
        var items = new List<RenderItem>();
        var system = RenderingSystem.Instance;

        // Calls the rendering system directly, so other engine work stays out of the figure. As 7
        // and 20 share no factor, the trigger visits the animators in turn: frame 7 hits number 7,
        // frame 140 number 0.
        void Frame(int n)
        {
            if (n % 7 == 0) animators[n % animators.Count].SetTrigger("Hit");
            system.FrameStep(1f / 60f, 1f / 60f);
            RenderQueue.Collect(items);
        }

        // 300 frames are 5 s, well past the 0.5 s emitter cycle and the 0.6 s longest lifetime, so
        // lists have had time to reach their peak size.
        for (int i = 0; i < 300; i++) Frame(i); // grow every buffer
        // Counts this thread only, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 900; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that frame events really were delivered; a scene that did nothing would pass the
        // next check for free.
        Assert.True(steps > 0);
        Assert.Equal(0, allocated);
    }
}
