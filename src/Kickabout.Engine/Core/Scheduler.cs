using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kickabout.Engine;

/// <summary>What a timed routine may yield: null waits one frame, these wait longer.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitScaled(seconds);

    public static Wait RealSeconds(float seconds) => new WaitReal(seconds);

    public static Wait Frames(int frames) => new WaitFrames(frames);

    internal sealed class WaitScaled(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class WaitReal(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class WaitFrames(int frames) : Wait
    {
        public int Count { get; } = frames;
    }
}

/// <summary>A running timed routine; stop it through its component.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new();
    internal double ResumeScaled { get; set; } = double.NegativeInfinity;
    internal double ResumeReal { get; set; } = double.NegativeInfinity;
    internal long ResumeFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Scheduled calls by operation name and timed routines. Both belong to a component and are dropped when it is
/// destroyed. Scheduled calls fire even while their object is inactive; routines pause while it is inactive.
/// </summary>
public sealed class Scheduler
{
    // By type, then by name: a tuple key would make the runtime compile a dozen dictionary methods for it at start.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, MethodInfo?>> MethodCache = new();

    private readonly GameTime _time;
    private readonly List<ScheduledCall> _calls = [];
    private readonly List<Routine> _routines = [];
    private readonly List<ScheduledCall> _due = [];
    // Calls that ran or were dropped, for the next ones: every kick-off schedules a dozen (each control button's
    // binding, the ball), and these records are the scheduler's own, never handed out.
    private readonly Stack<ScheduledCall> _spare = new(SpareKept);
    private long _sequence;
    private bool _walkingDue;

    private const int SpareKept = 64;

    internal Scheduler(GameTime time) => _time = time;

    private sealed class ScheduledCall
    {
        public Component Owner = null!;
        public MethodInfo Method = null!;
        public double DueAt;
        public long Sequence;
        public bool Cancelled;
    }

    public int PendingCalls => _calls.Count;

    public int RunningRoutines => _routines.Count;

    internal void Invoke(Component owner, string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!float.IsFinite(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "Delay must be finite.");
        var type = owner.GetType();
        var byName = MethodCache.GetOrAdd(type, static _ => new ConcurrentDictionary<string, MethodInfo?>(StringComparer.Ordinal));
        if (!byName.TryGetValue(methodName, out var found)) found = byName.GetOrAdd(methodName, Resolve(type, methodName));
        var method = found
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless operation named '{methodName}' to schedule.", nameof(methodName));
        if (owner.Dead) return;
        var call = _spare.Count > 0 ? _spare.Pop() : new ScheduledCall();
        call.Owner = owner;
        call.Method = method;
        call.DueAt = _time.ScaledTime + Math.Max(0f, delaySeconds);
        call.Sequence = _sequence++;
        call.Cancelled = false;
        _calls.Add(call);
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    }

    internal void Cancel(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Method.Name == methodName) c.Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string methodName) =>
        _calls.Exists(c => !c.Cancelled && c.Owner == owner && c.Method.Name == methodName);

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.Dead)
        {
            routine.IsRunning = false;
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>
    /// Frame step 5: the calls that have come due (in due order), then the routines. With <paramref name="only"/>
    /// (a paused frame) just those of the owners it accepts run; the rest wait (a real-time wait that ends in the
    /// pause resumes in the first frame after it).
    /// </summary>
    internal void RunDue(Func<Component, bool>? only = null)
    {
        if (_calls.Count > 0)
        {
            var now = _time.ScaledTime;
            _due.Clear();
            foreach (var c in _calls)
                if (c.DueAt <= now && !c.Cancelled && (only is null || only(c.Owner))) _due.Add(c);
            if (_due.Count > 0)
            {
                _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
                foreach (var c in _due) c.Cancelled = true; // a call runs once even if it reschedules itself
                _walkingDue = true;
                try
                {
                    foreach (var c in _due)
                        if (!c.Owner.Dead) c.Method.Invoke(c.Owner, null);
                }
                finally
                {
                    _walkingDue = false;
                }
                _due.Clear();
            }
            DropCalls(dropCancelled: true);
        }

        if (_routines.Count > 0)
        {
            // Routines started during this pass already ran to their first yield.
            var count = _routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning || r.Owner.Dead || !r.Owner.IsActiveAndEnabled) continue;
                if (only is not null && !only(r.Owner)) continue;
                if (_time.ScaledTime < r.ResumeScaled || _time.UnscaledTime < r.ResumeReal || _time.FrameCount < r.ResumeFrame) continue;
                Advance(r);
            }
            _routines.RemoveAll(static r => !r.IsRunning || r.Owner.Dead);
        }
    }

    private void Advance(Routine routine)
    {
        while (routine.IsRunning && routine.Stack.Count > 0)
        {
            var top = routine.Stack.Peek();
            if (!top.MoveNext())
            {
                routine.Stack.Pop();
                continue;
            }
            routine.ResumeScaled = double.NegativeInfinity;
            routine.ResumeReal = double.NegativeInfinity;
            switch (top.Current)
            {
                case null:
                    routine.ResumeFrame = _time.FrameCount + 1;
                    return;
                case Wait.WaitScaled w:
                    routine.ResumeScaled = _time.ScaledTime + w.Duration;
                    routine.ResumeFrame = _time.FrameCount + 1;
                    return;
                case Wait.WaitReal w:
                    routine.ResumeReal = _time.UnscaledTime + w.Duration;
                    routine.ResumeFrame = _time.FrameCount + 1;
                    return;
                case Wait.WaitFrames w:
                    routine.ResumeFrame = _time.FrameCount + Math.Max(1, w.Count);
                    return;
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                default:
                    throw new InvalidOperationException($"A routine of {routine.Owner.GetType().Name} yielded {top.Current.GetType().Name}; yield null, a Wait or a nested routine.");
            }
        }
        routine.IsRunning = false;
    }

    /// <summary>Drops everything owned by dead components (after destruction and scene unload).</summary>
    internal void DropDead()
    {
        // A scene's unload drops the calls it left pending (a goal's reload comes before the buttons bind); their
        // records are kept, unless a due call that loads a scene got here while the due calls are being walked.
        DropCalls(dropCancelled: false);
        _routines.RemoveAll(static r => r.Owner.Dead);
    }

    /// <summary>
    /// Takes out the calls of dead owners; after a pass over the due calls, also those that ran or were cancelled.
    /// Their records are kept for later calls, but for those still in the walk over the due calls.
    /// </summary>
    private void DropCalls(bool dropCancelled)
    {
        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Owner.Dead || (dropCancelled && c.Cancelled))
            {
                if (!_walkingDue && _spare.Count < SpareKept)
                {
                    c.Owner = null!;
                    c.Method = null!;
                    _spare.Push(c);
                }
                continue;
            }
            _calls[kept++] = c;
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
