using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

public class HeapCompactionTests
{
    [Fact]
    public void Compacts_after_big_work_only_once_the_threshold_has_been_allocated_again()
    {
        long allocated = 0;
        var compactions = 0;
        var heap = new HeapCompaction(100, () => allocated, () => compactions++);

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
    public void Leaves_the_compaction_to_work_that_does_its_own()
    {
        var busy = true;
        var compactions = 0;
        var heap = new HeapCompaction(100, () => 500, () => compactions++, () => busy);
        Assert.False(heap.AfterBigWork());
        busy = false;
        Assert.True(heap.AfterBigWork());
        Assert.Equal(1, compactions);
    }
}
