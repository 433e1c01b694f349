using System.Collections;
using System.Text;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Timing;

namespace Chicane.Game.Race;

// The running order, the players' positions, the finishes and the results table.
public sealed partial class StartingGrid
{
    /// <summary>The running order: more laps first, then more checkpoints, then nearer to the next trigger.</summary>
    public static int CompareOrder(CarLapCounter a, CarLapCounter b)
    {
        if (a.currentLap != b.currentLap) return b.currentLap.CompareTo(a.currentLap);
        if (a.checkpoint != b.checkpoint) return b.checkpoint.CompareTo(a.checkpoint);
        return a.distanceToCh.CompareTo(b.distanceToCh);
    }

    /// <summary>Sorts the field into the running order and shows the players' positions (every 0.1 s).</summary>
    public void OrderList()
    {
        carPosStandings.RemoveAll(IsGone);
        carPosStandings.Sort(CompareOrder);
        p1Pos = player1 is null ? 0 : 1 + carPosStandings.IndexOf(player1);
        if (!singleplayer)
        {
            p2Pos = player2 is null ? 0 : 1 + carPosStandings.IndexOf(player2);
            if (P2Text is not null) P2Text.Text = "P" + Int(p2Pos);
            if (P1Text is not null) P1Text.Text = "P" + Int(p1Pos);
            return;
        }
        if (P1Text is not null) P1Text.Text = MiniLeaderboard(carPosStandings, p1Pos);
    }

    /// <summary>
    /// The three-row label around the player: a bar in each car's team colour, "P" and the position, and the
    /// driver's name. The player's row is always shown, with a neighbour on each side where there is one; a field
    /// of fewer than three cars shows only the rows that exist.
    /// </summary>
    public static string MiniLeaderboard(IReadOnlyList<CarLapCounter> order, int playerPos)
    {
        var n = order.Count;
        if (n == 0 || playerPos < 1) return "";
        var (from, to) = MiniLeaderboardRows(playerPos, n);
        var sb = new StringBuilder();
        for (var k = from; k <= to; k++)
        {
            var car = order[k - 1];
            if (k > from) sb.Append('\n');
            sb.Append("<color=").Append(SafeColour(car.teamColor)).Append(">|</color>P").Append(Int(k)).Append(' ').Append(SafeName(car.driverName));
        }
        return sb.ToString();
    }

    /// <summary>The first and last position shown by the mini leaderboard (1-based, inside 1..n).</summary>
    public static (int From, int To) MiniLeaderboardRows(int p, int n)
    {
        int from, to;
        if (p >= n) (from, to) = (n - 2, n);
        else if (p == 1) (from, to) = (1, 3);
        else (from, to) = (p - 1, p + 1);
        return (Math.Max(1, from), Math.Min(n, to));
    }

    /// <summary>A name as it may go into rich text: markup shown as typed, and no longer than a row can hold.</summary>
    public static string SafeName(string? name)
    {
        var s = name ?? "";
        if (s.Length > MaxNameLength) s = s[..MaxNameLength];
        return RichText.Escape(s);
    }

    private static string SafeColour(string? html) =>
        Engine.Rendering.Color32.TryParseHtml(html, out var c) ? c.ToHtml() : "#FFFFFF";

    /// <summary>A car's counter reports that it completed its last lap (or, in qualifying, its lap).</summary>
    public void ReceiveFinish(int i, CarLapCounter car)
    {
        if (Qualy)
        {
            ReceiveQualyFinish(car);
            return;
        }
        if (!flaggedCars.Contains(car)) flaggedCars.Add(car);
        else if (standingsShown) MoveUpAmongFinishers(car);
        var gameMode = Host.Preferences().GameMode;
        if (i == P1team - gradeBcars && P1Finish && (player1 is null || car == player1))
        {
            P1Finish = false;
            finishedPlayers++;
            // The place is the place in the order of finishes, never a running order up to 0.1 s old.
            p1Pos = FinishingPosition(car);
            ShowBanner(FinishPanelP1, p1Pos, 50f);
            StartCoroutine(FadeScreen1On());
        }
        if (gameMode == 1 && i == P2team && P2Finish && (player2 is null || car == player2))
        {
            P2Finish = false;
            finishedPlayers++;
            p2Pos = FinishingPosition(car);
            ShowBanner(FinishPanelP2, p2Pos, -900f);
            StartCoroutine(FadeScreen2On());
        }
        if (gameMode == 1 && finishedPlayers == 2 && showPanel)
        {
            showPanel = false;
            ShowStandings();
        }
        if (gameMode == 0 && finishedPlayers == 1 && showPanel)
        {
            showPanel = false;
            ShowStandings();
        }
    }

    /// <summary>
    /// A car that takes the flag after the table appeared (listed then in the running order of that moment) moves up
    /// to just behind the cars already home, in every table, and the places are numbered again: the table reads in
    /// the order of the finishes, so its gaps never shrink down the table, even when a car was passed on the last
    /// lap. Once a championship's continue has turned the place column into points the rows stay where they are.
    /// </summary>
    private void MoveUpAmongFinishers(CarLapCounter car)
    {
        if (Qualy || continua != 0) return;
        var from = flaggedCars.IndexOf(car);
        var to = 0;
        while (to < from && flaggedCars[to].finished) to++;
        if (to >= from) return;
        flaggedCars.RemoveAt(from);
        flaggedCars.Insert(to, car);
        var twoPlayers = Host.Preferences().GameMode == 1;
        foreach (var table in twoPlayers ? new[] { P1Standings, P2Standings } : new[] { P1StandingsSingleplayer })
        {
            if (table is null || table.ChildCount < flaggedCars.Count) continue;
            var first = table.ChildCount - flaggedCars.Count; // this race's rows are the last ones
            table.GetChild(first + from).SetSiblingIndex(first + to);
            for (var k = to; k <= from; k++) SetRowLabel(table.GetChild(first + k).GameObject, 5, Int(k + 1));
        }
    }

