using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Championship;

/// <summary>
/// Lays out the quick-race track selector with its <see cref="Championship.TrackSelector"/>: eight tiles (tap to
/// pick, GO to go on to the car screen), price overlays over the tracks not owned, the purchase panel and the
/// money display.
/// </summary>
public static class TrackSelectorLayout
{
    public static GameObject Build(MenuLayout menu, string objectName)
    {
        var panel = menu.Canvas.FullPanel(objectName, UiTheme.Background);
        ScreenFrame.Heading(panel, "CHOOSE A TRACK");
        var money = ShopWidgets.MoneyPill(panel);
        panel.AddComponent<MoneyDisplay>(d => d.label = money);

        var tracks = panel.Panel("Tracks", new Vector2(1200, 440)).At(0, -6);
        var selector = panel.AddComponent<TrackSelector>(s =>
        {
            s.tracksCosts = ShopWidgets.TrackPrices();
            s.buttonsParent = tracks;
            s.showPanel = menu.Screens.Open;
        });
        var purchase = ShopWidgets.Purchase(panel, "BuyTrack", "BUY TRACK");
        selector.costText = purchase.Cost;
        selector.budgetText = purchase.Balance;
        selector.noMoneyText = purchase.Warning;
        purchase.Buy.onClick.Add(selector.BuyTrack);
        // Bought: the panel goes (refreshed, it would read "Insufficient Money" for the track just paid for).
        purchase.Buy.onClick.Add(() => { if (ShopWidgets.Owned(NewSave.instance, selector.trackToBuyInt)) purchase.Panel.SetActive(false); });

        var size = new Vector2(270, 200);
        var confirms = new List<Engine.UI.Button>();
        for (var t = 0; t < TrackShop.Tracks; t++)
        {
            var track = t;
            var (tile, confirm, overlay) = ShopWidgets.TrackTile(tracks, t, size, "Go", "GO");
            var at = ShopWidgets.GridSpot(t, size, 20, 108);
            tile.GameObject.At(at.X, at.Y);
            tile.onClick.Add(() => selector.SelectTrack(confirm));
            confirm.onClick.Add(() =>
            {
                // The car screens are laid out after this one.
                selector.selectCarPanelSinglePlayer ??= menu.CarSelect;
                selector.selectCarPanelMultiplayer ??= menu.TwoPlayer;
                selector.championship ??= menu.ChampionshipMenu?.GetComponent<ChampionshipMode>();
                selector.ConfirmAndGoOn(SceneCatalog.TrackSceneIndex(track));
            });
            overlay.onClick.Add(() =>
            {
                selector.ActivateBuyPanel(track);
                purchase.Title.Text = "BUY " + ShopWidgets.TrackName(track);
                purchase.Panel.SetActive(true);
            });
            confirms.Add(confirm);
        }
        selector.buttons = [.. confirms];
        Action back = () =>
        {
            selector.GoBack();
            menu.Screens.ShowHome();
        };
        ScreenFrame.BackButton(panel, back);
        Dialogs.EscapeCloses(panel, back, (purchase.Panel, () => purchase.Close.Click()));
        purchase.Panel.Transform.SetAsLastSibling();
        return panel;
    }
}
