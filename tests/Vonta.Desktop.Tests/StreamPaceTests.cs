using Vonta.Desktop.Audio;

namespace Vonta.Desktop.Tests;

public class StreamPaceTests
{
    [Fact]
    public void A_stream_is_fed_at_most_a_few_buffers_ahead_of_the_samples_that_have_had_time_to_play()
    {
        var now = 10.0;
        var pace = new StreamPace(() => now);
        pace.Start(44100);
        // A device that takes each buffer the moment it is filled gets the first few at once, then no more.
        var fed = 0;
        while (pace.MayFeed(4096) && fed < 100) { pace.Fed(4096); fed++; }
        Assert.Equal(StreamPace.BuffersAhead, fed);
        // A second on, a second's worth more.
        now += 1;
        while (pace.MayFeed(4096) && fed < 100) { pace.Fed(4096); fed++; }
        Assert.Equal(StreamPace.BuffersAhead + 44100 / 4096, fed);
        // Started again, it counts from then.
        pace.Start(44100);
        Assert.True(pace.MayFeed(4096));
    }

    [Fact]
    public void A_device_that_plays_in_real_time_is_never_kept_waiting()
    {
        var now = 0.0;
        var pace = new StreamPace(() => now);
        pace.Start(44100);
        // Two buffers at the start; then each time one has played, the device asks for the next.
        for (var i = 0; i < 2; i++) { Assert.True(pace.MayFeed(4096)); pace.Fed(4096); }
        for (var played = 1; played < 2000; played++)
        {
            now = played * 4096 / 44100.0;
            Assert.True(pace.MayFeed(4096), $"buffer {played + 2} refused");
            pace.Fed(4096);
        }
    }
}
