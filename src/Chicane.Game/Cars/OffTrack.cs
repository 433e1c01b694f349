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
    public void CarStays(GameObject car)
    {
        if (car.GetComponent<PlayerCarMovement>() is { EngineOff: false })
        {
            SetDrag(car, 0f);
            SetChild(car, 1, false);
        }
        if (car.GetComponent<AICarMovement>() is { } ai)
        {
            ai.offTrack = false;
            SetDrag(car, 0f);
            SetChild(car, 2, false);
        }
    }

    private static void SetDrag(GameObject car, float drag)
    {
        if (car.GetComponent<Rigidbody2D>() is { } rb) rb.LinearDrag = drag;
    }

    private static void SetChild(GameObject car, int index, bool active)
    {
        if (car.Transform.ChildCount > index) car.Transform.GetChild(index).GameObject.SetActive(active);
    }
}
