using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.UI;

namespace Chicane.Game.Controls;

/// <summary>
/// The controls screen: a cell for every slot of every action of both players and each player's game pad. Choosing a
/// cell opens the "press a key" card; the next key (or, in a game-pad column, the next button, trigger or stick
/// direction of that player's pad) is bound there, unless it is bound elsewhere already, which the card says while it
/// goes on waiting. Esc (and, in a key column, a pad's B) cancels, Backspace empties the cell. Every change is put to
/// use and stored at once.
/// </summary>
public sealed class ControlsScreen : Component
{
    /// <summary>The cells, by player, action and slot, and their captions.</summary>
    public Button[,,] cells = new Button[ControlScheme.Players, ControlScheme.Actions.Length, ControlScheme.Slots];
    public Label?[,,] captions = new Label?[ControlScheme.Players, ControlScheme.Actions.Length, ControlScheme.Slots];

    /// <summary>Each player's game-pad button and its caption.</summary>
    public Label?[] padCaptions = new Label?[ControlScheme.Players];

    /// <summary>The line under the table: what changed last, or why a choice was refused.</summary>
    public Label? status;

    /// <summary>The "press a key" card (a modal layer) and its lines.</summary>
    public GameObject? capture;
    public Label? captureTitle, captureFor, captureMessage;

    private long waitFrom = -1;
    private bool closeCard;

    /// <summary>The slot waiting for an input, if any.</summary>
    public ControlScheme.Place? Waiting { get; private set; }

    private ControlScheme Scheme => Host.Controls();

    protected override void OnEnable()
    {
        CloseCapture();
        closeCard = false;
        capture?.SetActive(false);
        if (status is not null) status.Text = Hint;
        Refresh();
    }

    public const string Hint = "Choose a cell, then press the key or game pad button for it.";

    /// <summary>Starts waiting for an input for one slot (a cell's click).</summary>
    public void Choose(int player, ControlAction action, int slot)
    {
        if (ControlScheme.IsPadSlot(slot) && Scheme.PadOf(player) == ControlScheme.NoPad)
        {
            Say($"Choose a game pad for Player {player + 1} first.");
            return;
        }
        Waiting = new ControlScheme.Place(player, action, slot);
        waitFrom = Time.FrameCount;
        closeCard = false;
        if (captureTitle is not null) captureTitle.Text = ControlScheme.IsPadSlot(slot) ? "PRESS A GAME PAD BUTTON" : "PRESS A KEY";
        if (captureFor is not null)
            captureFor.Text = ControlScheme.IsPadSlot(slot)
                ? $"{ControlScheme.Describe(player, action)} on {ControlScheme.PadName(Scheme.PadOf(player))}"
                  + (Host.Input.Pad(Scheme.PadOf(player)).Now.Connected ? "" : " (not connected)")
                : ControlScheme.Describe(player, action);
        if (captureMessage is not null) captureMessage.Text = "";
        capture?.SetActive(true);
        Refresh();
    }

    /// <summary>Stops waiting and leaves the slot as it was (Esc, the card's CANCEL).</summary>
    public void Cancel()
    {
        if (Waiting is null) return;
        CloseCapture();
        Say(Hint);
        Refresh();
    }

    /// <summary>Empties the waiting slot (Backspace, the card's CLEAR).</summary>
    public void ClearWaiting()
    {
        if (Waiting is not { } w) return;
        var scheme = Scheme.Clone();
        scheme.Clear(w.Player, w.Action, w.Slot);
        GameControls.Apply(Host, scheme);
        CloseCapture();
        Say($"{ControlScheme.Describe(w.Player, w.Action)}: cell emptied.");
        Refresh();
    }

