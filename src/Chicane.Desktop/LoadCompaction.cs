using System.Runtime;

namespace Chicane.Desktop;

/// <summary>
/// One compacting full collection, with the large-object heap, after loading: when a scene has loaded and the
/// sounds rendered at start-up are ready. Loading leaves the heap full of garbage (rendering the music, uploading
/// pictures and meshes) mixed with what stays, and the large arrays that stay would otherwise hold their 32 MB
/// regions for the rest of the run; a race plays on with almost no allocation, so no later collection would give
/// them back. The collection runs at the end of a frame that loaded a scene, a frame that is long anyway.
/// <para>
/// Between loads, the youngest generation is collected every <see cref="YoungEveryFrames"/> frames. A race makes
/// about half a megabyte of short-lived garbage a second, and the collector's own budget for the youngest generation
/// on this machine is some 16 MB: left to itself it first collects 25 s into a race, by when the garbage has
/// touched 16 MB of fresh pages that stay resident. Collected every two seconds the garbage reuses the same
/// megabyte or so; such a collection finds almost everything dead and takes well under a millisecond.
/// </para>
/// </summary>
internal sealed class LoadCompaction(Task? soundsReady, Action? collect = null, Action? collectYoung = null)
{
    /// <summary>Frames between two collections of the youngest generation (two seconds at 60 frames a second).</summary>
    public const int YoungEveryFrames = 120;

    private readonly Action collect = collect ?? CompactHeap;
    private readonly Action collectYoung = collectYoung ?? CollectYoung;
    private bool pending = true;
    private int framesSinceYoung;

    /// <summary>Collections run so far.</summary>
    public int Count { get; private set; }

    /// <summary>A scene has loaded: collect at the end of this frame (or once the sounds are ready).</summary>
    public void SceneLoaded(int index) => pending = true;

    /// <summary>Called once a frame has been presented.</summary>
    public void AfterFrame()
    {
        if (pending && soundsReady is not { IsCompleted: false })
        {
            pending = false;
            collect();
            Count++;
            framesSinceYoung = 0;
            return;
        }
        if (++framesSinceYoung < YoungEveryFrames) return;
        framesSinceYoung = 0;
        collectYoung();
    }

    private static void CollectYoung() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

    private static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
