/*
 * Turns ready-made cars and grid slots into a race: it adds the StartingGrid and PauseGame
 * components, builds the UI under one canvas root and returns the grid. Order matters. The grid
 * and pause components come first because buttons bind to their methods; the helpers then return
 * the labels, panels and transforms they make, and the end of Build writes those into the grid,
 * the pause component, the lap counters and the movement components. The one-player and
 * split-screen layouts are both built in either mode, and the game mode switches which one is
 * active.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Services.Ads;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Track;

/// <summary>
/// The race half of a track scene: the race controller and its UI on one canvas — the start lights, the one-player
/// HUD (mini leaderboard, lap, lap clock, best lap, pace, mini map, pause, steering), the split-screen HUD, the
/// finish banners, the qualifying and race results with the prize counter, the pause panel and the connection notice.
/// </summary>
public static partial class RaceLayout
{
    public const int CanvasSortOrder = 10;

    // The look of the HUD.
    private static readonly Color32 Hud = new(10, 12, 18, 205);
    private static readonly Color32 HudLine = new(255, 255, 255, 28);
    private static readonly Color32 Gold = new(255, 196, 0);

    /// <summary>The cards of the results and the pause panel: the panel colour without its see-through, so banners, the
    /// HUD and the split screen's divider never show through them.</summary>
    private static readonly Color32 Card = new(UiTheme.Panel.R, UiTheme.Panel.G, UiTheme.Panel.B, 255);
    private static readonly Color32 Money = new(70, 220, 110);
    private static readonly Color32 LightSocket = new(28, 8, 8, 255);
    private static readonly Color32 LightDim = new(70, 10, 10, 255);

    /// <summary>Championship points by finishing place.</summary>
    public static readonly IReadOnlyList<int> ChampionshipPoints = [25, 18, 15, 12, 10, 8, 6, 4, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Both player cars and the AI cars must already carry a CarLapCounter, because those lookups
    /// are not null-checked. PlayerCarMovement may be missing, and then only that player's touch
    /// controls stay unwired. GameMode 1 means two players; any other value is laid out as one
    /// player.
    /// </summary>
    public static StartingGrid Build(Scene scene, TrackSceneParts parts)
    {
        var prefs = scene.Host.Preferences();
        var twoPlayers = prefs.GameMode == 1;

        var controller = scene.CreateObject("Race controller");
        var canvas = UiFactory.CreateCanvas(scene, "Race UI", CanvasSortOrder);
        var root = canvas.GameObject;

        var p1Car = parts.Player1Car;
        var p2Car = parts.Player2Car;
        var p1Counter = p1Car.GetComponent<CarLapCounter>()!;
        var p2Counter = p2Car.GetComponent<CarLapCounter>()!;
        var p1Move = p1Car.GetComponent<PlayerCarMovement>();
        var p2Move = p2Car.GetComponent<PlayerCarMovement>();
        AddMarker(scene, p1Car, 0);
        AddMarker(scene, p2Car, 1);
        AddGhost(scene, parts);

        var liveries = Liveries.Standard;
        var grid = controller.AddComponent<StartingGrid>(g =>
        {
            g.startingGrid = [.. parts.GridSlots];
            // The order is fixed: player 1, player 2, then the AI cars in the order of
            // parts.AiCars. Player 2's counter is entered in a one-player race too, so the AI car
            // at AIcars[n] is also at cars[n + 2].
            g.cars = [p1Counter, p2Counter, .. parts.AiCars.Select(a => a.GetComponent<CarLapCounter>()!)];
            g.AIcars = [.. parts.AiCars.Select(a => a.GetComponent<CarLapCounter>()!)];
            g.players = [p1Car, p2Car];
            g.player1 = p1Counter;
            g.player2 = p2Counter;
            // The game's own copies of the tables (the pictures in them are shared and never change).
            g.sprites = [.. liveries.Sprites];
            g.TeamColors = [.. liveries.TeamColors];
            g.points = [.. ChampionshipPoints];
            g.adImages = RestartPictures();
        });
        var pause = controller.AddComponent<PauseGame>();

        // ---- the one-player HUD ----
        var solo = root.FullPanel("One-player layout");
        solo.GetComponent<UiRect>()!.Raycast = false;
        var board = solo.Panel("Leaderboard", new Vector2(360, 112), Hud, 12).Anchored(UiFactory.TopLeft).At(16, -16);
        board.Image("Accent", new Vector2(4, 96), UiTheme.Accent).GameObject.Anchored(new Vector2(0, 0.5f)).At(8, 0);
        var highlight = board.Image("You", new Vector2(336, 30), new Color32(255, 255, 255, 30), cornerRadius: 6);
        highlight.GameObject.Anchored(new Vector2(0, 0.5f), new Vector2(0, 0.5f)).At(16, 0);
        board.AddComponent<LeaderboardHighlight>(h => { h.grid = grid; h.bar = highlight.GameObject; });
        var mini = board.Text("Positions", "", 25, new Vector2(330, 104), alignment: TextAlignment.MiddleLeft);
        mini.GameObject.At(8, 0);
        mini.Wrap = false;
        mini.LineSpacing = 1.2f;
        solo.AddComponent<FrameFollowsLabel>(f => { f.frame = board; f.label = mini; });

        var lapPanel = solo.Panel("Lap", new Vector2(170, 86), Hud, 12).Anchored(UiFactory.TopCenter).At(0, -16);
        // A hotlap's lap display reads "Lap 4" (it has no total), so its caption names the mode instead.
        lapPanel.Text("Caption", prefs.Career == 2 ? "HOTLAP" : "LAP", UiTheme.CaptionSize, new Vector2(160, 24), color: UiTheme.TextMuted).GameObject.At(0, 26);
        var lapText = lapPanel.Text("Laps", "1/3", 40, new Vector2(160, 50), bold: true);
        lapText.GameObject.At(0, -10);
        lapText.RichText = false;

        var timing = solo.Panel("Timing", new Vector2(250, 112), Hud, 12).Anchored(UiFactory.TopRight).At(-96, -16);
        timing.Text("Caption", "LAP TIME", 18, new Vector2(230, 22), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleLeft).GameObject.At(0, 38);
        var clock = timing.Text("Clock", Timing.CarLapCounter.FormatTime(0f), 34, new Vector2(230, 40), bold: true, alignment: TextAlignment.MiddleLeft);
        clock.GameObject.At(0, 8);
        timing.Text("BestCaption", "BEST", 18, new Vector2(60, 24), color: Gold, alignment: TextAlignment.MiddleLeft).GameObject.At(-85, -34);
        var best = timing.Text("Best", "", 24, new Vector2(160, 28), alignment: TextAlignment.MiddleLeft);
        best.GameObject.At(30, -34);
        var pace = solo.Text("Pace", "", 28, new Vector2(250, 36), bold: true).Anchored(UiFactory.TopRight).At(-96, -134);
        pace.GameObject.SetActive(false);

        WrongWayBanner(solo, p1Counter);
        var pauseButton = PauseButtonAt(solo, "Pause", UiFactory.TopRight, new Vector2(-16, -16), pause);
        if (parts.Geometry is { } geometry) MiniMapView.Build(solo, new MiniMap(geometry), p1Counter, grid);

        // Steering: the controls live on a board 648 wide scaled to the canvas, so the joystick's local x of 55 sits
        // at the left and 593 at the right.
        var controls = solo.Panel("Controls", new Vector2(648, 364.5f));
        controls.GetComponent<UiRect>()!.Raycast = false;
        // 1280 / 648 is about 1.975, which turns the 648 by 364.5 board into 1280 by 720.
        // Everything under it is given in board units: the joystick's x of 593 lands near 1171 on
        // the canvas, and a button 62 wide comes out about 122 wide.
        controls.Transform.LocalScale = new Vector2(1280f / 648f);
        var joystick = BuildJoystick(controls);
        var buttonsParent = controls.Panel("Buttons", new Vector2(648, 364.5f));
        buttonsParent.GetComponent<UiRect>()!.Raycast = false;
        SteeringButton(buttonsParent, "Left", new Vector2(0, 0), new Vector2(44, 40), InputSystem.Horizontal, -1f, BoardButtonSize);
        SteeringButton(buttonsParent, "Right", new Vector2(1, 0), new Vector2(-44, 40), InputSystem.Horizontal, 1f, BoardButtonSize);
        // Joystick and buttons are two ways to steer the same car, so only the joystick starts
        // active. Player 1's movement component is given both below.
        buttonsParent.SetActive(false);

        // ---- the split-screen HUD ----
        var split = root.FullPanel("Split-screen layout");
        split.GetComponent<UiRect>()!.Raycast = false;
        split.Image("Divider", new Vector2(6, 720), new Color32(8, 8, 10));
        var left = Half(split, "Player 1", 0f);
        var right = Half(split, "Player 2", 1f);
        var p1Label = PositionLabel(left, UiTheme.Accent);
        var p2Label = PositionLabel(right, new Color32(40, 110, 235));
        var lap1 = HalfLap(left);
        var lap2 = HalfLap(right);
        WrongWayBanner(left, p1Counter);
        WrongWayBanner(right, p2Counter);
        var pauseButton1 = PauseButtonAt(left, "Pause", UiFactory.TopRight, new Vector2(-16, -16), pause);
        var pauseButton2 = PauseButtonAt(right, "Pause", UiFactory.TopRight, new Vector2(-16, -16), pause);
        // Player 1 steers on the Horizontal axis in both layouts and player 2 on Vertical, which
        // keeps their touches apart. The one-player board is in player 1's list too, so whatever
        // is done to touchControls reaches both layouts.
        GameObject[] p1Touch =
        [
            controls,
            SteeringButton(left, "Left", new Vector2(0, 0), new Vector2(80, 80), InputSystem.Horizontal, -1f),
            SteeringButton(left, "Right", new Vector2(1, 0), new Vector2(-80, 80), InputSystem.Horizontal, 1f),
        ];
        GameObject[] p2Touch =
        [
            SteeringButton(right, "Left", new Vector2(0, 0), new Vector2(80, 80), InputSystem.Vertical, -1f),
            SteeringButton(right, "Right", new Vector2(1, 0), new Vector2(-80, 80), InputSystem.Vertical, 1f),
        ];
        solo.SetActive(!twoPlayers);
        split.SetActive(twoPlayers);

        // ---- start lights ----
        var startingPanel = root.FullPanel("Start");
        startingPanel.GetComponent<UiRect>()!.Raycast = false;
        var lightsBG = startingPanel.Panel("Lights", new Vector2(64, 72), new Color32(14, 14, 16, 235), 10);
        // The lights wait out of sight: a scale of zero draws nothing, and 420 above the centre is
        // past the canvas's half height of 360.
        lightsBG.Transform.LocalPosition = new Vector2(0, 420);
        lightsBG.Transform.LocalScale = Vector2.Zero;
        var lights = new Image[5];
        // i = 0 gives y = 28 and i = 4 gives -28, so the lights sit 14 apart around the panel's
        // middle. Stretched four times, a light of 42 by 10.5 becomes 42 by 42. Only the Light
        // images go into the array; the sockets stay behind them as a fixed background.
        for (var i = 0; i < 5; i++)
        {
            // Drawn squashed: the panel is stretched four times along its length when it shows.
            var y = 28f - i * 14f;
            lightsBG.Image("Socket " + i, new Vector2(48, 12.5f), LightSocket, cornerRadius: 6).GameObject.At(0, y);
            lights[i] = lightsBG.Image("Light " + i, new Vector2(42, 10.5f), LightDim, cornerRadius: 5);
            lights[i].GameObject.At(0, y);
        }
        startingPanel.SetActive(false);

        // ---- finish banners ----
        var (banner1, banner2) = FinishBanners(root, twoPlayers);

        // ---- results ----
        var template = RowTemplate(root);
        var results = ResultsPanels(root, grid, twoPlayers);

        // ---- pause and the connection notice ----
        var (pausePanel, adImage) = PausePanel(root, grid, pause);
        var confirm = ConfirmPanel(root);
        // The keyboard and a game pad on the race's panels (pause, results, qualifying, no connection): the arrows or
        // Tab move the focus, Enter presses; Escape is the race's pause.
        GameObject[] panels = [confirm, pausePanel.GameObject, results.OnePlayer, results.TwoPlayer, results.Qualifying];
        // The lambda looks for the active panel each time it is asked, and the array's order is
        // the priority: the connection notice can lie over the pause panel, so confirm comes first
        // and takes the focus while both are active. With no panel active, as while driving, it
        // returns null.
        root.AddComponent<FocusNavigator>(n => n.root = () => panels.FirstOrDefault(p => p.ActiveInHierarchy));

        // The grid was created before this UI existed, so its references are filled in here, after
        // the helpers have run. A new panel or label that the grid needs has to be built above and
        // assigned in this block.
        grid.lightsToSpawn = lights;
        grid.PausePanel = pausePanel.GameObject;
        grid.lightsBG = lightsBG;
        grid.splitScreenLayout = split;
        grid.onePlayerScreenLayout = solo;
        grid.P1Text = p1Label;
        grid.P1TextSinglePlayer = mini;
        grid.P2Text = p2Label;
        // PauseButton is the one player 1 sees: the left half's in split screen, the top-right one
        // otherwise. PauseButton2 is set in either mode, but in a one-player race its parent
        // layout is inactive, so it does not show.
        grid.PauseButton = twoPlayers ? pauseButton1 : pauseButton;
        grid.PauseButton2 = pauseButton2;
        grid.ConfirmPanel = confirm;
        grid.adImage = adImage;
        grid.startingPanel = startingPanel;
        grid.FinishPanelP1 = banner1;
        grid.FinishPanelP2 = banner2;
        grid.CarStandingTemplate = template;
        grid.StandingsPanel = results.TwoPlayer;
        grid.QualyPanel = results.Qualifying;
        grid.StandingsP1Panel = results.OnePlayer;
        grid.P1Standings = results.P1Standings;
        grid.P1StandingsSingleplayer = results.P1StandingsSingleplayer;
        grid.QualiSTandings = results.QualiSTandings;
        grid.P2Standings = results.P2Standings;
        grid.moneyText = results.Money;
        pause.pausePanel = pausePanel;

        // Player 1's counter gets two lap labels, the one-player panel's and the left half's,
        // because either layout may be the active one. Player 2 has only the right half, which
        // holds no clock, best time or pace, so that counter gets a lap label alone.
        p1Counter.lapText = lapText;
        p1Counter.lapText2 = lap1;
        p1Counter.timeText = clock;
        p1Counter.bestTimeText = best;
        p1Counter.paceText = pace;
        p2Counter.lapText = lap2;
        if (p1Move is not null)
        {
            p1Move.joystick = joystick;
            p1Move.joystickSinglePlayer = joystick;
            p1Move.buttonsParent = buttonsParent;
            p1Move.touchControls.AddRange(p1Touch);
        }
        p2Move?.touchControls.AddRange(p2Touch);
        return grid;
    }

    /// <summary>
    /// The position counts from the board's bottom-left corner, since the anchor is zero, so x 593
    /// of 648 is on the right. Each corner radius is half the width (48 of 96, 21 of 42), which
    /// makes both images circles. The handle's Raycast is off so that a press on it reaches the
    /// joystick underneath.
    /// </summary>
    private static Joystick BuildJoystick(GameObject controls)
    {
        var o = new GameObject("Joystick", controls.Transform);
        o.AddComponent<UiRect>(r => { r.Size = new Vector2(96, 96); r.Anchor = Vector2.Zero; r.Pivot = new Vector2(0.5f, 0.5f); });
        o.Transform.LocalPosition = new Vector2(593, 62);
        o.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 40); i.CornerRadius = 48; });
        var handle = new GameObject("Handle", o.Transform);
        var handleRect = handle.AddComponent<UiRect>(r => { r.Size = new Vector2(42, 42); r.Raycast = false; });
        handle.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 170); i.CornerRadius = 21; });
        return o.AddComponent<Joystick>(j => j.Handle = handleRect);
    }

    // The one-player steering buttons sit on the 648-wide controls board, which is scaled up to the canvas.
    private const float BoardButtonSize = 62f;

    /// <summary>
    /// The position is the button's centre measured from the anchor: on the 648 board, anchor x 1
    /// with -44 gives 604. The sign of value also picks the arrow, so a value of 0 would draw the
    /// right one.
    /// </summary>
    private static GameObject SteeringButton(GameObject parent, string name, Vector2 anchor, Vector2 at, string axis, float value, float side = 120f)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<UiRect>(r => { r.Size = new Vector2(side, side); r.Anchor = anchor; r.Pivot = new Vector2(0.5f, 0.5f); });
        o.Transform.LocalPosition = at;
        var image = o.AddComponent<Image>(i => { i.Color = new Color32(255, 255, 255, 45); i.CornerRadius = 16; });
        o.AddComponent<AxisButton>(b => { b.Axis = axis; b.Value = value; b.TargetGraphic = image; });
        var size = o.GetComponent<UiRect>()!.Size;
        o.Text("Arrow", value < 0 ? "<" : ">", size.Y * 0.6f, size, bold: true, color: new Color32(255, 255, 255, 200));
        return o;
    }

    /// <summary>A "WRONG WAY" banner over the middle of a player's view, shown by <see cref="WrongWay"/>.</summary>
    private static void WrongWayBanner(GameObject view, CarLapCounter car)
    {
        // At 120 below the top the banner clears the lap panels, the taller of which ends at 16 +
        // 86 = 102.
        var banner = view.Panel("Wrong way", new Vector2(360, 72), Hud, 12).Anchored(UiFactory.TopCenter).At(0, -120);
        banner.GetComponent<UiRect>()!.Raycast = false;
        var text = banner.Text("Text", "WRONG WAY", 40, new Vector2(340, 60), bold: true, color: UiTheme.Warning);
        text.RichText = false;
        // The component goes on the view and not on the banner, so hiding the banner does not
        // switch off the component that has to show it again.
        view.AddComponent<WrongWay>(w => { w.car = car; w.banner = banner; });
    }

    private static GameObject PauseButtonAt(GameObject parent, string name, Vector2 anchor, Vector2 at, PauseGame pause)
    {
        var button = parent.Button(name, "II", pause.PauseRace, new Vector2(64, 64), ButtonStyle.Quiet, 28);
        button.GetComponent<Image>()!.Color = Hud;
        button.GameObject.Anchored(anchor).At(at.X, at.Y);
        return button.GameObject;
    }

    /// <summary>
    /// The side value is the anchor's x, 0 for the left edge and 1 for the right. The halves then
    /// cover 0 to 637 and 643 to 1280, and the 6 left between them is where the divider is drawn.
    /// </summary>
    private static GameObject Half(GameObject split, string name, float side)
    {
        var o = split.Panel(name, new Vector2(637, 720)).Anchored(new Vector2(side, 0.5f));
        o.GetComponent<UiRect>()!.Raycast = false;
        return o;
    }

    private static Label PositionLabel(GameObject half, Color32 colour)
    {
        var panel = half.Panel("Position", new Vector2(130, 76), Hud, 12).Anchored(UiFactory.TopLeft).At(16, -16);
        panel.Image("Stripe", new Vector2(130, 5), colour).GameObject.Anchored(UiFactory.BottomCenter).At(0, 0);
        var label = panel.Text("P", "P1", 46, new Vector2(126, 66), bold: true);
        label.RichText = false;
        return label;
    }

    private static Label HalfLap(GameObject half)
    {
        var panel = half.Panel("Lap", new Vector2(150, 76), Hud, 12).Anchored(UiFactory.TopCenter).At(0, -16);
        panel.Text("Caption", "LAP", 16, new Vector2(140, 20), color: UiTheme.TextMuted).GameObject.At(0, 24);
        var label = panel.Text("Laps", "1/3", 34, new Vector2(140, 44), bold: true);
        label.GameObject.At(0, -8);
        label.RichText = false;
        return label;
    }

    /// <summary>A marker ring over a human car that pops up at every start (light blue for player 1, orange for player 2).</summary>
    private static void AddMarker(Scene scene, GameObject car, int player)
    {
        // As a child of the car the ring moves with it. It starts at scale zero, so nothing is
        // drawn until it is enlarged, and order 40 puts it above the ghost's label, which is drawn
        // at 30.
        var o = scene.CreateObject("Start marker", car.Transform);
        o.Transform.LocalScale = Vector2.Zero;
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = RingSprite(); s.SortingOrder = 40; });
        o.AddComponent<IdentifierSprite>(m => m.player = player);
    }

    /// <summary>
    /// Each banner sits in a transparent panel the size of its player's view and starts off the
    /// left of the screen. Player 1's is 420 wide at x -1000 in a one-player race, so it ends at
    /// -580; in split screen it is 240 wide and ends at -760.
    /// </summary>
    private static (GameObject P1, GameObject P2) FinishBanners(GameObject root, bool twoPlayers)
    {
        GameObject Make(string name, Vector2 size, Vector2 anchor, float slideAnchorX, float hiddenX, float width)
        {
            var panel = root.Panel(name, size, new Color32(0, 0, 0, 0)).Anchored(anchor);
            panel.GetComponent<UiRect>()!.Raycast = false;
            var narrow = width < 300f;
            var banner = panel.Panel("Banner", new Vector2(width, 132), new Color32(12, 12, 16, 235), 8);
            var rect = banner.GetComponent<UiRect>()!;
            // The anchor is a fraction of the panel's width and may pass 1. For player 2, 910 /
            // 640 puts it 910 into a half that begins at 640, so at 1550: hidden at -1800 the
            // banner spans -250 to -10, and at -900 its left edge is at 650, just inside the right
            // half.
            rect.Anchor = new Vector2(slideAnchorX, 0.62f);
            rect.Pivot = new Vector2(0f, 0.5f);
            banner.Transform.LocalPosition = new Vector2(hiddenX, 0);
            var place = banner.Text("Place", "P1", narrow ? 64 : 80, new Vector2(narrow ? 120 : 170, 110), bold: true, color: Gold);
            place.RichText = false;
            place.GameObject.Anchored(new Vector2(0, 0.5f)).At(14, 0);
            banner.Text("Finished", "FINISHED", narrow ? 22 : 30, new Vector2(narrow ? 110 : 220, 40), bold: true)
                .GameObject.Anchored(new Vector2(1, 0.5f)).At(-10, 12);
            banner.Image("Chequer", new Vector2(narrow ? 100 : 200, 8), UiTheme.Text).GameObject.Anchored(new Vector2(1, 0.5f)).At(-14, -22);
            banner.Image("Stripe", new Vector2(8, 132), UiTheme.Accent).GameObject.Anchored(new Vector2(0, 0.5f)).At(0, 0);
            return panel;
        }

        // Player 2's banner slides in to x −900 of an anchor 910 px right of its half's left edge, and hides at −1800,
        // wholly off the left of the screen: so it is 240 wide.
        var p2 = Make("Finish P2", new Vector2(640, 720), new Vector2(1f, 0.5f), 910f / 640f, -1800f, 240f);
        // Player 2's panel is made in both modes, so the grid's FinishPanelP2 has a panel to refer
        // to; with one player it is just inactive.
        p2.SetActive(twoPlayers);
        if (!twoPlayers) return (Make("Finish P1", new Vector2(1280, 720), new Vector2(0.5f, 0.5f), 0f, -1000f, 420f), p2);
        return (Make("Finish P1", new Vector2(640, 720), new Vector2(0f, 0.5f), 0f, -1000f, 240f), p2);
    }

    /// <summary>
    /// The results row copied into every table: 0 driver, 1 team (or lap time), 2 team-colour bar, 3 car picture,
    /// 4 row shading, 5 place, 6 the row's <see cref="PosKeeper"/>, 7 race time or gap (with the row's
    /// <see cref="ResultTimes"/>), 8 best lap.
    /// </summary>
    private static GameObject RowTemplate(GameObject root)
    {
        // The child indexes come from the order of creation below, so a new part belongs at the
        // end; inserting one earlier would shift every index after it. FitLabel and ResultTimes
        // are components on existing children and take no index.
        var row = root.Panel("Results row", new Vector2(600, 25), new Color32(255, 255, 255, 10), 4);
        var rect = row.GetComponent<UiRect>()!;
        rect.Anchor = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Raycast = false;
        // Here x is the column's left edge within the 600 wide row. The text columns after the
        // picture run 110 to 300, 304 to 422, 424 to 518 and 520 to 596, so widening one means
        // moving its neighbours, and the captions in ColumnCaptions with them.
        Label L(string name, float x, float width, TextAlignment align, Color32 colour, bool bold)
        {
            var l = row.Text(name, "", 19, new Vector2(width, 25), bold, colour, align);
            l.GameObject.Anchored(new Vector2(0, 0.5f)).At(x, 0);
            l.RichText = false;
            l.Wrap = false;
            return l;
        }
        // Long names are drawn smaller rather than running into the times.
        L("Driver", 110, 190, TextAlignment.MiddleLeft, UiTheme.Text, true).GameObject.AddComponent<FitLabel>();   // 0
        L("Team", 304, 118, TextAlignment.MiddleLeft, UiTheme.TextMuted, false).GameObject.AddComponent<FitLabel>(); // 1
        row.Image("Colour", new Vector2(5, 19), UiTheme.Text).GameObject.Anchored(new Vector2(0, 0.5f)).At(58, 0); // 2
        var car = row.Image("Car", new Vector2(12, 25), Color32.White);                        // 3
        car.PreserveAspect = true;
        car.GameObject.Anchored(new Vector2(0, 0.5f)).At(80, 0);
        // The image is 12 wide and 25 high; a quarter turn lays it along the row, with its long
        // side running across the page.
        car.Transform.LocalRotation = -90f;
        row.Image("Shade", new Vector2(2, 25), new Color32(255, 255, 255, 0)).GameObject.Anchored(new Vector2(1, 0.5f)).At(0, 0); // 4
        L("Place", 8, 44, TextAlignment.MiddleRight, Gold, true);                             // 5
        var keeper = new GameObject("Keeper", row.Transform);                                  // 6
        keeper.AddComponent<PosKeeper>();
        L("Time", 424, 94, TextAlignment.MiddleRight, UiTheme.Text, false).GameObject.AddComponent<ResultTimes>(); // 7
        L("Best", 520, 76, TextAlignment.MiddleRight, Gold, false);                           // 8
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// P1StandingsSingleplayer is the one-player table; P1Standings and P2Standings are the left
    /// and right halves of the two-player panel. Money is a single label, picked for the mode.
    /// </summary>
    private sealed record Results(GameObject OnePlayer, GameObject TwoPlayer, GameObject Qualifying, Transform P1StandingsSingleplayer,
        Transform P1Standings, Transform P2Standings, Transform QualiSTandings, Label Money);

    private static Results ResultsPanels(GameObject root, StartingGrid grid, bool twoPlayers)
    {
        // One player: the table on the left, the prize and the buttons on the right.
        var one = root.FullPanel("Standings P1", UiTheme.Scrim);
        var card = one.Panel("Card", new Vector2(1060, 690), Card, 14);
        var title = card.Text("Title", "RACE RESULTS", 38, new Vector2(640, 50), bold: true, alignment: TextAlignment.MiddleLeft);
        title.GameObject.Anchored(UiFactory.TopLeft).At(28, -14);
        title.GameObject.AddComponent<StandingsTitle>(t => t.grid = grid);
        card.Image("Rule", new Vector2(620, 3), UiTheme.Accent).GameObject.Anchored(UiFactory.TopLeft).At(28, -66);
        // Rows 600 wide are centred in a column 620 wide placed at x 16, so they begin at 16 + 10
        // = 26, and that is where the captions begin too. Moving the table means moving both.
        ColumnCaptions(card, UiFactory.TopLeft, new Vector2(26, -44), "TIME");
        var table = Column(card, "Rows", new Vector2(620, 600), UiFactory.TopLeft, new Vector2(16, -76));
        var side = card.Panel("Prize", new Vector2(360, 600)).Anchored(UiFactory.TopRight).At(-20, -76);
        side.Text("Caption", "PRIZE MONEY", 22, new Vector2(340, 30), color: UiTheme.TextMuted).GameObject.At(0, 210);
        var money = side.Text("Money", "+$.00", 56, new Vector2(340, 70), bold: true, color: Money);
        money.RichText = false;
        money.GameObject.At(0, 160);
        // The button is made without a handler because the handler lives on a component of the
        // button itself: DoubleRewardButton can be added only once the button exists, and its
        // method is then put into onClick.
        var doubleButton = side.Button("Double", "DOUBLE IT  (AD)", null, new Vector2(320, 64), ButtonStyle.Secondary, 24);
        doubleButton.GameObject.At(0, 40);
        var reward = doubleButton.GameObject.AddComponent<DoubleRewardButton>();
        doubleButton.onClick.Add(reward.FoubleReward);
        side.Button("Continue", "CONTINUE", grid.SeeStandingsPoints, new Vector2(320, 72)).GameObject.At(0, -220);
        one.SetActive(false);

        // Two players: the same table on both halves.
        var two = root.FullPanel("Standings", UiTheme.Scrim);
        var halves = new Transform[2];
        for (var h = 0; h < 2; h++)
        {
            // h is both the index and the anchor's x: 0 is the left half and player 1, 1 the right
            // half and player 2. Two halves of 630 leave a strip of 20 in the middle.
            var half = two.Panel(h == 0 ? "Player 1" : "Player 2", new Vector2(630, 720), Card).Anchored(new Vector2(h, 0.5f));
            half.Text("Title", "RACE RESULTS", 30, new Vector2(600, 40), bold: true).GameObject.Anchored(UiFactory.TopCenter).At(0, -10);
            ColumnCaptions(half, UiFactory.TopCenter, new Vector2(0, -32), "TIME");
            halves[h] = Column(half, "Rows", new Vector2(600, 540), UiFactory.TopCenter, new Vector2(0, -54));
        }
        var twoMoney = two.Text("Money", "", 34, new Vector2(300, 44), bold: true, color: Money).Anchored(UiFactory.BottomCenter).At(0, 92);
        twoMoney.RichText = false;
        two.Button("Continue", "CONTINUE", grid.SeeStandingsPoints, new Vector2(280, 64)).GameObject.Anchored(UiFactory.BottomCenter).At(150, 14);
        var twoDouble = two.Button("Double", "DOUBLE IT  (AD)", null, new Vector2(280, 64), ButtonStyle.Secondary, 22);
        twoDouble.GameObject.Anchored(UiFactory.BottomCenter).At(-150, 14);
        var twoReward = twoDouble.GameObject.AddComponent<DoubleRewardButton>();
        twoDouble.onClick.Add(twoReward.FoubleReward);
        two.SetActive(false);

        // Qualifying.
        var qualy = root.FullPanel("Qualifying", UiTheme.Scrim);
        var qcard = qualy.Panel("Card", new Vector2(700, 690), Card, 14);
        qcard.Text("Title", "QUALIFYING", 38, new Vector2(640, 50), bold: true, alignment: TextAlignment.MiddleLeft)
            .GameObject.Anchored(UiFactory.TopLeft).At(28, -14);
        qcard.Image("Rule", new Vector2(640, 3), Gold).GameObject.Anchored(UiFactory.TopLeft).At(28, -66);
        ColumnCaptions(qcard, UiFactory.TopCenter, new Vector2(0, -44), "GAP", best: false);
        var qtable = Column(qcard, "Rows", new Vector2(640, 540), UiFactory.TopCenter, new Vector2(0, -76));
        qcard.Button("Start", "START RACE", grid.StartRaceFromQualy, new Vector2(320, 64)).GameObject.Anchored(UiFactory.BottomCenter).At(0, 14);
        qualy.SetActive(false);

        // The grid is given one prize label only, so the mode decides which: the two-player
        // panel's or the one beside the one-player table.
        return new Results(one, two, qualy, table, halves[0], halves[1], qtable, twoPlayers ? twoMoney : money);
    }

    /// <summary>Small captions over the time columns of a table of rows 600 wide whose top is at <paramref name="at"/>.</summary>
    private static void ColumnCaptions(GameObject parent, Vector2 anchor, Vector2 at, string time, bool best = true)
    {
        var o = parent.Panel("Captions", new Vector2(600, 22)).Anchored(anchor).At(at.X, at.Y);
        o.GetComponent<UiRect>()!.Raycast = false;
        // 424 and 94 repeat the Time column of RowTemplate, so the caption ends at 518 like the
        // times under it. The best-lap caption is wider than its column but ends at the same
        // place: 506 + 90 and 520 + 76 are both 596.
        o.Text("Time", time, 15, new Vector2(94, 22), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleRight)
            .GameObject.Anchored(new Vector2(0, 0.5f)).At(424, 0);
        if (best)
            o.Text("Best", "BEST LAP", 15, new Vector2(90, 22), color: UiTheme.TextMuted, alignment: TextAlignment.MiddleRight)
                .GameObject.Anchored(new Vector2(0, 0.5f)).At(506, 0);
    }

    private static Transform Column(GameObject parent, string name, Vector2 size, Vector2 anchor, Vector2 at)
    {
        var o = parent.Panel(name, size).Anchored(anchor).At(at.X, at.Y);
        o.GetComponent<UiRect>()!.Raycast = false;
        // At 27 per row, a row of 25 leaves a gap of 2, and twenty rows take 540, the height of
        // the two-player and qualifying tables.
        o.AddComponent<RowColumn>(c => c.spacing = 27f);
        return o.Transform;
    }

    private static (Image Panel, Image AdImage) PausePanel(GameObject root, StartingGrid grid, PauseGame pause)
    {
        var panel = root.FullPanel("Pause", UiTheme.Scrim);
        var card = panel.Panel("Card", new Vector2(460, 420), Card, 14);
        card.Text("Title", "PAUSED", 46, new Vector2(400, 60), bold: true).GameObject.At(0, 150);
        // Resume calls the same PauseRace as the HUD's pause buttons, so that one method has to
        // serve both pausing and resuming.
        card.Button("Resume", "RESUME", pause.PauseRace).GameObject.At(0, 60);
        var restart = card.Button("Restart", "RESTART", grid.RestartRace, style: ButtonStyle.Secondary);
        restart.GameObject.At(0, -20);
        var ad = restart.GameObject.Image("Restarts left", new Vector2(60, 30), Color32.White);
        ad.GameObject.Anchored(new Vector2(1, 0.5f)).At(-12, 0);
        // Index 0 must exist, so RestartPictures has to return at least one picture. Build passes
        // this image on as grid.adImage, beside the pictures in grid.adImages.
        ad.Sprite = RestartPictures()[0];
        ad.PreserveAspect = true;
        restart.GameObject.AddComponent<CanBeRestarted>();
        card.Button("Menu", "MENU", pause.BackToMenu, style: ButtonStyle.Quiet).GameObject.At(0, -100);
        // PauseGame holds its panel as an Image while the grid takes the game object, so the Image
        // is returned and Build reads GameObject from it.
        var image = panel.GetComponent<Image>()!;
        panel.SetActive(false);
        return (image, ad);
    }

    private static GameObject ConfirmPanel(GameObject root)
    {
        var panel = root.FullPanel("No connection", new Color32(0, 0, 0, 120));
        var card = panel.Panel("Card", new Vector2(560, 300), UiTheme.Panel, 14);
        card.Text("Title", "NO CONNECTION", 34, new Vector2(500, 50), bold: true, color: UiTheme.Warning).GameObject.At(0, 100);
        card.Text("Text", "This restart needs an advertisement, and there is no connection. Press restart again to restart without one.",
            UiTheme.BodySize, new Vector2(500, 110)).GameObject.At(0, 10);
        // OK hides only the notice, so a pause panel under it is left as it was and Restart can be
        // pressed again.
        card.Button("Ok", "OK", () => panel.SetActive(false), new Vector2(200, 56)).GameObject.At(0, -95);
        panel.SetActive(false);
        return panel;
    }
}
