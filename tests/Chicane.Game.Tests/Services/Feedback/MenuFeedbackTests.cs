using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Scenes;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.Services.Feedback;

public class MenuFeedbackTests
{
    private static T Find<T>(MenuRig rig) where T : class => rig.Host.Scene.FindObjectOfType<T>()!;

    private static void ReloadMenu(MenuRig rig)
    {
        LoadLevels.instance!.LoadLevel(SceneCatalog.Menu);
        rig.RunUntil(() => !LoadLevels.instance.IsLoading);
        rig.Host.Frame(MenuRig.Frame);
    }

    /// <summary>Gives the game a web page (where RATE leads) and builds the menu again with it.</summary>
    private static void WithPage(MenuRig rig, string page = "https://example.org/chicane")
    {
        rig.Host.SetService(Game.Services.Settings.GameSettings.Read(rig.Dir.Path, v => v == "CHICANE_PROJECT_URL" ? page : null));
        ReloadMenu(rig);
    }

    [Fact]
    public void The_testing_panel_stays_away_for_good_once_dismissed()
    {
        using var rig = new MenuRig();
        rig.Click("Mode0");
        var testing = Find<TestingButton>(rig);
        Assert.True(testing.panel!.ActiveSelf);

        // The component only remembers; the panel goes at the next start of the menu.
        testing.DisableButton();
        Assert.Equal(1, rig.Prefs.Test);
        Assert.True(testing.panel.ActiveSelf);

        ReloadMenu(rig);
        rig.Click("Mode0");
        Assert.False(Find<TestingButton>(rig).panel!.ActiveSelf);
    }

    [Fact]
    public void The_testing_panels_button_also_puts_it_away_at_once()
    {
        using var rig = new MenuRig();
        rig.Click("Mode0");
        rig.Click("Dismiss");
        Assert.Equal(1, rig.Prefs.Test);
        Assert.False(rig.IsShown(FeedbackLayout.TestingPanelName));
    }

    [Fact]
    public void The_home_screen_opens_the_feedback_window_and_the_review_prompt()
    {
        using var rig = new MenuRig();
        WithPage(rig);
        rig.Click("Mode0");
        Assert.False(rig.IsShown(FeedbackLayout.FeedbackWindowName));
        rig.Click("Feedback");
        Assert.True(rig.IsShown(FeedbackLayout.FeedbackWindowName));
        Assert.Same(rig.Shown(FeedbackLayout.FeedbackWindowName).GetComponentInChildren<InputField>(), rig.Host.Ui.Focused);
        rig.Click("Close");
        Assert.False(rig.IsShown(FeedbackLayout.FeedbackWindowName));

        rig.Click("RateGame");
        rig.RunUntil(() => rig.Shown(FeedbackLayout.ReviewPanelName).Transform.LocalPosition.Y >= WriteReview.ShownY - 0.01f);
        rig.Click("NotNow");
        rig.RunUntil(() => !rig.IsShown(FeedbackLayout.ReviewPanelName));
    }

    [Fact]
    public void The_menus_twentieth_start_brings_the_review_prompt_by_itself()
    {
        using var rig = new MenuRig();
        Assert.False(rig.IsShown(FeedbackLayout.ReviewPanelName));
        rig.Prefs.TimesPlayed = 19;
        WithPage(rig);
        Assert.True(rig.IsShown(FeedbackLayout.ReviewPanelName));
        Assert.Equal(0, rig.Prefs.TimesPlayed);
    }

    [Fact]
    public void With_the_games_page_set_the_links_and_the_rating_open_it_and_a_missing_browser_is_told()
    {
        using var rig = new MenuRig();
        var page = "https://example.org/chicane";
        var opener = new RecordingOpener("xdg-open could not be started");
        rig.Host.SetService(Game.Services.Settings.GameSettings.Read(rig.Dir.Path, v => v == "CHICANE_PROJECT_URL" ? page : null));
        rig.Host.SetService<IUrlOpener>(opener);
        ReloadMenu(rig);
        if (rig.IsShown(Game.Scenes.Menu.ModeSelectionPanel.ObjectName)) rig.Click("Mode0");

        rig.Click("Website");
        Assert.Equal([new Uri(page)], opener.Opened);
        Assert.Contains("xdg-open could not be started", rig.Shown("Link message").GetComponent<Label>()!.Text);

        rig.Click("RateGame");
        rig.RunUntil(() => rig.Shown(FeedbackLayout.ReviewPanelName).Transform.LocalPosition.Y >= WriteReview.ShownY - 0.01f);
        rig.Click("Rate");
        rig.RunUntil(() => opener.Opened.Count == 2 && !rig.IsShown(FeedbackLayout.ReviewPanelName));
        Assert.All(opener.Opened, u => Assert.Equal(new Uri(page), u));
    }

