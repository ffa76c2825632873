namespace Kickabout.Net.Tests;

/// <summary>A match over a simulated bad line: late, jittery, lossy both ways.</summary>
public sealed class BadLineTests : IDisposable
{
    // Latency short enough for a quick test, loss high enough that every kind of message loses some.
    private readonly MatchPair _pair = new(new LineSimulation(LatencyMs: 15, JitterMs: 5, LossPercent: 10), pace: TimeSpan.FromMilliseconds(3));

    public void Dispose() => _pair.Dispose();

    [Fact]
    public void TheMatchEndsTheSameEveryPressArrivesOnceAndEverySoundIsPlayedOnce()
    {
        Assert.True(_pair.StartMatch());
        var hostKicks = 0;
        _pair.Host.Runtime.Ui.FindButton("rGkButton")!.OnClick.AddListener(() => hostKicks++);
        for (var i = 0; i < 5; i++)
        {
            Assert.True(_pair.Guest.Click("rGkButton"));
            _pair.StepFrames(3);
        }
        Assert.True(_pair.StepUntil(() => hostKicks == 5));
        _pair.StepFrames(30);
        Assert.Equal(5, hostKicks);

        _pair.PlayFiveThree();
        Assert.True(_pair.StepUntil(() => _pair.GuestSession.Result is not null && _pair.Guest.Find("gameOverPanel") is not null));
        _pair.StepFrames(60);

        Assert.Equal(new GameOver(5, 3), _pair.GuestSession.Result);
        Assert.Equal(_pair.Host.Find("FinalScore")!.GetComponent<Kickabout.Engine.UI.Text>()!.Content, _pair.Guest.Find("FinalScore")!.GetComponent<Kickabout.Engine.UI.Text>()!.Content);
        NetworkedMatchTests.AssertSameSounds(_pair);
        // The line lost datagrams both ways, and the guest dropped none of what came through: every change it was
        // sent rested on a snapshot it had read.
        Assert.True(_pair.GuestSession.Link.SimulatedLosses > 0 && _pair.HostSession.Link.SimulatedLosses > 0);
        Assert.Equal(0, _pair.GuestSession.Link.Drops.Total);
        Assert.True(_pair.HostSession.Link.DeltaSnapshotsSent > 10 * _pair.HostSession.Link.WholeSnapshotsSent,
            $"{_pair.HostSession.Link.WholeSnapshotsSent} whole, {_pair.HostSession.Link.DeltaSnapshotsSent} as changes");
    }
}
