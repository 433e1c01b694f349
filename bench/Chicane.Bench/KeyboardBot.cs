using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Bench;

/// <summary>
/// A player at the keyboard, as an input device: every frame it looks at the car (where it is, where it points, how
/// fast it goes) and at the cars around it on the screen, and decides which keys to hold; what it decided reaches the
/// game only after its reaction time. It holds left or right while the nose is more than a few degrees off the way to
/// its aim, and the throttle unless the bend coming up (the way to a point further ahead) turns more than the car can
/// follow at its speed. Like a player who knows the car, it judges from where the car will be and where its nose will
/// point when its fingers act: the keys it has already decided on but whose press has not yet reached the game are
/// played through the way the game turns a held key, so it neither weaves nor turns in late.
/// Alone it aims at the autopilot's aim point ahead on the centre line. In a pack it races as a player does: it keeps
/// to the tail of the car ahead to stay in its tow (aiming at that car's line, lifting for a bend only when the nose
/// cannot follow it, and for the car itself only before a hard knock), holds its line when cars are beside it, and
/// takes the nearest open gap beside a slower car it is closing on.
/// The keys are the ones the game's binding table gives player 1's steering and throttle, as a player would read them
/// off the controls.
/// </summary>
public sealed class KeyboardBot : IInputDevice
{
    /// <summary>A heading error inside this many degrees lets go of both steering keys.</summary>
    public const float DeadBand = 3f;

    /// <summary>How far ahead of the near aim the bot looks for the bend to come, in seconds of travel.</summary>
    public const float BendLookSeconds = 0.9f;

    /// <summary>The bot lifts when the bend ahead turns more than this share of what the car can turn through on the way there.</summary>
    public const float LiftMargin = 0.8f;

    /// <summary>The same in the tow of the car ahead, whose line the bot follows: it lifts only when the nose cannot follow the bend at all.</summary>
    public const float TowLiftMargin = 1f;

    /// <summary>How far ahead along the track, metres, a car is followed (the tow reaches 22 m past the nose).</summary>
    public const float FollowReach = 30f;

    /// <summary>Centre to centre along the track, metres: a car nearer than this is beside the bot, not ahead of it.</summary>
    public const float Alongside = 4f;

    /// <summary>How far to the side of the bot's line, metres, a car ahead still counts as one to follow.</summary>
    public const float FollowWidth = 6f;

    /// <summary>Centre to centre, metres, the least room the bot leaves a car it pulls out beside.</summary>
    public const float PassClearance = 2.6f;

    /// <summary>The nearest the bot aims for a gap, metres ahead along the track.</summary>
    public const float MinPassAim = 6f;

    /// <summary>The bot looks for a gap when it would reach the car ahead within this many seconds.</summary>
    public const float PassLookSeconds = 3f;

    /// <summary>
    /// The bot lifts for a car ahead on its line with no gap beside it only when it closes on it faster than this,
    /// metres a second (a hard knock); slower, it stays in the tow and nudges rather than throw its speed away (the
    /// engine off brakes the car hard, and above the normal limit no throttle brings the speed back).
    /// </summary>
    public const float BlockClosing = 3f;

    /// <summary>Nose to tail, metres: a car's length and a little room.</summary>
    public const float CarGap = 5f;

    private readonly GameHost host;
    private readonly PlayerCarMovement car;
    private readonly RaceAutopilot aims;
    private readonly RaceAutopilot farAims;
    private readonly float reaction;
    private readonly bool flatOut;
    private readonly Key left;
    private readonly Key right;
    private readonly Key throttle;
    private readonly Queue<(float Time, Key[] Keys)> decisions = new();
    private Key[] held = [];

    private TrackGeometry? track;
    private bool lookedForTrack;
    private readonly List<Other> others = new();
    private Other? self;
    private float passLane = float.NaN;
    private float passUntil;

    public KeyboardBot(GameHost host, PlayerCarMovement car, float reaction, bool flatOut = false)
    {
        this.flatOut = flatOut;
        this.host = host;
        this.car = car;
        this.reaction = reaction;
        aims = new RaceAutopilot(car);
        farAims = new RaceAutopilot(car);
        var bindings = host.Input.Bindings;
        left = bindings.AxisKeys.First(k => k.Axis == GameControls.Player1Steering && k.Value < 0f).Key;
        right = bindings.AxisKeys.First(k => k.Axis == GameControls.Player1Steering && k.Value > 0f).Key;
        throttle = bindings.ButtonKeys.First(k => k.Button == GameControls.Player1Throttle).Key;
    }

