using Chicane.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Chicane.Desktop.Drawing;

/// <summary>
/// A mesh's triangles grouped into runs of <see cref="RunTriangles"/> in their own order, each with its bounds. A
/// whole-track mesh is long and thin and built along the track, so a run covers a short stretch of it: drawing only
/// the runs that reach the viewport submits a few hundred triangles instead of tens of thousands, and keeps the order
/// in which the triangles overlap, so the picture is the same.
/// </summary>
internal sealed class MeshRuns
{
    public const int RunTriangles = 64;

    private readonly Bounds[] runs;

    public MeshRuns(Mesh mesh)
    {
        var n = mesh.Positions.Count;
        var valid = new List<int>(mesh.Indices.Count);
        foreach (var ix in mesh.Indices)
            if (ix >= 0 && ix < n) valid.Add(ix);
        TriangleCount = valid.Count / 3;
        Indices = valid.GetRange(0, TriangleCount * 3).ToArray();
        Opaque = true;
        for (var i = 0; i < n; i++)
            if ((i < mesh.Colors.Count ? mesh.Colors[i] : Color32.White).A != 255) Opaque = false;
        runs = new Bounds[(TriangleCount + RunTriangles - 1) / RunTriangles];
        for (var r = 0; r < runs.Length; r++)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            var end = Math.Min(TriangleCount, (r + 1) * RunTriangles) * 3;
            for (var k = r * RunTriangles * 3; k < end; k++)
            {
                var p = mesh.Positions[Indices[k]];
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
            runs[r] = new Bounds(x0, y0, x1, y1);
        }
    }

    public int TriangleCount { get; }

    /// <summary>The mesh's indices that name a vertex, whole triangles only.</summary>
    public int[] Indices { get; }

    /// <summary>Every vertex colour is fully opaque.</summary>
    public bool Opaque { get; }

    /// <summary>
    /// The ranges of triangles (first, count), in the mesh's order, whose runs reach a <paramref name="width"/> ×
    /// <paramref name="height"/> viewport under <paramref name="objectToViewport"/>; neighbouring runs are joined.
    /// </summary>
    public void Visible(NMatrix objectToViewport, float width, float height, List<(int First, int Count)> ranges)
    {
        ranges.Clear();
        var start = -1;
        for (var r = 0; r <= runs.Length; r++)
        {
            var visible = r < runs.Length && runs[r].Reaches(objectToViewport, width, height);
            if (visible && start < 0) start = r;
            if (visible || start < 0) continue;
            var first = start * RunTriangles;
            ranges.Add((first, Math.Min(TriangleCount, r * RunTriangles) - first));
            start = -1;
        }
    }

    private readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>Whether the bounds, carried into the viewport, overlap it (with a pixel to spare).</summary>
        public bool Reaches(NMatrix m, float width, float height)
        {
            var p0 = NVector2.Transform(new NVector2(X0, Y0), m);
            var p1 = NVector2.Transform(new NVector2(X1, Y0), m);
            var p2 = NVector2.Transform(new NVector2(X1, Y1), m);
            var p3 = NVector2.Transform(new NVector2(X0, Y1), m);
            var minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            var maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            var minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            var maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            return maxX >= -1 && minX <= width + 1 && maxY >= -1 && minY <= height + 1;
        }
    }
}

/// <summary>
/// A mesh on the GPU: its vertices and indices uploaded once, and again only when the mesh changes. A dynamic mesh (one rewritten every frame: skid
/// marks, dust, shadows) keeps one set of buffers and arrays that are refilled in place, so its frames allocate
/// nothing; it is drawn whole (its triangles are few and spread anywhere).
/// </summary>
internal sealed class MeshBuffers : IDisposable
{
    private VertexBuffer? vertices;
    private IndexBuffer? indices;
    private readonly List<(int First, int Count)> ranges = new();
    private readonly MeshRuns? runs;
    // The dynamic mesh's arrays, kept from one refill to the next.
    private VertexPositionColor[] dynamicVertices = [];
    private ushort[] dynamicIndices = [];
    private int uploadedIndexCount = -1;

