using System.Runtime.InteropServices;
using Chicane.Desktop.Drawing;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Chicane.Desktop;

/// <summary>What the window should do besides playing: quit after some game time, save the last frame, open at a size.</summary>
/// <param name="SoundsReady">The start-up rendering of the sounds, if there is one: the heap is compacted after loading once it is done.</param>
/// <param name="TimeScale">Game frames run for each frame drawn (--time-scale): each is an ordinary frame of the window's
/// frame time, so the game plays as it would at a higher frame rate, only that many times faster than the wall clock.</param>
public sealed record WindowOptions(float? QuitAfterSeconds = null, string? ScreenshotPath = null, string Title = "Chicane", (int Width, int Height)? Size = null,
    Task? SoundsReady = null, int TimeScale = 1);

/// <summary>
/// The game window: 1280×720 to start, resizable, F11 or Alt+Enter for full screen (the desktop's own resolution,
/// without a mode switch). Each tick it feeds the devices into the host, runs one frame and draws it; the UI keeps
/// its 16:9 shape at any size, letterboxed. Losing the focus is reported to the game's components and flushes the
/// preferences; so does closing the window, which ends the run normally.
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
    private volatile bool closeRequested;
    private Point windowedSize;
    private bool toggleRequested;
    private readonly System.Diagnostics.Stopwatch wall = new();
    private readonly FrameIntervals intervals = new();
    private int frames;
    private readonly LoadCompaction compaction;
    // MonoGame's own fixed time step spins through the end of every frame; this one sleeps, and shows frames evenly.
    private readonly FramePacer pacer = FramePacer.ForWindow();
    // Waits for the driver to finish a frame; null where glFinish cannot be reached (one pixel is read back instead).
    private GlFinish? glFinish;
    private bool glFinishLooked;
    private readonly Color[] onePixel = new Color[1];

    public DesktopWindow(GameHost host, WindowOptions options)
    {
        this.host = host;
        this.options = options;
        host.DrawsFrames = true;
        compaction = new LoadCompaction(options.SoundsReady);
        host.Scenes.SceneLoaded += compaction.SceneLoaded;
        var (width, height) = options.Size ?? (1280, 720);
        windowedSize = new Point(width, height);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        // The fixed time step is the pacer's (the same steps, see FramePacer): MonoGame's loop just calls Update and Draw.
        IsFixedTimeStep = false;
        ApplyFrameRate();
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.KeyDown += (_, e) => OnKeyDown(e.Key);
        // The log says when the focus goes and comes back: a race pauses when it goes.
        Activated += (_, _) =>
        {
            if (!host.HasFocus) Log.Write("Window: the focus is back");
            host.SetFocus(true);
        };
        Deactivated += (_, _) =>
        {
            if (host.HasFocus) Log.Write("Window: the focus went to another window");
            host.SetFocus(false);
            host.PreferenceStore().Save();
        };
    }

    /// <summary>The window is in full-screen mode.</summary>
    public bool IsFullScreen => graphics.IsFullScreen;

    /// <summary>Set when the screenshot was written (tests and tools read it).</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Why the screenshot asked for could not be written (null when it was, or none was asked for).</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>
    /// Opens the window and plays until it is closed or the host asks to quit; returns the exit code:
    /// 0, or 1 when a screenshot was asked for and could not be written (said in one line on standard error).
    /// </summary>
    public static int Run(GameHost host, WindowOptions options)
    {
        using var window = new DesktopWindow(host, options);
        // A terminate, interrupt or hang-up (logging out, Ctrl+C in a terminal, a process manager) closes the
        // window as its close button does, so the preferences are written and nothing since the last flush is lost.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, window.CloseOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, window.CloseOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, window.CloseOnSignal);
        window.Run();
        if (options.ScreenshotPath is null || window.ScreenshotWritten is not null) return 0;
        Console.Error.WriteLine($"chicane: {window.ScreenshotProblem ?? $"the window closed before the screenshot {options.ScreenshotPath} was taken"}");
        return 1;
    }

    protected override void LoadContent()
    {
        renderer = new FrameRenderer(GraphicsDevice, Fonts.Load());
        host.Input.Device = new DesktopInput(this);
        base.LoadContent();
    }

    // Runs on a signal thread: the game thread closes the window at its next frame.
    private void CloseOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        closeRequested = true;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        var seconds = wall.Elapsed.TotalSeconds;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Window closed after {frames} frames in {seconds:0.0} s ({(seconds > 0 ? frames / seconds : 0):0} a second; the game asked for {appliedFrameRate})"));
        if (intervals.Summary() is { } steadiness) Log.Write(steadiness);
        if (renderer is not null) Log.Write($"Frames copied from the still picture: {renderer.StillFramesCopied} of {frames}");
        Log.Write(MemoryReport.Line(renderer, host.Audio.Backend, options.SoundsReady));
        host.PreferenceStore().Save();
        SdlMouse.Remove();
        ReleaseSoundOutput();
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Hands the sources over to a silent output and disposes the device output here on the game thread, while OpenAL is
    /// still open: no voice is left for a finalizer to release on another thread after the sound system has gone.
    /// </summary>
    private void ReleaseSoundOutput()
    {
        var output = host.Audio.Backend;
        if (output is Chicane.Engine.Audio.SilentAudioBackend) return;
        host.Audio.Backend = new Chicane.Engine.Audio.SilentAudioBackend();
        output.Dispose();
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitAfterDraw) return;
        if (!pacer.Started)
        {
            // MonoGame's first update, before its loop starts: a frame of no time, from which the clock runs.
            pacer.Start();
            Step(0f);
        }
        else
        {
            pacer.WaitForStep();
            // A late frame runs every step that is due before it is drawn, as MonoGame's fixed time step did.
            while (!quitAfterDraw && pacer.TakeStep()) Step((float)pacer.Target.TotalSeconds);
        }
        base.Update(gameTime);
    }

    private void Step(float frameSeconds)
    {
        if (!wall.IsRunning) wall.Start();
        frames++;
        frameWatch.Restart();
        HandleWindowKeys();
        for (var i = 0; i < options.TimeScale && !host.QuitRequested; i++) host.Frame(frameSeconds);
        ApplyFrameRate();
        var timeUp = options.QuitAfterSeconds is { } limit && host.Time.UnscaledTime >= limit - 1e-4f;
        if (timeUp || host.QuitRequested || closeRequested) quitAfterDraw = true;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        renderer.DrawToWindow(host, pp.BackBufferWidth, pp.BackBufferHeight);
        if (quitAfterDraw && options.ScreenshotPath is not null) SaveScreenshot(options.ScreenshotPath, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
        if (quitAfterDraw) Exit();
    }

    private bool firstFrameLogged;

    /// <summary>How long the start took, wall and processor time (the start-up benchmarks read this line).</summary>
    private void LogFirstFrame()
    {
        firstFrameLogged = true;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var since = DateTime.Now - self.StartTime;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"First frame presented {since.TotalSeconds:0.000} s after the program started ({self.TotalProcessorTime.TotalSeconds:0.000} CPU-s)"));
    }

    // The work of one frame, from the start of its update to the end of its presentation (the timedemo reads it).
    private readonly System.Diagnostics.Stopwatch frameWatch = new();

    protected override void EndDraw()
    {
        // Waiting for the driver (glFinish, or reading a pixel back where it cannot be reached, which allocates a
        // little each frame) lets the rasteriser finish the frame; then the frame waits for its turn to be shown,
        // and presenting it is only the copy to the screen.
        if (!glFinishLooked)
        {
            glFinishLooked = true;
            glFinish = GlFinish.TryCreate();
            Log.Write(glFinish is not null ? "Each frame waits for the driver's glFinish before it is shown"
                : "Each frame reads a pixel back before it is shown (glFinish cannot be reached)");
        }
        if (glFinish is not null) glFinish.Wait();
        else GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), onePixel, 0, 1);
        var work = frameWatch.Elapsed;
        pacer.WaitToShow();
        var presenting = System.Diagnostics.Stopwatch.StartNew();
        base.EndDraw();
        intervals.Presented();
        if (!firstFrameLogged) LogFirstFrame();
        compaction.AfterFrame();
        if (frameWatch.IsRunning) host.GetService<Chicane.Game.App.IFrameTimeSink>()?.Record((work + presenting.Elapsed).TotalMilliseconds);
    }

    private void SaveScreenshot(string path, int width, int height)
    {
        var temp = "";
        try
        {
            // The picture the window shows (drawn, or copied from the still picture), opaque as the window shows it.
            var pixels = new Color[width * height];
            GraphicsDevice.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var target = new Texture2D(GraphicsDevice, width, height);
            target.SetData(pixels);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = full + ".tmp";
            using (var stream = File.Create(temp)) target.SaveAsPng(stream, width, height);
            File.Move(temp, full, overwrite: true);
            ScreenshotWritten = full;
            Log.Write($"Screenshot saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotProblem = $"the screenshot could not be saved to {path}: {e.Message}";
            Log.Write($"The screenshot could not be saved to {path}: {e.Message}");
            try { if (temp.Length > 0) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Key events, not polled state: a tap shorter than a frame still toggles. A held key repeats its
    // event; it was already down at the last frame then, so it toggles only once.
    private void OnKeyDown(Keys key)
    {
        if (!IsActive || lastKeys.IsKeyDown(key)) return;
        var keys = Keyboard.GetState();
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (key == Keys.F11 || (alt && key == Keys.Enter)) toggleRequested = true;
    }

    private void HandleWindowKeys()
    {
        lastKeys = Keyboard.GetState();
        if (!toggleRequested) return;
        toggleRequested = false;
        ToggleFullScreen();
    }

    /// <summary>Full screen at the desktop's resolution, and back to the window's last size.</summary>
    public void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen)
        {
            windowedSize = new Point(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
        var pp = GraphicsDevice.PresentationParameters;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(graphics.IsFullScreen ? "Full screen" : "Windowed")} at {pp.BackBufferWidth}x{pp.BackBufferHeight}"));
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
        pacer.Target = TimeSpan.FromSeconds(1.0 / fps);
    }
}
