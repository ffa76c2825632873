using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The goal replay. Every physics step it records where the bodies' parts and the balls are into a ring buffer of
/// the last <see cref="Seconds"/>; after a goal, once the camera has zoomed in, it plays those steps back on
/// stand-ins (sprites without physics) while the real bodies, hidden, tumble on, then puts everything back. Nothing
/// is simulated again and no rule sees it: the restart decision and the kick-off keep their own clock. Any key or
/// press skips it. Its ring buffer is made once per runtime and taken over by each kick-off's scene; a frame allocates
/// nothing.
/// </summary>
internal sealed class GoalReplay : Component
{
    /// <summary>Game seconds kept and replayed.</summary>
    public const float Seconds = 3f;

    /// <summary>Recorded steps: one per physics step over <see cref="Seconds"/>.</summary>
    public const int Capacity = (int)(Seconds / GameTime.FixedDeltaTime);

    /// <summary>Four bodies of two parts each, and two balls.</summary>
    public const int Slots = 10;

    /// <summary>Real seconds after the goal before the replay starts: the zoom (0.2 s of game time at 0.2) has ended.</summary>
    public const float StartDelay = 1.1f;

    /// <summary>Bytes the buffer holds: position and angle per slot per step, and which slots were present.</summary>
    public const int BufferBytes = Capacity * Slots * 3 * sizeof(float) + Capacity * sizeof(ushort);

    public required Spawner Spawner { get; init; }
    public required Camera Camera { get; init; }
    public required SceneObject Mark { get; init; }
    public required SceneObject GoalBanner { get; init; }
    /// <summary>The goal celebrations' holder: set aside with the banner while the replay runs.</summary>
    public required SceneObject Celebrations { get; init; }

    // The sprites the replay is played on, "ReplayStandIn0" to "ReplayStandIn9": made when the first replay begins,
    // as a kick-off that ends in a replay is the fewer.
    private SpriteRenderer[]? _standIns;
    private static readonly string[] StandInNames = SceneKit.Numbered("ReplayStandIn", Slots);

    // Only steps written since this scene's start are ever read, so the buffer needs no clearing between scenes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Ring> Rings = [];
    private Vector3[] _frames = [];
    private ushort[] _present = [];
    private readonly Transform?[] _parts = new Transform?[Slots];
    private readonly SpriteRenderer?[] _renderers = new SpriteRenderer?[Slots];
    private int _head, _count;
    private bool _recording = true;
    private float _sinceGoal, _playing;
    private float _playSize, _playX, _goalSize, _goalX;
    private bool _bannerWasShown, _celebrationsWereShown;

    public enum Phase
    {
        Recording,
        Waiting,
        Playing,
        Done,
    }

    public Phase State { get; private set; } = Phase.Recording;

    /// <summary>Steps held now (at most <see cref="Capacity"/>).</summary>
    public int Recorded => _count;

    /// <summary>The step of the buffer on show during the replay, 0 the oldest.</summary>
    public int ShownStep { get; private set; }

    private sealed class Ring
    {
        public readonly Vector3[] Frames = new Vector3[Capacity * Slots];
        public readonly ushort[] Present = new ushort[Capacity];
    }

    protected override void OnCreate()
    {
        var ring = Rings.GetValue(Runtime, static _ => new Ring());
        _frames = ring.Frames;
        _present = ring.Present;
    }

    protected override void OnStart()
    {
        var bodies = Spawner.Bodies;
        for (var i = 0; i < bodies.Count && i < 4; i++)
        {
            Take(2 * i, bodies[i].FindChild(Bodies.PlayerBodyFactory.BodyName));
            Take(2 * i + 1, bodies[i].FindChild(Bodies.PlayerBodyFactory.LegName));
        }
    }

    private void Take(int slot, SceneObject? part)
    {
        if (part is null) return;
        _parts[slot] = part.Transform;
        _renderers[slot] = part.GetComponent<SpriteRenderer>();
    }

    protected override void OnPhysicsStep()
    {
        if (!_recording) return;
        if (GameController.gameOver)
        {
            _recording = false;
            return;
        }
        Record();
    }

