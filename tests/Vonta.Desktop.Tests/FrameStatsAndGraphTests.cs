/*
 * Checks the numbers behind the performance report and the placing of points on the graph.
 * FrameStats collects one entry per frame, writes it to an optional log and condenses all of them
 * into a summary through percentiles. GraphMapping turns world coordinates into page pixels, where
 * Y runs downwards.
 */
using System.Numerics;
using Vonta.Desktop.Hosting;
using Vonta.Desktop.Rendering;
using Vonta.Engine.Ui;

namespace Vonta.Desktop.Tests;

public class FrameStatsAndGraphTests
{
    /// <summary>
    /// The rank is the percentage of the count, rounded up: 50% of four values is rank 2, giving 2,
    /// not 2.5. At 0% the smallest value is returned.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 50, 5)]
    [InlineData(new double[] { 5 }, 99, 5)]
    [InlineData(new double[] { 9, 1, 5 }, 50, 5)]       // unsorted input
    [InlineData(new double[] { 1, 2, 3, 4 }, 50, 2)]    // nearest rank, not an average of the middle two
    [InlineData(new double[] { 1, 2, 3, 4 }, 0, 1)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 100, 4)]
    public void Percentiles_take_the_nearest_rank(double[] values, double percent, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(values, percent));

    [Fact]
    public void The_99th_percentile_catches_a_rare_slow_frame_the_median_hides()
    {
        // Of 100 sorted values, rank 50 is a 10 and rank 99 is the 80, one below the maximum.
        var values = Enumerable.Repeat(10.0, 98).Concat([80.0, 90.0]).ToArray();
        Assert.Equal(10, FrameStats.Percentile(values, 50));
        Assert.Equal(80, FrameStats.Percentile(values, 99));
        Assert.True(double.IsNaN(FrameStats.Percentile([], 50)));
    }

    [Fact]
    public void Bad_timings_are_refused_and_the_first_frame_is_kept()
    {
        var stats = new FrameStats();
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.Add(-1, 5));
        // NaN needs its own case because every ordering comparison with it is false, so a plain
        // test for negative values would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.Add(double.NaN, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameStats.Percentile([1.0], 101));
        stats.FirstFrameShown(1.5);
        stats.FirstFrameShown(9);
        stats.Add(4, 16);
        Assert.Equal(1.5, stats.FirstFrameSeconds);
        // The two refused timings must leave no trace, so only the valid frame counts.
        Assert.Equal(1, stats.Frames);
        Assert.Contains("first frame 1.50 s", stats.Summary(3, 3));
    }

    [Fact]
    public void The_frame_log_has_a_row_per_frame_and_the_summary_names_the_worst_frame()
    {
        var log = new StringWriter();
        var stats = new FrameStats(log);
        stats.Add(3, 16.7, gcPauseMs: 0, allocatedBytes: 2048);
        stats.Add(5, 41.25, gcPauseMs: 7.5, allocatedBytes: 0);
        stats.Add(2, 1); // a frame is never shorter than its own work
        var summary = stats.Summary(0, 0);
        var rows = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.TrimEnd('\r').Split(',')).ToArray();
        Assert.Equal(["seconds", "work_ms", "frame_ms", "gc_pause_ms", "allocated_kb", "gen0", "gen1", "gen2"], rows[0]);
        Assert.Equal(4, rows.Length);
        // The slice leaves out the elapsed seconds and the collection counts, which vary from run
        // to run. 2048 bytes appear as 2.0 KB.
        Assert.Equal(["3.00", "16.70", "0.00", "2.0"], rows[1][1..5]);
        Assert.Equal(["5.00", "41.25", "7.50", "0.0"], rows[2][1..5]);
        Assert.Equal("2.00", rows[3][2]);
        // The frame times are 16.7, 41.25 and 2, the last raised from 1 to match its work. Sorted,
        // rank 2 of 3 is the median 16.70 and rank 3 is both p99 and maximum.
        Assert.Contains("whole frame median 16.70 ms, p99 41.25 ms, max 41.25 ms", summary);
        Assert.Contains("longest in a frame 7.50 ms", summary);
        Assert.Contains("most allocated in a frame 2 KB", summary);
    }

    [Fact]
    public void The_graph_maps_its_world_box_onto_the_plot_with_up_as_up()
    {
        // The world box is 14 by 7.5 units from its lower left corner. A width of 1400 gives 100
        // pixels per unit, so the plot takes 750 of the 800 in height and leaves 50 below the
        // axis.
        var map = new GraphMapping(new Rect(100, 50, 1400, 800), new Vector2(-6.5f, -3.5f));
        var plot = map.Plot;
        Assert.Equal(new Vector2(100, plot.Y + plot.Height), map.Map(new Vector3(-6.5f, -3.5f, 0)));
        var topRight = map.Map(new Vector3(-6.5f + 14, -3.5f + 7.5f, 0));
        Assert.Equal(1500, topRight.X, 3);
        Assert.Equal(50, topRight.Y, 3);
        // More stones is higher on the page, and the turn numbers under the axis stay inside the view.
        Assert.True(map.Map(new Vector3(0, 2, 0)).Y < map.Map(new Vector3(0, 1, 0)).Y);
        // 0.14 units below the axis is 14 pixels, well inside that strip.
        var label = map.Map(new Vector3(0, -3.5f - 0.14f, 0));
        Assert.InRange(label.Y, plot.Y + plot.Height, 50 + 800);
        Assert.Equal(100, map.UnitsPerWorld, 3);
    }
}
