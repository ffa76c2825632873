using System.Collections;
using System.Numerics;

using Kickabout.Engine.Physics;

namespace Kickabout.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks below on the main thread.
///
/// Execution order for one component:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is attached to an active object (after the builder or
/// template factory that attached it has finished), or when its object first becomes active;</item>
/// <item><see cref="OnActivate"/> right after creation and whenever the object becomes active again;</item>
/// <item><see cref="OnStart"/> once, in the next frame's start phase, before its first physics step and frame tick;</item>
/// <item>every frame: <see cref="OnPhysicsStep"/> per fixed step (then the contact and trigger reports of that step),
/// <see cref="OnTick"/> once, in <see cref="TickOrderAttribute"/> order;</item>
/// <item><see cref="OnDeactivate"/> whenever the object stops being active, <see cref="OnDestroyed"/> when it is destroyed.</item>
/// </list>
/// Components on inactive objects get no hooks.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    // A scene rebuilt at every kick-off makes four hundred components: the lifecycle's flags share one byte.
    private State _state = State.Enabled;

    [Flags]
    private enum State : byte
    {
        Created = 1,
        Started = 2,
        StartQueued = 4,
        Dead = 8,
        Enabled = 16,
    }

    /// <summary>The next component on the same object: an object's components are a chain in the order added.</summary>
    internal Component? NextOnObject { get; set; }

    internal bool Created
    {
        get => Has(State.Created);
        set => Set(State.Created, value);
    }

    internal bool Started
    {
        get => Has(State.Started);
        set => Set(State.Started, value);
    }

    internal bool StartQueued
    {
        get => Has(State.StartQueued);
        set => Set(State.StartQueued, value);
    }

    internal bool Dead
    {
        get => Has(State.Dead);
        set => Set(State.Dead, value);
    }

    /// <summary>Disabled components keep their state but get no physics-step or frame-tick hooks and are not drawn.</summary>
    public bool Enabled
    {
        get => Has(State.Enabled);
        set => Set(State.Enabled, value);
    }

    private bool Has(State flag) => (_state & flag) != 0;

    private void Set(State flag, bool on) => _state = on ? _state | flag : _state & ~flag;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    internal SceneObject? ObjectOrNull => _object;

    public Transform Transform => Object.Transform;

    public Runtime Runtime => Object.Runtime;

    public GameTime Time => Runtime.Time;

    public InputState Input => Runtime.Input;

    public GameRandom Random => Runtime.Random;

    public Log Log => Runtime.Log;

    public Prefs.IPreferenceStore Prefs => Runtime.Preferences;

    public string Tag => Object.Tag;

    public bool IsActiveAndEnabled => _object is not null && Enabled && !Dead && _object.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Once, when created (see the class summary for when that is).</summary>
    protected internal virtual void OnCreate() { }

    protected internal virtual void OnActivate() { }

    protected internal virtual void OnDeactivate() { }

    /// <summary>Once, before the first physics step and frame tick.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Once per frame, after physics; <see cref="GameTime.DeltaTime"/> is the frame's scaled delta.</summary>
    protected internal virtual void OnTick() { }

    /// <summary>Once per fixed physics step, before the world steps; <see cref="GameTime.DeltaTime"/> is the fixed step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnTriggerEnter(Contact2D contact) { }

    protected internal virtual void OnTriggerExit(Contact2D contact) { }

    protected internal virtual void OnContactBegin(Contact2D contact) { }

    protected internal virtual void OnContactEnd(Contact2D contact) { }

    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Schedules the parameterless operation named <paramref name="methodName"/> on this component after
    /// <paramref name="delaySeconds"/> of scaled time. An unknown name throws at once.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.Scheduler.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Runs a timed routine up to its first yield now; see <see cref="Wait"/> for what it may yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    public void StopRoutine(Routine routine) => Runtime.Scheduler.Stop(routine);

    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>The first active scene object with this name, or null.</summary>
    public SceneObject? Find(string name) => Runtime.Find(name);

    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public SceneObject Instantiate(Template template, Vector2 position, float rotation) => Runtime.Instantiate(template, position, rotation);

    public static void Destroy(SceneObject target, float delaySeconds = 0f) => target.Destroy(delaySeconds);
}

/// <summary>
/// Components tick in ascending order (lower first); the default is 0 and equal orders keep creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class TickOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// The component keeps running while the runtime is paused: its frame ticks, scheduled calls and routines go on
/// (the pause panel's own logic). Everything else of the scene stands still.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute;
