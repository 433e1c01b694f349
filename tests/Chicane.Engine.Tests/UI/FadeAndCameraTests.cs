/*
 * Checks that canvas group opacity fades and multiplies through the object tree, that cameras
 * convert between world, screen, viewport and canvas points, and that renderers are collected in
 * drawing order. The rig supplies the scene and steps the time. Screen points count pixels from
 * the top left with y down, while world, viewport and canvas points have y up, and the canvas has
 * its origin in the centre. Mapped points are compared through Vector2Comparer, since the
 * conversions leave small rounding errors.
 */
using System.Numerics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Engine.Tests.UI;

public class FadeTests
{
    [Fact]
    public void A_fade_moves_group_opacity_to_its_target_and_multiplies_down_the_tree()
    {
        var rig = new UiTestRig();
        var outer = rig.Add("outer", Vector2.Zero, new Vector2(100, 100));
        var g1 = outer.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = rig.Add("inner", Vector2.Zero, new Vector2(50, 50), outer.Transform);
        inner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        inner.AddComponent<Image>();
        // The inner node's opacity is its own alpha times its parent's: 0.5 × 0.5 = 0.25. Once the
        // outer group has faded to 1, the same product gives 0.5.
        Assert.Equal(0.25f, rig.Host.Ui.CollectNodes().Single(n => n.Object == inner).Alpha, 4);

        rig.Host.Tweens.Fade(g1, 1f, 0.5f);
        // Forty frames of 1/60 s make about 0.67 s, more than the fade's 0.5 s. The exact
        // comparison after it demands that a finished fade lands on its target, not just near it.
        for (var i = 0; i < 40; i++) rig.Frame();
        Assert.Equal(1f, g1.Alpha);
        Assert.Equal(0.5f, rig.Host.Ui.CollectNodes().Single(n => n.Object == inner).Alpha, 4);
    }
}

public class CameraTests
{
    [Fact]
    public void Split_screen_cameras_map_the_world_into_their_own_halves()
    {
        var rig = new UiTestRig();
        // The left half is 640 px wide, so its centre is at x = 320, and the right one's is at
        // 960. OrthographicSize is half the visible height, so 10 shows 20 world units.
        var left = rig.Host.Scene.CreateObject("left cam").AddComponent<Camera>(c => { c.Viewport = new RectF(0, 0, 0.5f, 1); c.OrthographicSize = 10; });
        var right = rig.Host.Scene.CreateObject("right cam").AddComponent<Camera>(c => { c.Viewport = new RectF(0.5f, 0, 0.5f, 1); c.OrthographicSize = 10; c.Depth = 1; });
        left.Transform.LocalPosition = new Vector2(100, 50);
        rig.Frame();

        Assert.Equal(new Vector2(320, 360), left.WorldToScreen(new Vector2(100, 50)), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(960, 360), right.WorldToScreen(Vector2.Zero), new Vector2Comparer(1e-3f));
        // 720 px for 20 world units: 36 px per unit; world up is screen up.
        Assert.Equal(new Vector2(960 + 36, 360 - 72), right.WorldToScreen(new Vector2(1, 2)), new Vector2Comparer(1e-3f));
        // Viewport points run from 0 to 1 within the camera's own half. That half shows 640 / 36 =
        // 17.7778 units across, so one unit right of the centre adds 1 / 17.7778, and 10 units up
        // is the top edge, 1.
        Assert.Equal(new Vector2(0.5f + 1f / 17.7778f, 1f), right.WorldToViewport(new Vector2(1, 10)), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(3, -4), right.ScreenToWorld(right.WorldToScreen(new Vector2(3, -4))), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(-320, 0), left.WorldToCanvas(new Vector2(100, 50)), new Vector2Comparer(1e-3f));
        Assert.Equal([left, right], Camera.AllInDrawOrder(rig.Host.Scene));
    }

    [Fact]
    public void In_a_letterboxed_window_world_points_land_on_the_same_canvas_point()
    {
        // A square window forces bars: a 16:9 area 1000 wide is 562.5 high, which leaves 437.5, or
        // 218.75 above and below.
        var rig = new UiTestRig(1000, 1000);
        var cam = rig.Host.Scene.CreateObject("cam").AddComponent<Camera>(c => c.OrthographicSize = 10);
        cam.Transform.LocalPosition = new Vector2(5, 5);
        rig.Frame();
        // The camera fills the 16:9 area between the bars, as the canvas does.
        Assert.Equal(new RectF(0, 218.75f, 1000, 562.5f), cam.PixelRect(rig.Host.Input.Letterbox));
        Assert.Equal(Vector2.Zero, cam.WorldToCanvas(new Vector2(5, 5)), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(0, 360), cam.WorldToCanvas(new Vector2(5, 15)), new Vector2Comparer(1e-3f));
        // Canvas units do not shrink with the window: 720 / 20 = 36 per world unit here too,
        // though the same unit covers only 28.125 window pixels.
        Assert.Equal(new Vector2(36, 0), cam.WorldToCanvas(new Vector2(6, 5)), new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void World_renderers_draw_by_sorting_order_then_scene_order_and_skip_hidden_ones()
    {
        var rig = new UiTestRig();
        var scene = rig.Host.Scene;
        var track = scene.CreateObject("track").AddComponent<MeshRenderer>(m => m.SortingOrder = -1);
        var carA = scene.CreateObject("car a").AddComponent<SpriteRenderer>();
        // As a child of "car a", the marker comes right after it in the scene walk and before "car
        // b", whose sorting order is the same.
        var markA = scene.CreateObject("marker", carA.Transform).AddComponent<SpriteRenderer>();
        var carB = scene.CreateObject("car b").AddComponent<SpriteRenderer>();
        var label = scene.CreateObject("label").AddComponent<TextRenderer>(t => t.SortingOrder = 5);
        var hidden = scene.CreateObject("hidden").AddComponent<SpriteRenderer>();
        hidden.GameObject.SetActive(false);
        var off = scene.CreateObject("off").AddComponent<SpriteRenderer>();
        off.enabled = false;
        Assert.Equal<WorldRenderer>([track, carA, markA, carB, label], RenderList.Collect(scene));
    }
}
