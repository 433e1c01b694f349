using Chicane.Engine.Rendering;
using Chicane.Engine.Tests.UI;

namespace Chicane.Engine.Tests.Rendering;

/// <summary>The window keeps one list for cameras and one for renderers; refilling them must give what a fresh list gives.</summary>
public class ReusedListTests
{
    [Fact]
    public void Renderers_collected_into_a_used_list_keep_sorting_order_then_scene_order()
    {
        var rig = new UiTestRig();
        var scene = rig.Host.Scene;
        var track = scene.CreateObject("track").AddComponent<MeshRenderer>(m => m.SortingOrder = -1);
        // Each car has its name tag above everything: the walk interleaves orders 10 and 20, so the sort has work to do,
        // and with more than its first buffer's worth of renderers the buffer has to grow.
        var cars = new List<WorldRenderer>();
        var tags = new List<WorldRenderer>();
        for (var i = 0; i < 50; i++)
        {
            var car = scene.CreateObject($"car {i}").AddComponent<SpriteRenderer>(s => s.SortingOrder = 10);
            cars.Add(car);
            tags.Add(scene.CreateObject("tag", car.Transform).AddComponent<TextRenderer>(t => t.SortingOrder = 20));
        }
        var hud = scene.CreateObject("hud").AddComponent<SpriteRenderer>(s => s.SortingOrder = 10);
        List<WorldRenderer> expected = [track, .. cars, hud, .. tags];

        var list = new List<WorldRenderer> { hud, hud, track };
        RenderList.Collect(scene, null, list);
        Assert.Equal(expected, list);
        // A second fill of the same list (the next frame) neither keeps the old entries nor reorders ties.
        RenderList.Collect(scene, null, list);
        Assert.Equal(expected, list);
        Assert.Equal(expected, RenderList.Collect(scene));
    }

    [Fact]
    public void Cameras_gathered_into_a_used_list_go_by_depth_then_scene_order_without_disabled_ones()
    {
        var rig = new UiTestRig();
        var scene = rig.Host.Scene;
        var minimap = scene.CreateObject("minimap").AddComponent<Camera>(c => c.Depth = 2);
        var left = scene.CreateObject("left").AddComponent<Camera>();
        var overlay = scene.CreateObject("overlay").AddComponent<Camera>(c => c.Depth = 1);
        var right = scene.CreateObject("right").AddComponent<Camera>();
        scene.CreateObject("off").AddComponent<Camera>(c => { c.Depth = -5; c.enabled = false; });

        var list = new List<Camera> { minimap, minimap };
        Camera.AllInDrawOrder(scene, list);
        Assert.Equal([left, right, overlay, minimap], list);
        Camera.AllInDrawOrder(scene, list);
        Assert.Equal([left, right, overlay, minimap], list);
    }
}