    /// <summary>
    /// Offers an input to the waiting slot: bound (and stored) when it is free, else refused with the reason on the
    /// card, which goes on waiting. False when refused or when nothing waits.
    /// </summary>
    public bool Offer(ControlInput input)
    {
        if (Waiting is not { } w) return false;
        var scheme = Scheme.Clone();
        if (!scheme.TryBind(w.Player, w.Action, w.Slot, input, out var refusal))
        {
            if (captureMessage is not null) captureMessage.Text = refusal + " Press another.";
            return false;
        }
        GameControls.Apply(Host, scheme);
        CloseCapture();
        Say($"{ControlScheme.Describe(w.Player, w.Action)}: {input.Name}.");
        Refresh();
        return true;
    }

    /// <summary>Gives the player the next game pad that is free (none, game pad 1, game pad 2, ...).</summary>
    public void NextPad(int player)
    {
        var scheme = Scheme.Clone();
        var at = scheme.PadOf(player);
        for (var i = 0; i <= RawInputState.GamepadCount; i++)
        {
            at = at + 1 >= RawInputState.GamepadCount ? ControlScheme.NoPad : at + 1;
            if (scheme.TrySetPad(player, at, out _)) break;
        }
        GameControls.Apply(Host, scheme);
        Say($"Player {player + 1}: {ControlScheme.PadName(scheme.PadOf(player))}.");
        Refresh();
    }

    /// <summary>Back to the controls the game ships with (after the question).</summary>
    public void ResetToDefaults()
    {
        CloseCapture();
        GameControls.Apply(Host, ControlScheme.Default());
        Say("The controls are back to the defaults.");
        Refresh();
    }

    protected override void Update()
    {
        if (closeCard)
        {
            closeCard = false;
            capture?.SetActive(false);
        }
        if (Waiting is not { } w || Time.FrameCount <= waitFrom) return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            // The press is this card's: it does not leave the screen as well.
            KeyBindings.BackPressed(Host);
            Cancel();
            return;
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            ClearWaiting();
            return;
        }
        var padSlot = ControlScheme.IsPadSlot(w.Slot);
        var pad = Scheme.PadOf(w.Player);
        if (!padSlot && AnyPadDown(PadControl.B))
        {
            // A key column takes no pad button, so the pad's "back" cancels there as Esc does.
            KeyBindings.BackPressed(Host);
            Cancel();
            return;
        }
        foreach (var key in Keys)
            if (input.GetKeyDown(key) && Offer(ControlInput.Of(key))) return;
        for (var c = PadControl.Left; c <= PadControls.Last; c++)
        {
            // A key column hears every pad, to say that it wants a key; a pad column only the player's own pad.
            if (padSlot ? input.GetPadControlDown(pad, c) : AnyPadDown(c)) Offer(ControlInput.Of(c));
            if (Waiting is null) return;
        }
    }

    private bool AnyPadDown(PadControl control)
    {
        for (var i = 0; i < RawInputState.GamepadCount; i++)
            if (Host.Input.GetPadControlDown(i, control)) return true;
        return false;
    }

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Escape or Key.Backspace)).ToArray();

    // The card goes at the start of the next frame: the key that answered it is not taken by the screen behind as well
    // (an arrow moving the focus, Escape leaving the screen).
    private void CloseCapture()
    {
        Waiting = null;
        closeCard = capture is { ActiveSelf: true };
    }

    private void Say(string text)
    {
        if (status is not null) status.Text = text;
    }

    /// <summary>Writes every cell's and pad button's caption from the scheme in use.</summary>
    public void Refresh()
    {
        var scheme = Scheme;
        for (var p = 0; p < ControlScheme.Players; p++)
        {
            if (padCaptions[p] is { } pc) pc.Text = ControlScheme.PadName(scheme.PadOf(p));
            foreach (var a in ControlScheme.Actions)
                for (var s = 0; s < ControlScheme.Slots; s++)
                {
                    if (captions[p, (int)a, s] is not { } caption) continue;
                    var waiting = Waiting == new ControlScheme.Place(p, a, s);
                    caption.Text = waiting ? "…" : scheme.Get(p, a, s).Name;
                    caption.Color = waiting ? UiTheme.Highlight : scheme.Get(p, a, s).IsNone ? UiTheme.TextMuted : UiTheme.Text;
                }
        }
    }
}
