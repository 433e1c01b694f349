using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;

namespace Chicane.Game.Tutorial;

/// <summary>On the keyboard, Enter or Space presses the dialogue box's continue button while it can be pressed.</summary>
public sealed class DialogueKeys : Component
{
    public Button? continueButton;

    protected override void Update()
    {
        if (continueButton is null) return;
        if (Host.Input.GetKeyDown(Key.Enter) || Host.Input.GetKeyDown(Key.Space)) continueButton.Click();
    }
}
