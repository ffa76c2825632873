using System.Globalization;
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Net;

/// <summary>
/// The guest's side: a scene of stand-ins placed from the host's snapshots, one snapshot interval behind so it
/// can blend between the last two, under the match's own screen (shown and hidden as the host's is), with the
/// right side's six buttons, whose clicks (pointer or keys) go to the host instead of to a simulation. It plays
/// the sounds the host's match plays. Nothing here steps physics or writes the store.
/// </summary>
public sealed class GuestSession
{
    /// <summary>The guest's mirror of the match; registered by the session, never named by a packet.</summary>
    public const string MirrorScene = "NetMatchMirror";

    private readonly Runtime _runtime;
    private readonly MatchTables _tables;
    private readonly Snapshot _previous = new();
    private readonly Snapshot _current = new();
    private int _taken;
    private double _currentArrivedAt;
    private double _interval = 1.0 / HostSession.DefaultSnapshotRate;
    private readonly List<SpriteRenderer> _standIns = [];
    private Camera? _camera;
    private MatchHud? _hud;
    private SideColour[] _painters = [];
    private (Color Left, Color Right)? _paintedShirts;
    private readonly SceneObject?[] _screen = new SceneObject?[MatchTables.Hud.Length];
    private Details? _shownDetails;
    private readonly DropWait _wait;
    private readonly DropWait _farewell;
    private readonly System.Diagnostics.Stopwatch _sinceAttempt = new();
    private bool _leaving;

    /// <summary>Between tries at the host after a drop: often enough to be back quickly, rare enough not to flood.</summary>
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(500);

    /// <summary>Past this a sprite's move between two snapshots is a jump, not a motion to blend.</summary>
    private const float MaxBlendMetres = 2f;

    /// <summary>The host's choices on the result panel: the guest never shows them.</summary>
    private static readonly string[] HostsOwn = ["rematchBtn", "nextLevelBtn"];

    public GuestSession(Runtime runtime, Log log, LineSimulation? simulation = null, ReconnectSettings? reconnect = null)
    {
        _runtime = runtime;
        _tables = new MatchTables(runtime.SpriteCatalogue);
        reconnect ??= ReconnectSettings.Default;
        var known = new Known(_tables.Sounds.Count, _tables.WireSprites, MatchTables.Hud.Length, MatchTables.Teams.Count);
        Link = new GuestLink(log, MatchTables.Scenes.Length, known, simulation) { SilenceTimeoutMs = reconnect.SilenceTimeoutMs };
        Link.Clock = () => runtime.Time.UnscaledTime;
        _wait = new DropWait(runtime, reconnect.WindowSeconds, InMirror);
        _farewell = new DropWait(runtime, HostSession.FarewellSeconds, InMirror);
        runtime.Scenes.Register(MirrorScene, Build);
    }

    public GuestLink Link { get; }

    /// <summary>The line to the host dropped and the guest, paused, keeps trying it with the same key.</summary>
    public bool IsWaitingForHost => _wait.Active;

    /// <summary>The host never came back, refused the return, or left: the guest is back on its own menu.</summary>
    public bool Ended { get; private set; }

    /// <summary>The host is not there now: dropped, refused, left, or given up on.</summary>
    public bool HostGone => Ended || _wait.Active || _farewell.Active || Link.State is GuestState.Lost or GuestState.Refused or GuestState.HostLeft;

    /// <summary>The host's final score once it ended the match.</summary>
    public GameOver? Result { get; private set; }

    /// <summary>The stand-ins as drawn now, in the host's drawing order (tests compare them with the host's).</summary>
    public IReadOnlyList<SpriteRenderer> StandIns => _standIns;

    /// <summary>The host frame the stand-ins show now, between two snapshots' frames (the benchmark compares the two sides by it).</summary>
    public double DrawnHostFrame { get; private set; }

    /// <summary>The host frames between the two snapshots blended now: the snapshot interval, or more after a loss.</summary>
    public long BlendFrames => (long)_current.HostFrame - _previous.HostFrame;

    /// <summary>Sounds played for the host's match.</summary>
    public int SoundsPlayed { get; private set; }

    private bool InMirror() => _runtime.ActiveSceneName == MirrorScene;

