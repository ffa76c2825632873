using Kickabout.Engine;

namespace Kickabout.Bench;

/// <summary>
/// Bytes allocated on this thread by each piece of a scene load, each piece counted without what nested inside it
/// (a start hook that clones bodies is charged for its own work, the clones and their creation hooks apart).
/// </summary>
internal sealed class AllocationTable : IRuntimeProbe
{
    private sealed class Row
    {
        public long Bytes;
        public long Count;
    }

    private readonly Dictionary<(ProbePhase Phase, object Key), Row> _rows = new(256);
    private readonly Dictionary<string, Row> _sections = new(32, StringComparer.Ordinal);
    private readonly List<string> _sectionOrder = new(32);
    private readonly long[] _start = new long[64];
    private readonly long[] _nested = new long[64];
    private int _depth;
    private long _sectionStart;
    private long _sectionNested;

    public void Enter()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        _start[_depth] = now;
        _nested[_depth] = 0;
        if (_depth++ > 0) return;
        // A builder's sections are counted from the start of the outermost piece, the build itself.
        _sectionStart = now;
        _sectionNested = 0;
    }

    public void Leave(ProbePhase phase, object subject)
    {
        var total = GC.GetAllocatedBytesForCurrentThread() - _start[--_depth];
        var key = subject switch
        {
            Component c => (object)c.GetType(),
            Template t => t.Tag,
            _ => subject,
        };
        if (!_rows.TryGetValue((phase, key), out var row)) _rows[(phase, key)] = row = new Row();
        row.Bytes += total - _nested[_depth];
        row.Count++;
        if (_depth > 0) _nested[_depth - 1] += total;
        if (_depth == 1) _sectionNested += total;
    }

    public void Mark(string section)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (!_sections.TryGetValue(section, out var row))
        {
            _sections[section] = row = new Row();
            _sectionOrder.Add(section);
        }
        row.Bytes += now - _sectionStart - _sectionNested;
        row.Count++;
        // What a section nests (nothing, while creation waits for the builder's end) is charged where it belongs.
        _nested[_depth - 1] += now - _sectionStart - _sectionNested;
        _sectionStart = now;
        _sectionNested = 0;
    }

    public void Clear()
    {
        _rows.Clear();
        _sections.Clear();
        _sectionOrder.Clear();
    }

    /// <summary>The table per load: each piece's bytes and how often it ran, over <paramref name="loads"/> loads.</summary>
    public void Print(int loads, long measuredPerLoad)
    {
        double Per(long bytes) => (double)bytes / loads;
        long sum = 0;
        Console.WriteLine($"  {"phase",-8} {"piece",-58} {"runs",6} {"bytes",9}");
        foreach (var phase in new[] { ProbePhase.Unload, ProbePhase.Build })
            foreach (var ((p, key), row) in _rows.Where(r => r.Key.Phase == phase))
            {
                Console.WriteLine($"  {Name(p),-8} {(p == ProbePhase.Build ? "unmarked rest of the builder" : key),-58} {Per(row.Count),6:0.#} {Per(row.Bytes),9:0}");
                sum += row.Bytes;
            }
        foreach (var section in _sectionOrder)
        {
            var row = _sections[section];
            Console.WriteLine($"  {"build",-8} {section,-58} {Per(row.Count),6:0.#} {Per(row.Bytes),9:0}");
            sum += row.Bytes;
        }
        foreach (var phase in new[] { ProbePhase.Create, ProbePhase.Start, ProbePhase.Clone })
        {
            var rows = _rows.Where(r => r.Key.Phase == phase).OrderByDescending(r => r.Value.Bytes).ToList();
            long phaseSum = 0;
            foreach (var ((p, key), row) in rows)
            {
                phaseSum += row.Bytes;
                if (row.Bytes / loads < 64) continue;
                var label = key is Type t ? t.Name : "template " + key;
                Console.WriteLine($"  {Name(p),-8} {label,-58} {Per(row.Count),6:0.#} {Per(row.Bytes),9:0}");
            }
            var small = rows.Where(r => r.Value.Bytes / loads < 64).ToList();
            if (small.Count > 0)
                Console.WriteLine($"  {Name(phase),-8} {$"{small.Count} more kinds under 64 B each",-58} {Per(small.Sum(r => r.Value.Count)),6:0.#} {Per(small.Sum(r => r.Value.Bytes)),9:0}");
            Console.WriteLine($"  {Name(phase),-8} {"= all " + Name(phase) + " hooks",-58} {"",6} {Per(phaseSum),9:0}");
            sum += phaseSum;
        }
        Console.WriteLine($"  {"rest",-8} {"the first frame outside the hooks (physics step, ticks, end of frame)",-58} {"",6} {measuredPerLoad - Per(sum),9:0}");
        Console.WriteLine($"  {"total",-8} {"",-58} {"",6} {measuredPerLoad,9:0}");
    }

    private static string Name(ProbePhase phase) => phase.ToString().ToLowerInvariant();
}
