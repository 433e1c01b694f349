using System.Numerics;
using BenchmarkDotNet.Attributes;
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Game.App;

namespace Chicane.Bench;

/// <summary>
/// What reading the controls costs a frame: an empty scene's frame with the game's table installed and both game pads
/// connected and deflected, then what both cars and the pause read (two steering axes, two throttles, the pause press).
/// </summary>
[MemoryDiagnoser]
public class InputBenchmark
{
    private GameHost host = null!;
    private ScriptedInputDevice device = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(seed: 1);
        GameControls.Install(host);
        host.Scenes.Register(0, _ => { });
        host.Scenes.LoadScene(0);
        device = new ScriptedInputDevice().Press(Key.D).Press(Key.I)
            .SetGamepad(0, new Vector2(0.4f, 0.1f), rightTrigger: 0.8f)
            .SetGamepad(1, Vector2.Zero, new Vector2(-1f, 0f), a: true);
        host.Input.Device = device;
        host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float FrameAndReads()
    {
        host.Frame(1f / 60f);
        var input = host.Input;
        var v = input.GetAxisRaw(GameControls.Player1Steering) + input.GetAxisRaw(GameControls.Player2Steering);
        if (input.GetButton(GameControls.Player1Throttle)) v += 1f;
        if (input.GetButton(GameControls.Player2Throttle)) v += 1f;
        if (input.GetButtonDown(GameControls.Pause)) v += 1f;
        return v;
    }
}
