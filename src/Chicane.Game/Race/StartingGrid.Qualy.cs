using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.UI;
using Chicane.Game.Timing;

namespace Chicane.Game.Race;

// Qualifying: one timed lap for every car from the pole slot; the finishing order becomes the grid.
public sealed partial class StartingGrid
{
    /// <summary>Puts every car on the pole slot for a one-lap run and starts the lights.</summary>
    public void StartQualy()
    {
        PauseButton?.SetActive(false);
        if (Player1Movement is { } p1) p1.speedIndex = 25f;
        if (playersReady != 2) return;
        for (var k = 0; k < carsCount && carsThatActuallyRace.Count > 0; k++)
        {
            randomInt = carsThatActuallyRace.Count > 3 ? Random.Range(0, 3) : 0;
            var car = carsThatActuallyRace[randomInt];
            PlaceOn(car, startingGrid[0], 1);
            if (gradeBcars == 10 && car.GetComponent<BoxCollider2D>() is { } box) box.Size = GradeBBox;
            car.StartQualy(); // after the box is sized: the ghost's hull copies it
            carPosStandings.Add(car);
            carsThatActuallyRace.RemoveAt(randomInt);
        }
        startingPanel?.SetActive(true);
        ScaleLights(new Vector2(1f, 4f), 0.8f);
        StartCoroutine(TrafficLight(0));
    }

    /// <summary>Shows the qualifying results: every car in finishing order with player 1's clock when it finished.</summary>
    public void ShowQualiResults()
    {
        StopAllCoroutines();
        qualyResultsShown = true;
        PauseButton?.SetActive(false);
        PausePanel?.SetActive(false);
        QualyPanel?.SetActive(true);
        for (var i = 0; i < backupList.Count; i++)
        {
            var car = backupList[i];
            var t = i < qualyTimes.Count ? qualyTimes[i] : 0f;
            FillRow(car, car.driverName, "   " + CarLapCounter.FormatLap(t), Int(i + 1), car.carIndex);
            // The gap to the fastest lap; the lap itself is the second column.
            var pole = qualyTimes.Count > 0 ? qualyTimes[0] : 0f;
            FillTimes(null, i == 0 || t <= 0f || pole <= 0f ? "" : CarLapCounter.FormatGap(t - pole), "");
            if (QualiSTandings is not null && CarStandingTemplate is not null) PlaceRow(QualiSTandings);
        }
        var place = player1 is null ? 0 : backupList.IndexOf(player1) + 1;
        Engine.Diagnostics.Log.Write(FormattableString.Invariant($"Qualifying results: player 1 P{place} of {backupList.Count}"));
        QualifyingResultsShown?.Invoke(this);
    }

    /// <summary>The start-race button of the qualifying results: the race starts from the qualifying order.</summary>
    public void StartRaceFromQualy()
    {
        Qualy = false;
        qualyResultsShown = false;
        QualyPanel?.SetActive(false);
        // Going from the results to the race is no restart: it must not count towards the advertisement.
        timesRestarted -= 1;
        RestartRace();
    }

    private void ReceiveQualyFinish(CarLapCounter car)
    {
        if (backupList.Contains(car)) return;
        qualyTimes.Add(cars.Count > 0 && !IsGone(cars[0]) ? cars[0].time : 0f);
        backupList.Add(car);
        if (backupList.Count == carsCount) ShowQualiResults();
    }

    /// <summary>Fills the results-row template for one car.</summary>
    private void FillRow(CarLapCounter car, string first, string second, string position, int carIndex)
    {
        if (CarStandingTemplate is not { } row) return;
        // The human rows stand out in the table.
        if (row.GetComponent<Image>() is { } background) background.Color = car.AIcar ? RowColor : HumanRowColor;
        SetRowLabel(row, 0, first);
        SetRowLabel(row, 1, second);
        if (row.Transform.ChildCount > 3 && row.Transform.GetChild(3).GameObject.GetComponent<Image>() is { } image)
            image.Sprite = BodySprite(car);
        // A two-player race gives the cars no team colours: their bars stay neutral.
        if (row.Transform.ChildCount > 2 && row.Transform.GetChild(2).GameObject.GetComponent<Image>() is { } bar)
            bar.Color = Engine.Rendering.Color32.TryParseHtml(car.teamColor, out var colour) ? colour : NoTeamColor;
        SetRowLabel(row, 5, position);
        if (RowKeeper(row) is { } keeper) keeper.carIndex = carIndex;
    }

    /// <summary>
    /// The time columns of the row template (children 7 and 8): fixed texts, or, given a car, texts its
    /// <see cref="ResultTimes"/> keeps up to date as the car races on.
    /// </summary>
    private void FillTimes(CarLapCounter? car, string time, string best)
    {
        if (CarStandingTemplate is not { } row) return;
        SetRowLabel(row, 7, time);
        SetRowLabel(row, 8, best);
        if (row.Transform.ChildCount <= 7 || row.Transform.GetChild(7).GameObject.GetComponent<ResultTimes>() is not { } times) return;
        times.car = car;
        times.live = car is not null;
        times.winner = flaggedCars.Count > 0 ? flaggedCars[0] : null;
        times.raceStartedAt = RaceStartedAt;
        times.totalLaps = totalLaps;
        if (car is null) return;
        SetRowLabel(row, 7, ResultTimes.TimeText(car, times.winner, RaceStartedAt, totalLaps));
        SetRowLabel(row, 8, ResultTimes.BestLapText(car));
    }

    public static readonly Engine.Rendering.Color32 NoTeamColor = new(120, 124, 136, 255);
    public static readonly Engine.Rendering.Color32 RowColor = new(255, 255, 255, 10);
    public static readonly Engine.Rendering.Color32 HumanRowColor = new(226, 38, 44, 90);

    private Transform PlaceRow(Transform container)
    {
        var copy = Instantiate(CarStandingTemplate!, container);
        copy.SetActive(true);
        return copy.Transform;
    }

    internal static PosKeeper? RowKeeper(GameObject row) =>
        row.Transform.ChildCount > 6 ? row.Transform.GetChild(6).GameObject.GetComponent<PosKeeper>() : row.GetComponentInChildren<PosKeeper>(true);

    internal static void SetRowLabel(GameObject row, int child, string text)
    {
        if (row.Transform.ChildCount > child && row.Transform.GetChild(child).GameObject.GetComponent<Label>() is { } label) label.Text = text;
    }

    internal static Label? RowLabel(Transform row, int child) =>
        row.ChildCount > child ? row.GetChild(child).GameObject.GetComponent<Label>() : null;

    private static string Int(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
