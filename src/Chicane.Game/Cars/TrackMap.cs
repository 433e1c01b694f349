using Chicane.Engine.Core;
using Chicane.Game.Tracks;

namespace Chicane.Game.Cars;

/// <summary>Carries the track's geometry on the track-surface object, for code that drives by the centre line (the autopilot).</summary>
public sealed class TrackMap : Component
{
    public TrackGeometry? Geometry;
}
