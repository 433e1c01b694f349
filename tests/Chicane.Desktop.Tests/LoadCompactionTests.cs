namespace Chicane.Desktop.Tests;

public class LoadCompactionTests
{
    [Fact]
    public void The_heap_is_compacted_once_after_each_scene_load_and_never_before_the_sounds_are_ready()
    {
        var sounds = new TaskCompletionSource();
        var runs = 0;
        var compaction = new LoadCompaction(sounds.Task, () => runs++);
        compaction.SceneLoaded(0);
        compaction.AfterFrame();
        compaction.AfterFrame();
        Assert.Equal(0, runs);

        sounds.SetResult();
        compaction.AfterFrame();
        compaction.AfterFrame();
        Assert.Equal(1, runs);

        compaction.SceneLoaded(3);
        compaction.SceneLoaded(3);
        compaction.AfterFrame();
        compaction.AfterFrame();
        Assert.Equal(2, runs);
        Assert.Equal(2, compaction.Count);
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
