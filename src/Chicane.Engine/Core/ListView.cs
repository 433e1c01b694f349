using System.Collections;

namespace Chicane.Engine.Core;

/// <summary>
/// A read-only view of an engine list (an object's components, a transform's children). It is a struct with the
/// list's own enumerator, so that <c>foreach</c> over it, which the game and the window do for every object every
/// frame, allocates nothing; through the interface (LINQ) it behaves as any read-only list.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
