using Kickabout.Engine;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Net;

/// <summary>
/// Runs around the host's frames: before one, the guest's presses become clicks of the right side's buttons (the
/// clicks the keyboard makes); after one, what was drawn goes out as a snapshot, with the scene loads and the
/// match's end as events. The game itself never learns that a guest is there.
/// </summary>
public sealed class HostSession
{
    private readonly Runtime _runtime;
    private readonly MatchTables _tables = new();
    private readonly Snapshot _snapshot = new();
    private string _announcedScene = "";
    private bool _overSent;

    public HostSession(Runtime runtime, HostLink link)
    {
        _runtime = runtime;
        Link = link;
        // The limit counts per second of the game's own clock, so a headless run at many frames a second is
        // judged as a real-time one.
        link.Clock = () => runtime.Time.UnscaledTime;
        link.GuestJoined += () => _announcedScene = "";
        // Every goal reloads the match scene under the same name; each load is a match controller of its own.
        runtime.SceneLoaded += _ => _overSent = false;
    }

    public HostLink Link { get; }

    /// <summary>Presses that reached a button, and those that found none (a panel over the match).</summary>
    public int PressesApplied { get; private set; }
    public int PressesUnmatched { get; private set; }

    public void BeforeFrame()
    {
        Link.Poll();
        while (Link.TryTakePress(out var press))
        {
            if (_runtime.ActiveSceneName == MatchTables.Scenes[MatchTables.MatchSceneIndex]
                && _runtime.Ui.Click(MatchTables.GuestButtons[press.Button].Name))
                PressesApplied++;
            else
                PressesUnmatched++;
        }
    }

    public void AfterFrame()
    {
        Link.FrameDone();
        if (!Link.HasGuest) return;
        var scene = _runtime.ActiveSceneName;
        if (scene != _announcedScene && MatchTables.SceneIndex(scene) is var index and >= 0)
        {
            _announcedScene = scene;
            Link.SendSceneLoad(new SceneLoad((byte)index));
        }
        if (scene != MatchTables.Scenes[MatchTables.MatchSceneIndex]) return;
        Fill(_snapshot);
        Link.SendSnapshot(_snapshot);
        // IsGameOver is the goal flag, lowered within a frame of each goal; a decided match stays decided.
        if (!_overSent && GameController.FindMatchController(_runtime) is { IsMatchDecided: true })
        {
            _overSent = true;
            Link.SendGameOver(new GameOver((byte)Math.Clamp(ScoreManager.GetLeftTeamScore, 0, 99), (byte)Math.Clamp(ScoreManager.GetRightTeamScore, 0, 99)));
        }
    }

    /// <summary>The world sprites as drawn this frame (in drawing order), the camera and the two scores.</summary>
    internal void Fill(Snapshot s)
    {
        s.HostFrame = (uint)_runtime.Time.FrameCount;
        if (_runtime.Rendering.MainCamera is { } camera)
        {
            s.CameraPosition = camera.Transform.Position;
            s.CameraSize = camera.OrthographicSize;
        }
        s.LeftScore = ScoreText("leftTeamScoreText", s.LeftScore);
        s.RightScore = ScoreText("rightTeamScoreText", s.RightScore);
        s.Bodies.Clear();
        foreach (var renderer in _runtime.Rendering.VisibleRenderers())
        {
            if (s.Bodies.Count == Protocol.MaxBodies) break;
            if (!_tables.TryIndex(renderer.Sprite!, out var sprite)) continue;
            var t = renderer.Transform;
            s.Bodies.Add(new BodyPose(t.Position, t.Rotation, sprite, (short)Math.Clamp(renderer.SortingOrder, short.MinValue, short.MaxValue)));
        }
    }

    private string ScoreText(string name, string previous) =>
        _runtime.Find(name)?.GetComponent<Text>()?.Content ?? previous;
}
