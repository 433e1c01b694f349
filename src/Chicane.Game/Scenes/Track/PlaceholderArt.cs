using Chicane.Engine.Rendering;
using Chicane.Game.Cars;

namespace Chicane.Game.Scenes.Track;

/// <summary>Plain stand-in pictures for the cars until their drawn liveries are in: a coloured body with a dark nose.</summary>
internal static class PlaceholderArt
{
    private static readonly Dictionary<Color32, Sprite> Cars = new();
    private static Sprite? offTrack;
    private static Sprite? marker;

    public static Sprite Car(Color32 colour)
    {
        lock (Cars)
        {
            if (Cars.TryGetValue(colour, out var s)) return s;
            var img = new PixelImage("car " + colour.ToHtml(), 10, 21);
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    img[x, y] = y < 4 ? new Color32(30, 30, 30) : colour;
            s = new Sprite(img, CarTuning.SpriteSize.X, CarTuning.SpriteSize.Y);
            Cars[colour] = s;
            return s;
        }
    }

    public static Sprite OffTrack()
    {
        if (offTrack is not null) return offTrack;
        var img = Disc("off track", 16, new Color32(255, 200, 0, 120));
        return offTrack = new Sprite(img, 5f, 5f);
    }

    public static Sprite Marker()
    {
        if (marker is not null) return marker;
        return marker = new Sprite(Disc("marker", 8, Color32.White), 0.9f, 0.9f);
    }

    private static PixelImage Disc(string name, int size, Color32 colour)
    {
        var img = new PixelImage(name, size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                img[x, y] = dx * dx + dy * dy <= r * r ? colour : Color32.Clear;
            }
        return img;
    }
}
