namespace Chicane.Engine.Core;

/// <summary>
/// What <see cref="GameObject.GetComponent{T}"/> returns for one object, kept until a component of that object is
/// added, removed or destroyed: for a script that looks up a component of its own object every frame. Keep it in a
/// field (it changes as it is used) and ask it with the object each time.
/// </summary>
public struct KeptComponent<T> where T : class
{
    private GameObject? on;
    private int version;
    private T? found;

    /// <summary>The first live component of type <typeparamref name="T"/> on <paramref name="o"/>, as GetComponent finds it.</summary>
    public T? Get(GameObject o)
    {
        if (ReferenceEquals(o, on) && version == o.ComponentsVersion) return found;
        found = o.GetComponent<T>();
        on = o;
        version = o.ComponentsVersion;
        return found;
    }
}
