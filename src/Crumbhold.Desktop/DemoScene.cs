/*
 * Builds a self-contained scene from code alone, registers it by name and loads it. Build creates
 * the camera, captions, shapes, spark emitter and armature figure in one pass; after that, the
 * scene's own code runs only in the Update methods of two private behaviours. DemoMover derives
 * each shape's pose from the clock, while DemoControl reads input, moves the figure it is attached
 * to and replays the emitter that Build hands it.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Desktop;

/// <summary>
/// A small scene that shows the engine drawing until the game's first scene exists: shapes of
/// several kinds moving about, a particle burst, a figure built from armature data, and world text
/// in English and Chinese.
/// </summary>
internal static class DemoScene
{
    public const string NAME = "EngineDemo";

    public static void Start(WindowHost host)
    {
        // LoadScene is given only the name, so the builder has to be registered under that name
        // first.
        SceneManager.Register(NAME, Build);
        SceneManager.LoadScene(NAME);
    }

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 480;
        cam.BackgroundColor = Color.FromBytes(30, 32, 48);

        Text("Title", "Crumbhold", new Vector2(0, 360), 56, Color.FromBytes(255, 214, 120));
        Text("Hello", "你好，面包屑堡！", new Vector2(0, 290), 44, Color.White);
        Text("Line", "背包、商店、武器 — 准备好了吗？", new Vector2(0, 235), 28, Color.FromBytes(170, 200, 255));

        var shapes = new (SpriteShape shape, Color color)[]
        {
            (SpriteShape.Circle, Color.FromBytes(255, 120, 90)), (SpriteShape.Square, Color.FromBytes(110, 200, 255)),
            (SpriteShape.RoundedBox, Color.FromBytes(140, 230, 140)), (SpriteShape.Triangle, Color.FromBytes(255, 210, 80)),
            (SpriteShape.Diamond, Color.FromBytes(200, 140, 255)), (SpriteShape.Hexagon, Color.FromBytes(90, 220, 200)),
            (SpriteShape.Star, Color.FromBytes(255, 235, 120)), (SpriteShape.Capsule, Color.FromBytes(255, 150, 200)),
            (SpriteShape.Ring, Color.FromBytes(160, 180, 255)), (SpriteShape.Heart, Color.FromBytes(255, 90, 120)),
        };
        for (int i = 0; i < shapes.Length; i++)
        {
            var go = new GameObject("Shape " + shapes[i].shape);
            float w = shapes[i].shape == SpriteShape.Capsule ? 96 : 64;
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(shapes[i].shape.ToString(), shapes[i].shape, w, 64, shapes[i].color);
            // Shapes take orders 0 to 9, below the figure's 20, the sparks' 50 and the text's 100;
            // a new shape should stay under 20 to keep that layering.
            sr.SortingOrder = i;
            // Indexes 0, 3, 6 and 9 get the black line colour: circle, triangle, star and heart.
            if (i % 3 == 0) sr.Material.SetColor(Material.LINE_COLOR, Color.Black);
            var mover = go.AddComponent<DemoMover>();
            // Five columns 90 apart and rows 110 apart, filled left to right. Index 7 is column 2,
            // row 1, so its centre is (-180 + 180, 90 - 110) = (0, -20).
            mover.Center = new Vector2(-180 + (i % 5) * 90, 90 - (i / 5) * 110);
            mover.Phase = i * 0.7f;
        }

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(0, -170, 0);
        var pe = sparks.AddComponent<ParticleEmitter>();
        pe.Duration = 1.2f;
        pe.Bursts.Add(new ParticleBurst(0f, 40));
        pe.StartLifetimeMin = 0.6f; pe.StartLifetimeMax = 1.1f;
        pe.StartSpeedMin = 120; pe.StartSpeedMax = 260;
        pe.StartSizeMin = 8; pe.StartSizeMax = 16;
        pe.EndSizeFactor = 0.3f;
        pe.Gravity = -200;
        pe.StartColor = Color.FromBytes(255, 200, 90);
        // The end colour has alpha 0, so a spark fades out over its life instead of vanishing at
        // full strength.
        pe.ColorOverLifetime = new ColorGradient(Color.White, Color.FromBytes(255, 60, 30, 0));
        pe.SortingOrder = 50;
        pe.Play();

        var figure = ArmatureComponent.Build(DemoFigure(), null);
        figure.Transform.Position = new Vector3(0, -330, 0);
        figure.SortingOrder = 20;
        figure.Animation.Play("Idle");
        // The control must sit on the figure's own object, because it moves its own Transform and
        // looks up the ArmatureComponent beside it.
        var control = figure.GameObject.AddComponent<DemoControl>();
        control.Sparks = pe;
        control.Camera = cam;
        Text("Caption", "armature · 骨骼动画", new Vector2(0, -420), 24, Color.FromBytes(200, 200, 210));
    }

    private static void Text(string name, string text, Vector2 at, float size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var tm = go.AddComponent<TextMesh>();
        tm.Text = text;
        tm.Size = size;
        tm.Color = color;
        tm.SortingOrder = 100;
    }

    /// <summary>
    /// The animation's name must match the "Idle" that Build plays.
    /// </summary>
    private static ArmatureData DemoFigure() => new()
    {
        Name = "DemoFigure",
        Slots =
        {
            new ArmatureSlotData { Name = "body", Displays = { new ArmatureDisplayData { Shape = "Capsule", Width = 70, Height = 90, Color = "#6FA8FF", Outline = "#1B2A4A" } } },
            new ArmatureSlotData { Name = "head", Displays = { new ArmatureDisplayData { Shape = "Circle", Y = 60, Width = 56, Height = 56, Color = "#FFD9A8", Outline = "#1B2A4A" } } },
            new ArmatureSlotData { Name = "eyes", Displays = { new ArmatureDisplayData { Shape = "Capsule", Y = 64, Width = 30, Height = 8, Color = "#1B2A4A" } } },
        },
        Animations = { new ArmatureAnimationData { Name = "Idle", Duration = 1.2f, PlayTimes = 0, Bob = 10, Tilt = 6, Squash = 0.04f } },
    };

    /// <summary>The keyboard walks the figure (mirrored by its heading); a press bursts the sparks where the pointer is.</summary>
    private sealed class DemoControl : Behaviour
    {
        /// <summary>
        /// Both references are assigned by Build after AddComponent, so they start as null and
        /// Update checks them before use.
        /// </summary>
        public ParticleEmitter? Sparks;
        public Camera? Camera;

        protected override void Update()
        {
            var move = Input.MoveAxis;
            if (move != Vector2.Zero)
            {
                var p = Transform.Position + new Vector3(move * 240f * Time.DeltaTime, 0);
                // Clamping comes after the step, so the figure stops at the edge: from X 238, a
                // full step right of 4 units in 1/60 s gives 242, stored as 240.
                Transform.Position = new Vector3(Math.Clamp(p.X, -240, 240), Math.Clamp(p.Y, -400, 400), 0);
                // Purely vertical movement leaves the flip alone, so the figure keeps its last
                // heading.
                if (move.X != 0) GetComponent<ArmatureComponent>()!.Armature.FlipX = move.X < 0;
            }
            if (Input.PointerDown && Input.PointerPresent && Sparks != null && Camera != null)
            {
                var world = Camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));
                // The emitter is moved before it plays so the burst starts at the pointer; only X
                // and Y are taken from the converted point, keeping the sparks at depth 0.
                Sparks.Transform.Position = new Vector3(world.X, world.Y, 0);
                Sparks.Play();
            }
        }
    }

    /// <summary>Moves its object on a small loop and turns it.</summary>
    private sealed class DemoMover : Behaviour
    {
        public Vector2 Center;
        public float Phase;

        protected override void Update()
        {
            // The pose is computed afresh from the time, never accumulated, so it cannot drift,
            // and a position set elsewhere is overwritten at the next update. At t = 0 the shape
            // is 24 right of Center and unturned; Phase shifts each shape along the same motion so
            // they do not move in step.
            float t = Time.GameTime + Phase;
            Transform.Position = new Vector3(Center.X + 24 * MathF.Cos(t * 1.3f), Center.Y + 18 * MathF.Sin(t * 1.7f), 0);
            Transform.LocalRotationZ = 25 * MathF.Sin(t);
        }
    }
}
