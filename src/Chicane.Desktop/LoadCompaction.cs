using System.Runtime;

namespace Chicane.Desktop;

/// <summary>
/// One compacting full collection, with the large-object heap, after loading: when a scene has loaded and the
/// sounds rendered at start-up are ready. Loading leaves the heap full of garbage (rendering the music, uploading
/// pictures and meshes) mixed with what stays, and the large arrays that stay would otherwise hold their 32 MB
/// regions for the rest of the run; a race plays on with almost no allocation, so no later collection would give
/// them back. The collection runs at the end of a frame that loaded a scene, a frame that is long anyway.
/// </summary>
internal sealed class LoadCompaction(Task? soundsReady, Action? collect = null)
{
    private readonly Action collect = collect ?? CompactHeap;
    private bool pending = true;

    /// <summary>Collections run so far.</summary>
    public int Count { get; private set; }

    /// <summary>A scene has loaded: collect at the end of this frame (or once the sounds are ready).</summary>
    public void SceneLoaded(int index) => pending = true;

    /// <summary>Called once a frame has been presented.</summary>
    public void AfterFrame()
    {
        if (!pending || soundsReady is { IsCompleted: false }) return;
        pending = false;
        collect();
        Count++;
    }

    private static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
