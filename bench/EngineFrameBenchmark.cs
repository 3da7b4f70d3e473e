/*
 * Times GameLoop.Step over a seeded synthetic scene and counts the bytes it allocates. Run clears
 * the loop, has Build fill it, steps it through the warm-up, then measures the same steps again
 * and returns one result line. Mover keeps the colliders travelling so that overlaps begin and
 * end, and Listener tallies those notices in static counters, which Run uses as proof that
 * collision work took place.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Bench;

/// <summary>
/// The engine frame loop with one busy scene: <see cref="Colliders"/> objects with trigger colliders
/// (circles and turning boxes on two layers, moved every frame by a behaviour, each hearing its
/// trigger notices) and <see cref="Bodies"/> kinematic bodies moved by their velocities. Each frame
/// is 0.02 s, so every frame runs one fixed step. Reports the mean frame time and the bytes
/// allocated per frame after warm-up.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public int Colliders { get; init; } = 1000;
    public int Bodies { get; init; } = 5000;
    public int WarmUpFrames { get; set; } = 300;
    public int Frames { get; set; } = 1000;
    private const float ARENA = 2400f;
    private const float DT = 0.02f;

    public string Name => "engine";

    public void Shorten(int frames) { WarmUpFrames = frames; Frames = frames; }

    private sealed class Mover : Behaviour
    {
        public Vector2 Velocity;
        public float Spin;
        protected override void Update()
        {
            var t = Transform;
            var p = t.LocalPosition;
            float dt = Time.DeltaTime;
            float x = p.X + Velocity.X * dt, y = p.Y + Velocity.Y * dt;
            // Clamping along with the flip puts the object back on the edge, so the next frame
            // moves it inward instead of flipping it again: from 2399 at speed 200, x reaches
            // 2403, becomes 2400, then 2396.
            if (x < 0 || x > ARENA) { Velocity.X = -Velocity.X; x = Math.Clamp(x, 0, ARENA); }
            if (y < 0 || y > ARENA) { Velocity.Y = -Velocity.Y; y = Math.Clamp(y, 0, ARENA); }
            t.LocalPosition = new Vector3(x, y, p.Z);
            if (Spin != 0) t.LocalRotationZ += Spin * dt;
        }
    }

    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Static, so every listener in the scene adds to one pair that Run can zero and read.
        /// </summary>
        public static long Enters, Exits;
        protected override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    public string Run()
    {
        GameLoop.Reset();
        Build();
        for (int i = 0; i < WarmUpFrames; i++) GameLoop.Step(DT);
        // Warm-up garbage is cleared before timing; the second collection takes what the
        // finalizers let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Zeroed after the warm-up, so the check below speaks for the measured frames only.
        Listener.Enters = Listener.Exits = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) GameLoop.Step(DT);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        if (Listener.Enters == 0) throw new InvalidOperationException("the scene produced no trigger traffic");
        double meanMs = sw.Elapsed.TotalMilliseconds / Frames;
        // Whole-number division: 999 bytes over 1000 frames reports 0.
        long perFrame = bytes / Frames;
        // Read before the reset, while the scene still stands.
        int colliders = Physics2D.ColliderCount, bodies = Physics2D.BodyCount;
        GameLoop.Reset();
        return string.Create(CultureInfo.InvariantCulture,
            $"bench=engine frame_ms_mean={meanMs:F3} alloc_bytes_per_frame={perFrame} colliders={colliders} bodies={bodies}");
    }

    private void Build()
    {
        // The fixed seed repeats the same scene each run; an added or reordered draw changes every
        // value after it.
        var rng = new Random(1234);
        Physics2D.CellSize = 48f;
        Physics2D.IgnoreLayerCollision(8, 8); // shots do not meet shots; they meet units (9) and units meet units
        for (int i = 0; i < Colliders; i++)
        {
            // With 1000 colliders, 334 land on layer 8 and 666 on layer 9, each layer mixing
            // circles and boxes.
            var go = new GameObject("c" + i) { Layer = i % 3 == 0 ? 8 : 9 };
            go.Transform.Position = new Vector3(rng.NextSingle() * ARENA, rng.NextSingle() * ARENA, 0);
            var mover = go.AddComponent<Mover>();
            mover.Velocity = new Vector2(rng.NextSingle() * 400 - 200, rng.NextSingle() * 400 - 200);
            if (i % 2 == 0) go.AddComponent<CircleCollider2D>().Radius = 8 + rng.NextSingle() * 12;
            else
            {
                go.AddComponent<BoxCollider2D>().Size = new Vector2(10 + rng.NextSingle() * 30, 6 + rng.NextSingle() * 10);
                mover.Spin = rng.NextSingle() * 360 - 180;
            }
            go.AddComponent<Listener>();
        }
        for (int i = 0; i < Bodies; i++)
        {
            // These get no collider and no Mover, so nothing here turns them back at the arena's
            // edge.
            var go = new GameObject("b" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * ARENA, rng.NextSingle() * ARENA, 0);
            var body = go.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Kinematic;
            body.Velocity = new Vector2(rng.NextSingle() * 100 - 50, rng.NextSingle() * 100 - 50);
        }
    }
}
