using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Tracks;

namespace Chicane.Game.Scenes.Track;

/// <summary>
/// What the world half of a track scene hands to the race half: the track, the grid slots, the cars and the
/// cameras. The world builder (<see cref="TrackScene"/>) fills it; <see cref="RaceLayout"/> adds the race
/// controller and the race UI on top of it.
/// </summary>
public sealed class TrackSceneParts
{
    public required int TrackNumber { get; init; }
    public required TrackData Track { get; init; }

    /// <summary>Grid slots in order, pole first; slot 0 is also the qualifying start spot.</summary>
    public required IReadOnlyList<Transform> GridSlots { get; init; }

    /// <summary>The two player car objects (player 1, player 2).</summary>
    public required GameObject Player1Car { get; init; }
    public required GameObject Player2Car { get; init; }

    /// <summary>The 19 AI car objects, inactive at load.</summary>
    public required IReadOnlyList<GameObject> AiCars { get; init; }

    /// <summary>Player 1's camera (the whole screen in a one-player race, the left half in split screen).</summary>
    public required Camera Player1Camera { get; init; }

    /// <summary>Player 2's camera (right half in split screen; switched off in a one-player race).</summary>
    public required Camera Player2Camera { get; init; }

    /// <summary>The track's derived geometry (centre line, edges, triggers, surface).</summary>
    public TrackGeometry? Geometry { get; init; }

    /// <summary>The ring of lap triggers in driving order (each one's <c>next</c> is the following entry).</summary>
    public IReadOnlyList<Timing.TrackLapTrigger> LapTriggers { get; init; } = [];
}
