using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Race;
using Chicane.Game.Timing;

namespace Chicane.Bench;

/// <summary>What one headless race (qualifying and race) measured; one line of the race-feel table.</summary>
public sealed class RaceFeelResult
{
    public int Track { get; set; }
    public int Seed { get; set; }
    public int Cars { get; set; }
    public int Contacts { get; set; }
    public int Incidents { get; set; }
    public int HitEarly { get; set; }
    public int Passes { get; set; }
    public int CleanPasses { get; set; }
    public int OffTrack { get; set; }
    public int Stuck { get; set; }
    public int StuckQualy { get; set; }
    /// <summary>Cars put back on the track (race and qualifying).</summary>
    public int PutBack { get; set; }
    /// <summary>Cars running into a barrier, a stand or a building in the race.</summary>
    public int BarrierHits { get; set; }
    public float AiBest { get; set; }
    public float AiMedian { get; set; }
    public float AiBestSlowest { get; set; }
    public float Autopilot { get; set; }
    public int Unfinished { get; set; }
    public string Order { get; set; } = "";
    public float GameSeconds { get; set; }
    public float WallSeconds { get; set; }
    public string Error { get; set; } = "";
}

/// <summary>
/// Watches a race controller's qualifying and race through the game's public state and events, every physics step:
/// car-to-car contacts (and which of them cost a car 40 % of its speed or spun it), the cars touched in the first
/// 15 s after the lights, position changes after lap 1 (and whether the two cars touched within 1 s of it), trips off
/// the track, stuck cars, and lap times. It never writes the game's state, so the race runs as it would unwatched.
/// </summary>
public sealed class RaceFeelWatch : Component
{
    /// <summary>Share of its speed a car must keep through a contact for it not to be an incident.</summary>
    public const float KeptSpeed = 0.6f;

    /// <summary>How long after a contact its cost (speed lost, a spin) is looked for, seconds.</summary>
    public const float IncidentWindow = 1f;

    /// <summary>Contacts below this speed (both cars) cost nothing worth counting: cars nudging on the grid.</summary>
    public const float MinimumIncidentSpeed = 5f;

    /// <summary>A second touch of the same two cars within this time is the same contact.</summary>
    public const float SameContact = 1f;

    /// <summary>Seconds after the lights in which touched cars are counted.</summary>
    public const float EarlySeconds = 15f;

    /// <summary>A new running order of two cars must hold this long to be a position change.</summary>
    public const float PassHold = 1f;

    /// <summary>A position change is clean when the two cars did not touch within this time of it.</summary>
    public const float CleanWindow = 1f;

    /// <summary>Stuck: under this speed (m/s) for longer than <see cref="SlowSeconds"/>, or no trigger for <see cref="NoTriggerSeconds"/>.</summary>
    public const float SlowSpeed = 2f;
    public const float SlowSeconds = 5f;
    public const float NoTriggerSeconds = 15f;

    public StartingGrid? grid;
    public int laps = 3;

    private enum Phase { Waiting, Qualy, Race, Done }

    private sealed class Contact
    {
        public int A, B;
        public float Time;
        public bool Incident;
    }

    private sealed class Watched
    {
        public int A, B; // the car (index into the race's list) and the other car of the contact
        public Contact Contact = null!;
        public float PreSpeed;
    }

    private Phase phase = Phase.Waiting;
    private CarLapCounter[] cars = [];
    private Rigidbody2D?[] bodies = [];
    private Dictionary<CarLapCounter, int> index = new();
    private Dictionary<TrackLapTrigger, TrackLapTrigger> previousOf = new();
    private float phaseStart;
    private float[] speed = [];
    private float[] slowSince = [], lastTrigger = [];
    private bool[] slowCounted = [], waitCounted = [], wasOff = [];
    private TrackLapTrigger?[] lastNext = [];
    private float[] lap1Done = [], finishedAt = [];
    private List<float>[] lapEnds = [];
    private readonly List<Contact> contacts = new();
    private readonly List<Watched> watched = new();
    private float[,] lastContact = new float[0, 0];
    private List<(float Begin, float End)>[,] pairContacts = new List<(float, float)>[0, 0];
    private bool[,] ahead = new bool[0, 0];
    private float[,] pending = new float[0, 0];
    private int[] rank = [];
    private CarLapCounter[] sorted = [];
    private readonly HashSet<int> hitEarly = new();
    private readonly List<int> finishOrder = new();
    private float raceEnd = float.NaN;

