using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.App;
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
        // The player's own tracks follow on pages of eight, after ours (free, so no price overlay).
        var pages = new List<List<GameObject>> { Enumerable.Range(0, TrackShop.Tracks).Select(i => tracks.ChildAt(i)!).ToList() };
        foreach (var custom in menu.Scene.Host.CustomTracks().Tracks)
        {
            var k = custom.Number - TrackShop.Tracks;
            if (k % PageSize == 0) pages.Add([]);
            var (tile, confirm) = ShopWidgets.CustomTrackTile(tracks, custom, size, "Go", "GO");
            var at = ShopWidgets.GridSpot(k % PageSize, size, 20, 108);
            tile.GameObject.At(at.X, at.Y);
            pages[^1].Add(tile.GameObject);
            if (confirm is null) continue;
            var scene = SceneCatalog.TrackSceneIndex(custom.Number);
            tile.onClick.Add(() => selector.SelectTrack(confirm));
            confirm.onClick.Add(() =>
            {
                selector.selectCarPanelSinglePlayer ??= menu.CarSelect;
                selector.selectCarPanelMultiplayer ??= menu.TwoPlayer;
                selector.championship ??= menu.ChampionshipMenu?.GetComponent<ChampionshipMode>();
                selector.ConfirmAndGoOn(scene);
            });
            confirms.Add(confirm);
        }
        if (pages.Count > 1) PageSwitcher(panel, pages, selector);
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

    /// <summary>Tiles on one page of the selector.</summary>
    public const int PageSize = 8;

    /// <summary>
    /// The arrows under the tiles that turn between our eight tracks and the pages of the player's own, with
    /// "OUR TRACKS" or "YOUR TRACKS 1 / 2" between them. Turning a page hides the last tapped GO.
    /// </summary>
    private static void PageSwitcher(GameObject panel, List<List<GameObject>> pages, TrackSelector selector)
    {
        var bar = panel.Panel("Pages", new Vector2(520, 56)).At(0, -282);
        var caption = bar.Text("Page", "", UiTheme.BodySize, new Vector2(320, 40), bold: true);
        var page = 0;
        Engine.UI.Button? previous = null, next = null;
        void Show(int p)
        {
            page = Math.Clamp(p, 0, pages.Count - 1);
            selector.GoBack();
            for (var i = 0; i < pages.Count; i++)
                foreach (var tile in pages[i]) tile.SetActive(i == page);
            caption.Text = page == 0 ? "OUR TRACKS" : pages.Count == 2 ? "YOUR TRACKS" : $"YOUR TRACKS {page} / {pages.Count - 1}";
            if (previous is not null) previous.interactable = page > 0;
            if (next is not null) next.interactable = page < pages.Count - 1;
        }
        previous = bar.Button("Previous", "<", () => Show(page - 1), new Vector2(90, 52), ButtonStyle.Secondary).At(-210, 0);
        next = bar.Button("Next", ">", () => Show(page + 1), new Vector2(90, 52), ButtonStyle.Secondary).At(210, 0);
        Show(0);
    }
}
