using System.Diagnostics;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Net.Tests;

/// <summary>A host and a guest game in one process, talking over 127.0.0.1.</summary>
public sealed class NetworkedMatchTests : IDisposable
{
    private readonly MatchPair _pair = new();
    public void Dispose() => _pair.Dispose();

    private bool StepUntil(Func<bool> condition, int maxFrames = 2000) => _pair.StepUntil(condition, maxFrames);

    private void StepFrames(int frames) => _pair.StepFrames(frames);

    [Fact]
    public void TheGuestSPressIsAClickOfTheHostSButtonAndTheGuestSimulatesNothing()
    {
        Assert.True(_pair.Host.Click("TwoPlayerButton"));
        Assert.True(StepUntil(() => _pair.Guest.Runtime.ActiveSceneName == GuestSession.MirrorScene && _pair.GuestSession.StandIns.Count > 0));
        Assert.Equal("MainGame", _pair.Host.Runtime.ActiveSceneName);

        // A guest's press is a click of the host's own button, the one the keyboard's ↑ clicks.
        var hostKicks = 0;
        _pair.Host.Runtime.Ui.FindButton("rGkButton")!.OnClick.AddListener(() => hostKicks++);
        Assert.True(_pair.Guest.Click("rGkButton"));
        Assert.True(StepUntil(() => hostKicks == 1));
        Assert.Equal(1, _pair.HostSession.PressesApplied);

        // The guest never steps physics or runs the match's rules.
        Assert.Empty(_pair.Guest.Runtime.FindObjectsOfType<Rigidbody2D>());
        Assert.Null(GameController.FindMatchController(_pair.Guest.Runtime));
    }

    [Fact]
    public void TheGuestDrawsWhatTheHostDrewWithinOneSnapshot()
    {
        Assert.True(_pair.Host.Click("TwoPlayerButton"));
        Assert.True(StepUntil(() => _pair.GuestSession.StandIns.Count > 0));
        StepFrames(240);
        // Let the last snapshot land and settle, with the host standing still.
        _pair.Host.Runtime.Pause();
        var pausedAt = (uint)_pair.Host.Runtime.Time.FrameCount;
        Assert.True(StepUntil(() => _pair.GuestSession.Link.Latest!.HostFrame >= pausedAt + 2));
        // Everything the host draws, the kit a clash dressed a player in included (at this seed the left keeper's
        // shirt clashes, and its picture is made for the match, in no catalogue).
        var drawn = _pair.Host.Runtime.Rendering.VisibleRenderers().ToList();
        Assert.Contains(drawn, d => !_pair.Host.Runtime.SpriteCatalogue.All().Contains(d.Sprite!));
        List<SpriteRenderer> Mirrored() => [.. _pair.GuestSession.StandIns.Where(s => s.Object.ActiveSelf)];
        // On a loaded machine the snapshots of the still host may land a few frames apart; the blend settles on them.
        StepUntil(() => Mirrored().Count == drawn.Count && drawn.Select((d, i) => Vector2Near(d.Transform.Position, Mirrored()[i].Transform.Position)).All(near => near), 300);

        var mirrored = Mirrored();
        Assert.Equal(drawn.Count, mirrored.Count);
        for (var i = 0; i < drawn.Count; i++)
        {
            Assert.Same(drawn[i].Sprite, mirrored[i].Sprite);
            Assert.True(Vector2Near(drawn[i].Transform.Position, mirrored[i].Transform.Position), $"{drawn[i].Object.Name}: {drawn[i].Transform.Position} vs {mirrored[i].Transform.Position}");
        }
        Assert.True(Vector2Near(_pair.Host.Runtime.Rendering.MainCamera!.Transform.Position, _pair.Guest.Runtime.Rendering.MainCamera!.Transform.Position));

        // The buttons wear the sides' shirts, with the same glyphs, badges and role names as on the host.
        string[] controls =
        [
            "lGkButton", "lStrikerButton", "rGkButton", "rStrikerButton", "movelGkButton", "movelStrikerButton",
            "moverGkButton", "moverStrikerButton", "LeftmovelGkButton", "LeftmovelStrikerButton", "LeftmoverGkButton", "LeftmoverStrikerButton",
        ];
        foreach (var name in controls)
        {
            var host = _pair.Host.Runtime.Ui.FindButton(name)!;
            var guest = _pair.Guest.Runtime.Ui.FindButton(name)!;
            Assert.Equal(host.EffectiveTarget!.Color, guest.EffectiveTarget!.Color);
            foreach (var part in new[] { "Icon", "RoleBadge" })
                Assert.Same(host.Object.FindChild(part)?.GetComponent<Image>()?.Sprite, guest.Object.FindChild(part)?.GetComponent<Image>()?.Sprite);
            Assert.Equal(host.Object.FindChild("RoleText")?.GetComponent<Text>()?.Content, guest.Object.FindChild("RoleText")?.GetComponent<Text>()?.Content);
        }
    }

