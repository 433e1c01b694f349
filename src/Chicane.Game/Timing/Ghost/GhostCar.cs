using System.Globalization;
using Chicane.Backend;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Rendering;
using Chicane.Game.App;
using Chicane.Game.Services.Online;

namespace Chicane.Game.Timing.Ghost;

/// <summary>Which lap a ghost drives.</summary>
public enum GhostSource
{
    /// <summary>The player's own best lap on the track (the ghost file).</summary>
    MyBest = 0,
    /// <summary>The fastest lap on the track's online board that has a ghost.</summary>
    BoardTop = 1,
}

/// <summary>
/// The hotlap ghost: a see-through copy of the player's car that drives a recorded lap from the moment the player
/// crosses the line, and starts again with every lap. It keeps the physics clock, as the recording did, so it moves
/// in the same steps as the player's car. It has no physics body: nothing
/// can touch it. Drawn from the player's own car art; hidden before the line, after its lap, and when there is no lap.
/// </summary>
public sealed class GhostCar : Component
{
    /// <summary>The ghost's opacity (of 255): clearly a car, clearly not one that is there.</summary>
    public const byte Opacity = 135;

    /// <summary>The label stands this far above the ghost on screen (metres), clear of its car.</summary>
    public static readonly System.Numerics.Vector2 LabelOffset = new(0f, 2.6f);

    public CarLapCounter? counter;
    /// <summary>The player's body sprite, whose art the ghost wears.</summary>
    public SpriteRenderer? body;
    public SpriteRenderer? sprite;
    /// <summary>Whose lap it is and its time, beside the ghost.</summary>
    public TextRenderer? label;
    public GhostRecorder? recorder;
    public GhostTrack track;
    public string statistic = "";

    private CarLapCounter? subscribed;
    private float lapStartedAt;
    private bool running;

    /// <summary>The lap being driven, or null (none yet, or the ghost is off).</summary>
    public GhostLap? Lap { get; private set; }

    /// <summary>Where <see cref="Lap"/> comes from.</summary>
    public GhostSource Source { get; private set; }

    /// <summary>The board entry of a board ghost (name and lap), else null.</summary>
    public OnlineLeaderboardEntry? BoardEntry { get; private set; }

    protected override void Start()
    {
        Hide();
        var prefs = Host.Preferences();
        if (prefs.Ghost == 0)
        {
            enabled = false;
            return;
        }
        Source = prefs.GhostSource == (int)GhostSource.BoardTop ? GhostSource.BoardTop : GhostSource.MyBest;
        if (Host.GetService<GamePaths>()?.DataDirectory is { } dir) Lap = GhostFile.Load(dir, track);
        if (recorder is not null) recorder.NewBest += OnNewBest;
        if (Source == GhostSource.BoardTop) AskBoard();
    }

    protected override void OnEnable()
    {
        if (counter is null || subscribed is not null) return;
        subscribed = counter;
        counter.LapClockStarted += OnLapStarted;
    }

    protected override void OnDisable()
    {
        if (subscribed is not null)
        {
            subscribed.LapClockStarted -= OnLapStarted;
            subscribed = null;
        }
        Hide();
    }

    protected override void OnDestroy()
    {
        if (recorder is not null) recorder.NewBest -= OnNewBest;
    }

    protected override void Update()
    {
        // Before the line (a restart puts the clock back) there is nothing to race.
        if (counter is { startCounting: false }) running = false;
        if (running) Show(Time.FixedTime - lapStartedAt);
        else Hide();
    }

    /// <summary>The lap time the ghost is at (0 before the line).</summary>
    public float LapTimeNow => running ? Time.FixedTime - lapStartedAt : 0f;

    /// <summary>Drives the lap to <paramref name="t"/> seconds of lap time (the player's clock).</summary>
    public void Show(float t)
    {
        if (Lap is not { } lap || sprite is null || t > lap.LapTime)
        {
            Hide();
            return;
        }
        var pose = lap.PoseAt(t);
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        sprite.Sprite = body?.Sprite ?? sprite.Sprite;
        sprite.Color = new Color32(255, 255, 255, Opacity);
        sprite.enabled = true;
        if (label is not null)
        {
            label.Transform.Position = pose.Position + LabelOffset;
            label.Text = Caption;
            label.enabled = true;
        }
    }

    /// <summary>The label's text: "BEST 1:23.456" for the player's own lap, the driver's name and time for the board's.</summary>
    public string Caption => Lap is null ? ""
        : (BoardEntry is { } e ? (NameText.Clean(e.DisplayName) is { Length: > 0 } n ? n : "(no name)") : "BEST") + " " + CarLapCounter.FormatLap(Lap.LapTime);

    /// <summary>Drives <paramref name="lap"/> from now on (tests and the board's answer).</summary>
    public void Use(GhostLap? lap, GhostSource source, OnlineLeaderboardEntry? entry = null)
    {
        Lap = lap;
        Source = source;
        BoardEntry = entry;
    }

    private void OnLapStarted(CarLapCounter c)
    {
        lapStartedAt = Time.FixedTime;
        running = true;
        Show(0f);
    }

    private void Hide()
    {
        if (sprite is not null) sprite.enabled = false;
        if (label is not null) label.enabled = false;
    }

    // The player's own new record is the lap to beat next, unless the board's lap is being raced.
    private void OnNewBest(GhostLap lap)
    {
        if (Source == GhostSource.MyBest || BoardEntry is null) Use(lap, GhostSource.MyBest);
    }

    private void AskBoard()
    {
        if (Host.GetService<OnlineServices>()?.Client is not { } client || statistic.Length == 0)
        {
            Log.Write(statistic.Length == 0
                ? "This track has no online board; the ghost is your best lap."
                : "The board's ghost cannot be asked for: no online services; the ghost is your best lap.");
            Source = GhostSource.MyBest;
            return;
        }
        client.GetTopGhost(statistic, ghost =>
        {
            if (IsDestroyed) return;
            if (ghost is null)
            {
                Log.Write($"The board {statistic} has no ghost yet; the ghost is your best lap.");
                Source = GhostSource.MyBest;
                return;
            }
            var lapTime = (float)GhostRules.LapSecondsOfScore(ghost.Entry.Value);
            if (GhostLap.Problem(ghost.Version, ghost.Interval, lapTime, ghost.Samples) is { } problem)
            {
                Log.Write($"The ghost of the board {statistic} cannot be raced ({problem}); the ghost is your best lap.");
                Source = GhostSource.MyBest;
                return;
            }
            Use(new GhostLap(lapTime, ghost.Interval, ghost.Samples), GhostSource.BoardTop, ghost.Entry);
            Log.Write($"The ghost is the board's lap of {(NameText.Clean(ghost.Entry.DisplayName) is { Length: > 0 } n ? n : "(no name)")} (P{(ghost.Entry.Position + 1L).ToString(CultureInfo.InvariantCulture)}).");
        }, error =>
        {
            if (IsDestroyed) return;
            Log.Write("The board's ghost cannot be read (" + error.ToReport() + "); the ghost is your best lap.");
            Source = GhostSource.MyBest;
        });
    }
}
