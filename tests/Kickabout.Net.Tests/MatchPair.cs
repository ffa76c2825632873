using System.Diagnostics;
using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Game;
using Team = Kickabout.Game.ScoreManager.Team;

namespace Kickabout.Net.Tests;

/// <summary>A host and a guest game in one process, talking over 127.0.0.1, both in the menu and connected.</summary>
internal sealed class MatchPair : IDisposable
{
    public HeadlessHost Host { get; } = new(ContentRegistry.RegisterAll, seed: 3);
    public HeadlessHost Guest { get; } = new(ContentRegistry.RegisterAll, seed: 9);
    public HostSession HostSession { get; }
    public GuestSession GuestSession { get; }

    /// <summary>Wall time each frame of both sides takes at least: a simulated line's latency is on the wall clock.</summary>
    private readonly TimeSpan _pace;

    public MatchPair(LineSimulation? line = null, TimeSpan pace = default)
    {
        _pace = pace;
        var link = new HostLink("KICK42", Host.Runtime.Log, line);
        Assert.True(link.Start(0, loopbackOnly: true));
        HostSession = new HostSession(Host.Runtime, link);
        GuestSession = new GuestSession(Guest.Runtime, Guest.Runtime.Log, line is null ? null : line with { Seed = line.Seed + 7 });
        Host.Load("MainMenu");
        Guest.Load("MainMenu");
        Assert.True(GuestSession.Link.Connect("127.0.0.1", link.LocalPort, "KICK42", loopbackOnly: true));
        Assert.True(StepUntil(() => link.HasGuest && GuestSession.Link.State == GuestState.Connected));
    }

    public void Dispose()
    {
        GuestSession.Link.Dispose();
        HostSession.Link.Dispose();
    }

    public void Step()
    {
        HostSession.BeforeFrame();
        Host.Step();
        HostSession.AfterFrame();
        GuestSession.BeforeFrame();
        Guest.Step();
        GuestSession.AfterFrame();
        if (_pace > TimeSpan.Zero) Thread.Sleep(_pace);
    }

    /// <summary>Frames on both sides until the condition holds; a millisecond's sleep lets loopback datagrams land.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(40); i++)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>The host starts the two-player match; true once the guest draws it.</summary>
    public bool StartMatch()
    {
        Assert.True(Host.Click("TwoPlayerButton"));
        return StepUntil(() => Guest.Runtime.ActiveSceneName == GuestSession.MirrorScene && GuestSession.StandIns.Count > 0);
    }

    /// <summary>
    /// Left wins 5-3; each goal waits for the kick-off that follows it, as a played match would. After each goal
    /// but the last, <paramref name="atKickoff"/> runs with the new kick-off on screen.
    /// </summary>
    public void PlayFiveThree(Action? atKickoff = null)
    {
        foreach (var side in new[] { Team.left, Team.right, Team.left, Team.right, Team.left, Team.left, Team.right, Team.left })
        {
            // The ball is in play a few seconds after each kick-off; a host-side wait, not one for the network.
            StepFrames(200);
            var posts = Host.Runtime.FindObjectsOfType<GoalDetection>().ToList();
            posts.Single(p => p.goalPost == (side == Team.left ? GoalDetection.GoalPost.right : GoalDetection.GoalPost.left)).OnEnter(Tags.Ball);
            if (GameController.FindMatchController(Host.Runtime)!.IsMatchDecided) continue;
            Assert.True(StepUntil(() => !Host.Runtime.FindObjectsOfType<GoalDetection>().Any(posts.Contains), 5000), $"frame {Host.Runtime.Time.FrameCount}: no kick-off after the goal");
            atKickoff?.Invoke();
        }
        Assert.True(GameController.FindMatchController(Host.Runtime)!.IsMatchDecided);
    }
}
