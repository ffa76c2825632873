using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.Tweening;
using Kickabout.Engine.UI;

namespace Kickabout.Engine;

/// <summary>What a host chooses when it makes a runtime.</summary>
public sealed record RuntimeOptions
{
    public ulong Seed { get; init; } = 1;
    public ILogSink LogSink { get; init; } = NullLogSink.Instance;
    public IPreferenceStore? Preferences { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public Vector2 Gravity { get; init; } = new(0, -9.81f);
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One running game: the objects of the active scene and the survivors, the clock, the scheduler, physics,
/// UI, audio, input, the random source, the log and the preference store. Everything runs on one thread.
///
/// One frame (<see cref="Frame"/>), in this order:
/// <list type="number">
/// <item>input: queued keys and pointer events become this frame's state; pointer events go to the UI (clicks fire
/// here), then keyboard focus navigation on canvases with a <see cref="UI.FocusNavigator"/> (arrows move, Enter clicks),
/// then the keys navigation did not use click their shortcut buttons;</item>
/// <item>start: <see cref="Component.OnStart"/> of every component created since, repeated until none is pending;</item>
/// <item>physics: the accumulator gains the scaled delta; each fixed step of <see cref="GameTime.FixedDeltaTime"/> runs
/// the physics-step hooks, then the world step, then that step's trigger and contact reports;</item>
/// <item>frame ticks in tick order (lower first, ties by creation);</item>
/// <item>scheduled calls that have come due, then timed routines;</item>
/// <item>tweens;</item>
/// <item>end of frame: due delayed destroys, destructions, then a requested scene load (its objects are built and
/// created now; they start in the next frame's step 2); the preference store writes what changed.</item>
/// </list>
/// Time scale multiplies the delta of steps 3, 5 and 6. While <see cref="IsPaused"/>, steps 3 to 6 run only for
/// components marked <see cref="RunsWhilePausedAttribute"/> and no scaled time passes.
/// </summary>
public sealed class Runtime
{
    private static readonly ConcurrentDictionary<Type, HookInfo> Hooks = new();

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _tickers = [];
    private readonly List<Component> _steppers = [];
    private readonly List<Component> _newTickers = [];
    private readonly List<Component> _newSteppers = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<Component> _pendingCreate = [];
    private readonly List<(SceneObject Target, double DueAt)> _delayedDestroys = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<SceneObject> _destroyBatch = [];
    private bool _destroyBatchInUse;
    private int _constructionDepth;
    private string? _requestedScene;
    private float _accumulator;
    private bool _anyDead;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Random = new GameRandom(options.Seed);
        Log = new Log(options.LogSink);
        Input = new InputState();
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Audio = new AudioSystem(options.AudioBackend ?? new HeadlessAudioBackend());
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Physics = new PhysicsWorld(this, options.Gravity);
        Tweens = new TweenSystem();
        Ui = new UiSystem(this);
        Rendering = new RenderRegistry();
    }

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public InputState Input { get; }
    public IPreferenceStore Preferences { get; set; }
    public AudioSystem Audio { get; }
    public ScreenInfo Screen { get; }
    public PhysicsWorld Physics { get; }
    public TweenSystem Tweens { get; }
    public UiSystem Ui { get; }
    public RenderRegistry Rendering { get; }
    public SceneRegistry Scenes { get; } = new();

    /// <summary>Every tag the runtime's objects have carried, by number.</summary>
    public TagTable Tags { get; } = new();
    public TemplateRegistry Templates { get; } = new();

    /// <summary>Every sprite the content registered with this runtime can show; see <see cref="Rendering.SpriteCatalogue"/>.</summary>
    public SpriteCatalogue SpriteCatalogue { get; } = new();

    /// <summary>The outside services the host provides; see <see cref="ServiceRegistry"/>.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>A measuring tool's hook into scene loads, creations, starts and clones; null in play.</summary>
    public IRuntimeProbe? Probe { get; set; }

    /// <summary>Ends a section of the scene builder running now, for the <see cref="Probe"/>; nothing without one.</summary>
    public void MarkBuildSection(string section) => Probe?.Mark(section);

    /// <summary>
    /// Set once the game has asked to end the process (a quit button). The host finishes the frame, saves and
    /// exits; a headless run stops the same way.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// True while the scene is paused: frames still run input, starts and UI, and the frame ticks, scheduled calls
    /// and routines of components marked <see cref="RunsWhilePausedAttribute"/>; no physics step, no other tick,
    /// call, routine or tween, and no scaled time passes. The time scale is left alone, so a rule that reads it
    /// never sees a pause. A scene load ends the pause.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised when <see cref="IsPaused"/> changes, with its new value.</summary>
    public event Action<bool>? PauseChanged;

    public void Pause() => SetPaused(true);

    public void Resume() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>The scene being played (or built); null before the first load.</summary>
    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Every live scene object, survivors included, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Raised after a scene has been built (its objects created, not yet started).</summary>
    public event Action<Scene>? SceneLoaded;

    // ---- scenes ------------------------------------------------------------------------------

    /// <summary>Requests a load at the end of the frame; loading the active scene's name reloads it.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.IsRegistered(name)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        _requestedScene = name;
    }

