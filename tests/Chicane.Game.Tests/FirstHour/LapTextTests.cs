/*
 * Holds the lap text of the car's counter and of the online board to the same minutes, seconds and
 * milliseconds, the board's after conversion to a score.
 */
using Chicane.Game.Services.Online;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.FirstHour;

public class LapTextTests
{
    /// <summary>
    /// Rounding must carry: 99.9996 is 1:39.9996, which becomes 1:40.000 in milliseconds.
    /// </summary>
    [Theory]
    [InlineData(74.3512f, "1:14.351")]  // a truncated score read back 1 ms slower (74:352)
    [InlineData(74.3515f, "1:14.352")]
    [InlineData(72.201f, "1:12.201")]
    [InlineData(99.9996f, "1:40.000")]
    [InlineData(5.0004f, "0:05.000")]
    public void The_online_board_shows_a_lap_exactly_as_the_game_does(float lap, string shown)
    {
        Assert.Equal(shown, CarLapCounter.FormatTime(lap));
        Assert.Equal(shown, LeaderboardManager.FormatValue(LeaderboardManager.Score(lap)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Where_there_is_no_lap_yet_the_text_is_a_dash(float lap) =>
        Assert.Equal("–", CarLapCounter.FormatLap(lap));
}
