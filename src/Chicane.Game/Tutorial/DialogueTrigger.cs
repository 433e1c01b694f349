using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;

namespace Chicane.Game.Tutorial;

/// <summary>A volume across the tutorial track that opens its dialogue the first time the player's car drives into it.</summary>
public sealed class DialogueTrigger : Component
{
    public Dialogue? dialogue;
    public TutorialManager? tutorial;
    public bool activated;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (activated || other.GetComponent<PlayerCarMovement>() is null) return;
        activated = true;
        if (dialogue is not null) tutorial?.ReceiveSignal(dialogue);
    }
}
