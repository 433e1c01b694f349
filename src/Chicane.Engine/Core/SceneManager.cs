namespace Chicane.Engine.Core;

/// <summary>Lays out the objects of one scene (its scene data) into the running world.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>A scene load in Progress: Progress runs 0 to 0.9 until the new scene is in place, then IsDone.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(int index, int frames)
    {
        SceneIndex = index;
        FramesLeft = frames;
        TotalFrames = frames;
    }

    public int SceneIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLeft { get; set; }
    internal int TotalFrames { get; }
}

/// <summary>
/// Scenes by index, each built by a registered builder. A load runs in the background over a few frames
/// (so a loading screen can show its Progress); when the new scene is in place every object not kept across
/// loads has been destroyed.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<int, SceneBuilder> builders = new();
    private readonly GameHost host;
    private SceneLoadOperation? current;

    internal SceneManager(GameHost host) => this.host = host;

    /// <summary>Frames a background load takes at least (a visible loading screen; 1 makes loads near-instant).</summary>
    public int LoadFrames { get; set; } = 12;

    public int ActiveSceneIndex => host.Scene.BuildIndex;
    public int SceneCount => builders.Count;
    public bool IsLoading => current is not null;

    /// <summary>Raised after a new scene has been built and woken.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int index, SceneBuilder builder) => builders[index] = builder;

    public bool HasScene(int index) => builders.ContainsKey(index);

    /// <summary>Starts loading a scene in the background. A second request while one runs replaces nothing: it gets the running one.</summary>
    public SceneLoadOperation LoadSceneAsync(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        if (current is not null) return current;
        current = new SceneLoadOperation(index, Math.Max(1, LoadFrames));
        return current;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadScene(int index)
    {
        if (!builders.TryGetValue(index, out var builder)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        Swap(index, builder);
    }

    internal void Poll()
    {
        var op = current;
        if (op is null) return;
        op.FramesLeft--;
        op.Progress = 0.9f * (op.TotalFrames - op.FramesLeft) / op.TotalFrames;
        if (op.FramesLeft > 0) return;
        op.Progress = 0.9f;
        Swap(op.SceneIndex, builders[op.SceneIndex]);
        current = null;
        op.Progress = 1f;
        op.IsDone = true;
    }

    private void Swap(int index, SceneBuilder builder)
    {
        using var work = host.Work();
        var scene = host.Scene;
        scene.UnloadSceneObjects();
        scene.BuildIndex = index;
        scene.BeginBuild();
        try
        {
            builder(scene);
        }
        finally
        {
            scene.EndBuild();
        }
        SceneLoaded?.Invoke(index);
    }
}
