using System.Globalization;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Input;
using Chicane.Engine.Preferences;
using Chicane.Game.App;

namespace Chicane.Game.Controls;

/// <summary>
/// Each player's controls: for every action two keys and three controls of the player's game pad, and which game pad
/// (if any) is the player's. A key belongs to one action of one player; a game pad belongs to one player, so a pad
/// control belongs to one action of its player. <see cref="ToBindings"/> turns the scheme into the table the engine
/// reads. Stored in the preferences as one int per slot ("Control" + "P1" + action + slot number, see
/// <see cref="ControlInput.Code"/>) and one per player for the pad ("ControlP1Pad": −1 none, 0 the first pad).
/// </summary>
public sealed class ControlScheme
{
    public const int Players = 2;
    public const int KeySlots = 2;
    public const int PadSlots = 3;
    public const int Slots = KeySlots + PadSlots;

    /// <summary>No game pad for a player.</summary>
    public const int NoPad = -1;

    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    /// <summary>Keys the window keeps for itself (F11 switches to full screen) and so cannot be bound.</summary>
    public static readonly Key[] Reserved = [Key.F11];

    private readonly ControlInput[,,] slots = new ControlInput[Players, Actions.Length, Slots];
    private readonly int[] pads = new int[Players];

    /// <summary>The controls as the game ships them.</summary>
    public static ControlScheme Default()
    {
        var s = new ControlScheme();
        s.pads[0] = 0;
        s.pads[1] = 1;
        s.Put(0, ControlAction.SteerLeft, Key.A, Key.Left, PadControl.Left);
        s.Put(0, ControlAction.SteerRight, Key.D, Key.Right, PadControl.Right);
        s.Put(0, ControlAction.Throttle, Key.Up, Key.W, PadControl.RightTrigger, PadControl.A, PadControl.Up);
        s.Put(0, ControlAction.Pause, Key.Escape, Key.None, PadControl.Start);
        s.Put(1, ControlAction.SteerLeft, Key.J, Key.None, PadControl.Left);
        s.Put(1, ControlAction.SteerRight, Key.L, Key.None, PadControl.Right);
        s.Put(1, ControlAction.Throttle, Key.I, Key.None, PadControl.RightTrigger, PadControl.A, PadControl.Up);
        s.Put(1, ControlAction.Pause, Key.None, Key.None, PadControl.Start);
        return s;
    }

    private void Put(int player, ControlAction action, Key first, Key second, params PadControl[] padControls)
    {
        slots[player, (int)action, 0] = first == Key.None ? ControlInput.None : ControlInput.Of(first);
        slots[player, (int)action, 1] = second == Key.None ? ControlInput.None : ControlInput.Of(second);
        for (var i = 0; i < padControls.Length; i++) slots[player, (int)action, KeySlots + i] = ControlInput.Of(padControls[i]);
    }

    public ControlScheme Clone()
    {
        var c = new ControlScheme();
        Array.Copy(slots, c.slots, slots.Length);
        Array.Copy(pads, c.pads, pads.Length);
        return c;
    }

    public ControlInput Get(int player, ControlAction action, int slot) => slots[player, (int)action, slot];

    /// <summary>Slots 0 and 1 take keys, the others controls of the player's game pad.</summary>
    public static bool IsPadSlot(int slot) => slot >= KeySlots;

    /// <summary>The player's game pad (0 the first), or <see cref="NoPad"/>.</summary>
    public int PadOf(int player) => pads[player];

    /// <summary>Where an input is bound already.</summary>
    public readonly record struct Place(int Player, ControlAction Action, int Slot);

