using Chicane.Engine.Core;
using Chicane.Game.App;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.UI;

namespace Chicane.Game.Services.Feedback;

/// <summary>
/// The testing panel of the menu: shown at every start until its button has been pressed once. It belongs to the
/// home screens: it waits while the mode choice or a dialog is up, and once the player opens another screen (or presses OK) it
/// is put away for this visit, since it sits at the top left over everything and covered the titles and tables of
/// the other screens.
/// </summary>
public sealed class TestingButton : Component
{
    public Chicane.Engine.Core.GameObject? panel;

    /// <summary>The menu's screens, to see which one is shown (none: the panel stays until dismissed).</summary>
    public MenuScreens? screens;

    private bool putAway;

    protected override void Start()
    {
        if (Host.Preferences().Test == 1) PutAway();
    }

    protected override void Update()
    {
        if (panel is null || putAway || screens is null) return;
        if (screens.Current is not { } shown) return;
        var home = ReferenceEquals(shown, screens.mainMenu) || ReferenceEquals(shown, screens.championshipMenu);
        if (!home)
        {
            PutAway();
            return;
        }
        // Over the mode choice it would cover the choice, and over a dialog (the season's track selector, a
        // question) a corner of it: it waits, and comes out again on the home screen once they close.
        panel.SetActive(screens.modeSelection is not { ActiveInHierarchy: true } && !ModalLayer.AnyOpenOver(Scene, panel));
    }

    /// <summary>Puts the panel away for this visit of the menu (OK, another screen, or dismissed for good).</summary>
    public void PutAway()
    {
        putAway = true;
        panel?.SetActive(false);
    }

    /// <summary>Remembers for good that the panel has been dismissed; it goes at the next start of the menu.</summary>
    public void DisableButton() => Host.Preferences().Test = 1;
}
