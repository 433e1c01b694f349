using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Cars;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;
using Chicane.Game.UI;

namespace Chicane.Game.Tutorial;

/// <summary>
/// The tutorial half of scene 10, on top of the track world: the dialogue box, the HUD pieces that the dialogues
/// unlock (the steering control, lap timer, mini map, order board), the three AI cars waiting down the track, and the trigger
/// volumes at the track's named places ("dialogue2" … "dialogue5", "activateAIs", "aiCars").
/// </summary>
public static class TutorialLayout
{
    public const int CanvasSortOrder = 10;
    public const int AiCarCount = 3;

    /// <summary>Metres between two waiting AI cars along the track.</summary>
    public const float AiCarGap = 8f;

    // The look of the HUD, as on the race tracks.
    private static readonly Color32 Hud = new(10, 12, 18, 205);
    private static readonly Color32 Gold = new(255, 196, 0);

    private static readonly (string Name, string Team, int Livery, float MaxSpeed)[] Rivals =
    [
        ("A. Kovac", "Training Blue", 8, 27f),
        ("L. Moreau", "Training Orange", 3, 26f),
        ("T. Okafor", "Training Teal", 1, 25f),
    ];

    public static TutorialManager Build(Scene scene, TrackSceneParts parts)
    {
        var liveries = RaceLayout.Liveries.Standard;
        var playerCar = parts.Player1Car;
        var player = playerCar.GetComponent<CarLapCounter>()!;
        var movement = playerCar.GetComponent<PlayerCarMovement>();
        player.driverName = "You";
        player.teamName = "Training";
        player.teamColor = liveries.TeamColors[0];
        SetBody(playerCar, liveries.Sprites[0]);

        // One player on the whole screen, even when the menu's last choice was a split-screen race.
        parts.Player1Camera.Viewport = new RectF(0f, 0f, 1f, 1f);
        parts.Player2Camera.enabled = false;

        var canvas = UiFactory.CreateCanvas(scene, "Tutorial UI", CanvasSortOrder);
        var root = canvas.GameObject;
        var manager = root.AddComponent<TutorialManager>(m =>
        {
            m.playerCar = player;
            // The welcome explains the control the car will steer with: the joystick, or the two buttons ("JoystickDX" 5).
            m.dialogue = TutorialScript.Welcome(steerWithButtons: GameStateAccess.Preferences(scene.Host).JoystickDX == 5);
        });

        // ---- the HUD pieces the dialogues unlock ----
        var hud = root.FullPanel("HUD");
        hud.GetComponent<UiRect>()!.Raycast = false;
        var board = hud.Panel("Order", new Vector2(360, 112), Hud, 12).Anchored(UiFactory.TopLeft).At(16, -16);
        board.Image("Accent", new Vector2(4, 96), UiTheme.Accent).GameObject.Anchored(new Vector2(0, 0.5f)).At(8, 0);
        var order = board.Text("Positions", "", 25, new Vector2(330, 104), alignment: TextAlignment.MiddleLeft);
        order.GameObject.At(8, 0);
        order.Wrap = false;
        order.LineSpacing = 1.2f;
        board.SetActive(false);

        var timer = hud.Panel("Timer", new Vector2(250, 112), Hud, 12).Anchored(UiFactory.TopRight).At(-16, -16);
        timer.Text("Caption", "LAP TIME", 18, new Vector2(230, 22), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).GameObject.At(0, 38);
        var clock = timer.Text("Clock", CarLapCounter.FormatTime(0f), 34, new Vector2(230, 40), bold: true, alignment: TextAlignment.MiddleLeft);
        clock.GameObject.At(0, 8);
        clock.RichText = false;
        timer.Text("BestCaption", "BEST", 18, new Vector2(60, 24), color: Gold, alignment: TextAlignment.MiddleLeft).GameObject.At(-85, -34);
        var best = timer.Text("Best", "", 24, new Vector2(160, 28), alignment: TextAlignment.MiddleLeft);
        best.GameObject.At(30, -34);
        best.RichText = false;
        var pace = hud.Text("Pace", "", 28, new Vector2(250, 36), bold: true).Anchored(UiFactory.TopRight).At(-16, -134);
        pace.GameObject.SetActive(false);
        timer.SetActive(false);
        player.timeText = clock;
        player.bestTimeText = best;
        player.paceText = pace;

        GameObject? mapPanel = null;
        if (parts.Geometry is { } geometry)
        {
            mapPanel = TutorialMiniMap.Build(hud, new MiniMap(geometry), player, manager).GameObject;
            mapPanel.SetActive(false);
        }

        // Both steering controls: the car's set-up shows the one the player chose (the buttons, or the joystick) and
        // hides the other; the first dialogue then brings the whole control out.
        var joystick = BuildJoystick(hud);
        joystick.GameObject.SetActive(false);
        var (steeringButtons, buttonsParent) = BuildSteeringButtons(hud);
        if (movement is not null)
        {
            movement.joystick = joystick;
            movement.joystickSinglePlayer = joystick;
            movement.buttonsParent = buttonsParent;
        }

        // ---- the dialogue box, over the HUD ----
        var (box, textBox, text) = DialogueBox(root, manager);

        // ---- the pause: a button at the top, Escape, and the panel over everything ----
        var pause = root.AddComponent<TutorialPause>();
        hud.Button("PauseButton", "II", pause.TogglePause, new Vector2(64, 56), ButtonStyle.Quiet, 26f).Anchored(UiFactory.TopCenter).At(0, -16);
        var (pauseLayer, pauseCard) = Dialogs.Modal(root, "TutorialPause", new Vector2(520, 300));
        pauseCard.Text("Title", "PAUSED", UiTheme.HeadingSize, new Vector2(460, 60), bold: true).At(0, 80);
        pauseCard.Button("Resume", "RESUME", pause.Resume, new Vector2(220, 64)).At(-120, -60);
        pauseCard.Button("Menu", "MENU", pause.BackToMenu, new Vector2(220, 64), ButtonStyle.Quiet).At(120, -60);
        pauseLayer.SetActive(false);
        pause.pausePanel = pauseLayer;
        // The pause panel with the keyboard or a game pad, as in the menus.
        root.AddComponent<FocusNavigator>();

        manager.dialogueText = text;
        manager.DialogGO = box;
        manager.TextBox = textBox;
        manager.TimeCounter = timer;
        manager.MiniMap = mapPanel;
        manager.joistick = joystick.GameObject;
        manager.steeringButtons = steeringButtons;
        manager.P1Text = order;
        manager.orderBoard = board;

        // ---- the world: the waiting AI cars and the trigger volumes ----
        if (parts.Geometry is { } g && parts.LapTriggers.Count > 0)
        {
            var ai = PlaceRivals(parts, g, liveries, out var startCheckpoint);
            manager.Aicars = [.. ai.Select(a => a.GetComponent<CarLapCounter>()!)];
            var volumes = scene.CreateObject("Tutorial triggers");
            Dialogue[] later = [TutorialScript.LapTimer(), TutorialScript.Map(), TutorialScript.Rivals(), TutorialScript.Finish()];
            DialogueTrigger? previous = null;
            for (var i = 0; i < later.Length; i++)
            {
                var d = later[i];
                if (Marker(g, "dialogue" + (i + 2)) is not { } crossing) continue;
                var before = previous;
                previous = Volume(volumes, "Dialogue " + (i + 2), crossing)
                    .AddComponent<DialogueTrigger>(t => { t.dialogue = d; t.tutorial = manager; t.previous = before; });
            }
            if (Marker(g, "activateAIs") is { } start)
                Volume(volumes, "Activate AIs", start).AddComponent<TutorialActivateAIs>(t =>
                {
                    t.AIcars = [.. ai.Select(a => a.GetComponent<AICarMovement>()!)];
                    t.startCheckpoint = startCheckpoint;
                });
        }
        return manager;
    }

