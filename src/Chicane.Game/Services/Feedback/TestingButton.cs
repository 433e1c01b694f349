using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.Services.Feedback;

/// <summary>The testing panel of the menu: shown at every start until its button has been pressed once.</summary>
public sealed class TestingButton : Component
{
    public Chicane.Engine.Core.GameObject? panel;

    protected override void Start()
    {
        if (Host.Preferences().Test == 1) panel?.SetActive(false);
    }

    /// <summary>Remembers for good that the panel has been dismissed; it goes at the next start of the menu.</summary>
    public void DisableButton() => Host.Preferences().Test = 1;
}
