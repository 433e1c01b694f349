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

public class FrameRecordTests
{
    private sealed class Thing;

    private static readonly Thing Picture = new();
    private static readonly Thing OtherPicture = new();

    // A frame that draws a picture at version 3 at (10.5, 20) and the text "OK": as written, and with one change each.
    private static FrameRecord Frame(Thing picture, int version = 3, float x = 10.5f, string text = "OK", int colour = -1)
    {
        var r = new FrameRecord();
        r.Add(1280, 720, 0, 0);
        r.Add(picture, version);
        r.Add(x, 20f);
        r.Add(new string(text.ToCharArray()), 0); // a text made anew each frame, as a label's may be
        r.Add(colour);
        return r;
    }

    private static FrameRecord Changed(string change) => change switch
    {
        "the same frame again" => Frame(Picture),
        "the picture changed in place" => Frame(Picture, version: 4),
        "another picture" => Frame(OtherPicture),
        "moved by a fraction of a pixel" => Frame(Picture, x: 10.5001f),
        "another text" => Frame(Picture, text: "OK!"),
        "another colour" => Frame(Picture, colour: 0),
        _ => throw new ArgumentException(change),
    };

    [Theory]
    [InlineData("the same frame again", true)]
    [InlineData("the picture changed in place", false)]
    [InlineData("another picture", false)]
    [InlineData("moved by a fraction of a pixel", false)]
    [InlineData("another text", false)]
    [InlineData("another colour", false)]
    public void Two_frames_count_as_the_same_picture_only_when_nothing_drawn_differs(string change, bool same)
    {
        Assert.Equal(same, Frame(Picture).SameAs(Changed(change)));
    }

    [Fact]
    public void A_frame_that_draws_one_thing_more_is_another_picture()
    {
        var longer = Frame(Picture);
        longer.Add(0);
        Assert.False(Frame(Picture).SameAs(longer));
        Assert.False(longer.SameAs(Frame(Picture)));
    }
}
