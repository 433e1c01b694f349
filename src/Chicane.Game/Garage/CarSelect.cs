using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Championship;
using Chicane.Game.State;

namespace Chicane.Game.Garage;

/// <summary>
/// The car selection panel: steps through the ten team positions of the normal or the junior category,
/// shows each team's car in its livery, the team and its two drivers, sells cars the player does not own
/// yet and confirms the choice. Several live in the menu: the quick race's, one per player on the
/// two-player screen, and the season panel's (<see cref="championshipMode"/>), which only records the
/// player's team for the season.
/// </summary>
public sealed class CarSelect : Component
{
    /// <summary>The team positions of one category.</summary>
    public const int Positions = 10;

    /// <summary>Car pictures by livery number (every livery a team may be given).</summary>
    public Sprite[] carSprites = [];
    /// <summary>For each position, the car picture of the livery of that position's team; rebuilt at each showing.</summary>
    public List<Sprite> updatedCarSprites = new();
    /// <summary>The selected position, 0..9.</summary>
    public int carInt;
    public Image? ChangeableImgage;
    public Label? teamNameText;
    public Label? driverOneText;
    public Label? driverTwoText;
    /// <summary>The price overlay over a car not owned; the first label among its children shows the price.</summary>
    public GameObject? buyCarObj;
    /// <summary>Price of each position, the same in both categories.</summary>
    public float[] carsCosts = [];
    /// <summary>The position whose purchase panel was opened last.</summary>
    public int carToBuyInt;
    public Label? costText;
    public Label? budgetText;
    public Label? noMoneyText;
    /// <summary>0 for the normal cars, 10 for the junior cars: the offset from a position to its team index.</summary>
    public int GradeBcars;
    /// <summary>This instance chooses the season's team (confirming loads nothing).</summary>
    public bool championshipMode;
    /// <summary>The championship menu, whose money display is refreshed after a purchase (when there is one).</summary>
    public ChampionshipMode? championship;

    private GamePreferences Prefs => Host.Preferences();

    /// <summary>The team index of the selected position: 0..9 normal, 10..19 junior.</summary>
    public int TeamIndex => carInt + GradeBcars;

    /// <summary>The car of a position of the current category is owned (a car outside the ownership list counts as not owned).</summary>
    public bool IsOwned(int position)
    {
        var owned = NewSave.instance?.boughtCars;
        var i = PurchaseIndex(position);
        return owned is not null && i >= 0 && i < owned.Count && owned[i];
    }

    /// <summary>Where ownership of a position of the current category is kept in <c>boughtCars</c>.</summary>
    public int PurchaseIndex(int position) => position + 2 * GradeBcars;

    protected override void OnEnable() => QuandoVieneAttivato();

    /// <summary>Runs each time the panel is shown: rebuilds the pictures and picks the starting position.</summary>
    public void QuandoVieneAttivato()
    {
        Log.Write("Enabled");
        buyCarObj?.SetActive(false);

        var prefs = Prefs;
        updatedCarSprites.Clear();
        for (var t = 0; t < Positions; t++)
            if (LiveryPicture(t) is { } sprite) updatedCarSprites.Add(sprite);

        int start;
        // The season panel shows the car the season is raced in.
        if (championshipMode && NewSave.instance is { } season && GradeBcars == 0)
        {
            EnsureOwnedSeasonCar(season, prefs);
            start = season.seasonInt;
        }
        else if (prefs.GameMode != 0) start = Random.Range(0, Positions);
        else start = GradeBcars == 10 ? prefs.GradeBTeam : prefs.GradeATeam;
        if (start >= Positions || start < 0) start = 0;
        carInt = start;
        ShowSelected();
    }

    /// <summary>The normal-cars control.</summary>
    public void ActivateNormalCars() => SetCategory(0);

    /// <summary>The junior-cars control.</summary>
    public void ActivateJuniorCars() => SetCategory(10);

    private void SetCategory(int offset)
    {
        GradeBcars = offset;
        Prefs.gradeBcars = offset;
        QuandoVieneAttivato();
    }

    /// <summary>The next arrow; from the last position it wraps to the first.</summary>
    public void IndexUp()
    {
        carInt = carInt < Positions - 1 ? carInt + 1 : 0;
        ShowSelected();
    }

    /// <summary>The previous arrow; from the first position it wraps to the last.</summary>
    public void IndexDown()
    {
        carInt = carInt > 0 ? carInt - 1 : Positions - 1;
        ShowSelected();
    }

    /// <summary>The price overlay: fills the purchase panel for the selected car (the layout shows the panel).</summary>
    public void ActivateBuyPanel()
    {
        carToBuyInt = carInt;
        var price = Price(carInt);
        var money = NewSave.instance?.money ?? 0f;
        if (costText is not null) costText.Text = "Cost: $" + Number(price);
        if (budgetText is not null) budgetText.Text = "Current Balance: $" + Number(money);
        if (noMoneyText is not null) noMoneyText.Text = MenuText.MoneyWarning(price, money);
    }

