using Kickabout.Testing;

namespace Kickabout.Game.Tests;

/// <summary>
/// A whole match in the real scene, kick-offs and goals included, is a function of its seed and its input: run twice
/// it gives the same bodies, ball, score and store frame by frame, and a recorded input log replays to the same run.
/// The match is <see cref="RecordedMatch"/>, which the replay benchmark plays too.
/// </summary>
public class MatchDeterminismTests
{
    [Fact]
    public void TheSameSeedAndTapsGiveTheSameMatchFrameByFrame()
    {
        var first = RecordedMatch.Play(seed: 11, tapSeed: 5);
        var second = RecordedMatch.Play(seed: 11, tapSeed: 5);

        Assert.True(first.Goals >= 3, "the run should cross several goals, saw " + first.Goals);
        Assert.Equal(first.Hash, second.Hash);
    }

    [Fact]
    public void ARecordedInputLogReplaysToTheSameHash()
    {
        var recorded = RecordedMatch.Play(seed: 3, tapSeed: 9);

        var replayed = RecordedMatch.Play(seed: 3, tapSeed: 0, recorded.Log);

        Assert.NotEmpty(recorded.Log);
        Assert.Equal(recorded.Hash, replayed.Hash);
    }

    [Fact]
    public void TheHashSeesADifferentInput()
    {
        var one = RecordedMatch.Play(seed: 11, tapSeed: 5);
        var other = RecordedMatch.Play(seed: 11, tapSeed: 6);

        Assert.NotEqual(one.Hash, other.Hash);
    }
}
