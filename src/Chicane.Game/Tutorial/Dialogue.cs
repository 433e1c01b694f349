namespace Chicane.Game.Tutorial;

/// <summary>
/// One dialogue of the tutorial: the sentences shown one after another in the dialogue box, and its index,
/// which chooses what the tutorial unlocks after its last sentence (1 the joystick, 2 the lap timer, 3 the mini
/// map, 4 the AI cars and their order display, 5 the return to the menu).
/// </summary>
public sealed class Dialogue
{
    public int dialogueIndex;
    public string[] sentences = [];
}
