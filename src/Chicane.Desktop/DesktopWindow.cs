using Chicane.Desktop.Drawing;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Chicane.Desktop;

/// <summary>What the window should do besides playing: quit after some game time, save the last frame.</summary>
public sealed record WindowOptions(float? QuitAfterSeconds = null, string? ScreenshotPath = null, string Title = "Chicane");

/// <summary>
/// The game window: 1280×720 to start, resizable, F11 or Alt+Enter for full screen. Each tick it feeds the devices
/// into the host, runs one frame and draws it. Closing the window ends the run normally.
/// </summary>
public sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    private readonly GameHost host;
    private readonly WindowOptions options;
    private readonly GraphicsDeviceManager graphics;
    private FrameRenderer? renderer;
    private KeyboardState lastKeys;
    private int appliedFrameRate;
    private bool quitAfterDraw;

    public DesktopWindow(GameHost host, WindowOptions options)
    {
        this.host = host;
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        IsFixedTimeStep = true;
        ApplyFrameRate();
        Window.ClientSizeChanged += (_, _) => OnResize();
        Activated += (_, _) => host.SetFocus(true);
        Deactivated += (_, _) => host.SetFocus(false);
    }

    /// <summary>Set when the screenshot was written (tests and tools read it).</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Opens the window and plays until it is closed or the host asks to quit; returns the exit code.</summary>
    public static int Run(GameHost host, WindowOptions options)
    {
        using var window = new DesktopWindow(host, options);
        window.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        renderer = new FrameRenderer(GraphicsDevice, Fonts.Load());
        host.Input.Device = new DesktopInput(this);
        base.LoadContent();
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitAfterDraw) return;
        HandleWindowKeys();
        host.Frame((float)gameTime.ElapsedGameTime.TotalSeconds);
        ApplyFrameRate();
        var timeUp = options.QuitAfterSeconds is { } limit && host.Time.UnscaledTime >= limit - 1e-4f;
        if (timeUp || host.QuitRequested) quitAfterDraw = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (quitAfterDraw && options.ScreenshotPath is not null) SaveScreenshot(options.ScreenshotPath, pp.BackBufferWidth, pp.BackBufferHeight);
        renderer.Draw(host, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
        if (quitAfterDraw) Exit();
    }

    private void SaveScreenshot(string path, int width, int height)
    {
        try
        {
            using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            renderer!.Draw(host, width, height);
            GraphicsDevice.SetRenderTarget(null);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            using (var stream = File.Create(temp)) target.SaveAsPng(stream, width, height);
            File.Move(temp, full, overwrite: true);
            ScreenshotWritten = full;
            Log.Write($"Screenshot saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The screenshot could not be saved to {path}: {e.Message}");
        }
    }

    private void HandleWindowKeys()
    {
        var keys = Keyboard.GetState();
        bool Down(Keys k) => keys.IsKeyDown(k) && !lastKeys.IsKeyDown(k);
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (IsActive && (Down(Keys.F11) || (alt && Down(Keys.Enter))))
        {
            graphics.ToggleFullScreen();
        }
        lastKeys = keys;
    }

    private void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0 || graphics.IsFullScreen) return;
        if (graphics.PreferredBackBufferWidth == b.Width && graphics.PreferredBackBufferHeight == b.Height) return;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
    }

    private void ApplyFrameRate()
    {
        var fps = Math.Clamp(host.Time.TargetFrameRate <= 0 ? 60 : host.Time.TargetFrameRate, 10, 1000);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
    }
}
