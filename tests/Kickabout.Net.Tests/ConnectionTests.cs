/*
 * Checks joining, refusal and delivery between a host link and guest links that talk over the
 * loopback address. Each test makes its own LoopbackPair, and Join only begins a connection: the
 * tests then wait through PollUntil, which polls both ends until the expected state or message
 * shows up. A condition runs again on each poll, so it keeps what it has already taken in locals
 * outside itself.
 */
using Kickabout.Engine;

namespace Kickabout.Net.Tests;

public sealed class ConnectionTests
{
    [Fact]
    public void AGuestWithTheKeyAndTheVersionJoinsAndItsPressesArriveInOrder()
    {
        using var pair = new LoopbackPair();
        var guest = pair.Join("ABCD23");
        Assert.True(pair.PollUntil(() => pair.Host.HasGuest && guest.State == GuestState.Connected));

        // FrameDone between the two presses moves the guest's frame stamp from 0 to 1, which is
        // why the second press is expected as Press(1, 0).
        guest.SendPress(5);
        guest.FrameDone();
        guest.SendPress(0);
        var got = new List<Press>();
        // The presses may come in on different polls, so each pass empties the queue into a list
        // that outlives it.
        Assert.True(pair.PollUntil(() =>
        {
            while (pair.Host.TryTakePress(out var p)) got.Add(p);
            return got.Count == 2;
        }));
        Assert.Equal([new Press(0, 5), new Press(1, 0)], got);
        Assert.Equal(0, pair.Host.Drops.Total);
    }

    [Theory]
    [InlineData("WXYZ99", Protocol.Version, "refused: wrong match key")]
    [InlineData("ABCD23", Protocol.Version + 1, "refused: the two games speak different network versions")]
    public void AWrongKeyOrVersionIsRefusedWithTheSameReasonOnBothSides(string key, int version, string reason)
    {
        using var pair = new LoopbackPair("ABCD23");
        var guestLog = new CapturingLogSink();
        var guest = pair.Join(key, (ushort)version, guestLog);

        Assert.True(pair.PollUntil(() => guest.State == GuestState.Refused));
        Assert.False(pair.Host.HasGuest);
        Assert.StartsWith(reason, guest.EndReason);
        Assert.StartsWith(reason, pair.Host.LastRefusal);
        Assert.True(guestLog.Contains(reason));
        Assert.True(pair.HostLog.Contains(reason));
        // The key a stranger tried is not written anywhere.
        Assert.DoesNotContain(pair.HostLog.Lines, l => l.Contains(key, StringComparison.Ordinal) && key != "ABCD23");
    }

    [Fact]
    public void TheHostTakesOneGuestAndRefusesASecond()
    {
        using var pair = new LoopbackPair();
        var first = pair.Join("ABCD23");
        // Without this wait the two joins could race, and the refused guest might be the first
        // one.
        Assert.True(pair.PollUntil(() => first.State == GuestState.Connected));
        var second = pair.Join("ABCD23");

        Assert.True(pair.PollUntil(() => second.State == GuestState.Refused));
        Assert.Equal("refused: the host already has a guest", second.EndReason);
        Assert.Equal(GuestState.Connected, first.State);
        Assert.Equal(1, pair.Host.GuestsJoined);
    }

    [Fact]
    public void SnapshotsAndEventsReachTheGuest()
    {
        using var pair = new LoopbackPair();
        var guest = pair.Join("ABCD23");
        Assert.True(pair.PollUntil(() => pair.Host.HasGuest && guest.State == GuestState.Connected));
        var snapshot = new Snapshot { HostFrame = 7, CameraPosition = new(1, 2), CameraSize = 5, LeftScore = "3", RightScore = "1", HudShown = 0b101 };
        snapshot.Sounds.Add(2);
        snapshot.Bodies.Add(new BodyPose(new(-3.5f, 0.25f), 42f));

        pair.Host.SendSceneLoad(new SceneLoad(1));
        pair.Host.SendSnapshot(snapshot);
        pair.Host.SendGameOver(new GameOver(5, 3));

        // Zero here means not yet taken: once SceneIndex or LeftScore is non-zero its TryTake is
        // skipped, since another call would overwrite the value through the out parameter. The
        // messages sent above therefore need a non-zero scene and left score.
        SceneLoad load = default;
        GameOver over = default;
        Assert.True(pair.PollUntil(() => guest.Latest is not null && (load.SceneIndex != 0 || guest.TryTakeSceneLoad(out load)) && (over.LeftScore != 0 || guest.TryTakeGameOver(out over))));
        Assert.Equal(1, load.SceneIndex);
        Assert.Equal(new GameOver(5, 3), over);
        var got = guest.Latest!;
        Assert.Equal((7u, "3", "1", 0b101UL), (got.HostFrame, got.LeftScore, got.RightScore, got.HudShown));
        Assert.Equal(snapshot.Bodies, got.Bodies);
        Assert.Equal(snapshot.Sounds, got.Sounds);
        Assert.Equal(snapshot.CameraPosition, got.CameraPosition);
    }
}