    /// <summary>The purchase panel's buy control: with enough money, the car is paid for, owned and saved.</summary>
    public void BuyCar()
    {
        var state = NewSave.instance;
        if (state is null) return;
        var price = Price(carToBuyInt);
        if (!MenuText.TryPay(state, price)) return;

        var index = PurchaseIndex(carToBuyInt);
        // A list cut short (an old or damaged save) is completed with unowned entries rather than lost.
        while (state.boughtCars.Count <= index) state.boughtCars.Add(false);
        state.boughtCars[index] = true;

        buyCarObj?.SetActive(false);
        LoadLevels.instance?.SaveJson();
        if (championship is { IsDestroyed: false } c) c.UpdateMoneyCount();
    }

    /// <summary>The confirm control: stores the choice and, outside the championship, loads the chosen track.</summary>
    public void PlayGame()
    {
        var prefs = Prefs;
        prefs.carIntt = carInt;
        if (GradeBcars == 10) prefs.GradeBTeam = carInt;
        else prefs.GradeATeam = carInt;

        var state = NewSave.instance;
        if (state is not null)
        {
            if (championshipMode) state.seasonInt = carInt;
            else state.PlayerOneInt = carInt + GradeBcars;
        }
        LoadLevels.instance?.SaveJson();

        if (!championshipMode) LoadLevels.instance?.LoadLevel(prefs.LevelToLoad);
    }

    /// <summary>Shows the preview and the names of the selected position, and the price overlay when it is not owned.</summary>
    public void ShowSelected()
    {
        if (ChangeableImgage is not null && carInt < updatedCarSprites.Count) ChangeableImgage.Sprite = updatedCarSprites[carInt];

        var state = NewSave.instance;
        var g = GradeBcars;
        if (teamNameText is not null) teamNameText.Text = TeamName(state, carInt + g);
        if (driverOneText is not null) driverOneText.Text = DriverName(state, carInt + 2 * g);
        if (driverTwoText is not null) driverTwoText.Text = DriverName(state, carInt + 2 * g + 10);

        if (buyCarObj is null) return;
        var locked = !IsOwned(carInt);
        buyCarObj.SetActive(locked);
        if (locked && buyCarObj.GetComponentInChildren<Label>() is { } priceLabel) priceLabel.Text = "$" + Number(Price(carInt));
    }

    /// <summary>
    /// Makes the season's team an owned car. A new record starts with team 0, which it does not own; a season is
    /// raced in an owned car only: the last normal car confirmed ("GradeATeam") when it is owned, else the
    /// highest owned normal position. A season with rounds already raced keeps its team to the end, so that the
    /// player's points stay with the player. Returns whether it changed (the change is logged and saved).
    /// </summary>
    public static bool EnsureOwnedSeasonCar(NewSave state, GamePreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(prefs);
        bool Owned(int team) => team >= 0 && team < Positions && team < state.boughtCars.Count && state.boughtCars[team];
        if (Owned(state.seasonInt)) return false;
        if (state.tracksRaced > 0 && state.tracksRaced < state.tracksChosen) return false;
        var target = prefs.GradeATeam;
        if (!Owned(target))
        {
            target = -1;
            for (var t = Positions - 1; t >= 0 && target < 0; t--)
                if (Owned(t)) target = t;
        }
        if (target < 0) return false;
        Log.Write($"The season's team {state.seasonInt.ToString(CultureInfo.InvariantCulture)} is not an owned car; the season is raced with team {target.ToString(CultureInfo.InvariantCulture)}.");
        state.seasonInt = target;
        LoadLevels.instance?.SaveJson();
        return true;
    }

    /// <summary>The price of a position (0 when the scene gives none).</summary>
    public float Price(int position) => position >= 0 && position < carsCosts.Length ? carsCosts[position] : 0f;

    /// <summary>
    /// The livery number of the team at <paramref name="position"/> in the current category, which the
    /// preview shows so that it is the car the race will give the player. A junior team whose livery has
    /// not been stored yet has its own (10 + position); a number without a picture stands for the team's
    /// own livery, then for the first picture.
    /// </summary>
    public int LiveryNumber(int position)
    {
        var team = position + GradeBcars;
        var livery = Prefs.Store.GetInt(PreferenceKeys.teamLivery(team), GradeBcars == 10 ? team : PreferenceKeys.TeamLiveryFallback);
        if (livery >= 0 && livery < carSprites.Length) return livery;
        return team < carSprites.Length ? team : 0;
    }

    private Sprite? LiveryPicture(int position) => carSprites.Length == 0 ? null : carSprites[LiveryNumber(position)];

    // Names the record does not hold yet (the junior teams before the team editor has added them) show
    // the default names, so that the panel never reads past the end of a list.
    private static string TeamName(NewSave? state, int team) =>
        state?.teamNames is { } names && team < names.Count && names[team] is { } name ? name : DefaultData.Standard.TeamName(team);

    private static string DriverName(NewSave? state, int entry) =>
        state?.driverNames is { } names && entry < names.Count && names[entry] is { } name ? name : DefaultData.Standard.DriverName(entry);

    /// <summary>A price or a balance after a "$", as the money display shows money: 1500.00, 99.50.</summary>
    public static string Number(float value) => Championship.MenuText.Amount(value);
}
