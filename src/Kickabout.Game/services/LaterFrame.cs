using System.Runtime.CompilerServices;
using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>
/// Delivers the outside services' callbacks on the main thread in a later frame than the call that caused them,
/// as a phone's services do: a caller never sees its own callback run inside its call.
/// </summary>
public static class LaterFrame
{
    /// <summary>Name of the surviving scene object whose frame tick runs the posted actions.</summary>
    public const string ObjectName = "ServiceCallbacks";

    private static readonly ConditionalWeakTable<Runtime, LaterFrameQueue> Queues = [];

    /// <summary>Runs <paramref name="action"/> in the frame tick of the next frame (or a later one).</summary>
    public static void Post(Runtime runtime, Action action)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(action);
        if (!Queues.TryGetValue(runtime, out var queue) || queue.Object.IsDestroyed)
        {
            var holder = runtime.CreateObject(ObjectName);
            holder.KeepAcrossLoads();
            queue = holder.AddComponent<LaterFrameQueue>();
            Queues.AddOrUpdate(runtime, queue);
        }
        queue.Add(runtime.Time.FrameCount, action);
    }
}

/// <summary>The actions posted through <see cref="LaterFrame"/>, each run once in a frame after the one it was posted in.</summary>
internal sealed class LaterFrameQueue : Component
{
    private readonly List<(long PostedIn, Action Action)> _pending = [];
    private readonly List<Action> _due = [];

    public void Add(long frame, Action action) => _pending.Add((frame, action));

    protected override void OnTick()
    {
        if (_pending.Count == 0) return;
        var now = Time.FrameCount;
        _due.Clear();
        // An action may post again; what it posts waits for the next frame.
        _pending.RemoveAll(p =>
        {
            if (p.PostedIn >= now) return false;
            _due.Add(p.Action);
            return true;
        });
        foreach (var action in _due) action();
        _due.Clear();
    }
}
