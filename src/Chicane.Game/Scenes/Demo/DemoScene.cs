/*
 * Builds the demo's object tree in one call to Build, after which the components run it by
 * themselves. One DemoTrack supplies the meshes, the sensor places and the starting grid, so road,
 * triggers and cars agree. The steps run in order of need: sensors first because the cars hold
 * their array, then cars because the cameras and the UI point at them. BuildUi comes last, ties
 * the widgets to DemoPanel's handlers and applies the starting pace and autopilot. The player is
 * the first entrant throughout, found as cars[0].
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;

namespace Chicane.Game.Scenes.Demo;

/// <summary>
/// A small scene that exercises the engine end to end: cars driven by physics round a loop of trigger sensors,
/// one of them the player's, a camera following it (and a split screen with an overview), and a UI panel with a
/// button, rich text, a slider, a text input, toggles and the on-screen stick. It stands in until the real scenes
/// are built.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The order matters: the index is the grid slot, and slot 0 becomes the player. A new entry at
    /// the end starts 7 m further back and gets a pace factor 0.04 higher than the one before it.
    /// </summary>
    private static readonly (string Name, Color32 Livery, Color32 Stripe)[] Entrants =
    [
        ("You", new(255, 122, 0), new(255, 255, 255)),
        ("Red", new(214, 40, 40), new(255, 255, 255)),
        ("Blue", new(30, 100, 220), new(255, 210, 0)),
        ("Amber", new(250, 190, 20), new(30, 30, 30)),
        ("Green", new(20, 150, 80), new(255, 255, 255)),
    ];

    public static void Build(Scene scene)
    {
        var track = new DemoTrack();
        var world = scene.CreateObject("Circuit");
        // The sorting orders stack the scene from ground (-20) through road, markings and trees
        // (-5) up to the cars (10) and their name tags (20). Anything new on the road surface
        // needs a value between -9 and 10 to show above the markings and below the cars.
        Renderer(scene, "Ground", world.Transform, DemoTrack.BuildGround(), -20);
        Renderer(scene, "Road", world.Transform, track.BuildRoad(), -10);
        Renderer(scene, "Markings", world.Transform, track.BuildMarkings(), -9);
        Renderer(scene, "Trees", world.Transform, track.BuildTrees(), -5);

        var sensors = BuildSensors(scene, track);
        var (cars, playerTag) = BuildCars(scene, track, sensors);
        var player = cars[0];

        var camera = scene.CreateObject("Main Camera");
        var follow = camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 17f;
            c.BackgroundColor = DemoTrack.Grass;
        });
        // No position is set for this camera, because DemoFollowCamera.Start snaps it to the
        // player and LateUpdate then eases it along.
        camera.AddComponent<DemoFollowCamera>(f => f.Target = player.Transform);

        // The left half of a split screen: the whole circuit from high above, without the name tags.
        var overview = scene.CreateObject("Overview Camera");
        overview.Transform.Position = OverviewCentre;
        var wide = overview.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = OverviewSize;
            // This is the counterpart of DemoPanel.SetSplitScreen, which moves the follow camera
            // to the right half (x from 0.5). Change the two together, or the views overlap or
            // leave a gap.
            c.Viewport = new RectF(0f, 0f, 0.5f, 1f);
            c.Depth = 1;
            c.BackgroundColor = DemoTrack.Grass;
            // 1 << 8 sets the bit of the name tag layer alone; the complement clears that bit and
            // keeps the other layers visible.
            c.CullingMask = ~(1 << NameTagLayer);
        });
        // Off until SetSplitScreen enables it, since the follow camera fills the whole window at
        // first.
        wide.enabled = false;

        BuildUi(scene, cars, playerTag, follow, wide);
    }

    /// <summary>The layer of the cars' name tags (the overview leaves them out).</summary>
    public const int NameTagLayer = 8;

    /// <summary>Where the overview camera looks, and half the height it sees, in metres: the whole circuit below the panel.</summary>
    public static readonly Vector2 OverviewCentre = new(0f, 48f);
    /// <summary>
    /// Half of the height, so the view is 208 m tall; around a centre at y = 48 it spans y from -56
    /// to 152.
    /// </summary>
    public const float OverviewSize = 104f;

    /// <summary>
    /// The object gets no position of its own, so the mesh's coordinates are read relative to the
    /// parent.
    /// </summary>
    private static void Renderer(Scene scene, string name, Transform parent, Mesh mesh, int order) =>
        scene.CreateObject(name, parent).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SortingOrder = order;
        });

    /// <summary>
    /// Returns the sensors in driving order, with Index equal to the array position. DemoCar relies
    /// on that: it compares Index with NextSensor and also uses NextSensor to look into the array.
    /// </summary>
    private static DemoSensor[] BuildSensors(Scene scene, DemoTrack track)
    {
        var root = scene.CreateObject("Sensors");
        var list = new List<DemoSensor>();
        var index = 0;
        foreach (var (point, tangent) in track.SensorPlaces())
        {
            var o = scene.CreateObject($"Sensor {index}", root.Transform);
            o.Layer = Physics2D.IgnoreRaycastLayer;
            o.Transform.Position = point;
            // Turned so that local up points along the driving direction and local right across
            // the road. DemoCar offsets its target by Right times Lane, and a stuck car is put
            // back with this same rotation.
            o.Transform.Rotation = DemoTrack.Heading(tangent);
            o.AddComponent<BoxCollider2D>(b =>
            {
                // Reaches 4 m past both road edges, so a car that runs wide still counts the
                // sensor. A missed one would hold NextSensor where it is, and a computer's car
                // would turn back for it.
                b.Size = new Vector2(DemoTrack.RoadWidth + 8f, 1.5f);
                b.IsTrigger = true;
            });
            // The lambda captures i, a fresh variable for each pass, rather than the shared
            // counter: the first sensor keeps 0 while index has already moved on to 1.
            var i = index++;
            list.Add(o.AddComponent<DemoSensor>(s => s.Index = i));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Returns the cars in slot order, so the player comes first, together with the text over the
    /// player's car, which the name input rewrites.
    /// </summary>
    private static (List<DemoCar> cars, TextRenderer playerTag) BuildCars(Scene scene, DemoTrack track, DemoSensor[] sensors)
    {
        var cars = new List<DemoCar>();
        var root = scene.CreateObject("Cars");
        var tags = scene.CreateObject("Name tags");
        TextRenderer? playerTag = null;
        for (var slot = 0; slot < Entrants.Length; slot++)
        {
            var (name, livery, stripe) = Entrants[slot];
            // A staggered grid behind the start line, the player on the front row.
            var (point, tangent) = track.At(-7f - slot * 7f);
            // The tangent turned a quarter clockwise, which is the driver's right: (0, 1) gives
            // (1, 0). A positive lane therefore means right here, as it does in DemoCar.Lane.
            var side = new Vector2(tangent.Y, -tangent.X);
            // Even slots stand 2.6 m to the left, odd ones 2.6 m to the right. Slots are 7 m apart
            // along the track, so cars in the same lane start 14 m apart. The value is also passed
            // on as DemoCar.Lane, the line the car then steers for and is put back on when stuck.
            var lane = slot % 2 == 0 ? -2.6f : 2.6f;

            var o = scene.CreateObject(name, root.Transform);
            o.Tag = "Car";
            o.Transform.Position = point + side * lane;
            o.Transform.Rotation = DemoTrack.Heading(tangent);
            // The body and the collider are added before DemoCar because its Awake looks both up.
            // Without a body the car would never drive, and without a collider its inertia would
            // be worked out for a 1 × 1 m box.
            o.AddComponent<Rigidbody2D>(b =>
            {
                // DemoCar multiplies its forces by the mass, so a heavier car accelerates the same
                // but pushes harder in a collision.
                b.Mass = 1f;
                b.LinearDrag = 0.1f;
                b.AngularDrag = 0.5f;
            });
            o.AddComponent<BoxCollider2D>(b =>
            {
                // Slightly smaller than the 2 × 4 m picture. DemoCar.Awake derives the turning
                // inertia from it: 1 × (1.9² + 3.9²) / 12, about 1.57.
                b.Size = new Vector2(1.9f, 3.9f);
                b.Friction = 0.3f;
                b.Bounciness = 0.2f;
            });
            o.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = new Sprite(DemoArt.Car(name, livery, stripe), 2f, 4f);
                r.SortingOrder = 10;
            });
            var isPlayer = slot == 0;
            // The computer's factors run from 0.96 in slot 1 to 1.08 in slot 4. At a chosen pace
            // of 19 m/s they cruise at 18.24, 19, 19.76 and 20.52 m/s, so the fastest start at the
            // back and have to overtake.
            var car = o.AddComponent<DemoCar>(c =>
            {
                c.IsPlayer = isPlayer;
                c.DriverName = name;
                c.Livery = livery;
                c.Lane = lane;
                c.Sensors = sensors;
                // Lasts only for the player, whose full throttle then asks for 18 × 1.45 = 26.1
                // m/s. The computer's cars get the slider's value from SetPace at the end of
                // BuildUi.
                c.CruiseSpeed = 18f;
                // The computer's cars differ a little, so that the field spreads out.
                c.PaceFactor = isPlayer ? 1f : 0.92f + 0.04f * slot;
            });
            cars.Add(car);

            // Placed under its own root instead of under the car, so it doesn't inherit the car's
            // rotation; DemoNameTag copies only the position.
            var tag = scene.CreateObject($"{name} tag", tags.Transform);
            tag.Layer = NameTagLayer;
            var label = tag.AddComponent<TextRenderer>(t =>
            {
                t.Text = name;
                t.FontSize = 1.25f;
                t.Bold = isPlayer;
                // The player's tag shows typed text, so markup in a name must appear as plain
                // characters. The standings do use rich text and escape the name instead.
                t.RichText = false;
                t.Color = isPlayer ? new Color32(255, 236, 179) : new Color32(255, 255, 255, 230);
                t.SortingOrder = 20;
            });
            tag.AddComponent<DemoNameTag>(n => n.Target = o.Transform);
            if (isPlayer) playerTag = label;
        }
        // Not null here, because Entrants has a slot 0 and that slot sets it.
        return (cars, playerTag!);
    }

    // ---- UI ----

    private static readonly Color32 PanelColor = new(16, 20, 28, 210);
    private static readonly Color32 TextColor = new(236, 239, 241);
    private static readonly Color32 Muted = new(176, 190, 197);
    private static readonly Color32 Accent = new(255, 152, 0);

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from the top left corner
    /// go down with a negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The DemoPanel is created first because the widgets bind to its methods, and its label fields
    /// are filled as the labels are made. The calls at the end need those fields, the cars and the
    /// slider in place.
    /// </summary>
    private static void BuildUi(Scene scene, List<DemoCar> cars, TextRenderer playerTag, Camera follow, Camera overview)
    {
        var player = cars[0];
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.AddComponent<DemoPanel>(p =>
        {
            p.Player = player;
            p.Cars = cars;
            p.PlayerTag = playerTag;
            p.FollowCamera = follow;
            p.OverviewCamera = overview;
        });

        // The control panel, top left.
        var box = Node(scene, "Panel", canvas.Transform, new(16, -16), new(380, 380), TopLeft);
        box.AddComponent<Image>(i => { i.Color = PanelColor; i.CornerRadius = 12; });
        var title = Node(scene, "Title", box.Transform, new(18, -12), new(344, 32), TopLeft);
        AddLabel(title, "Chicane  <color=#FF9800>engine demo</color>", 24, TextColor, TextAlignment.MiddleLeft, bold: true);
        var status = Node(scene, "Status", box.Transform, new(18, -48), new(344, 26), TopLeft);
        panel.Status = AddLabel(status, "", 19, TextColor, TextAlignment.MiddleLeft);

        var button = Node(scene, "Count button", box.Transform, new(18, -88), new(150, 42), TopLeft);
        button.AddComponent<Image>(i => { i.Color = new Color32(33, 150, 243); i.CornerRadius = 8; });
        button.AddComponent<Button>(b => b.onClick.Add(panel.CountClick));
        var caption = Node(scene, "Caption", button.Transform, Vector2.Zero, Vector2.Zero, Middle);
        caption.GetComponent<UiRect>()!.FillParent = true;
        AddLabel(caption, "Click me", 20, Color32.White, TextAlignment.MiddleCenter, bold: true);
        var count = Node(scene, "Click count", box.Transform, new(184, -88), new(178, 42), TopLeft);
        panel.ClickCount = AddLabel(count, "Not clicked yet", 19, Muted, TextAlignment.MiddleLeft);

        var pace = Node(scene, "Pace label", box.Transform, new(18, -144), new(344, 24), TopLeft);
        panel.PaceLabel = AddLabel(pace, "", 18, TextColor, TextAlignment.MiddleLeft);
        var slider = Node(scene, "Pace slider", box.Transform, new(18, -176), new(344, 18), TopLeft);
        slider.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 56); i.CornerRadius = 9; });
        var fill = Node(scene, "Fill", slider.Transform, Vector2.Zero, Vector2.Zero, Middle);
        fill.GetComponent<UiRect>()!.FillParent = true;
        // The fill and the handle lie over the slider, so they are left out of pointer hits;
        // presses and drags then reach the slider itself.
        fill.GetComponent<UiRect>()!.Raycast = false;
        var fillImage = fill.AddComponent<Image>(i => { i.Color = Accent; i.CornerRadius = 9; });
        var handle = Node(scene, "Handle", slider.Transform, Vector2.Zero, new(28, 28), Middle);
        handle.GetComponent<UiRect>()!.Pivot = Middle;
        handle.GetComponent<UiRect>()!.Raycast = false;
        handle.AddComponent<Image>(i => { i.Color = Color32.White; i.CornerRadius = 14; });
        var paceSlider = slider.AddComponent<Slider>(s =>
        {
            s.minValue = 8f;
            s.maxValue = 32f;
            s.wholeNumbers = true;
            s.FillImage = fillImage;
            s.Handle = handle.GetComponent<UiRect>();
            // Loads the remembered pace, or 19 if none is stored, after the range is set. It
            // raises no event, so opening the demo doesn't write the preference back; SetPace
            // below hands the value to the cars.
            s.SetValueWithoutNotify(scene.Host.PreferenceStore().GetFloat(DemoPanel.PaceKey, DemoPanel.DefaultPace));
            s.onValueChanged.Add(panel.ChoosePace);
        });

        var nameLabel = Node(scene, "Name label", box.Transform, new(18, -210), new(344, 24), TopLeft);
        AddLabel(nameLabel, "Driver name", 18, TextColor, TextAlignment.MiddleLeft);
        var field = Node(scene, "Name input", box.Transform, new(18, -238), new(344, 40), TopLeft);
        field.AddComponent<Image>(i => { i.Color = new Color32(250, 250, 250); i.CornerRadius = 6; });
        // 20 units narrower than the field and centred in it, which leaves a margin of 10 at
        // either side of the text.
        var fieldText = Node(scene, "Text", field.Transform, Vector2.Zero, new(324, 40), Middle);
        var typed = AddLabel(fieldText, "", 20, new Color32(33, 33, 33), TextAlignment.MiddleLeft);
        typed.Wrap = false;
        var placeholder = Node(scene, "Placeholder", field.Transform, Vector2.Zero, new(324, 40), Middle);
        var hint = AddLabel(placeholder, "Type a name…", 20, new Color32(140, 140, 140), TextAlignment.MiddleLeft);
        field.AddComponent<InputField>(f =>
        {
            f.TextComponent = typed;
            f.Placeholder = hint;
            f.characterLimit = 14;
            // Runs while typing, so the tag and the standings follow the letters; a blank name
            // falls back to "You". The end of the edit only writes to the log.
            f.onValueChanged.Add(panel.SetDriverName);
            f.onEndEdit.Add(panel.NameEntered);
        });

        var toggle = Node(scene, "Autopilot toggle", box.Transform, new(18, -294), new(30, 30), TopLeft);
        toggle.AddComponent<Image>(i => { i.Color = new Color32(250, 250, 250); i.CornerRadius = 6; });
        var check = Node(scene, "Check", toggle.Transform, Vector2.Zero, new(18, 18), Middle);
        var checkImage = check.AddComponent<Image>(i => { i.Color = new Color32(67, 160, 71); i.CornerRadius = 4; });
        panel.AutopilotToggle = toggle.AddComponent<Toggle>(t =>
        {
            t.Checkmark = checkImage;
            // Only ticks the box. The autopilot itself is started by SetAutopilot(true) at the end
            // of this method, so change both together or the box will show the wrong state.
            t.SetIsOnWithoutNotify(true);
            t.onValueChanged.Add(panel.SetAutopilot);
        });
        var toggleLabel = Node(scene, "Autopilot label", box.Transform, new(60, -294), new(300, 30), TopLeft);
        AddLabel(toggleLabel, "Autopilot (steer to take over)", 18, TextColor, TextAlignment.MiddleLeft);

        var split = Node(scene, "Split toggle", box.Transform, new(18, -334), new(30, 30), TopLeft);
        split.AddComponent<Image>(i => { i.Color = new Color32(250, 250, 250); i.CornerRadius = 6; });
        var splitCheck = Node(scene, "Check", split.Transform, Vector2.Zero, new(18, 18), Middle);
        var splitCheckImage = splitCheck.AddComponent<Image>(i => { i.Color = new Color32(67, 160, 71); i.CornerRadius = 4; });
        split.AddComponent<Toggle>(t =>
        {
            t.Checkmark = splitCheckImage;
            t.onValueChanged.Add(panel.SetSplitScreen);
        });
        var splitLabel = Node(scene, "Split label", box.Transform, new(60, -334), new(300, 30), TopLeft);
        AddLabel(splitLabel, "Split screen with the whole circuit", 18, TextColor, TextAlignment.MiddleLeft);

        // The standings, top right.
        var board = Node(scene, "Standings", canvas.Transform, new(-16, -16), new(250, 158), new(1, 1));
        board.AddComponent<Image>(i => { i.Color = PanelColor; i.CornerRadius = 12; });
        // Holds the heading and one line per car: six lines in 140 units, about 23 each. More
        // entrants need a taller board.
        var boardText = Node(scene, "Text", board.Transform, Vector2.Zero, new(222, 140), Middle);
        panel.Standings = AddLabel(boardText, "", 19, TextColor, TextAlignment.UpperLeft);
        panel.Standings.LineSpacing = 1.05f;

        // The on-screen stick, bottom right: steer with x, pace with y.
        var stick = Node(scene, "Joystick", canvas.Transform, new(-110, 110), new(150, 150), new(1, 0));
        // With the pivot in the middle, (-110, 110) places the stick's centre; its radius of 75
        // leaves 35 units to the right and bottom edges.
        stick.GetComponent<UiRect>()!.Pivot = Middle;
        stick.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 60); i.CornerRadius = 75; });
        var knob = Node(scene, "Knob", stick.Transform, Vector2.Zero, new(64, 64), Middle);
        knob.GetComponent<UiRect>()!.Raycast = false;
        knob.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 215); i.CornerRadius = 32; });
        // Set here because the cars are built before the UI. The other cars keep null. DemoCar
        // uses the stick for steering only when the horizontal axis reads 0, but prefers it for
        // the pace.
        player.Stick = stick.AddComponent<Joystick>();

        // The keys, bottom centre.
        var keys = Node(scene, "Keys", canvas.Transform, new(-60, 14), new(860, 36), new(0.5f, 0));
        keys.AddComponent<Image>(i => { i.Color = new Color32(0, 0, 0, 150); i.CornerRadius = 18; });
        var keysText = Node(scene, "Text", keys.Transform, Vector2.Zero, new(840, 36), Middle);
        AddLabel(keysText, "<color=#FFD54F>←/→</color> or <color=#FFD54F>A/D</color> steer    <color=#FFD54F>↑/↓</color> or <color=#FFD54F>W/S</color> pace    <color=#FFD54F>Esc</color> pause    <color=#FFD54F>F11</color> full screen",
            17, TextColor, TextAlignment.MiddleCenter);

        // Shown while paused; it also keeps the pointer off the controls.
        var pause = Node(scene, "Pause", canvas.Transform, Vector2.Zero, Vector2.Zero, Middle);
        pause.GetComponent<UiRect>()!.FillParent = true;
        pause.AddComponent<Image>(i => i.Color = new Color32(0, 0, 0, 150));
        var pauseTitle = Node(scene, "Title", pause.Transform, new(0, 24), new(800, 70), Middle);
        AddLabel(pauseTitle, "Paused", 56, TextColor, TextAlignment.MiddleCenter, bold: true);
        var pauseHint = Node(scene, "Hint", pause.Transform, new(0, -30), new(800, 36), Middle);
        AddLabel(pauseHint, "Press <color=#FFD54F>Esc</color> to drive on", 24, Muted, TextAlignment.MiddleCenter);
        // Hidden to match DemoPanel.Paused, which starts false. SetPaused returns early when the
        // state doesn't change, so an overlay left visible would stay until a pause and a resume.
        // Esc still works while it shows, because DemoPanel sits on the canvas.
        pause.SetActive(false);
        panel.PauseOverlay = pause;

        // Takes the slider's own value, so the label, the cars and the handle agree from the
        // start. SetPace is used rather than ChoosePace because nothing new has to be remembered.
        panel.SetPace(paceSlider.value);
        // The player's car drives itself until the player steers.
        panel.SetAutopilot(true);
    }

    /// <summary>
    /// Gives the object a UiRect without exception, which is why callers may use
    /// GetComponent&lt;UiRect&gt;()! on the result. The position is an offset from the anchor point
    /// in the parent.
    /// </summary>
    private static GameObject Node(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, Vector2 anchor)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<UiRect>(r => r.Set(size, anchor));
        return o;
    }

    /// <summary>
    /// Returns the label so that callers can keep those whose text changes later, such as the
    /// status and the standings.
    /// </summary>
    private static Label AddLabel(GameObject o, string text, float size, Color32 color, TextAlignment alignment, bool bold = false) =>
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Alignment = alignment;
            l.Bold = bold;
        });
}
