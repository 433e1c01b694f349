/*
 * Checks that the best lap board shows a line per track and posts the stored records as scores
 * when it becomes visible. Build stores the records, creates the manager, answers its login and
 * only then creates the board hidden, so posting starts when a test activates it. Posts are read
 * back from the scripted client, which all the objects in a test share.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Services.Online;
using Chicane.Game.Tests.State;
using Chicane.Game.Timing.Board;

namespace Chicane.Game.Tests.Services.Online;

public sealed class BestLapBoardTests : IDisposable
{
    private static readonly string[] Names = ["Alpha", "Bravo", "Charlie", "Delta"];

    private readonly DataDir dir = new();
    private readonly GameHost host = new(seed: 1) { RethrowExceptions = true };
    private readonly ScriptedClient client = new();
    private readonly GameObject canvas;

    public BestLapBoardTests()
    {
        Log.ToConsole = false;
        host.UseDataDirectory(dir.Path);
        canvas = host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The console switch is static and outlives this instance, so it is put back for the tests
        // that follow.
        Log.ToConsole = true;
        dir.Dispose();
    }

    private (LeaderboardManager Manager, BestLapTimes Board) Build(params (int Scene, float Seconds)[] records)
    {
        // Records are keyed by scene number, which is the track index plus 2: scene 2 is track 0,
        // and scene 5 is track 3.
        foreach (var (scene, seconds) in records) host.Preferences().SetBestLapTime(scene, seconds);
        var manager = LeaderboardPanel.Build(canvas.Transform, client);
        client.AnswerLogin("Ace");
        var board = BestLapBoard.Build(canvas.Transform, manager, Names, active: false);
        return (manager, board);
    }

    [Fact]
    public void Each_line_shows_its_track_and_record_and_only_records_are_posted_to_their_track()
    {
        var (_, board) = Build((2, 83.457f), (3, 99.5f), (5, 100f));
        board.GameObject.SetActive(true);

        // Charlie is track 2, scene 4, which has no record, so it gets a dash and no post. Scores
        // are milliseconds under 100 s: 83.457 s gives 16543, and exactly 100 s gives 0, which is
        // still posted.
        Assert.Equal(["Alpha - 1:23.457", "Bravo - 1:39.500", "Charlie - –", "Delta - 1:40.000"], board.texts.Select(t => t.Text));
        Assert.Equal([("hotlap_track0", 16543), ("hotlap_track1", 500), ("hotlap_track3", 0)],
            client.Of("post").Select(p => (p.Argument, p.Value)));
        Assert.Equal(0f, board.toSend);
    }

    [Fact]
    public void Every_showing_of_the_board_posts_all_records_again()
    {
        var (_, board) = Build((4, 70f));
        board.GameObject.SetActive(true);
        board.GameObject.SetActive(false);
        board.GameObject.SetActive(true);

        Assert.Equal([30000, 30000], client.Of("post").Select(p => p.Value));
        Assert.Equal(70f, host.Preferences().GetBestLapTime(4)); // the board never changes a record
    }

    [Fact]
    public void A_record_that_is_not_a_number_is_shown_but_not_posted()
    {
        // The NaN belongs to track 0 and yields no score, while 99.5 s on track 1 still gives 500,
        // so one bad record does not hold back the next.
        var (_, board) = Build((2, float.NaN), (3, 99.5f));
        board.GameObject.SetActive(true);

        Assert.Equal([500], client.Of("post").Select(p => p.Value));
    }

    [Fact]
    public void A_board_shown_while_the_log_in_is_under_way_posts_once_it_succeeds()
    {
        host.Preferences().SetBestLapTime(2, 99.5f);
        var manager = LeaderboardPanel.Build(canvas.Transform, client);
        BestLapBoard.Build(canvas.Transform, manager, Names);   // shown at once, log-in still open
        Assert.Empty(client.Of("post"));

        // The answer alone releases the waiting post; the board is not shown again.
        client.AnswerLogin("Ace");
        Assert.Equal([("hotlap_track0", 500)], client.Of("post").Select(p => (p.Argument, p.Value)));
    }
}
