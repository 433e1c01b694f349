using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Cars.Effects;

/// <summary>
/// A fixed number of shapes of <see cref="Corners"/> vertices each in one dynamic mesh, written in place: the mesh's
/// lists are filled once to their full size and its indices never change, so a frame that moves, fades or replaces
/// shapes allocates nothing and the renderer refills one buffer. A shape not in use is folded to a point (no pixels).
/// </summary>
public sealed class QuadPool
{
    public QuadPool(int capacity, int corners, ReadOnlySpan<int> triangles)
    {
        if (capacity <= 0 || corners < 3 || triangles.Length % 3 != 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        Corners = corners;
        Mesh = new Mesh { Dynamic = true };
        for (var s = 0; s < capacity; s++)
        {
            for (var c = 0; c < corners; c++)
            {
                Mesh.Positions.Add(Vector2.Zero);
                Mesh.Colors.Add(Color32.Clear);
            }
            foreach (var t in triangles) Mesh.Indices.Add(s * corners + t);
        }
        Mesh.Touch();
    }

    /// <summary>Two triangles over corners 0, 1, 2, 3 in order round a quad.</summary>
    public static ReadOnlySpan<int> QuadTriangles => [0, 1, 2, 0, 2, 3];

    public Mesh Mesh { get; }
    public int Capacity { get; }
    public int Corners { get; }

    public void SetCorner(int shape, int corner, Vector2 position, Color32 colour)
    {
        var i = shape * Corners + corner;
        Mesh.Positions[i] = position;
        Mesh.Colors[i] = colour;
    }

    public void SetColour(int shape, int corner, Color32 colour) => Mesh.Colors[shape * Corners + corner] = colour;

    public Vector2 CornerAt(int shape, int corner) => Mesh.Positions[shape * Corners + corner];

    /// <summary>Folds a shape to a point: it draws nothing until it is set again.</summary>
    public void Hide(int shape)
    {
        for (var c = 0; c < Corners; c++)
        {
            var i = shape * Corners + c;
            Mesh.Positions[i] = Vector2.Zero;
            Mesh.Colors[i] = Color32.Clear;
        }
    }

    /// <summary>Tells the renderer the mesh changed (once a frame, after all the writes).</summary>
    public void Changed() => Mesh.Touch();
}
