/*
 * Builds the save notice once, hidden and without a message, and hands the panel and its message
 * label to menu.Screens, which holds them from then on. The OK button calls CloseSaveNotice on
 * that same object, so menu.Screens must exist before Build runs.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu;

/// <summary>The one message about the save file (unreadable, restored from the backup...), over the whole menu.</summary>
public static class SaveNoticePanel
{
    public const string ObjectName = "SaveNotice";

    public static GameObject Build(MenuLayout menu)
    {
        var notice = menu.Canvas.FullPanel(ObjectName, UiTheme.Scrim);
        notice.AddComponent<ModalLayer>();
        var card = notice.Panel("Card", new Vector2(860, 360), UiTheme.Panel, UiTheme.CornerRadius);
        card.Image("Band", new Vector2(860, 10), UiTheme.Warning, cornerRadius: 4).Anchored(UiFactory.TopCenter);
        card.Text("Heading", "ABOUT YOUR SAVE FILE", UiTheme.HeadingSize * 0.75f, new Vector2(800, 50), bold: true, color: UiTheme.Warning).At(0, 125);
        var text = card.Text("Message", "", 22f, new Vector2(780, 170), color: UiTheme.Text).At(0, 10);
        text.LineSpacing = 1.2f;
        card.Button("Ok", "OK", menu.Screens.CloseSaveNotice, new Vector2(200, 60)).At(0, -125);
        menu.Screens.saveNotice = notice;
        menu.Screens.saveNoticeText = text;
        // Starts inactive, so its full-size scrim does not cover the menu before there is a
        // message.
        notice.SetActive(false);
        return notice;
    }
}