    public bool SceneLoadPending => _requestedScene is not null;

    /// <summary>Loads a scene right now (hosts use it for the first scene; games use <see cref="LoadScene"/>).</summary>
    public void LoadSceneNow(string name)
    {
        var builder = Scenes.Builder(name) ?? throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        _requestedScene = null;
        SetPaused(false);
        var probe = Probe;
        probe?.Enter();
        UnloadScene();
        probe?.Leave(ProbePhase.Unload, name);
        var scene = new Scene(this, name);
        ActiveScene = scene;
        _constructionDepth++;
        try
        {
            probe?.Enter();
            builder(scene);
            probe?.Leave(ProbePhase.Build, name);
        }
        finally
        {
            EndConstruction();
        }
        SceneLoaded?.Invoke(scene);
    }

    private void UnloadScene()
    {
        foreach (var o in _objects)
            if (o.Parent is null && !o.IsPersistent) MarkDestroyed(o);
        _delayedDestroys.RemoveAll(d => !d.Target.IsPersistent);
        ProcessDestroys();
    }

    // ---- objects -----------------------------------------------------------------------------

    /// <summary>Objects made so far: a reader that looks objects up by name can tell when there may be new ones.</summary>
    public long ObjectsMade { get; private set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ObjectsMade++;
        var o = new SceneObject(this, name);
        if (parent is not null) o.SetParent(parent, keepWorld: false);
        _objects.Add(o);
        return o;
    }

    /// <summary>Clones a template at a world position and rotation (degrees); its components are created on return.</summary>
    public SceneObject Instantiate(Template template, Vector2 position, float rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = CreateObject(template.Name);
        root.Tag = template.Tag;
        root.Transform.SetPositionAndRotation(position, rotation);
        _constructionDepth++;
        try
        {
            Probe?.Enter();
            template.Build(root);
            Probe?.Leave(ProbePhase.Clone, template);
        }
        finally
        {
            EndConstruction();
        }
        return root;
    }

