using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Game.App;
using Chicane.Game.Cars;

namespace Chicane.Bench;

/// <summary>
/// A player at the keyboard, as an input device: every frame it looks at the car (where it is, where it points, how
/// fast it goes) and decides which keys to hold; what it decided reaches the game only after its reaction time. It
/// holds left or right while the nose is more than a few degrees off the way to the autopilot's aim point ahead on
/// the centre line, and the throttle unless the bend coming up (the way to a point further ahead) turns more than
/// the car can follow at its speed. Like a player who knows the car, it judges from where the car will be and where
/// its nose will point when its fingers act (the car's place carried on over the reaction time, its nose turned by
/// the keys it has already decided on but whose press has not yet reached the game), so it does not weave. The keys are the ones the game's binding table gives player 1's steering and throttle, as a
/// player would read them off the controls.
/// </summary>
public sealed class KeyboardBot : IInputDevice
{
    /// <summary>A heading error inside this many degrees lets go of both steering keys.</summary>
    public const float DeadBand = 3f;

    /// <summary>How far ahead of the near aim the bot looks for the bend to come, in seconds of travel.</summary>
    public const float BendLookSeconds = 0.9f;

    /// <summary>The bot lifts when the bend ahead turns more than this share of what the car can turn through on the way there.</summary>
    public const float LiftMargin = 0.8f;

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

    private int decided;
    private int lifted;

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
        }
        state.Keys.Remove(left);
        state.Keys.Remove(right);
        state.Keys.Remove(throttle);
        foreach (var k in held) state.Keys.Add(k);
    }

    private Key[] Decide()
    {
        if (aims.AimOf(car) is not { } aim) return [throttle];
        var velocity = car.rb?.Velocity ?? System.Numerics.Vector2.Zero;
        var speed = velocity.Length();
        var actual = car.Transform.Rotation;
        var position = car.Transform.Position + velocity * reaction;
        // Where the nose will point when this decision acts: it turns meanwhile by the keys already decided and on
        // their way to the fingers (a player knows what they have pressed), not by the turn of the moment carried on.
        var heading = actual + PendingTurn(speed);
        var error = ErrorTo(aim - position, heading);
        farAims.AimAhead = aims.AimAhead + speed * BendLookSeconds;
        var bend = farAims.AimOf(car) is { } far ? MathF.Abs(ErrorTo(far - position, heading)) : 0f;
        // What the car can turn through before it gets there, at its speed with the key held.
        var reachable = Handling.KeyTurnRate(speed, CarTuning.KeyTurnRampSeconds) * BendLookSeconds * LiftMargin;
        var keys = new List<Key>(2);
        decided++;
        if (flatOut || bend <= reachable || speed < 12f) keys.Add(throttle);
        else lifted++;
        if (error > DeadBand) keys.Add(left);
        else if (error < -DeadBand) keys.Add(right);
        return keys.ToArray();
    }

    /// <summary>The turn, degrees counter-clockwise, the steering decisions not yet acted on will make, one frame each.</summary>
    private float PendingTurn(float speed)
    {
        var step = Handling.KeyTurnRate(speed, CarTuning.KeyTurnRampSeconds) * host.Time.DeltaTime;
        var turn = 0f;
        foreach (var (_, keys) in decisions)
        {
            if (keys.Contains(left)) turn += step;
            else if (keys.Contains(right)) turn -= step;
        }
        return turn;
    }

    /// <summary>Counter-clockwise positive: how far left of the nose the way points, degrees.</summary>
    private static float ErrorTo(System.Numerics.Vector2 to, float heading)
    {
        if (to.LengthSquared() < 1e-6f) return 0f;
        var desired = MathF.Atan2(to.Y, to.X) * Handling.Rad2Deg - 90f;
        return RaceAutopilot.DeltaAngle(heading, desired);
    }
}
