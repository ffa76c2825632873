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
    private readonly MatchTables _tables = new();
    private readonly Snapshot _previous = new();
    private readonly Snapshot _current = new();
    private int _taken;
    private double _currentArrivedAt;
    private double _interval = 1.0 / 60;
    private readonly List<SpriteRenderer> _standIns = [];
    private Camera? _camera;
    private Text? _leftScore, _rightScore;
    private GameOverPanel? _panel;

    public GuestSession(Runtime runtime, Log log, LineSimulation? simulation = null)
    {
        _runtime = runtime;
        Link = new GuestLink(log, MatchTables.Scenes.Length, knownSounds: 0, _tables.Sprites.Count, simulation);
        Link.Clock = () => runtime.Time.UnscaledTime;
        runtime.Scenes.Register(MirrorScene, Build);
    }

    public GuestLink Link { get; }

    /// <summary>The host's final score once it ended the match.</summary>
    public GameOver? Result { get; private set; }

    /// <summary>The stand-ins as drawn now, in the host's drawing order (tests compare them with the host's).</summary>
    public IReadOnlyList<SpriteRenderer> StandIns => _standIns;

    public void BeforeFrame()
    {
        Link.Poll();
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
            Link.Leave();
            _runtime.LoadScene(SceneNames.MainMenu);
        });
    }
}
