using Chicane.Engine.Core;
using Chicane.Engine.Input;

namespace Chicane.Game.UI;

/// <summary>
/// Keys of a screen: each key calls its action while the screen is shown, unless a text input has the
/// keyboard, <see cref="blocked"/> says another layer (a purchase panel) is in front, or a modal dialog of the
/// kit is open over the screen (unless <see cref="overModals"/>: the Escape that closes it).
/// </summary>
public sealed class KeyBindings : Component
{
    public List<(Key Key, Action Action)> keys = new();
    public Func<bool>? blocked;
    /// <summary>These keys work while a modal dialog of <see cref="ownModals"/> (or inside this object) is open (they close it).</summary>
    public bool overModals;

    /// <summary>The dialogs these keys close; any other dialog in front (an online window) has the keys first.</summary>
    public List<GameObject> ownModals = new();

    /// <summary>Escape actions that take the press themselves, only when they act (<see cref="Dialogs.EscapeCloses"/>).</summary>
    private readonly HashSet<Action> takesItself = new();

    public KeyBindings Bind(Key key, Action action)
    {
        keys.Add((key, action));
        return this;
    }

    /// <summary>Binds Escape to an action that calls <see cref="BackPressed(GameHost, bool)"/> itself when it acts.</summary>
    public KeyBindings BindBack(Action action)
    {
        keys.Add((Key.Escape, action));
        takesItself.Add(action);
        return this;
    }

    protected override void Update()
    {
        if (Host.Ui.Focused is not null || blocked?.Invoke() == true) return;
        if (!overModals && ModalLayer.AnyOpenOver(GameObject.Scene, GameObject)) return;
        if (overModals && ModalLayer.AnyOpenOver(GameObject.Scene, GameObject, ownModals)) return;
        foreach (var (key, action) in keys.ToArray())
            if (key == Key.Escape ? BackPressed(Host, take: !takesItself.Contains(action)) : Host.Input.GetKeyDown(key)) action();
    }

    /// <summary>
    /// Escape, or the first game pad's B, went down this frame and nothing has answered it yet: "back" in every menu.
    /// The first reader takes it (<paramref name="take"/>), so one press closes one layer, never a window and the
    /// screen behind it.
    /// </summary>
    public static bool BackPressed(GameHost host, bool take = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        var (pad, before) = host.Input.Pad(0);
        if (!host.Input.GetKeyDown(Key.Escape) && !(pad.B && !before.B)) return false;
        var frame = host.Time.FrameCount;
        var taken = BackTaken.GetOrCreateValue(host);
        if (taken.Value == frame) return false;
        if (take) taken.Value = frame;
        return true;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, System.Runtime.CompilerServices.StrongBox<long>> BackTaken = new();
}