    /// <summary>Runs <paramref name="build"/> with component creation held back until it returns.</summary>
    public void Construct(Action build)
    {
        _constructionDepth++;
        try
        {
            build();
        }
        finally
        {
            EndConstruction();
        }
    }

    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (target.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, Time.ScaledTime + delaySeconds));
            return;
        }
        MarkDestroyed(target);
    }

    /// <summary>The first active object with this name (creation order), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first object with this name, active or not, or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (tag is null || !Tags.TryNumber(tag, out var number)) return null;
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.TagNumber == number && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        if (tag is null || !Tags.TryNumber(tag, out var number)) return result;
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.TagNumber == number && o.ActiveInHierarchy) result.Add(o);
        return result;
    }

    /// <summary>The first component of exactly T on an active object; else the first assignable one.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        T? assignable = null;
        foreach (var c in _components)
        {
            if (c.Dead || c.ObjectOrNull is null || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            if (c.GetType() == typeof(T)) return (T)(object)c;
            if (assignable is null && c is T t) assignable = t;
        }
        return assignable;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c.Dead || c.Object.IsDestroyed) continue;
            if (!includeInactive && !c.Object.ActiveInHierarchy) continue;
            if (c is T t) result.Add(t);
        }
        return result;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> (clamped) real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        var real = float.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0f, GameTime.MaxRealDelta) : 0f;
        var scaled = IsPaused ? 0f : real * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = real;
        Time.UnscaledTime += real;
        Time.ScaledTime += scaled;
        Time.DeltaTime = scaled;

        // 1. input
        Input.BeginFrame();
        foreach (var pointer in Input.PointerEventsThisFrame) Ui.HandlePointer(pointer);
        Ui.HandleKeys(Input); // focus navigation, then shortcuts
        if (IsPaused && scaled > 0f)
        {
            // Paused by a click of this frame: the frame's game time is taken back, so nothing comes due in it.
            Time.ScaledTime -= scaled;
            scaled = 0f;
            Time.DeltaTime = 0f;
        }

        // 2. start
        RunStarts();
        MergeNewLists();

        // 3. physics
        _accumulator += scaled;
        var steps = 0;
        while (!IsPaused && _accumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < GameTime.MaxStepsPerFrame)
        {
            _accumulator -= GameTime.FixedDeltaTime;
            steps++;
            PhysicsStep();
        }
        if (steps == GameTime.MaxStepsPerFrame && _accumulator > GameTime.FixedDeltaTime) _accumulator = 0f;
        if (_accumulator < 0f) _accumulator = 0f;
        Time.DeltaTime = scaled;

        // 4. frame ticks
        var tickCount = _tickers.Count;
        for (var i = 0; i < tickCount; i++)
        {
            var c = _tickers[i];
            if (IsPaused && !RunsWhilePaused(c)) continue;
            if (c.Started && c.IsActiveAndEnabled && !c.Object.IsDestroyed) c.OnTick();
        }

        // 5. scheduled calls, routines
        Scheduler.RunDue(IsPaused ? RunsWhilePausedFilter : null);

        // 6. tweens
        if (!IsPaused) Tweens.Advance(scaled);

        // 7. end of frame
        EndFrame();
        Input.EndFrame();
    }

    private static bool RunsWhilePaused(Component c) => Hooks[c.GetType()].RunsWhilePaused;

    private static readonly Func<Component, bool> RunsWhilePausedFilter = RunsWhilePaused;

    private void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        Time.DeltaTime = GameTime.FixedDeltaTime;
        try
        {
            var count = _steppers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _steppers[i];
                if (c.Started && c.IsActiveAndEnabled && !c.Object.IsDestroyed) c.OnPhysicsStep();
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
        Physics.Step(GameTime.FixedDeltaTime);
    }

    /// <summary>Number of physics steps still owed (for tests of the accumulator).</summary>
    internal float Accumulator => _accumulator;

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || c.Dead || c.Object.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when it becomes active
                c.Started = true;
                Probe?.Enter();
                c.OnStart();
                Probe?.Leave(ProbePhase.Start, c);
            }
        }
    }

    private void MergeNewLists()
    {
        MergeSorted(_tickers, _newTickers);
        MergeSorted(_steppers, _newSteppers);
    }

    private static void MergeSorted(List<Component> target, List<Component> additions)
    {
        if (additions.Count == 0) return;
        // The additions were made after everything in the target, and come in the order they were made: each goes
        // after every component of its own tick order already there, so ties keep creation order.
        foreach (var c in additions)
        {
            if (c.Dead) continue;
            var order = Hooks[c.GetType()].Order;
            int lo = 0, hi = target.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (Hooks[target[mid].GetType()].Order <= order) lo = mid + 1;
                else hi = mid;
            }
            target.Insert(lo, c);
        }
        additions.Clear();
    }

    private void EndFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.ScaledTime;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (target.IsDestroyed) _delayedDestroys.RemoveAt(i);
                else if (due <= now)
                {
                    _delayedDestroys.RemoveAt(i);
                    MarkDestroyed(target);
                }
            }
        }
        ProcessDestroys();
        if (_requestedScene is { } next) LoadSceneNow(next);
        Preferences.SaveIfChanged();
    }

    private void MarkDestroyed(SceneObject target)
    {
        if (target.IsDestroyed) return;
        target.IsDestroyed = true;
        _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // A destroy hook may destroy more objects; keep going until the queue is dry.
        while (_destroyQueue.Count > 0)
        {
            // Into a list kept for it, not a new array: an unload destroys every root of the scene at once. A
            // destroy hook that loads a scene comes back here while the kept list is being walked, and takes a copy.
            var kept = !_destroyBatchInUse;
            var batch = kept ? _destroyBatch : new List<SceneObject>(_destroyQueue.Count);
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            _destroyBatchInUse = true;
            try
            {
                foreach (var root in batch)
                {
                    var wasActive = root.ActiveInHierarchy;
                    DestroyTree(root, wasActive);
                    root.DetachFromParentForDestroy();
                }
            }
            finally
            {
                if (kept)
                {
                    batch.Clear();
                    _destroyBatchInUse = false;
                }
            }
        }
        _objects.RemoveAll(static o => o.IsDestroyed);
        if (_anyDead)
        {
            _components.RemoveAll(static c => c.Dead);
            _tickers.RemoveAll(static c => c.Dead);
            _steppers.RemoveAll(static c => c.Dead);
            _newTickers.RemoveAll(static c => c.Dead);
            _newSteppers.RemoveAll(static c => c.Dead);
            _startQueue.RemoveAll(static c => c.Dead);
            _pendingCreate.RemoveAll(static c => c.Dead);
            Scheduler.DropDead();
            Tweens.DropDead();
            _anyDead = false;
        }
    }

    private void DestroyTree(SceneObject o, bool wasActive)
    {
        o.IsDestroyed = true;
        var active = wasActive && o.ActiveSelf;
        foreach (var child in o.Children) DestroyTree(child, active);
        foreach (var c in o.Components)
        {
            if (c.Dead) continue;
            if (c.Created)
            {
                if (active) c.OnDeactivate();
                c.OnDestroyed();
            }
            c.Dead = true;
            _anyDead = true;
        }
    }

    // ---- components --------------------------------------------------------------------------

    internal void Register(Component c)
    {
        _components.Add(c);
        var info = Hooks.GetOrAdd(c.GetType(), HookInfo.For);
        if (info.Ticks) _newTickers.Add(c);
        if (info.Steps) _newSteppers.Add(c);
        if (_constructionDepth > 0)
        {
            _pendingCreate.Add(c);
            return;
        }
        if (c.Object.ActiveInHierarchy && !c.Object.IsDestroyed) Create(c);
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Creation hooks may add components or clone templates; those land in the list too.
        for (var i = 0; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            if (c.Created || c.Dead || c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            Create(c);
        }
        _pendingCreate.Clear();
    }

    private void Create(Component c)
    {
        var probe = Probe;
        probe?.Enter();
        c.Created = true;
        c.OnCreate();
        if (!c.Dead && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy)
        {
            c.OnActivate();
            QueueStart(c);
        }
        probe?.Leave(ProbePhase.Create, c);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    internal void OnBecameActive(SceneObject o)
    {
        // The children as they stand now: one that a creation hook below makes gets its hooks as it is made.
        var children = o.Children;
        foreach (var c in o.Components)
        {
            if (c.Dead) continue;
            if (!c.Created)
            {
                if (_constructionDepth > 0) _pendingCreate.Add(c);
                else Create(c);
                continue;
            }
            c.OnActivate();
            QueueStart(c);
        }
        foreach (var child in children)
            if (child.ActiveSelf) OnBecameActive(child);
    }

    internal void OnBecameInactive(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.Created && !c.Dead) c.OnDeactivate();
        foreach (var child in o.Children)
            if (child.ActiveSelf) OnBecameInactive(child);
    }

    private sealed record HookInfo(int Order, bool Ticks, bool Steps, bool RunsWhilePaused)
    {
        public static HookInfo For(Type type)
        {
            var order = type.GetCustomAttribute<TickOrderAttribute>(inherit: true)?.Order ?? 0;
            var whilePaused = type.GetCustomAttribute<RunsWhilePausedAttribute>(inherit: true) is not null;
            return new HookInfo(order, Overrides(type, nameof(Component.OnTick)), Overrides(type, nameof(Component.OnPhysicsStep)), whilePaused);
        }

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}

/// <summary>The window's or the headless screen's size in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
