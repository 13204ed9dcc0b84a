using Vonta.Desktop.Hosting;

namespace Vonta.Desktop.Tests;

public class Gen0BudgetTests
{
    [Fact]
    public void Collects_once_the_budget_is_allocated_and_counts_from_any_collection_since()
    {
        long allocated = 0;
        var collections = 0;
        var forced = 0;
        var budget = new Gen0Budget(100, () => allocated, () => collections, () => { forced++; collections++; });

        Assert.False(budget.Check()); // the first look only takes the starting point
        allocated = 99;
        Assert.False(budget.Check());
        allocated = 100;
        Assert.True(budget.Check());
        Assert.Equal(1, forced);

        // A collection the runtime made itself starts the count again from where it happened.
        allocated = 150;
        collections++;
        Assert.False(budget.Check());
        allocated = 249;
        Assert.False(budget.Check());
        allocated = 250;
        Assert.True(budget.Check());
        Assert.Equal(2, forced);
    }

    [Fact]
    public void Waits_while_busy_and_collects_once_free()
    {
        long allocated = 0;
        var forced = 0;
        var busy = true;
        var budget = new Gen0Budget(100, () => allocated, () => forced, () => forced++, () => busy);
        budget.Check();
        allocated = 500;
        Assert.False(budget.Check());
        busy = false;
        Assert.True(budget.Check());
        Assert.Equal(1, forced);
    }

    [Fact]
    public void What_busy_held_back_goes_on_after_the_collection_or_after_one_the_runtime_made()
    {
        long allocated = 0;
        var collections = 0;
        var forced = 0;
        var asked = 0;
        var resumed = 0;
        var parked = false;
        var budget = new Gen0Budget(100, () => allocated, () => collections, () => { forced++; collections++; },
            () => { asked++; return !parked; }, () => resumed++);
        budget.Check();
        allocated = 100;
        Assert.False(budget.Check()); // asked to park; nothing collected yet, nothing let go
        Assert.Equal((1, 0, 0), (asked, forced, resumed));
        parked = true;
        Assert.True(budget.Check());
        Assert.Equal((2, 1, 1), (asked, forced, resumed));

        // Held back again, then the runtime collects on its own: the hold ends there too.
        parked = false;
        allocated = 300;
        Assert.False(budget.Check());
        collections++;
        Assert.False(budget.Check());
        Assert.Equal((3, 1, 2), (asked, forced, resumed));
        // Under the budget nothing is asked and nothing held.
        allocated = 350;
        Assert.False(budget.Check());
        Assert.Equal((3, 1, 2), (asked, forced, resumed));
    }
}
