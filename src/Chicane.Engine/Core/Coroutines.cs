using System.Collections;

namespace Chicane.Engine.Core;

/// <summary>Something that completes later (a scene load, a backend call, another routine).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>A wait a routine can yield; checked once per frame.</summary>
public abstract class YieldInstruction
{
    internal abstract void Begin(GameTime time);
    internal abstract bool IsReady(GameTime time);
}

/// <summary>Waits the given seconds of scaled game time (frozen at a time scale of 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private float due;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => due = time.Time + Seconds;
    internal override bool IsReady(GameTime time) => time.Time >= due - 1e-6f;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private float due;
    internal override void Begin(GameTime time) => due = time.UnscaledTime + seconds;
    internal override bool IsReady(GameTime time) => time.UnscaledTime >= due - 1e-6f;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override void Begin(GameTime time) { }
    internal override bool IsReady(GameTime time) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override void Begin(GameTime time) { }
    internal override bool IsReady(GameTime time) => !condition();
}

/// <summary>
/// A running timed routine. Yield <c>null</c> to wait one frame, a <see cref="YieldInstruction"/>,
/// an <see cref="IAsyncOperation"/> (until it completes) or another <see cref="IEnumerator"/> (run nested).
/// </summary>
public sealed class Coroutine : IAsyncOperation
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waiting;
    private int waitFrame = -1;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        stack.Clear();
        waiting = null;
    }

    /// <summary>Runs the routine until its next wait that is not yet over. Returns false when finished.</summary>
    internal bool Advance(GameTime time)
    {
        if (IsDone) return false;
        if (!WaitOver(time)) return true;
        waiting = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Write($"Exception in a routine of {Owner}: {e}");
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside itself
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            if (y is YieldInstruction yi) yi.Begin(time);
            waiting = y;
            waitFrame = time.FrameCount;
            return true;
        }
        Finish();
        return false;
    }

    private bool WaitOver(GameTime time) => waiting switch
    {
        null => waitFrame < time.FrameCount,
        YieldInstruction yi => yi.IsReady(time),
        IAsyncOperation op => op.IsDone,
        _ => waitFrame < time.FrameCount, // any other value: one frame
    };
}
