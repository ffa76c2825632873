/*
 * Numbered lines are written to a capturing log sink, often more than it may keep, and then looked
 * up again. Since a line's text carries its own number, the tests can tell which lines were kept
 * and whether IndexOf reports positions in the full run rather than in the shortened list. The
 * last test covers prepended lines and forwarding to a second sink.
 */
namespace Kickabout.Engine.Tests.Core;

/// <summary>The captured log stays bounded over a long run, keeps its start-up lines and counts every line.</summary>
public sealed class LogCaptureTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(CapturingLogSink.MaxKept)]
    [InlineData(CapturingLogSink.MaxKept * 5 + 3)]
    public void ALongRunKeepsItsFirstAndLatestLinesAndCountsThemAll(int written)
    {
        var log = new CapturingLogSink();
        for (var i = 0; i < written; i++) log.Write($"line {i};");

        Assert.Equal(written, log.Count);
        var kept = log.Lines;
        Assert.InRange(kept.Count, Math.Min(written, CapturingLogSink.MaxKept / 2), CapturingLogSink.MaxKept);
        Assert.Equal("line 0;", kept[0]);
        Assert.Equal($"line {written - 1};", kept[^1]);
        // Line numbers count every line written, kept or not.
        Assert.Equal(written - 1, log.IndexOf($"line {written - 1};", 0));
        Assert.Equal(written - 1, log.IndexOf($"line {written - 1};", written - 1));
        Assert.Equal(-1, log.IndexOf($"line {written - 1};", written));
        var firstLines = Math.Min(written, CapturingLogSink.HeadKept);
        Assert.Equal(firstLines - 1, log.IndexOf($"line {firstLines - 1};", 0));
        Assert.Equal(-1, log.IndexOf("line 0;", 1));
    }

    [Fact]
    public void ASearchFromALineThatWasDroppedGoesOnFromTheNextOneKept()
    {
        var log = new CapturingLogSink();
        for (var i = 0; i < CapturingLogSink.MaxKept * 2; i++) log.Write(i % 100 == 0 ? $"mark {i};" : $"line {i};");

        var dropped = CapturingLogSink.HeadKept + 10;
        Assert.Equal(-1, log.IndexOf($"line {dropped};", 0));
        Assert.False(log.Contains($"line {dropped};"));
        // The search starts at a number whose line is gone, so it has to move on to a later kept
        // line. Marks fall on multiples of 100, hence the next one is exactly 100 further.
        var next = log.IndexOf("mark", dropped);
        Assert.True(next > dropped);
        Assert.Equal($"mark {next};", log.Lines.Single(l => l == $"mark {next};"));
        // Searching on from the found line's successor finds the following one, as expect-log steps go on.
        Assert.Equal(next + 100, log.IndexOf("mark", next + 1));
    }

    [Fact]
    public void PrependedStartUpLinesComeFirstWithoutBeingForwarded()
    {
        var forwarded = new CapturingLogSink();
        var log = new CapturingLogSink { Forward = forwarded };
        log.Write("run");
        log.Prepend(["boot 1", "boot 2"]);

        Assert.Equal(["boot 1", "boot 2", "run"], log.Lines);
        // Prepended lines take the first numbers and push "run", written earlier, from 0 to 2.
        Assert.Equal(1, log.IndexOf("boot 2", 0));
        Assert.Equal(["run"], forwarded.Lines);
    }
}
