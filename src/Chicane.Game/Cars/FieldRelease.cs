using Chicane.Engine.Core;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>
/// Puts cars of a track scene on the grid and lets them go at once, without a race controller: for practice runs,
/// tests and benchmarks. Each car is turned along the track (slot rotation minus 90), given its speed limit and
/// lap count, reset and switched on; the autopilot, when asked, drives player 1's car.
/// </summary>
public static class FieldRelease
{
    /// <summary>
    /// Releases player 1's car (on pole) when <paramref name="withPlayer"/> and the first <paramref name="aiCars"/>
    /// AI cars behind it; player 2's car and the other AI cars are switched off. AI car k drives on team k mod 10's
    /// speed. Returns the lap counters of the released cars, grid order.
    /// </summary>
    public static List<CarLapCounter> Release(GameHost host, TrackSceneParts parts, int aiCars, bool withPlayer, bool autopilot, int laps = 99)
    {
        var speeds = GameStateAccess.For(host).normalCarSpeed;
        float Speed(int team) => team < speeds.Count ? speeds[team] : CarTuning.AiStartMaxSpeed;
        var released = new List<CarLapCounter>();
        var slot = 0;
        if (withPlayer)
        {
            var car = parts.Player1Car;
            car.SetActive(true);
            released.Add(Place(parts, car, slot++, laps));
            var movement = car.GetComponent<PlayerCarMovement>()!;
            movement.MaxSpeed = Speed(0);
            movement.speedIndex = CarTuning.PlayerSpeedIndex;
            movement.enabled = true;
            if (autopilot) host.Input.Autopilot = new RaceAutopilot(movement, geometry: parts.Geometry);
        }
        else parts.Player1Car.SetActive(false);
        parts.Player2Car.SetActive(false);
        for (var i = 0; i < parts.AiCars.Count; i++)
        {
            var car = parts.AiCars[i];
            if (i >= aiCars || slot >= parts.GridSlots.Count)
            {
                car.SetActive(false);
                continue;
            }
            car.SetActive(true);
            released.Add(Place(parts, car, slot++, laps));
            var ai = car.GetComponent<AICarMovement>()!;
            ai.MaxSpeed = Speed(i % 10);
            ai.enabled = true;
        }
        return released;
    }

    private static CarLapCounter Place(TrackSceneParts parts, GameObject car, int slot, int laps)
    {
        var s = parts.GridSlots[slot];
        car.Transform.Position = s.Position;
        car.Transform.Rotation = s.Rotation - 90f;
        var counter = car.GetComponent<CarLapCounter>()!;
        counter.totalLaps = laps;
        counter.RestartRace();
        return counter;
    }
}
