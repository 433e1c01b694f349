using BenchmarkDotNet.Attributes;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Bench;

/// <summary>
/// Saving and loading the game state with both categories in place (20 teams, 40 drivers, a season
/// under way): the JSON form alone, and the whole file round trip (temporary file, flush to disk,
/// backup, rename; read, parse, repair), and the call every screen makes,
/// <c>LoadLevels.instance.SaveJson()</c>, on a running game.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string directory = "";
    private Save record = new();
    private byte[] json = [];
    private SaveFileStore store = null!;
    private SaveSession session = null!;
    private GameHost host = null!;
    private LoadLevels loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "chicane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        record = DefaultData.Standard.CreateFullRecord();
        record.money = 12345.67f;
        record.trackName = ["Coast Circuit", "Valley Ring", "Harbour Loop", "Forest Park", "Desert Run"];
        record.tracksChosen = 5;
        record.tracksRaced = 2;
        json = SaveJsonFormat.Serialize(record);
        store = new SaveFileStore(directory);
        store.Save(record);
        store.Save(record);
        session = new SaveSession(store, new PreferenceStore());
        session.LoadJson();

        // A running game whose loader has read the same record.
        Log.ToConsole = false;
        host = new GameHost(1);
        host.UseDataDirectory(Path.Combine(directory, "game"));
        new SaveFileStore(Path.Combine(directory, "game")).Save(record);
        host.Scenes.Register(LoadLevels.MenuScene, scene => PersistentObjects.Build(scene));
        host.Scenes.LoadScene(LoadLevels.MenuScene);
        host.Frame(1f / 60f);
        loader = host.GetService<LoadLevels>() ?? throw new InvalidOperationException("the loader did not start");
        if (!loader.Loaded) throw new InvalidOperationException("the loader did not read the save file");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(directory, recursive: true);

    /// <summary><c>LoadLevels.instance.SaveJson()</c>: the game state into a record, then the durable write.</summary>
    [Benchmark]
    public bool LoadLevelsSaveJson() => loader.SaveJson();

    [Benchmark]
    public byte[] SerializeJson() => SaveJsonFormat.Serialize(record);

    [Benchmark]
    public Save DeserializeJson() => SaveJsonFormat.Deserialize(json);

    /// <summary>What every <c>SaveJson</c> costs: the durable write with its backup.</summary>
    [Benchmark]
    public bool SaveJsonToDisk() => session.SaveJson();

    /// <summary>What the start-up <c>LoadJson</c> costs: read, parse, repair, copy into the state.</summary>
    [Benchmark]
    public int LoadJsonFromDisk() => session.LoadJson();
}
