using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Net;

/// <summary>
/// Runs around the host's frames: before one, the guest's presses become clicks of the right side's buttons (the
/// clicks the keyboard makes); after one, what was drawn and heard goes out as a snapshot, thirty times a second,
/// with the scene loads and the match's end as events. The game itself never learns that a guest is there.
/// </summary>
public sealed class HostSession
{
    /// <summary>Snapshots a second: the guest blends across the gap, so more buys smoothness the eye hardly sees.</summary>
    public const double DefaultSnapshotRate = 30;

    /// <summary>How long the notice that the other side left stays up before the menu, on the wall clock.</summary>
    public const double FarewellSeconds = 2.5;

    /// <summary>A sound the guest has not confirmed is sent again for this long; later than that it would be out of step.</summary>
    private const uint SoundFreshFrames = 30;

    private readonly Runtime _runtime;
    private readonly MatchTables _tables;
    private readonly Snapshot _snapshot = new();
    private string _announcedScene = "";
    private bool _overSent;
    private readonly DropWait _wait;
    private readonly DropWait _farewell;
    private double _sinceSnapshot = double.PositiveInfinity;
    private readonly List<(ushort Number, byte Sound, uint Frame)> _sounds = [];
    private ushort _nextSound;
    private readonly SceneObject?[] _hud = new SceneObject?[MatchTables.Hud.Length];
    private RectTransform? _banner;
    private Text? _kickoffCount, _opponent;
    private Spawner? _spawner;
    private bool _lookedUp, _dressed;
    private static readonly int LevelBadgeBit = Array.IndexOf(MatchTables.Hud, "LevelBadge");
    private long _objectsAtLookUp;
    private bool _farSideTaken;
    private readonly PadSeats _seats;

    public HostSession(Runtime runtime, HostLink link, ReconnectSettings? reconnect = null)
    {
        _runtime = runtime;
        _tables = new MatchTables(runtime.SpriteCatalogue);
        Link = link;
        reconnect ??= ReconnectSettings.Default;
        link.SilenceTimeoutMs = reconnect.SilenceTimeoutMs;
        _wait = new DropWait(runtime, reconnect.WindowSeconds, InMatch);
        _farewell = new DropWait(runtime, FarewellSeconds, InMatch);
        link.GuestLeft += _ => _wait.Begin("The guest's connection dropped: waiting for them to come back");
        link.GuestQuit += () =>
        {
            _wait.End();
            // In the menu there is no match to leave: the host keeps listening for the next guest.
            if (InMatch()) _farewell.Begin("The guest left the match");
        };
        link.GuestJoined += () =>
        {
            _wait.End();
            // A guest back from a drop has lost its mirror; the result goes out again if the match is decided.
            _overSent = false;
            _announcedScene = "";
        };
        // The limit counts per second of the game's own clock, so a headless run at many frames a second is
        // judged as a real-time one.
        link.Clock = () => runtime.Time.UnscaledTime;
        // Every goal reloads the match scene under the same name; each load is a match controller of its own.
        runtime.SceneLoaded += _ =>
        {
            _overSent = false;
            _lookedUp = false;
            _dressed = false;
            _farSideTaken = false;
        };
        runtime.Audio.Started += Heard;
        _seats = PadSeats.Of(runtime);
    }

    public HostLink Link { get; }

    /// <summary>Seconds between snapshots; a test or the benchmark may send every frame.</summary>
    public double SnapshotInterval { get; set; } = 1 / DefaultSnapshotRate;

    /// <summary>The guest dropped and the match waits, paused, for it to come back.</summary>
    public bool IsWaitingForGuest => _wait.Active;

    /// <summary>The guest never came back, or left, or the host left: the link is closed and the host is back on the menu.</summary>
    public bool Ended => EndedBecause is not null;

    /// <summary>Why the session ended, as the host panel says it; null while it runs.</summary>
    public string? EndedBecause { get; private set; }

    /// <summary>Presses that reached a button, and those that found none (a panel over the match).</summary>
    public int PressesApplied { get; private set; }
    public int PressesUnmatched { get; private set; }

    /// <summary>Called with each press as it is applied (the benchmark times the trip from the guest's tap).</summary>
    public Action<Press>? PressApplied { get; set; }

    private bool InMatch() => _runtime.ActiveSceneName == MatchTables.Scenes[MatchTables.MatchSceneIndex];

