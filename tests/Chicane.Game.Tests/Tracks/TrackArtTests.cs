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
        { "track0", "819c163ec5cdd57d878ddd7223a59888624106052afb713f123705decb8f2d64" },
        { "track1", "cdb2bd1897a2829ede9250dfc20e0277e3428dcbce8b55be6cd7a4fdfb02a61c" },
        { "track2", "555cfcde96b06d827e626d08596b3f9b60cdd432e797455294cf90c80dc7cb58" },
        { "track3", "d001a18df30d0e43d0d45a23f49a537c0c41f2fe26268fed131e0efd35928b7b" },
        { "track4", "a2e014f16d81326cd004ab828b3c1391a9c3656948c932ba8b1e320f7f3164ef" },
        { "track5", "24ea080b613e121942834a601ac329178fa64c7d2d442db38a4a1d9629f8098f" },
        { "track6", "b686cb55e02461006205939708c1928314f0916db6ad59ecfad72856bb3af153" },
        { "track7", "e8deaea4b65c0db82f48d80a15f10acbeff578466b93f46765a158c7b93a1e48" },
        { "tutorial", "119396c95f7305f8394ac78e9afc85cd2f431afa94cb4e194c61da25ced57f22" },
    };

    [Theory]
    [MemberData(nameof(PinnedDrawings))]
    public void Every_track_is_drawn_exactly_as_pinned(string id, string expected)
    {
        var art = TrackArt.Build(TrackLibrary.GeometryById(id));
        Assert.Equal(expected, DrawingHash(art.Layers));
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
