/*
 * Checks the two-player screen: each player's ready button, the hold it puts on that player's car,
 * and the race that loads once both are ready. TwoPlayerScreen opens the screen on a rig and keeps
 * its two halves, and the tests act on them with clicks and keys, Space being player one's ready
 * key. Scene 1 is the menu and scene 2 the race, so the build index tells whether a race was
 * started.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Garage;
using Chicane.Game.Garage.Panels;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.Garage;

public class ReadyButtonTests
{
    private sealed class TwoPlayerScreen
    {
        public TwoPlayerScreen(GarageRig rig)
        {
            // Every car owned, so that neither player's random first car is behind a price.
            for (var i = 0; i < rig.State.boughtCars.Count; i++) rig.State.boughtCars[i] = true;
            Root = rig.OpenTwoPlayer();
            One = Root.Child(GarageScreens.PlayerOnePanelName)!;
            Two = Root.Child(GarageScreens.PlayerTwoPanelName)!;
            // Part throws for a button that is not shown, so a constructed screen has both ready
            // buttons visible.
            ReadyOne = GarageRig.Part(One, GarageScreens.ReadyOneName);
            ReadyTwo = GarageRig.Part(Two, GarageScreens.ReadyTwoName);
        }

        public GameObject Root { get; }
        public GameObject One { get; }
        public GameObject Two { get; }
        public CarSelect CarsOne => One.GetComponent<CarSelect>()!;
        public CarSelect CarsTwo => Two.GetComponent<CarSelect>()!;
        public GameObject ReadyOne { get; }
        public GameObject ReadyTwo { get; }

        /// <summary>
        /// Joins the flag, the caption and the tint in one tuple, so that a single comparison with
        /// NotReady or Ready fails if any of the three is out of step with the others.
        /// </summary>
        public static (bool Ready, string Text, Engine.Rendering.Color32 Tint) Look(GameObject button) =>
            (button.GetComponent<ReadyButton>()!.activeButton, button.Child("Caption")!.GetComponent<Label>()!.Text, button.GetComponent<Image>()!.Color);
    }

    private static readonly (bool, string, Engine.Rendering.Color32) NotReady = (false, ReadyButton.NotReadyText, ReadyButton.NotReadyColor);
    private static readonly (bool, string, Engine.Rendering.Color32) Ready = (true, ReadyButton.ReadyText, ReadyButton.ReadyColor);

    [Fact]
    public void The_race_loads_only_when_both_players_are_ready_with_the_cars_they_chose()
    {
        using var rig = new GarageRig();
        rig.Prefs.gradeBcars = 10; // left over from a junior choice on the one-player panel
        var screen = new TwoPlayerScreen(rig);
        Assert.Equal(NotReady, TwoPlayerScreen.Look(screen.ReadyOne));

        while (screen.CarsOne.carInt != 6) rig.Click(screen.One, "Next");
        while (screen.CarsTwo.carInt != 2) rig.Click(screen.Two, "Previous");
        // The cars have to be chosen before this click, since a ready player's car no longer
        // changes.
        rig.Click(screen.One, GarageScreens.ReadyOneName);
        Assert.Equal(Ready, TwoPlayerScreen.Look(screen.ReadyOne));
        // Half a second gives a load started by one player alone time to show itself.
        rig.Host.Run(0.5f, 1f / 60f);
        Assert.False(LoadLevels.instance!.IsLoading);
        Assert.Equal(1, rig.Host.Scene.BuildIndex);

        rig.Click(screen.Two, GarageScreens.ReadyTwoName);
        // Exactly 6 and 2: the 10 left in gradeBcars must not be added to either player's car. The
        // pair is also in the file before the load has finished.
        Assert.Equal((6, 2), (rig.State.PlayerOneInt, rig.State.PlayerTwoInt));
        Assert.Equal((6, 2), (rig.Saved().PlayerOneInt, rig.Saved().PlayerTwoInt));
        rig.Menu.RunUntil(() => !LoadLevels.instance!.IsLoading);
        Assert.Equal(2, rig.Host.Scene.BuildIndex);
    }

    [Fact]
    public void A_second_tap_before_the_other_player_is_ready_turns_the_button_back_and_frees_the_car()
    {
        using var rig = new GarageRig();
        var screen = new TwoPlayerScreen(rig);
        rig.Key(Key.Space);
        Assert.Equal(Ready, TwoPlayerScreen.Look(screen.ReadyOne));
        // A ready player's car stays as it is.
        var chosen = screen.CarsOne.carInt;
        rig.Click(screen.One, "Next");
        rig.Key(Key.D);
        Assert.Equal(chosen, screen.CarsOne.carInt);

        rig.Click(screen.One, GarageScreens.ReadyOneName);
        Assert.Equal(NotReady, TwoPlayerScreen.Look(screen.ReadyOne));
        rig.Click(screen.One, "Next");
        // There are ten cars and the first is random, so the expected one wraps: after car 9 comes
        // car 0.
        Assert.Equal((chosen + 1) % 10, screen.CarsOne.carInt);
        Assert.Equal(1, rig.Host.Scene.BuildIndex);
    }

    [Fact]
    public void Back_sets_both_players_not_ready_and_returns_to_the_track_selector()
    {
        using var rig = new GarageRig();
        var screen = new TwoPlayerScreen(rig);
        rig.Click(screen.One, GarageScreens.ReadyOneName);
        rig.Key(Key.Escape);
        Assert.Equal(NotReady, TwoPlayerScreen.Look(screen.ReadyOne));
        Assert.Equal(NotReady, TwoPlayerScreen.Look(screen.ReadyTwo));
        Assert.True(rig.Menu.IsShown(TrackSelectorPanel.ObjectName));

        // Back led to the track selector, so the track and Go are enough to reach the same screen
        // objects again, which would still carry any ready state that was not cleared.
        rig.Menu.Click("Track0");
        rig.Menu.Click("Go");
        rig.Click(screen.Two, GarageScreens.ReadyTwoName);
        Assert.Equal(1, rig.Host.Scene.BuildIndex); // player one's earlier ready was cleared
        Assert.Equal(NotReady, TwoPlayerScreen.Look(screen.ReadyOne));
    }

    [Fact]
    public void A_player_on_a_car_not_owned_reaches_the_shop_instead_of_the_ready_button()
    {
        using var rig = new GarageRig();
        var screen = new TwoPlayerScreen(rig);
        // Taken away only now, because the constructor has just marked every car as owned. The
        // loop then stops on the one car that has a price.
        rig.State.boughtCars[3] = false;
        while (screen.CarsOne.carInt != 3) rig.Click(screen.One, "Next");
        // The hit may be a part of the buy button and not the button itself, so the name is read
        // from the nearest Button at or above it.
        var hit = rig.HitAt(screen.ReadyOne)!;
        Assert.Equal("BuyButton", hit.GetComponentInParent<Button>()!.Name);
        // The key must follow the same rule as a tap: player one does not become ready, and the
        // shop opens.
        rig.Key(Key.Space);
        Assert.False(screen.ReadyOne.GetComponent<ReadyButton>()!.activeButton);
        var shop = rig.Menu.Shown(GarageScreens.PlayerOnePanelName + "BuyPanel");
        Assert.Same(shop, rig.HitAt(GarageRig.Part(screen.Two, GarageScreens.ReadyTwoName))); // it covers the other half too
    }
}
