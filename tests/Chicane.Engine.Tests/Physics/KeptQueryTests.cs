using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Engine.Tests.Physics;

/// <summary>
/// The world keeps work between queries: the colliders near the last box asked about (for the rays cast in it), the
/// boxes round the colliders between steps, the box round the scenery for unlimited rays, and which bodies stand
/// under Transforms written since the last look. Two worlds built and changed the same way, one keeping nothing,
/// must give the same answers to the bit and hold their bodies at the same poses.
/// </summary>
public class KeptQueryTests
{
    // Cars driving at angles (one of them under a holder object), walls (two under a holder), a trigger, a shape
    // trigger and a wall on the ignore-raycast layer, over a field of about 20 × 20 m.
    private static GameHost Field(bool uncached)
    {
        var host = PhysicsRig.Host();
        host.Physics.Uncached = uncached;
        var random = new Random(11);
        for (var i = 0; i < 8; i++)
        {
            var car = host.Car("car " + i, new Vector2(random.NextSingle() * 16f - 8f, random.NextSingle() * 16f - 8f),
                new Vector2(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f));
            car.Rotation = random.NextSingle() * 360f;
        }
        var holder = host.Scene.CreateObject("holder");
        host.Box("held a", new Vector2(-4f, 9f), new Vector2(3f, 0.5f), trigger: false, parent: holder.Transform);
        host.Box("held b", new Vector2(4f, 9f), new Vector2(0.5f, 3f), trigger: false, parent: holder.Transform);
        var carrier = host.Scene.CreateObject("carrier");
        var carried = host.Car("carried", new Vector2(0f, -9f), new Vector2(1f, 0f));
        carried.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        host.Box("wall", new Vector2(9f, 0f), new Vector2(0.5f, 12f), trigger: false);
        host.Box("trigger", new Vector2(-9f, 0f), new Vector2(1f, 4f), trigger: true);
        host.Box("gate", new Vector2(0f, 3f), new Vector2(4f, 0.5f), trigger: true).ShapeTrigger = true;
        host.Box("hidden", new Vector2(-2f, -3f), new Vector2(2f, 2f), trigger: false, layer: Physics2D.IgnoreRaycastLayer);
        host.Steps(3);
        return host;
    }

    // By name, switched off or not (a car may be, at any look).
    private static GameObject Object(GameHost host, string name) =>
        host.Scene.AllComponents.FirstOrDefault(c => c.Name == name)?.GameObject ?? host.Scene.Find(name)!;

    private static Rigidbody2D Car(GameHost host, int i) => Object(host, "car " + i).GetComponent<Rigidbody2D>()!;

    // What game code does between looks: steps, teleports through the body and through the Transform, moves of a
    // parent holding walls or a car, a change of parent, bodies and colliders switched off and on, removed and
    // added, a shape resized, a shape trigger moved.
    private static readonly (string What, Action<GameHost, int> Change)[] Changes =
    {
        ("nothing", (_, _) => { }),
        ("a step", (h, _) => h.Steps(1)),
        ("a teleport through the body", (h, k) => Car(h, k % 8).Position = new Vector2(k % 7 - 3f, k % 5 - 2f)),
        ("cars put in a heap, the later ones first", (h, k) =>
        {
            // Teleports reach the broad phase in the order of the bodies, whichever Transform was written first;
            // the order of its pairs, and so of the contacts solved in the heap, follows.
            for (var i = 7; i >= 0; i -= 2) Car(h, i).Transform.Position = new Vector2(k % 3 + i * 0.3f, 0.5f * (i % 3));
            h.Steps(4);
        }),
        ("a turn through the body", (h, k) => Car(h, k % 8).Rotation = k * 23f),
        ("a move of the Transform", (h, k) => Car(h, k % 8).Transform.Position += new Vector2(0.7f, -0.4f)),
        ("a turn of the Transform", (h, k) => Car(h, k % 8).Transform.Rotation += 31f),
        ("the holder moved", (h, k) => h.Scene.Find("holder")!.Transform.Position = new Vector2(0f, -(k % 4) * 3f)),
        ("the holder turned", (h, k) => h.Scene.Find("holder")!.Transform.Rotation = k * 17f),
        ("the carrier moved", (h, k) => h.Scene.Find("carrier")!.Transform.Position = new Vector2(k % 3 * 2f, k % 6 * 3f)),
        ("a wall given another parent", (h, k) =>
            Object(h, "held b").Transform.SetParent(k % 2 == 0 ? h.Scene.Find("carrier")!.Transform : h.Scene.Find("holder")!.Transform)),
        ("a car switched off and on", (h, k) =>
        {
            var car = Car(h, k % 8).GameObject;
            car.SetActive(!car.ActiveSelf);
        }),
        ("a body switched off and on", (h, k) =>
        {
            var rb = Car(h, (k + 3) % 8);
            rb.enabled = !rb.enabled;
        }),
        ("a wall switched off and on", (h, k) =>
        {
            var wall = Object(h, "wall").GetComponent<BoxCollider2D>()!;
            wall.enabled = !wall.enabled;
        }),
        ("a wall added", (h, k) => h.Box("added " + k, new Vector2(k % 9 - 4f, k % 4 - 2f), new Vector2(1f, 1f), trigger: false)),
        ("a wall resized", (h, k) => Object(h, "wall").GetComponent<BoxCollider2D>()!.Size = new Vector2(0.5f + k % 3, 12f)),
        ("the gate moved", (h, k) => Object(h, "gate").Transform.Position = new Vector2(k % 5 - 2f, 3f)),
        ("a car destroyed", (h, k) =>
        {
            if (h.Scene.Find("carried") is { } carried) h.Scene.DestroyImmediate(carried);
        }),
    };

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    private static string Bits(Vector2 v) => Bits(v.X) + "," + Bits(v.Y);

