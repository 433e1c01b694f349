using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu;

/// <summary>
/// A menu screen whose content is still to come: a title, a line saying what it will hold, an empty
/// "Content" container for it, and a back button to the mode's home screen.
/// </summary>
public static class MenuPlaceholder
{
    public const string ContentName = "Content";

    public static GameObject Build(MenuLayout menu, string name, string title, string note)
    {
        var panel = menu.Canvas.FullPanel(name);
        ScreenHeading(panel, title);
        panel.Panel(ContentName, new Vector2(1100, 440)).At(0, -10);
        var card = panel.Panel("ComingSoon", new Vector2(760, 150), UiTheme.Panel, UiTheme.CornerRadius).At(0, 20);
        card.Text("Note", note, UiTheme.BodySize, new Vector2(700, 110), color: UiTheme.TextMuted);
        BackButton(panel, menu.Screens.ShowHome);
        return panel;
    }

    /// <summary>A screen's title at the top with the red stripe under it.</summary>
    public static void ScreenHeading(GameObject panel, string title)
    {
        panel.Text("Title", title, UiTheme.HeadingSize, new Vector2(900, 64), bold: true).At(0, 290);
        panel.Image("TitleStripe", new Vector2(160, 6), UiTheme.Accent, cornerRadius: 3).At(0, 250);
    }

    /// <summary>The back button in the bottom-left corner.</summary>
    public static Engine.UI.Button BackButton(GameObject panel, Action back) =>
        panel.Button("Back", "BACK", back, new Vector2(180, 56), ButtonStyle.Quiet)
            .Anchored(UiFactory.BottomLeft).At(32, 32);
}