    /// <summary>A named place of the track, or null when the track has none of that name.</summary>
    public static TrackCrossing? Marker(TrackGeometry geometry, string name)
    {
        foreach (var m in geometry.Markers)
            if (m.Name == name) return m.Crossing;
        return null;
    }

    /// <summary>
    /// Puts three of the world's AI cars at the "aiCars" place, nose in the driving direction, one behind the other
    /// on alternate sides, dressed in their liveries. Each counter is reset on the lap trigger just behind its car,
    /// so that the AI aims at the trigger ahead of it. <paramref name="startCheckpoint"/> is the checkpoint the
    /// player's car has there: the AI cars are given it when they set off, and the order display then ranks every car
    /// where it is.
    /// </summary>
    private static List<GameObject> PlaceRivals(TrackSceneParts parts, TrackGeometry geometry, RaceLayout.Liveries liveries, out int startCheckpoint)
    {
        var triggers = parts.LapTriggers;
        var playerReset = Math.Clamp(parts.Track.resetFirst, 0, triggers.Count - 1);
        var at = (Marker(geometry, "aiCars") ?? geometry.ResetFirstTrigger).Distance;
        startCheckpoint = Mod(TriggerBehind(geometry, at) - playerReset, triggers.Count);

        var cars = new List<GameObject>();
        for (var i = 0; i < AiCarCount && i < parts.AiCars.Count; i++)
        {
            var car = parts.AiCars[i];
            var (name, team, livery, maxSpeed) = Rivals[i];
            var distance = Wrap(at + AiCarGap * (1 - i), geometry.Length);
            var spot = geometry.CrossingAt(distance, i, geometry.Width);
            var side = i % 2 == 0 ? -1f : 1f;
            car.Transform.LocalPosition = spot.Centre + spot.Right * (side * geometry.Width / 5f);
            car.Transform.LocalRotation = spot.Rotation;
            var counter = car.GetComponent<CarLapCounter>()!;
            counter.resetFirst = triggers[TriggerBehind(geometry, distance)];
            counter.driverName = name;
            counter.teamName = team;
            counter.teamColor = liveries.TeamColors[livery];
            counter.carIndex = i + 1;
            if (car.GetComponent<AICarMovement>() is { } ai) ai.MaxSpeed = maxSpeed;
            SetBody(car, liveries.Sprites[livery]);
            cars.Add(car);
        }
        return cars;
    }

