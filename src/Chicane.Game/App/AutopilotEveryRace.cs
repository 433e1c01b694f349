using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Cars;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Game.App;

/// <summary>
/// --autopilot: each race scene that loads, whichever menu started it, gets its human cars driven by the
/// <see cref="RaceAutopilot"/> (player 1, and player 2 in a two-player race); a scene without a race (the menu,
/// the tutorial) gets the devices back. Only the driving is taken over: the pause, the qualifying and results
/// buttons and the menus stay the player's, so a test presses them as a player would.
/// </summary>
public static class AutopilotEveryRace
{
    public static void Attach(GameHost host, LaunchOptions options)
    {
        if (!options.Autopilot) return;
        host.Scenes.SceneLoaded += scene =>
        {
            var grid = host.Scene.FindObjectOfType<StartingGrid>();
            if (grid is null || grid.cars.Count == 0)
            {
                host.Input.Autopilot = null;
                Log.Write(string.Create(CultureInfo.InvariantCulture, $"Autopilot: scene {scene} has no race; the devices drive"));
                return;
            }
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"Autopilot: driving the race of scene {scene}"));
            var p1 = grid.cars[0].GetComponent<PlayerCarMovement>();
            // In a one-player race player 2's car is still in the scene here; the set-up removes it and the autopilot skips it.
            var p2 = grid.players.Length > 1 ? grid.players[1]?.GetComponent<PlayerCarMovement>() : null;
            host.Input.Autopilot = new RaceAutopilot(p1, p2);
            // Each lap the driven cars complete until the results appear goes to the log, so that a run can be
            // followed (a hotlap has no results).
            foreach (var (car, player) in new[] { (grid.cars[0], 1), (grid.players.Length > 1 ? grid.players[1]?.GetComponent<CarLapCounter>() : null, 2) })
                if (car is not null) car.LapCompleted += c => LogLap(grid, c, player);
        };
    }

    private static void LogLap(StartingGrid grid, CarLapCounter car, int player)
    {
        if (car.IsDestroyed || !car.GameObject.ActiveInHierarchy || grid.ResultsOnScreen) return;
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"Autopilot: player {player} completed lap {car.currentLap - 1}"));
    }
}
