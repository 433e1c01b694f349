using System.Collections;
using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.State;

namespace Chicane.Game.Timing;

/// <summary>The scene's race controller as the lap counters see it: it hears each car's finish once.</summary>
public interface IRaceFinishReceiver
{
    void ReceiveFinish(int i, CarLapCounter car);
}

/// <summary>
/// The race record of one car: which trigger it must pass next, checkpoints and laps, the finish report, and on
/// the human car of a one-player game the lap clock, the best lap, the pace against it and the stored record.
/// </summary>
public sealed class CarLapCounter : Component
{
    public static readonly Color32 GainedColor = new(4, 219, 24, 255);
    public static readonly Color32 LostColor = new(255, 4, 0, 255);

    public TrackLapTrigger? first;
    public TrackLapTrigger? line;
    public TrackLapTrigger? resetFirst;
    public int totalLaps;
    public TrackLapTrigger? next;
    public int carIndex;
    public int currentLap;
    public int checkpoint;
    public float distanceToCh;
    public bool AIcar = true;
    public bool finished;
    public string driverName = "";
    public string teamName = "";
    public string teamColor = "";
    public float time;
    public float bestLapTime;
    public Label? lapText;
    public Label? lapText2;
    public Label? timeText;
    public Label? bestTimeText;
    public Label? paceText;
    public bool startCounting;
    public bool singleplayer;
    public bool freePractice;
    /// <summary>The lap clock stands still (the tutorial holds it while a dialogue box is open and the car is held).</summary>
    public bool clockHeld;
    public bool isQualy;
    public float difference;
    public bool gainedTime;

    /// <summary>Game time (physics clock) at which the car last completed a lap; NaN before the first.</summary>
    public float LastLapCompletedAt { get; private set; } = float.NaN;

    /// <summary>Game time (physics clock) at which the car completed its last lap; NaN while it races.</summary>
    public float FinishedAt { get; private set; } = float.NaN;

    /// <summary>
    /// The car's fastest complete lap of this run on the physics clock (every car, human or AI), from the line to
    /// the line; 0 before it has completed one. The results table shows it.
    /// </summary>
    public float BestLap { get; private set; }

    // When the lap now being driven began at the line (NaN before the car first crossed it).
    private float lapStartedAt = float.NaN;

    /// <summary>Raised after a lap is complete (every car; tests, benchmarks and reports time AI laps with it).</summary>
    public event Action<CarLapCounter>? LapCompleted;

    /// <summary>The one-player lap clock starts from 0: the first crossing of the line, and again after every timed lap.</summary>
    public event Action<CarLapCounter>? LapClockStarted;

    /// <summary>A timed lap ended, before the clock starts again: its time, and whether it beat the track's stored record.</summary>
    public event Action<CarLapCounter, float, bool>? TimedLapCompleted;

    protected override void Awake()
    {
        var prefs = GameStateAccess.Preferences(Host);
        singleplayer = prefs.GameMode == 0;
        freePractice = prefs.Career == 2;
        if (lapText2 is not null && !singleplayer) lapText = lapText2;
        RestartRace();
    }

    /// <summary>Resets the counter for a race (creation, the race after qualifying, every restart).</summary>
    public void RestartRace()
    {
        ResetCommon();
        isQualy = false;
        if (!AIcar)
        {
            SetText(lapText, freePractice ? "Lap " + Int(currentLap) : LapOfTotal());
            if (singleplayer && timeText is not null)
            {
                SetText(timeText, FormatTime(0f));
                SetText(bestTimeText, FormatLap(StoredRecord())); // "–" on a track never lapped
                SetText(paceText, "");
            }
            return;
        }
        if (GetComponent<BoxCollider2D>() is { } box) box.IsTrigger = false;
        SetBodyTint(new Color32(255, 255, 255, 255));
        SetChildActive(3, false);
        SetChildActive(1, true);
        SetChildActive(GhostHullChild, false);
    }

    /// <summary>Resets the counter for a one-lap qualifying run (after the controller set <see cref="totalLaps"/> to 1).</summary>
    public void StartQualy()
    {
        ResetCommon();
        isQualy = true;
        if (!AIcar)
        {
            SetText(lapText, LapOfTotal());
            if (singleplayer)
            {
                SetText(timeText, FormatTime(0f));
                SetText(bestTimeText, "");
                SetText(paceText, "");
            }
            return;
        }
        if (GetComponent<BoxCollider2D>() is { } box)
        {
            box.IsTrigger = true;
            // The hull, solid against the scenery though not against cars, is the car's box as it is now.
            if (Transform.ChildCount > GhostHullChild && Transform.GetChild(GhostHullChild).GameObject.GetComponent<BoxCollider2D>() is { } hull)
                hull.Size = box.Size;
        }
        SetBodyTint(new Color32(255, 255, 255, 150));
        SetChildActive(3, false);
        SetChildActive(1, false);
        SetChildActive(GhostHullChild, true);
    }

