using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;

namespace Chicane.Game.Services.Feedback;

/// <summary>Link buttons: each passes its web address, which the system opens in the player's browser.</summary>
public sealed class OpenLinl : Component
{
    /// <summary>Where a failure is told to the player (optional).</summary>
    public Label? messageText;

    public void OpenLink(string url)
    {
        if (!WebAddress.TryParse(url, out var address))
        {
            Log.Write("OpenLink refused an address that is not http or https.");
            Tell("That link is not a web address.");
            return;
        }
        var opener = Host.GetService<IUrlOpener>() ?? SystemUrlOpener.Instance;
        var error = opener.Open(address);
        Tell(error is null ? "" : $"The web page could not be opened ({error}). The address is {address.AbsoluteUri}");
    }

    private void Tell(string text)
    {
        if (messageText is null) return;
        messageText.Text = text;
        messageText.GameObject.SetActive(text.Length > 0);
    }
}