    /// <summary>
    /// The slot that holds <paramref name="input"/> for <paramref name="player"/>'s use, if any: a key anywhere in the
    /// scheme, a pad control among that player's own pad slots.
    /// </summary>
    public Place? Holder(int player, ControlInput input)
    {
        if (input.IsNone) return null;
        for (var p = 0; p < Players; p++)
        {
            if (input.IsPad && p != player) continue;
            foreach (var a in Actions)
                for (var s = 0; s < Slots; s++)
                    if (slots[p, (int)a, s] == input) return new Place(p, a, s);
        }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="input"/> to one slot. Refused (with the reason, nothing changed) when the slot takes the
    /// other kind of input, the key is the window's own, or the input is bound elsewhere already (to another action of
    /// either player, or to another slot of the same action). Binding what the slot holds already is no change.
    /// </summary>
    public bool TryBind(int player, ControlAction action, int slot, ControlInput input, out string refusal)
    {
        refusal = "";
        if (input.IsNone) return Clear(player, action, slot);
        if (IsPadSlot(slot) != input.IsPad)
        {
            refusal = IsPadSlot(slot) ? "This column takes a game pad button or stick." : "This column takes a key.";
            return false;
        }
        if (input.IsKey && Array.IndexOf(Reserved, input.Key) >= 0)
        {
            refusal = $"{input.Name} belongs to the window (full screen).";
            return false;
        }
        if (Holder(player, input) is { } held && held != new Place(player, action, slot))
        {
            refusal = $"{input.Name} is already {Describe(held.Player, held.Action)}.";
            return false;
        }
        slots[player, (int)action, slot] = input;
        return true;
    }

    /// <summary>Empties a slot.</summary>
    public bool Clear(int player, ControlAction action, int slot)
    {
        slots[player, (int)action, slot] = ControlInput.None;
        return true;
    }

    /// <summary>
    /// Gives <paramref name="player"/> game pad <paramref name="pad"/> (or none). Refused while the other player has
    /// that pad: one pad cannot drive two cars.
    /// </summary>
    public bool TrySetPad(int player, int pad, out string refusal)
    {
        refusal = "";
        if (pad < NoPad || pad >= RawInputState.GamepadCount)
        {
            refusal = "There is no such game pad.";
            return false;
        }
        if (pad != NoPad && pads[1 - player] == pad)
        {
            refusal = $"{PadName(pad)} is Player {2 - player}'s.";
            return false;
        }
        pads[player] = pad;
        return true;
    }

    /// <summary>"Game pad 1", "Game pad 2" or "No game pad".</summary>
    public static string PadName(int pad) =>
        pad == NoPad ? "No game pad" : "Game pad " + (pad + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Player 1's Steer left" — how a slot's owner is named to the player.</summary>
    public static string Describe(int player, ControlAction action) =>
        $"Player {(player + 1).ToString(CultureInfo.InvariantCulture)}'s {ActionName(action)}";

    public static string ActionName(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        ControlAction.Throttle => "Throttle",
        ControlAction.Pause => "Pause",
        _ => action.ToString(),
    };

    /// <summary>Back to the controls as the game ships them.</summary>
    public void Reset()
    {
        var d = Default();
        Array.Copy(d.slots, slots, slots.Length);
        Array.Copy(d.pads, pads, pads.Length);
    }

    public bool SameAs(ControlScheme other)
    {
        for (var p = 0; p < Players; p++)
        {
            if (pads[p] != other.pads[p]) return false;
            foreach (var a in Actions)
                for (var s = 0; s < Slots; s++)
                    if (slots[p, (int)a, s] != other.slots[p, (int)a, s]) return false;
        }
        return true;
    }

    /// <summary>
    /// The table the engine reads: each player's steering axis (left −1, right +1; a stick gives its share), throttle
    /// button and the shared pause button, from their keys and their own pad. The on-screen joystick's device feed
    /// (the engine demo's eight-way keys) keeps its fixed keys and follows player 1's pad.
    /// </summary>
    public InputBindings ToBindings()
    {
        var table = new InputBindings();
        for (var p = 0; p < Players; p++)
        {
            var axis = GameControls.SteeringAxis(p);
            foreach (var a in Actions)
                for (var s = 0; s < Slots; s++)
                {
                    var input = slots[p, (int)a, s];
                    if (input.IsNone || (input.IsPad && pads[p] == NoPad)) continue;
                    switch (a)
                    {
                        case ControlAction.SteerLeft or ControlAction.SteerRight:
                            var value = a == ControlAction.SteerLeft ? -1f : 1f;
                            if (input.IsKey) table.AxisKeys.Add(new AxisKey(axis, input.Key, value));
                            else table.AxisPads.Add(new AxisPad(axis, pads[p], input.Pad, value));
                            break;
                        default:
                            var button = a == ControlAction.Throttle ? GameControls.ThrottleButton(p) : GameControls.Pause;
                            if (input.IsKey) table.Button(button, input.Key);
                            else table.Button(button, pads[p], input.Pad);
                            break;
                    }
                }
        }
        if (pads[0] != NoPad) table.Stick(pads[0]);
        table.Stick(Key.A, Key.D, Key.S, Key.W).Stick(Key.Left, Key.Right, Key.Down, Key.Up);
        return table;
    }

    // ---- stored form ----

    public const string KeyPrefix = State.PreferenceKeys.ControlPrefix;

    /// <summary>The preference key of one slot: "ControlP1SteerLeft1" is player 1's first key for steering left.</summary>
    public static string SlotKey(int player, ControlAction action, int slot) =>
        string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}P{player + 1}{action}{slot + 1}");

    /// <summary>The preference key of a player's game pad: "ControlP1Pad".</summary>
    public static string PadKey(int player) => string.Create(CultureInfo.InvariantCulture, $"{KeyPrefix}P{player + 1}Pad");

    /// <summary>Writes every slot and both pads (the caller flushes the store).</summary>
    public void Save(PreferenceStore store)
    {
        for (var p = 0; p < Players; p++)
        {
            store.SetInt(PadKey(p), pads[p]);
            foreach (var a in Actions)
                for (var s = 0; s < Slots; s++)
                    store.SetInt(SlotKey(p, a, s), slots[p, (int)a, s].Code);
        }
    }

    /// <summary>
    /// The stored scheme. A slot with no stored value has its default; a stored value that is no key or pad control,
    /// of the wrong kind for its slot, a float, or a key the window keeps, falls back to the slot's default with a log
    /// line; an input found a second time (a file edited by hand) is kept only where it came first. A pad number out
    /// of range, or the other player's pad, falls back the same way. Nothing is written back: the file stays as it is
    /// until the player changes the controls.
    /// </summary>
    public static ControlScheme Load(PreferenceStore store)
    {
        var defaults = Default();
        var s = new ControlScheme();
        for (var p = 0; p < Players; p++)
        {
            var key = PadKey(p);
            var pad = defaults.pads[p];
            if (store.HasKey(key))
            {
                var stored = store.GetInt(key, int.MinValue);
                if (stored >= NoPad && stored < RawInputState.GamepadCount) pad = stored;
                else Log.Write($"Controls: the stored game pad {key} ({Stored(store, key)}) is not one; {PadName(pad)} is used.");
            }
            s.pads[p] = pad;
        }
        if (s.pads[0] != NoPad && s.pads[0] == s.pads[1])
        {
            var fallback = defaults.pads[1] != s.pads[0] ? defaults.pads[1] : NoPad;
            Log.Write($"Controls: both players have {PadName(s.pads[0])} stored; player 2 gets {PadName(fallback)}.");
            s.pads[1] = fallback;
        }

        for (var p = 0; p < Players; p++)
            foreach (var a in Actions)
                for (var slot = 0; slot < Slots; slot++)
                {
                    var key = SlotKey(p, a, slot);
                    var fallback = defaults.slots[p, (int)a, slot];
                    var input = fallback;
                    var fromFile = false;
                    if (store.HasKey(key))
                    {
                        var code = store.GetInt(key, int.MinValue);
                        if (ControlInput.TryFromCode(code, out var read) && (read.IsNone || IsPadSlot(slot) == read.IsPad)
                            && !(read.IsKey && Array.IndexOf(Reserved, read.Key) >= 0))
                        {
                            input = read;
                            fromFile = true;
                        }
                        else Log.Write($"Controls: the stored binding {key} ({Stored(store, key)}) is not a {(IsPadSlot(slot) ? "game pad control" : "key")}; the default ({fallback.Name}) is used.");
                    }
                    if (!input.IsNone && s.Holder(p, input) is { } held)
                    {
                        Log.Write(fromFile
                            ? $"Controls: the stored binding {key} ({input.Name}) is {Describe(held.Player, held.Action)} already; that slot is left empty."
                            : $"Controls: the default of {key} ({input.Name}) is {Describe(held.Player, held.Action)} already; that slot is left empty.");
                        input = ControlInput.None;
                    }
                    s.slots[p, (int)a, slot] = input;
                }
        return s;
    }

    private static string Stored(PreferenceStore store, string key)
    {
        var i = store.GetInt(key, int.MinValue);
        return i != int.MinValue ? i.ToString(CultureInfo.InvariantCulture) : store.GetFloat(key).ToString(CultureInfo.InvariantCulture);
    }
}
