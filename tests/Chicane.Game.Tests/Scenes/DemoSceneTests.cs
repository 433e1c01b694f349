/*
 * Checks the demo scene the way a person would use it: watching the cars lap, steering, clicking
 * the panel, typing a name, pausing and leaving. The nested Rig builds a GameHost with a scripted
 * input device, loads the scene and runs a first frame; the tests then script input, run frames
 * and read back cars, camera and panel. Scripted input takes effect when a frame runs, so the
 * rig's helpers run one after each press, move and release. Pointer positions are window pixels,
 * which PixelOf works out from a UI object's canvas rectangle.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Preferences;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Scenes.Demo;

namespace Chicane.Game.Tests.Scenes;

public class DemoSceneTests
{
    /// <summary>The demo scene on a manual clock with scripted keys, pointer and game pads in a 1280×720 window.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The order matters: controls, preferences, input device and scene builders are in place
        /// before LoadScene, so the demo is built with them. The closing frame means that a test
        /// starts on a scene that is already running.
        /// </summary>
        public Rig()
        {
            Host = new GameHost(seed: 1) { RethrowExceptions = true };
            GameControls.Install(Host);
            // Preferences of this host only (in memory), never the process-wide store other tests use.
            Host.SetService(new PreferenceStore());
            // The pointer starts outside the window, so it rests on no part of the panel until a
            // test moves it.
            Device = new ScriptedInputDevice().SetWindowSize(1280, 720).MoveTo(new Vector2(-50, -50));
            Host.Input.Device = Device;
            Host.Scenes.Register(GameBootstrap.DemoSceneIndex, DemoScene.Build);
            // An almost empty scene that gives the leaving test somewhere to go.
            Host.Scenes.Register(0, scene => scene.CreateObject("Elsewhere"));
            Host.Scenes.LoadScene(GameBootstrap.DemoSceneIndex);
            Host.Frame(1f / 60f);
        }

        public GameHost Host { get; }
        public ScriptedInputDevice Device { get; }
        /// <summary>
        /// Looked up afresh at each use, like Cars and Player, so after a reload these return the
        /// new scene's objects and not the old ones.
        /// </summary>
        public DemoPanel Panel => Host.Scene.FindObjectOfType<DemoPanel>()!;
        public List<DemoCar> Cars => Host.Scene.FindObjectsOfType<DemoCar>();
        public DemoCar Player => Cars.Single(c => c.IsPlayer);

        public void Run(float seconds) => Host.Run(seconds);

        /// <summary>
        /// Single makes a lookup fail when the name is missing or used twice for that component
        /// type, instead of testing the wrong object.
        /// </summary>
        public T Ui<T>(string objectName) where T : Component =>
            Host.Scene.FindObjectsOfType<T>().Single(c => c.Name == objectName);

        /// <summary>The window pixel of a point of a UI object's rectangle (0..1 across, 0..1 up).</summary>
        public Vector2 PixelOf(string objectName, float across = 0.5f, float up = 0.5f)
        {
            // Fractions outside 0 to 1 are allowed and give points beside the object: 1.3 across a
            // rectangle at X 100 and 200 wide is canvas X 360. The letterbox then turns canvas
            // units into window pixels.
            var r = Ui<UiRect>(objectName).CanvasRect;
            return Letterbox.For(1280, 720).CanvasToWindow(new Vector2(r.X + across * r.Width, r.Y + up * r.Height));
        }

        public void Click(Vector2 pixel)
        {
            // Press and release get a frame each; within one frame the game would see just the
            // final state of the button.
            Device.MoveTo(pixel).PointerDown();
            Host.Frame(1f / 60f);
            Device.PointerUp();
            Host.Frame(1f / 60f);
        }

        /// <summary>Presses on the pace slider and drags it to a fraction of its width (beyond 1: past its right end).</summary>
        public void DragPaceSlider(float toFraction)
        {
            // The press has to land on the slider, here its middle, for the drag to belong to it;
            // after that the pointer may leave the rectangle.
            Device.MoveTo(PixelOf("Pace slider", 0.5f)).PointerDown();
            Host.Frame(1f / 60f);
            Device.MoveTo(PixelOf("Pace slider", toFraction));
            Host.Frame(1f / 60f);
            Device.PointerUp();
            Host.Frame(1f / 60f);
        }

        public void Tap(Key key)
        {
            Device.Press(key);
            Host.Frame(1f / 60f);
            Device.Release(key);
            Host.Frame(1f / 60f);
        }
    }

    [Fact]
    public void Every_car_laps_the_circuit_through_its_sensors_and_keeps_to_the_road()
    {
        var rig = new Rig();
        var track = new DemoTrack();
        var worst = 0f;
        // Sixty samples, one a second, keep the largest distance that any car had from the centre
        // line.
        for (var s = 0; s < 60; s++)
        {
            rig.Run(1f);
            foreach (var car in rig.Cars) worst = Math.Max(worst, track.DistanceToCentreLine(car.Transform.Position));
        }

        foreach (var car in rig.Cars)
        {
            Assert.True(car.Laps >= 2, $"{car.DriverName} completed {car.Laps} laps in a minute ({car.SensorsPassed} sensors)");
            // The next sensor follows from the count passed, wrapping at the end of a lap: a car
            // that has passed SensorCount + 2 sensors must be heading for sensor 2. A sensor
            // skipped or counted twice would break this.
            Assert.Equal(car.SensorsPassed % DemoTrack.SensorCount, car.NextSensor);
        }
        // Half the road plus a kerb's width and a little: nobody cuts across the grass.
        Assert.True(worst < DemoTrack.RoadWidth / 2 + 2.5f, $"a car strayed {worst:0.0} m from the centre line");
    }

    /// <summary>
    /// The number is the sign of the expected turn: steering right lowers the car's rotation (-1),
    /// steering left raises it (+1).
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputDevice>, float> Steering => new()
    {
        { "D", d => d.Press(Key.D), -1f },
        { "right arrow", d => d.Press(Key.Right), -1f },
        { "A", d => d.Press(Key.A), 1f },
        { "game pad stick left", d => d.SetGamepad(0, new Vector2(-0.9f, 0f)), 1f },
        { "game pad d-pad right", d => d.SetGamepad(0, Vector2.Zero, new Vector2(1f, 0f)), -1f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void The_player_takes_over_from_the_autopilot_and_steers_the_way_asked(string input, Action<ScriptedInputDevice> hold, float turnSign)
    {
        var rig = new Rig();
        // Lets the autopilot get the car moving first, so that there is something to take over and
        // the car can turn.
        rig.Run(1.5f);
        Assert.IsType<DemoAutopilot>(rig.Host.Input.Autopilot);
        var before = rig.Player.Transform.Rotation;

        hold(rig.Device);
        rig.Run(0.6f);

        // Steering input alone must drop the autopilot, and the toggle on the panel must follow.
        Assert.Null(rig.Host.Input.Autopilot);
        Assert.False(rig.Ui<Toggle>("Autopilot toggle").isOn);
        var turned = rig.Player.Transform.Rotation - before;
        // Multiplying by the sign folds both directions into one check: a turn of -35 degrees to
        // the right gives 35 and passes, while 35 degrees the wrong way gives -35 and fails.
        Assert.True(turned * turnSign > 20f, $"{input}: the car turned {turned:0} degrees");
    }

    [Fact]
    public void The_camera_follows_the_players_car_round_the_circuit()
    {
        var rig = new Rig();
        var camera = rig.Host.Scene.FindObjectOfType<Camera>()!;
        var start = camera.Transform.Position;
        rig.Run(12f);
        // Both distances are needed: a camera near the car proves little if neither has moved, and
        // one far from the start may have gone elsewhere.
        Assert.True(Vector2.Distance(camera.Transform.Position, start) > 40f, "the camera stayed at the start");
        Assert.True(Vector2.Distance(camera.Transform.Position, rig.Player.Transform.Position) < 10f, "the camera lost the player's car");
    }

    [Fact]
    public void The_panels_button_slider_and_name_field_work_with_the_pointer_and_keys()
    {
        var rig = new Rig();

        rig.Click(rig.PixelOf("Count button"));
        rig.Click(rig.PixelOf("Count button"));
        Assert.Equal(2, rig.Panel.Clicks);
        Assert.Equal("Clicked 2 times", rig.Ui<Label>("Click count").Text);

        // Dragging past the slider's right end sets the top pace.
        rig.DragPaceSlider(1.3f);
        // The drag to 1.3 of the width is held at the slider's maximum of 32. The player's car is
        // left out, as the check is on the pace of the others.
        Assert.All(rig.Cars.Where(c => !c.IsPlayer), c => Assert.Equal(32f, c.CruiseSpeed));
        Assert.Contains("32 m/s", rig.Panel.PaceLabel!.Text);

        // The click gives the field the focus that typing needs. The closing \r ends the entry:
        // the name is taken over and the focus is given up, as the last assertion checks.
        rig.Click(rig.PixelOf("Name input"));
        rig.Device.Type("Ada<b>\r");
        rig.Run(0.1f);
        Assert.Equal("Ada<b>", rig.Player.DriverName);
        Assert.Equal("Ada<b>", rig.Panel.PlayerTag!.Text);
        // The name goes into the rich-text standings as typed, never as markup.
        Assert.Contains(RichText.PlainText(rig.Panel.Standings!.Text).Split('\n'), line => line.Contains("Ada<b>"));
        Assert.Null(rig.Host.Ui.Focused);
    }

    [Fact]
    public void The_pace_chosen_on_the_slider_is_kept_for_the_next_demo()
    {
        var rig = new Rig();
        // Default value and missing key are checked first, so the pace found after the reload can
        // have come from the drag alone.
        Assert.Equal(DemoPanel.DefaultPace, rig.Ui<Slider>("Pace slider").value);
        Assert.False(rig.Host.PreferenceStore().HasKey(DemoPanel.PaceKey));

        // Past the left end, so the slider stops at its minimum of 8. The host and its in-memory
        // preferences outlive the scene, which is how the next demo finds the value.
        rig.DragPaceSlider(-0.5f);
        rig.Host.Scenes.LoadScene(GameBootstrap.DemoSceneIndex);
        rig.Host.Frame(1f / 60f);

        Assert.Equal(8f, rig.Ui<Slider>("Pace slider").value);
        Assert.All(rig.Cars.Where(c => !c.IsPlayer), c => Assert.Equal(8f, c.CruiseSpeed));
    }

    [Fact]
    public void Letters_typed_into_the_name_field_do_not_steer_or_take_over_from_the_autopilot()
    {
        var rig = new Rig();
        rig.Click(rig.PixelOf("Name input"));
        // "D" held while it is typed: the steering key of the keyboard.
        rig.Device.Press(Key.D).Type("d");
        rig.Run(0.5f);
        rig.Device.Release(Key.D);
        rig.Run(0.1f);

        Assert.IsType<DemoAutopilot>(rig.Host.Input.Autopilot);
        Assert.Equal("d", rig.Player.DriverName);
        // Steering right is negative, so a D that reached the car would pull this down. The
        // autopilot still steers a little by itself, hence a limit and not zero.
        Assert.True(rig.Player.Steering > -0.5f, $"the car steered {rig.Player.Steering:0.00} while a name was typed");
    }

    [Fact]
    public void Esc_and_losing_the_focus_pause_the_cars_and_Esc_drives_on()
    {
        var rig = new Rig();
        rig.Run(2f);
        var pause = rig.Panel.PauseOverlay!;

        rig.Tap(Key.Escape);
        Assert.True(rig.Panel.Paused);
        Assert.True(pause.ActiveSelf);
        var held = rig.Player.Transform.Position;
        rig.Run(1f);
        // Exact equality is meant: over a whole second of frames a paused car may not move at all.
        Assert.Equal(held, rig.Player.Transform.Position);

        rig.Tap(Key.Escape);
        Assert.False(rig.Panel.Paused);
        rig.Run(0.5f);
        Assert.NotEqual(held, rig.Player.Transform.Position);

        // Checked with no frame in between, so the loss of focus itself must pause the game.
        rig.Host.SetFocus(false);
        Assert.True(rig.Panel.Paused);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void Leaving_the_demo_undoes_its_pause_and_its_autopilot()
    {
        var rig = new Rig();
        rig.Tap(Key.Escape);
        Assert.Equal(0f, rig.Host.Time.TimeScale);

        rig.Host.Scenes.LoadScene(0);
        rig.Host.Frame(1f / 60f);

        // The time scale and the autopilot belong to the host and would outlive the scene, so
        // leaving while paused would freeze the next scene if they were not reset.
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Null(rig.Host.Input.Autopilot);
    }
}
