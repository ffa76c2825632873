using Kickabout.Content.Scenes;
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
    private readonly MatchTables _tables;
    private readonly Snapshot _snapshot = new();
    private string _announcedScene = "";
    private bool _overSent;
    private readonly DropWait _wait;

    public HostSession(Runtime runtime, HostLink link, ReconnectSettings? reconnect = null)
    {
        _runtime = runtime;
        _tables = new MatchTables(runtime.SpriteCatalogue);
        Link = link;
        reconnect ??= ReconnectSettings.Default;
        link.SilenceTimeoutMs = reconnect.SilenceTimeoutMs;
        _wait = new DropWait(runtime, reconnect.WindowSeconds, () => runtime.ActiveSceneName == MatchTables.Scenes[MatchTables.MatchSceneIndex]);
        link.GuestLeft += _ => _wait.Begin("The guest's connection dropped: waiting for them to come back");
        link.GuestJoined += () =>
        {
            _wait.End();
            // A guest back from a drop has lost its mirror; the result goes out again if the match is decided.
            _overSent = false;
        };
        // The limit counts per second of the game's own clock, so a headless run at many frames a second is
        // judged as a real-time one.
        link.Clock = () => runtime.Time.UnscaledTime;
        link.GuestJoined += () => _announcedScene = "";
        // Every goal reloads the match scene under the same name; each load is a match controller of its own.
        runtime.SceneLoaded += _ => _overSent = false;
    }

    public HostLink Link { get; }

    /// <summary>The guest dropped and the match waits, paused, for it to come back.</summary>
    public bool IsWaitingForGuest => _wait.Active;

    /// <summary>The guest never came back: the link is closed and the host is back on the menu.</summary>
    public bool Ended { get; private set; }

    /// <summary>Presses that reached a button, and those that found none (a panel over the match).</summary>
    public int PressesApplied { get; private set; }
    public int PressesUnmatched { get; private set; }

    public void BeforeFrame()
    {
        if (Ended) return;
        Link.Poll();
        if (_wait.Expired)
        {
            End();
            return;
        }
        while (Link.TryTakePress(out var press))
        {
            if (_runtime.ActiveSceneName == MatchTables.Scenes[MatchTables.MatchSceneIndex]
                && _runtime.Ui.Click(MatchTables.GuestButtons[press.Button].Name))
                PressesApplied++;
            else
                PressesUnmatched++;
        }
    }

    /// <summary>
    /// The menu, with everything the match stored left as it is: the store is only ever written by the game's
    /// own rules, and a match left midway writes no more than one quit from the pause menu would.
    /// </summary>
    private void End()
    {
        Ended = true;
        _wait.End();
        Link.Close();
        _runtime.Log.Warn("net: the guest did not come back; back to the menu");
        _runtime.LoadScene(SceneNames.MainMenu);
    }

    public void AfterFrame()
    {
        if (Ended) return;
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
