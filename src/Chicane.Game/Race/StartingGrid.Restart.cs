using System.Collections;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Game.App;
using Chicane.Game.Cars;

namespace Chicane.Game.Race;

// Restarts of the race or of qualifying, with the advertisement every third time, and the connectivity probe.
public sealed partial class StartingGrid
{
    /// <summary>The restart controls: the race (or qualifying) starts again on the same track without reloading it.</summary>
    public void RestartRace()
    {
        if (ResultsOnScreen)
        {
            Log.Write("Restart ignored: the results are on screen.");
            return;
        }
        var r = timesRestarted;
        timesRestarted = r + 1;
        if (r >= 2)
        {
            // An advertisement is due.
            SetAdImage(0);
            timesRestarted = 0;
            StartCoroutine(checkInternetConnection());
            if (!isConnected)
            {
                // Refused once: the race stays where it is, properly paused under the notice, and the next press
                // restarts without an advertisement.
                EnterPause();
                ConfirmPanel?.SetActive(true);
                return;
            }
            // With no advertisement to show, nothing would ever set the clock going again.
            if (!RaceServices.Ads(Host).ShowRewarded()) Time.TimeScale = 1f;
        }
        else
        {
            SetAdImage(r + 1);
            Time.TimeScale = 1f;
        }

        var prefs = Host.Preferences();
        prefs.Paused = 1;
        PausePanel?.SetActive(false);
        ConfirmPanel?.SetActive(false);
        CancelInvoke(nameof(OrderList));
        if (Player1Movement is { } p1) p1.speedIndex = 25f;
        StopAllCoroutines();
        moneyCounter = null;
        Host.Audio.Paused = prefs.Suoni != 1;

        foreach (var p in players)
        {
            if (p is not { IsDestroyed: false }) continue;
            if (p.GetComponent<PlayerCarMovement>() is { } m) m.enabled = false;
            SetChildActive(p, 1, false);
            SetChildActive(p, 2, false);
        }
        TurnOffMultiplayerFinishPanels();
        PauseButton?.SetActive(false);
        PauseButton2?.SetActive(false);
        continua = 0;
        finishedPlayers = 0;
        StandingsP1Panel?.SetActive(false);
        StandingsPanel?.SetActive(false);
        PausePanel?.SetActive(false);
        foreach (var car in AIcars)
        {
            if (IsGone(car)) continue;
            if (car.GetComponent<AICarMovement>() is { } ai) ai.enabled = false;
            SetChildActive(car.GameObject, 2, false);
            // Hiding the detector ends its pending countdowns and gives the car its set-up limit back.
            SetChildActive(car.GameObject, 3, false);
        }
        playersReady = 2;

        if (Qualy)
        {
            backupList.Clear();
            qualyTimes.Clear();
            carPosStandings.Clear();
            carsThatActuallyRace.Clear();
            SetupCarsSingleplayer();
            FieldOrder = [.. carsThatActuallyRace];
            InvokeRepeating(OrderList, 9.5f, 0.1f);
            StartQualy();
            Restarted?.Invoke(this);
            return;
        }

        foreach (var marker in FindObjectsOfType<IdentifierSprite>(includeInactive: true)) marker.RestartRace();
        for (var a = 0; a < carsCount && a < backupList.Count; a++)
        {
            var car = backupList[a];
            if (IsGone(car)) continue;
            PlaceOn(car, startingGrid[Math.Min(a, startingGrid.Length - 1)], totalLaps);
            car.RestartRace();
        }
        P1Finish = P2Finish = true;
        playersReady = 0;
        showPanel = true;
        flaggedCars.Clear();
        startingPanel?.SetActive(true);
        ScaleLights(new Vector2(1f, 4f), 0.8f);
        if (Career != 2) InvokeRepeating(OrderList, 0f, 0.1f);
        StartCoroutine(TrafficLight(0));
        Restarted?.Invoke(this);
    }

    /// <summary>Raised after a restart went through (tests).</summary>
    public event Action<StartingGrid>? Restarted;

    /// <summary>The connectivity probe: a GET of the probe address; <see cref="isConnected"/> holds the last result.</summary>
    public IEnumerator checkInternetConnection()
    {
        var op = RaceServices.Probe(Host);
        if (op is null) yield break;
        yield return op;
        isConnected = !op.IsError;
    }

    private void SetAdImage(int n)
    {
        if (adImage is not null && (uint)n < (uint)adImages.Length) adImage.Sprite = adImages[n];
    }

    /// <summary>The ordinary paused state, as the pause button gives it.</summary>
    private void EnterPause()
    {
        Host.Preferences().Paused = 0;
        PausePanel?.SetActive(true);
        Time.TimeScale = 0f;
        Host.Audio.Paused = true;
    }

    /// <summary>The picture on the restart control now (tests).</summary>
    public int AdImageIndex => adImage?.Sprite is { } s ? Array.IndexOf(adImages, s) : -1;
}
