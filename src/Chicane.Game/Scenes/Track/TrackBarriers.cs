using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.Tracks;

namespace Chicane.Game.Scenes.Track;

/// <summary>
/// What a car cannot drive through: the stands, pit wall, garages, buildings and hairpin tyre walls the track art
/// lays out, and a fence round the edge of the ground, so that no car ever drives off into endless grass. They are
/// all static colliders of one object, on the ignore-raycast layer so the AI's look-ahead still sees only cars.
/// A car that runs into them, or is lost far from the track, is put back by its <see cref="Cars.CarRecovery"/>.
/// </summary>
public static class TrackBarriers
{
    /// <summary>How far inside the edge of the drawn ground the fence stands, metres.</summary>
    public const float FenceInset = 4f;

    /// <summary>The fence's thickness as a collider, metres.</summary>
    public const float FenceThickness = 1f;

    public static GameObject Build(Scene scene, TrackArt art, int sortingOrder)
    {
        var o = scene.CreateObject("Barriers");
        o.Layer = Physics2D.IgnoreRaycastLayer;
        var min = art.GroundMin + new Vector2(FenceInset);
        var max = art.GroundMax - new Vector2(FenceInset);
        var paths = art.Solids.Select(s => s.Corners).ToList();
        paths.AddRange(FenceBoxes(min, max));
        o.AddComponent<PolygonCollider2D>(c => c.Paths = paths.ToArray());
        var fence = scene.CreateObject("Fence", o.Transform);
        fence.AddComponent<MeshRenderer>(r => { r.Mesh = FenceMesh(min, max); r.SortingOrder = sortingOrder; });
        return o;
    }

    /// <summary>Four boxes along the sides of the rectangle, overlapping at the corners.</summary>
    public static IEnumerable<Vector2[]> FenceBoxes(Vector2 min, Vector2 max)
    {
        const float t = FenceThickness;
        yield return Box(new(min.X - t, min.Y - t), new(max.X + t, min.Y));
        yield return Box(new(min.X - t, max.Y), new(max.X + t, max.Y + t));
        yield return Box(new(min.X - t, min.Y), new(min.X, max.Y));
        yield return Box(new(max.X, min.Y), new(max.X + t, max.Y));
    }

    private static Vector2[] Box(Vector2 a, Vector2 b) => [a, new(b.X, a.Y), b, new(a.X, b.Y)];

    /// <summary>A wire fence seen from above: a grey mesh band with darker posts every few metres.</summary>
    private static Mesh FenceMesh(Vector2 min, Vector2 max)
    {
        var mesh = new Mesh();
        var wire = new Color32(188, 192, 198);
        var post = new Color32(70, 74, 82);
        var corners = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        for (var k = 0; k < 4; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % 4];
            mesh.AddLine(a, b, 0.35f, wire);
            var length = Vector2.Distance(a, b);
            var posts = Math.Max(1, (int)(length / 3f));
            for (var i = 0; i < posts; i++)
                mesh.AddCircle(Vector2.Lerp(a, b, i / (float)posts), 0.3f, post, 6);
        }
        return mesh;
    }
}
