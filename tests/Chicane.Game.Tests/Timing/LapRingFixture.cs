/*
 * Builds a small scene around one lap counter and lets tests drive it without physics. The
 * constructor writes the race preferences, then loads a scene with the linked triggers, the car,
 * its labels and, if asked for, a recorder of finishes. Tests call Pass or Lap, which hand
 * triggers straight to the counter and step the rig, and then read the labels, the recorder or the
 * stored best time.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Engine.Preferences;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Tests.Cars;
using Chicane.Game.Timing;

namespace Chicane.Game.Tests.Timing;

/// <summary>Records the finishes a lap counter reports.</summary>
internal sealed class FinishRecorder : Component, IRaceFinishReceiver
{
    public List<(int Index, CarLapCounter Car)> Finishes { get; } = new();

    public void ReceiveFinish(int i, CarLapCounter car) => Finishes.Add((i, car));
}

/// <summary>
/// A ring of four triggers A → B → C → D → A with B the start/finish line and A the trigger before it, and one
/// car whose lap counter is fed the triggers by hand (no physics needed).
/// </summary>
internal sealed class LapRingFixture
{
    public const int Scene = 5;

    public LapRingFixture(bool ai = false, int gameMode = 0, int career = 1, bool withController = true, int lapsToDrive = 3,
        bool resetFirstIsLine = false, Action<PreferenceStore>? prefs = null)
    {
        Rig = new DrivingRig(prefs: p =>
        {
            p.SetInt("GameMode", gameMode);
            p.SetInt("Career", career);
            p.SetInt("LevelToLoad", Scene);
            // Runs last, so a test can override the three values set above.
            prefs?.Invoke(p);
        });
        Rig.Load(scene =>
        {
            var names = new[] { "A", "B", "C", "D" };
            Ring = names.Select((n, i) =>
            {
                var o = scene.CreateObject(n);
                o.Transform.LocalPosition = new System.Numerics.Vector2(i * 10f, 0f);
                return o.AddComponent<TrackLapTrigger>();
            }).ToArray();
            // Linked in a second pass because each trigger needs its successor to exist; the
            // remainder closes the ring, as (3 + 1) % 4 = 0 ties D back to A.
            for (var i = 0; i < 4; i++) Ring[i].next = Ring[(i + 1) % 4];
            if (withController) Controller = scene.CreateObject("Race controller").AddComponent<FinishRecorder>();

            var car = scene.CreateObject("Car");
            car.Tag = "RaceCar";
            car.AddComponent<Rigidbody2D>();
            car.AddComponent<BoxCollider2D>();
            var body = scene.CreateObject("Body", car.Transform);
            Body = body.AddComponent<SpriteRenderer>();
            for (var c = 1; c <= 4; c++) scene.CreateObject("Child " + c, car.Transform);
            var ui = scene.CreateObject("Labels");
            Label L(string n) => scene.CreateObject(n, ui.Transform).AddComponent<Label>();
            LapText = L("lap");
            TimeText = L("time");
            BestText = L("best");
            PaceText = L("pace");
            // Added last, since its callback reads A and B from Ring and the four labels, which
            // must be filled by then.
            Counter = car.AddComponent<CarLapCounter>(c =>
            {
                c.AIcar = ai;
                c.line = B;
                c.resetFirst = resetFirstIsLine ? B : A;
                c.totalLaps = lapsToDrive;
                c.carIndex = 7;
                c.lapText = LapText;
                c.timeText = TimeText;
                c.bestTimeText = BestText;
                c.paceText = PaceText;
            });
        });
    }

    public DrivingRig Rig { get; }
    public TrackLapTrigger[] Ring { get; private set; } = [];
    public TrackLapTrigger A => Ring[0];
    public TrackLapTrigger B => Ring[1];
    public TrackLapTrigger C => Ring[2];
    public TrackLapTrigger D => Ring[3];
    public FinishRecorder? Controller { get; private set; }
    public CarLapCounter Counter { get; private set; } = null!;
    public SpriteRenderer Body { get; private set; } = null!;
    public Label LapText { get; private set; } = null!;
    public Label TimeText { get; private set; } = null!;
    public Label BestText { get; private set; } = null!;
    public Label PaceText { get; private set; } = null!;

    public float StoredBest => Rig.Prefs.GetFloat("BestLapTime" + Scene);

    /// <summary>Passes triggers by letter ("BCDAB"), one frame after each.</summary>
    public void Pass(string letters)
    {
        foreach (var ch in letters)
        {
            // A letter's distance from 'A' is its ring position, so 'D' gives 3; lower-case
            // letters and those past D are out of range.
            Counter.OnLapTrigger(Ring[ch - 'A']);
            Rig.Step();
        }
    }

    /// <summary>Drives a whole lap from the line back to it: C, D and A spread over the given seconds, then B.</summary>
    public void Lap(float seconds)
    {
        Rig.Run(seconds / 2f);
        Pass("CDA");
        // The three frames stepped in Pass are taken off here so that the waits add up to the
        // given seconds. The lap must therefore last longer than six frames.
        Rig.Run(seconds / 2f - 3 * DrivingRig.Frame);
        // No frame is stepped after the line, so the caller sees the counter just as the crossing
        // left it.
        Counter.OnLapTrigger(B);
    }
}
