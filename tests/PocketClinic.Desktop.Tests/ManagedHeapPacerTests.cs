using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

public class ManagedHeapPacerTests
{
    [Fact]
    public void The_young_generation_is_collected_once_per_step_of_allocation_counted_from_the_last_collection()
    {
        long allocated = 1000;
        int collections = 0;
        var pacer = new ManagedHeapPacer(everyBytes: 100, allocatedBytes: () => allocated, collect: () => collections++);

        allocated += 99;
        pacer.Tick();
        Assert.Equal(0, collections); // counted from where it started, not from zero

        allocated += 1;
        pacer.Tick();
        pacer.Tick();
        Assert.Equal(1, collections);

        allocated += 350; // a worker allocated a lot at once: one collection, then the count starts again
        pacer.Tick();
        allocated += 99;
        pacer.Tick();
        Assert.Equal(2, collections);
        Assert.Equal(2, pacer.Collections);
    }

    [Fact]
    public void After_a_collection_the_heaps_free_memory_goes_back_only_when_it_holds_more_than_the_slack()
    {
        long allocated = 0, slack = 0;
        int releases = 0;
        var pacer = new ManagedHeapPacer(everyBytes: 100, allocatedBytes: () => allocated, collect: () => { },
            slackBytes: () => slack, release: () => releases++);

        slack = ManagedHeapPacer.DefaultSlackBytes;
        allocated += 100;
        pacer.Tick();
        Assert.Equal(0, releases); // at the slack: kept

        slack = ManagedHeapPacer.DefaultSlackBytes + 1;
        pacer.Tick(); // nothing allocated since: no collection, so no look at the slack either
        Assert.Equal(0, releases);
        allocated += 100;
        pacer.Tick();
        Assert.Equal(1, releases);
        Assert.Equal(1, pacer.Releases);
    }
}