    /// <summary>Keys pressed over the run (a measure of how busy the player's fingers are).</summary>
    public int Presses { get; private set; }

    /// <summary>Share of the decisions with the throttle lifted.</summary>
    public float LiftShare => decided == 0 ? 0f : lifted / (float)decided;

    /// <summary>Share of the decisions made following a car ahead.</summary>
    public float FollowShare => decided == 0 ? 0f : following / (float)decided;

    /// <summary>Share of the decisions made pulling out beside a slower car.</summary>
    public float PassShare => decided == 0 ? 0f : passing / (float)decided;

    /// <summary>Share of the decisions lifted behind a slower car with no room beside it.</summary>
    public float BlockedShare => decided == 0 ? 0f : blocked / (float)decided;

    private float deliveredSign;
    private float deliveredSince;
    private int decided;
    private int lifted;
    private int following;
    private int passing;
    private int blocked;

    public void Poll(RawInputState state)
    {
        var now = host.Time.Time;
        if (!car.IsDestroyed && car.GameObject.ActiveInHierarchy) decisions.Enqueue((now, Decide()));
        while (decisions.Count > 0 && decisions.Peek().Time <= now - reaction)
        {
            var keys = decisions.Dequeue().Keys;
            foreach (var k in keys)
                if (!held.Contains(k)) Presses++;
            held = keys;
            var sign = SteerSign(keys);
            if (sign != deliveredSign) (deliveredSign, deliveredSince) = (sign, now);
        }
        state.Keys.Remove(left);
        state.Keys.Remove(right);
        state.Keys.Remove(throttle);
        foreach (var k in held) state.Keys.Add(k);
    }

    private Key[] Decide()
    {
        if (aims.AimOf(car) is not { } aim) return [throttle];
        var velocity = car.rb?.Velocity ?? Vector2.Zero;
        var speed = velocity.Length();
        // Where the car will be and where its nose will point when this decision acts: it turns meanwhile by the
        // keys already decided and on their way to the fingers (a player knows what they have pressed), not by the
        // turn of the moment carried on.
        var (position, heading) = Pending(speed);
        farAims.AimAhead = aims.AimAhead + speed * BendLookSeconds;
        // What the car can turn through before it gets there, at its speed with the key held.
        var reachable = Handling.KeyTurnRate(speed, CarTuning.KeyTurnRampSeconds) * BendLookSeconds;
        var margin = LiftMargin;
        var mustLift = false;
        if (Traffic(position) is { } t)
        {
            aim = t.Aim;
            // Behind a car in the tow the bend is what that car takes: lift only when the nose cannot follow it.
            if (t.Towing) margin = TowLiftMargin;
            mustLift = t.Lift;
            following++;
        }
        var error = ErrorTo(aim - position, heading);
        var bend = farAims.AimOf(car) is { } far ? MathF.Abs(ErrorTo(far - position, heading)) : 0f;
        var keys = new List<Key>(2);
        decided++;
        if (flatOut || speed < 12f || bend <= reachable * margin && !mustLift) keys.Add(throttle);
        else lifted++;
        if (error > DeadBand) keys.Add(left);
        else if (error < -DeadBand) keys.Add(right);
        return keys.ToArray();
    }

