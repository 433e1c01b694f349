using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Timing;

namespace Chicane.Game.Race;

/// <summary>
/// The time and best-lap texts of one results row (the row's children 7 and 8). The table appears when the players
/// finish, while most of the field is still racing: a car's row reads how many laps it is down (or "–" on its last
/// lap) and fills in its time, or its gap to the winner, as it crosses the line; its best lap follows each lap it
/// completes. The winner's row shows its race time from the lights.
/// </summary>
public sealed class ResultTimes : Component
{
    /// <summary>The row's car and the car in first place (the first to finish).</summary>
    public CarLapCounter? car;
    public CarLapCounter? winner;
    /// <summary>Physics time at which the lights went out.</summary>
    public float raceStartedAt;
    public int totalLaps;
    /// <summary>Set on the rows of a race table; a qualifying row, or the template, keeps its texts as written.</summary>
    public bool live;

    // The car's lap when the texts were last written: they change only with a lap (or the finish).
    private int shownLap = -1;

    protected override void LateUpdate()
    {
        if (!live || car is null || car.IsDestroyed) return;
        var row = Transform.Parent;
        if (row is null || car.currentLap == shownLap) return;
        shownLap = car.currentLap;
        Set(StartingGrid.RowLabel(row, 8), BestLapText(car));
        Set(StartingGrid.RowLabel(row, 7), TimeText(car, winner, raceStartedAt, totalLaps));
        // Once the car is home and its best lap is in, nothing changes any more.
        if (car.finished) live = false;
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null && label.Text != text) label.Text = text;
    }

    /// <summary>
    /// The race time of the winner; the gap to the winner of any other car that finished; "+1 lap", "+2 laps" … of
    /// a car a lap or more down; <see cref="CarLapCounter.NoTime"/> for a car still on its last lap.
    /// </summary>
    public static string TimeText(CarLapCounter car, CarLapCounter? winner, float raceStartedAt, int totalLaps)
    {
        if (car.finished && !float.IsNaN(car.FinishedAt))
        {
            if (winner is null || winner == car || float.IsNaN(winner.FinishedAt)) return CarLapCounter.FormatLap(car.FinishedAt - raceStartedAt);
            return CarLapCounter.FormatGap(car.FinishedAt - winner.FinishedAt);
        }
        // Laps completed: the counter starts at lap 1. A car that has not begun its last lap is a lap or more down.
        var down = totalLaps - car.currentLap;
        return down <= 0 ? CarLapCounter.NoTime : "+" + down.ToString(System.Globalization.CultureInfo.InvariantCulture) + (down == 1 ? " lap" : " laps");
    }

    /// <summary>
    /// A car's best lap: the lap clock's own best for the human car of a one-player race (the figure its display
    /// showed), the physics clock's for every other car.
    /// </summary>
    public static string BestLapText(CarLapCounter car) =>
        CarLapCounter.FormatLap(!car.AIcar && car.bestLapTime > 0f ? car.bestLapTime : car.BestLap);
}