    [Fact]
    public void Escape_closes_the_feedback_window_while_typing_and_then_sends_the_prompt_away()
    {
        using var rig = new MenuRig();
        var keys = new Engine.Input.ScriptedInputDevice();
        rig.Host.Input.Device = keys;
        void Escape()
        {
            keys.Press(Engine.Input.Key.Escape);
            rig.Host.Frame(MenuRig.Frame);
            keys.Release(Engine.Input.Key.Escape);
            rig.Host.Frame(MenuRig.Frame);
        }
        WithPage(rig);
        rig.Click("Mode0");
        rig.Click("RateGame");
        rig.Click("Feedback");
        Assert.NotNull(rig.Host.Ui.Focused);

        Escape();
        Assert.False(rig.IsShown(FeedbackLayout.FeedbackWindowName));
        Assert.True(rig.IsShown(FeedbackLayout.ReviewPanelName));
        Escape();
        rig.RunUntil(() => !rig.IsShown(FeedbackLayout.ReviewPanelName));
    }
}

public class ReviewPromptStartTests
{
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(18, 19, false)]
    [InlineData(19, 0, true)]  // the twentieth start falls on the first of the two menus start-up builds
    public void A_launch_counts_one_start_on_the_menu_the_player_sees(int before, int after, bool prompt)
    {
        using var rig = new MenuRig(dir =>
        {
            var store = Engine.Preferences.PreferenceStore.Open(dir.Path);
            new Game.State.SaveSession(new Game.State.SaveFileStore(dir.Path), store).LoadJson();
            store.SetInt("TimesPlayed", before);
            store.Save();
        }, settings: Game.Services.Settings.GameSettings.Read(Path.GetTempPath(), v => v == "CHICANE_PROJECT_URL" ? "https://example.org/chicane" : null));
        rig.Host.Run(0.5f, MenuRig.Frame);
        Assert.Equal(after, rig.Prefs.TimesPlayed);
        Assert.Equal(prompt, rig.IsShown(FeedbackLayout.ReviewPanelName));
    }

    [Fact]
    public void Without_the_games_page_there_is_no_rate_control_and_no_prompt()
    {
        using var rig = new MenuRig(dir =>
        {
            var store = Engine.Preferences.PreferenceStore.Open(dir.Path);
            new Game.State.SaveSession(new Game.State.SaveFileStore(dir.Path), store).LoadJson();
            store.SetInt("TimesPlayed", 19);
            store.Save();
        });
        rig.Click("Mode0");
        Assert.False(rig.IsShown("RateGame"));
        Assert.True(rig.IsShown("Feedback"));
        Assert.False(rig.IsShown(FeedbackLayout.ReviewPanelName));
    }
}

public class MenuLinksOrderTests
{
    [Fact]
    public void The_seasons_track_selector_covers_the_link_row_and_takes_its_clicks()
    {
        using var c = new Championship.ChampionshipRig();
        var feedback = c.Menu.Host.Scene.FindObjectsOfType<Button>()
            .Single(b => b.Name == "Feedback" && b.GameObject.ActiveInHierarchy);
        var r = feedback.GetComponent<UiRect>()!.CanvasRect;
        var spot = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Assert.Same(feedback.GameObject, c.Menu.Host.Ui.HitTest(spot));

        c.Champ.OpenSelectMenu(c.Champ.buttons[0]);
        c.Menu.Host.Frame(MenuRig.Frame);
        var hit = c.Menu.Host.Ui.HitTest(spot);
        Assert.NotNull(hit);
        Assert.True(hit!.Transform.IsChildOf(c.Champ.trackSelector!.Transform), $"'{hit.Name}' is hit over the open selector");
    }
}

public class TestingPanelPlaceTests
{
    [Fact]
    public void The_testing_panel_stays_on_the_home_screen_and_goes_when_another_screen_opens()
    {
        using var rig = new MenuRig();
        rig.Click("Mode0");
        rig.Host.Frame(MenuRig.Frame);
        Assert.True(rig.IsShown(FeedbackLayout.TestingPanelName));

        rig.Screens.Open(rig.Screens.screens.Last()); // the standings
        rig.Host.Frame(MenuRig.Frame);
        Assert.False(rig.IsShown(FeedbackLayout.TestingPanelName));
        Assert.Equal(0, rig.Prefs.Test); // put away for this visit, not for good
    }
}
