using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Tracks;

public class TrackArtTests
{
    public static TheoryData<string> Tracks() => TrackFileTests.Tracks();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Scenery_keeps_off_the_asphalt_and_the_art_is_all_below_the_cars(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        var art = TrackArt.Build(g);
        Assert.NotEmpty(art.SceneryFootprints);
        // Every corner of every tree, tyre, stand and building, and the middle of every triangle, is off the asphalt.
        var m = art.Scenery;
        for (var i = 0; i + 2 < m.Indices.Count; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            foreach (var p in new[] { a, b, c, (a + b + c) / 3 })
                Assert.True(g.Project(p).AbsoluteOffset >= g.HalfWidth + 0.5f, $"{id}: scenery at {p} stands on the track");
        }
        // By the sea nothing stands on the beach or in the water below the track.
        if (g.Data.Water == TrackWater.Sea)
            Assert.All(m.Positions, p => Assert.True(p.Y >= g.BoundsMin.Y - 8.01f, $"{id}: scenery at {p} stands in the sea"));
        foreach (var mesh in art.Layers)
        {
            Assert.Equal(0, mesh.Indices.Count % 3);
            Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        }
        // The ground covers everything the track and its scenery reach.
        Assert.True(art.GroundMin.X < g.BoundsMin.X - 50 && art.GroundMax.Y > g.BoundsMax.Y + 50);
    }

