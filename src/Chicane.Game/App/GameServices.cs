using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Game.State;

namespace Chicane.Game.App;

/// <summary>What every scene's components reach through their host: the data directory and the preferences.</summary>
public static class GameServices
{
    /// <summary>
    /// The preference store of this game: the one kept in its data directory (set by the bootstrap), or, for a
    /// host given none (tests, tools), an in-memory store of its own made on first use.
    /// </summary>
    public static PreferenceStore PreferenceStore(this GameHost host)
    {
        if (host.GetService<PreferenceStore>() is { } store) return store;
        store = new PreferenceStore();
        host.SetService(store);
        return store;
    }

    /// <summary>Typed access to the game's preference keys, with their fallbacks.</summary>
    public static GamePreferences Preferences(this GameHost host) => new(host.PreferenceStore());

    /// <summary>The directory the game keeps its files in.</summary>
    public static string DataDirectory(this GameHost host) =>
        host.GetService<GamePaths>()?.DataDirectory
        ?? throw new InvalidOperationException("no data directory is set on this host (GameBootstrap sets one)");

    /// <summary>
    /// The player's own tracks from the data directory's tracks/ folder, read and checked on first use and kept for
    /// the run; none for a host without a data directory.
    /// </summary>
    public static Tracks.CustomTrackLibrary CustomTracks(this GameHost host)
    {
        if (host.GetService<Tracks.CustomTrackLibrary>() is { } library) return library;
        library = host.GetService<GamePaths>() is { } paths ? Tracks.CustomTrackLibrary.Scan(paths.DataDirectory) : Tracks.CustomTrackLibrary.Empty;
        host.SetService(library);
        return library;
    }

    /// <summary>Gives a host its data directory and a preference store kept there (tests and the bootstrap).</summary>
    public static void UseDataDirectory(this GameHost host, string dataDirectory)
    {
        var dir = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(dir);
        host.SetService(new GamePaths(dir));
        host.SetService(Engine.Preferences.PreferenceStore.Open(dir));
    }
}
