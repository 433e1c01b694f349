using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Engine.Rendering;

/// <summary>
/// An orthographic view of the world through the object's position and rotation. <see cref="Viewport"/> is the part
/// of the window it draws into, normalised, measured from the window's bottom-left corner (y up, like the world and
/// the canvas): (0, 0, 1, 1) is the whole window, (0, 0, 0.5, 1) and (0.5, 0, 0.5, 1) are a split screen.
/// Cameras draw in <see cref="Depth"/> order (higher on top), each clearing its viewport first.
/// The "screen" of a camera is the letterboxed 16:9 area of the window the canvas also uses, so labels placed with
/// <see cref="WorldToCanvas"/> sit on their cars at any window size. Window pixels, where they appear, are measured
/// from the window's top-left corner with y down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize = 10f;

    public RectF Viewport = new(0, 0, 1, 1);
    public Color32 BackgroundColor = new(30, 30, 30);
    public bool ClearBackground = true;
    public int Depth;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask = -1;

    /// <summary>How the host's window is letterboxed this frame (the reference size when there is no window).</summary>
    public Letterbox Screen => GameObject.Scene is null ? Letterbox.For(Letterbox.ReferenceSize) : Host.Input.Letterbox;

    /// <summary>The viewport in window pixels: left, top, width, height.</summary>
    public RectF PixelRect(Letterbox screen)
    {
        var area = screen.CanvasArea;
        return new RectF(area.X + Viewport.X * area.Width, area.Y + (1f - Viewport.Y - Viewport.Height) * area.Height,
            Viewport.Width * area.Width, Viewport.Height * area.Height);
    }

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit(Letterbox screen) => OrthographicSize <= 0f ? 1f : PixelRect(screen).Height / (2f * OrthographicSize);

    /// <summary>From world coordinates to window pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix(Letterbox screen)
    {
        var px = PixelRect(screen);
        var ppu = PixelsPerUnit(screen);
        return Matrix3x2.CreateTranslation(-Transform.Position)
               * Matrix3x2.CreateRotation(-Transform.Rotation * MathF.PI / 180f)
               * Matrix3x2.CreateScale(ppu, -ppu)
               * Matrix3x2.CreateTranslation(px.Center);
    }

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix(Screen));

    public Vector2 ScreenToWorld(Vector2 screenPixel)
    {
        Matrix3x2.Invert(WorldToScreenMatrix(Screen), out var inv);
        return Vector2.Transform(screenPixel, inv);
    }

    /// <summary>Where a world point shows in this camera's view: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 WorldToViewport(Vector2 world)
    {
        var px = PixelRect(Screen);
        var p = WorldToScreen(world);
        return new Vector2((p.X - px.X) / px.Width, 1f - (p.Y - px.Y) / px.Height);
    }

    /// <summary>Where a world point shows on the canvas (for labels that follow cars).</summary>
    public Vector2 WorldToCanvas(Vector2 world) => Screen.WindowToCanvas(WorldToScreen(world));

    /// <summary>The world rectangle the camera sees (ignoring rotation).</summary>
    public RectF VisibleWorldRect()
    {
        var px = PixelRect(Screen);
        var ppu = PixelsPerUnit(Screen);
        var size = new Vector2(px.Width / ppu, px.Height / ppu);
        var c = Transform.Position;
        return new RectF(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The enabled cameras on active objects, in drawing order.</summary>
    public static List<Camera> AllInDrawOrder(Scene scene)
    {
        var cams = new List<Camera>();
        AllInDrawOrder(scene, cams);
        return cams;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with <see cref="AllInDrawOrder(Scene)"/>, for a caller that keeps one list.</summary>
    public static void AllInDrawOrder(Scene scene, List<Camera> into)
    {
        scene.FindObjectsOfType(into);
        into.RemoveAll(IsDisabled);
        // Stable insertion sort by depth: there are a handful of cameras, and equal depths keep scene order.
        for (var i = 1; i < into.Count; i++)
        {
            var cam = into[i];
            var j = i - 1;
            for (; j >= 0 && into[j].Depth > cam.Depth; j--) into[j + 1] = into[j];
            into[j + 1] = cam;
        }
    }

    private static readonly Predicate<Camera> IsDisabled = c => !c.enabled;
}
