using System.Diagnostics;
using System.Numerics;
using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Net.Tests;

/// <summary>A networked match whose line drops: the pause on both sides, the wait, the return or the menu.</summary>
public sealed class DroppedConnectionTests : IDisposable
{
    private const string Key = "KICK42";
    private readonly HeadlessHost _host = new(ContentRegistry.RegisterAll, seed: 3);
    private readonly HeadlessHost _guest = new(ContentRegistry.RegisterAll, seed: 9);
    private HostSession _hostSession = null!;
    private GuestSession _guestSession = null!;

    public void Dispose()
    {
        _guestSession.Link.Dispose();
        _hostSession.Link.Dispose();
    }

    /// <summary>Both in the match, the guest drawing it; the silence that counts as a drop is short so a cut line shows quickly.</summary>
    private void StartMatch(double hostWindow, double guestWindow)
    {
        var link = new HostLink(Key, _host.Runtime.Log);
        Assert.True(link.Start(0, loopbackOnly: true));
        _hostSession = new HostSession(_host.Runtime, link, new ReconnectSettings(hostWindow, SilenceTimeoutMs: 300));
        _guestSession = new GuestSession(_guest.Runtime, _guest.Runtime.Log, reconnect: new ReconnectSettings(guestWindow, SilenceTimeoutMs: 300));
        _host.Load("MainMenu");
        _guest.Load("MainMenu");
        Assert.True(_guestSession.Link.Connect("127.0.0.1", link.LocalPort, Key, loopbackOnly: true));
        Assert.True(StepUntil(() => link.HasGuest && _guestSession.Link.State == GuestState.Connected));
        Assert.True(_host.Click("TwoPlayerButton"));
        Assert.True(StepUntil(() => _guest.Runtime.ActiveSceneName == GuestSession.MirrorScene && _guestSession.StandIns.Count > 0));
        // Into play after the kick-off, so a pause that failed would show as a moving ball.
        StepFrames(150);
    }

    private void Step(bool host = true, bool guest = true)
    {
        if (host)
        {
            _hostSession.BeforeFrame();
            _host.Step();
            _hostSession.AfterFrame();
        }
        if (guest)
        {
            _guestSession.BeforeFrame();
            _guest.Step();
            _guestSession.AfterFrame();
        }
    }

    private bool StepUntil(Func<bool> condition, bool host = true, bool guest = true)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            Step(host, guest);
            Thread.Sleep(1);
        }
        return condition();
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    private Vector2 Ball => _host.Runtime.FindWithTag(Tags.Ball)!.Transform.Position;

    private static IReadOnlyDictionary<string, PrefValue> Stored(HeadlessHost side) => ((MemoryPreferenceStore)side.Preferences).Snapshot();

    [Fact]
    public void AGuestWhoseLineDropsComesBackToTheMatchWhereItStood()
    {
        StartMatch(hostWindow: 30, guestWindow: 30);
        var controller = GameController.FindMatchController(_host.Runtime);
        var hostStored = Stored(_host);
        var guestStored = Stored(_guest);

        _guestSession.Link.CutLine();
        // The guest knows at once; the host learns from the silence. Both stand still under a notice.
        Assert.True(StepUntil(() => _hostSession.IsWaitingForGuest && _guestSession.IsWaitingForHost));
        Assert.True(_host.Runtime.IsPaused);
        Assert.NotNull(_host.Find(DropWait.NoticeName));

        var frozen = Ball;
        var movedWhileWaiting = false;
        var sawGuestPaused = false;
        Assert.True(StepUntil(() =>
        {
            if (_hostSession.IsWaitingForGuest) movedWhileWaiting |= Ball != frozen;
            if (_guestSession.IsWaitingForHost) sawGuestPaused |= _guest.Runtime.IsPaused && _guest.Find(DropWait.NoticeName) is not null;
            return !_hostSession.IsWaitingForGuest && !_guestSession.IsWaitingForHost;
        }));
        Assert.False(movedWhileWaiting);
        Assert.True(sawGuestPaused);

        // The same match, not a new one, running again; the notice gone.
        Assert.False(_host.Runtime.IsPaused);
        Assert.Null(_host.Find(DropWait.NoticeName));
        Assert.Same(controller, GameController.FindMatchController(_host.Runtime));
        Assert.Equal(2, _hostSession.Link.GuestsJoined);

        // The guest draws the match again, and its presses reach the host's buttons again.
        Assert.True(StepUntil(() => _guest.Runtime.ActiveSceneName == GuestSession.MirrorScene && !_guest.Runtime.IsPaused && _guestSession.StandIns.Count > 0));
        var hostKicks = 0;
        _host.Runtime.Ui.FindButton("rGkButton")!.OnClick.AddListener(() => hostKicks++);
        Assert.True(_guest.Click("rGkButton"));
        Assert.True(StepUntil(() => hostKicks == 1));

        Assert.Equal(hostStored, Stored(_host));
        Assert.Equal(guestStored, Stored(_guest));
    }

    [Fact]
    public void AGuestThatNeverComesBackSendsBothToTheMenuWhenTheWaitRunsOut()
    {
        StartMatch(hostWindow: 1.0, guestWindow: 1.0);
        var hostStored = Stored(_host);
        var guestStored = Stored(_guest);

        _guestSession.Link.CutLine();
        // The guest's machine is away: only the host runs until it gives up.
        Assert.True(StepUntil(() => _hostSession.IsWaitingForGuest, guest: false));
        Assert.True(_host.Runtime.IsPaused);
        Assert.True(StepUntil(() => _hostSession.Ended, guest: false));
        Assert.Equal("MainMenu", _host.Runtime.ActiveSceneName);
        Assert.False(_host.Runtime.IsPaused);

        // Back too late: the host no longer listens, so the guest waits out its own window and goes to its menu.
        Assert.True(StepUntil(() => _guestSession.Ended));
        Assert.Equal("MainMenu", _guest.Runtime.ActiveSceneName);
        Assert.Equal(1, _hostSession.Link.GuestsJoined);

        foreach (var (key, value) in hostStored) Assert.Equal(value, Stored(_host)[key]);
        Assert.Equal(guestStored, Stored(_guest));
    }

    [Fact]
    public void AHostThatGoesAwayPausesTheGuestThenSendsItToItsMenu()
    {
        StartMatch(hostWindow: 30, guestWindow: 1.0);
        var guestStored = Stored(_guest);

        _hostSession.Link.Close();
        Assert.True(StepUntil(() => _guestSession.IsWaitingForHost, host: false));
        Assert.True(_guest.Runtime.IsPaused);
        Assert.NotNull(_guest.Find(DropWait.NoticeName));
        Assert.True(_guestSession.HostGone);

        Assert.True(StepUntil(() => _guestSession.Ended, host: false));
        Assert.Equal("MainMenu", _guest.Runtime.ActiveSceneName);
        Assert.False(_guest.Runtime.IsPaused);
        Assert.Equal(guestStored, Stored(_guest));
    }
}
