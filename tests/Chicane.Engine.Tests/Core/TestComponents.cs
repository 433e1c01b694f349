/*
 * Supplies the components and the host setup that the engine tests share. Tests create a host with
 * TestHost.Create, add objects through its Object extension, attach one of these components and
 * advance time with Frames; the components do no more than record what the engine calls on them.
 * Their fields are public so that tests can set them up and read them back.
 */
using System.Collections;
using Chicane.Engine.Core;

namespace Chicane.Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Each recorder starts with a list of its own; tests can give several the same list, and Label
    /// then tells their entries apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    public bool DisableInAwake;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake()
    {
        Note("Awake");
        // Noted first and disabled second, so the journal shows Awake even for a component that
        // switches itself off there.
        if (DisableInAwake) enabled = false;
    }

    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public interface IPing
{
    void Ping(int value);
}

public sealed class Pinged : Component, IPing
{
    public List<int> Received = new();
    public void Ping(int value) => Received.Add(value);
}

/// <summary>Counts per-frame work, routine steps and scheduled calls, to tell which go on when.</summary>
public sealed class Counter : Component
{
    public int Updates;
    public int FixedUpdates;
    public int RoutineSteps;
    public int Ticks;
    public int Once;

    protected internal override void Update() => Updates++;
    protected internal override void FixedUpdate() => FixedUpdates++;

    /// <summary>
    /// Runs without end until it is stopped. The count goes up after the wait, so RoutineSteps is
    /// the number of waits completed, not begun.
    /// </summary>
    public IEnumerator EverySecond()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            RoutineSteps++;
        }
    }

    /// <summary>
    /// A named method, not a lambda, so that the scheduled call can be found and cancelled by
    /// nameof.
    /// </summary>
    public void Tick() => Ticks++;

    public void Fire() => Once++;
}

/// <summary>
/// Holds one field for each kind of value a copy must deal with: plain values, a list, and
/// references into and out of the copied tree.
/// </summary>
public sealed class Holder : Component
{
    public int Number;
    public string Text = "";
    public List<int> Numbers = new();
    public GameObject? Child;
    public Holder? Self;
    public GameObject? Outside;
}

public static class TestHost
{
    public const float Frame = 1f / 60f;

    public static GameHost Create()
    {
        var host = new GameHost(seed: 1) { RethrowExceptions = true };
        // Scene 0 must be registered before it can be loaded, and loaded before Object creates
        // anything in host.Scene. The fixed seed keeps runs repeatable.
        host.Scenes.Register(0, _ => { });
        host.Scenes.LoadScene(0);
        return host;
    }

    public static GameObject Object(this GameHost host, string name = "o") => host.Scene.CreateObject(name);

    public static void Frames(this GameHost host, int n)
    {
        for (var i = 0; i < n; i++) host.Frame(Frame);
    }
}
