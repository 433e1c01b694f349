using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tutorial;

/// <summary>
/// A volume across the tutorial track that opens its dialogue the first time the player's car drives into it.
/// The volumes come in the order of the script (<see cref="previous"/> is the one before): a player who drove past
/// an earlier volume off the track is given the dialogue missed first, and this volume stays armed for a later lap.
/// Without that, missing the rivals' volume led straight to the last dialogue and back to the menu.
/// Only a car going the way the track runs opens a dialogue: driven through backwards the volume stays armed.
/// </summary>
public sealed class DialogueTrigger : Component
{
    public Dialogue? dialogue;
    public TutorialManager? tutorial;
    public bool activated;

    /// <summary>The volume of the dialogue before this one in the script, or null for the first.</summary>
    public DialogueTrigger? previous;

    private TrackGeometry? track;
    private bool lookedForTrack;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (activated || other.GetComponent<PlayerCarMovement>() is null || !GoesTheRightWay(other.GameObject)) return;
        var due = this;
        for (var t = previous; t is not null && !ReferenceEquals(t, this); t = t.previous)
            if (!t.activated) due = t;
        due.activated = true;
        if (due.dialogue is not null) tutorial?.ReceiveSignal(due.dialogue);
    }

    private bool GoesTheRightWay(GameObject car)
    {
        if (!lookedForTrack)
        {
            lookedForTrack = true;
            track = FindObjectOfType<TrackMap>()?.Geometry;
        }
        // Without a track to measure by (a bare test scene) every car counts as going the right way.
        if (track is null || car.GetComponent<Rigidbody2D>() is not { } body) return true;
        return WrongWay.GoesTheRightWay(track, body.Position, body.Velocity, body.Rotation);
    }
}