    public RaceFeelResult Result { get; } = new();

    /// <summary>True once every car of the race has finished (or the race ran out of time).</summary>
    public bool Done => phase == Phase.Done;

    /// <summary>The race's longest plausible length after the lights, seconds: beyond it the watch gives up.</summary>
    public float RaceTimeLimit => laps * 150f + 60f;

    protected override void Start()
    {
        if (grid is null) return;
        foreach (var t in FindObjectsOfType<TrackLapTrigger>(includeInactive: true))
            if (t.next is not null) previousOf[t.next] = t;
        foreach (var c in grid.cars)
        {
            if (c is not { IsDestroyed: false }) continue;
            c.GameObject.AddComponent<ContactProbe>(p => { p.watch = this; p.counter = c; });
            c.LapCompleted += OnLap;
            if (c.GetComponent<Chicane.Game.Cars.CarRecovery>() is { } recovery) recovery.PutBack += _ => { if (phase != Phase.Done) Result.PutBack++; };
        }
        grid.Released += OnReleased;
    }

    private void OnReleased(StartingGrid g)
    {
        var list = g.carPosStandings.Where(c => c is { IsDestroyed: false }).Distinct().ToArray();
        Begin(list, g.Qualy ? Phase.Qualy : Phase.Race);
    }

    private void Begin(CarLapCounter[] list, Phase next)
    {
        phase = next;
        cars = list;
        var n = cars.Length;
        index = new Dictionary<CarLapCounter, int>();
        for (var i = 0; i < n; i++) index[cars[i]] = i;
        bodies = cars.Select(c => c.GetComponent<Rigidbody2D>()).ToArray();
        phaseStart = Time.FixedTime;
        speed = new float[n];
        slowSince = Enumerable.Repeat(float.NaN, n).ToArray();
        lastTrigger = Enumerable.Repeat(phaseStart, n).ToArray();
        slowCounted = new bool[n];
        waitCounted = new bool[n];
        wasOff = new bool[n];
        lastNext = cars.Select(c => c.next).ToArray();
        if (next != Phase.Race) return;
        Result.Cars = n;
        lap1Done = Enumerable.Repeat(float.NaN, n).ToArray();
        finishedAt = Enumerable.Repeat(float.NaN, n).ToArray();
        lapEnds = Enumerable.Range(0, n).Select(_ => new List<float>()).ToArray();
        lastContact = new float[n, n];
        pairContacts = new List<(float, float)>[n, n];
        ahead = new bool[n, n];
        pending = new float[n, n];
        rank = new int[n];
        sorted = (CarLapCounter[])cars.Clone();
        Rank();
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                lastContact[i, j] = float.NegativeInfinity;
                pairContacts[i, j] = new List<(float, float)>();
                ahead[i, j] = rank[i] < rank[j];
                pending[i, j] = float.NaN;
            }
    }

    private void Rank()
    {
        Array.Copy(cars, sorted, cars.Length);
        Array.Sort(sorted, StartingGrid.CompareOrder);
        for (var k = 0; k < sorted.Length; k++) rank[index[sorted[k]]] = k;
    }

    private void OnLap(CarLapCounter car)
    {
        if (phase != Phase.Race || !index.TryGetValue(car, out var i)) return;
        var completed = car.currentLap - 1;
        if (completed > laps) return;
        var now = Time.FixedTime;
        lapEnds[i].Add(now);
        if (completed == 1) lap1Done[i] = now;
        if (completed == laps)
        {
            finishedAt[i] = now;
            finishOrder.Add(car.carIndex);
        }
    }

    /// <summary>A car's box touched another car's box (reported once per pair, by the car of the lower index).</summary>
    internal void OnContact(CarLapCounter self, CarLapCounter other)
    {
        if (phase != Phase.Race || !index.TryGetValue(self, out var a) || !index.TryGetValue(other, out var b)) return;
        var now = Time.FixedTime;
        if (Finished(a, now) && Finished(b, now)) return;
        Touches(a, b).Add((now, float.PositiveInfinity));
        if (now - lastContact[a, b] < SameContact)
        {
            lastContact[a, b] = lastContact[b, a] = now;
            return;
        }
        lastContact[a, b] = lastContact[b, a] = now;
        var contact = new Contact { A = a, B = b, Time = now };
        contacts.Add(contact);
        if (now - phaseStart <= EarlySeconds)
        {
            hitEarly.Add(a);
            hitEarly.Add(b);
        }
        if (MathF.Max(speed[a], speed[b]) < MinimumIncidentSpeed) return;
        watched.Add(new Watched { A = a, B = b, Contact = contact, PreSpeed = speed[a] });
        watched.Add(new Watched { A = b, B = a, Contact = contact, PreSpeed = speed[b] });
    }

    /// <summary>A car ran into a barrier, a stand or a building.</summary>
    internal void OnBarrier()
    {
        if (phase == Phase.Race) Result.BarrierHits++;
    }

    /// <summary>The times the two cars' boxes touched, begin and end (end infinite while they still touch).</summary>
    private List<(float Begin, float End)> Touches(int a, int b) => pairContacts[Math.Min(a, b), Math.Max(a, b)];

    /// <summary>The two cars' boxes parted.</summary>
    internal void OnContactEnd(CarLapCounter self, CarLapCounter other)
    {
        if (phase != Phase.Race || !index.TryGetValue(self, out var a) || !index.TryGetValue(other, out var b)) return;
        var list = Touches(a, b);
        if (list.Count > 0 && float.IsPositiveInfinity(list[^1].End)) list[^1] = (list[^1].Begin, Time.FixedTime);
    }

    private bool Finished(int i, float now) => !float.IsNaN(finishedAt[i]) && finishedAt[i] <= now;

    protected override void FixedUpdate()
    {
        if (phase is Phase.Waiting or Phase.Done) return;
        var now = Time.FixedTime;
        var all = true;
        for (var i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            speed[i] = bodies[i]?.Velocity.Length() ?? 0f;
            var done = phase == Phase.Race ? Finished(i, now) : car.finished;
            if (done) continue;
            all = false;
            WatchStuck(i, now);
            if (phase == Phase.Race) WatchOffTrack(i);
        }
        if (phase == Phase.Qualy)
        {
            if (all || grid is { QualyPanel.ActiveInHierarchy: true }) phase = Phase.Waiting;
            return;
        }
        WatchIncidents(now);
        WatchOrder(now);
        if (all && float.IsNaN(raceEnd)) raceEnd = now;
        // Past the last finish the passes still waiting to be confirmed need their hold time.
        if ((!float.IsNaN(raceEnd) && now - raceEnd > PassHold + 0.1f) || now - phaseStart > RaceTimeLimit) Finish(now);
    }

    private void WatchStuck(int i, float now)
    {
        var car = cars[i];
        if (car.next != lastNext[i])
        {
            lastNext[i] = car.next;
            lastTrigger[i] = now;
            waitCounted[i] = false;
        }
        if (!waitCounted[i] && now - lastTrigger[i] > NoTriggerSeconds)
        {
            waitCounted[i] = true;
            if (phase == Phase.Race) Result.Stuck++;
            else Result.StuckQualy++;
        }
        if (speed[i] >= SlowSpeed)
        {
            slowSince[i] = float.NaN;
            slowCounted[i] = false;
            return;
        }
        if (float.IsNaN(slowSince[i])) slowSince[i] = now;
        if (!slowCounted[i] && now - slowSince[i] > SlowSeconds)
        {
            slowCounted[i] = true;
            if (phase == Phase.Race) Result.Stuck++;
            else Result.StuckQualy++;
        }
    }

    private void WatchOffTrack(int i)
    {
        var car = cars[i];
        var child = car.AIcar ? 2 : 1;
        var off = car.Transform.ChildCount > child && car.Transform.GetChild(child).GameObject.ActiveSelf;
        if (off && !wasOff[i]) Result.OffTrack++;
        wasOff[i] = off;
    }

    private void WatchIncidents(float now)
    {
        for (var k = watched.Count - 1; k >= 0; k--)
        {
            var w = watched[k];
            if (!w.Contact.Incident && (speed[w.A] <= KeptSpeed * w.PreSpeed && w.PreSpeed >= MinimumIncidentSpeed || Spun(w.A)))
                w.Contact.Incident = true;
            if (w.Contact.Incident || now - w.Contact.Time >= IncidentWindow) watched.RemoveAt(k);
        }
    }

    /// <summary>The car's nose points more than 90° away from the way the track runs between its last and next trigger.</summary>
    private bool Spun(int i)
    {
        var car = cars[i];
        if (car.next is not { } next || bodies[i] is not { } body) return false;
        var to = (Vector2)next.Transform.Position;
        var from = previousOf.TryGetValue(next, out var p) ? (Vector2)p.Transform.Position : car.Transform.Position;
        var way = to - from;
        if (way.LengthSquared() < 1e-6f) return false;
        var r = body.Rotation * MathF.PI / 180f;
        var nose = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        return Vector2.Dot(nose, way) < 0f;
    }

    private void WatchOrder(float now)
    {
        Rank();
        var n = cars.Length;
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
            {
                var iAhead = rank[i] < rank[j];
                if (iAhead == ahead[i, j])
                {
                    pending[i, j] = float.NaN;
                    continue;
                }
                if (float.IsNaN(pending[i, j]))
                {
                    pending[i, j] = now;
                    continue;
                }
                if (now - pending[i, j] < PassHold) continue;
                var at = pending[i, j];
                ahead[i, j] = iAhead;
                pending[i, j] = float.NaN;
                if (!(lap1Done[i] <= at && lap1Done[j] <= at) || Finished(i, at) || Finished(j, at)) continue;
                Result.Passes++;
                // Clean: the two cars' boxes did not touch at any moment within the window around the change.
                if (!Touches(i, j).Any(c => c.Begin <= at + CleanWindow && c.End >= at - CleanWindow)) Result.CleanPasses++;
            }
    }

    private void Finish(float now)
    {
        phase = Phase.Done;
        Result.Contacts = contacts.Count;
        Result.Incidents = contacts.Count(c => c.Incident);
        Result.HitEarly = hitEarly.Count;
        Result.Unfinished = Enumerable.Range(0, cars.Length).Count(i => !Finished(i, now));
        Result.Order = string.Join(' ', finishOrder);
        static IEnumerable<float> Laps(List<float> e) => e.Zip(e.Skip(1), (a, b) => b - a);
        var ai = Enumerable.Range(0, cars.Length).Where(i => cars[i].AIcar).ToArray();
        var aiLaps = ai.SelectMany(i => Laps(lapEnds[i])).OrderBy(t => t).ToList();
        var aiBests = ai.Select(i => Laps(lapEnds[i]).DefaultIfEmpty(float.NaN).Min()).Where(float.IsFinite).ToList();
        Result.AiBest = aiLaps.Count > 0 ? aiLaps[0] : float.NaN;
        Result.AiMedian = aiLaps.Count > 0 ? aiLaps[aiLaps.Count / 2] : float.NaN;
        Result.AiBestSlowest = aiBests.Count > 0 ? aiBests.Max() : float.NaN;
        var human = Enumerable.Range(0, cars.Length).Where(i => !cars[i].AIcar).SelectMany(i => Laps(lapEnds[i])).ToList();
        Result.Autopilot = human.Count > 0 ? human.Min() : float.NaN;
    }
}

/// <summary>Sits on a car and tells the watch when its box meets another car's box.</summary>
public sealed class ContactProbe : Component
{
    public RaceFeelWatch? watch;
    public CarLapCounter? counter;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (watch is null || counter is null) return;
        if (collision.GameObject.Name == "Barriers") watch.OnBarrier();
        if (collision.GameObject.GetComponent<CarLapCounter>() is not { } other || other == counter) return;
        // Both cars hear the contact; the one of the lower index reports it.
        if (counter.carIndex < other.carIndex) watch.OnContact(counter, other);
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (watch is null || counter is null) return;
        if (collision.GameObject.GetComponent<CarLapCounter>() is { } other && counter.carIndex < other.carIndex) watch.OnContactEnd(counter, other);
    }
}
