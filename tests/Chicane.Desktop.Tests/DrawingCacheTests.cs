using System.Numerics;
using System.Runtime.CompilerServices;
using Chicane.Desktop.Drawing;
using Chicane.Engine.Rendering;

namespace Chicane.Desktop.Tests;

public class DrawingCacheTests
{
    private sealed class Resource : IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    private sealed class Key;

    [Fact]
    public void A_replaced_copy_is_disposed_only_when_the_frame_ends()
    {
        var cache = new GpuCache<Key, Resource>();
        var key = new Key();
        var first = cache.Get(key, 1, (_, _) => new Resource());
        Assert.Same(first, cache.Get(key, 1, (_, _) => throw new InvalidOperationException("built again at the same version")));
        var second = cache.Get(key, 2, (_, old) => new Resource());
        // Draws queued earlier in the frame still use the first copy.
        Assert.False(first.Disposed);
        Assert.Equal(1, cache.RetiredCount);
        cache.EndFrame();
        Assert.True(first.Disposed);
        Assert.False(second.Disposed);
        // A copy updated in place is not retired.
        Assert.Same(second, cache.Get(key, 3, (_, old) => old!));
        Assert.Equal(0, cache.RetiredCount);
    }

    [Fact]
    public void The_copy_of_a_collected_object_is_released_by_the_next_sweep()
    {
        var cache = new GpuCache<Key, Resource>();
        var kept = new Key();
        var keptCopy = cache.Get(kept, 0, (_, _) => new Resource());
        var droppedCopy = AddAndDrop(cache);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (var i = 0; i < GpuCache<Key, Resource>.SweepEveryFrames; i++) cache.EndFrame();
        Assert.True(droppedCopy.Disposed);
        Assert.False(keptCopy.Disposed);
        Assert.Equal(1, cache.Count);
        GC.KeepAlive(kept);
        cache.Dispose();
        Assert.True(keptCopy.Disposed);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Resource AddAndDrop(GpuCache<Key, Resource> cache) => cache.Get(new Key(), 0, (_, _) => new Resource());

    /// <summary>
    /// A strip of 640 unit squares along x, as a track mesh runs along the track: only the runs that reach the viewport
    /// are drawn, in the mesh's order, joined into one range when they are neighbours.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0, 256)]        // the first 100 squares: runs 0..3 (200 triangles → 4 runs of 64)
    [InlineData(300f, 10f, 576, 64)]      // squares 300..310: triangles 600..620 lie in run 9
    [InlineData(-500f, 10f, 0, 0)]        // beside the strip: nothing
    [InlineData(0f, 640f, 0, 1280)]       // the whole strip: one range
    public void Only_the_runs_of_a_mesh_that_reach_the_viewport_are_drawn(float fromX, float width, int first, int count)
    {
        var mesh = new Mesh();
        for (var i = 0; i < 640; i++)
            mesh.AddQuad(new Vector2(i, 0), new Vector2(i + 1, 0), new Vector2(i + 1, 1), new Vector2(i, 1), Color32.White);
        var runs = new MeshRuns(mesh);
        Assert.True(runs.Opaque);
        var ranges = new List<(int First, int Count)>();
        // World x fromX..fromX+width maps onto a 100-pixel viewport.
        var toViewport = Matrix3x2.CreateTranslation(-fromX, 0) * Matrix3x2.CreateScale(100f / width, 100f);
        runs.Visible(toViewport, 100, 100, ranges);
        if (count == 0) Assert.Empty(ranges);
        else Assert.Equal([(first, count)], ranges);
    }

    [Fact]
    public void A_see_through_vertex_makes_the_mesh_blended_and_stray_indices_are_dropped()
    {
        var mesh = new Mesh();
        mesh.AddTriangle(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, new Color32(255, 255, 255, 128));
        mesh.Indices.AddRange([0, 1, 99, 2]);
        var runs = new MeshRuns(mesh);
        Assert.False(runs.Opaque);
        Assert.Equal(2, runs.TriangleCount);
        Assert.Equal([0, 1, 2, 0, 1, 2], runs.Indices);
    }
}