    /// <summary>
    /// The cars on the screen near the bot's line: where to aim to keep to the tail of the car ahead (its line at the
    /// bot's aim distance) or to pull out beside it, whether that car tows the bot, and whether the bot must lift not
    /// to run into it. Null with no car ahead on the bot's line.
    /// </summary>
    private (Vector2 Aim, bool Towing, bool Lift)? Traffic(Vector2 position)
    {
        if (Track() is not { } geometry) return null;
        var now = host.Time.Time;
        self ??= new Other(car.GameObject, car.rb);
        var me = self.Follow(geometry, position, now);
        var forward = geometry.TangentAt(me.Distance);
        var mySpeed = Vector2.Dot(car.rb?.Velocity ?? Vector2.Zero, forward);
        Other? ahead = null;
        float aheadBy = 0f, aheadOffset = 0f;
        foreach (var o in others)
        {
            if (o.GameObject.IsDestroyed || !o.GameObject.ActiveInHierarchy) { o.Lost(); continue; }
            var at = o.Follow(geometry, o.Predicted(reaction), now);
            var by = geometry.Ahead(me.Distance, at.Distance);
            if (by > geometry.Length / 2) by -= geometry.Length;
            o.By = by;
            o.Offset = at.Offset;
            if (by <= Alongside || by > FollowReach || MathF.Abs(at.Offset - me.Offset) > FollowWidth) continue;
            if (ahead is null || by < aheadBy) (ahead, aheadBy, aheadOffset) = (o, by, at.Offset);
        }
        if (ahead is null) return null;
        var aimDistance = me.Distance + aims.AimAhead;
        // Its line where the bot aims: where it was when it passed there, or where it is if it has not got so far.
        var line = aheadBy >= aims.AimAhead ? ahead.OffsetAt(geometry, aimDistance) ?? aheadOffset : aheadOffset;
        var theirSpeed = Vector2.Dot(ahead.Velocity, forward);
        var closing = mySpeed - theirSpeed;
        var gap = aheadBy - CarGap;
        // On its line, it would run into the car before a lift takes hold (the reaction and half a second of coasting).
        var onLine = MathF.Abs(aheadOffset - me.Offset) < PassClearance - 0.4f;
        var tooClose = onLine && closing > BlockClosing && gap < closing * (reaction + 0.5f) + 1f;
        var room = geometry.HalfWidth - 1.5f;
        // A slower car it is closing on: a gap beside it, the nearest to the bot's own line, kept while it stays open.
        var closingIn = onLine && closing > 0.5f && gap < closing * PassLookSeconds + 2f;
        if (closingIn || now < passUntil)
        {
            var lane = GapLane(me.Offset, aheadBy, room);
            if (lane is { } l)
            {
                if (float.IsNaN(passLane) || MathF.Abs(l - passLane) > 0.6f) passUntil = now + 1f;
                passLane = l;
                passing++;
                // The lane beside the car it passes, no further ahead than the usual aim: the sharper the slower it goes.
                var passAim = me.Distance + Math.Clamp(aheadBy, MinPassAim, aims.AimAhead);
                // Still behind it when it would run into it: lift until the nose is beside its tail.
                var behind = MathF.Abs(me.Offset - aheadOffset) < PassClearance - 0.6f;
                return (Offset(geometry, passAim, l), false, tooClose && behind);
            }
        }
        passLane = float.NaN;
        if (tooClose) blocked++;
        var towing = aheadBy <= 22f + CarGap && MathF.Abs(aheadOffset - me.Offset) <= 2.5f;
        return (Offset(geometry, aimDistance, Math.Clamp(line, -room, room)), towing, tooClose);
    }

    /// <summary>
    /// The lane, sideways offset from the centre line, through the nearest gap to the bot's line that no car blocks
    /// from a little behind the bot to past the car it closes on (the one it keeps to while it stays open first).
    /// </summary>
    private float? GapLane(float mine, float aheadBy, float room)
    {
        float? best = null;
        var bestCost = float.MaxValue;
        for (var lane = -room; lane <= room + 1e-3f; lane += 0.5f)
        {
            if (!Clear(lane, aheadBy)) continue;
            var cost = MathF.Abs(lane - mine) - (!float.IsNaN(passLane) && MathF.Abs(lane - passLane) < 0.6f ? 2f : 0f);
            if (cost < bestCost) (best, bestCost) = (lane, cost);
        }
        return best;
    }

    /// <summary>No car within a car's width and a little room of the lane from a little behind the bot to past the car it closes on.</summary>
    private bool Clear(float lane, float aheadBy)
    {
        foreach (var o in others)
            if (o.Active && o.By > -4f && o.By < aheadBy + 10f && MathF.Abs(o.Offset - lane) < PassClearance) return false;
        return true;
    }

    private static Vector2 Offset(TrackGeometry geometry, float distance, float offset) =>
        geometry.PointAt(distance) + geometry.NormalAt(distance) * offset;

