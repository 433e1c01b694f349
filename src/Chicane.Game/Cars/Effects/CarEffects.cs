using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Cars.Effects;

/// <summary>
/// What the cars leave behind and carry with them, drawn for the eye only: skid marks laid under the rear wheels of
/// a car that slides or brakes hard on the asphalt (fading, a fixed number at most), dust or grass thrown up behind a
/// car off the track, and a soft shadow under every car. It reads the cars and writes only its own three meshes, so
/// a race runs the same with it or without it; where nothing is drawn (headless) it does nothing at all. Its random
/// numbers are its own, never the game's.
/// </summary>
public sealed class CarEffects : Component
{
    // ---- skid marks ----
    /// <summary>Sideways speed (m/s) above which a car's rear wheels mark the asphalt.</summary>
    public const float SlipThreshold = 2.8f;
    /// <summary>Slowing (m/s²) above which the wheels mark the asphalt (lifting off hard, a knock).</summary>
    public const float BrakeThreshold = 18f;
    /// <summary>Marks kept at most; the oldest is reused when a new one is laid.</summary>
    public const int MaxMarks = 1024;
    /// <summary>Seconds a mark takes to fade away.</summary>
    public const float MarkLife = 14f;
    /// <summary>A wheel lays a new piece of its mark each time it has moved this far (m).</summary>
    public const float MarkStep = 0.9f;
    public const float MarkWidth = 0.34f;
    /// <summary>The rear wheels in the car's own space (nose along +y).</summary>
    public static readonly Vector2 RearWheel = new(0.72f, -1.3f);

    // ---- dust ----
    public const int MaxParticles = 160;
    /// <summary>Puffs a second per metre a second of speed, off the track.</summary>
    public const float DustPerMetre = 0.9f;
    /// <summary>Below this speed (m/s) a car off the track throws nothing up.</summary>
    public const float DustMinSpeed = 4f;

    // ---- shadows ----
    /// <summary>Where the shadow falls from the car: the light is high and to the upper left.</summary>
    public static readonly Vector2 ShadowOffset = new(0.35f, -0.45f);
    public static readonly Vector2 ShadowHalfSize = new(0.95f, 2.05f);
    public const float ShadowSoftness = 0.55f;
    public const byte ShadowAlpha = 110;

    /// <summary>Drawing orders: marks over the painted asphalt, shadows and dust just under the cars.</summary>
    public int MarkOrder = 4, ShadowOrder = 18, DustOrder = 19;

    public TrackGeometry? Geometry;
    public TrackPalette? Palette;
    /// <summary>Run-off width at each sample of the centre line (from the track art): dust there is the run-off's colour.</summary>
    public IReadOnlyList<float>? RunoffWidth;

    private readonly List<CarLapCounter> cars = new();
    private Rigidbody2D?[] bodies = [];
    private CarState[] states = [];
    private QuadPool? marks;
    private float[] markBorn = [];
    private byte[] markAlpha = [];
    private int nextMark;
    private int liveMarks;
    private QuadPool? dust;
    private Particle[] particles = [];
    private int nextParticle;
    private long emitted;
    private int dustSpan;
    private QuadPool? shadows;
    private float lastFixedTime = float.NaN;
    private float fadeClock;
    private uint randomState = 0x9E3779B9u;

    private struct CarState
    {
        public float Forward;
        public bool Known;
        public WheelTrail Left, Right;
        public float DustDue;
    }

