using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Cars.Art;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Garage.Panels;

/// <summary>The two category controls of a car panel: the one in use is lit in racing red.</summary>
public sealed class CategoryTabs : Component
{
    public CarSelect? carSelect;
    public Image? normalTab;
    public Image? juniorTab;

    protected override void Update()
    {
        if (carSelect is null) return;
        var junior = carSelect.GradeBcars == 10;
        if (normalTab is not null) normalTab.Color = junior ? UiTheme.Secondary : UiTheme.Accent;
        if (juniorTab is not null) juniorTab.Color = junior ? UiTheme.Accent : UiTheme.Secondary;
    }
}

/// <summary>The player's money on a shop screen, kept up to date.</summary>
public sealed class MoneyText : Component
{
    public Label? label;

    protected override void Update()
    {
        if (label is null) return;
        var text = Championship.MenuText.Money(NewSave.instance?.money ?? 0f);
        if (label.Text != text) label.Text = text;
    }
}

/// <summary>A row of dots under a car panel: the selected position is lit, owned cars are brighter than the others.</summary>
public sealed class PositionDots : Component
{
    public CarSelect? carSelect;
    public List<Image> dots = new();

    private static readonly Color32 Owned = new(190, 196, 210), NotOwned = new(80, 88, 106);

    protected override void Update()
    {
        if (carSelect is null) return;
        for (var i = 0; i < dots.Count; i++)
            dots[i].Color = i == carSelect.carInt ? UiTheme.Highlight : carSelect.IsOwned(i) ? Owned : NotOwned;
    }
}

/// <summary>A band in the colour of the selected team's livery.</summary>
public sealed class TeamColourBand : Component
{
    public CarSelect? carSelect;
    public Image? band;

    protected override void Update()
    {
        if (carSelect is null || band is null) return;
        var livery = carSelect.LiveryNumber(carSelect.carInt);
        if (livery >= 0 && livery < CarArt.LiveryCount) band.Color = CarArt.TeamColours(livery).Label;
    }
}

/// <summary>While a player is ready on the two-player screen, that player's car cannot be changed.</summary>
public sealed class ReadyLock : Component
{
    public ReadyButton? readyButton;
    public List<UiSelectable> controls = new();

    protected override void Update()
    {
        if (readyButton is null) return;
        foreach (var c in controls) c.interactable = !readyButton.activeButton;
    }
}

/// <summary>The race settings screen shows the season's settings in the championship and the quick race's otherwise.</summary>
public sealed class SettingsSwitch : Component
{
    public GameObject? quick;
    public GameObject? season;

    protected override void OnEnable()
    {
        var championship = App.GameServices.Preferences(Host).Career == 0;
        quick?.SetActive(!championship);
        season?.SetActive(championship);
    }
}

/// <summary>The qualifying switch of the race settings is lit green while qualifying is on.</summary>
public sealed class QualyTint : Component
{
    public RaceSettings? settings;
    public Image? button;

    private static readonly Color32 On = new(30, 160, 70);

    protected override void Update()
    {
        if (settings is null || button is null) return;
        button.Color = settings.qualy ? On : UiTheme.Secondary;
    }
}
