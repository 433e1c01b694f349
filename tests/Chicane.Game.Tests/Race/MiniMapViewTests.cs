using Chicane.Engine.Core;
using Chicane.Game.Scenes.Track;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Race;

public sealed class MiniMapViewTests
{
    // The cars' dots on the mini map, in the order they are drawn.
    private static List<GameObject> Dots(MiniMapView view) =>
        view.Transform.Children.Select(t => t.GameObject).Where(o => o.Name is "Car" or "Player" && !o.IsDestroyed).ToList();

    [Fact]
    public void The_dots_are_made_again_only_when_the_field_changes_and_not_when_the_order_does()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 6));
        rig.RunToRelease();
        rig.Step(2);
        var view = rig.Host.Scene.FindObjectOfType<MiniMapView>()!;
        var field = rig.Grid.carPosStandings;
        var dots = Dots(view);
        Assert.Equal(field.Count, dots.Count);
        Assert.Equal("Player", dots[^1].Name); // drawn last, on top

        // A new running order (twice, so that the order met last frame is met again) keeps every dot.
        rig.ForceOrder(Enumerable.Reverse(field).ToList());
        rig.Step(2);
        rig.ForceOrder(field.OrderBy(c => c.carIndex).ToList());
        rig.Step(2);
        Assert.Equal(dots, Dots(view));

        // A car leaving the field, and coming back, each make the dots again.
        var leaving = field.First(c => c.AIcar);
        field.Remove(leaving);
        rig.Step(2);
        var fewer = Dots(view);
        Assert.Equal(field.Count, fewer.Count);
        Assert.Empty(fewer.Intersect(dots));
        field.Add(leaving);
        rig.Step(2);
        var again = Dots(view);
        Assert.Equal(field.Count, again.Count);
        Assert.Empty(again.Intersect(fewer));
        rig.Step(2);
        Assert.Equal(again, Dots(view));
    }
}