    private void ResetCommon()
    {
        time = 0f;
        bestLapTime = 0f;
        startCounting = false;
        first = resetFirst;
        finished = false;
        currentLap = 1;
        checkpoint = -1;
        LastLapCompletedAt = float.NaN;
        FinishedAt = float.NaN;
        BestLap = 0f;
        lapStartedAt = float.NaN;
        if (first is not null) SetNextTrigger(first);
    }

    private void SetNextTrigger(TrackLapTrigger trigger)
    {
        checkpoint++;
        next = trigger.next;
        if (next is { } n) GameObject.SendMessage<IOnNextTrigger>(c => c.OnNextTrigger(n));
    }

    /// <summary>Called by a lap trigger the car's box entered.</summary>
    public void OnLapTrigger(TrackLapTrigger trigger)
    {
        if (trigger == next)
        {
            var lapComplete = first == next;
            if (lapComplete)
            {
                var old = currentLap;
                currentLap = old + 1;
                checkpoint = 0;
                if (old == totalLaps && !finished)
                {
                    finished = true;
                    FinishedAt = SafeFixedTime();
                    if (isQualy && !AIcar && singleplayer) SetText(timeText, FormatTime(time)); // the lap, as timed
                    // A scene without a race controller (the tutorial) has nobody to tell.
                    FindObjectOfType<IRaceFinishReceiver>()?.ReceiveFinish(carIndex, this);
                }
            }

            // The displays, the clock and the records belong to a completed lap, not to every checkpoint.
            if (lapComplete && !AIcar)
            {
                if (!freePractice) SetText(lapText, LapOfTotal());
                if (singleplayer && !isQualy) CompleteTimedLap();
            }

            if (lapComplete)
            {
                LastLapCompletedAt = SafeFixedTime();
                if (!float.IsNaN(lapStartedAt))
                {
                    var lap = LastLapCompletedAt - lapStartedAt;
                    if (lap > 0f && (BestLap == 0f || lap < BestLap)) BestLap = lap;
                }
                lapStartedAt = LastLapCompletedAt;
                LapCompleted?.Invoke(this);
            }
            SetNextTrigger(trigger);
        }
        if (trigger == line)
        {
            first = line;
            var wasCounting = startCounting;
            if (float.IsNaN(lapStartedAt)) lapStartedAt = SafeFixedTime();
            startCounting = true;
            if (!wasCounting && !AIcar && singleplayer && !isQualy) LapClockStarted?.Invoke(this);
        }
    }

    private void CompleteTimedLap()
    {
        SetText(lapText, freePractice ? "Lap " + Int(currentLap) : LapOfTotal());
        SetText(timeText, FormatTime(0f));
        // A lap that ended before the clock ran (or in no time at all) is no lap time: it would become the
        // best lap and overwrite the stored record.
        var lapTime = time;
        var record = false;
        if (startCounting && time > 0f)
        {
            difference = time - bestLapTime;
            if (bestLapTime != 0f) StartCoroutine(ShowPace());
            if (bestLapTime == 0f || time < bestLapTime)
            {
                bestLapTime = time;
                var prefs = GameStateAccess.Preferences(Host);
                var (scene, custom) = RecordKey(prefs);
                var stored = custom is null ? prefs.GetBestLapTime(scene) : prefs.GetBestLapTime(custom);
                if (stored == 0f || stored > bestLapTime)
                {
                    if (custom is null) prefs.SetBestLapTime(scene, bestLapTime);
                    else prefs.SetBestLapTime(custom, bestLapTime);
                    record = true;
                }
                // BEST is the track's record, the lap the ghost drives and the best-lap board lists.
                SetText(bestTimeText, FormatTime(record ? bestLapTime : stored));
            }
            TimedLapCompleted?.Invoke(this, lapTime, record);
        }
        time = 0f;
        if (startCounting) LapClockStarted?.Invoke(this);
    }

    // A player's own track keeps its record under the track's id (its place in the folder can change).
    private (int Scene, string? Custom) RecordKey(GamePreferences prefs)
    {
        var scene = prefs.LevelToLoad;
        var custom = Scenes.SceneCatalog.TrackNumberOfScene(scene) is var n && n >= Tracks.TrackLibrary.TrackCount
            ? Host.CustomTracks().ByNumber(n)?.Data?.Id : null;
        return (scene, custom);
    }

    /// <summary>The track's stored best lap, 0 when there is none.</summary>
    private float StoredRecord()
    {
        var prefs = GameStateAccess.Preferences(Host);
        var (scene, custom) = RecordKey(prefs);
        return custom is null ? prefs.GetBestLapTime(scene) : prefs.GetBestLapTime(custom);
    }

    protected override void Update()
    {
        if (next is not null)
        {
            var d = (Vector2)next.Transform.Position - Transform.Position;
            distanceToCh = d.Length();
        }
        if (!AIcar && Time.TimeScale > 0f && startCounting && singleplayer && !clockHeld) UpdateTime();
    }

