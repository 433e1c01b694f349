using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.Rendering;
using Chicane.Game.UI;

namespace Chicane.Game.Controls;

/// <summary>
/// Lays out the controls screen: both players' actions as rows, two key columns and three game-pad columns, each
/// player's game pad, the line that says what happened, RESET and BACK; and the "press a key" card over it. The
/// screen is a layer over the one it is opened from (the race settings), not a screen of its own.
/// </summary>
public static class ControlsLayout
{
    public const string CaptureName = "PressKey", ConfirmResetName = "ConfirmResetControls";

    private const float LabelX = -390f, LabelWidth = 220f;
    private const float CellWidth = 140f, CellHeight = 40f;
    private static readonly float[] CellX = [-190f, -40f, 130f, 280f, 430f];
    private const float RowStep = 46f;
    private static readonly float[] PlayerTop = [178f, -52f];

    /// <summary>The name of a cell's object: "P1Throttle3" is player 1's third slot of the throttle (the first pad column).</summary>
    public static string CellName(int player, ControlAction action, int slot) => $"P{player + 1}{action}{slot + 1}";

    /// <summary>The name of a player's game-pad button: "P1Pad".</summary>
    public static string PadButtonName(int player) => $"P{player + 1}Pad";

    /// <summary>
    /// Builds the screen (hidden) as a layer over <paramref name="over"/>, the screen it is opened from, so that what
    /// that screen holds unsaved stays as it is; <paramref name="backdrop"/> paints the layer's opaque background.
    /// BACK and Escape hide it again.
    /// </summary>
    public static GameObject Build(GameObject over, string objectName, Action<GameObject> backdrop)
    {
        var screen = over.FullPanel(objectName);
        screen.AddComponent<ModalLayer>();
        backdrop(screen);
        var back = () => screen.SetActive(false);
        ScreenFrame.Heading(screen, "CONTROLS");
        var controls = screen.AddComponent<ControlsScreen>();

        Heading(screen, "KeysHeading", "KEYS", (CellX[0] + CellX[1]) / 2f, 2 * CellWidth + 10f);
        Heading(screen, "PadHeading", "GAME PAD", CellX[3], 3 * CellWidth + 20f);

        for (var p = 0; p < ControlScheme.Players; p++)
        {
            var player = p;
            var top = PlayerTop[p];
            screen.Text($"Player{p + 1}", $"PLAYER {p + 1}", UiTheme.BodySize, new Vector2(LabelWidth, 36), bold: true,
                color: UiTheme.Highlight, alignment: TextAlignment.MiddleLeft).At(LabelX, top);
            var padButton = screen.Button(PadButtonName(p), "", () => controls.NextPad(player), new Vector2(3 * CellWidth + 20f, 36),
                ButtonStyle.Secondary, UiTheme.CaptionSize).At(CellX[3], top);
            controls.padCaptions[p] = Fit(padButton.Caption());
            foreach (var action in ControlScheme.Actions)
            {
                var y = top - RowStep * ((int)action + 1);
                screen.Image($"P{p + 1}{action}Row", new Vector2(1000, CellHeight + 4), UiTheme.Row, cornerRadius: 6).At(0, y)
                    .GetComponent<Engine.UI.UiRect>()!.Raycast = false;
                screen.Text($"P{p + 1}{action}Name", ControlScheme.ActionName(action).ToUpperInvariant(), UiTheme.CaptionSize,
                    new Vector2(LabelWidth - 20f, CellHeight), bold: true, alignment: TextAlignment.MiddleLeft).At(LabelX + 10f, y);
                for (var s = 0; s < ControlScheme.Slots; s++)
                {
                    var slot = s;
                    var cell = screen.Button(CellName(p, action, s), "", () => controls.Choose(player, action, slot),
                        new Vector2(CellWidth, CellHeight), ButtonStyle.Secondary, UiTheme.CaptionSize).At(CellX[s], y);
                    controls.cells[p, (int)action, s] = cell;
                    controls.captions[p, (int)action, s] = Fit(cell.Caption());
                }
            }
        }

        controls.status = screen.Text("Status", ControlsScreen.Hint, UiTheme.CaptionSize, new Vector2(700, 56), color: UiTheme.TextMuted).At(0, -300);
        var confirm = Dialogs.Confirm(screen, ConfirmResetName, "Put back the controls the game comes with?", "RESET", "KEEP", controls.ResetToDefaults);
        screen.Button("Reset", "RESET", () => confirm.Panel.SetActive(true), new Vector2(180, 56), ButtonStyle.Quiet)
            .Anchored(UiFactory.BottomRight).At(-32, 32);
        ScreenFrame.BackButton(screen, back);
        // Escape goes back to the settings (the card takes its own Escape first).
        screen.AddComponent<KeyBindings>().Bind(Key.Escape, back);

        BuildCapture(screen, controls);
        screen.SetActive(false);
        return screen;
    }

    private static void Heading(GameObject screen, string name, string text, float x, float width) =>
        screen.Text(name, text, UiTheme.CaptionSize, new Vector2(width, 28), bold: true, color: UiTheme.TextMuted).At(x, 218);

    private static Engine.UI.Label? Fit(Engine.UI.Label? label)
    {
        label?.GameObject.AddComponent<FitLabel>();
        return label;
    }

    private static void BuildCapture(GameObject screen, ControlsScreen controls)
    {
        var (layer, card) = Dialogs.Modal(screen, CaptureName, new Vector2(640, 300));
        layer.AddComponent<TakesAllKeys>();
        controls.capture = layer;
        controls.captureTitle = card.Text("Title", "PRESS A KEY", 36f, new Vector2(580, 50), bold: true, color: UiTheme.Highlight).At(0, 95);
        controls.captureFor = card.Text("For", "", UiTheme.BodySize, new Vector2(580, 40)).At(0, 48);
        controls.captureMessage = card.Text("Message", "", UiTheme.CaptionSize, new Vector2(580, 56), color: UiTheme.Warning).At(0, -2);
        card.Text("Hint", "Esc cancels · Backspace empties the cell", UiTheme.CaptionSize, new Vector2(580, 30), color: UiTheme.TextMuted).At(0, -48);
        card.Button("Clear", "EMPTY", controls.ClearWaiting, new Vector2(220, 52), ButtonStyle.Secondary, UiTheme.CaptionSize).At(-125, -100);
        card.Button("Cancel", "CANCEL", controls.Cancel, new Vector2(220, 52), ButtonStyle.Quiet, UiTheme.CaptionSize).At(125, -100);
        layer.SetActive(false);
    }
}
