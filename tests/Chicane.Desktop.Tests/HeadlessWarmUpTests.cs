using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Chicane.Desktop.Tests;

public class HeadlessWarmUpTests
{
    public interface IReceiver
    {
        int Receive(int lap);
    }

    // The kinds of code a race runs: a plain method, an interface's method, a coroutine, and collections over value
    // types held in fields (made for those types alone, so no namespace walk finds them).
    public sealed class Fixture : IReceiver
    {
        private readonly List<Cell> cells = new();
        private readonly Dictionary<long, Vector2> corners = new();

        private readonly record struct Cell(int Key, float Weight);

        public int Plain(int lap) => lap * 3 + 1;

        public int Receive(int lap) => lap * 7 + 2;

        public IEnumerator Countdown(int from)
        {
            for (var i = from; i > 0; i--) yield return i;
        }

        public float AddCells()
        {
            cells.Clear();
            for (var i = 0; i < 20; i++) cells.Add(new Cell((i * 7919) % 23, i));
            return cells[^1].Weight;
        }

        public float Corner(long key)
        {
            corners[key] = new Vector2(key, 1f);
            return corners.TryGetValue(key, out var v) ? v.X : -1f;
        }
    }

    public static TheoryData<string> Calls() => new() { "plain", "interface", "coroutine", "list of structs", "dictionary of structs" };

    private static Func<Fixture, object> Call(string name) => name switch
    {
        "plain" => static f => f.Plain(2),
        "interface" => static f => ((IReceiver)f).Receive(2),
        "coroutine" => static f => f.Countdown(3).MoveNext(),
        "list of structs" => static f => f.AddCells(),
        "dictionary of structs" => static f => f.Corner(5),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Code_compiled_ahead_is_not_compiled_again_when_the_game_first_runs_it(string call)
    {
        // The fixture is compiled ahead on another thread, as the game's start-up does, and then run here: this
        // thread compiles nothing more for it.
        var ahead = new Thread(() =>
        {
            HeadlessWarmUp.Compile(typeof(Fixture));
            foreach (var nested in typeof(Fixture).GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                if (!nested.ContainsGenericParameters) HeadlessWarmUp.Compile(nested);
        });
        ahead.Start();
        ahead.Join();

        var fixture = new Fixture();
        var run = Call(call);
        RuntimeHelpers.PrepareMethod(run.Method.MethodHandle);
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        run(fixture);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }
}
