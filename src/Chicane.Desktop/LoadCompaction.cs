using System.Runtime;
using System.Runtime.InteropServices;

namespace Chicane.Desktop;

/// <summary>
/// One compacting full collection, with the large-object heap, after loading: when a scene has loaded and the
/// sounds rendered at start-up are ready. Loading leaves the heap full of garbage (rendering the music, uploading
/// pictures and meshes) mixed with what stays, and the large arrays that stay would otherwise pin their
/// 32 MB regions for the rest of the run. The collection runs at the end of a frame that loaded a scene, a frame
/// that is long anyway, never during play.
/// </summary>
internal sealed class LoadCompaction(Task? soundsReady)
{
    private bool pending = true;

    /// <summary>Collections run so far (for the tests and the log).</summary>
    public int Count { get; private set; }

    /// <summary>A scene has loaded: collect at the end of this frame (or once the sounds are ready).</summary>
    public void SceneLoaded(int index) => pending = true;

    /// <summary>Called once a frame has been presented.</summary>
    public void AfterFrame()
    {
        if (!pending || soundsReady is { IsCompleted: false }) return;
        pending = false;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        Count++;
    }

    /// <summary>
    /// Hands the native heap's free pages back to the system (glibc's malloc_trim): loading frees much of what the
    /// GL driver's shader compiler and the image decoders took, but the allocator keeps it otherwise.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no malloc_trim): nothing to hand back this way.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
