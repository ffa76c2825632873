using Kickabout.Engine;
using Kickabout.Engine.Hosting;

namespace Kickabout.Desktop.Hosting;

/// <summary>The engine's headless host behind the script runner's interface: fixed deltas, no window, no sound.</summary>
public sealed class HeadlessDriver(HeadlessHost host) : IGameDriver
{
    public HeadlessHost Host { get; } = host;

    public Runtime Runtime => Host.Runtime;

    public CapturingLogSink Logs => Host.Logs;

    public bool HasWindow => false;

    public double RealSeconds => Runtime.Time.UnscaledTime;

    public bool ScreenshotPending => false;

    public string? LastScreenshotError => null;

    public void RequestScreenshot(string path) { }

    public void Step() => Host.Step();
}
