/*
 * Checks that a player can leave from the menu and from the tutorial. The quit test goes through
 * the confirmation twice, once refusing and once accepting; the tutorial test pauses with Escape,
 * leaves by the pause panel's Menu button and waits for the menu scene to load.
 */
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tests.App;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.Tests.Services;
using Chicane.Game.Tutorial;

namespace Chicane.Game.Tests.FirstHour;

public class WayOutTests
{
    [Theory]
    [InlineData(null, "QuitGame")]   // on the mode choice
    [InlineData("Mode0", "Quit")]    // on the home screen
    public void The_menu_quits_the_game_after_asking(string? mode, string quit)
    {
        using var rig = new MenuRig();
        if (mode is not null) rig.Click(mode);
        rig.Click(quit);
        Assert.True(rig.IsShown("ConfirmQuit"));
        // Refusing comes first, so the same run shows that No leaves the game running and that the
        // question can be asked again.
        rig.Click("No");
        Assert.False(rig.Host.QuitRequested);
        rig.Click(quit);
        rig.Click("Yes");
        Assert.True(rig.Host.QuitRequested);
    }

    [Fact]
    public void Escape_pauses_the_tutorial_and_its_menu_button_goes_back_keeping_what_was_unlocked()
    {
        using var rig = new GameRig();
        rig.Host.Scenes.Register(LoadLevels.TutorialScene, TutorialScene.Build);
        rig.Launch();
        Assert.Equal(LoadLevels.TutorialScene, rig.Scene);
        var manager = rig.Host.Scene.FindObjectOfType<TutorialManager>()!;
        rig.Run(3f);
        manager.EndDialogue(); // the welcome closed early still hands the car over
        rig.Prefs.Tutorial = 0; // as the rivals' dialogue leaves it

        var keys = new ScriptedInputDevice();
        rig.Host.Input.Device = keys;
        // The key is held for one frame and released for the next, so the game sees a single press
        // and does not toggle the pause back.
        keys.Press(Key.Escape);
        rig.Host.Frame(GameRig.Frame);
        keys.Release(Key.Escape);
        rig.Host.Frame(GameRig.Frame);
        var pause = rig.Host.Scene.FindObjectOfType<TutorialPause>()!;
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        var clock = manager.playerCar!.time;
        rig.Run(1f);
        // With the time scale at 0 a further second must leave the lap clock exactly equal, not
        // merely close.
        Assert.Equal(clock, manager.playerCar.time);

        pause.pausePanel!.GetComponentsInChildren<Button>().Single(b => b.Name == "Menu").Click();
        rig.RunUntil(() => !rig.Loader.IsLoading);
        Assert.Equal(LoadLevels.MenuScene, rig.Scene);
        // A time scale left at 0 by the pause would carry over and freeze the menu.
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(0, rig.Prefs.Tutorial);
    }
}
