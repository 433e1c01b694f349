/*
 * Drives LoadCompaction by hand with counters in place of real collections, so the tests see only
 * when it decides to collect. SceneLoaded asks for a whole collection, and a later AfterFrame
 * carries it out once the sounds task, if there is one, has completed. Frames after that count
 * towards the next young collection.
 */
namespace Chicane.Desktop.Tests;

public class LoadCompactionTests
{
    [Fact]
    public void The_heap_is_compacted_once_after_each_scene_load_and_never_before_the_sounds_are_ready()
    {
        var sounds = new TaskCompletionSource();
        var runs = 0;
        var compaction = new LoadCompaction(sounds.Task, () => runs++);
        // The load is still waiting through both frames because the task isn't complete, so
        // neither may run the collection.
        compaction.SceneLoaded(0);
        compaction.AfterFrame();
        compaction.AfterFrame();
        Assert.Equal(0, runs);

        sounds.SetResult();
        compaction.AfterFrame();
        compaction.AfterFrame();
        Assert.Equal(1, runs);

        // Two loads before the next frame share one collection: runs goes from 1 to 2, not 3.
        compaction.SceneLoaded(3);
        compaction.SceneLoaded(3);
        compaction.AfterFrame();
        compaction.AfterFrame();
        Assert.Equal(2, runs);
        Assert.Equal(2, compaction.Count);
    }

    [Fact]
    public void Between_loads_the_youngest_generation_is_collected_every_two_seconds_of_frames()
    {
        var (whole, young) = (0, 0);
        var compaction = new LoadCompaction(null, () => whole++, () => young++);
        compaction.AfterFrame();
        Assert.Equal((1, 0), (whole, young));
        // Starting at 1 gives YoungEveryFrames - 1 calls, one short of the interval, so the call
        // after the loop triggers it.
        for (var f = 1; f < LoadCompaction.YoungEveryFrames; f++) compaction.AfterFrame();
        Assert.Equal(0, young);
        compaction.AfterFrame();
        Assert.Equal(1, young);
        for (var f = 0; f < 2 * LoadCompaction.YoungEveryFrames; f++) compaction.AfterFrame();
        Assert.Equal(3, young);
        // A load's whole collection starts the count again: the next young one is a full interval after it.
        compaction.SceneLoaded(2);
        // The first call here does the whole collection and the rest count, again ending one
        // short.
        for (var f = 0; f < LoadCompaction.YoungEveryFrames; f++) compaction.AfterFrame();
        Assert.Equal((2, 3), (whole, young));
        compaction.AfterFrame();
        Assert.Equal(4, young);
    }

    [Fact]
    public void Without_sounds_to_wait_for_the_first_frame_compacts()
    {
        var runs = 0;
        var compaction = new LoadCompaction(null, () => runs++);
        compaction.AfterFrame();
        Assert.Equal(1, runs);
    }
}
