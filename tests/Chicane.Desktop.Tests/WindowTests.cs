using StbImageSharp;

namespace Chicane.Desktop.Tests;

public class WindowTests
{
    [WindowFact]
    public void The_window_draws_the_scene_and_saves_its_last_frame()
    {
        Assert.True(WindowFactAttribute.HasDisplay, "CHICANE_REQUIRE_DISPLAY=1 but DISPLAY is not set: run the tests under xvfb-run");
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "frame.png");
        var r = ChicaneProcess.Run(["--quit-after", "2", "--screenshot", shot, "--data-dir", data.Path], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // A drawn scene has many colours and real contrast; a blank or one-colour frame has neither.
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var n = image.Width * image.Height;
        for (var i = 0; i < n; i++)
        {
            int rr = image.Data[3 * i], g = image.Data[3 * i + 1], b = image.Data[3 * i + 2];
            colours.Add(rr << 16 | g << 8 | b);
            var lum = 0.299 * rr + 0.587 * g + 0.114 * b;
            sum += lum;
            sumSq += lum * lum;
        }
        var variance = sumSq / n - sum / n * (sum / n);
        Assert.True(colours.Count >= 16, $"only {colours.Count} distinct colours in the frame");
        Assert.True(variance > 50, $"the frame is nearly flat (luminance variance {variance:0.0})");
    }
}