    private void UpdateTime()
    {
        time += Time.DeltaTime;
        // Qualifying times the field on player 1's clock, so it runs on after the player's own lap; the display
        // holds that lap instead of counting on under the results.
        if (!(isQualy && finished)) SetText(timeText, FormatTime(time));
    }

    /// <summary>Shows the last lap against the best before it for 2 s.</summary>
    public IEnumerator ShowPace()
    {
        if (difference > 0f) gainedTime = false;
        else
        {
            gainedTime = true;
            difference = Math.Abs(difference);
        }
        var text = FormatPace(difference);
        if (paceText is not null)
        {
            paceText.GameObject.SetActive(true);
            paceText.Text = (gainedTime ? "- " : "+ ") + text;
            paceText.Color = gainedTime ? GainedColor : LostColor;
        }
        yield return new WaitForSeconds(2f);
        paceText?.GameObject.SetActive(false);
    }

    /// <summary>What a lap-time text shows where there is no time yet (a track never lapped, a car with no lap).</summary>
    public const string NoTime = "–";

    /// <summary>An AI car's child that holds its qualifying hull (solid against the scenery only).</summary>
    public const int GhostHullChild = 7;

    /// <summary>
    /// The lap-time text "m:ss.fff", to the nearest thousandth, as every screen shows a lap (the HUD, the results,
    /// qualifying, the best-lap board and the online boards). The time is rounded to whole thousandths before it is
    /// split, so 19.9996 s reads 0:20.000. A colon before the thousandths ("1:12:451") read like hours, minutes and
    /// seconds, and the online boards showed the same lap as "72:451".
    /// </summary>
    public static string FormatTime(float t) => FormatMilliseconds(WholeMilliseconds(t));

    /// <summary>A lap time of <paramref name="t"/> seconds, or <see cref="NoTime"/> when there is none (0 or less, or not a number).</summary>
    public static string FormatLap(float t) => t > 0f && float.IsFinite(t) ? FormatTime(t) : NoTime;

    /// <summary>"m:ss.fff" of a lap in whole milliseconds (0 for a negative value).</summary>
    public static string FormatMilliseconds(long ms)
    {
        ms = Math.Max(0, ms);
        // The human car's clock is written every frame, so the digits are laid out by hand rather than through a
        // composite format (which boxes each number); the text is the same as "{0:0}:{1:00}.{2:000}" gives.
        Span<char> text = stackalloc char[26];
        var at = text.Length;
        var fraction = ms % 1000;
        var seconds = ms / 1000 % 60;
        text[--at] = (char)('0' + fraction % 10);
        text[--at] = (char)('0' + fraction / 10 % 10);
        text[--at] = (char)('0' + fraction / 100);
        text[--at] = '.';
        text[--at] = (char)('0' + seconds % 10);
        text[--at] = (char)('0' + seconds / 10);
        text[--at] = ':';
        var minutes = ms / 60000;
        do
        {
            text[--at] = (char)('0' + minutes % 10);
            minutes /= 10;
        } while (minutes > 0);
        return new string(text[at..]);
    }

    /// <summary>
    /// A gap behind another time: "+s.fff" under a minute ("+0.480", "+12.034"), "+m:ss.fff" from a minute on, rounded
    /// as the clock is.
    /// </summary>
    public static string FormatGap(float seconds)
    {
        var ms = WholeMilliseconds(seconds);
        return ms < 60000
            ? string.Format(CultureInfo.InvariantCulture, "+{0}.{1:000}", ms / 1000, ms % 1000)
            : "+" + FormatMilliseconds(ms);
    }

    /// <summary>The pace text "ss.fff" (minutes are dropped), rounded the same way as the clock.</summary>
    public static string FormatPace(float difference)
    {
        var ms = WholeMilliseconds(difference);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}.{1:000}", ms / 1000 % 60, ms % 1000);
    }

    /// <summary>A lap in whole milliseconds, rounded to the nearest (the one rounding of every lap text and score).</summary>
    public static long LapMilliseconds(float seconds) => WholeMilliseconds(seconds);

    private static long WholeMilliseconds(float seconds) => (long)Math.Round(Math.Max(0.0, seconds) * 1000.0, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The lap display of a race or qualifying run, "lap/total". Once the last lap is complete the counter goes
    /// on counting, but the display stays on the final lap: it never reads a lap beyond the total ("2/1").
    /// </summary>
    private string LapOfTotal() => Int(totalLaps > 0 ? Math.Min(currentLap, totalLaps) : currentLap) + "/" + Int(totalLaps);

    private float SafeFixedTime() => GameObject.Scene is null ? 0f : Time.FixedTime;

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private void SetBodyTint(Color32 tint)
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = tint;
    }

    private void SetChildActive(int index, bool active)
    {
        if (Transform.ChildCount > index) Transform.GetChild(index).GameObject.SetActive(active);
    }
}
