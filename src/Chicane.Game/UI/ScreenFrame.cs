using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Game.UI;

/// <summary>
/// The frame every menu screen shares: its title at the top with the red stripe under it, and the back button in
/// the bottom-left corner.
/// </summary>
public static class ScreenFrame
{
    /// <summary>A screen's title at the top with the red stripe under it.</summary>
    public static void Heading(GameObject panel, string title)
    {
        panel.Text("Title", title, UiTheme.HeadingSize, new Vector2(900, 64), bold: true).At(0, 290);
        panel.Image("TitleStripe", new Vector2(160, 6), UiTheme.Accent, cornerRadius: 3).At(0, 250);
    }

    /// <summary>The back button in the bottom-left corner.</summary>
    public static Engine.UI.Button BackButton(GameObject panel, Action back) =>
        panel.Button("Back", "BACK", back, new Vector2(180, 56), ButtonStyle.Quiet)
            .Anchored(UiFactory.BottomLeft).At(32, 32);
}
