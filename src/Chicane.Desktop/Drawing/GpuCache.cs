using System.Runtime.CompilerServices;

namespace Chicane.Desktop.Drawing;

/// <summary>
/// GPU copies of the game's objects (pictures, meshes), made again when an object's version changes. An object is
/// held weakly: the copy of one that was collected is released by a sweep every <see cref="SweepEveryFrames"/> frames.
/// A copy that leaves the cache is disposed only at <see cref="EndFrame"/>, once every sprite batch of the frame has
/// ended: draws queued earlier in a deferred batch still refer to it until then.
/// </summary>
internal sealed class GpuCache<TKey, TValue> : IDisposable
    where TKey : class
    where TValue : class, IDisposable
{
    /// <summary>How many frames pass between looks for copies whose object was collected.</summary>
    public const int SweepEveryFrames = 120;

    private sealed class Slot
    {
        public TValue? Value;
        public int Version = -1;
    }

    private readonly ConditionalWeakTable<TKey, Slot> slots = new();
    private readonly List<(WeakReference<TKey> Key, Slot Slot)> held = new();
    private readonly List<IDisposable> retired = new();
    private int framesSinceSweep;

    /// <summary>Copies held now.</summary>
    public int Count => held.Count;

    /// <summary>The copies held now (for the memory report).</summary>
    public IEnumerable<TValue> Values
    {
        get
        {
            foreach (var (_, slot) in held)
                if (slot.Value is { } v) yield return v;
        }
    }

    /// <summary>Copies waiting for the end of the frame to be disposed.</summary>
    public int RetiredCount => retired.Count;

    /// <summary>
    /// The copy of <paramref name="key"/> at <paramref name="version"/>. When there is none or it is older,
    /// <paramref name="build"/> makes it, given the old copy: it may update and return that one, or return a new one
    /// (the old one is then retired).
    /// </summary>
    public TValue Get(TKey key, int version, Func<TKey, TValue?, TValue> build)
    {
        if (!slots.TryGetValue(key, out var slot))
        {
            slot = new Slot();
            slots.Add(key, slot);
            held.Add((new WeakReference<TKey>(key), slot));
        }
        if (slot.Value is not null && slot.Version == version) return slot.Value;
        var old = slot.Value;
        var made = build(key, old);
        if (old is not null && !ReferenceEquals(old, made)) retired.Add(old);
        slot.Value = made;
        slot.Version = version;
        return made;
    }

    /// <summary>Disposes <paramref name="resource"/> at the end of the frame.</summary>
    public void Retire(IDisposable resource) => retired.Add(resource);

    public void EndFrame()
    {
        if (++framesSinceSweep >= SweepEveryFrames)
        {
            framesSinceSweep = 0;
            for (var i = held.Count - 1; i >= 0; i--)
            {
                if (held[i].Key.TryGetTarget(out _)) continue;
                if (held[i].Slot.Value is { } v) retired.Add(v);
                held[i].Slot.Value = null;
                held.RemoveAt(i);
            }
        }
        foreach (var r in retired) r.Dispose();
        retired.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, slot) in held) slot.Value?.Dispose();
        held.Clear();
        foreach (var r in retired) r.Dispose();
        retired.Clear();
    }
}