    [Fact]
    public void AWholeMatchEndsTheSameOnBothSidesWithTheSameScreenAndSounds()
    {
        Assert.True(_pair.StartMatch());
        var kickoffsCompared = 0;
        _pair.PlayFiveThree(atKickoff: () =>
        {
            // Twice is enough: the kick-off cue of the new kick-off is up on the host, and the guest shows what it shows.
            if (kickoffsCompared++ >= 2) return;
            Assert.True(_pair.StepUntil(() => Shown(_pair.Host).Contains("KickoffCue")));
            AssertSameScreen();
        });
        Assert.Equal(("5", "3"), (Text(_pair.Host, "leftTeamScoreText"), Text(_pair.Host, "rightTeamScoreText")));

        Assert.True(StepUntil(() => _pair.GuestSession.Result is not null && _pair.Guest.Find("gameOverPanel") is not null));
        StepFrames(30);
        AssertSameScreen();

        Assert.Equal(new GameOver(5, 3), _pair.GuestSession.Result);
        Assert.Equal(("5", "3"), (Text(_pair.Guest, "leftTeamScoreText"), Text(_pair.Guest, "rightTeamScoreText")));
        Assert.Equal(Text(_pair.Host, "FinalScore"), Text(_pair.Guest, "FinalScore"));
        Assert.NotNull(_pair.Guest.Find("redWinImage"));
        Assert.Null(_pair.Guest.Find("blueWinImage"));
        // The winner is named as the host names them, from the team both know by its place.
        Assert.Equal(Text(_pair.Host, "redWinImage/Caption"), Text(_pair.Guest, "redWinImage/Caption"));
        Assert.Equal(_pair.Host.Find("leftFlag")!.GetComponent<Image>()!.Sprite, _pair.Guest.Find("leftFlag")!.GetComponent<Image>()!.Sprite);
        // The rematch is the host's to choose; the guest only has the way back to its menu.
        Assert.NotNull(_pair.Host.Find("rematchBtn"));
        Assert.Null(_pair.Guest.Find("rematchBtn"));
        Assert.NotNull(_pair.Guest.Find("mainMenuBtn"));
        AssertSameSounds(_pair);
        Assert.Equal(0, _pair.GuestSession.Link.Drops.Total);
    }

    [Fact]
    public void AGoalsCelebrationMadeOnTheHostShowsOnTheGuestWithinAFewSnapshots()
    {
        Assert.True(_pair.StartMatch());
        _pair.StepFrames(200);
        _pair.Host.Runtime.FindObjectsOfType<GoalDetection>().Single(p => p.goalPost == GoalDetection.GoalPost.right).OnEnter(Tags.Ball);

        // The host makes its celebrations when the goal is celebrated, and shows one.
        string? Celebration(HeadlessHost side) => Shown(side).FirstOrDefault(n => n.StartsWith("_Emoji", StringComparison.Ordinal));
        Assert.True(_pair.StepUntil(() => Celebration(_pair.Host) is not null, 5));
        var shown = Celebration(_pair.Host);
        var shownAt = _pair.Host.Runtime.Time.FrameCount;
        // Counted in the host's frames the guest has drawn, not in frames stepped here: a busy machine delays the
        // loopback datagrams, not the snapshots they carry.
        _pair.StepUntil(() => Celebration(_pair.Guest) == shown || _pair.GuestSession.DrawnHostFrame >= shownAt + 16);
        Assert.True(Celebration(_pair.Guest) == shown, $"the guest shows {Celebration(_pair.Guest) ?? "none"}, the host {shown}");
    }

    [Fact]
    public void AHostThatLeavesTheMatchForItsMenuSendsTheGuestToItsOwn()
    {
        Assert.True(_pair.StartMatch());
        StepFrames(60);

        Assert.True(_pair.Host.Click("BackButton"));
        Assert.True(StepUntil(() => _pair.GuestSession.HostGone));
        Assert.True(_pair.HostSession.Ended);
        Assert.Equal(GuestState.HostLeft, _pair.GuestSession.Link.State);
        // The guest says why before it goes, and the wait for a dropped line is never begun.
        Assert.Equal("The host left the match", _pair.Guest.Find(DropWait.NoticeName)?.GetComponent<Text>()?.Content);
        Assert.False(_pair.GuestSession.IsWaitingForHost);
        var clock = Stopwatch.StartNew();
        Assert.True(StepUntil(() => _pair.Guest.Runtime.ActiveSceneName == "MainMenu", maxFrames: 100_000));
        Assert.InRange(clock.Elapsed.TotalSeconds, HostSession.FarewellSeconds - 0.5, 10);
        Assert.False(_pair.Guest.Runtime.IsPaused);
    }

