using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Bench;

/// <summary>
/// One engine frame (1/60 s, so a physics step in five frames of six) with a field of 20 dynamic 1 × 2 m cars
/// driving round a ring of radius 50 m by force and torque, crossing 40 trigger boxes laid across the ring.
/// Every car passes a trigger about every other step, so enter, stay and exit events flow all the time.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const float Radius = 50f;
    private const int Cars = 20;
    private const int Triggers = 40;

    private GameHost host = null!;

    /// <summary>Drives its car round the ring: thrust up to a speed, torque towards the tangent, little sideways slip.</summary>
    private sealed class RingDriver : Component
    {
        public float Speed = 25f;
        public int Passes;
        private Rigidbody2D rb = null!;

        protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;

        protected override void FixedUpdate()
        {
            var p = rb.Position;
            var toCentre = -Vector2.Normalize(p);
            var tangent = new Vector2(-toCentre.Y, toCentre.X) * -1f; // counter-clockwise round the centre
            var wanted = tangent + toCentre * ((p.Length() - Radius) * 0.1f);
            var up = Transform.Up;
            var right = Transform.Right;
            var v = rb.Velocity;
            if (Vector2.Dot(v, up) < Speed) rb.AddForce(up * 2000f);
            rb.Velocity = up * Vector2.Dot(v, up) + right * Vector2.Dot(v, right) * 0.2f;
            var error = MathF.Atan2(up.X * wanted.Y - up.Y * wanted.X, Vector2.Dot(up, wanted));
            const float inertia = 100f * 5f / 12f; // a 1 × 2 m box of 100 kg
            rb.AddTorque(inertia * (30f * error - 8f * rb.AngularVelocity * MathF.PI / 180f));
        }

        protected override void OnTriggerEnter2D(Collider2D other) => Passes++;
    }

    /// <summary>Counts what crosses it, as a lap trigger does.</summary>
    private sealed class Gate : Component
    {
        public int Entered;
        public int Inside;

        protected override void OnTriggerEnter2D(Collider2D other) => Entered++;
        protected override void OnTriggerStay2D(Collider2D other) => Inside++;
        protected override void OnTriggerExit2D(Collider2D other) => Entered--;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(seed: 1);
        host.Scenes.Register(0, scene =>
        {
            for (var i = 0; i < Triggers; i++)
            {
                var angle = i * 360f / Triggers;
                var o = scene.CreateObject($"gate {i}");
                o.Layer = Physics2D.IgnoreRaycastLayer;
                o.Transform.Position = Transform.Rotate(new Vector2(Radius, 0f), angle);
                o.Transform.Rotation = angle;
                o.AddComponent<BoxCollider2D>(b =>
                {
                    b.Size = new Vector2(10f, 0.5f);
                    b.IsTrigger = true;
                });
                o.AddComponent<Gate>();
            }
            for (var i = 0; i < Cars; i++)
            {
                var angle = i * 360f / Cars + 4.5f;
                var o = scene.CreateObject($"car {i}");
                o.Tag = "RaceCar";
                o.Transform.Position = Transform.Rotate(new Vector2(Radius + (i % 2 == 0 ? -2f : 2f), 0f), angle);
                o.Transform.Rotation = angle; // local +y is the tangent, counter-clockwise
                o.AddComponent<Rigidbody2D>(rb =>
                {
                    rb.Mass = 100f;
                    rb.AngularDrag = 2f;
                });
                o.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1f, 2f));
                o.AddComponent<RingDriver>();
            }
        });
        host.Scenes.LoadScene(0);
        for (var i = 0; i < 300; i++) host.Frame(1f / 60f);

        // Measure what the summary says: cars going round and through the triggers.
        var passes = host.Scene.FindObjectsOfType<RingDriver>().Sum(d => d.Passes);
        var radii = host.Scene.FindObjectsOfType<RingDriver>().Select(d => d.Transform.Position.Length()).ToList();
        Console.WriteLine($"// after warm-up: {passes} trigger passes, cars {radii.Min():0.0}–{radii.Max():0.0} m from the centre");
        if (passes < Cars * 10 || radii.Min() < Radius - 6f || radii.Max() > Radius + 6f)
            throw new InvalidOperationException("the cars are not circling through the triggers");
    }

    [Benchmark]
    public void Frame() => host.Frame(1f / 60f);

    /// <summary>An AI car's look-ahead: an unlimited ray across the ring that passes the trigger layer.</summary>
    [Benchmark]
    public RaycastHit2D? RayAcrossTheRing() => host.Physics.Raycast(new Vector2(-Radius - 10f, 1f), Vector2.UnitX);
}
