using Chicane.Engine.Core;
using Chicane.Game.App;
using Chicane.Game.Scenes.Menu;

namespace Chicane.Game.Services.Feedback;

/// <summary>
/// The testing panel of the menu: shown at every start until its button has been pressed once. It belongs to the
/// home screens: once the player opens another screen it is put away for this visit, as OK would, since it sits at
/// the top left over everything and covered the titles and tables of the other screens.
/// </summary>
public sealed class TestingButton : Component
{
    public Chicane.Engine.Core.GameObject? panel;

    /// <summary>The menu's screens, to see which one is shown (none: the panel stays until dismissed).</summary>
    public MenuScreens? screens;

    protected override void Start()
    {
        if (Host.Preferences().Test == 1) panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (panel is not { ActiveSelf: true } || screens?.Current is not { } shown) return;
        if (!ReferenceEquals(shown, screens.mainMenu) && !ReferenceEquals(shown, screens.championshipMenu)) panel.SetActive(false);
    }

    /// <summary>Remembers for good that the panel has been dismissed; it goes at the next start of the menu.</summary>
    public void DisableButton() => Host.Preferences().Test = 1;
}
