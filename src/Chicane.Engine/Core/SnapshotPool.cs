namespace Chicane.Engine.Core;

/// <summary>
/// Reusable arrays for the copies the engine takes of a list before walking it, so that hooks may add to or
/// remove from the list while the walk goes on over what was there when it began. Without reuse, every pass
/// of every frame would leave a fresh array behind for the collector. Passes may nest (a hook that loads a
/// scene, sends a message or switches objects on), so each walk rents its own array and gives it back.
/// One pool belongs to one host and is used from its thread only.
/// </summary>
internal sealed class SnapshotPool<T> where T : class
{
    private readonly Stack<T[]> free = new();

    /// <summary>Copies <paramref name="source"/> into a rented array; dispose the snapshot to give the array back.</summary>
    public Snapshot<T> Take(List<T> source)
    {
        var n = source.Count;
        if (n == 0) return new Snapshot<T>(this, Array.Empty<T>(), 0);
        var array = Rent(n);
        source.CopyTo(array);
        return new Snapshot<T>(this, array, n);
    }

    /// <summary>Copies <paramref name="source"/> from index <paramref name="start"/> on into a rented array.</summary>
    public Snapshot<T> Take(List<T> source, int start)
    {
        var n = source.Count - start;
        if (n <= 0) return new Snapshot<T>(this, Array.Empty<T>(), 0);
        var array = Rent(n);
        source.CopyTo(start, array, 0, n);
        return new Snapshot<T>(this, array, n);
    }

    private T[] Rent(int length)
    {
        if (free.TryPop(out var array) && array.Length >= length) return array;
        // Too small (the list grew; the small one is dropped) or none free: sizes in powers of two, so that a
        // scene that grows by one object at a time settles after a few new arrays.
        return new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
    }

    internal void Return(T[] array, int used)
    {
        if (array.Length == 0) return;
        // Forget the references so that destroyed components are not kept alive by a spare array.
        Array.Clear(array, 0, used);
        free.Push(array);
    }
}

/// <summary>A rented copy of a list; walk <see cref="Items"/> and dispose it when done.</summary>
internal readonly struct Snapshot<T>(SnapshotPool<T> pool, T[] array, int count) : IDisposable where T : class
{
    public ReadOnlySpan<T> Items => new(array, 0, count);

    public int Count => count;

    public void Dispose() => pool.Return(array, count);
}
