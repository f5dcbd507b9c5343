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
}