    public void BeforeFrame()
    {
        if (Ended) return;
        Link.Poll();
        WatchTheLine();
        if (Ended) return;
        while (Link.TryTakeSceneLoad(out var load))
        {
            if (load.SceneIndex == MatchTables.MatchSceneIndex)
            {
                Result = null;
                _runtime.LoadScene(MirrorScene);
            }
        }
        while (Link.TryTakeGameOver(out var over))
        {
            Result = over;
            ShowResult(over);
        }
        var soundOn = SavedKeys.SoundFX.Read(_runtime.Preferences);
        while (Link.TryTakeSound(out var sound))
        {
            if (!soundOn || !InMirror()) continue;
            _runtime.Audio.PlayClipAtPoint(_tables.Sounds[sound], Vector2.Zero);
            SoundsPlayed++;
        }
    }

    private void WatchTheLine()
    {
        if (_leaving) return;
        if (Link.State == GuestState.HostLeft || _farewell.Active)
        {
            _wait.End();
            _farewell.Begin("The host left the match");
            if (!InMirror() || _farewell.Expired) GiveUp("net: the host left; back to the menu");
            return;
        }
        if (!_wait.Active)
        {
            if (Link.State != GuestState.Lost) return;
            _wait.Begin("The connection to the host dropped: trying to get back");
            _sinceAttempt.Restart();
        }
        if (Link.State == GuestState.Connected)
        {
            _wait.End();
            return;
        }
        // A host that knows the key but refuses it now (another version, another key) will not change its mind;
        // one still holding the old line says it is full until it notices the silence.
        var hopeless = Link.State == GuestState.Refused && Link.LastRefusal is not (Refusal.None or Refusal.HostFull);
        if (hopeless || _wait.Expired)
        {
            GiveUp("net: the host did not come back; back to the menu");
            return;
        }
        if (Link.State != GuestState.Connecting && _sinceAttempt.Elapsed >= RetryEvery)
        {
            _sinceAttempt.Restart();
            Link.Reconnect();
        }
    }