    [Fact]
    public void OnTheHostTheGuestSSideAnswersTheGuestAloneAndTheLeftSideItsOwnKeys()
    {
        Assert.True(_pair.StartMatch());
        StepFrames(30);
        var right = 0;
        var left = 0;
        var rightButton = _pair.Host.Runtime.Ui.FindButton("rGkButton")!;
        rightButton.OnClick.AddListener(() => right++);
        _pair.Host.Runtime.Ui.FindButton("lGkButton")!.OnClick.AddListener(() => left++);

        // The right keeper's key and a tap on its button, on the host's machine, steer nothing...
        _pair.Host.PressKey(Key.Up);
        StepFrames(2);
        var rect = rightButton.Object.GetComponent<RectTransform>()!.ScreenRect;
        _pair.Host.Tap(rect.Min + rect.Size / 2);
        StepFrames(2);
        Assert.Equal(0, right);
        // ...while the guest's press clicks it, and the host's own side answers the host's keys.
        Assert.True(_pair.Guest.Click("rGkButton"));
        Assert.True(StepUntil(() => right == 1));
        _pair.Host.PressKey(Key.W);
        StepFrames(2);
        Assert.Equal(1, left);
        // This machine's pads may take only the left side.
        var seats = PadSeats.Of(_pair.Host.Runtime);
        seats.Clear();
        Assert.Equal(0, seats.Claim(0));
        Assert.Null(seats.Claim(1));
    }

    [Fact]
    public void TheHostSPauseShowsOnTheGuestUntilItResumes()
    {
        Assert.True(_pair.StartMatch());
        StepFrames(60);
        SceneObject? Notice() => _pair.Guest.Runtime.FindIncludingInactive("PausePanel");
        Assert.False(Notice()!.ActiveSelf);

        _pair.Host.PressKey(Key.Escape);
        Assert.True(StepUntil(() => Notice()!.ActiveSelf));
        Assert.Equal("The host paused the match", Notice()!.GetComponent<Text>()!.Content);
        // The guest only mirrors the pause: its own runtime is not paused, and the host's panel's buttons are not here.
        Assert.False(_pair.Guest.Runtime.IsPaused);
        Assert.Null(_pair.Guest.Runtime.FindIncludingInactive("ResumeButton"));

        Assert.True(_pair.Host.Click("ResumeButton"));
        Assert.True(StepUntil(() => !Notice()!.ActiveSelf));
        Assert.False(_pair.Host.Runtime.IsPaused);
    }

    /// <summary>The HUD objects shown on each side, with the host at a standstill so its last snapshot has landed.</summary>
    private void AssertSameScreen()
    {
        _pair.Host.Runtime.Pause();
        var pausedAt = (uint)_pair.Host.Runtime.Time.FrameCount;
        // Two snapshots from the standstill, so the one drawn and the one it blends from both show the still screen
        // however far the blend has come (on a slow build the next snapshot can land before a blend ends).
        Assert.True(StepUntil(() => _pair.GuestSession.Link.Latest!.HostFrame >= pausedAt + 1));
        var first = _pair.GuestSession.Link.Latest!.HostFrame;
        Assert.True(StepUntil(() => _pair.GuestSession.Link.Latest!.HostFrame > first));
        StepFrames(1);
        var host = Shown(_pair.Host).Except(["rematchBtn", "nextLevelBtn"]).ToList();
        Assert.Equal(host, Shown(_pair.Guest));
        Assert.Equal(Banner(_pair.Host), Banner(_pair.Guest), 1f);
        if (host.Contains("KickoffCue")) Assert.Equal(Text(_pair.Host, "KickoffCount"), Text(_pair.Guest, "KickoffCount"));
        _pair.Host.Runtime.Resume();
    }

    private static List<string> Shown(HeadlessHost side) =>
        [.. MatchTables.Hud.Where(name => side.Runtime.FindIncludingInactive(name) is { ActiveInHierarchy: true })];

    private static float Banner(HeadlessHost side) => side.Find(MatchTables.GoalBanner)!.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    /// <summary>Every sound of the host's match played once on the guest, none lost, none twice.</summary>
    internal static void AssertSameSounds(MatchPair pair)
    {
        foreach (var clip in new[] { "kick", "goal", "goalJingle", "whistle" })
            Assert.True(pair.Host.Audio.Count(clip) == pair.Guest.Audio.Count(clip), $"{clip}: host {pair.Host.Audio.Count(clip)}, guest {pair.Guest.Audio.Count(clip)}");
        Assert.True(pair.Guest.Audio.Count("whistle") >= 8, "a whistle at every kick-off");
    }

    /// <summary>Within the wire's rounding: half a step on each axis.</summary>
    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) =>
        MathF.Abs(a.X - b.X) <= 0.5f / Codec.PositionsPerMetre + 1e-5f && MathF.Abs(a.Y - b.Y) <= 0.5f / Codec.PositionsPerMetre + 1e-5f;

    /// <summary>A text by its object's name, or by "parent/child" for a child's.</summary>
    private static string Text(HeadlessHost host, string name)
    {
        var parts = name.Split('/');
        var o = host.Find(parts[0])!;
        if (parts.Length > 1) o = o.FindChild(parts[1])!;
        return o.GetComponent<Kickabout.Engine.UI.Text>()!.Content;
    }
}