    public void BeforeFrame()
    {
        if (Ended) return;
        Link.Poll();
        if (_wait.Expired)
        {
            End("The guest did not come back", "net: the guest did not come back; back to the menu");
            return;
        }
        if (_farewell.Expired)
        {
            End("The guest left the match", "net: the guest left; back to the menu");
            return;
        }
        // While no guest is in, the host's own local matches keep both sides.
        _seats.RightPlayedElsewhere = Link.HasGuest;
        if (Link.HasGuest && InMatch()) KeepFarSideToTheGuest();
        while (Link.TryTakePress(out var press))
        {
            if (InMatch() && _runtime.Ui.Click(MatchTables.GuestButtons[press.Button].Name))
            {
                PressesApplied++;
                PressApplied?.Invoke(press);
            }
            else
                PressesUnmatched++;
        }
    }

    /// <summary>
    /// The menu, with everything the match stored left as it is: the store is only ever written by the game's
    /// own rules, and a match left midway writes no more than one quit from the pause menu would.
    /// </summary>
    private void End(string shown, string why)
    {
        EndedBecause = shown;
        _wait.End();
        _farewell.End();
        Link.Close();
        Detach();
        _runtime.Log.Warn(why);
        _runtime.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>Stops listening to the game's sounds and gives the right side back to this machine's pads; the session is done with.</summary>
    public void Detach()
    {
        _runtime.Audio.Started -= Heard;
        _seats.RightPlayedElsewhere = false;
    }

    /// <summary>The right side is the guest's: its buttons answer the guest's presses only, once a scene.</summary>
    private void KeepFarSideToTheGuest()
    {
        if (_farSideTaken) return;
        _farSideTaken = true;
        foreach (var control in MatchTables.GuestButtons)
            if (_runtime.Ui.FindButton(control.Name) is { } button) MatchHud.PlayElsewhere(button);
    }

    private void Heard(AudioClip clip)
    {
        if (!Link.HasGuest || !InMatch()) return;
        var index = _tables.SoundIndex(clip);
        if (index < 0) return;
        if (_sounds.Count == Protocol.MaxSounds) _sounds.RemoveAt(0);
        _sounds.Add((_nextSound++, (byte)index, (uint)_runtime.Time.FrameCount));
    }

    public void AfterFrame()
    {
        if (Ended) return;
        Link.FrameDone();
        if (!Link.HasGuest) return;
        var scene = _runtime.ActiveSceneName;
        if (scene != _announcedScene && MatchTables.SceneIndex(scene) is var index and >= 0)
        {
            var leftTheMatch = _announcedScene == MatchTables.Scenes[MatchTables.MatchSceneIndex] && index == MatchTables.MenuSceneIndex;
            _announcedScene = scene;
            if (leftTheMatch)
            {
                // The host left the match for its menu: the guest is told, rather than left looking at a still match.
                EndedBecause = "You left the match; the guest was told";
                Link.SayBye();
                Link.Close();
                Detach();
                _runtime.Log.Info("net: left the match; the guest was told");
                return;
            }
            Link.SendSceneLoad(new SceneLoad((byte)index));
        }
        if (!InMatch()) return;
        // IsGameOver is the goal flag, lowered within a frame of each goal; a decided match stays decided.
        if (!_overSent && GameController.FindMatchController(_runtime) is { IsMatchDecided: true })
        {
            _overSent = true;
            Link.SendGameOver(new GameOver((byte)Math.Clamp(ScoreManager.GetLeftTeamScore, 0, 99), (byte)Math.Clamp(ScoreManager.GetRightTeamScore, 0, 99)));
        }
        _sinceSnapshot += _runtime.Time.UnscaledDeltaTime;
        if (_sinceSnapshot + 1e-4 < SnapshotInterval) return;
        // The remainder carries over, so 60 frames make 30 snapshots however the frames fall; a long stall does not
        // turn into a burst.
        _sinceSnapshot = Math.Min(_sinceSnapshot - SnapshotInterval, SnapshotInterval);
        Fill(_snapshot);
        Link.SendSnapshot(_snapshot);
    }

    /// <summary>The world sprites as drawn this frame (in drawing order), the camera, the scores, the screen and the sounds.</summary>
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
        FillScreen(s);
        FillSounds(s);
        DrawnPoses(s.Bodies);
    }

