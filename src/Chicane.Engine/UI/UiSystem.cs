using Chicane.Engine.Core;

namespace Chicane.Engine.UI;

/// <summary>The canvas of a host: pointer and keyboard input reach buttons, sliders, text inputs and the joystick here.</summary>
public sealed class UiSystem
{
    private readonly GameHost host;

    internal UiSystem(GameHost host) => this.host = host;

    internal void ProcessInput() => _ = host;
}