    private void GiveUp(string why)
    {
        Ended = true;
        _wait.End();
        _farewell.End();
        Link.Close();
        _runtime.Log.Warn(why);
        if (InMirror()) _runtime.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>Leaving on purpose (the back button, the result panel's menu, closing the window): the host is told.</summary>
    public void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        Link.Leave();
        _runtime.Log.Info("net: left the match; the host was told");
    }

    /// <summary>The host's panel as far as the guest may act on it: who won, the score and the way back to the menu.</summary>
    private void ShowResult(GameOver over)
    {
        if (_hud is not { } hud || !InMirror()) return;
        var card = hud.GameOver.Parts;
        card.FinalScore.Content = over.LeftScore.ToString(CultureInfo.InvariantCulture) + " - " + over.RightScore.ToString(CultureInfo.InvariantCulture);
        card.RedWin.Object.SetActive(over.LeftScore > over.RightScore);
        card.BlueWin.Object.SetActive(over.RightScore > over.LeftScore);
        hud.GameOver.Root.SetActive(true);
    }

    public void AfterFrame()
    {
        Link.FrameDone();
        if (!InMirror() || Link.Latest is not { } latest) return;
        var now = _runtime.Time.UnscaledTime;
        if (Link.SnapshotsTaken != _taken)
        {
            _taken = Link.SnapshotsTaken;
            _current.CopyTo(_previous);
            latest.CopyTo(_current);
            var gap = now - _currentArrivedAt;
            // A smoothed interval: one late snapshot must not stretch the blend of the next.
            if (gap is > 0 and < 0.5) _interval += (gap - _interval) * 0.2;
            _currentArrivedAt = now;
        }
        var t = (float)Math.Clamp((now - _currentArrivedAt) / Math.Max(_interval, 1e-3), 0, 1);
        Place(t);
        ShowScreen(t);
    }

    /// <summary>Draws the blend from the previous snapshot (t = 0) to the current one (t = 1).</summary>
    private void Place(float t)
    {
        DrawnHostFrame = _previous.HostFrame + (_current.HostFrame - (double)_previous.HostFrame) * t;
        if (_camera is not null && _current.CameraSize > 0)
        {
            _camera.Transform.Position = Vector2.Lerp(_previous.CameraPosition, _current.CameraPosition, t);
            _camera.OrthographicSize = _current.CameraSize;
        }
        var bodies = _current.Bodies;
        DressAsTheHost(bodies);
        while (_standIns.Count < bodies.Count)
        {
            var o = _runtime.CreateObject("NetStandIn" + _standIns.Count);
            _standIns.Add(o.AddComponent(new SpriteRenderer()));
        }
        for (var i = 0; i < _standIns.Count; i++)
        {
            var renderer = _standIns[i];
            var sprite = i < bodies.Count ? _tables.SpriteAt(bodies[i].Sprite) : null;
            var shown = sprite is not null;
            if (renderer.Object.ActiveSelf != shown) renderer.Object.SetActive(shown);
            if (!shown) continue;
            var to = bodies[i];
            // The same place in the list is the same object only while the sprite matches; else no blend. Nor across
            // a jump no ball makes in a snapshot's gap (a kick-off's respawn, two like sprites swapping places): it
            // shows the nearer of the two poses, each one the host drew, rather than a body sliding across the pitch.
            var from = i < _previous.Bodies.Count && _previous.Bodies[i].Sprite == to.Sprite ? _previous.Bodies[i] : to;
            if (Vector2.DistanceSquared(from.Position, to.Position) > MaxBlendMetres * MaxBlendMetres)
            {
                if (t >= 0.5f) from = to;
                else to = from;
            }
            renderer.Sprite = sprite;
            renderer.SortingOrder = to.SortingOrder;
            renderer.Transform.SetPositionAndRotation(Vector2.Lerp(from.Position, to.Position, t), LerpAngle(from.Rotation, to.Rotation, t));
        }
    }

    /// <summary>The pictures a kit clash dresses players in, made as the host's match made them: from the teams and the sky.</summary>
    private void DressAsTheHost(List<BodyPose> bodies)
    {
        Sprite? sky = null;
        foreach (var b in bodies)
            if (b.Sprite < _tables.Sprites.Count && MatchTables.IsSky(_tables.Sprites[b.Sprite])) sky = _tables.Sprites[b.Sprite];
        var d = _current.Details;
        var leftTeam = d.LeftTeam < MatchTables.Teams.Count ? MatchTables.Teams[d.LeftTeam].TeamId : null;
        var rightTeam = d.RightTeam < MatchTables.Teams.Count ? MatchTables.Teams[d.RightTeam].TeamId : null;
        _tables.Dress(leftTeam, rightTeam, sky);
        PaintButtons(_tables.Shirts);
    }

    /// <summary>The buttons in the sides' shirts, as the host's match paints its own; only when the shirts change.</summary>
    private void PaintButtons((Color Left, Color Right) shirts)
    {
        if (_paintedShirts == shirts) return;
        _paintedShirts = shirts;
        for (var i = 0; i < _painters.Length; i++)
            _painters[i].Paint(MatchHud.Controls[i].Slot is Slot.lGK or Slot.lStriker ? shirts.Left : shirts.Right);
    }

    /// <summary>The match screen as the host shows it: the same objects shown, the banner at its height, the texts made from the details.</summary>
    private void ShowScreen(float t)
    {
        if (_hud is not { } hud) return;
        // The result travels reliable and a snapshot sent before it may land after it: once the match is over
        // the result's score is the one shown, so the texts and the panel never disagree.
        hud.LeftScore.Content = Result is { } a ? a.LeftScore.ToString(CultureInfo.InvariantCulture) : _current.LeftScore;
        hud.RightScore.Content = Result is { } b ? b.RightScore.ToString(CultureInfo.InvariantCulture) : _current.RightScore;
        var shownBits = _current.HudShown;
        for (var i = 0; i < _screen.Length; i++)
        {
            if (_screen[i] is not { } o) continue;
            var on = (shownBits & (1UL << i)) != 0;
            // Once the result is in, the panel stays: a snapshot from before it may still land.
            if (Result is not null && ReferenceEquals(o, hud.GameOver.Root)) on = true;
            if (o.ActiveSelf != on) o.SetActive(on);
        }
        if (hud.GoalBanner.GetComponent<RectTransform>() is { } banner)
        {
            var y = _previous.BannerY + (_current.BannerY - _previous.BannerY) * t;
            banner.AnchoredPosition = new Vector2(banner.AnchoredPosition.X, y);
        }
        if (_shownDetails != _current.Details) ShowDetails(hud, _current.Details);
    }

    private void ShowDetails(MatchHud hud, Details d)
    {
        _shownDetails = d;
        hud.KickoffCount.Content = d.KickoffCount switch { 0 => "2", 1 => "1", _ => "GO!" };
        var left = d.LeftTeam < MatchTables.Teams.Count ? MatchTables.Teams[d.LeftTeam] : null;
        var right = d.RightTeam < MatchTables.Teams.Count ? MatchTables.Teams[d.RightTeam] : null;
        hud.KickoffOpponent.Content = d.OpponentNamed && right is not null ? "NOW PLAYING: " + KickoffCue.ShownName(right.TeamId) : "";
        var flags = GameArt.Shared.Flags;
        // The card only once it is made; making it calls for the details again.
        var card = hud.GameOver.Made;
        if (left is not null && flags.TryGetValue(left.FlagName, out var leftFlag))
        {
            hud.LeftFlag.Sprite = leftFlag;
            if (card is not null)
            {
                card.ScoreLeftFlag.Sprite = card.RedWin.Sprite = leftFlag;
                card.RedWinCaption.Content = KickoffCue.ShownName(left.TeamId) + " WINS!";
            }
        }
        if (right is not null && flags.TryGetValue(right.FlagName, out var rightFlag))
        {
            hud.RightFlag.Sprite = rightFlag;
            if (card is not null)
            {
                card.ScoreRightFlag.Sprite = card.BlueWin.Sprite = rightFlag;
                card.BlueWinCaption.Content = KickoffCue.ShownName(right.TeamId) + " WINS!";
            }
        }
        if (LevelCards.LineOf(d.Level) is { } line && hud.Level is { } level)
        {
            var number = d.Level.ToString(CultureInfo.InvariantCulture);
            level.BadgeText.Content = "LV " + number;
            level.Title.Content = "LEVEL " + number;
            level.Line.Content = line;
        }
    }

    /// <summary>The stand-ins as drawn now, with the sprite each shows by its place in the table.</summary>
    public void DrawnPoses(List<BodyPose> into)
    {
        into.Clear();
        for (var i = 0; i < _standIns.Count && i < _current.Bodies.Count; i++)
        {
            var t = _standIns[i].Transform;
            into.Add(new BodyPose(t.Position, t.Rotation, _current.Bodies[i].Sprite, _current.Bodies[i].SortingOrder));
        }
    }

    private static float LerpAngle(float from, float to, float t)
    {
        var delta = Angles.Wrap360(to - from + 180f) - 180f;
        return from + delta * t;
    }

    private void Build(Scene scene)
    {
        _standIns.Clear();
        _taken = Link.SnapshotsTaken;
        _shownDetails = null;
        var cameraObject = scene.CreateObject("Main Camera");
        _camera = cameraObject.AddComponent(new Camera());
        // The match's own screen, so every object the host shows has its twin here under the same name.
        var hud = _hud = MatchHud.Build(scene);
        // The buttons' faces, badges and role names as a two-player match shows them: each steers the slot it sits in.
        _painters = ControlBindings.Painters(hud, bindings: null);
        _paintedShirts = null;
        // The host's pause panel is the host's to use; here its twin only says why the match stands still.
        SceneKit.Label(scene, PausePanel.PanelName, hud.Canvas, Anchor.Center, new Vector2(0, 40), new Vector2(420, 40), "The host paused the match", 18f).Object.SetActive(false);
        LookUpScreen();
        for (var i = 0; i < MatchTables.GuestButtons.Length; i++)
        {
            var index = i;
            hud.ControlButtons[MatchTables.GuestButtons[i].Name].OnClick.AddListener(() => Link.SendPress(index));
        }
        // The left side is the host's: its buttons show here, as they are on the host's screen, but answer nothing.
        foreach (var control in MatchHud.Controls)
        {
            if (control.Slot is Slot.lGK or Slot.lStriker) MatchHud.PlayElsewhere(hud.ControlButtons[control.Name]);
        }
        hud.GameOver.WhenMade(TakeCard);
        hud.Back.OnClick.AddListener(LeaveToMenu);
    }

    /// <summary>The objects of the screen the host shows and hides, by name; again when a part of it is made.</summary>
    private void LookUpScreen()
    {
        for (var i = 0; i < _screen.Length; i++)
            _screen[i] = Array.IndexOf(HostsOwn, MatchTables.Hud[i]) >= 0 ? null : _runtime.FindIncludingInactive(MatchTables.Hud[i]);
    }

    /// <summary>The game-over card, made the first time the panel shows: mirrored from then on, and its flags and names filled.</summary>
    private void TakeCard(GameOverCard card)
    {
        // A rematch or the next level is the host's to choose; the guest can only leave.
        card.Rematch.Object.SetActive(false);
        card.NextLevel.Object.SetActive(false);
        card.MainMenu.OnClick.AddListener(LeaveToMenu);
        LookUpScreen();
        _shownDetails = null;
    }

    private void LeaveToMenu()
    {
        Leave();
        _runtime.LoadScene(SceneNames.MainMenu);
    }
}