    /// <summary>The last edge laid by one wheel, where its next piece of mark joins on.</summary>
    private struct WheelTrail
    {
        public bool Marking;
        public Vector2 At, EdgeA, EdgeB;
    }

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
        public Color32 Colour;
        public bool Live;
        public long Serial;
    }

    /// <summary>Marks on the asphalt now (tests and the benchmark read it).</summary>
    public int LiveMarks => liveMarks;

    /// <summary>Puffs in the air now.</summary>
    public int LiveParticles
    {
        get
        {
            var n = 0;
            foreach (var p in particles)
                if (p.Live) n++;
            return n;
        }
    }

    public Mesh? MarksMesh => marks?.Mesh;
    public Mesh? DustMesh => dust?.Mesh;
    public Mesh? ShadowMesh => shadows?.Mesh;

    /// <summary>Adds the effects to a track scene, for the cars it holds (found when the race starts).</summary>
    public static CarEffects Build(Scene scene, TrackGeometry geometry, TrackArt art)
    {
        var o = scene.CreateObject("Car effects");
        return o.AddComponent<CarEffects>(e =>
        {
            e.Geometry = geometry;
            e.Palette = art.Palette;
            e.RunoffWidth = art.RunoffWidth;
        });
    }

    protected override void Start()
    {
        Scene.FindObjectsOfType(cars, includeInactive: true);
        states = new CarState[cars.Count];
        bodies = new Rigidbody2D?[cars.Count];
        for (var i = 0; i < cars.Count; i++) bodies[i] = cars[i].GetComponent<Rigidbody2D>();

        marks = new QuadPool(MaxMarks, 4, QuadPool.QuadTriangles);
        markBorn = new float[MaxMarks];
        markAlpha = new byte[MaxMarks];
        // A puff: a centre and six corners round it, dense in the middle and fading to its rim.
        dust = new QuadPool(MaxParticles, 7, [0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 6, 0, 6, 1]);
        particles = new Particle[MaxParticles];
        // A shadow: a core and a rim round it that fades out, so its edges are soft.
        shadows = new QuadPool(Math.Max(1, cars.Count), 8, [0, 1, 2, 0, 2, 3, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0]);
        shadows.Draw(0, cars.Count);

        AddLayer("Skid marks", marks.Mesh, MarkOrder);
        AddLayer("Car shadows", shadows.Mesh, ShadowOrder);
        AddLayer("Dust", dust.Mesh, DustOrder);
    }

    private void AddLayer(string name, Mesh mesh, int order)
    {
        var o = Scene.CreateObject(name, Transform);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SortingOrder = order;
        });
    }

    protected override void LateUpdate() => Advance();

    /// <summary>One frame of the effects (the frame's late update; tests call it to measure it alone).</summary>
    internal void Advance()
    {
        if (!Host.DrawsFrames || marks is null || dust is null || shadows is null) return;
        var dt = Time.DeltaTime;
        var now = Time.FixedTime;
        // The cars move only in physics steps: a frame without one has nothing new to mark or throw up.
        var stepped = float.IsNaN(lastFixedTime) || now > lastFixedTime;
        var stepSeconds = float.IsNaN(lastFixedTime) ? Time.FixedDeltaTime : now - lastFixedTime;
        lastFixedTime = now;

        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.IsDestroyed || !car.GameObject.ActiveInHierarchy)
            {
                shadows.Hide(i);
                states[i] = default;
                continue;
            }
            var t = car.Transform;
            var up = t.Up;
            var right = t.Right;
            var position = t.Position;
            var bodyAlpha = BodyAlpha(car);
            DrawShadow(i, position, up, right, bodyAlpha);
            if (!stepped || dt <= 0f || bodies[i] is not { } rb) continue;
            LeaveTraces(ref states[i], position, up, right, rb.Velocity, stepSeconds, now, bodyAlpha);
        }
        shadows.Changed();

        if (dt > 0f)
        {
            MoveDust(dt);
            fadeClock += dt;
            // The fade is slow: a step every 0.2 s cannot be seen, and most frames then leave the marks alone.
            if (fadeClock >= 0.2f)
            {
                fadeClock = 0f;
                FadeMarks(now);
            }
        }
        // Marks fade in the order they were laid, so the live ones are the last laid: one run of the ring. Puffs
        // live a little longer or shorter, so theirs runs from the oldest still in the air.
        marks.Draw(nextMark - liveMarks, liveMarks);
        dust.Draw(nextParticle - dustSpan, dustSpan);
    }

    private static byte BodyAlpha(CarLapCounter car) =>
        car.Transform.ChildCount > 0 && car.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } body ? body.Color.A : (byte)255;

    private void DrawShadow(int i, Vector2 position, Vector2 up, Vector2 right, byte bodyAlpha)
    {
        var centre = position + ShadowOffset;
        var core = new Color32(0, 0, 0, (byte)(ShadowAlpha * bodyAlpha / 255));
        var rim = Color32.Clear;
        var hx = right * ShadowHalfSize.X;
        var hy = up * ShadowHalfSize.Y;
        var sx = right * ShadowSoftness;
        var sy = up * ShadowSoftness;
        var pool = shadows!;
        pool.SetCorner(i, 0, centre - hx - hy, core);
        pool.SetCorner(i, 1, centre + hx - hy, core);
        pool.SetCorner(i, 2, centre + hx + hy, core);
        pool.SetCorner(i, 3, centre - hx + hy, core);
        pool.SetCorner(i, 4, centre - hx - hy - sx - sy, rim);
        pool.SetCorner(i, 5, centre + hx - hy + sx - sy, rim);
        pool.SetCorner(i, 6, centre + hx + hy + sx + sy, rim);
        pool.SetCorner(i, 7, centre - hx + hy - sx + sy, rim);
    }

    // A see-through car (a qualifying ghost) leaves marks and dust as faint as its body, as it casts its shadow.
    private void LeaveTraces(ref CarState state, Vector2 position, Vector2 up, Vector2 right, Vector2 velocity, float stepSeconds, float now, byte bodyAlpha)
    {
        var forward = Vector2.Dot(velocity, up);
        var side = MathF.Abs(Vector2.Dot(velocity, right));
        var slowing = state.Known && stepSeconds > 0f ? (state.Forward - forward) / stepSeconds : 0f;
        state.Forward = forward;
        state.Known = true;
        var speed = velocity.Length();
        var onAsphalt = Geometry is null || Geometry.IsOnTrack(position, -0.2f);

        var slip = side > SlipThreshold && speed > 6f ? (side - SlipThreshold) / SlipThreshold : 0f;
        var brake = slowing > BrakeThreshold && forward > 8f ? (slowing - BrakeThreshold) / BrakeThreshold : 0f;
        var strength = MathF.Max(slip, brake);
        if (onAsphalt && strength > 0f && bodyAlpha > 0)
        {
            var alpha = (byte)((55 + 75 * MathF.Min(1f, strength)) * bodyAlpha / 255);
            Mark(ref state.Left, position + right * -RearWheel.X + up * RearWheel.Y, right, alpha, now);
            Mark(ref state.Right, position + right * RearWheel.X + up * RearWheel.Y, right, alpha, now);
        }
        else
        {
            state.Left.Marking = false;
            state.Right.Marking = false;
        }

        if (!onAsphalt && speed > DustMinSpeed)
        {
            state.DustDue += speed * DustPerMetre * stepSeconds;
            var colour = DustColour(position);
            colour = colour.WithAlpha((byte)(colour.A * bodyAlpha / 255));
            while (state.DustDue >= 1f)
            {
                state.DustDue -= 1f;
                var wheel = Next() < 0.5f ? -RearWheel.X : RearWheel.X;
                var at = position + right * wheel + up * (RearWheel.Y - 0.3f);
                // Thrown up and back, slower than the car and spreading sideways.
                var spread = right * ((Next() - 0.5f) * 6f) - up * (2f + Next() * 3f);
                Emit(at, velocity * 0.25f + spread, 0.7f + Next() * 0.6f, 0.6f + Next() * 0.5f, colour);
            }
        }
        else state.DustDue = 0f;
    }

    /// <summary>Lays the next piece of one wheel's mark, joined to the last one while the wheel keeps marking.</summary>
    private void Mark(ref WheelTrail trail, Vector2 wheel, Vector2 right, byte alpha, float now)
    {
        var half = right * (MarkWidth / 2f);
        // A car put back elsewhere (a restart, a reset) starts a new mark instead of drawing a line to it.
        if (trail.Marking && Vector2.DistanceSquared(trail.At, wheel) > 9f) trail.Marking = false;
        if (!trail.Marking)
        {
            trail = new WheelTrail { Marking = true, At = wheel, EdgeA = wheel - half, EdgeB = wheel + half };
            return;
        }
        if (Vector2.DistanceSquared(trail.At, wheel) < MarkStep * MarkStep) return;
        var pool = marks!;
        var k = nextMark;
        nextMark = (nextMark + 1) % MaxMarks;
        if (markAlpha[k] == 0) liveMarks++;
        var colour = MarkColour(alpha);
        pool.SetCorner(k, 0, trail.EdgeA, colour);
        pool.SetCorner(k, 1, trail.EdgeB, colour);
        pool.SetCorner(k, 2, wheel + half, colour);
        pool.SetCorner(k, 3, wheel - half, colour);
        markBorn[k] = now;
        markAlpha[k] = alpha;
        trail.At = wheel;
        trail.EdgeA = wheel - half;
        trail.EdgeB = wheel + half;
        pool.Changed();
    }

    private static Color32 MarkColour(byte alpha) => new(22, 22, 24, alpha);

    private void FadeMarks(float now)
    {
        var pool = marks!;
        var any = false;
        for (var k = 0; k < MaxMarks; k++)
        {
            if (markAlpha[k] == 0) continue;
            var left = 1f - (now - markBorn[k]) / MarkLife;
            any = true;
            if (left <= 0f)
            {
                markAlpha[k] = 0;
                liveMarks--;
                pool.Hide(k);
                continue;
            }
            var colour = MarkColour((byte)(markAlpha[k] * left));
            for (var c = 0; c < 4; c++) pool.SetColour(k, c, colour);
        }
        if (any) pool.Changed();
    }

    private Color32 DustColour(Vector2 position)
    {
        var palette = Palette ?? TrackPalette.For(TrackScenery.Park);
        if (Geometry is { } g && RunoffWidth is { Count: > 0 } runoff)
        {
            var p = g.Project(position);
            var i = Math.Clamp((int)(p.Distance / g.SampleSpacing), 0, runoff.Count - 1);
            // In the run-off the cloud is its gravel's dust, paler than the gravel; beyond it, torn-up earth and grass.
            if (p.AbsoluteOffset < g.HalfWidth + runoff[i] + 0.5f) return Color32.Lerp(palette.Runoff, Color32.White, 0.4f).WithAlpha(200);
        }
        return Color32.Lerp(palette.GroundA, new Color32(112, 86, 52), 0.6f).WithAlpha(200);
    }

    private void Emit(Vector2 at, Vector2 velocity, float life, float size, Color32 colour)
    {
        var k = nextParticle;
        nextParticle = (nextParticle + 1) % MaxParticles;
        particles[k] = new Particle { Position = at, Velocity = velocity, Life = life, Size = size, Colour = colour, Live = true, Serial = emitted++ };
    }

    private void MoveDust(float dt)
    {
        var pool = dust!;
        var any = false;
        var drag = MathF.Max(0f, 1f - 3f * dt);
        var oldest = emitted;
        for (var k = 0; k < particles.Length; k++)
        {
            ref var p = ref particles[k];
            if (!p.Live) continue;
            any = true;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Live = false;
                pool.Hide(k);
                continue;
            }
            oldest = Math.Min(oldest, p.Serial);
            p.Position += p.Velocity * dt;
            p.Velocity *= drag;
            var t = p.Age / p.Life;
            // A puff grows as it thins out.
            var radius = p.Size * (1f + 2.2f * t);
            var centre = p.Colour.WithAlpha((byte)(p.Colour.A * (1f - t)));
            pool.SetCorner(k, 0, p.Position, centre);
            for (var c = 0; c < 6; c++)
            {
                var (sin, cos) = MathF.SinCos(c * (MathF.Tau / 6f) + k);
                pool.SetCorner(k, c + 1, p.Position + new Vector2(cos, sin) * radius, Color32.Clear);
            }
        }
        dustSpan = (int)Math.Min(MaxParticles, emitted - oldest);
        if (any) pool.Changed();
    }

    private float Next()
    {
        randomState ^= randomState << 13;
        randomState ^= randomState >> 17;
        randomState ^= randomState << 5;
        return (randomState & 0xFFFFFF) / (float)0x1000000;
    }
}