    public MeshBuffers(GraphicsDevice device, Mesh mesh, Func<Color32, Color> premultiply)
    {
        if (mesh.Dynamic)
        {
            Refill(device, mesh, premultiply);
            return;
        }
        runs = new MeshRuns(mesh);
        TriangleCount = runs.TriangleCount;
        Opaque = runs.Opaque;
        if (runs.TriangleCount == 0) return;
        var n = mesh.Positions.Count;
        var data = new VertexPositionColor[n];
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            data[i] = new VertexPositionColor(new Vector3(p.X, p.Y, 0), premultiply(ColourAt(mesh, i)));
        }
        vertices = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, n, BufferUsage.WriteOnly);
        vertices.SetData(data);
        var ix = runs.Indices;
        if (n <= ushort.MaxValue)
        {
            indices = new IndexBuffer(device, IndexElementSize.SixteenBits, ix.Length, BufferUsage.WriteOnly);
            indices.SetData(Array.ConvertAll(ix, i => (ushort)i));
        }
        else
        {
            indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, ix.Length, BufferUsage.WriteOnly);
            indices.SetData(ix);
        }
    }

    private static Color32 ColourAt(Mesh mesh, int i) => i < mesh.Colors.Count ? mesh.Colors[i] : Color32.White;

    /// <summary>Whole triangles that name a vertex.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Every vertex colour is fully opaque (a dynamic mesh is always blended).</summary>
    public bool Opaque { get; }

    /// <summary>A buffer refilled in place (<see cref="Mesh.Dynamic"/>).</summary>
    public bool IsDynamic => runs is null;

    /// <summary>
    /// Copies a dynamic mesh's current content into the buffers it already has, growing them (to the next power of
    /// two) only when the mesh outgrew them. Up to 65,535 vertices; an index past the vertices reads vertex 0.
    /// </summary>
    public void Refill(GraphicsDevice device, Mesh mesh, Func<Color32, Color> premultiply)
    {
        var n = Math.Min(mesh.Positions.Count, ushort.MaxValue);
        var indexCount = mesh.Indices.Count / 3 * 3;
        TriangleCount = n == 0 ? 0 : indexCount / 3;
        if (TriangleCount == 0) return;
        if (dynamicVertices.Length < n || vertices is null)
        {
            dynamicVertices = new VertexPositionColor[Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n))];
            vertices?.Dispose();
            vertices = new DynamicVertexBuffer(device, VertexPositionColor.VertexDeclaration, dynamicVertices.Length, BufferUsage.WriteOnly);
        }
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            dynamicVertices[i] = new VertexPositionColor(new Vector3(p.X, p.Y, 0), premultiply(ColourAt(mesh, i)));
        }
        ((DynamicVertexBuffer)vertices).SetData(dynamicVertices, 0, n, SetDataOptions.Discard);

        // Pooled quads keep their indices: they are uploaded again only when they change.
        var changed = indexCount != uploadedIndexCount;
        if (dynamicIndices.Length < indexCount)
        {
            dynamicIndices = new ushort[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)indexCount)];
            indices?.Dispose();
            indices = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, dynamicIndices.Length, BufferUsage.WriteOnly);
            changed = true;
        }
        for (var k = 0; k < indexCount; k++)
        {
            var ix = mesh.Indices[k];
            var v = (ushort)(ix >= 0 && ix < n ? ix : 0);
            if (dynamicIndices[k] != v) changed = true;
            dynamicIndices[k] = v;
        }
        if (changed) ((DynamicIndexBuffer)indices!).SetData(dynamicIndices, 0, indexCount, SetDataOptions.Discard);
        uploadedIndexCount = indexCount;
    }

    /// <summary>Bytes of the GPU copy: vertices and indices.</summary>
    public long Bytes => (vertices is null ? 0 : (long)vertices.VertexCount * vertices.VertexDeclaration.VertexStride)
        + (indices is null ? 0 : (long)indices.IndexCount * (indices.IndexElementSize == IndexElementSize.SixteenBits ? 2 : 4));

    /// <summary>Triangles submitted by the last <see cref="Draw"/> (for the benchmarks).</summary>
    public int LastDrawnTriangles { get; private set; }

    /// <summary>Draws the triangles that reach the viewport with the effect's pass.</summary>
    public void Draw(GraphicsDevice device, EffectPass pass, NMatrix objectToViewport, int width, int height)
    {
        LastDrawnTriangles = 0;
        if (vertices is null || indices is null || TriangleCount == 0) return;
        if (runs is null)
        {
            device.SetVertexBuffer(vertices);
            device.Indices = indices;
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, TriangleCount);
            LastDrawnTriangles = TriangleCount;
            return;
        }
        runs.Visible(objectToViewport, width, height, ranges);
        if (ranges.Count == 0) return;
        device.SetVertexBuffer(vertices);
        device.Indices = indices;
        pass.Apply();
        foreach (var (first, count) in ranges)
        {
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, first * 3, count);
            LastDrawnTriangles += count;
        }
    }

    public void Dispose()
    {
        vertices?.Dispose();
        indices?.Dispose();
    }
}