    /// <summary>A finisher's place: its place among the cars that took the flag (1 in a hotlap, which has no order).</summary>
    private int FinishingPosition(CarLapCounter car)
    {
        var at = flaggedCars.IndexOf(car);
        return Career == 2 || at < 0 ? 1 : at + 1;
    }

    private void ShowBanner(GameObject? banner, int position, float x)
    {
        if (banner is null || banner.Transform.ChildCount == 0) return;
        var child = banner.Transform.GetChild(0);
        if (child.GameObject.GetComponent<Label>() is { } label) label.Text = "P" + Int(position);
        else if (child.GameObject.GetComponentInChildren<Label>() is { } inner) inner.Text = "P" + Int(position);
        Host.Tweens.MoveLocalX(child, x, 0.4f);
    }

    public IEnumerator FadeScreen1On() => FadeBanner(FinishPanelP1);

    public IEnumerator FadeScreen2On() => FadeBanner(FinishPanelP2);

    private IEnumerator FadeBanner(GameObject? banner)
    {
        var image = banner?.GetComponent<Image>();
        if (image is null) yield break;
        while (true)
        {
            var c = image.Color;
            image.Color = c.WithAlpha((byte)Math.Min(255, c.A + 26));
            yield return new WaitForSeconds(transictionSpeed);
        }
    }

    /// <summary>Hides both finish banners (a restart).</summary>
    public void TurnOffMultiplayerFinishPanels()
    {
        foreach (var (banner, x) in new[] { (FinishPanelP1, -1000f), (FinishPanelP2, -1800f) })
        {
            if (banner is null) continue;
            if (banner.GetComponent<Image>() is { } image) image.Color = image.Color.WithAlpha(0);
            if (banner.Transform.ChildCount == 0) continue;
            banner.Transform.GetChild(0).GameObject.SetActive(true);
            Host.Tweens.MoveLocalX(banner.Transform.GetChild(0), x, 0.4f);
        }
    }

    /// <summary>
    /// The results table says each place: the "P…" finish banners go, or the one-player card would leave the end
    /// of its banner sticking out beside it. The panels' scrims stay.
    /// </summary>
    private void HideFinishBanners()
    {
        foreach (var banner in new[] { FinishPanelP1, FinishPanelP2 })
            if (banner is not null && banner.Transform.ChildCount > 0) banner.Transform.GetChild(0).GameObject.SetActive(false);
    }

    /// <summary>Builds the results table in the order of finishes, then the rest in running order, and pays the award.</summary>
    public void ShowStandings()
    {
        StopAllCoroutines();
        standingsShown = true;
        PauseButton?.SetActive(false);
        PauseButton2?.SetActive(false);
        PausePanel?.SetActive(false);
        HideFinishBanners();
        carPosStandings.Sort(CompareOrder);
        foreach (var car in carPosStandings)
            if (!flaggedCars.Contains(car)) flaggedCars.Add(car);
        var twoPlayers = Host.Preferences().GameMode == 1;
        if (twoPlayers) StandingsPanel?.SetActive(true);
        else StandingsP1Panel?.SetActive(true);
        for (var a = 0; a < flaggedCars.Count; a++)
        {
            var car = flaggedCars[a];
            FillRow(car, car.driverName, car.teamName, Int(a + 1), car.carIndex);
            FillTimes(car, "", "");
            if (CarStandingTemplate is null) continue;
            if (twoPlayers)
            {
                if (P1Standings is not null) PlaceRow(P1Standings);
                if (P2Standings is not null) PlaceRow(P2Standings);
            }
            else if (P1StandingsSingleplayer is not null) PlaceRow(P1StandingsSingleplayer);
        }

        // The award step: player 1's finishing place in the results order.
        finishPos = player1 is null ? 1 : Math.Max(1, flaggedCars.IndexOf(player1) + 1);
        if (Career == 2) finishPos = 1;
        var save = GameState;
        oldMoney = save.money;
        RaceAward = Award(P1team, finishPos, totalLaps, carsCount);
        moneyToAdd = RaceAward;
        save.money = oldMoney + RaceAward;
        StartMoneyCounter();
        Engine.Diagnostics.Log.Write(ResultsLine(Career, finishPos, flaggedCars.Count, RaceAward));
        StandingsShown?.Invoke(this);
    }

    /// <summary>The log's line when the results appear: the mode, player 1's place among the cars and the award.</summary>
    public static string ResultsLine(int career, int place, int cars, float award)
    {
        var mode = career switch { 0 => "championship round", 2 => "hotlap", _ => "race" };
        return FormattableString.Invariant($"Results of the {mode}: player 1 P{place} of {cars}, award {Championship.MenuText.Money(award)}");
    }
}
