/*
 * Exercises the leaderboard manager and its panel: login, the name window, scores that wait, and
 * the board with its rows. Build creates a canvas and the panel, and the manager logs in at once
 * through a ScriptedClient that records each call and answers only when told to. Tests therefore
 * choose the order of answers, then look at the window, the recorded calls and the captured log.
 * Changes that the user interface applies per frame need a host.Frame before they are checked. The
 * log and its console switch are static, so they are reset around each test.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Services.Online;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.Services.Online;

public sealed class LeaderboardManagerTests : IDisposable
{
    private readonly DataDir dir = new();
    private readonly GameHost host = new(seed: 1) { RethrowExceptions = true };
    private readonly ScriptedClient client = new();

    public LeaderboardManagerTests()
    {
        host.UseDataDirectory(dir.Path);
        Log.ToConsole = false;
        // Captured lines are shared by the whole process, and several tests read the last ones, so
        // leftovers have to go first.
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        Log.ToConsole = true;
        dir.Dispose();
    }

    /// <summary>
    /// Each call makes a new canvas but keeps the same host and client, so calling it twice puts a
    /// second manager beside the first.
    /// </summary>
    private LeaderboardManager Build()
    {
        var canvas = host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return LeaderboardPanel.Build(canvas.Transform, client);
    }

    /// <summary>
    /// Label order is position, name, lap time; tests rely on index 1 being the name.
    /// </summary>
    private static string[] Texts(GameObject row) => [.. row.GetComponentsInChildren<Label>(true).Select(l => l.Text)];

    /// <summary>
    /// Children that are inactive or already destroyed are left out, so rows of a replaced board
    /// are not counted.
    /// </summary>
    private static List<GameObject> Rows(LeaderboardManager m) =>
        [.. m.rowsParent!.Children.Select(c => c.GameObject).Where(o => o.ActiveSelf && !o.IsDestroyed)];

    [Fact]
    public void Creation_logs_in_with_the_devices_identifier_and_creates_the_account()
    {
        var m = Build();
        var login = Assert.Single(client.Calls);
        Assert.Equal("login", login.Kind);
        Assert.Equal(1, login.Value); // create the account
        // Asking again with the same preference store returns the identifier the manager has just
        // used, because it is stored on first use.
        Assert.Equal(DeviceIdentity.GetOrCreate(host.PreferenceStore()), login.Argument);
        Assert.Same(m, host.GetService<LeaderboardManager>());

        client.AnswerLogin("Ace");
        Assert.Contains(LeaderboardManager.LoginSucceeded, Log.Captured);
        Assert.False(m.nameWindow!.ActiveSelf);
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    [InlineData(null, false, true)]
    [InlineData("Ace", true, false)]
    public void The_name_window_opens_when_the_profile_or_its_name_is_missing(string? name, bool withProfile, bool opens)
    {
        var m = Build();
        // A missing profile, a null name and an empty name all count as having no name.
        client.AnswerLogin(name, withProfile);
        Assert.Equal(opens, m.nameWindow!.ActiveSelf);
    }

    [Fact]
    public void A_second_manager_while_one_lives_removes_itself_without_logging_in()
    {
        var first = Build();
        var second = Build();
        // The second manager's removal is checked after a frame has passed; the first stays
        // registered as the service throughout.
        host.Frame(1f / 60f);

        Assert.Single(client.Of("login"));
        Assert.Same(first, host.GetService<LeaderboardManager>());
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void The_name_window_opens_with_its_field_taking_the_keys_and_gives_them_back_when_it_closes()
    {
        var m = Build();
        client.AnswerLogin(null);
        Assert.True(m.nameWindow!.ActiveSelf);
        Assert.True(m.inputField!.isFocused);

        m.nameWindow.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Later").Click();
        Assert.False(m.nameWindow.ActiveSelf);
        Assert.False(m.inputField.isFocused);
    }

    [Fact]
    public void Submitting_a_name_sends_the_typed_text_and_closes_the_window_on_success()
    {
        var m = Build();
        client.AnswerLogin(null);
        m.inputField!.text = "Ace";
        m.SubmitName();

        var call = client.Of("name").Single();
        Assert.Equal("Ace", call.Argument);
        // The window waits for the server's answer, since the name may still be refused.
        Assert.True(m.nameWindow!.ActiveSelf);
        call.Succeed("Ace");
        Assert.False(m.nameWindow.ActiveSelf);
        Assert.Contains(LeaderboardManager.NameUpdated, Log.Captured);
    }

    [Fact]
    public void Enter_in_the_name_field_submits_the_name_like_the_ok_button()
    {
        var m = Build();
        client.AnswerLogin(null);
        var keys = new Engine.Input.ScriptedInputDevice();
        host.Input.Device = keys;
        // Typed keys go to the focused element, and the carriage return at the end of the text
        // stands for Enter.
        host.Ui.SetFocus(m.inputField);
        keys.Type("Ace\r");
        host.Frame(1f / 60f);

        Assert.Equal("Ace", client.Of("name").Single().Argument);
    }

    [Theory]
    [InlineData(OnlineError.DisplayNameTaken, "taken")]
    [InlineData(OnlineError.InvalidDisplayName, "3 to 24")]
    [InlineData(OnlineError.RateLimited, "Wait a minute")]
    [InlineData(OnlineError.NetworkError, "cannot be reached")]
    public void A_refused_name_is_logged_and_explained_and_the_window_keeps_the_typed_name(string code, string explained)
    {
        var m = Build();
        client.AnswerLogin(null);
        m.inputField!.text = "Ace";
        m.SubmitName();
        var error = new OnlineError(code, "refused", 409);
        client.Of("name").Single().Fail(error);

        var log = Log.Captured;
        // A failure writes two lines, the fixed error line and then the detailed report, so the
        // last two captured lines are compared.
        Assert.Equal([LeaderboardManager.ErrorLine, error.ToReport()], log.Skip(log.Count - 2));
        Assert.True(m.nameWindow!.ActiveSelf);
        // Keeping the text lets the player correct a refused name instead of typing it again.
        Assert.Equal("Ace", m.inputField.text);
        Assert.Contains(explained, m.nameStatusText!.Text);
    }

    [Fact]
    public void The_name_can_be_put_off_with_escape_and_is_then_asked_only_on_the_leaderboards_screen()
    {
        var keys = new Engine.Input.ScriptedInputDevice();
        host.Input.Device = keys;
        var m = Build();
        client.AnswerLogin(null);
        Assert.True(m.nameWindow!.ActiveSelf);
        // With the field focused, the test shows that Escape reaches the window even while typing
        // has the keys.
        host.Ui.SetFocus(m.inputField);

        keys.Press(Engine.Input.Key.Escape);
        host.Frame(1f / 60f);
        keys.Release(Engine.Input.Key.Escape);
        host.Frame(1f / 60f);
        Assert.False(m.nameWindow.ActiveSelf);
        Assert.Equal(1, host.Preferences().NameLater);

        // The next menu load logs in again and leaves the menu free; the best laps wait for a name.
        m.GameObject.Transform.Parent!.GameObject.SetActive(false);
        // The old manager must be gone before Build runs again, or the new one would remove itself
        // as a duplicate.
        Destroy(m);
        var again = Build();
        client.AnswerLogin(null);
        Assert.False(again.nameWindow!.ActiveSelf);
        // The login has succeeded, but a score is not posted for a player without a name; it waits
        // like one sent before the login.
        again.SendLeaderboard(700, 2);
        Assert.Empty(client.Of("post"));

        again.AskForNameIfMissing(); // the leaderboards screen opens
        Assert.True(again.nameWindow.ActiveSelf);
        again.inputField!.text = "Ace";
        again.SubmitName();
        client.Of("name").Last().Succeed("Ace");
        // The accepted name is what releases the waiting 700 for track 2, with no second call to
        // SendLeaderboard.
        Assert.Equal(("hotlap_track2", 700), client.Of("post").Select(p => (p.Argument, p.Value)).Single());
        Assert.Equal(0, host.Preferences().NameLater);
    }

    [Theory]
    [InlineData(20f, 20f, false)]   // beside the window: put off
    [InlineData(640f, 360f, true)]  // on the window itself: stays
    public void A_click_beside_the_name_window_puts_the_name_off(float x, float y, bool staysOpen)
    {
        // In a window of 1280 by 720 the point (640, 360) is the exact centre, where the name
        // window lies, and (20, 20) is close to a corner.
        var keys = new Engine.Input.ScriptedInputDevice().SetWindowSize(1280, 720);
        host.Input.Device = keys;
        var m = Build();
        client.AnswerLogin(null);
        keys.MoveTo(new System.Numerics.Vector2(x, y)).PointerDown();
        host.Frame(1f / 60f);
        keys.PointerUp();
        host.Frame(1f / 60f);
        Assert.Equal(staysOpen, m.nameWindow!.ActiveSelf);
    }

    [Fact]
    public void A_name_put_off_is_asked_again_when_the_leaderboards_screen_is_opened_not_when_the_menu_is_built()
    {
        // Marks the name as already put off, so a login without a name must not open the window by
        // itself.
        host.Preferences().NameLater = 1;
        var m = Build();
        var screenShown = false;
        // The menu builds its screens shown and then hides all but one: that showing is not the player's.
        var content = host.Scene.CreateObject("Content");
        // The component is active from the start, but the callback says the screen is not shown,
        // and it is the callback that has to decide.
        content.AddComponent<AskNameOnShow>(a => { a.manager = m; a.shown = () => screenShown; });
        host.Frame(1f / 60f);
        client.AnswerLogin(null);
        host.Frame(1f / 60f);
        Assert.False(m.nameWindow!.ActiveSelf);

        screenShown = true; // the player opens the leaderboards
        host.Frame(1f / 60f);
        Assert.True(m.nameWindow.ActiveSelf);
        // The screen stays open while the name is put off, so the next frame would reopen the
        // window if each frame counted as an opening.
        m.PutOffName();
        host.Frame(1f / 60f);
        Assert.False(m.nameWindow.ActiveSelf); // once per opening

        // A frame with the screen closed is needed for the component to notice the next change
        // from closed to open.
        screenShown = false;
        host.Frame(1f / 60f);
        screenShown = true;
        host.Frame(1f / 60f);
        Assert.True(m.nameWindow.ActiveSelf);
    }

    [Fact]
    public void The_later_button_closes_the_name_window()
    {
        var m = Build();
        client.AnswerLogin(null);
        m.nameWindow!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Later").Click();
        Assert.False(m.nameWindow.ActiveSelf);
        Assert.Equal(1, host.Preferences().NameLater);
    }

    private void Destroy(LeaderboardManager m)
    {
        // Removes the object two levels above the manager together with everything under it, and
        // the frame afterwards lets the scene settle.
        host.Scene.DestroyImmediate(m.GameObject.Transform.Parent!.Parent!.GameObject);
        host.Frame(1f / 60f);
    }

    [Fact]
    public void Scores_posted_before_the_log_in_wait_and_are_sent_once_it_succeeds()
    {
        var m = Build();
        m.SendLeaderboard(500, 1);
        m.SendLeaderboard(700, 1);   // the board shown twice: the best per track is what counts
        m.SendLeaderboard(12345, 4);
        Assert.Empty(client.Of("post"));
        // Three sends leave two entries because waiting scores are held per track, and track 1
        // keeps 700 over 500.
        Assert.Equal(2, m.WaitingScores.Count);

        client.AnswerLogin("Ace");

        Assert.Equal([("hotlap_track1", 700), ("hotlap_track4", 12345)], client.Of("post").Select(p => (p.Argument, p.Value)));
        Assert.Empty(m.WaitingScores);
        foreach (var p in client.Of("post").ToArray()) p.Succeed(null);
        // The log line is written for each confirmed post, not when the post is sent.
        Assert.Equal(2, Log.Captured.Count(l => l == LeaderboardManager.LeaderboardSent));

        m.SendLeaderboard(800, 1); // after the log-in: straight out
        Assert.Equal(800, client.Of("post").Last().Value);
    }

    [Fact]
    public void A_failed_log_in_keeps_the_waiting_scores_and_sends_nothing()
    {
        var m = Build();
        m.SendLeaderboard(500, 0);
        var error = new OnlineError(OnlineError.NetworkError, "no route");
        client.Of("login").Single().Fail(error);

        Assert.Empty(client.Of("post"));
        // The score for track 0 survives the failure, and the single login call shows that the
        // manager does not try again by itself.
        Assert.Equal(500, m.WaitingScores[0]);
        Assert.Equal([LeaderboardManager.ErrorLine, error.ToReport()], Log.Captured.TakeLast(2));
        Assert.Single(client.Of("login")); // no retry
    }

    [Fact]
    public void A_board_of_fifteen_shows_the_top_ten_with_positions_names_and_lap_times()
    {
        var m = Build();
        // The login is left unanswered, so a board can be read without being logged in.
        m.GetLeaderboard("hotlap_track0");
        Assert.True(m.leaderboardWindow!.ActiveSelf);
        var call = client.Of("board").Single();
        // The manager asks for up to 100 entries although the window shows ten.
        Assert.Equal(("hotlap_track0", 100), (call.Argument, call.Value));

        var entries = ScriptedClient.Entries(15, firstValue: 500).ToList();
        call.Succeed(entries);
        host.Frame(1f / 60f);

        var rows = Rows(m);
        Assert.Equal(10, rows.Count);
        Assert.Equal(["1", "Driver 1", "1:39.500"], Texts(rows[0]));
        // Values fall by 100 from entry to entry, so the tenth has 500 - 900 = -400, which reads
        // back as 100.4 s.
        Assert.Equal(["10", "Driver 10", "1:40.400"], Texts(rows[9]));
        Assert.Equal("BAYSIDE SPEEDWAY HOTLAP TOP 10", m.titleText!.Text);
        // Rows are laid out one under another.
        Assert.True(rows[0].Transform.LocalPosition.Y > rows[1].Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_new_board_replaces_the_rows_and_an_empty_one_is_titled_with_its_own_track()
    {
        var m = Build();
        m.GetLeaderboard("hotlap_track0");
        client.Of("board").Last().Succeed(ScriptedClient.Entries(3));
        host.Frame(1f / 60f);
        // Stepping to the next track requests its board straight away, which is why the newest
        // board call is the one answered.
        m.LeadNamePlus();
        client.Of("board").Last().Succeed(ScriptedClient.Entries(2, namePrefix: "Other "));
        host.Frame(1f / 60f);
        Assert.Equal(["Other 1", "Other 2"], Rows(m).Select(r => Texts(r)[1]));
        Assert.StartsWith("OLD TOWN STREETS", m.titleText!.Text);

        // An empty board names its own track, not the one shown before it.
        m.LeadNamePlus();
        client.Of("board").Last().Succeed(Array.Empty<OnlineLeaderboardEntry>());
        host.Frame(1f / 60f);

        Assert.Empty(Rows(m));
        Assert.StartsWith("MEADOWBROOK CIRCUIT", m.titleText.Text);
        Assert.Equal("No lap times yet.", m.leaderboardStatusText!.Text);
    }

    [Fact]
    public void An_older_answer_arriving_after_a_newer_one_is_not_shown()
    {
        var m = Build();
        m.GetLeaderboard("hotlap_track0");
        m.LeadNamePlus();
        var (older, newer) = (client.Of("board").First(), client.Of("board").Last());
        Assert.Equal("hotlap_track1", newer.Argument);

        // The newer request is answered first. The late answer for track 0 must then be dropped,
        // or its five rows would stand under the title of track 1.
        newer.Succeed(ScriptedClient.Entries(2, namePrefix: "Track1 "));
        older.Succeed(ScriptedClient.Entries(5, namePrefix: "Track0 "));
        host.Frame(1f / 60f);

        Assert.Equal(["Track1 1", "Track1 2"], Rows(m).Select(r => Texts(r)[1]));
        Assert.StartsWith("OLD TOWN STREETS", m.titleText!.Text);
    }

    [Fact]
    public void A_failed_board_read_is_logged_and_said_in_the_window()
    {
        var m = Build();
        m.GetLeaderboard("hotlap_track0");
        // The wait of 30 s travels with the error and comes out at the end of the report line.
        var error = new OnlineError(OnlineError.RateLimited, "too many requests", 429, TimeSpan.FromSeconds(30));
        client.Of("board").Single().Fail(error);

        Assert.Equal([LeaderboardManager.ErrorLine, "rate_limited (HTTP 429): too many requests (retry after 30 s)"], Log.Captured.TakeLast(2));
        Assert.Contains("cannot be read", m.leaderboardStatusText!.Text);
    }

    [Fact]
    public void Names_with_markup_show_as_typed_and_cannot_recolour_the_row()
    {
        var m = Build();
        m.GetLeaderboard("hotlap_track0");
        // Covers complete and unclosed tags, a control character, an overlong name and a null. The
        // tab is dropped, the long name is cut to 23 characters plus an ellipsis, and null becomes
        // a placeholder.
        string[] names = ["<color=red>Red</color>", "<b>Bold", "Tab\tbed", "A very long name that goes on and on", null!];
        client.Of("board").Single().Succeed(names.Select((n, i) => new OnlineLeaderboardEntry(i, "P" + i, n, 1000)).ToList());
        host.Frame(1f / 60f);

        var labels = Rows(m).Select(r => r.GetComponentsInChildren<Label>(true)[1]).ToList();
        Assert.Equal(["<color=red>Red</color>", "<b>Bold", "Tabbed", "A very long name that g…", "(no name)"],
            labels.Select(l => RichText.PlainText(l.Text)));
        // Comparing the plain text is not enough, since a tag could also act on the style; each
        // run must keep the label's own colour and stay without bold.
        Assert.All(labels, l => Assert.All(l.Runs(), r => Assert.Equal(l.Color, r.Color)));
        Assert.All(labels, l => Assert.All(l.Runs(), r => Assert.False(r.Bold)));
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(6, true, 7)]
    [InlineData(7, true, 0)]
    [InlineData(7, false, 6)]
    [InlineData(1, false, 0)]
    [InlineData(0, false, 7)]
    public void The_arrows_step_through_the_eight_boards_and_wrap(int from, bool plus, int to)
    {
        var m = Build();
        // Sets the index directly to reach the ends: plus from 7 wraps to 0, and minus from 0
        // wraps to 7.
        m.standingIndex = from;
        if (plus) m.LeadNamePlus();
        else m.LeadNameMinus();

        Assert.Equal(to, m.standingIndex);
        Assert.Equal(m.standingNames[to], client.Of("board").Last().Argument);
        m.ResetIndex();
        Assert.Equal(0, m.standingIndex);
    }

    [Theory]
    [InlineData(99.5f, 500, "1:39.500")]
    [InlineData(100f, 0, "1:40.000")]
    [InlineData(100.5f, -500, "1:40.500")]
    [InlineData(83.457f, 16543, "1:23.457")]
    [InlineData(0.5f, 99500, "0:00.500")]
    public void Laps_become_scores_and_scores_read_back_as_the_lap(float lap, int score, string shown)
    {
        // A score is (100 - lap) * 1000, so a faster lap scores higher and one over 100 s goes
        // negative: 100.5 s gives -500. FormatValue reverses this.
        Assert.Equal(score, LeaderboardManager.Score(lap));
        Assert.Equal(shown, LeaderboardManager.FormatValue(score));
    }

    [Fact]
    public void Extreme_values_from_a_server_do_not_overflow_the_lap_text()
    {
        Assert.Equal("1666:40.000", LeaderboardManager.FormatValue(-99900000));
        // Here 100 s plus 2147483.648 s makes 2147583.648 s, or 35793 minutes and 3.648 s. In
        // 32-bit milliseconds that sum would overflow.
        Assert.Equal("35793:03.648", LeaderboardManager.FormatValue(int.MinValue));
    }

    [Fact]
    public void A_post_for_a_track_without_a_leaderboard_is_an_error_not_a_crash()
    {
        var m = Build();
        client.AnswerLogin("Ace");
        // The eight boards have indexes 0 to 7, so 8 is the first one out of range.
        m.SendLeaderboard(1, 8);
        Assert.Empty(client.Of("post"));
        // The error line is the second to last, as one line of detail follows it.
        Assert.Equal(LeaderboardManager.ErrorLine, Log.Captured[^2]);
    }
}