    private TrackGeometry? Track()
    {
        if (lookedForTrack) return track;
        lookedForTrack = true;
        track = car.FindObjectOfType<TrackMap>()?.Geometry;
        foreach (var c in car.FindObjectsOfType<CarLapCounter>(includeInactive: true))
            if (c.GameObject != car.GameObject) others.Add(new Other(c.GameObject, c.GetComponent<Rigidbody2D>()));
        return track;
    }

    /// <summary>
    /// The car's place and nose once the steering decisions not yet acted on have had their way, one frame each, as the
    /// game turns a held key: from a share of the full rate at the press rising over the ramp, the hold counted from
    /// the press that is reaching the game now; the car runs along its nose meanwhile.
    /// </summary>
    private (Vector2 Position, float Heading) Pending(float speed)
    {
        var dt = host.Time.DeltaTime;
        var position = car.Transform.Position;
        var heading = car.Transform.Rotation;
        var sign = deliveredSign;
        var heldFor = sign == 0f ? 0f : host.Time.Time - deliveredSince;
        foreach (var (_, keys) in decisions)
        {
            var s = SteerSign(keys);
            if (s == 0f) heldFor = 0f;
            else
            {
                if (s != sign) heldFor = 0f;
                heldFor += dt;
                heading -= Handling.KeyTurnRate(speed, heldFor) * s * dt;
            }
            sign = s;
            position += Handling.Up(heading) * speed * dt;
        }
        return (position, heading);
    }

    /// <summary>The steering axis the keys give: +1 right, −1 left, 0 neither.</summary>
    private float SteerSign(Key[] keys) => keys.Contains(right) ? 1f : keys.Contains(left) ? -1f : 0f;

    /// <summary>Counter-clockwise positive: how far left of the nose the way points, degrees.</summary>
    private static float ErrorTo(Vector2 to, float heading)
    {
        if (to.LengthSquared() < 1e-6f) return 0f;
        var desired = MathF.Atan2(to.Y, to.X) * Handling.Rad2Deg - 90f;
        return RaceAutopilot.DeltaAngle(heading, desired);
    }

    /// <summary>
    /// A car as the bot sees it: its place along the centre line (followed from frame to frame, as the autopilot
    /// follows its own), and the line it drove over the last seconds.
    /// </summary>
    private sealed class Other(GameObject gameObject, Rigidbody2D? rb)
    {
        private const int TrailLength = 240;
        private readonly (float Distance, float Offset)[] trail = new (float, float)[TrailLength];
        private int count;
        private int next;
        private float lastDistance = float.NaN;
        private Vector2 lastPosition;
        private float lastTime = float.NaN;

        public GameObject GameObject { get; } = gameObject;
        public Vector2 Velocity => rb?.Velocity ?? Vector2.Zero;
        public bool Active => !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

        /// <summary>How far ahead of the bot along the track, metres (negative behind), and its sideways offset, this frame.</summary>
        public float By;
        public float Offset;

        public Vector2 Predicted(float seconds) => GameObject.Transform.Position + Velocity * seconds;

        public void Lost()
        {
            lastDistance = float.NaN;
            count = 0;
            By = float.NaN;
        }

        public TrackProjection Follow(TrackGeometry geometry, Vector2 position, float now)
        {
            var at = !float.IsNaN(lastDistance) && Vector2.Distance(lastPosition, position) <= 30f
                ? geometry.Project(position, lastDistance - 5f, lastDistance + 15f)
                : geometry.Project(position);
            if (at.AbsoluteOffset > 30f) at = geometry.Project(position);
            lastDistance = at.Distance;
            lastPosition = position;
            if (now != lastTime)
            {
                lastTime = now;
                trail[next] = (at.Distance, at.Offset);
                next = (next + 1) % TrailLength;
                count = Math.Min(count + 1, TrailLength);
            }
            return at;
        }

        /// <summary>Its offset when it was nearest the given distance along the track, if its trail reaches there.</summary>
        public float? OffsetAt(TrackGeometry geometry, float distance)
        {
            float? best = null;
            var bestGap = 2f;
            for (var k = 0; k < count; k++)
            {
                var (d, o) = trail[k];
                var gap = geometry.Ahead(distance, d);
                gap = MathF.Min(gap, geometry.Length - gap);
                if (gap < bestGap) (bestGap, best) = (gap, o);
            }
            return best;
        }
    }
}
