using System.Numerics;
using Chicane.Game.Timing;

namespace Chicane.Game.Cars;

/// <summary>
/// How fast a bend of the trigger ring can be taken: an AI car's tyres hold at most <see cref="CarTuning.AiGrip"/> of
/// sideways acceleration, so the speed at which it follows a circle of radius r is √(grip × r).
/// </summary>
public static class Bends
{
    /// <summary>The highest speed at which a car with <paramref name="grip"/> m/s² of sideways grip follows a circle of <paramref name="radius"/> metres.</summary>
    public static float CornerSpeed(float radius, float grip) =>
        radius < float.PositiveInfinity ? MathF.Sqrt(grip * MathF.Max(0f, radius)) : float.PositiveInfinity;

    /// <summary>The radius of the circle through three points (infinite when they lie on a line).</summary>
    public static float Radius(Vector2 a, Vector2 b, Vector2 c)
    {
        var ab = b - a;
        var bc = c - b;
        var cross = MathF.Abs(ab.X * bc.Y - ab.Y * bc.X);
        if (cross < 1e-4f) return float.PositiveInfinity;
        return ab.Length() * bc.Length() * (c - a).Length() / (2f * cross);
    }

    /// <summary>
    /// The fastest a car at <paramref name="position"/> may go and still slow (at <paramref name="deceleration"/> m/s²)
    /// to the corner speed (<paramref name="grip"/>) at every trigger within <paramref name="lookDistance"/> metres along
    /// the ring from <paramref name="next"/>, the bend at each taken through the trigger before it and the one after it
    /// (<paramref name="last"/>, the trigger passed, when it leads to <paramref name="next"/>, or else the car itself for the first).
    /// </summary>
    public static float AllowedSpeed(Vector2 position, TrackLapTrigger? last, TrackLapTrigger next, float lookDistance, float deceleration, float grip)
    {
        var allowed = float.PositiveInfinity;
        var before = last is not null && last.next == next ? last.Transform.Position : position;
        var at = next;
        var here = at.Transform.Position;
        var distance = Vector2.Distance(position, here);
        // The ring is closed; the count bounds the walk should it be broken or tiny.
        for (var k = 0; k < 64 && distance < lookDistance && at.next is { } after; k++)
        {
            var there = after.Transform.Position;
            var corner = CornerSpeed(Radius(before, here, there), grip);
            if (corner < float.PositiveInfinity)
                allowed = MathF.Min(allowed, MathF.Sqrt(corner * corner + 2f * deceleration * distance));
            distance += Vector2.Distance(here, there);
            before = here;
            here = there;
            at = after;
        }
        return allowed;
    }
}
