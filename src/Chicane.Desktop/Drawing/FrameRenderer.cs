using System.Runtime.CompilerServices;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Camera = Chicane.Engine.Rendering.Camera;
using Color32 = Chicane.Engine.Rendering.Color32;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace Chicane.Desktop.Drawing;

/// <summary>
/// Draws one frame of a host: black bars, every camera (meshes, sprites, world text in sorting order) into its
/// viewport of the letterboxed area, then the canvases on top, scaled to fit.
/// <para>
/// A picture that stands still (a menu waiting for the player) is drawn once into a picture of its own and then only
/// copied: <see cref="DrawToWindow"/> first goes through the frame writing down what it would draw (every clear,
/// picture, mesh and piece of text with its place, colour and version) without drawing it, and when that is what the
/// last two frames drew too, the kept picture is copied instead. A picture that changes every frame (a race) is drawn
/// straight to the window, as before, and costs only the writing down.
/// </para>
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly BasicEffect effect;
    private readonly TextureCache textures;
    private readonly Fonts fonts;
    private readonly GpuCache<Mesh, MeshBuffers> meshes = new();
    // Made once, not per mesh drawn per frame.
    private Func<Mesh, MeshBuffers?, MeshBuffers>? upload;
    private bool batchOpen;
    private readonly List<UiNode> uiNodes = new();
    // Kept for the whole run, like uiNodes, so that a frame builds no lists of its own.
    private readonly List<Camera> cameras = new();
    private readonly List<WorldRenderer> renderers = new();
    private readonly TextLayoutCache layouts;
    // What this frame draws and what the last one drew (see DrawToWindow), and the last frame's picture when it stood still.
    private FrameRecord record = new();
    private FrameRecord previous = new();
    private bool recording;
    private RenderTarget2D? still;
    private bool stillValid;
    private int framesWithoutStill;
    private int sameFrames;

    // Frames in a row equal to the one before after which the picture counts as standing still. A race at 60 frames
    // a second over 50 physics steps has a frame now and then with nothing moved: drawing that one into the still
    // picture and copying it would cost more than drawing it, and make that frame the slowest of its second.
    private const int StillAfter = 2;

    // Frames drawn without the still picture after which it is let go (a second at 60 fps).
    private const int ReleaseStillAfter = 60;

    /// <summary>Frames of the run that were a copy of the still picture (the tests read it).</summary>
    public int StillFramesCopied { get; private set; }

    /// <summary>Triangles of meshes submitted in the last frame (the benchmarks read it).</summary>
    public int LastFrameMeshTriangles { get; private set; }

    /// <summary>Bytes held in GPU copies: pictures (with rounded rectangles), glyph atlases, meshes.</summary>
    public (long Pictures, int PictureCount, long Glyphs, long Meshes) GpuBytes()
    {
        long meshBytes = 0;
        foreach (var m in meshes.Values) meshBytes += m.Bytes;
        return (textures.TexelBytes, textures.ImageTextureCount, fonts.AtlasBytes, meshBytes);
    }

    public FrameRenderer(GraphicsDevice device, Fonts fonts)
    {
        this.device = device;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        textures = new TextureCache(device);
        layouts = new TextLayoutCache(fonts);
    }

    /// <summary>Draws to the current render target, whose size is <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        DrawFrame(host, width, height);
        EndFrame();
    }

    /// <summary>
    /// Draws the window's frame (the back buffer, <paramref name="width"/> × <paramref name="height"/>): straight, or
    /// as a copy of the still picture when nothing in it changed since the last frame.
    /// </summary>
    public void DrawToWindow(GameHost host, int width, int height)
    {
        record.Clear();
        record.Add(width);
        record.Add(height);
        recording = true;
        try
        {
            DrawFrame(host, width, height);
        }
        finally
        {
            recording = false;
        }
        var same = record.SameAs(previous);
        if (!same) stillValid = false;
        sameFrames = same ? sameFrames + 1 : 0;
        if (sameFrames >= StillAfter && !stillValid)
        {
            if (still is null || still.Width != width || still.Height != height)
            {
                still?.Dispose();
                still = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            device.SetRenderTarget(still);
            DrawFrame(host, width, height);
            device.SetRenderTarget(null);
            stillValid = true;
        }
        if (stillValid)
        {
            CopyStill(width, height);
            framesWithoutStill = 0;
        }
        else
        {
            DrawFrame(host, width, height);
            // A picture that keeps changing (a race) does not hold the still picture's memory (a whole frame).
            if (++framesWithoutStill >= ReleaseStillAfter && still is not null)
            {
                still.Dispose();
                still = null;
            }
        }
        (record, previous) = (previous, record);
        EndFrame();
    }

    private void CopyStill(int width, int height)
    {
        device.Viewport = new Viewport(0, 0, width, height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(still!, Vector2.Zero, Color.White);
        batch.End();
        StillFramesCopied++;
    }

    private void EndFrame()
    {
        layouts.EndFrame();
        textures.EndFrame();
        meshes.EndFrame();
    }

    private void DrawFrame(GameHost host, int width, int height)
    {
        var full = new Viewport(0, 0, width, height);
        device.Viewport = full;
        if (!recording) LastFrameMeshTriangles = 0;
        var box = Letterbox.For(new NVector2(width, height));

        Camera.AllInDrawOrder(host.Scene, cameras);
        // The frame starts with a clear of the whole picture (MonoGame's clear always takes all of it): black for the
        // bars, or the first camera's background when that camera fills the picture and is opaque, so that it need
        // not be painted again.
        var clearedFor = cameras.Count > 0 && cameras[0] is { ClearBackground: true, BackgroundColor.A: 255 } first
            && ViewportOf(first, box, width, height) is { } v && v.Width == width && v.Height == height ? first : null;
        var clear = clearedFor is null ? Color.Black : Xna(clearedFor.BackgroundColor, 1f);
        if (recording) record.Add((int)clear.PackedValue);
        else device.Clear(clear);
        foreach (var camera in cameras)
            DrawCamera(host.Scene, camera, box, width, height, paintBackground: !ReferenceEquals(camera, clearedFor));
        cameras.Clear();

        device.Viewport = full;
        DrawUi(host, box);
        End();
    }

    // ---- world ----

    /// <summary>The camera's viewport in the picture, or null when it covers no pixel.</summary>
    private static Viewport? ViewportOf(Camera camera, Letterbox box, int width, int height)
    {
        var px = camera.PixelRect(box);
        var x0 = (int)MathF.Round(Math.Clamp(px.X, 0, width));
        var y0 = (int)MathF.Round(Math.Clamp(px.Y, 0, height));
        var x1 = (int)MathF.Round(Math.Clamp(px.X + px.Width, 0, width));
        var y1 = (int)MathF.Round(Math.Clamp(px.Y + px.Height, 0, height));
        return x1 <= x0 || y1 <= y0 ? null : new Viewport(x0, y0, x1 - x0, y1 - y0);
    }

    private void DrawCamera(Scene scene, Camera camera, Letterbox box, int width, int height, bool paintBackground)
    {
        if (ViewportOf(camera, box, width, height) is not { } vp) return;
        if (recording) record.Add(vp.X, vp.Y, vp.Width, vp.Height);
        var (x0, y0) = (vp.X, vp.Y);
        device.Viewport = vp;
        // Inside the viewport, window pixels are shifted by its corner.
        var toViewport = camera.WorldToScreenMatrix(box) * NMatrix.CreateTranslation(-x0, -y0);
        var ppu = camera.PixelsPerUnit(box);

        if (camera.ClearBackground && paintBackground) PaintBackground(camera.BackgroundColor, vp);

        RenderList.Collect(scene, camera, renderers);
        foreach (var r in renderers)
        {
            switch (r)
            {
                case MeshRenderer { Mesh: { } mesh } m:
                    End();
                    DrawMesh(mesh, m.Color, m.Transform.WorldMatrix * toViewport, vp);
                    break;
                case SpriteRenderer { Sprite: { } sprite } s:
                    Begin();
                    DrawSprite(sprite, s, toViewport, camera.Transform.Rotation);
                    break;
                case TextRenderer t when !string.IsNullOrEmpty(t.Text) && t.Opacity > 0f:
                    Begin();
                    DrawWorldText(t, toViewport, ppu, vp);
                    break;
            }
        }
        End();
        renderers.Clear();
    }

    /// <summary>
    /// A camera's background where the frame's clear did not paint it: an opaque colour is drawn without blending (no
    /// reading back of the picture under it), a see-through one blended.
    /// </summary>
    private void PaintBackground(Color32 colour, Viewport vp)
    {
        if (colour.A == 0) return;
        if (recording)
        {
            record.Add(1);
            record.Add(Pack(colour));
            record.Add(vp.X, vp.Y, vp.Width, vp.Height);
            return;
        }
        End();
        batch.Begin(SpriteSortMode.Deferred, colour.A == 255 ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(textures.White, new Rectangle(0, 0, vp.Width, vp.Height), Xna(colour, 1f));
        batch.End();
    }

    private void DrawSprite(Sprite sprite, SpriteRenderer s, NMatrix toViewport, float cameraRotation)
    {
        if (s.Color.A == 0) return;
        var tex = textures.Get(sprite.Image);
        var pos = NVector2.Transform(s.Transform.Position, toViewport);
        var scale = s.Transform.LossyScale;
        // Pixels per world unit along the sprite's own axes.
        var ax = NVector2.TransformNormal(s.Transform.TransformDirection(NVector2.UnitX), toViewport).Length();
        var ay = NVector2.TransformNormal(s.Transform.TransformDirection(NVector2.UnitY), toViewport).Length();
        var sx = sprite.Width * MathF.Abs(scale.X) * ax / tex.Width;
        var sy = sprite.Height * MathF.Abs(scale.Y) * ay / tex.Height;
        var effects = SpriteEffects.None;
        if (s.FlipX ^ scale.X < 0) effects |= SpriteEffects.FlipHorizontally;
        if (s.FlipY ^ scale.Y < 0) effects |= SpriteEffects.FlipVertically;
        var rotation = -(s.Transform.Rotation - cameraRotation) * MathF.PI / 180f;
        if (recording)
        {
            record.Add(2);
            record.Add(sprite.Image, sprite.Image.Version);
            record.Add(pos.X, pos.Y, rotation, sx);
            record.Add(sy, (int)effects, (int)Xna(s.Color, 1f).PackedValue);
            return;
        }
        batch.Draw(tex, new Vector2(pos.X, pos.Y), null, Xna(s.Color, 1f), rotation, new Vector2(tex.Width / 2f, tex.Height / 2f), new Vector2(sx, sy), effects, 0f);
    }

    private void DrawMesh(Mesh mesh, Color32 tint, NMatrix objectToViewport, Viewport vp)
    {
        if (mesh.Indices.Count < 3 || tint.A == 0) return;
        if (recording)
        {
            record.Add(3);
            record.Add(mesh, mesh.Version);
            record.Add(Pack(tint));
            record.Add(objectToViewport.M11, objectToViewport.M12, objectToViewport.M21, objectToViewport.M22);
            record.Add(objectToViewport.M31, objectToViewport.M32);
            record.Add(vp.X, vp.Y, vp.Width, vp.Height);
            return;
        }
        var buffers = meshes.Get(mesh, mesh.Version, upload ??= Upload);
        if (buffers.TriangleCount == 0) return;
        // Viewport pixels to clip space.
        var toClip = NMatrix.CreateScale(2f / vp.Width, -2f / vp.Height) * NMatrix.CreateTranslation(-1f, 1f);
        var m = objectToViewport * toClip;
        effect.World = new Matrix(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.Identity;
        // Premultiplied: the tint's opacity scales the colour too.
        var ta = tint.A / 255f;
        effect.DiffuseColor = new Vector3(tint.R / 255f * ta, tint.G / 255f * ta, tint.B / 255f * ta);
        effect.Alpha = ta;
        // Blending an opaque colour over the picture gives the colour itself: skip reading the picture back.
        device.BlendState = buffers.Opaque && tint.A == 255 ? BlendState.Opaque : BlendState.AlphaBlend;
        device.RasterizerState = RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            buffers.Draw(device, pass, objectToViewport, vp.Width, vp.Height);
            LastFrameMeshTriangles += buffers.LastDrawnTriangles;
        }
    }

    // A dynamic mesh refills the buffers it has; any other change builds a new copy.
    private MeshBuffers Upload(Mesh mesh, MeshBuffers? old)
    {
        if (mesh.Dynamic && old is { IsDynamic: true })
        {
            old.Refill(device, mesh, premultiply ??= c => Xna(c, 1f));
            return old;
        }
        return new MeshBuffers(device, mesh, premultiply ??= c => Xna(c, 1f));
    }

    private Func<Color32, Color>? premultiply;

    private void DrawWorldText(TextRenderer t, NMatrix toViewport, float ppu, Viewport vp)
    {
        var pixelSize = t.FontSize * ppu * MathF.Abs(t.Transform.LossyScale.Y);
        if (pixelSize < 2f) return;
        var anchor = NVector2.Transform(t.Transform.Position, toViewport);
        var lines = layouts.Get(t.Text, t.RichText, t.Color, t.Bold, pixelSize, float.PositiveInfinity);
        var opacity = t.Opacity;
        if (t.EdgeFade > 0f)
        {
            // The laid-out box around the anchor, as DrawText places it, against this camera's viewport.
            var width = 0f;
            foreach (var line in lines) width = MathF.Max(width, line.Width);
            var height = lines.Count * fonts.Get(pixelSize, false).LineHeight;
            var box = new RectF(anchor.X - width * t.Alignment.Horizontal(), anchor.Y - height * t.Alignment.Vertical(), width, height);
            opacity *= TextRenderer.EdgeOpacity(box, vp.Width, vp.Height, t.EdgeFade);
            if (opacity <= 0f) return;
        }
        DrawText(lines, pixelSize, 1f, t.Alignment, new RectF(anchor.X, anchor.Y, 0, 0), 0f, opacity);
    }

    // ---- UI ----

    private void DrawUi(GameHost host, Letterbox box)
    {
        // One list kept for the whole run: a new one per frame would be tens of kilobytes of garbage each frame.
        var nodes = uiNodes;
        host.Ui.CollectNodes(nodes);
        if (nodes.Count == 0) return;
        var toWindow = box.CanvasToWindowMatrix;
        // The UI stays inside the letterboxed canvas: what a screen draws past the canvas edge (the menu's
        // backdrop stripes) must not paint over the black bars.
        var area = box.CanvasArea;
        var x0 = (int)MathF.Round(area.X);
        var y0 = (int)MathF.Round(area.Y);
        var scissor = new Rectangle(x0, y0, (int)MathF.Round(area.X + area.Width) - x0, (int)MathF.Round(area.Y + area.Height) - y0);
        if (recording) record.Add(scissor.X, scissor.Y, scissor.Width, scissor.Height);
        else device.ScissorRectangle = scissor;
        Begin(ClipToCanvas);
        foreach (var node in nodes)
        {
            if (node.Alpha <= 0f) continue;
            foreach (var c in node.Object.Components)
            {
                if (!c.enabled || c.IsDestroyed) continue;
                if (c is Image image) DrawImage(image, node, toWindow);
                else if (c is Label label) DrawLabel(label, node, toWindow);
            }
        }
        End();
    }

    /// <summary>Where a node's rectangle lands in the window: its top-left corner, axes and rotation.</summary>
    private static (NVector2 topLeft, NVector2 right, NVector2 down, float rotation) Place(UiNode node, RectF local, NMatrix toWindow)
    {
        var m = node.CanvasMatrix * toWindow;
        var topLeft = NVector2.Transform(new NVector2(local.X, local.Y + local.Height), m);
        var right = NVector2.TransformNormal(NVector2.UnitX, m);
        var down = NVector2.TransformNormal(-NVector2.UnitY, m);
        return (topLeft, right, down, MathF.Atan2(right.Y, right.X));
    }

    private void DrawImage(Image image, UiNode node, NMatrix toWindow)
    {
        var local = node.LocalRect;
        if (local.Width <= 0 || local.Height <= 0 || image.FillAmount <= 0f) return;
        if (image.Sprite is { } sprite && image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            var k = MathF.Min(local.Width / sprite.Width, local.Height / sprite.Height);
            var size = new NVector2(sprite.Width * k, sprite.Height * k);
            local = new RectF(local.Center.X - size.X / 2, local.Center.Y - size.Y / 2, size.X, size.Y);
        }
        var color = Xna(image.DisplayColor, node.Alpha);
        // Fully transparent: nothing to see, and a full-screen one would still cost a blended layer.
        if (color.A == 0) return;
        var (topLeft, right, down, rotation) = Place(node, local, toWindow);
        var pixelW = local.Width * right.Length();
        var pixelH = local.Height * down.Length();
        Texture2D tex;
        if (image.Sprite is { } s) tex = textures.Get(s.Image);
        else if (image.CornerRadius > 0f)
            tex = textures.Rounded((int)MathF.Ceiling(pixelW), (int)MathF.Ceiling(pixelH), (int)MathF.Round(image.CornerRadius * right.Length()));
        else tex = textures.White;
        var fill = image.FillAmount;
        var source = new Rectangle(0, 0, Math.Max(1, (int)MathF.Round(tex.Width * fill)), tex.Height);
        var scale = new Vector2(pixelW * fill / source.Width, pixelH / tex.Height);
        if (recording)
        {
            record.Add(4);
            if (image.Sprite is { } picture) record.Add(picture.Image, picture.Image.Version);
            else record.Add(tex, 0);
            record.Add(topLeft.X, topLeft.Y, rotation, scale.X);
            record.Add(scale.Y, source.Width, (int)color.PackedValue);
            return;
        }
        batch.Draw(tex, new Vector2(topLeft.X, topLeft.Y), source, color, rotation, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    private void DrawLabel(Label label, UiNode node, NMatrix toWindow)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var local = node.LocalRect;
        var (topLeft, right, down, rotation) = Place(node, local, toWindow);
        var unitX = right.Length();
        var unitY = down.Length();
        var pixelSize = label.FontSize * unitY;
        if (pixelSize < 2f) return;
        var box = new RectF(topLeft.X, topLeft.Y, local.Width * unitX, local.Height * unitY);
        var wrapWidth = label.Wrap && box.Width > 0 ? box.Width : float.PositiveInfinity;
        var lines = layouts.Get(label.Text, label.RichText, label.DisplayColor, label.Bold, pixelSize, wrapWidth);
        DrawText(lines, pixelSize, label.LineSpacing, label.Alignment, box, rotation, node.Alpha);
    }

    /// <summary>
    /// Draws laid-out lines in a box whose top-left corner is (box.X, box.Y) in window pixels, turned by
    /// <paramref name="rotation"/> about that corner; a zero-size box aligns the text around its corner.
    /// </summary>
    private void DrawText(List<TextLine> lines, float pixelSize, float lineSpacing, TextAlignment align, RectF box, float rotation, float alpha)
    {
        var lineHeight = fonts.Get(pixelSize, false).LineHeight * Math.Max(0.1f, lineSpacing);
        var total = lines.Count * lineHeight;
        var (sin, cos) = MathF.SinCos(rotation);
        var y = (box.Height - total) * align.Vertical();
        foreach (var line in lines)
        {
            var x = (box.Width - line.Width) * align.Horizontal();
            foreach (var piece in line.Pieces)
            {
                if (piece.Text.Trim().Length == 0) continue;
                var colour = Xna(piece.Color, alpha);
                if (colour.A == 0) continue;
                var lx = x + piece.X;
                var pos = new Vector2(box.X + lx * cos - y * sin, box.Y + lx * sin + y * cos);
                var font = fonts.Get(pixelSize, piece.Bold);
                if (recording)
                {
                    record.Add(5);
                    record.Add(font, 0);
                    record.Add(piece.Text, 0);
                    record.Add(pos.X, pos.Y, rotation, 0f);
                    record.Add((int)colour.PackedValue);
                    continue;
                }
                font.DrawText(batch, piece.Text, pos, colour, rotation);
            }
            y += lineHeight;
        }
    }

    // ---- helpers ----

    private static readonly RasterizerState ClipToCanvas = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private void Begin(RasterizerState? rasterizer = null)
    {
        if (batchOpen || recording) return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer ?? RasterizerState.CullNone);
        batchOpen = true;
    }

    private void End()
    {
        if (!batchOpen) return;
        batch.End();
        batchOpen = false;
    }

    private static int Pack(Color32 c) => c.R | c.G << 8 | c.B << 16 | c.A << 24;

    /// <summary>A premultiplied colour with an extra opacity factor.</summary>
    private static Color Xna(Color32 c, float alpha)
    {
        var a = c.A / 255f * Math.Clamp(alpha, 0f, 1f);
        return new Color(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    public void Dispose()
    {
        still?.Dispose();
        batch.Dispose();
        effect.Dispose();
        textures.Dispose();
        meshes.Dispose();
    }
}
