/*
 * Feeds frame times and allocated bytes to FrameStats by hand, so the figures for its sliding
 * one-second window can be checked without a real clock.
 */
namespace Shardfall.Engine.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Median_and_worst_cover_the_last_second_only()
    {
        var stats = new FrameStats();
        stats.Record(0.5, 0);
        for (var i = 0; i < 60; i++)
        {
            stats.Record(i == 30 ? 0.05 : 1.0 / 60, i == 30 ? 6000 : 0);
        }

        // The half-second frame fell out of the window; 60 frames of about 16.7 ms plus one of 50 ms remain.
        Assert.InRange(stats.FramesPerSecond, 57, 60);
        Assert.Equal(1000.0 / 60, stats.MedianMilliseconds(), 3);
        Assert.Equal(50.0, stats.WorstMilliseconds(), 3);
        Assert.Equal(6000 / stats.FramesPerSecond, stats.AllocatedBytesPerFrame());
    }

    [Fact]
    public void A_frame_longer_than_a_second_is_still_reported()
    {
        var stats = new FrameStats();
        stats.Record(0.01, 0);
        // This frame alone overfills the window and pushes out the 0.01 s one, but the newest
        // frame is kept, so the count is 1 rather than 0.
        stats.Record(2.0, 0);

        Assert.Equal(1, stats.FramesPerSecond);
        Assert.Equal(2000.0, stats.MedianMilliseconds(), 3);
    }
}
