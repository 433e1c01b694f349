using System.Numerics;
using Chicane.Engine.Rendering;
using Chicane.Game.Scenes.Tracks;

namespace Chicane.TrackTool;

public static class Previews
{
    public static void RenderTrack(TrackData t, string dir)
    {
        var g = t.Geometry;
        var art = TrackArt.Build(g);
        var size = art.GroundMax - art.GroundMin;
        var scale = MathF.Min(1400 / size.X, 1000 / size.Y);
        var overview = new Raster((int)(size.X * scale), (int)(size.Y * scale), (art.GroundMin + art.GroundMax) / 2, scale, new Color32(0, 0, 0));
        foreach (var layer in art.Layers) overview.Draw(layer);
        // Trigger lines and aim runs on the overview, to check the ring by eye.
        var marks = new Mesh();
        foreach (var tr in g.Triggers) marks.AddLine(tr.Start, tr.End, 1.2f, tr.Index == t.line ? new Color32(255, 0, 255) : new Color32(0, 200, 255));
        for (var i = 0; i < g.Triggers.Count; i++) marks.AddLine(g.Triggers[i].Centre, g.NextTrigger(i).Centre, 0.8f, new Color32(255, 255, 0));
        overview.Draw(marks);
        overview.SavePng(Path.Combine(dir, t.Id + "-overview.png"));

        // What the player sees at the start: 1280×720 at the camera's scale around the grid.
        var pole = g.GridSlots[0];
        var close = new Raster(1280, 720, pole.Position + pole.Forward * 10, 720 / 50f, new Color32(0, 0, 0));
        foreach (var layer in art.Layers) close.Draw(layer);
        close.SavePng(Path.Combine(dir, t.Id + "-start.png"));

        // The tightest corner.
        var tight = Enumerable.Range(0, g.SampleCount).MaxBy(i => MathF.Abs(g.Curvature[i]));
        var corner = new Raster(1280, 720, g.Centre[tight], 720 / 70f, new Color32(0, 0, 0));
        foreach (var layer in art.Layers) corner.Draw(layer);
        corner.SavePng(Path.Combine(dir, t.Id + "-corner.png"));
        Raster.SavePng(g.MiniMap.CreateImage(200), Path.Combine(dir, t.Id + "-minimap.png"));
        Console.WriteLine($"{t.Id}: previews in {dir}");
    }

    public static void RenderCars(string dir) => Console.WriteLine(dir);
}