    [Fact]
    public void Drawing_a_track_into_a_scene_stacks_its_layers_below_the_given_order_and_upwards()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        GameObject? root = null;
        host.Scenes.Register(0, scene => root = TrackArt.Build(scene, TrackLibrary.TutorialGeometry(), firstSortingOrder: 3));
        host.Scenes.LoadScene(0);
        host.Frame(1f / 60f);
        Assert.NotNull(root);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal([3, 4, 5, 6, 7, 8, 9], renderers.Select(r => r.SortingOrder));
        Assert.All(renderers, r => Assert.NotEmpty(r.Mesh!.Indices));
        // Drawn in that order: the ground first, the scenery last.
        var drawn = RenderList.Collect(host.Scene).OfType<MeshRenderer>().ToList();
        Assert.Equal(renderers, drawn);
    }

    [Fact]
    public void The_same_track_is_drawn_the_same_every_time()
    {
        var g = TrackLibrary.Geometry(1);
        var a = TrackArt.Build(g);
        var b = TrackArt.Build(g);
        for (var i = 0; i < a.Layers.Count; i++)
        {
            Assert.Equal(a.Layers[i].Positions, b.Layers[i].Positions);
            Assert.Equal(a.Layers[i].Colors, b.Layers[i].Colors);
        }
    }

    /// <summary>
    /// The drawing of every track, pinned: a SHA-256 over each layer's vertex positions (their float bits), colours and
    /// indices. Reorganising the art code must leave these unchanged; a change to how a track looks changes its hash
    /// here on purpose. (Should every track fail at once with no change to the code, the machine's float maths differ:
    /// the art uses the C library's sine and cosine.)
    /// </summary>
    public static TheoryData<string, string> PinnedDrawings() => new()
    {
        { "track0", "0c85c21a77897cd5aa3bf117420a73a0a6a09c3ae75f6c75db4895068b9a723d" },
        { "track1", "acb042171dc6230cd13f6720a8a74cf4370171c6477c4120c4f652180c66021f" },
        { "track2", "c8b888865f59aca355ea9a2b4ada0e50a7cb411c8a961ac16adcb7ffe70ad8e3" },
        { "track3", "4f829de946444a3cdee5a0859ef892fa9354698ee619e0607fe993611fa1fc54" },
        { "track4", "9eb1e1b8968b227d604c2bdb6768ae65500c99251eb39d4b047f3704b2eee402" },
        { "track5", "e4eb2897110591d57abb92ef4705302f35112b073c6c095fc37c60bd0847e446" },
        { "track6", "a5165a9e32e4514ae99db976e0d51f29eb424ec5e0a5ce6338ba15c42b21764c" },
        { "track7", "cc5b5513dd9c009d04812eba442bb8f9f312b1c85a80650ff706bf1769937bcb" },
        { "tutorial", "cb51c5dff9291c5691db16096fe12cb1498bcdfb64821d1efd8ae709b42c37bf" },
    };

    [Theory]
    [MemberData(nameof(PinnedDrawings))]
    public void Every_track_is_drawn_exactly_as_pinned(string id, string expected)
    {
        var art = TrackArt.Build(TrackLibrary.GeometryById(id));
        Assert.Equal(expected, DrawingHash(art.Layers));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_asphalt_and_ground_are_mottled_without_seams_within_a_shade_of_their_colours(string id)
    {
        var art = TrackArt.Build(TrackLibrary.GeometryById(id));
        var p = art.Palette;
        void Check(Mesh mesh, Color32[] bases, float low, float high, bool seamless)
        {
            var at = new Dictionary<System.Numerics.Vector2, Color32>();
            for (var i = 0; i < mesh.Positions.Count; i++)
            {
                var c = mesh.Colors[i];
                // A corner shared by two cells has one colour, so the shading runs on without an edge.
                if (seamless && at.TryGetValue(mesh.Positions[i], out var seen)) Assert.Equal(seen, c);
                at[mesh.Positions[i]] = c;
                Assert.Contains(bases, b => Near(c.R, b.R) && Near(c.G, b.G) && Near(c.B, b.B));
                Assert.Equal(255, c.A);
            }
            bool Near(byte v, byte b) => v >= b * low - 1 && v <= b * high + 1;
            Assert.True(mesh.Colors.Distinct().Count() >= 8, "the surface is flat");
        }
        Check(art.Asphalt, [p.Asphalt], 1.04f - SurfaceGrain.AsphaltDepth, 1.04f, seamless: true);
        // The chequer's squares differ at their borders on purpose; within each the cells share their corners.
        Check(art.Ground, [p.GroundA, p.GroundB], 1f - SurfaceGrain.GroundDepth, 1f, seamless: false);
    }

    [Fact]
    public void The_pinned_drawings_cover_every_track()
    {
        var pinned = PinnedDrawings().Select(row => (string)row[0]);
        Assert.Equal(TrackLibrary.Ids.Order(), pinned.Order());
    }

    internal static string DrawingHash(IReadOnlyList<Mesh> layers)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var word = new byte[4];
        void Add(int v)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(word, v);
            sha.AppendData(word);
        }
        foreach (var mesh in layers)
        {
            Add(mesh.Positions.Count);
            foreach (var p in mesh.Positions)
            {
                Add(BitConverter.SingleToInt32Bits(p.X));
                Add(BitConverter.SingleToInt32Bits(p.Y));
            }
            Add(mesh.Colors.Count);
            foreach (var c in mesh.Colors) Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            Add(mesh.Indices.Count);
            foreach (var i in mesh.Indices) Add(i);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_mini_map_fits_the_track_in_its_square_and_marks_the_start_line(string id)
    {
        var g = TrackLibrary.GeometryById(id);
        var map = g.MiniMap;
        foreach (var p in map.Outline) Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"{id}: {p} is off the map");
        var world = new Vector2(12.5f, -40f);
        Assert.True(Vector2.Distance(world, map.ToWorld(map.ToMap(world))) < 1e-3f);

        var image = map.CreateImage(128);
        var line = map.ToMap(g.LineTrigger.Centre);
        var red = image[(int)(line.X * 128), (int)((1 - line.Y) * 128)];
        Assert.True(red.R > 180 && red.G < 100, $"{id}: the start line is not marked");
        var onTrack = map.ToMap(g.PointAt(g.LineTrigger.Distance + g.Length / 2));
        Assert.True(image[(int)(onTrack.X * 128), (int)((1 - onTrack.Y) * 128)].A > 200);
        Assert.Equal(0, image[0, 0].A);
        var sprite = map.CreateSprite(128, 180);
        Assert.Same(sprite.Image, map.CreateSprite(128, 90).Image);
        Assert.Equal(180, sprite.Width);
    }
}
