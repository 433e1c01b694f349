using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Desktop;

/// <summary>The command <c>chicane</c>: reads the options, builds the game and runs it in the window or headless.</summary>
public static class ChicaneProgram
{
    public const int BadArguments = 2;

    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"chicane: {error}");
            return BadArguments;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // A headless race spends its first frames compiling the race's code: it is compiled ahead while the game starts.
        if (options.Headless && (options.Race is not null || options.Demo || options.Timedemo)) HeadlessWarmUp.Start();
        GameHost host;
        try
        {
            host = GameBootstrap.CreateHost(options);
        }
        catch (LaunchRefusedException e)
        {
            Console.Error.WriteLine($"chicane: {e.Message}");
            return BadArguments;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Most often an unusable --data-dir: say so in one line instead of a stack trace.
            Console.Error.WriteLine($"chicane: cannot start: {e.Message}");
            return 1;
        }
        // The program runs this one game: what it says goes to the game's log, and the game ends with its host (its
        // objects go, its services, such as the online backend's files, are released).
        using (host)
        using (host.Enter())
        {
            host.SetService<Chicane.Game.App.IProgramOutput>(new ConsoleOutput());
            if (options.Headless) return RunHeadless(host, options.QuitAfter);

            // Text fields keep to the characters the window's fonts can draw.
            try
            {
                host.SetService(Chicane.Desktop.Drawing.Fonts.Coverage());
            }
            catch (InvalidDataException e)
            {
                Chicane.Engine.Diagnostics.Log.Write($"The fonts' characters could not be read ({e.Message}); text fields keep out emoji only.");
            }
            var soundsReady = ConnectAudio(host);
            return DesktopWindow.Run(host, new WindowOptions(options.QuitAfter, options.Screenshot, Size: options.WindowSize, SoundsReady: soundsReady,
                TimeScale: options.TimeScale));
        }
    }

    /// <summary>No window and no sound device: frames of 1/60 s as fast as the processor allows.</summary>
    public static int RunHeadless(GameHost host, float? quitAfter)
    {
        const float frame = 1f / 60f;
        while (!host.QuitRequested && (quitAfter is not { } limit || host.Time.UnscaledTime < limit - 1e-4f))
            host.Frame(frame);
        host.PreferenceStore().Save();
        return 0;
    }

    /// <summary>The sound output: the device through OpenAL, or the silent output where there is no sound device; returns the sounds' rendering.</summary>
    private static Task ConnectAudio(GameHost host)
    {
        // The sound library renders while the device and the window open.
        var rendering = Chicane.Game.Services.Audio.GameSounds.Prewarm();
        host.Audio.Backend = Chicane.Desktop.Audio.DesktopAudioBackend.Create();
        return rendering;
    }
}

/// <summary>The program's standard output, for what a command-line run prints.</summary>
internal sealed class ConsoleOutput : Chicane.Game.App.IProgramOutput
{
    public void WriteLine(string line) => Console.WriteLine(line);
}
