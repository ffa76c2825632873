using System.Diagnostics;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Game;
using Team = Kickabout.Game.ScoreManager.Team;

namespace Kickabout.Net.Tests;

/// <summary>A host and a guest game in one process, talking over 127.0.0.1.</summary>
public sealed class NetworkedMatchTests : IDisposable
{
    private readonly HeadlessHost _host = new(ContentRegistry.RegisterAll, seed: 3);
    private readonly HeadlessHost _guest = new(ContentRegistry.RegisterAll, seed: 9);
    private readonly HostSession _hostSession;
    private readonly GuestSession _guestSession;

    public NetworkedMatchTests()
    {
        var link = new HostLink("KICK42", _host.Runtime.Log);
        Assert.True(link.Start(0, loopbackOnly: true));
        _hostSession = new HostSession(_host.Runtime, link);
        _guestSession = new GuestSession(_guest.Runtime, _guest.Runtime.Log);
        _host.Load("MainMenu");
        _guest.Load("MainMenu");
        Assert.True(_guestSession.Link.Connect("127.0.0.1", link.LocalPort, "KICK42", loopbackOnly: true));
        Assert.True(StepUntil(() => link.HasGuest && _guestSession.Link.State == GuestState.Connected));
    }

    public void Dispose()
    {
        _guestSession.Link.Dispose();
        _hostSession.Link.Dispose();
    }

    private void Step()
    {
        _hostSession.BeforeFrame();
        _host.Step();
        _hostSession.AfterFrame();
        _guestSession.BeforeFrame();
        _guest.Step();
        _guestSession.AfterFrame();
    }

    /// <summary>Frames on both sides until the condition holds; a millisecond's sleep lets loopback datagrams land.</summary>
    private bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && clock.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void TheGuestSPressIsAClickOfTheHostSButtonAndTheGuestSimulatesNothing()
    {
        Assert.True(_host.Click("TwoPlayerButton"));
        Assert.True(StepUntil(() => _guest.Runtime.ActiveSceneName == GuestSession.MirrorScene && _guestSession.StandIns.Count > 0));
        Assert.Equal("MainGame", _host.Runtime.ActiveSceneName);

        // A guest's press is a click of the host's own button, the one the keyboard's ↑ clicks.
        var hostKicks = 0;
        _host.Runtime.Ui.FindButton("rGkButton")!.OnClick.AddListener(() => hostKicks++);
        Assert.True(_guest.Click("rGkButton"));
        Assert.True(StepUntil(() => hostKicks == 1));
        Assert.Equal(1, _hostSession.PressesApplied);

        // The guest never steps physics or runs the match's rules.
        Assert.Empty(_guest.Runtime.FindObjectsOfType<Rigidbody2D>());
        Assert.Null(GameController.FindMatchController(_guest.Runtime));
    }

    [Fact]
    public void TheGuestDrawsWhatTheHostDrewWithinOneSnapshot()
    {
        Assert.True(_host.Click("TwoPlayerButton"));
        Assert.True(StepUntil(() => _guestSession.StandIns.Count > 0));
        StepFrames(240);
        // Let the last snapshot land and settle, with the host standing still.
        _host.Runtime.Pause();
        var pausedAt = (uint)_host.Runtime.Time.FrameCount;
        Assert.True(StepUntil(() => _guestSession.Link.Latest!.HostFrame >= pausedAt + 2));
        var drawn = _host.Runtime.Rendering.VisibleRenderers().Where(r => _host.Runtime.SpriteCatalogue.All().Contains(r.Sprite!)).Take(Protocol.MaxBodies).ToList();
        List<SpriteRenderer> Mirrored() => [.. _guestSession.StandIns.Where(s => s.Object.ActiveSelf)];
        // On a loaded machine the snapshots of the still host may land a few frames apart; the blend settles on them.
        StepUntil(() => Mirrored().Count == drawn.Count && drawn.Select((d, i) => Vector2Near(d.Transform.Position, Mirrored()[i].Transform.Position)).All(near => near), 300);

        var mirrored = Mirrored();
        Assert.Equal(drawn.Count, mirrored.Count);
        for (var i = 0; i < drawn.Count; i++)
        {
            Assert.Same(drawn[i].Sprite, mirrored[i].Sprite);
            Assert.True(Vector2Near(drawn[i].Transform.Position, mirrored[i].Transform.Position), $"{drawn[i].Object.Name}: {drawn[i].Transform.Position} vs {mirrored[i].Transform.Position}");
        }
        Assert.Equal(_host.Runtime.Rendering.MainCamera!.Transform.Position, _guest.Runtime.Rendering.MainCamera!.Transform.Position);
    }

    [Fact]
    public void AWholeMatchEndsTheSameOnBothSides()
    {
        Assert.True(_host.Click("TwoPlayerButton"));
        Assert.True(StepUntil(() => _guest.Runtime.ActiveSceneName == GuestSession.MirrorScene && _guestSession.StandIns.Count > 0));

        // Left wins 5-3; each goal waits for the kick-off that follows it, as a played match would.
        foreach (var side in new[] { Team.left, Team.right, Team.left, Team.right, Team.left, Team.left, Team.right, Team.left })
        {
            // The ball is in play a few seconds after each kick-off; a host-side wait, not one for the network.
            StepFrames(200);
            var posts = _host.Runtime.FindObjectsOfType<GoalDetection>().ToList();
            posts.Single(p => p.goalPost == (side == Team.left ? GoalDetection.GoalPost.right : GoalDetection.GoalPost.left)).OnEnter(Tags.Ball);
            var decided = GameController.FindMatchController(_host.Runtime)!.IsMatchDecided;
            if (!decided) Assert.True(StepUntil(() => !_host.Runtime.FindObjectsOfType<GoalDetection>().Any(posts.Contains), 5000), $"f {_host.Runtime.Time.FrameCount} t {_host.Runtime.Time.UnscaledTime} sc {_host.Runtime.Time.TimeScale} {ScoreManager.GetLeftTeamScore}-{ScoreManager.GetRightTeamScore} paused {_host.Runtime.IsPaused}");
        }
        Assert.True(GameController.FindMatchController(_host.Runtime)!.IsMatchDecided);
        Assert.Equal(("5", "3"), (Text(_host, "leftTeamScoreText"), Text(_host, "rightTeamScoreText")));

        Assert.True(StepUntil(() => _guestSession.Result is not null && _guest.Find("gameOverPanel") is not null));

        Assert.Equal(new GameOver(5, 3), _guestSession.Result);
        Assert.Equal(("5", "3"), (Text(_guest, "leftTeamScoreText"), Text(_guest, "rightTeamScoreText")));
        Assert.Equal(Text(_host, "FinalScore"), Text(_guest, "FinalScore"));
        Assert.NotNull(_guest.Find("redWinImage"));
        Assert.Null(_guest.Find("blueWinImage"));
        Assert.Equal(0, _guestSession.Link.Drops.Total);
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 1e-3f;

    private static string Text(HeadlessHost host, string name) => host.Find(name)!.GetComponent<Kickabout.Engine.UI.Text>()!.Content;
}
