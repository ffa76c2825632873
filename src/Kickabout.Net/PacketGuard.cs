namespace Kickabout.Net;

/// <summary>How many packets were dropped, by reason.</summary>
public sealed class DropCounters
{
    private readonly int[] _counts = new int[Enum.GetValues<DropReason>().Length];

    public int this[DropReason reason] => _counts[(int)reason];

    public int Total { get; private set; }

    public void Count(DropReason reason)
    {
        if (reason == DropReason.None) return;
        _counts[(int)reason]++;
        Total++;
    }

    public override string ToString() =>
        Total == 0 ? "none" : string.Join(", ", Enum.GetValues<DropReason>().Where(r => this[r] > 0).Select(r => $"{r} {this[r]}"));
}

/// <summary>
/// A token bucket per peer: <see cref="Burst"/> packets at once, refilled at <see cref="PerSecond"/>. Time is
/// handed in, so a test moves it by hand and a flood is judged the same on a fast or a slow machine.
/// </summary>
public sealed class RateLimit(double perSecond, double burst)
{
    private double _tokens = burst;
    private double _lastSeconds = double.NaN;

    public double PerSecond { get; } = perSecond;
    public double Burst { get; } = burst;

    public bool Take(double nowSeconds)
    {
        if (!double.IsNaN(_lastSeconds) && nowSeconds > _lastSeconds)
            _tokens = Math.Min(Burst, _tokens + (nowSeconds - _lastSeconds) * PerSecond);
        _lastSeconds = double.IsNaN(_lastSeconds) ? nowSeconds : Math.Max(_lastSeconds, nowSeconds);
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}

/// <summary>
/// Judges a guest's frame stamps. Presses travel reliable ordered, so stamps never go back; the guest counts
/// frames from its connection as the host does, so a stamp far from the host's count is no honest guest's.
/// </summary>
public sealed class FrameWindow
{
    /// <summary>A guest may run ahead of the host by this many frames (a faster window).</summary>
    public const uint MaxLead = 300;

    /// <summary>…and behind it by this many (a slow machine, a long hitch).</summary>
    public const uint MaxLag = 1800;

    private uint _last;
    private bool _any;

    public DropReason Judge(uint stamp, uint hostFramesSinceConnect)
    {
        if (_any && stamp < _last) return DropReason.StaleFrame;
        if (stamp > hostFramesSinceConnect + MaxLead) return DropReason.FutureFrame;
        if (hostFramesSinceConnect > MaxLag && stamp < hostFramesSinceConnect - MaxLag) return DropReason.StaleFrame;
        _last = stamp;
        _any = true;
        return DropReason.None;
    }

    public void Reset()
    {
        _last = 0;
        _any = false;
    }
}