    /// <summary>The index of the last lap trigger at or before <paramref name="distance"/> along the track (going round).</summary>
    public static int TriggerBehind(TrackGeometry geometry, float distance)
    {
        var best = -1;
        var bestGap = float.MaxValue;
        for (var i = 0; i < geometry.Triggers.Count; i++)
        {
            var gap = Wrap(distance - geometry.Triggers[i].Distance, geometry.Length);
            if (gap < bestGap) (best, bestGap) = (i, gap);
        }
        return Math.Max(0, best);
    }

    private static float Wrap(float d, float length) => length <= 0f ? d : ((d % length) + length) % length;

    private static int Mod(int a, int n) => n <= 0 ? 0 : ((a % n) + n) % n;

    private static void SetBody(GameObject car, Sprite sprite)
    {
        if (car.Transform.ChildCount > 0 && car.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } body) body.Sprite = sprite;
    }

    private static GameObject Volume(GameObject parent, string name, TrackCrossing crossing)
    {
        var o = new GameObject(name, parent.Transform);
        o.Layer = Physics2D.IgnoreRaycastLayer;
        o.Transform.LocalPosition = crossing.Centre;
        o.Transform.LocalRotation = crossing.Rotation;
        o.AddComponent<BoxCollider2D>(b =>
        {
            b.Size = new Vector2(crossing.Span, MathF.Max(2f, crossing.Thickness));
            b.IsTrigger = true;
        });
        return o;
    }

    /// <summary>The on-screen joystick at the bottom left of the screen (the first dialogue moves it to its place).</summary>
    private static Joystick BuildJoystick(GameObject hud)
    {
        var o = new GameObject("Joystick", hud.Transform);
        o.AddComponent<UiRect>(r => { r.Size = new Vector2(170, 170); r.Anchor = Vector2.Zero; r.Pivot = new Vector2(0.5f, 0.5f); });
        o.Transform.LocalPosition = new Vector2(TutorialManager.JoystickX, 120);
        o.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 40); i.CornerRadius = 85; });
        var handle = new GameObject("Handle", o.Transform);
        var handleRect = handle.AddComponent<UiRect>(r => { r.Size = new Vector2(76, 76); r.Raycast = false; });
        handle.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 170); i.CornerRadius = 38; });
        return o.AddComponent<Joystick>(j => j.Handle = handleRect);
    }

    /// <summary>Height of the steering buttons' centres above the bottom of the screen: clear of the dialogue box.</summary>
    public const float SteeringButtonY = 300f;

    /// <summary>
    /// The left and right steering buttons at the two sides of the screen, on player 1's "Horizontal" axis, raised
    /// above the dialogue box so that the right one is never under it. <c>Buttons</c> (the car's
    /// <see cref="PlayerCarMovement.buttonsParent"/>) starts hidden and is shown by the car when the player steers with
    /// buttons; <c>Steering buttons</c> around it stays hidden until the first dialogue shows the steering control.
    /// </summary>
    private static (GameObject Steering, GameObject Buttons) BuildSteeringButtons(GameObject hud)
    {
        var steering = hud.FullPanel("Steering buttons");
        steering.GetComponent<UiRect>()!.Raycast = false;
        var buttons = steering.FullPanel("Buttons");
        buttons.GetComponent<UiRect>()!.Raycast = false;
        SteeringButton(buttons, "Left", UiFactory.BottomLeft, new Vector2(90, SteeringButtonY), -1f);
        SteeringButton(buttons, "Right", UiFactory.BottomRight, new Vector2(-90, SteeringButtonY), 1f);
        buttons.SetActive(false);
        steering.SetActive(false);
        return (steering, buttons);
    }

    private static void SteeringButton(GameObject parent, string name, Vector2 anchor, Vector2 at, float value)
    {
        var size = new Vector2(120, 120);
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => { r.Size = size; r.Anchor = anchor; r.Pivot = new Vector2(0.5f, 0.5f); });
        o.Transform.LocalPosition = at;
        var image = o.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 45); i.CornerRadius = 16; });
        o.AddComponent<AxisButton>(b => { b.Axis = InputSystem.Horizontal; b.Value = value; b.TargetGraphic = image; });
        o.Text("Arrow", value < 0 ? "<" : ">", size.Y * 0.6f, size, bold: true, color: new Color32(255, 255, 255, 200));
    }

    /// <summary>
    /// The dialogue box at the bottom of the screen: local y 0 shows it, −600 puts it below the screen. Its text,
    /// the continue button and the skip button sit in a fading group.
    /// </summary>
    private static (GameObject Box, CanvasGroup TextBox, Label Text) DialogueBox(GameObject root, TutorialManager manager)
    {
        // At the bottom right, clear of the joystick in the bottom left corner.
        var area = root.Panel("Dialogue", new Vector2(900, 200)).Anchored(UiFactory.BottomRight).At(-24, 20);
        area.GetComponent<UiRect>()!.Raycast = false;
        var box = area.Panel("Box", new Vector2(900, 200), UiTheme.Panel, 16).Anchored(UiFactory.BottomCenter);
        box.Transform.LocalPosition = new Vector2(0, TutorialManager.HiddenY);
        box.Group(1f);
        box.Image("Stripe", new Vector2(6, 164), UiTheme.Accent, cornerRadius: 3).GameObject.Anchored(new Vector2(0, 0.5f)).At(8, 0);
        box.Text("Speaker", "RACE ENGINEER", UiTheme.CaptionSize, new Vector2(300, 28), bold: true, color: UiTheme.Highlight, alignment: TextAlignment.MiddleLeft)
            .GameObject.Anchored(UiFactory.TopLeft).At(32, -12);

        var content = box.Panel("TextBox", new Vector2(900, 200));
        content.GetComponent<UiRect>()!.Raycast = false;
        var group = content.Group(0f);
        var text = content.Text("Text", "", UiTheme.BodySize, new Vector2(620, 140), alignment: TextAlignment.UpperLeft);
        text.GameObject.Anchored(UiFactory.TopLeft).At(32, -46);
        text.LineSpacing = 1.15f;
        var next = content.Button("Continue", "CONTINUE", manager.DisplayNextSentence, new Vector2(210, 60));
        next.GameObject.Anchored(UiFactory.BottomRight).At(-24, 24);
        root.AddComponent<DialogueKeys>(k => k.continueButton = next);
        content.Button("Skip", "SKIP", manager.EndDialogue, new Vector2(210, 44), ButtonStyle.Quiet, UiTheme.CaptionSize).GameObject
            .Anchored(UiFactory.TopRight).At(-24, -18);
        return (box, group, text);
    }
}
