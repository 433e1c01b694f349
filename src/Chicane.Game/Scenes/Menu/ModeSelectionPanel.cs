/*
 * Builds the full-screen mode choice on the menu's canvas. One loop lays out a card per entry of
 * Modes, and a second finds the cards again by name to bind number keys to their Click, so pointer
 * and keyboard run the same handler. That handler passes the entry's index to ButtonManager, then
 * lets MenuScreens pick the home screen from the stored preferences.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu;

/// <summary>
/// The mode-selection panel (<see cref="ButtonManager"/>): four cards, one per mode. A card clicks, stores
/// its mode (<see cref="ButtonManager.LoadLev"/>), hides the panel and opens the mode's home screen.
/// </summary>
public static class ModeSelectionPanel
{
    public const string ObjectName = "ModeSelection";

    /// <summary>The modes in the order of their numbers, with their card texts.</summary>
    public static readonly (string Name, string Description)[] Modes =
    [
        ("QUICK RACE", "One race against the AI: 2 to 20 cars, 1 to 10 laps, qualifying if you like."),
        ("CHAMPIONSHIP", "Plan a season, qualify, score points and fight for both titles."),
        ("TWO PLAYERS", "Race a friend on one screen, split down the middle."),
        ("HOTLAP", "One car, an empty track and the clock. Post your best lap online."),
    ];

    public static GameObject Build(MenuLayout menu)
    {
        var panel = menu.Canvas.FullPanel(ObjectName, UiTheme.Background);
        var buttons = panel.AddComponent<ButtonManager>();

        panel.Text("Title", "CHICANE", 84f, new Vector2(800, 100), bold: true).At(0, 250);
        panel.Image("TitleStripe", new Vector2(220, 7), UiTheme.Accent, cornerRadius: 3).At(0, 196);
        panel.Text("Heading", "CHOOSE YOUR MODE", UiTheme.BodySize, new Vector2(600, 40), bold: true, color: UiTheme.TextMuted).At(0, 150);

        const float width = 270f, height = 300f, gap = 24f;
        for (var mode = 0; mode < Modes.Length; mode++)
        {
            // A for loop's variable is shared by its closures; without this copy every card would
            // pass 4, the value after the loop.
            var m = mode;
            // Centres the row on x = 0: with four cards 294 apart, the centres fall at -441, -147,
            // 147 and 441.
            var x = (mode - (Modes.Length - 1) / 2f) * (width + gap);
            var card = panel.Button("Mode" + mode, "", () =>
            {
                buttons.PlayClickSound();
                buttons.LoadLev(m);
                buttons.ConfirmAndGoOn();
                // Must follow LoadLev, since ShowHome reads the mode from the preferences and
                // would otherwise open the previous mode's home.
                menu.Screens.ModeChosen();
            }, new Vector2(width, height), ButtonStyle.Secondary, click: false).At(x, -70);
            var o = card.GameObject;
            o.Image("Band", new Vector2(width, 10), mode == 1 ? UiTheme.Highlight : UiTheme.Accent, cornerRadius: 4)
                .Anchored(UiFactory.TopCenter).GetComponent<UiRect>()!.Raycast = false;
            o.Text("Number", (mode + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64f, new Vector2(width, 80),
                bold: true, color: new Engine.Rendering.Color32(255, 255, 255, 40)).At(0, 88);
            o.Text("Name", Modes[mode].Name, 30f, new Vector2(width - 20, 44), bold: true).At(0, 30);
            o.Text("Description", Modes[mode].Description, UiTheme.CaptionSize, new Vector2(width - 40, 120), color: UiTheme.TextMuted).At(0, -60);
        }
        var quit = MainMenuPanel.QuitButton(panel, menu, "QuitGame").At(0, -290);

        // 1 to 4 choose a mode; Escape goes back to the home screen the choice was opened from, or offers to quit.
        var keys = panel.AddComponent<KeyBindings>();
        for (var mode = 0; mode < Modes.Length; mode++)
        {
            // The name must match the one given to the card in the loop above.
            var card = panel.Child("Mode" + mode)!.GetComponent<Button>()!;
            // Adding the index to D1 gives D1 to D4, so the key shows the same number as the card.
            keys.Bind(Engine.Input.Key.D1 + mode, card.Click);
        }
        keys.Bind(Engine.Input.Key.Escape, () =>
        {
            // Read at each key press, because ChangeMode sets it only after this panel is built.
            if (menu.Screens.ModeChoiceFromHome) panel.SetActive(false);
            else quit.Click();
        });
        return panel;
    }
}