    /// <summary>The world sprites a snapshot carries, as drawn now (the benchmark traces them every frame).</summary>
    public void DrawnPoses(List<BodyPose> into)
    {
        into.Clear();
        Dress();
        foreach (var renderer in _runtime.Rendering.VisibleRenderers())
        {
            if (into.Count == Protocol.MaxBodies) break;
            if (!_tables.TryIndex(renderer.Sprite!, out var sprite)) continue;
            var t = renderer.Transform;
            into.Add(new BodyPose(t.Position, t.Rotation, sprite, (short)Math.Clamp(renderer.SortingOrder, short.MinValue, short.MaxValue)));
        }
    }

    private void FillSounds(Snapshot s)
    {
        // What the guest confirmed hearing (the acked snapshot held it) and what is too old to play goes.
        var heardUpTo = Link.Acknowledged is { } acked ? (ushort)(acked.FirstSound + acked.Sounds.Count) : (ushort?)null;
        var now = (uint)_runtime.Time.FrameCount;
        for (var i = _sounds.Count - 1; i >= 0; i--)
        {
            var x = _sounds[i];
            if ((heardUpTo is { } h && (short)(x.Number - h) < 0) || now - x.Frame > SoundFreshFrames) _sounds.RemoveAt(i);
        }
        s.Sounds.Clear();
        s.FirstSound = _sounds.Count > 0 ? _sounds[0].Number : _nextSound;
        foreach (var x in _sounds)
        {
            // Numbers run on without gaps except where one went stale; the guest needs them consecutive.
            if (x.Number != (ushort)(s.FirstSound + s.Sounds.Count)) break;
            s.Sounds.Add(x.Sound);
        }
    }

    /// <summary>
    /// The screen's objects as the match shows them: looked up once a scene, and again when objects were made since
    /// while some are still missing (the match makes parts of its screen the first time they show).
    /// </summary>
    private void FillScreen(Snapshot s)
    {
        if (!_lookedUp || (_objectsAtLookUp != _runtime.ObjectsMade && Array.IndexOf(_hud, null) >= 0)) LookUp();
        ulong shown = 0;
        for (var i = 0; i < _hud.Length; i++)
            if (_hud[i] is { IsDestroyed: false, ActiveInHierarchy: true }) shown |= 1UL << i;
        s.HudShown = shown;
        s.BannerY = _banner is { } b ? (short)Math.Clamp(MathF.Round(b.AnchoredPosition.Y), short.MinValue, short.MaxValue) : (short)420;
        var count = _kickoffCount?.Content switch { "1" => 1, "GO!" => 2, _ => 0 };
        var level = SavedKeys.CurrentLevel.Read(_runtime.Preferences);
        var levelShown = (shown & (1UL << LevelBadgeBit)) != 0 && level is >= 1 and <= Details.MaxLevel;
        s.Details = new Details((byte)count, MatchTables.TeamIndex(_spawner?.LeftTeamId), MatchTables.TeamIndex(_spawner?.RightTeamId),
            levelShown ? (byte)level : (byte)0, _opponent is { Content.Length: > 0 });
    }

    private void LookUp()
    {
        _lookedUp = true;
        _objectsAtLookUp = _runtime.ObjectsMade;
        for (var i = 0; i < _hud.Length; i++) _hud[i] = _runtime.FindIncludingInactive(MatchTables.Hud[i]);
        _banner = _runtime.FindIncludingInactive(MatchTables.GoalBanner)?.GetComponent<RectTransform>();
        _kickoffCount = _runtime.FindIncludingInactive("KickoffCount")?.GetComponent<Text>();
        _opponent = _runtime.FindIncludingInactive("KickoffOpponent")?.GetComponent<Text>();
        _spawner = _runtime.FindObjectOfType<Spawner>();
    }

    /// <summary>
    /// The pictures a kit clash dressed the players in, once the spawner has fielded the teams (its start, in the
    /// frame after the load) and while the match dresses them.
    /// </summary>
    private void Dress()
    {
        if (_dressed || _spawner is not { LeftTeamId: not null, RightTeamId: not null } spawner) return;
        _dressed = true;
        Sprite? sky = null;
        foreach (var renderer in _runtime.Rendering.VisibleRenderers())
            if (MatchTables.IsSky(renderer.Sprite)) sky = renderer.Sprite;
        _tables.Dress(spawner.LeftTeamId, spawner.RightTeamId, sky);
    }

    private string ScoreText(string name, string previous) =>
        _runtime.Find(name)?.GetComponent<Text>()?.Content ?? previous;
}
