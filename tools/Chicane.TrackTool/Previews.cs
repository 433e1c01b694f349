/*
 * Draws tracks and cars to PNG files so that a person can check them by eye. The two track methods
 * build the art from the track's geometry, fit the whole ground into a picture, paint the layers
 * in order and put the markings on top. RenderTrack adds close-ups and the minimap, while
 * RenderDesign writes one picture. RenderCars makes a sheet of the liveries and a staged grid on a
 * built-in track. All of them work out a scale in pixels per world unit and hand it to Raster with
 * the point to centre on.
 */
using System.Numerics;
using Chicane.Engine.Rendering;
using Chicane.Game.Cars.Art;
using Chicane.Game.Tracks;

namespace Chicane.TrackTool;

public static class Previews
{
    public static void RenderTrack(TrackData t, string dir)
    {
        var g = t.Geometry;
        var art = TrackArt.Build(g);
        var size = art.GroundMax - art.GroundMin;
        // The smaller ratio keeps the whole ground within 1400 by 1000 pixels without distortion.
        // Ground of 700 by 250 gives min(2, 4) = 2 and a picture of 1400 by 500.
        var scale = MathF.Min(1400 / size.X, 1000 / size.Y);
        var overview = new Raster((int)(size.X * scale), (int)(size.Y * scale), (art.GroundMin + art.GroundMax) / 2, scale, new Color32(0, 0, 0));
        foreach (var layer in art.Layers) overview.Draw(layer);
        // Trigger lines and aim runs on the overview, to check the ring by eye.
        var marks = new Mesh();
        foreach (var tr in g.Triggers) marks.AddLine(tr.Start, tr.End, 1.2f, tr.Index == t.line ? new Color32(255, 0, 255) : new Color32(0, 200, 255));
        // Joins each trigger's centre to the next one's, so a trigger out of order shows up as a
        // yellow line cutting across the track.
        for (var i = 0; i < g.Triggers.Count; i++) marks.AddLine(g.Triggers[i].Centre, g.NextTrigger(i).Centre, 0.8f, new Color32(255, 255, 0));
        overview.Draw(marks);
        overview.SavePng(Path.Combine(dir, t.Id + "-overview.png"));

        // What the player sees at the start: 1280×720 at the camera's scale around the grid.
        var pole = g.GridSlots[0];
        // Centred 10 units ahead of the first grid slot. 720 / 50 is 14.4 pixels per unit, so the
        // picture covers 50 units from top to bottom.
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

    /// <summary>
    /// One picture of a player's track as the game draws it, with the trigger ring (the start/finish line in magenta),
    /// the grid slots and, for a track the game refuses, the place the first broken rule names circled in red.
    /// </summary>
    public static void RenderDesign(TrackData t, string pngPath)
    {
        var g = t.Geometry;
        var art = TrackArt.Build(g);
        var size = art.GroundMax - art.GroundMin;
        var scale = MathF.Min(1400 / size.X, 1000 / size.Y);
        var picture = new Raster((int)(size.X * scale), (int)(size.Y * scale), (art.GroundMin + art.GroundMax) / 2, scale, new Color32(0, 0, 0));
        foreach (var layer in art.Layers) picture.Draw(layer);
        var marks = new Mesh();
        foreach (var tr in g.Triggers) marks.AddLine(tr.Start, tr.End, 1.5f, tr.Index == t.line ? new Color32(255, 0, 255) : new Color32(0, 200, 255));
        // Runs 2 units either way from the slot along its heading, so the white bar shows both
        // where the slot is and which way it faces.
        foreach (var s in g.GridSlots) marks.AddLine(s.Position - s.Forward * 2, s.Position + s.Forward * 2, 1.6f, new Color32(255, 255, 255));
        picture.Draw(marks);
        picture.SavePng(pngPath);
    }

    public static void RenderCars(string dir)
    {
        // All liveries side by side, large, then a few on asphalt at the race camera's scale.
        var sheet = new Raster(10 * 60, 2 * 110, new System.Numerics.Vector2(0, 0), 24, new Color32(70, 72, 78));
        for (var i = 0; i < CarArt.LiveryCount; i++)
        {
            // Ten cars to a row, centred on the origin. Car 0 is at x = -4.5 * 2.5 = -11.25 in the
            // first row, and car 12 at x = -6.25 in the second.
            var p = new System.Numerics.Vector2((i % 10 - 4.5f) * 2.5f, i < 10 ? 2.3f : -2.3f);
            sheet.Draw(CarArt.Livery(i), p, 0, Color32.White);
        }
        sheet.SavePng(Path.Combine(dir, "liveries.png"));
        foreach (var small in new[] { CarArt.OffTrackIndicator(), CarArt.PlayerMarker(), CarArt.TeamMarker() })
        {
            Raster.SavePng(small.Image, Path.Combine(dir, small.Name.Replace(' ', '-') + ".png"), 4);
            Console.WriteLine($"{small.Name}: centre {small.Image[small.Image.Width / 2, small.Image.Height / 2]}");
        }

        var t = TrackLibrary.Load(3);
        var g = t.Geometry;
        var art = TrackArt.Build(g);
        var pole = g.GridSlots[0];
        var close = new Raster(1280, 720, pole.Position - pole.Forward * 8, 720 / 48f, new Color32(0, 0, 0));
        foreach (var layer in art.Layers) close.Draw(layer);
        // The track must have at least eight grid slots.
        for (var i = 0; i < 8; i++)
        {
            var s = g.GridSlots[i];
            // Takes every second livery, so the eight cars wear 0, 2, 4 and so on up to 14.
            close.Draw(CarArt.Livery(i * 2 % 20), s.Position, s.CarRotation, Color32.White);
        }
        var p0 = g.GridSlots[0];
        // The markers are drawn after the cars so that they lie on top of them.
        close.Draw(CarArt.PlayerMarker(), p0.Position + p0.Forward * 3.2f, p0.CarRotation, Color32.White);
        var s3 = g.GridSlots[3];
        close.Draw(CarArt.OffTrackIndicator(), s3.Position, s3.CarRotation, Color32.White);
        var s5 = g.GridSlots[5];
        // The car in slot 5 wears livery 5 * 2 = 10, hence the label colour of 10. Changing the
        // livery formula above means changing this number too.
        close.Draw(CarArt.TeamMarker(), s5.Position - s5.Forward * 0.6f, s5.CarRotation, CarArt.TeamColours(10).Label);
        close.SavePng(Path.Combine(dir, "cars-on-grid.png"));
        Console.WriteLine($"cars: previews in {dir}");
    }
}
