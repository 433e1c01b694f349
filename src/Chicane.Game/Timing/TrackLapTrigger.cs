using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Game.Timing;

/// <summary>
/// A trigger volume laid across the track. The triggers form a closed ring in driving direction; they are the
/// checkpoints of every car and the waypoints of the AI drivers.
/// </summary>
public sealed class TrackLapTrigger : Component
{
    /// <summary>The following trigger in driving direction.</summary>
    public TrackLapTrigger? next;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Only a car's own box counts: its DRS detector sits on a child object and must not tick the lap.
        if (other.GetComponent<CarLapCounter>() is { } counter) counter.OnLapTrigger(this);
    }
}

/// <summary>Components that want to hear when their car's next waypoint changes.</summary>
public interface IOnNextTrigger
{
    void OnNextTrigger(TrackLapTrigger next);
}
