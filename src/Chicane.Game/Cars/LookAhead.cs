using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;

namespace Chicane.Game.Cars;

/// <summary>The AI's look-ahead ray: the first collider along a direction, on every layer but the ignore-raycast one, the DRS detectors' and the ghost hulls'.</summary>
public static class LookAhead
{
    /// <summary>What the ray can hit: cars' boxes and solid scenery, not the track's volumes or the detectors reaching ahead of cars.</summary>
    public const int Layers = Physics2D.DefaultRaycastLayers & ~(1 << CarTuning.DetectorLayer) & ~(1 << CarTuning.GhostHullLayer);

    /// <summary>
    /// The first collider hit from <paramref name="origin"/> along <paramref name="direction"/> (unlimited length unless
    /// given), triggers included (qualifying ghosts), the caster's own body excluded; null when nothing is in the way.
    /// </summary>
    public static Collider2D? Cast(GameHost host, Vector2 origin, Vector2 direction, Rigidbody2D? self, float length = float.PositiveInfinity) =>
        host.Physics.Raycast(origin, direction, length, Layers, hitTriggers: true, ignoreBody: self)?.Collider;
}
