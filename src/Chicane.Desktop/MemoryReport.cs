using System.Globalization;
using Chicane.Desktop.Audio;
using Chicane.Engine.Audio;

namespace Chicane.Desktop;

/// <summary>
/// Where the window's memory went, written to the log when it closes: the resident set (its peak, and now by kind:
/// private, mapped files such as the libraries, shared with the X server), the managed heap, the GPU copies the
/// renderer holds (with software GL they are ordinary process memory) and the sound.
/// </summary>
internal static class MemoryReport
{
    /// <param name="soundsReady">The start-up rendering of the sounds: their size is told only once it is done, so that closing never waits for it.</param>
    public static string Line(Drawing.FrameRenderer? renderer, IAudioBackend? audio, Task? soundsReady)
    {
        static string Mb(double bytes) => (bytes / (1024 * 1024)).ToString("0.0", CultureInfo.InvariantCulture);
        var status = ReadStatus();
        string Kb(string key) => status.TryGetValue(key, out var kb) ? Mb(kb * 1024.0) : "?";
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var line = $"Memory at close: resident {Kb("VmRSS")} MB, peak {Kb("VmHWM")} MB (private {Kb("RssAnon")}, files {Kb("RssFile")}, shared {Kb("RssShmem")});"
            + $" managed heap {Mb(gc.HeapSizeBytes)} MB, committed {Mb(gc.TotalCommittedBytes)} MB, {GC.CollectionCount(2)} full collections";
        if (renderer?.GpuBytes() is { } gpu)
            line += $"; GPU copies: pictures {Mb(gpu.Pictures)} MB in {gpu.PictureCount}, glyph atlases {Mb(gpu.Glyphs)} MB, meshes {Mb(gpu.Meshes)} MB";
        if (soundsReady is { IsCompletedSuccessfully: true })
        {
            long clipBytes = 0;
            // A clip that renders as it plays (a theme) holds no samples of its own: its streams are told below.
            foreach (var clip in Chicane.Game.Services.Audio.GameSounds.Shared.Values)
                if (clip.IsRendered) clipBytes += 2L * clip.SampleCount;
            line += $"; sound: clips {Mb(clipBytes)} MB";
        }
        else line += "; sound: clips not rendered yet";
        if (audio is DesktopAudioBackend device)
            line += $", one-shots in OpenAL {Mb(device.EffectBytes)} MB, loops {Mb(device.LoopBytes)} MB, {device.StreamedLoopCount} rendered as they play ({Mb(device.StreamedBytes)} MB ready)";
        return line;
    }

    private static Dictionary<string, long> ReadStatus()
    {
        var values = new Dictionary<string, long>();
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                var colon = l.IndexOf(':');
                if (colon < 0 || !l.EndsWith(" kB", StringComparison.Ordinal)) continue;
                if (long.TryParse(l.AsSpan(colon + 1, l.Length - colon - 4).Trim(), CultureInfo.InvariantCulture, out var kb)) values[l[..colon]] = kb;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return values;
    }
}
