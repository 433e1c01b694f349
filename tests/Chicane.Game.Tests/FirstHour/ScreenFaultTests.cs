/*
 * Drives the built menu and tutorial headlessly and checks what a player sees at moments where a
 * control or label has to change with the state. Three tests seed or edit the season through
 * ChampionshipRig, and the last runs the tutorial through TutorialRig. A state change is followed
 * by a frame, a reload or a timed run before the next assertion, because the screens are read only
 * after they have had a chance to react.
 */
using Chicane.Engine.UI;
using Chicane.Game.Championship;
using Chicane.Game.Garage;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Tests.Championship;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.Tests.Tutorial;

namespace Chicane.Game.Tests.FirstHour;

public class ScreenFaultTests
{
    [Fact]
    public void Before_the_first_round_the_season_shows_no_place_and_after_it_the_players_place()
    {
        using var c = new ChampionshipRig((s, _) =>
        {
            s.tracksChosen = 3;
            s.tracksRaced = 0;
            s.trackName.AddRange(["A", "B", "C"]);
        });
        Assert.False(c.Champ.ChampionshipPosText!.GameObject.ActiveSelf);
        Assert.False(c.Champ.ChampionshipPointsText!.GameObject.ActiveSelf);
        Assert.Equal("Next Race: A", c.Champ.NextRaceText!.Text);

        // The labels are checked again only after ReloadMenu, which loads the menu anew from the
        // state with one round raced.
        c.State.tracksRaced = 1;
        c.ReloadMenu();
        Assert.True(c.Champ.ChampionshipPosText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_season_laps_minus_is_dimmed_at_three_and_the_plus_at_ten()
    {
        using var c = new ChampionshipRig();
        c.Menu.Click("Settings");
        c.Menu.Host.Frame(MenuRig.Frame);
        var minus = c.Menu.Shown("LapsDown").GetComponent<HoldButton>()!;
        var plus = c.Menu.Shown("LapsUp").GetComponent<HoldButton>()!;
        Assert.Equal(3, c.State.championshipLapsCount);
        Assert.False(minus.IsInteractable());
        Assert.True(plus.IsInteractable());
        // Single picks the panel flagged for the season and throws if there is not exactly one.
        // Writing 10 straight to it skips seven clicks from 3, and the frame that follows lets the
        // buttons update.
        var settings = c.Menu.Host.Scene.FindObjectsOfType<RaceSettings>().Single(r => r.seasonSettings);
        settings.lapsCount = 10;
        c.Menu.Host.Frame(MenuRig.Frame);
        Assert.True(minus.IsInteractable());
        Assert.False(plus.IsInteractable());
    }

    [Fact]
    public void The_sound_switches_keep_out_of_the_seasons_track_selector()
    {
        using var c = new ChampionshipRig();
        Assert.True(c.Menu.IsShown(MenuScene.SoundButtonsName));
        Assert.NotEmpty(c.Menu.Shown(MenuScene.SoundButtonsName).GetComponentsInChildren<Button>());
        c.Champ.OpenSelectMenu(c.Champ.buttons[0]);
        c.Menu.Host.Frame(MenuRig.Frame);
        // The container itself is still shown here, as Shown finds it by name; only its buttons
        // are gone from the lookup.
        Assert.Empty(c.Menu.Shown(MenuScene.SoundButtonsName).GetComponentsInChildren<Button>());
        c.Champ.trackSelector!.SetActive(false);
        c.Menu.Host.Frame(MenuRig.Frame);
        Assert.NotEmpty(c.Menu.Shown(MenuScene.SoundButtonsName).GetComponentsInChildren<Button>());
    }

    [Fact]
    public void The_tutorials_lap_clock_waits_while_a_dialogue_is_open()
    {
        var t = new TutorialRig();
        t.PlayerCounter.OnLapTrigger(t.PlayerCounter.line!); // across the line: the clock would start
        t.Rig.Run(2f);
        // Two seconds have run since the line was crossed, so exactly zero proves the open
        // dialogue held the clock back.
        Assert.Equal(0f, t.PlayerCounter.time);
        t.Manager.EndDialogue();
        t.Rig.Run(1f);
        Assert.True(t.PlayerCounter.time > 0.5f);
    }
}
