using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Game.Cars;

/// <summary>
/// Sits on the volume that covers the drivable surface: a car inside runs without drag and with its off-track
/// indicator hidden; a car that leaves gets the off-track drag and its indicator. The volume is either a trigger
/// collider (its stay and exit events) or a <see cref="SurfaceVolume"/> answered from the track's quads.
/// </summary>
public sealed class OffTrack : Component
{
    public float offTrackDrag = 2f;

    protected override void OnTriggerExit2D(Collider2D other) => CarLeaves(other.GameObject);

    protected override void OnTriggerStay2D(Collider2D other) => CarStays(other.GameObject);

    /// <summary>A car has left the asphalt.</summary>
    public void CarLeaves(GameObject car)
    {
        // Only a car's own box counts (its DRS detector is on a child object without a driver).
        if (car.GetComponent<PlayerCarMovement>() is not null)
        {
            SetDrag(car, offTrackDrag);
            SetChild(car, 1, true);
        }
        else if (car.GetComponent<AICarMovement>() is { } ai)
        {
            SetDrag(car, offTrackDrag);
            ai.offTrack = true;
            SetChild(car, 2, true);
        }
    }

    /// <summary>A car is on the asphalt during this step.</summary>
    public void CarStays(GameObject car) => Stays(car, car.GetComponent<PlayerCarMovement>(), car.GetComponent<AICarMovement>(), car.GetComponent<Rigidbody2D>());

    /// <summary>A car is on the asphalt during this step, its parts as looked up last time unless they have changed.</summary>
    public void CarStays(CarParts car)
    {
        car.Refresh();
        Stays(car.Object, car.Player, car.Ai, car.Body);
    }

    private static void Stays(GameObject car, PlayerCarMovement? player, AICarMovement? ai, Rigidbody2D? body)
    {
        if (player is { EngineOff: false })
        {
            if (body is not null) body.LinearDrag = 0f;
            SetChild(car, 1, false);
        }
        if (ai is not null)
        {
            ai.offTrack = false;
            if (body is not null) body.LinearDrag = 0f;
            SetChild(car, 2, false);
        }
    }

    private static void SetDrag(GameObject car, float drag)
    {
        if (car.GetComponent<Rigidbody2D>() is { } rb) rb.LinearDrag = drag;
    }

    /// <summary>
    /// A car's driver and body as <see cref="GameObject.GetComponent{T}"/> finds them, each kept until the object's
    /// components change (<see cref="KeptComponent{T}"/>).
    /// </summary>
    public sealed class CarParts(GameObject car)
    {
        public readonly GameObject Object = car;
        private KeptComponent<PlayerCarMovement> player;
        private KeptComponent<AICarMovement> ai;
        private KeptComponent<Rigidbody2D> body;

        public PlayerCarMovement? Player { get; private set; }
        public AICarMovement? Ai { get; private set; }
        public Rigidbody2D? Body { get; private set; }

        /// <summary>Looks the parts up again if the object's components may have changed since last time.</summary>
        public void Refresh()
        {
            Player = player.Get(Object);
            Ai = ai.Get(Object);
            Body = body.Get(Object);
        }
    }

    private static void SetChild(GameObject car, int index, bool active)
    {
        if (car.Transform.ChildCount > index) car.Transform.GetChild(index).GameObject.SetActive(active);
    }
}
