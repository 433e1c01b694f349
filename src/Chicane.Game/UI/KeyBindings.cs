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
    /// <summary>These keys work while a modal dialog is open (they close it).</summary>
    public bool overModals;

    public KeyBindings Bind(Key key, Action action)
    {
        keys.Add((key, action));
        return this;
    }

    protected override void Update()
    {
        if (Host.Ui.Focused is not null || blocked?.Invoke() == true) return;
        if (!overModals && ModalLayer.AnyOpenOver(GameObject.Scene, GameObject)) return;
        foreach (var (key, action) in keys.ToArray())
            if (Host.Input.GetKeyDown(key)) action();
    }
}
