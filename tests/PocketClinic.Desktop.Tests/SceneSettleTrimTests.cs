using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

// the heap is the process's: measured while no other test allocates
[CollectionDefinition(nameof(SceneSettleTrimTests), DisableParallelization = true)]
public sealed class WholeHeapCollection;

[Collection(nameof(SceneSettleTrimTests))]
public class SceneSettleTrimTests
{
    [Fact]
    public void Memory_goes_back_once_a_set_number_of_frames_after_each_scene_change_and_not_while_a_scene_stays()
    {
        int releases = 0;
        var trim = new SceneSettleTrim(afterFrames: 3, release: () => releases++);
        object menu = new(), level = new();

        for (int i = 0; i < 3; i++) trim.Frame(menu);
        Assert.Equal(0, releases);
        trim.Frame(menu); // the fourth frame of the menu
        Assert.Equal(1, releases);
        for (int i = 0; i < 20; i++) trim.Frame(menu);
        Assert.Equal(1, releases);

        // a scene that changes again before it settles counts from its own start
        trim.Frame(level);
        trim.Frame(menu);
        for (int i = 0; i < 2; i++) trim.Frame(menu);
        Assert.Equal(1, releases);
        trim.Frame(menu);
        Assert.Equal(2, releases);
        Assert.Equal(2, trim.Releases);
    }

    [Fact]
    public void The_release_hands_the_managed_heaps_empty_regions_back()
    {
        static void Churn()
        {
            // garbage that survives a young collection or two, as a level's loading leaves it
            var keep = new List<byte[]>();
            for (int i = 0; i < 600; i++) keep.Add(new byte[64 * 1024]);
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            keep.Clear();
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        }
        Churn();
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        SceneSettleTrim.ReleaseFreeMemory();
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(after < before - (16L << 20), $"committed {before >> 20} MB before, {after >> 20} MB after");
    }
}
