using System.ComponentModel;
using System.Diagnostics;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.Services.Feedback;

/// <summary>Opens a web address with the system's handler (the player's browser).</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> to the system; returns null when it was handed over, else what went wrong.</summary>
    string? Open(Uri url);
}

/// <summary>Which addresses the game hands to the system: absolute http and https addresses, without credentials.</summary>
public static class WebAddress
{
    public static bool TryParse(string? text, out Uri url)
    {
        url = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(u.UserInfo) || string.IsNullOrEmpty(u.Host)) return false;
        url = u;
        return true;
    }
}

/// <summary>
/// The system's handler: xdg-open on Linux, open on macOS, the shell's URL association on Windows. The address is
/// passed as one argument of its own, never through a command shell, and only http and https addresses are passed.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static SystemUrlOpener Instance { get; } = new();

    public string? Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!WebAddress.TryParse(url.OriginalString, out var checkedUrl)) return "that is not an http or https address";
        var start = StartInfo(checkedUrl);
        try
        {
            using var process = Process.Start(start);
            return null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"Could not open a web page with {start.FileName}: {e.Message}");
            return OperatingSystem.IsLinux() ? "xdg-open could not be started" : "the system could not open it";
        }
    }

    /// <summary>How the handler is started for an address already checked by <see cref="WebAddress"/>.</summary>
    public static ProcessStartInfo StartInfo(Uri url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url.AbsoluteUri);
        return info;
    }
}
