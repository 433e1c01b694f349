using System.Text;
using System.Text.Json;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Game.App;

/// <summary>
/// The race outcome as one JSON object: mode, track, cars, laps; the results in order with each car's index, names,
/// laps, finish flag, whether a human drove it and its best lap; the qualifying order with times; player 1's best
/// lap, the award, the money before the race and now, and the game and wall seconds since the track loaded.
/// Numbers are written in the invariant form.
/// </summary>
public static class RaceReport
{
    public static string Build(StartingGrid grid, RaceRequest request, IReadOnlyDictionary<CarLapCounter, float> bestLaps,
        float moneyBefore, float gameSeconds, float wallSeconds)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("mode", request.Mode);
            w.WriteNumber("track", request.Track);
            w.WriteNumber("cars", grid.carsCount);
            w.WriteNumber("laps", grid.totalLaps);
            w.WriteStartArray("results");
            var order = Results(grid);
            for (var i = 0; i < order.Count; i++)
            {
                var car = order[i];
                w.WriteStartObject();
                w.WriteNumber("position", i + 1);
                w.WriteNumber("carIndex", car.carIndex);
                w.WriteString("driverName", car.driverName);
                w.WriteString("teamName", car.teamName);
                w.WriteNumber("laps", Math.Max(0, car.currentLap - 1));
                w.WriteBoolean("finished", car.finished);
                w.WriteBoolean("human", !car.AIcar);
                w.WriteNumber("bestLap", Round(BestOf(car, bestLaps)));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("qualifying");
            for (var i = 0; i < grid.qualyTimes.Count && i < grid.backupList.Count; i++)
            {
                w.WriteStartObject();
                w.WriteNumber("carIndex", grid.backupList[i].carIndex);
                w.WriteNumber("time", Round(grid.qualyTimes[i]));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("bestLap", grid.player1 is { } p1 ? Round(BestOf(p1, bestLaps)) : 0);
            w.WriteNumber("award", Round(grid.WatchedAdToDouble ? 2f * grid.RaceAward : grid.RaceAward));
            w.WriteNumber("moneyBefore", Round(moneyBefore));
            w.WriteNumber("moneyAfter", Round(grid.GameState.money));
            w.WriteNumber("gameSeconds", Round(gameSeconds));
            w.WriteNumber("wallSeconds", Round(wallSeconds));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The results order; before the standings (a stopped hotlap) the cars that raced, in running order.</summary>
    private static List<CarLapCounter> Results(StartingGrid grid)
    {
        var list = new List<CarLapCounter>(grid.flaggedCars);
        var rest = grid.carPosStandings.Count > 0 ? grid.carPosStandings : grid.backupList;
        foreach (var car in rest.OrderBy(c => c, Comparer<CarLapCounter>.Create(StartingGrid.CompareOrder)))
            if (!list.Contains(car) && !car.IsDestroyed) list.Add(car);
        return list;
    }

    private static float BestOf(CarLapCounter car, IReadOnlyDictionary<CarLapCounter, float> bestLaps)
    {
        if (!car.AIcar && car.bestLapTime > 0f) return car.bestLapTime;
        return bestLaps.TryGetValue(car, out var b) ? b : 0f;
    }

    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;
}
