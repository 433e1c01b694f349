using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Garage;

/// <summary>
/// A ready button of the two-player screen: each player declares ready after choosing a car, and when
/// both are ready the two cars are stored and the race loads. Each of the two buttons carries one.
/// </summary>
public sealed class ReadyButton : Component
{
    public const string ReadyText = "READY", NotReadyText = "NOT READY";

    /// <summary>The tint of a ready button.</summary>
    public static readonly Color32 ReadyColor = new(30, 202, 72, 255);
    /// <summary>The tint of a button not ready.</summary>
    public static readonly Color32 NotReadyColor = new(255, 255, 255, 255);

    /// <summary>This player is ready.</summary>
    public bool activeButton;
    /// <summary>The two ready-button objects, player one first, each with its own <see cref="ReadyButton"/>.</summary>
    public GameObject[]? buttons;
    /// <summary>The car panel of this button's player.</summary>
    public CarSelect? CarSelect;

    /// <summary>A ready button, passing itself: turns this player ready or back to not ready.</summary>
    public void ChangeState(GameObject thisButton)
    {
        activeButton = !activeButton;
        Paint(thisButton, activeButton);
        if (buttons is not null) CheckIfStart();
    }

    /// <summary>When both players are ready: stores both cars, writes the save file and loads the chosen track.</summary>
    public void CheckIfStart()
    {
        if (buttons is not { Length: >= 2 }) return;
        var one = buttons[0]?.GetComponent<ReadyButton>();
        var two = buttons[1]?.GetComponent<ReadyButton>();
        if (one is not { activeButton: true } || two is not { activeButton: true }) return;

        var state = NewSave.instance;
        if (state is not null)
        {
            // The positions as they are: a two-player race is run with the normal cars.
            if (one.CarSelect is not null) state.PlayerOneInt = one.CarSelect.carInt;
            if (two.CarSelect is not null) state.PlayerTwoInt = two.CarSelect.carInt;
        }
        LoadLevels.instance?.SaveJson();
        LoadLevels.instance?.LoadLevel(Host.Preferences().LevelToLoad);
    }

    /// <summary>The two-player screen's back control: both players are not ready any more.</summary>
    public void GoBack()
    {
        if (buttons is null) return;
        foreach (var button in buttons)
        {
            if (button is null) continue;
            activeButton = false;
            if (button.GetComponent<ReadyButton>() is { } other) other.activeButton = false;
            Paint(button, false);
        }
    }

    private static void Paint(GameObject button, bool ready)
    {
        if (button.GetComponent<Image>() is { } image) image.Color = ready ? ReadyColor : NotReadyColor;
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = ready ? ReadyText : NotReadyText;
    }
}
