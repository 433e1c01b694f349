/*
 * Drives float values toward a target over time. TweenRunner.Value puts a Tween in the runner's
 * list, and options chained on it afterwards take effect when Advance steps it. Advance walks a
 * snapshot of that list: each tween runs down its delay, reads its start value once, applies the
 * eased value and, on reaching the end, calls its completion callback. Cancelling only sets
 * IsDone; the sweep that ends Advance takes finished tweens off the list.
 */
namespace Chicane.Engine.Core;

public enum Ease
{
    Linear,
    InOutQuad,
    OutQuad,
    InQuad,
    OutBack,
}

/// <summary>A running tween; chain options on it after starting.</summary>
public sealed class Tween
{
    internal Tween(object target, Func<float> from, Action<float> apply, float to, float duration)
    {
        Target = target;
        FromGetter = from;
        Apply = apply;
        To = to;
        Duration = Math.Max(0f, duration);
    }

    public object Target { get; }
    internal Func<float> FromGetter { get; }
    internal Action<float> Apply { get; }
    internal float From { get; set; }
    internal bool Begun { get; set; }
    internal float To { get; }
    internal float Duration { get; }
    internal float Elapsed { get; set; }
    internal float DelaySeconds { get; set; }
    internal Ease EaseKind { get; set; } = Ease.InOutQuad;
    internal bool Unscaled { get; set; }
    internal Action? Completed { get; set; }
    public bool IsDone { get; internal set; }

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tween SetDelay(float seconds) { DelaySeconds = seconds; return this; }

    /// <summary>Runs on real time, so it moves while the game is paused.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true) { Unscaled = ignore; return this; }
    public Tween OnComplete(Action action) { Completed = action; return this; }
    public void Cancel() => IsDone = true;

    /// <summary>
    /// Maps progress 0..1 to a blend factor that is 0 at the start and 1 at the end. OutBack passes
    /// the target on the way: t = 0.5 gives about 1.09. The default arm is InOutQuad, where 0.25
    /// gives 0.125 and 0.75 gives 0.875.
    /// </summary>
    internal static float Evaluate(Ease e, float t) => e switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
    };
}

/// <summary>Moves a local x or y, scales, or fades a group's opacity to a target over a duration.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly SnapshotPool<Tween> snapshots = new();

    /// <summary>
    /// Cancelled tweens still count until Advance sweeps them out.
    /// </summary>
    public int Count => tweens.Count;

    public Tween Value(object target, Func<float> from, Action<float> apply, float to, float duration)
    {
        var t = new Tween(target, from, apply, to, duration);
        tweens.Add(t);
        return t;
    }

    /// <summary>
    /// Each step rereads the position and replaces X alone, so a MoveLocalY on the same Transform
    /// can run alongside.
    /// </summary>
    public Tween MoveLocalX(Transform t, float to, float duration) =>
        Value(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration);

    public Tween MoveLocalY(Transform t, float to, float duration) =>
        Value(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration);

    /// <summary>Scales uniformly from the current x scale.</summary>
    public Tween Scale(Transform t, float to, float duration) =>
        Value(t, () => t.LocalScale.X, v => t.LocalScale = new System.Numerics.Vector2(v, v), to, duration);

    /// <summary>Cancels every tween on a target (a Transform, a fading group...).</summary>
    public void Cancel(object target)
    {
        foreach (var t in tweens)
            if (ReferenceEquals(t.Target, target)) t.IsDone = true;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (!t.IsDone && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void Advance(GameTime time)
    {
        if (tweens.Count == 0) return;
        // Tweens started by a completion callback begin with the next frame.
        using var running = snapshots.Take(tweens);
        foreach (var t in running.Items)
        {
            if (t.IsDone) continue;
            var dt = t.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
            if (t.DelaySeconds > 0f)
            {
                t.DelaySeconds -= dt;
                if (t.DelaySeconds > 0f) continue;
                // The time left over after the delay goes into the tween: a delay of 0.05 with a
                // step of 0.08 leaves -0.03, so it advances by 0.03.
                dt = -t.DelaySeconds;
            }
            if (!t.Begun)
            {
                t.Begun = true;
                // Read at the first step after the delay, not at creation, so the tween starts
                // from wherever the value is by then.
                t.From = t.FromGetter();
            }
            t.Elapsed += dt;
            // A zero duration finishes in one step and avoids dividing by zero.
            var k = t.Duration <= 0f ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            try
            {
                t.Apply(t.From + (t.To - t.From) * Tween.Evaluate(t.EaseKind, k));
            }
            catch (Exception e)
            {
                Diagnostics.Log.Write($"Exception in a tween: {e.Message}");
                t.IsDone = true;
                continue;
            }
            if (k >= 1f)
            {
                // Set before the callback, so IsTweening called from it no longer counts this
                // tween.
                t.IsDone = true;
                t.Completed?.Invoke();
            }
        }
        // Works on the live list, so tweens added by callbacks during the walk stay for the next
        // frame.
        tweens.RemoveAll(static t => t.IsDone);
    }
}
