/*
 * Checks how tracks are priced, bought and confirmed in the two track selectors, the
 * championship's and the quick race's. Both read the same saved state, so a track bought in one
 * must appear owned in the other once that is opened. A purchase runs in two steps:
 * ActivateBuyPanel picks the track and fills in the texts, then BuyTrack takes the money, marks
 * the track and saves. The remaining tests cover the confirm step, the layout of large balances
 * and money that is not finite.
 */
using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Championship;
using Chicane.Game.Scenes.Menu.Panels;

namespace Chicane.Game.Tests.Championship;

public class TrackPurchaseTests
{
    /// <summary>
    /// The price overlay is a fixed child of each track's tile, and the tile's index under the
    /// parent is the track's index.
    /// </summary>
    private static GameObject Overlay(GameObject? parent, int track) => parent.ChildAt(track).ChildAt(TrackShop.OverlayChild)!;

    /// <summary>
    /// Goes through the menu's screen handling and not SetActive, because the quick selector is a
    /// screen of its own, while the championship's selector is a panel inside its screen.
    /// </summary>
    private static void OpenQuickSelector(ChampionshipRig rig) => rig.Menu.Screens.Open(rig.QuickSelector.GameObject);

    [Fact]
    public void A_new_save_shows_prices_over_the_tracks_it_does_not_own()
    {
        // The default state owns tracks 0 and 1, so tiles 2 to 7 must carry a price and have their
        // own button switched off. Both selectors are opened before the check and have to agree.
        using var rig = new ChampionshipRig();
        rig.Champ.trackSelector!.SetActive(true);
        OpenQuickSelector(rig);
        foreach (var parent in new[] { rig.ChampShop.buttonsParent, rig.QuickSelector.buttonsParent })
        {
            Assert.False(Overlay(parent, 0).ActiveSelf);
            Assert.False(Overlay(parent, 1).ActiveSelf);
            for (var i = 2; i < 8; i++)
            {
                Assert.True(Overlay(parent, i).ActiveSelf);
                // The price is formatted with the invariant culture, so a machine with a decimal
                // comma gives the same text.
                Assert.Equal("$" + rig.QuickSelector.tracksCosts[i].ToString("0.00", CultureInfo.InvariantCulture), ChampionshipRig.Text(Overlay(parent, i)));
                Assert.False(parent.ChildAt(i)!.GetComponent<Button>()!.interactable);
            }
        }
    }

    [Fact]
    public void Exact_money_buys_once_and_the_other_selector_shows_the_track_owned()
    {
        // The balance equals the price of track 2, which tests the boundary: equal money is enough
        // and leaves exactly 0.
        using var rig = new ChampionshipRig((s, _) => s.money = 2500f);
        var shop = rig.ChampShop;
        rig.Champ.trackSelector!.SetActive(true);
        shop.ActivateBuyPanel(2);
        Assert.Equal(("Cost: $2500.00", "Current Balance: $2500.00", ""), (shop.costText!.Text, shop.budgetText!.Text, shop.noMoneyText!.Text));

        shop.BuyTrack();
        Assert.Equal(0f, rig.State.money);
        Assert.True(rig.State.boughtTracks[2]);
        // Buying sets an entry in the list of 20 and must not append one.
        Assert.Equal(20, rig.State.boughtTracks.Count);
        Assert.False(Overlay(shop.buttonsParent, 2).ActiveSelf);
        // The home screen's amount has no leading zero at nothing, unlike the two-decimal form in
        // the purchase panel.
        Assert.Equal("$.00", rig.Champ.moneyText!.Text);
        // Reads the save back, which shows that the purchase itself saved and no later step is
        // needed.
        Assert.True(rig.SavedRecord().boughtTracks[2]);

        // The panel stays open after a purchase: pressing again takes nothing more.
        rig.State.money = 5000f;
        shop.BuyTrack();
        Assert.Equal(5000f, rig.State.money);

        // Opened only after the purchase, so it has to pick up the new ownership from the shared
        // state. Track 3 still shows its price, so the update did not unlock everything.
        OpenQuickSelector(rig);
        Assert.False(Overlay(rig.QuickSelector.buttonsParent, 2).ActiveSelf);
        Assert.True(rig.QuickSelector.buttonsParent.ChildAt(2)!.GetComponent<Button>()!.interactable);
        Assert.True(Overlay(rig.QuickSelector.buttonsParent, 3).ActiveSelf);
    }

