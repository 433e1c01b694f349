namespace Chicane.Game.State;

/// <summary>
/// One field of the game-state record as the copies and the file formats see it: its name (which is also its
/// key in the save file and its member name in the legacy file) and how to read and set it on a
/// <see cref="Save"/>. The list of all of them is <see cref="Save.Fields"/>; every copy of the record and
/// both file formats go through that one list, so a field is added in one place.
/// </summary>
public abstract class SaveField
{
    private protected SaveField(string name, bool persisted)
    {
        Name = name;
        Persisted = persisted;
    }

    public string Name { get; }

    /// <summary>
    /// The field travels with the record: copied between records and the live state, written to the file
    /// and read back. False for the team editor's default-name lists, which belong to one run of the game
    /// (written as empty arrays, ignored when read, never copied).
    /// </summary>
    public bool Persisted { get; }

    /// <summary>Sets the field of <paramref name="target"/> to that of <paramref name="source"/> (a list: the list object itself).</summary>
    public abstract void Copy(Save source, Save target);
}

/// <summary>A field of the record holding a <typeparamref name="T"/>.</summary>
public sealed class SaveField<T> : SaveField
{
    private readonly Func<Save, T> get;
    private readonly Action<Save, T> set;

    public SaveField(string name, Func<Save, T> get, Action<Save, T> set, bool persisted = true) : base(name, persisted)
    {
        this.get = get;
        this.set = set;
    }

    public T Get(Save save) => get(save);

    public void Set(Save save, T value) => set(save, value);

    public override void Copy(Save source, Save target) => set(target, get(source));
}
