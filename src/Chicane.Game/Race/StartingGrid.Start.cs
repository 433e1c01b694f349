using System.Collections;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Race;

// The grid, the five start lights and the release of the cars.
public sealed partial class StartingGrid
{
    public static readonly Color32 LightOn = new(255, 0, 0, 255);
    public static readonly Color32 LightOff = new(0, 0, 0, 0);

    /// <summary>Places the field on the grid and runs the start lights (a race without qualifying).</summary>
    public void StartRace()
    {
        showPanel = true;
        if (Player1Movement is { } p1) p1.speedIndex = 20f;
        if (playersReady == 2 && carsCount >= 2)
        {
            for (var i = 0; i < carsCount && carsThatActuallyRace.Count > 0; i++)
            {
                randomInt = carsThatActuallyRace.Count > 4 ? Random.Range(0, 4) : 0;
                var car = carsThatActuallyRace[randomInt];
                PlaceOn(car, startingGrid[Math.Min(i, startingGrid.Length - 1)], totalLaps);
                car.RestartRace();
                if (gradeBcars == 10 && !multiplayer && car.GetComponent<BoxCollider2D>() is { } box) box.Size = GradeBBox;
                carPosStandings.Add(car);
                backupList.Add(car);
                carsThatActuallyRace.RemoveAt(randomInt);
            }
            // Every racing AI car now stands in the list twice; each entry starts its own release, the earlier wins.
            foreach (var car in backupList)
                if (car.GetComponent<AICarMovement>() is not null) AIcars.Add(car);
            startingPanel?.SetActive(true);
            ScaleLights(new Vector2(1f, 4f), 0.8f);
            foreach (var marker in FindObjectsOfType<IdentifierSprite>(includeInactive: true)) marker.RestartRace();
        }
        else
        {
            // A hotlap: one car on pole, no running order to show.
            P1Text?.GameObject.SetActive(false);
            var car = cars[0];
            PlaceOn(car, startingGrid[0], totalLaps);
            car.RestartRace();
            backupList.Add(car);
            carsThatActuallyRace.Remove(car);
            startingPanel?.SetActive(true);
            ScaleLights(new Vector2(1f, 4f), 0.8f);
        }
        StartCoroutine(TrafficLight(0));
        playersReady = 0;
    }

    /// <summary>The light sequence: five red lights 0.8 s apart, 2–4 s of waiting, lights out, release.</summary>
    public IEnumerator TrafficLight(int index)
    {
        PauseButton?.SetActive(false);
        PauseButton2?.SetActive(false);
        if (lightsBG is not null)
        {
            if (Host.Preferences().GameMode == 1) Host.Tweens.MoveLocalY(lightsBG.Transform, 0f, 0.8f);
            else
            {
                Host.Tweens.MoveLocalY(lightsBG.Transform, 190f, 0.8f);
                lightsBG.Transform.LocalRotation = 90f;
            }
        }
        yield return new WaitForSeconds(0.8f);
        while (index <= 4)
        {
            if (index < lightsToSpawn.Length) lightsToSpawn[index].Color = LightOn;
            index++;
            yield return new WaitForSeconds(0.8f);
        }
        index = 0;
        yield return new WaitForSeconds(Random.Range(2, 5));
        foreach (var light in lightsToSpawn) light.Color = LightOff;
        yield return new WaitForSeconds(0.2f);
        ScaleLights(Vector2.Zero, 0.4f);
        if (Qualy)
        {
            foreach (var car in AIcars)
                if (!IsGone(car) && car.GetComponent<AICarMovement>() is { } ai) ai.enabled = true;
            foreach (var p in players)
                if (p is { IsDestroyed: false } && p.GetComponent<PlayerCarMovement>() is { } m) StartCoroutine(StartPlayerLap(m));
        }
        else
        {
            foreach (var car in AIcars)
                if (!IsGone(car) && car.GetComponent<AICarMovement>() is { } ai) StartCoroutine(ActivateAI(ai));
            foreach (var p in players)
                if (p is { IsDestroyed: false } && p.GetComponent<PlayerCarMovement>() is { } m) StartCoroutine(ActivatePlayer(m));
        }
        if (!Qualy) RaceStartedAt = Time.FixedTime;
        Released?.Invoke(this);
        PauseButton?.SetActive(true);
        PauseButton2?.SetActive(true);
    }

    /// <summary>Physics time at which the lights of the race (not of qualifying) last went out: race times count from it.</summary>
    public float RaceStartedAt { get; private set; }

    /// <summary>Raised when the lights go out and the cars are released (tests, the race report).</summary>
    public event Action<StartingGrid>? Released;

    public IEnumerator ActivateAI(AICarMovement car)
    {
        yield return new WaitForSeconds(Random.Range(0.01f, 0.1f) + GridRowDelay(car.GameObject));
        if (IsGone(car)) yield break;
        car.enabled = true;
        StartCoroutine(ActivateAIdrs(car));
    }

    /// <summary>The wait of a car's grid row: the rows go <see cref="CarTuning.GridRowRelease"/> apart, front first.</summary>
    private float GridRowDelay(GameObject car)
    {
        var slot = backupList.FindIndex(c => c.GameObject == car);
        return slot < 0 ? 0f : CarTuning.GridRowRelease * (slot / 2);
    }

    public IEnumerator ActivateAIdrs(AICarMovement car)
    {
        yield return new WaitForSeconds(5f);
        if (!IsGone(car)) SetChildActive(car.GameObject, 3, true);
    }

    public IEnumerator ActivatePlayer(PlayerCarMovement player)
    {
        yield return new WaitForSeconds(Random.Range(0.01f, 0.05f));
        if (IsGone(player)) yield break;
        player.enabled = true;
        StartCoroutine(ActivatePlayerDRS(player));
    }

    public IEnumerator ActivatePlayerDRS(PlayerCarMovement player)
    {
        yield return new WaitForSeconds(10f);
        if (!IsGone(player)) SetChildActive(player.GameObject, 2, true);
    }

    public IEnumerator StartPlayerLap(PlayerCarMovement player)
    {
        yield return new WaitForSeconds(0.15f);
        if (!IsGone(player)) player.enabled = true;
    }

    private PlayerCarMovement? Player1Movement => cars.Count > 0 && !IsGone(cars[0]) ? cars[0].GetComponent<PlayerCarMovement>() : null;

    /// <summary>Scales the lights panel to (x, y) over a duration (a non-uniform scale tween).</summary>
    private void ScaleLights(Vector2 to, float duration)
    {
        if (lightsBG is null) return;
        var t = lightsBG.Transform;
        Host.Tweens.Cancel(lightsBG);
        var from = t.LocalScale;
        Host.Tweens.Value(lightsBG, () => 0f, k => t.LocalScale = Vector2.Lerp(from, to, k), 1f, duration).SetEase(Ease.Linear);
    }
}
