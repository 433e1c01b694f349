using System.Numerics;

namespace Chicane.Game.Scenes.Tracks;

/// <summary>
/// The track fitted into a unit square for the mini map, aspect kept and centred: (0, 0) is the
/// bottom-left corner and y grows upwards as in the world (flip v for a y-down canvas).
/// </summary>
public sealed class MiniMap
{
    private readonly Vector2 _worldCentre;
    private readonly Vector2 _mapCentre = new(0.5f, 0.5f);

    internal MiniMap(TrackGeometry track, float padding = 0.04f)
    {
        var min = track.BoundsMin;
        var max = track.BoundsMax;
        var size = max - min;
        _worldCentre = (min + max) / 2;
        Scale = (1 - 2 * padding) / MathF.Max(size.X, size.Y);
        var step = Math.Max(1, (int)MathF.Round(4f / track.SampleSpacing));
        var outline = new List<Vector2>();
        for (var i = 0; i < track.SampleCount; i += step) outline.Add(ToMap(track.Centre[i]));
        Outline = outline;
        TrackWidth = track.Width * Scale;
    }

    /// <summary>Map units per metre.</summary>
    public float Scale { get; }

    /// <summary>The centre line as a closed polyline in map units (the last point joins the first).</summary>
    public IReadOnlyList<Vector2> Outline { get; }

    /// <summary>The width of the asphalt in map units.</summary>
    public float TrackWidth { get; }

    public Vector2 ToMap(Vector2 world) => _mapCentre + (world - _worldCentre) * Scale;

    public Vector2 ToWorld(Vector2 map) => _worldCentre + (map - _mapCentre) / Scale;
}
