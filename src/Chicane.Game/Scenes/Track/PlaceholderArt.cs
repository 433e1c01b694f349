using Chicane.Engine.Rendering;
using Chicane.Game.Cars.Art;

namespace Chicane.Game.Scenes.Track;

/// <summary>A car drawn in one colour (with a darker second colour and a white accent), for tables that only have a colour.</summary>
internal static class PlaceholderArt
{
    public static Sprite Car(Color32 colour)
    {
        var darker = new Color32((byte)(colour.R * 0.55f), (byte)(colour.G * 0.55f), (byte)(colour.B * 0.55f));
        return CarArt.Custom(new LiveryColours(colour, darker, Color32.White));
    }
}
