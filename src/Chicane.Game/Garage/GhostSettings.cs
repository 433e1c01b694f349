using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Timing.Ghost;
using Chicane.Game.UI;

namespace Chicane.Game.Garage;

/// <summary>
/// The hotlap's ghost rows of the race settings: the ghost on or off, and whose lap it drives (the player's best, or
/// the online board's fastest lap that has a ghost, where the board has one; else the player's best). Both are kept
/// in the preferences at once, as the steering layout is. A hotlap has one car and no qualifying, so in a hotlap
/// these rows stand where the cars and qualifying rows stand in a quick race; other modes do not show them.
/// </summary>
public sealed class GhostSettings : Component
{
    public const string On = "ON", Off = "OFF";
    public const string MyBest = "MY BEST", BoardTop = "BOARD'S TOP LAP";

    private static readonly Color32 Lit = new(30, 160, 70);

    public Button? ghostButton;
    public Button? sourceButton;
    /// <summary>The ghost rows, shown in a hotlap.</summary>
    public GameObject? rows;
    /// <summary>The rows a hotlap has no use for (cars, qualifying), hidden in a hotlap.</summary>
    public List<GameObject> quickRaceRows = new();

    public bool GhostOn { get; private set; }
    public GhostSource Source { get; private set; }

    protected override void OnEnable()
    {
        var prefs = Host.Preferences();
        var hotlap = prefs.Career == 2;
        rows?.SetActive(hotlap);
        foreach (var row in quickRaceRows) row.SetActive(!hotlap);
        GhostOn = prefs.Ghost != 0;
        Source = prefs.GhostSource == (int)GhostSource.BoardTop ? GhostSource.BoardTop : GhostSource.MyBest;
        Show();
    }

    /// <summary>The ghost switch.</summary>
    public void ToggleGhost()
    {
        GhostOn = !GhostOn;
        var prefs = Host.Preferences();
        prefs.Ghost = GhostOn ? 1 : 0;
        prefs.Save();
        Show();
    }

    /// <summary>Whose lap the ghost drives.</summary>
    public void ToggleSource()
    {
        Source = Source == GhostSource.MyBest ? GhostSource.BoardTop : GhostSource.MyBest;
        var prefs = Host.Preferences();
        prefs.GhostSource = (int)Source;
        prefs.Save();
        Show();
    }

    private void Show()
    {
        if (ghostButton is not null)
        {
            if (ghostButton.Caption() is { } caption) caption.Text = GhostOn ? On : Off;
            if (ghostButton.GetComponent<Image>() is { } image) image.Color = GhostOn ? Lit : UiTheme.Secondary;
        }
        if (sourceButton is not null)
        {
            if (sourceButton.Caption() is { } caption) caption.Text = Source == GhostSource.BoardTop ? BoardTop : MyBest;
            sourceButton.interactable = GhostOn;
        }
    }
}
