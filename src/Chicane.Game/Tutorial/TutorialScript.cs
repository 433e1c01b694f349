namespace Chicane.Game.Tutorial;

/// <summary>What the race engineer says on the tutorial track, dialogue by dialogue.</summary>
public static class TutorialScript
{
    /// <summary>
    /// The opening dialogue: the steering control appears with its second sentence, which explains the joystick or,
    /// when <paramref name="steerWithButtons"/>, the left and right buttons.
    /// </summary>
    public static Dialogue Welcome(bool steerWithButtons = false) => new()
    {
        dialogueIndex = 1,
        sentences =
        [
            "Welcome to the training ground! I am your race engineer, and I will show you how your car works.",
            steerWithButtons
                ? "Steer with the two buttons: hold the right one to turn right, the left one to turn left, and the car keeps its foot down. Press them with the mouse, or hold the arrow keys or A and D."
                : "Steer with the joystick: push it the way you want the car to go. Drag it with the mouse, or hold the arrow keys or W A S D.",
            "When this box closes the car is yours. Drive on along the track and I will call you again at the next marker.",
        ],
    };

    /// <summary>The lap timer appears at its end.</summary>
    public static Dialogue LapTimer() => new()
    {
        dialogueIndex = 2,
        sentences =
        [
            "Nice driving! Your lap timer is in the top right corner.",
            "It started when you crossed the line, and it keeps your best lap too. In a race every hundredth counts.",
        ],
    };

    /// <summary>The mini map appears at its end.</summary>
    public static Dialogue Map() => new()
    {
        dialogueIndex = 3,
        sentences =
        [
            "Next: the mini map in the top left. It shows the whole track and the place where you are on it.",
            "Glance at it to see which way the next corner goes.",
        ],
    };

    /// <summary>The AI cars and the order display appear at its end.</summary>
    public static Dialogue Rivals() => new()
    {
        dialogueIndex = 4,
        sentences =
        [
            "Time for some company: three rivals are waiting for you further down the track.",
            "They set off as you come up to them. The board in the top left shows your place, with the car ahead and the car behind.",
            "Overtake them if you can!",
        ],
    };

    /// <summary>The last dialogue: its last sentence takes the player back to the menu.</summary>
    public static Dialogue Finish() => new()
    {
        dialogueIndex = 5,
        sentences =
        [
            "Well done, that was your training lap!",
            "You know all you need. Off to the menu: choose a mode and start your first race!",
        ],
    };
}