    [Fact]
    public void Too_little_money_reads_insufficient_and_changes_nothing()
    {
        using var rig = new ChampionshipRig((s, _) => s.money = 99.5f);
        OpenQuickSelector(rig);
        var selector = rig.QuickSelector;
        // The price is changed before the panel opens, so the text and the purchase use the same
        // figure. 99.5 and 99.75 are both exact as floats, so the comparison does not hinge on
        // rounding.
        selector.tracksCosts[4] = 99.75f;
        selector.ActivateBuyPanel(4);
        Assert.Equal(("Cost: $99.75", "Current Balance: $99.50", "Insufficient Money"),
            (selector.costText!.Text, selector.budgetText!.Text, selector.noMoneyText!.Text));
        // Taken after the panel is open, so a difference later can come only from the attempt to
        // buy.
        var before = rig.SavedFileText();
        selector.BuyTrack();
        Assert.Equal(99.5f, rig.State.money);
        Assert.False(rig.State.boughtTracks[4]);
        Assert.True(Overlay(selector.buttonsParent, 4).ActiveSelf);
        Assert.Equal(before, rig.SavedFileText());
    }

    /// <summary>
    /// The game mode decides what follows the track: 0 leads to the car selection and 1 to the
    /// two-player screen.
    /// </summary>
    [Theory]
    [InlineData(0, nameof(CarSelectPanel))]
    [InlineData(1, nameof(TwoPlayerPanel))]
    public void Confirming_a_track_records_its_scene_and_opens_the_car_screen_of_the_mode(int gameMode, string screen)
    {
        using var rig = new ChampionshipRig();
        rig.Prefs.GameMode = gameMode;
        OpenQuickSelector(rig);
        var selector = rig.QuickSelector;
        var tile = selector.buttonsParent.ChildAt(1)!;
        tile.GetComponent<Button>()!.Click();
        // Each track has its own confirm button. Choosing tile 1 shows the second button and
        // leaves the first hidden, so a confirmation cannot apply to a track that was not chosen.
        Assert.Equal([false, true], selector.buttons.Take(2).Select(b => b.GameObject.ActiveSelf));
        selector.buttons[1].Click();
        // Track index 1 is stored as scene number 3, so the tile's index and the number to load
        // are not interchangeable.
        Assert.Equal(3, rig.Prefs.LevelToLoad);
        Assert.False(selector.GameObject.ActiveSelf);
        var expected = screen == nameof(CarSelectPanel) ? CarSelectPanel.ObjectName : TwoPlayerPanel.ObjectName;
        Assert.True(rig.Menu.IsShown(expected));
    }

    [Fact]
    public void A_six_figure_balance_stays_clear_of_its_caption_on_the_home_and_the_quick_selector()
    {
        // This amount prints as ten characters, \"$123456.75\", and is exact as a float, so the
        // expected text does not depend on rounding.
        using var rig = new ChampionshipRig((s, _) => s.money = 123456.75f);
        OpenQuickSelector(rig);
        rig.Champ.UpdateMoneyCount();
        rig.Menu.Host.Frame(1f / 60f);
        var screens = new[] { rig.Champ.moneyText!.GameObject.Transform.Parent!.GameObject, rig.QuickSelector.GameObject.Transform.Find("MoneyPill")!.GameObject };
        foreach (var pill in screens)
        {
            var money = pill.Transform.Find("Money")!.GameObject;
            var caption = pill.Transform.Find("MoneyCaption")!.GameObject;
            Assert.Equal("$123456.75", money.LabelOf()!.Text);
            var m = money.GetComponent<UiRect>()!.CanvasRect;
            var c = caption.GetComponent<UiRect>()!.CanvasRect;
            // Two rectangles are apart when they are separated along at least one axis; touching
            // edges count as apart.
            var apart = m.Max.X <= c.X || c.Max.X <= m.X || m.Max.Y <= c.Y || c.Max.Y <= m.Y;
            Assert.True(apart, $"the amount {m} runs into the caption {c}");
            // Ten bold characters need about 0.6 of the font size each.
            Assert.True(m.Width >= 10 * 0.6f * money.LabelOf()!.FontSize, $"the amount's box {m} is too narrow for ten characters");
        }
    }

    /// <summary>
    /// Neither value behaves in a simple comparison with the price. NaN makes each ordering test
    /// false, so a check for too little money would not catch it, and infinity exceeds any price
    /// and stays infinite after paying.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Money_that_is_not_a_finite_number_buys_nothing(float money)
    {
        using var rig = new ChampionshipRig((s, _) => s.money = money);
        var shop = rig.ChampShop;
        rig.Champ.trackSelector!.SetActive(true);
        shop.ActivateBuyPanel(2);

        shop.BuyTrack();

        Assert.False(rig.State.boughtTracks[2]);
        Assert.Equal("Insufficient Money", shop.noMoneyText!.Text);
        // Even a price of 0 is refused, so the balance itself is checked and not just whether it
        // covers the price.
        Assert.False(MenuText.TryPay(rig.State, 0f));
    }
}
