using System.Collections;
using System.Globalization;
using Chicane.Game.Timing;

namespace Chicane.Game.Race;

// The prize, the double prize and the presses of the continue button (with the championship update).
public sealed partial class StartingGrid
{
    private Engine.Core.Coroutine? moneyCounter;

    /// <summary>This race's award as credited when the standings appeared (before any doubling).</summary>
    public float RaceAward { get; private set; }

    /// <summary>
    /// The award: ((team + 1) / ((place + 1) × 10)) × laps × cars × 12.5, in single precision in this order.
    /// Team 9, first of 20 over 3 laps: 10 / 20 × 3 × 20 × 12.5 = 375.
    /// </summary>
    public static float Award(int team, int finishPosition, int laps, int cars)
    {
        float share = (team + 1f) / ((finishPosition + 1f) * 10f);
        float award = share * laps;
        award *= cars;
        award *= 12.5f;
        return award;
    }

    /// <summary>The prize counter's text: "+" and the amount as "$" with two decimals (below 1 without a leading 0).</summary>
    public static string MoneyText(float amount) => "+" + string.Format(CultureInfo.InvariantCulture, "${0:.00}", amount);

    /// <summary>Counts the prize up one dollar a frame to the amount credited for this race.</summary>
    public IEnumerator UpdateMoneyText()
    {
        var c = 0f;
        while (true)
        {
            var d = GameState.money - oldMoney;
            if (c < d)
            {
                if (moneyText is not null) moneyText.Text = MoneyText(c);
                c += 1f;
                yield return new Engine.Core.WaitForSeconds(0.001f);
                continue;
            }
            if (moneyText is not null) moneyText.Text = MoneyText(d);
            yield break;
        }
    }

    private void StartMoneyCounter()
    {
        StopCoroutine(moneyCounter);
        moneyCounter = StartCoroutine(UpdateMoneyText());
    }

    /// <summary>The double-reward button: the prize is paid twice instead of once, saved at once.</summary>
    public void IwatchedAdAndWantToUpdateText()
    {
        if (!standingsShown || WatchedAdToDouble) return;
        GameState.money = oldMoney + 2f * RaceAward;
        WatchedAdToDouble = true;
        RaceServices.SaveJson();
        StartMoneyCounter();
    }

    /// <summary>
    /// The continue button of the results. A championship race takes three presses: this race's points, the new
    /// totals in standings order (written into the game state), then the end of the round. Every race ends by
    /// crediting the prize exactly once (twice with the advertisement), saving and returning to the menu.
    /// </summary>
    public void SeeStandingsPoints()
    {
        if (!standingsShown) return;
        var save = GameState;
        if (Career == 0)
        {
            switch (continua)
            {
                case 0:
                    {
                        finalStandings.Clear();
                        var rows = ResultRows();
                        for (var k = 0; k < rows.Count; k++)
                        {
                            SetRowLabel(rows[k].GameObject, 5, Int(k < points.Length ? points[k] : 0));
                            finalStandings.Add(rows[k]);
                        }
                        continua = 1;
                        return;
                    }
                case 1:
                    {
                        continua = 2;
                        var totals = new int[20];
                        var keyed = new List<(Engine.Core.Transform Row, int Total, int Order)>();
                        for (var k = 0; k < finalStandings.Count; k++)
                        {
                            var row = finalStandings[k];
                            var keeper = RowKeeper(row.GameObject);
                            var c = keeper?.carIndex ?? 0;
                            var total = (k < points.Length ? points[k] : 0) + ((uint)c < (uint)save.points.Count ? save.points[c] : 0);
                            if (keeper is not null) keeper.points = total;
                            SetRowLabel(row.GameObject, 5, Int(total));
                            if ((uint)c < 20u) totals[c] = total;
                            keyed.Add((row, total, k));
                        }
                        save.points.Clear();
                        save.points.AddRange(totals);

                        keyed.Sort((a, b) => a.Total != b.Total ? b.Total.CompareTo(a.Total) : a.Order.CompareTo(b.Order));
                        finalStandings.Clear();
                        var parent = keyed.Count > 0 ? keyed[0].Row.Parent : null;
                        var first = parent is null ? 0 : parent.ChildCount - keyed.Count;
                        for (var k = 0; k < keyed.Count; k++)
                        {
                            finalStandings.Add(keyed[k].Row);
                            keyed[k].Row.SetSiblingIndex(first + k);
                        }

                        save.champDrivers.Clear();
                        save.teamInts.Clear();
                        foreach (var row in finalStandings)
                        {
                            var c = RowKeeper(row.GameObject)?.carIndex ?? 0;
                            save.champDrivers.Add(c);
                            save.teamInts.Add(c > 9 && c != save.seasonInt ? c - 10 : c);
                        }
                        return;
                    }
                default:
                    // The award is already in the money since the standings appeared; the final step credits it
                    // from the money before the race, so the round pays it once (twice with the advertisement).
                    save.tracksRaced += 1;
                    break;
            }
        }
        FinalStep();
    }

    private void FinalStep()
    {
        var save = GameState;
        continua = 0;
        var amount = WatchedAdToDouble ? 2f * RaceAward : RaceAward;
        moneyToAdd = amount;
        save.money = oldMoney + amount;
        RaceServices.SaveJson();
        RaceSaved?.Invoke(this);
        if (FindObjectOfType<PauseGame>(includeInactive: true) is { } pause) pause.BackToMenu();
        else
        {
            Time.TimeScale = 1f;
            RaceServices.LoadLevel(Host, 1);
        }
    }

    /// <summary>The rows of this race's one-player results table (the last rows of the container, in order).</summary>
    public List<Engine.Core.Transform> ResultRows()
    {
        var list = new List<Engine.Core.Transform>();
        if (P1StandingsSingleplayer is not { } container) return list;
        var n = Math.Min(flaggedCars.Count, container.ChildCount);
        for (var i = container.ChildCount - n; i < container.ChildCount; i++) list.Add(container.GetChild(i));
        return list;
    }

    /// <summary>The results order of the race (cars that took the flag first); empty before the standings.</summary>
    public IReadOnlyList<CarLapCounter> ResultsOrder => flaggedCars;
}
