using Chicane.Engine.Core;
using Chicane.Engine.Input;

namespace Chicane.Game.UI;

/// <summary>
/// Keys of a screen: each key calls its action while the screen is shown, unless a text input has the
/// keyboard or <see cref="blocked"/> says another layer (a purchase panel) is in front.
/// </summary>
public sealed class KeyBindings : Component
{
    public List<(Key Key, Action Action)> keys = new();
    public Func<bool>? blocked;

    public KeyBindings Bind(Key key, Action action)
    {
        keys.Add((key, action));
        return this;
    }

    protected override void Update()
    {
        if (Host.Ui.Focused is not null || blocked?.Invoke() == true) return;
        foreach (var (key, action) in keys.ToArray())
            if (Host.Input.GetKeyDown(key)) action();
    }
}
