#pragma warning disable SYSLIB0011 // the binary formatter writes genuine old-format files here; the game only reads them
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Chicane.Game.Tests.State.Legacy;

/// <summary>The old version's record: the same 24 fields, written by the real binary formatter.</summary>
[Serializable]
public class Save
{
    public List<int> champDrivers = new();
    public List<string> driverNames = new();
    public List<string> teamNames = new();
    public List<int> teamInts = new();
    public List<int> points = new();
    public List<string> trackName = new();
    public List<float> increasedCarSpeed = new();
    public List<float> normalCarSpeed = new();
    public List<string> fixedDriverNames = new();
    public List<string> fixedTeamNames = new();
    public List<bool> boughtTracks = new();
    public List<bool> boughtCars = new();
    public bool customNames;
    public int championshipLapsCount = 3;
    public int seasonInt;
    public int PlayerOneInt;
    public int PlayerTwoInt;
    public int raceLapsCount = 3;
    public int raceDriversCount = 10;
    public int tracksRaced;
    public int tracksChosen;
    public float money;
    public int IAPbought;
    public bool firstTimeStarted = true;
}

/// <summary>A record of another class, for the wrong-root case.</summary>
[Serializable]
public class Settings
{
    public int volume = 3;
}

/// <summary>A record named Save whose money is a double: not the old layout.</summary>
[Serializable]
public class SaveWithDoubleMoney
{
    public List<int> champDrivers = new() { 1, 2 };
    public double money = 12.5;
}

/// <summary>Only some of the fields, as an even older version might have had.</summary>
[Serializable]
public class PartialSave
{
    public List<int> points = new() { 4, 5 };
    public List<string>? teamNames;
    public float money = 7.25f;
}

public static class LegacyWriter
{
    /// <summary>The bytes the binary formatter writes for <paramref name="graph"/>.</summary>
    /// <param name="assemblyName">Written in place of the real assembly name, when given.</param>
    /// <param name="typeName">Written in place of the real type name, when given.</param>
    public static byte[] Write(object graph, string? assemblyName = null, string? typeName = null)
    {
        var formatter = new BinaryFormatter();
        if (assemblyName is not null || typeName is not null)
            formatter.Binder = new RenamingBinder(assemblyName, typeName, graph.GetType());
        using var stream = new MemoryStream();
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    private sealed class RenamingBinder(string? assemblyName, string? typeName, Type root) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assembly, out string? type)
        {
            if (serializedType == root)
            {
                assembly = assemblyName;
                type = typeName;
            }
            else
            {
                assembly = null;
                type = null;
            }
        }

        public override Type BindToType(string assemblyName, string typeName) => throw new NotSupportedException();
    }
}
