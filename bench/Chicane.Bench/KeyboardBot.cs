using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Game.Cars;

namespace Chicane.Bench;

/// <summary>How the keyboard bot steers: the default eight-way stick of the arrow keys, or left/right buttons.</summary>
public enum BotSteering { EightWay, Buttons }

/// <summary>
/// A player at the keyboard, as an input device: every frame it looks at the car (where it is, where it points) and
/// decides which arrow keys to hold to reach the autopilot's aim point ahead on the centre line; the keys it decided
/// on reach the game only after its reaction time. With the eight-way stick it holds the key or pair of keys nearest
/// to the way to the aim point (the stick then asks for that heading); with buttons it holds left or right while the
/// nose is more than a few degrees off the aim and lets go inside that. The keys are the ones a player presses.
/// </summary>
public sealed class KeyboardBot : IInputDevice
{
    /// <summary>The keys of the four directions, as a player uses them.</summary>
    public static readonly Key Up = Key.Up, Down = Key.Down, Left = Key.Left, Right = Key.Right;

    /// <summary>With buttons, a heading error inside this many degrees lets go of both keys.</summary>
    public const float ButtonDeadBand = 4f;

    private readonly GameHost host;
    private readonly PlayerCarMovement car;
    private readonly RaceAutopilot aims;
    private readonly float reaction;
    private readonly BotSteering steering;
    private readonly Queue<(float Time, Key[] Keys)> decisions = new();
    private Key[] held = [];

    public KeyboardBot(GameHost host, PlayerCarMovement car, float reaction, BotSteering steering)
    {
        this.host = host;
        this.car = car;
        this.reaction = reaction;
        this.steering = steering;
        aims = new RaceAutopilot(car);
    }

    /// <summary>Keys pressed over the run (a measure of how busy the player's fingers are).</summary>
    public int Presses { get; private set; }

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
        foreach (var k in (Key[])[Up, Down, Left, Right]) state.Keys.Remove(k);
        foreach (var k in held) state.Keys.Add(k);
    }

    private Key[] Decide()
    {
        if (aims.AimOf(car) is not { } aim) return [];
        var to = aim - car.Transform.Position;
        if (to.LengthSquared() < 1e-6f) return [];
        if (steering == BotSteering.EightWay)
        {
            // The nearest of the eight directions the arrow keys make.
            var sector = (int)MathF.Round(MathF.Atan2(to.Y, to.X) / (MathF.PI / 4f));
            var d = new Vector2(MathF.Round(MathF.Cos(sector * MathF.PI / 4f)), MathF.Round(MathF.Sin(sector * MathF.PI / 4f)));
            var keys = new List<Key>(2);
            if (d.X > 0) keys.Add(Right);
            if (d.X < 0) keys.Add(Left);
            if (d.Y > 0) keys.Add(Up);
            if (d.Y < 0) keys.Add(Down);
            return keys.ToArray();
        }
        var desired = MathF.Atan2(to.Y, to.X) * Handling.Rad2Deg - 90f;
        var error = RaceAutopilot.DeltaAngle(car.Transform.Rotation, desired); // counter-clockwise positive: turn left
        if (error > ButtonDeadBand) return [Left];
        if (error < -ButtonDeadBand) return [Right];
        return [];
    }
}
