using System.Numerics;
using Chicane.Engine.Rendering;

namespace Chicane.Game.Cars.Effects;

/// <summary>
/// A fixed number of shapes of <see cref="Corners"/> vertices each in one dynamic mesh, written in place: the mesh's
/// lists are filled once to their full size, so a frame that moves, fades or replaces shapes allocates nothing and
/// the renderer refills one buffer. A shape not in use is folded to a point (no pixels); the triangles handed to the
/// renderer are those of the shapes in use only (<see cref="Draw"/>), since the software rasteriser pays for every
/// triangle it is given, even an empty one.
/// </summary>
public sealed class QuadPool
{
    public QuadPool(int capacity, int corners, ReadOnlySpan<int> triangles)
    {
        if (capacity <= 0 || corners < 3 || triangles.Length % 3 != 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        Corners = corners;
        Mesh = new Mesh { Dynamic = true };
        this.triangles = triangles.ToArray();
        Mesh.Indices.Capacity = capacity * this.triangles.Length;
        for (var s = 0; s < capacity; s++)
        {
            for (var c = 0; c < corners; c++)
            {
                Mesh.Positions.Add(Vector2.Zero);
                Mesh.Colors.Add(Color32.Clear);
            }
        }
        Mesh.Touch();
    }

    private readonly int[] triangles;
    private int drawnFirst = -1, drawnCount = -1;

    /// <summary>
    /// The shapes handed to the renderer: <paramref name="count"/> of them from <paramref name="first"/> on, wrapping
    /// past the last (a ring of shapes laid in turn). The indices are rewritten only when the range changes.
    /// </summary>
    public void Draw(int first, int count)
    {
        count = Math.Clamp(count, 0, Capacity);
        first = count == 0 ? 0 : ((first % Capacity) + Capacity) % Capacity;
        if (first == drawnFirst && count == drawnCount) return;
        drawnFirst = first;
        drawnCount = count;
        var indices = Mesh.Indices;
        indices.Clear();
        for (var k = 0; k < count; k++)
        {
            var shape = (first + k) % Capacity;
            foreach (var t in triangles) indices.Add(shape * Corners + t);
        }
        Mesh.Touch();
    }

    /// <summary>Shapes handed to the renderer now.</summary>
    public int DrawnCount => Math.Max(0, drawnCount);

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
