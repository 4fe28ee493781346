using System.Text.Json;

namespace Throng.Desktop.Tests;

public class RenderStatsTests
{
    static byte[]? sink;

    [Fact]
    public void The_report_counts_frames_of_play_that_allocate_nothing_and_leaves_out_the_gaps_between_them()
    {
        var stats = new RenderStats(steadyAfter: 0);
        stats.EndFrame(true, 10, 5);
        // Three quiet frames, then three that allocate: the median is still a quiet one.
        for (var i = 0; i < 3; i++) stats.EndFrame(true, 10, 5);
        for (var i = 0; i < 3; i++)
        {
            sink = new byte[4096];
            stats.EndFrame(true, 10, 5);
        }
        // Frames out of play allocate freely; the first frame of play after them is not charged with it (it would
        // tip the median over to an allocating frame).
        sink = new byte[1 << 20];
        stats.EndFrame(false, 10, 5);
        stats.EndFrame(true, 10, 5);

        var report = JsonSerializer.SerializeToElement(stats.Report());
        Assert.Equal(3, report.GetProperty("zeroAllocationFrames").GetInt32());
        Assert.Equal(0, report.GetProperty("allocatedBytesPerPlayFrameMedian").GetDouble());
        Assert.NotNull(sink);
    }
}