    private static string Hit(RaycastHit2D? hit) =>
        hit is not { } h ? "-" : $"{h.Collider.Name} {Bits(h.Point)} {Bits(h.Normal)} {Bits(h.Distance)} {Bits(h.Fraction)}";

    // Every body's pose in the world, and the Transforms', to the bit.
    private static IEnumerable<string> Poses(GameHost host) =>
        host.Scene.AllComponents.OfType<Rigidbody2D>().Where(rb => rb.BodyHost is not null)
            .Select(rb => $"{rb.Name} {Bits(AetherMath.FromAether(rb.BodyHost!.Body.Position))} {Bits(rb.BodyHost.Body.Rotation)} {Bits(rb.Transform.Position)}");

    /// <summary>
    /// A look as the AI makes it: is anything near a box, then rays and points inside it; with game code's changes
    /// between the question and the rays, and between one look and the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaycastTests.Filters), MemberType = typeof(RaycastTests))]
    public void Rays_points_and_teleports_answer_the_same_as_a_world_that_keeps_nothing(string what, int mask, bool triggers, bool skipOwn)
    {
        var kept = Field(uncached: false);
        var plain = Field(uncached: true);
        var random = new Random(5);
        int near = 0, met = 0;
        for (var k = 0; k < 600; k++)
        {
            var (changeName, change) = Changes[random.Next(Changes.Length)];
            var min = new Vector2(random.NextSingle() * 20f - 10f, random.NextSingle() * 20f - 10f);
            var size = new Vector2(1f + random.NextSingle() * 5f, 1f + random.NextSingle() * 5f);
            var rays = Enumerable.Range(0, 6)
                .Select(_ => (min + new Vector2(random.NextSingle(), random.NextSingle()) * size, min + new Vector2(random.NextSingle(), random.NextSingle()) * size))
                .ToArray();
            var casterIndex = random.Next(8);
            var changeFirst = random.Next(2) == 0;
            string Look(GameHost host)
            {
                var ignore = skipOwn ? Car(host, casterIndex) : null;
                var seen = new List<string>();
                if (changeFirst) change(host, k);
                seen.Add(host.Physics.AnyColliderNear(min, min + size, mask, triggers, ignore) ? "near" : "empty");
                if (!changeFirst) change(host, k);
                foreach (var (a, b) in rays)
                {
                    seen.Add(Hit(host.Physics.Raycast(a, b - a, Vector2.Distance(a, b), mask, triggers, ignore)));
                    seen.Add(host.Physics.OverlapPoint(a, mask, triggers, ignore)?.Name ?? "-");
                }
                // An unlimited ray from the box, and where every body is.
                seen.Add(Hit(host.Physics.Raycast(rays[0].Item1, rays[0].Item2 - rays[0].Item1, float.PositiveInfinity, mask, triggers, ignore)));
                seen.AddRange(Poses(host));
                return string.Join("\n", seen);
            }
            var fromKept = Look(kept);
            var fromPlain = Look(plain);
            Assert.True(fromPlain == fromKept, $"{what}, look {k} ({changeName}, {(changeFirst ? "before" : "after")} the question):\nplain\n{fromPlain}\nkept\n{fromKept}");
            if (fromPlain.StartsWith("near")) near++;
            if (fromPlain.Split('\n').Skip(1).Take(12).Any(s => s != "-")) met++;
        }
        // The field is crowded enough for the looks to find things, and sparse enough for many to find nothing.
        Assert.True(near > 100 && near < 550 && met > 50, $"{what}: {near} looks near something, {met} met something");
    }

    [Fact]
    public void A_wall_put_in_a_box_after_the_question_is_met_by_a_ray_there()
    {
        var host = Field(uncached: false);
        var min = new Vector2(19f, 19f);
        var max = new Vector2(21f, 21f);
        // Moved in by its Transform, by its body, and by its parent, each with no new question in between.
        foreach (var put in new Action[]
                 {
                     () => Object(host, "wall").Transform.Position = new Vector2(20f, 20f),
                     () => Car(host, 2).Position = new Vector2(20f, 20f),
                     () => host.Scene.Find("holder")!.Transform.Position = new Vector2(24f, 11f),
                 })
        {
            Assert.False(host.Physics.AnyColliderNear(min, max));
            put();
            Assert.NotNull(host.Physics.Raycast(new Vector2(19.1f, 20f), Vector2.UnitX, 1.8f));
            Assert.NotNull(host.Physics.OverlapPoint(new Vector2(20f, 20f)));
            // Back out of it for the next.
            Object(host, "wall").Transform.Position = new Vector2(9f, 0f);
            Car(host, 2).Position = new Vector2(-30f, -30f);
            host.Scene.Find("holder")!.Transform.Position = Vector2.Zero;
        }
    }
}
