using System.Numerics;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Engine.UI;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tests.Cars;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;
using Chicane.Game.Tutorial;

namespace Chicane.Game.Tests.Tutorial;

/// <summary>The real tutorial scene (track world and tutorial layout) on a manual clock, with no loader.</summary>
internal sealed class TutorialRig
{
    /// <param name="opening">Whether the scene opens on its first dialogue (off: the tests open dialogues themselves).</param>
    /// <param name="gameMode">The "GameMode" the menu left behind (1: two players).</param>
    /// <param name="joystickDX">The steering the player chose (0, 1: joystick left or right; 5: buttons); unset when null.</param>
    public TutorialRig(bool opening = true, int gameMode = 0, int? joystickDX = null)
    {
        Rig = new DrivingRig(prefs: p =>
        {
            p.SetInt("GameMode", gameMode);
            if (joystickDX is { } dx) p.SetInt("JoystickDX", dx);
        });
        Rig.Load(s =>
        {
            Parts = TutorialScene.BuildWorld(s);
            Manager = TutorialLayout.Build(s, Parts);
            if (!opening) Manager.dialogue = null;
        });
        Rig.Step();
    }

    public DrivingRig Rig { get; }
    public TrackSceneParts Parts { get; private set; } = null!;
    public TutorialManager Manager { get; private set; } = null!;
    public PlayerCarMovement Car => Parts.Player1Car.GetComponent<PlayerCarMovement>()!;
    public CarLapCounter PlayerCounter => Parts.Player1Car.GetComponent<CarLapCounter>()!;
    public string Text => Manager.dialogueText!.Text;
    public float BoxY => Manager.DialogGO!.Transform.LocalPosition.Y;
    public Button Continue => Manager.DialogGO!.GetComponentsInChildren<Button>().Single(b => b.Name == "Continue");
    public Button Skip => Manager.DialogGO!.GetComponentsInChildren<Button>().Single(b => b.Name == "Skip");
    public TrackGeometry Geometry => Parts.Geometry!;

    /// <summary>Runs until <paramref name="sentence"/> is being typed (a box takes 2 s to come in).</summary>
    public void WaitForText(string sentence, float maxSeconds = 5f)
    {
        bool Typing() => Text.Length >= 2 && (" " + sentence).StartsWith(Text, StringComparison.Ordinal);
        for (var t = 0f; t < maxSeconds && !Typing(); t += DrivingRig.Frame) Rig.Step();
        Assert.True(Typing(), $"'{sentence}' did not begin");
    }

    /// <summary>Opens a dialogue as its trigger would and runs until its first sentence is being typed.</summary>
    public void Open(Dialogue d)
    {
        Manager.ReceiveSignal(d);
        WaitForText(d.sentences[0]);
    }

    /// <summary>Runs until the first dialogue of the scene is being typed.</summary>
    public void WaitForWelcome() => WaitForText(Manager.dialogue!.sentences[0]);

    /// <summary>Runs until the sentence being typed is complete.</summary>
    public void WaitForTyped(string sentence, float maxSeconds = 10f)
    {
        for (var t = 0f; t < maxSeconds && Text != " " + sentence; t += DrivingRig.Frame) Rig.Step();
        Assert.Equal(" " + sentence, Text);
    }

    /// <summary>
    /// Moves a car (its body) to a place of the track, standing with its nose the way the track runs there (as if it
    /// had driven there), or the other way round when <paramref name="backwards"/>; the trigger volumes hear of it at
    /// the next physics steps.
    /// </summary>
    public void Teleport(Engine.Core.GameObject car, Vector2 at, bool backwards = false)
    {
        var rb = car.GetComponent<Rigidbody2D>()!;
        rb.Velocity = Vector2.Zero;
        rb.Position = at;
        rb.Rotation = TrackGeometry.HeadingOf(Geometry.Project(at).Tangent) - 90f + (backwards ? 180f : 0f);
        Rig.Step(3);
    }

    /// <summary>A pointer in a 1280×720 window, put in place of the rig's input device.</summary>
    public ScriptedInputDevice UsePointer()
    {
        var device = new ScriptedInputDevice().SetWindowSize(1280, 720).MoveTo(new Vector2(-50, -50));
        Rig.Host.Input.Device = device;
        return device;
    }

    /// <summary>The window pixel of a point of a UI object's rectangle (0..1 across, 0..1 up).</summary>
    public static Vector2 PixelOf(Engine.Core.GameObject ui, float across = 0.5f, float up = 0.5f)
    {
        var r = ui.GetComponent<UiRect>()!.CanvasRect;
        return Letterbox.For(1280, 720).CanvasToWindow(new Vector2(r.X + across * r.Width, r.Y + up * r.Height));
    }

    /// <summary>The on-screen steering button of that name ("Left", "Right").</summary>
    public Engine.Core.GameObject SteeringButton(string name) =>
        Manager.steeringButtons!.GetComponentsInChildren<AxisButton>(includeInactive: true).Single(b => b.Name == name).GameObject;

    public Vector2 Place(string marker) => TutorialLayout.Marker(Geometry, marker)!.Value.Centre;

    /// <summary>A place off the track, away from every trigger volume.</summary>
    public Vector2 Nowhere => Geometry.Centre[0] + new Vector2(0, -400);
}
