using Chicane.Engine.Rendering;
using Chicane.Game.Cars.Art;

namespace Chicane.Game.Tests.Tracks;

public class CarArtTests
{
    [Fact]
    public void Every_livery_is_a_car_of_its_own_drawn_once_nose_up()
    {
        var sprites = Enumerable.Range(0, CarArt.LiveryCount).Select(CarArt.Livery).ToList();
        Assert.Equal(20, sprites.Select(s => s.Image).Distinct().Count());
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            Assert.Same(s, CarArt.Livery(i));
            Assert.Equal(CarArt.Width, s.Width);
            Assert.Equal(CarArt.Length, s.Height);
            var img = s.Image;
            // The picture's proportions match the sprite's, so the car is not stretched.
            Assert.Equal(s.Width / s.Height, img.Width / (float)img.Height, 2);
            // Transparent round the car, the body painted in the team's primary colour.
            Assert.Equal(0, img[0, img.Height / 2].A);
            Assert.Equal(0, img[img.Width - 1, img.Height / 2].A);
            var body = img[img.Width / 2 - img.Width / 4, img.Height / 2 + img.Height / 12];
            Assert.Equal(255, body.A);
            // Nose up: the front wing (top) is wider than the rear wing (bottom).
            Assert.True(OpaqueWidth(img, (int)(img.Height * 0.03f)) > OpaqueWidth(img, (int)(img.Height * 0.97f)));
            // Seen from above a car is the same on both sides.
            for (var y = 0; y < img.Height; y += 3)
                for (var x = 0; x < img.Width / 2; x++)
                    Assert.True(Math.Abs(img[x, y].A - img[img.Width - 1 - x, y].A) < 40, $"livery {i} is lopsided at {x},{y}");
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    public void A_livery_number_outside_the_twenty_is_refused(int livery)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CarArt.Livery(livery));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarArt.TeamColours(livery));
    }

    [Fact]
    public void Team_colour_texts_parse_and_stay_readable_on_dark_panels()
    {
        var texts = CarArt.TeamColorTexts;
        Assert.Equal(20, texts.Count);
        Assert.Equal(20, Enumerable.Range(0, 20).Select(i => CarArt.TeamColours(i)).Distinct().Count());
        for (var i = 0; i < texts.Count; i++)
        {
            Assert.Matches("^#[0-9A-F]{6}$", texts[i]);
            Assert.True(Color32.TryParseHtml(texts[i], out var c));
            Assert.True(0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B >= 50, $"livery {i}'s colour {texts[i]} is too dark to read");
        }
        // A black car takes its second colour for text.
        Assert.Equal(CarArt.TeamColours(14).Secondary.ToHtml(), CarArt.TeamColorHtml(14));
        Assert.Equal(CarArt.TeamColours(1).Primary.ToHtml(), CarArt.TeamColorHtml(1));
    }

    [Fact]
    public void The_small_car_sprites_are_drawn_once_with_see_through_surroundings()
    {
        foreach (var make in new Func<Sprite>[] { CarArt.OffTrackIndicator, CarArt.PlayerMarker, CarArt.TeamMarker })
        {
            var s = make();
            Assert.Same(s, make());
            Assert.Equal(0, s.Image[0, 0].A);
            Assert.True(s.Image[s.Image.Width / 2, s.Image.Height / 2].A > 0 || s == CarArt.OffTrackIndicator());
        }
        // The indicator surrounds the car; the marker's arrow points along +y (its tip is at the top).
        Assert.True(CarArt.OffTrackIndicator().Width > CarArt.Width && CarArt.OffTrackIndicator().Height > CarArt.Length);
        var arrow = CarArt.PlayerMarker().Image;
        var top = Enumerable.Range(0, arrow.Height / 3).Sum(y => OpaqueWidth(arrow, y));
        var bottom = Enumerable.Range(arrow.Height * 2 / 3, arrow.Height / 3).Sum(y => OpaqueWidth(arrow, y));
        Assert.True(top < bottom, $"the arrow's top third has {top} opaque pixels, its bottom third {bottom}");
        // The roundel is white inside so a tint shows the team colour exactly.
        var roundel = CarArt.TeamMarker().Image;
        Assert.Equal(Color32.White, roundel[roundel.Width / 2, roundel.Height / 2]);
    }

    private static int OpaqueWidth(PixelImage img, int y) => Enumerable.Range(0, img.Width).Count(x => img[x, y].A > 128);
}
