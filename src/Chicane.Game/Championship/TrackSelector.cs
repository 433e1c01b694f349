using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Championship;

/// <summary>
/// What both track selectors share: the price overlays of the tracks not owned, the purchase panel's texts
/// and the purchase. Track i is child i of the selector's parent of tracks; child 4 of a track is its price
/// overlay, whose first label shows the price.
/// </summary>
public static class TrackShop
{
    public const int Tracks = Scenes.SceneCatalog.TrackCount;
    public const int OverlayChild = 4;

    /// <summary>Shows "$" and the price on the overlay of every track not owned, and no overlay on an owned one.</summary>
    public static void RefreshOverlays(GameObject? buttonsParent, float[] tracksCosts)
    {
        var s = NewSave.instance;
        if (s is null || buttonsParent is null) return;
        for (var i = 0; i < Tracks && i < buttonsParent.Transform.ChildCount; i++)
        {
            LockTile(buttonsParent.ChildAt(i), !Owned(i));
            var overlay = buttonsParent.ChildAt(i).ChildAt(OverlayChild);
            // A track bought in the other selector since this one was last shown loses its price here too.
            overlay.Show(!Owned(i));
            if (Owned(i)) continue;
            overlay.SetText("$" + MenuText.Amount(Price(tracksCosts, i)));
        }
    }

    /// <summary>The purchase panel's texts for track <paramref name="i"/>.</summary>
    public static void ShowPanel(int i, float[] tracksCosts, Label? costText, Label? budgetText, Label? noMoneyText)
    {
        var money = NewSave.instance?.money ?? 0f;
        var price = Price(tracksCosts, i);
        if (costText is not null) costText.Text = MenuText.CostPrefix + MenuText.Amount(price);
        if (budgetText is not null) budgetText.Text = MenuText.BalancePrefix + MenuText.Amount(money);
        if (noMoneyText is not null) noMoneyText.Text = MenuText.MoneyWarning(price, money);
    }

    /// <summary>
    /// Buys track <paramref name="i"/> when the money covers its price and it is not owned yet (the panel stays
    /// open after a purchase: a second press must not take the money again); hides its overlay and saves.
    /// </summary>
    public static bool Buy(int i, float[] tracksCosts, GameObject? buttonsParent)
    {
        var s = NewSave.instance;
        if (s is null || i < 0 || i >= Tracks) return false;
        if (i < s.boughtTracks.Count && s.boughtTracks[i]) return false;
        if (!MenuText.TryPay(s, Price(tracksCosts, i))) return false;
        while (s.boughtTracks.Count <= i) s.boughtTracks.Add(false);
        s.boughtTracks[i] = true;
        buttonsParent.ChildAt(i).ChildAt(OverlayChild).Show(false);
        LockTile(buttonsParent.ChildAt(i), false);
        LoadLevels.instance?.SaveJson();
        return true;
    }

    /// <summary>A track not owned cannot be chosen from its own tile (it shows dimmed under its price).</summary>
    private static void LockTile(GameObject? track, bool locked)
    {
        if (track?.GetComponent<Button>() is { } tile) tile.interactable = !locked;
    }

    public static bool Owned(int i)
    {
        var s = NewSave.instance;
        return s is not null && i >= 0 && i < s.boughtTracks.Count && s.boughtTracks[i];
    }

    /// <summary>A price the scene does not give is never a free track.</summary>
    private static float Price(float[] tracksCosts, int i) => i >= 0 && i < tracksCosts.Length ? tracksCosts[i] : float.PositiveInfinity;
}

/// <summary>
/// The quick-race track selector: price overlays over the tracks not owned and their purchase, the choice of a
/// track (its confirm button), and the way on to car selection (or the two-player screen).
/// </summary>
public sealed class TrackSelector : Component
{
    /// <summary>The confirm buttons of the tracks; only the last tapped one shows.</summary>
    public Button[] buttons = [];
    public GameObject? selectCarPanelMultiplayer;
    public GameObject? selectCarPanelSinglePlayer;
    /// <summary>Price of each track by track index.</summary>
    public float[] tracksCosts = new float[TrackShop.Tracks];
    public int trackToBuyInt;
    public GameObject? buttonsParent;
    public Label? costText;
    public Label? budgetText;
    public Label? noMoneyText;
    public ChampionshipMode? championship;

    /// <summary>How a car screen is shown (the menu's screen switcher); plain activation when not set.</summary>
    public Action<GameObject>? showPanel;

    protected override void OnEnable() => TrackShop.RefreshOverlays(buttonsParent, tracksCosts);

    public void ActivateBuyPanel(int i)
    {
        trackToBuyInt = i;
        TrackShop.ShowPanel(i, tracksCosts, costText, budgetText, noMoneyText);
    }

    public void BuyTrack()
    {
        if (!TrackShop.Buy(trackToBuyInt, tracksCosts, buttonsParent)) return;
        if (championship is { IsDestroyed: false } c) c.UpdateMoneyCount();
        TrackShop.ShowPanel(trackToBuyInt, tracksCosts, costText, budgetText, noMoneyText);
    }

    public void SelectTrack(Button yenson)
    {
        foreach (var b in buttons) b.GameObject.SetActive(false);
        yenson.GameObject.SetActive(true);
    }

    /// <summary>Records the chosen track (scene index) and opens the car screen of the mode.</summary>
    public void ConfirmAndGoOn(int levelToLoadInt)
    {
        var prefs = Host.Preferences();
        var carScreen = prefs.GameMode == 1 ? selectCarPanelMultiplayer : selectCarPanelSinglePlayer;
        if (carScreen is not null)
        {
            if (showPanel is not null) showPanel(carScreen);
            else carScreen.SetActive(true);
        }
        GameObject.SetActive(false);
        prefs.LevelToLoad = levelToLoadInt;
    }

    public void GoBack()
    {
        foreach (var b in buttons) b.GameObject.SetActive(false);
    }
}

/// <summary>The purchase of tracks from the championship's track selector.</summary>
public sealed class ChampionshipBuyTrack : Component
{
    public float[] tracksCosts = new float[TrackShop.Tracks];
    public int trackToBuyInt;
    public GameObject? buttonsParent;
    public Label? costText;
    public Label? budgetText;
    public Label? noMoneyText;
    public ChampionshipMode? championshipMode;

    protected override void OnEnable() => TrackShop.RefreshOverlays(buttonsParent, tracksCosts);

    public void ActivateBuyPanel(int i)
    {
        trackToBuyInt = i;
        TrackShop.ShowPanel(i, tracksCosts, costText, budgetText, noMoneyText);
    }

    public void BuyTrack()
    {
        if (!TrackShop.Buy(trackToBuyInt, tracksCosts, buttonsParent)) return;
        SaveStuff();
        championshipMode?.UpdateMoneyCount();
        TrackShop.ShowPanel(trackToBuyInt, tracksCosts, costText, budgetText, noMoneyText);
    }

    /// <summary>Writes the save file.</summary>
    public void SaveStuff() => LoadLevels.instance?.SaveJson();
}
