using Chicane.Engine.Rendering;

namespace Chicane.Game.Tracks;

/// <summary>The colours a track is drawn in; one palette per kind of scenery.</summary>
public sealed record TrackPalette(
    Color32 GroundA, Color32 GroundB, Color32 Runoff, Color32 Asphalt, Color32 Line, Color32 KerbRed, Color32 KerbWhite,
    Color32 FoliageDark, Color32 FoliageLight, Color32 Tyre)
{
    /// <summary>Colours of the small marks on the ground: a shade darker and a shade lighter than it.</summary>
    public Color32 DetailDark => Shade(GroundA, 0.86f);
    public Color32 DetailLight => Shade(GroundA, 1.1f);

    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Min(255, c.R * f), (byte)Math.Min(255, c.G * f), (byte)Math.Min(255, c.B * f), c.A);

    public static TrackPalette For(TrackScenery scenery) => scenery switch
    {
        TrackScenery.Desert => new(new(218, 190, 136), new(210, 181, 126), new(176, 160, 134), new(70, 70, 74), new(238, 238, 238),
            new(206, 38, 38), new(242, 242, 242), new(74, 112, 52), new(108, 146, 64), new(28, 28, 30)),
        TrackScenery.City => new(new(204, 196, 178), new(196, 188, 170), new(150, 152, 158), new(64, 66, 72), new(238, 238, 238),
            new(206, 38, 38), new(242, 242, 242), new(52, 104, 50), new(84, 138, 62), new(28, 28, 30)),
        _ => new(new(92, 148, 64), new(85, 139, 58), new(204, 186, 136), new(66, 68, 72), new(238, 238, 238),
            new(206, 38, 38), new(242, 242, 242), new(36, 96, 42), new(64, 130, 54), new(28, 28, 30)),
    };
}
