using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

public class HeapCompactionTests
{
    [Fact]
    public void Compacts_after_big_work_only_once_the_threshold_has_been_allocated_again()
    {
        long allocated = 0;
        var compactions = 0;
        var heap = new HeapCompaction(100, () => allocated, done => { compactions++; done(); });

        allocated = 99;
        Assert.False(heap.AfterBigWork()); // too little made since start to be worth a pause
        allocated = 100;
        Assert.True(heap.AfterBigWork());
        allocated = 150;
        Assert.False(heap.AfterBigWork()); // a still layer redrawn with nothing new built
        allocated = 200;
        Assert.True(heap.AfterBigWork());
        Assert.Equal(2, compactions);
    }

    [Fact]
    public void A_compaction_put_off_while_busy_is_made_in_a_later_frame()
    {
        var busy = true;
        var compactions = 0;
        var resumed = 0;
        var heap = new HeapCompaction(100, () => 500, done => { compactions++; done(); }, () => busy, () => resumed++);
        Assert.False(heap.AfterBigWork());
        Assert.False(heap.RetryIfDue());
        busy = false;
        // Put off, it is made in a later frame with no new big work, once; what was held goes on after it.
        Assert.True(heap.RetryIfDue());
        Assert.False(heap.RetryIfDue());
        Assert.Equal((1, 1), (compactions, resumed));
    }
}