    /// <summary>Writes the present positions and angles as the newest step, over the oldest when full.</summary>
    internal void Record()
    {
        TrackNewBall();
        var baseIndex = _head * Slots;
        ushort present = 0;
        for (var s = 0; s < Slots; s++)
        {
            var part = _parts[s];
            if (part is null || !part.Object.ActiveInHierarchy || part.Object.IsDestroyed) continue;
            var p = part.Position;
            _frames[baseIndex + s] = new Vector3(p.X, p.Y, part.Rotation);
            present |= (ushort)(1 << s);
        }
        _present[_head] = present;
        _head = (_head + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    private void TrackNewBall()
    {
        if (Spawner.selectedBall is not { } ball) return;
        var t = ball.Transform;
        if (_parts[8] == t || _parts[9] == t) return;
        var slot = _parts[8] is null ? 8 : 9;
        _parts[slot] = t;
        _renderers[slot] = ball.GetComponent<SpriteRenderer>();
    }

    protected override void OnTick()
    {
        switch (State)
        {
            case Phase.Recording:
                if (!GameController.gameOver) return;
                _recording = false;
                // A deciding goal opens the game-over panel at once; there is nothing to replay behind it.
                if (GameController.FindMatchController(Runtime) is { IsMatchDecided: true } || _count == 0)
                {
                    State = Phase.Done;
                    return;
                }
                _playSize = Camera.OrthographicSize;
                _playX = Camera.Transform.Position.X;
                State = Phase.Waiting;
                return;
            case Phase.Waiting:
                _sinceGoal += Time.UnscaledDeltaTime;
                if (_sinceGoal >= StartDelay) Begin();
                return;
            case Phase.Playing:
                // A second goal in the slowed second keeps the camera chasing the ball; the replay gives way.
                if (SkipPressed() || GameController.gameOver)
                {
                    End();
                    return;
                }
                _playing += Time.UnscaledDeltaTime;
                var step = (int)(_playing / GameTime.FixedDeltaTime);
                if (step >= _count)
                {
                    End();
                    return;
                }
                Show(step);
                return;
        }
    }

    private bool SkipPressed()
    {
        if (Input.KeysDownThisFrame.Count > 0) return true;
        var pointers = Input.PointerEventsThisFrame;
        for (var i = 0; i < pointers.Count; i++)
            if (pointers[i].Phase == Engine.PointerPhase.Down) return true;
        return false;
    }

    private SpriteRenderer[] StandIns => _standIns ??= MakeStandIns();

    private SpriteRenderer[] MakeStandIns()
    {
        var standIns = new SpriteRenderer[Slots];
        for (var i = 0; i < standIns.Length; i++)
        {
            // Hidden before the renderer goes on, so it is not created until a step shows it.
            var standIn = Runtime.CreateObject(StandInNames[i]);
            standIn.SetActive(false);
            standIns[i] = standIn.AddComponent(new SpriteRenderer());
        }
        return standIns;
    }

    private void Begin()
    {
        State = Phase.Playing;
        _goalSize = Camera.OrthographicSize;
        _goalX = Camera.Transform.Position.X;
        Camera.OrthographicSize = _playSize;
        SetCameraX(_playX);
        for (var s = 0; s < Slots; s++)
        {
            var real = _renderers[s];
            var standIn = StandIns[s];
            if (real is null || _parts[s] is not { } part) continue;
            standIn.Sprite = real.Sprite;
            standIn.SortingOrder = real.SortingOrder;
            standIn.FlipX = real.FlipX;
            standIn.Transform.LocalScale = part.LossyScale;
            real.Enabled = false;
        }
        _bannerWasShown = GoalBanner.ActiveSelf;
        GoalBanner.SetActive(false);
        // The holder, not each picture: each keeps its own state and shows again with the holder.
        _celebrationsWereShown = Celebrations.ActiveSelf;
        Celebrations.SetActive(false);
        Mark.SetActive(true);
        Show(0);
    }

    private void Show(int step)
    {
        ShownStep = step;
        HideLiveDust();
        // The oldest step sits at the head once the buffer has wrapped, at 0 before.
        var index = (_count < Capacity ? step : (_head + step) % Capacity);
        var present = _present[index];
        for (var s = 0; s < Slots; s++)
        {
            var standIn = StandIns[s];
            var shown = (present & (1 << s)) != 0 && _renderers[s] is not null;
            if (standIn.Object.ActiveSelf != shown) standIn.Object.SetActive(shown);
            if (!shown) continue;
            var f = _frames[index * Slots + s];
            standIn.Transform.SetPositionAndRotation(new Vector2(f.X, f.Y), f.Z);
        }
    }

    /// <summary>
    /// The hidden bodies still kick behind the replay; their dust would puff over the past. A puff lives a second, so
    /// one made invisible is never needed again. Tint, not the enabled flag, so the renderer list is not changed while
    /// it is walked.
    /// </summary>
    private void HideLiveDust()
    {
        var dust = Art.GameArt.Shared.Dust;
        // By index: walking the list through its interface would box an enumerator every frame of the replay.
        var renderers = Runtime.Rendering.SortedRenderers();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (ReferenceEquals(r.Sprite, dust) && r.Tint.A > 0) r.Tint = r.Tint.WithAlpha(0);
        }
    }

    private void End()
    {
        State = Phase.Done;
        for (var s = 0; s < Slots; s++)
        {
            StandIns[s].Object.SetActive(false);
            if (_renderers[s] is { } real && !real.Object.IsDestroyed) real.Enabled = true;
        }
        if (!GameController.gameOver)
        {
            Camera.OrthographicSize = _goalSize;
            SetCameraX(_goalX);
        }
        GoalBanner.SetActive(_bannerWasShown);
        Celebrations.SetActive(_celebrationsWereShown);
        Mark.SetActive(false);
    }

    private void SetCameraX(float x)
    {
        var p = Camera.Transform.Position;
        Camera.Transform.Position = new Vector2(x, p.Y);
    }
}
