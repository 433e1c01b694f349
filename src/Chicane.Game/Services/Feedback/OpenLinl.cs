using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;

namespace Chicane.Game.Services.Feedback;

/// <summary>
/// Link buttons: each passes its web address, which the system opens in the player's browser. A failure is told on
/// <see cref="messageText"/>; the review flow opens its page through here for the same reason.
/// </summary>
public sealed class OpenLinl : Component, IUrlOpener
{
    /// <summary>Where a failure is told to the player (optional).</summary>
    public Label? messageText;

    public void OpenLink(string url) => Open(url);

    string? IUrlOpener.Open(Uri url) => Open(url.OriginalString);

    private string? Open(string url)
    {
        if (!WebAddress.TryParse(url, out var address))
        {
            Log.Write("OpenLink refused an address that is not http or https.");
            Tell("That link is not a web address.");
            return "not a web address";
        }
        var opener = Host.GetService<IUrlOpener>() ?? SystemUrlOpener.Instance;
        var error = opener.Open(address);
        Tell(error is null ? "" : $"Could not open the web page ({error}): {address.AbsoluteUri}");
        return error;
    }

    /// <summary>Seconds a failure stays on screen.</summary>
    public const float MessageSeconds = 6f;

    private void Tell(string text)
    {
        if (messageText is null) return;
        messageText.Text = text;
        messageText.GameObject.SetActive(text.Length > 0);
        CancelInvoke(nameof(HideMessage));
        if (text.Length > 0) Invoke(HideMessage, MessageSeconds);
    }

    private void HideMessage() => messageText?.GameObject.SetActive(false);
}
