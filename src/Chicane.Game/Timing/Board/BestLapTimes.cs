using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Services.Online;

namespace Chicane.Game.Timing.Board;

/// <summary>
/// The board of best laps in the menus: one line per track with its stored record, and each time the board is
/// switched on every existing record is posted to that track's online leaderboard (a record that failed to post
/// before is thereby posted again). The records are the lap counter's preferences; the board never changes them.
/// </summary>
public sealed class BestLapTimes : Component
{
    /// <summary>One line per track, in track order; its length sets the number of tracks shown.</summary>
    public Label[] texts = [];

    /// <summary>The display name of each track, same order; at least as long as <see cref="texts"/>.</summary>
    public string[] trackNames = [];

    /// <summary>The score computed for the line last processed.</summary>
    public float toSend;

    /// <summary>The online leaderboards; the scene's live manager when not set.</summary>
    public LeaderboardManager? leaderboardManager;

    protected override void OnEnable()
    {
        var prefs = Host.Preferences();
        var manager = leaderboardManager is { IsDestroyed: false } m ? m : LeaderboardManager.instance;
        for (var i = 0; i < texts.Length; i++)
        {
            var t = prefs.GetBestLapTime(i + 2);
            var name = i < trackNames.Length ? trackNames[i] : "";
            if (texts[i] is { } line) line.Text = name + " - " + CarLapCounter.FormatLap(t);
            // A record that is not a number (a damaged preferences file) has no score to post.
            if (t == 0f || !float.IsFinite(t)) continue;
            var score = LeaderboardManager.Score(t);
            toSend = score;
            if (score != 100000) manager?.SendLeaderboard(score, i);
        }
    }
}
