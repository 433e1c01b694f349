/*
 * Runs the tutorial inside a whole game rig, to check how a player gets into it and out of it. One
 * test starts from launch and follows the scene to its closing dialogue and back to the menu; the
 * other enters from the menu through the tutorial button. Both advance the game by running frames
 * until a condition holds, so scene loads and typing progress only while the rig is stepped.
 */
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Tests.App;
using Chicane.Game.Tests.Services;
using Chicane.Game.Tutorial;

namespace Chicane.Game.Tests.Tutorial;

public class TutorialReturnTests
{
    [Fact]
    public void A_first_run_plays_the_tutorial_and_its_last_sentence_goes_back_to_the_menu_while_it_types()
    {
        using var rig = new GameRig();
        rig.Host.Scenes.Register(LoadLevels.TutorialScene, TutorialScene.Build);
        rig.Launch();
        Assert.Equal(LoadLevels.TutorialScene, rig.Scene);
        Assert.Equal(1, rig.Prefs.Tutorial);
        var manager = rig.Host.Scene.FindObjectOfType<TutorialManager>()!;
        var text = manager.dialogueText!;
        var next = manager.DialogGO!.GetComponentsInChildren<Button>().Single(b => b.Name == "Continue");

        // The box puts a space before the sentence. More than 4 characters are required because an
        // empty text is a prefix of every sentence and would match at once.
        bool Typing(string sentence) => text.Text.Length > 4 && (" " + sentence).StartsWith(text.Text, StringComparison.Ordinal);
        rig.RunUntil(() => Typing(manager.dialogue!.sentences[0]));
        var finish = TutorialScript.Finish();
        manager.ReceiveSignal(finish);
        rig.RunUntil(() => Typing(finish.sentences[0]));
        next.Click();
        rig.Host.Frame(GameRig.Frame);

        Assert.True(rig.Loader.IsLoading);
        // The click must start the load without waiting for the full sentence.
        Assert.NotEqual(" " + finish.sentences[^1], text.Text); // still typing
        Assert.Equal(0, rig.Prefs.Tutorial);
        rig.RunUntil(() => !rig.Loader.IsLoading);
        Assert.Equal(LoadLevels.MenuScene, rig.Scene);
    }

    [Fact]
    public void The_tutorial_button_loads_the_tutorial_track()
    {
        using var rig = new GameRig();
        rig.Launch();
        rig.LoadLevel(LoadLevels.MenuScene);
        rig.Host.Scene.CreateObject("Tutorial button").AddComponent<TutorialButton>().GoTutorial();
        rig.RunUntil(() => !rig.Loader.IsLoading);
        Assert.Equal(LoadLevels.TutorialScene, rig.Scene);
    }
}
