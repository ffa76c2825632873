/*
 * These are the components that tests attach to scene objects to observe the engine. Each has a
 * journal that a test replaces with its shared one, and writes short text entries from its hooks,
 * delayed calls or routines. The entry formats are a contract: tests compare them literally, so
 * changing one breaks their expectations.
 */
using System.Collections;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Core;

/// <summary>A shared journal the probe components write into, so a test can read the order of events.</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);

    /// <summary>
    /// Matching is by plain prefix, so callers pass the label with its colon to avoid catching
    /// longer labels that begin alike. The result is a new list.
    /// </summary>
    public List<string> Only(string prefix) => Entries.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>Records every hook it receives as "label:hook".</summary>
public class Probe : Component
{
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "probe";

    protected internal override void OnCreate() => Journal.Add($"{Label}:create");
    protected internal override void OnActivate() => Journal.Add($"{Label}:activate");
    protected internal override void OnDeactivate() => Journal.Add($"{Label}:deactivate");
    protected internal override void OnStart() => Journal.Add($"{Label}:start");
    protected internal override void OnTick() => Journal.Add($"{Label}:tick");
    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}:step");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
    protected internal override void OnTriggerEnter(Contact2D contact) => Journal.Add($"{Label}:trigger-enter");
}

/// <summary>
/// Lower numbers tick first, so -5 runs before unmarked components and 5 after them.
/// </summary>
[TickOrder(-5)]
public sealed class EarlyProbe : Probe;

[TickOrder(5)]
public sealed class LateProbe : Probe;

/// <summary>Only ticks, for ordering tests.</summary>
public sealed class TickOnly : Component
{
    /// <summary>
    /// The default is a private journal, so a probe made without one still works and its entries
    /// stay out of the test's record.
    /// </summary>
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "t";
    protected internal override void OnTick() => Journal.Add(Label);
}

public sealed class Scheduled : Component
{
    public Journal Journal { get; set; } = new();
    public int Fired { get; private set; }

    public void Ping()
    {
        Fired++;
        Journal.Add($"ping@{Runtime.Time.ScaledTime:0.00}");
    }

    private void Hidden() => Journal.Add("hidden");

    /// <summary>
    /// Passes a private method by name, which shows that delayed calls are not limited to public
    /// ones.
    /// </summary>
    public void ScheduleHidden(float delay) => Invoke(nameof(Hidden), delay);

    public IEnumerator WaitThenLog(float seconds, string label)
    {
        Journal.Add($"{label}:begin");
        yield return Wait.Seconds(seconds);
        Journal.Add($"{label}:end@{Runtime.Time.ScaledTime:0.00}");
    }

    /// <summary>
    /// Logs before yielding, so the first entry belongs to the frame that starts the routine. Zero
    /// frames log nothing.
    /// </summary>
    public IEnumerator EveryFrame(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Journal.Add($"frame{Runtime.Time.FrameCount}");
            yield return null;
        }
    }

    public IEnumerator Nested()
    {
        Journal.Add("outer:begin");
        // Yielding another routine makes the outer one wait for it to finish, so the inner end
        // entry comes before "outer:end".
        yield return WaitThenLog(0.5f, "inner");
        Journal.Add("outer:end");
    }
}
