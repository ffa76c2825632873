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
/// can blend between the last two, with the right side's six buttons, whose clicks (pointer or keys) go to the
/// host instead of to a simulation. Nothing here steps physics or writes the store.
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
    private double _interval = 1.0 / 60;
    private readonly List<SpriteRenderer> _standIns = [];
    private Camera? _camera;
    private Text? _leftScore, _rightScore;
    private GameOverPanel? _panel;
    private readonly DropWait _wait;
    private readonly System.Diagnostics.Stopwatch _sinceAttempt = new();
    private bool _leaving;

    /// <summary>Between tries at the host after a drop: often enough to be back quickly, rare enough not to flood.</summary>
    private static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(500);

    public GuestSession(Runtime runtime, Log log, LineSimulation? simulation = null, ReconnectSettings? reconnect = null)
    {
        _runtime = runtime;
        _tables = new MatchTables(runtime.SpriteCatalogue);
        reconnect ??= ReconnectSettings.Default;
        Link = new GuestLink(log, MatchTables.Scenes.Length, knownSounds: 0, _tables.Sprites.Count, simulation) { SilenceTimeoutMs = reconnect.SilenceTimeoutMs };
        Link.Clock = () => runtime.Time.UnscaledTime;
        _wait = new DropWait(runtime, reconnect.WindowSeconds, () => runtime.ActiveSceneName == MirrorScene);
        runtime.Scenes.Register(MirrorScene, Build);
    }

    public GuestLink Link { get; }

    /// <summary>The line to the host dropped and the guest, paused, keeps trying it with the same key.</summary>
    public bool IsWaitingForHost => _wait.Active;

    /// <summary>The host never came back (or refused the return): the guest is back on its own menu.</summary>
    public bool Ended { get; private set; }

    /// <summary>The host is not there now: dropped, refused, or given up on.</summary>
    public bool HostGone => Ended || _wait.Active || Link.State is GuestState.Lost or GuestState.Refused;

    /// <summary>The host's final score once it ended the match.</summary>
    public GameOver? Result { get; private set; }

    /// <summary>The stand-ins as drawn now, in the host's drawing order (tests compare them with the host's).</summary>
    public IReadOnlyList<SpriteRenderer> StandIns => _standIns;

    public void BeforeFrame()
    {
        if (Ended) return;
        Link.Poll();
        WatchTheLine();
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
    }

    private void WatchTheLine()
    {
        if (_leaving) return;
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
            Ended = true;
            _wait.End();
            Link.Close();
            _runtime.Log.Warn("net: the host did not come back; back to the menu");
            _runtime.LoadScene(SceneNames.MainMenu);
            return;
        }
        if (Link.State != GuestState.Connecting && _sinceAttempt.Elapsed >= RetryEvery)
        {
            _sinceAttempt.Restart();
            Link.Reconnect();
        }
    }

    /// <summary>The host's panel as far as the guest may act on it: who won, the score and the way back to the menu.</summary>
    private void ShowResult(GameOver over)
    {
        if (_panel is null || _runtime.ActiveSceneName != MirrorScene) return;
        _panel.FinalScore.Content = over.LeftScore.ToString(CultureInfo.InvariantCulture) + " - " + over.RightScore.ToString(CultureInfo.InvariantCulture);
        _panel.RedWin.Object.SetActive(over.LeftScore > over.RightScore);
        _panel.BlueWin.Object.SetActive(over.RightScore > over.LeftScore);
        _panel.Panel.SetActive(true);
    }

    public void AfterFrame()
    {
        Link.FrameDone();
        if (_runtime.ActiveSceneName != MirrorScene || Link.Latest is not { } latest) return;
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
    }

    /// <summary>Draws the blend from the previous snapshot (t = 0) to the current one (t = 1).</summary>
    private void Place(float t)
    {
        if (_camera is not null && _current.CameraSize > 0)
        {
            _camera.Transform.Position = Vector2.Lerp(_previous.CameraPosition, _current.CameraPosition, t);
            _camera.OrthographicSize = _current.CameraSize;
        }
        // The result travels reliable and a snapshot sent before it may land after it: once the match is over
        // the result's score is the one shown, so the texts and the panel never disagree.
        if (_leftScore is not null) _leftScore.Content = Result is { } a ? a.LeftScore.ToString(CultureInfo.InvariantCulture) : _current.LeftScore;
        if (_rightScore is not null) _rightScore.Content = Result is { } b ? b.RightScore.ToString(CultureInfo.InvariantCulture) : _current.RightScore;
        var bodies = _current.Bodies;
        while (_standIns.Count < bodies.Count)
        {
            var o = _runtime.CreateObject("NetStandIn" + _standIns.Count);
            _standIns.Add(o.AddComponent(new SpriteRenderer()));
        }
        for (var i = 0; i < _standIns.Count; i++)
        {
            var renderer = _standIns[i];
            var shown = i < bodies.Count;
            if (renderer.Object.ActiveSelf != shown) renderer.Object.SetActive(shown);
            if (!shown) continue;
            var to = bodies[i];
            // The same place in the list is the same object only while the sprite matches; else no blend.
            var from = i < _previous.Bodies.Count && _previous.Bodies[i].Sprite == to.Sprite ? _previous.Bodies[i] : to;
            renderer.Sprite = _tables.Sprites[to.Sprite];
            renderer.SortingOrder = to.SortingOrder;
            renderer.Transform.SetPositionAndRotation(Vector2.Lerp(from.Position, to.Position, t), LerpAngle(from.Rotation, to.Rotation, t));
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
        var cameraObject = scene.CreateObject("Main Camera");
        _camera = cameraObject.AddComponent(new Camera());
        var art = GameArt.Shared;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas { ReferenceResolution = new Vector2(640, 360), ScaleMode = CanvasScaleMode.ShrinkToFit });
        _leftScore = MatchHud.ScoreBox(scene, art, canvas, "leftTeamScoreText", -42);
        _rightScore = MatchHud.ScoreBox(scene, art, canvas, "rightTeamScoreText", 42);
        for (var i = 0; i < MatchTables.GuestButtons.Length; i++)
        {
            var button = MatchHud.Control(scene, art, canvas, MatchTables.GuestButtons[i]);
            var index = i;
            button.OnClick.AddListener(() => Link.SendPress(index));
        }
        _panel = GameOverPanel.Build(scene, art, canvas);
        // A rematch or the next level is the host's to choose; the guest can only leave.
        _panel.Rematch.Object.SetActive(false);
        _panel.NextLevel.Object.SetActive(false);
        _panel.MainMenu.OnClick.AddListener(() =>
        {
            _leaving = true;
            Link.Leave();
            _runtime.LoadScene(SceneNames.MainMenu);
        });
    }
}
