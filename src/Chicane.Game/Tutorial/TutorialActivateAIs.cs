using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tutorial;

/// <summary>
/// A volume across the tutorial track that starts the AI cars when the player's car drives into it, and puts
/// their lap counters on the checkpoint of the place where they wait, so that the order display ranks them where
/// they are. Every pass repeats it.
/// </summary>
public sealed class TutorialActivateAIs : Component
{
    /// <summary>The checkpoint the AI cars are given when they start.</summary>
    public const int DefaultCheckpoint = 11;

    public AICarMovement[] AIcars = [];

    /// <summary>
    /// The checkpoint written into the AI cars' counters: the number of lap triggers the player's car has passed
    /// on its lap when it reaches the place where the AI cars wait (the scene sets it from the track).
    /// </summary>
    public int startCheckpoint = DefaultCheckpoint;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponent<PlayerCarMovement>() is null) return;
        foreach (var ai in AIcars)
        {
            if (ai is null || ai.IsDestroyed) continue;
            ai.enabled = true;
            if (ai.GetComponent<CarLapCounter>() is { } counter) counter.checkpoint = startCheckpoint;
        }
    }
}
