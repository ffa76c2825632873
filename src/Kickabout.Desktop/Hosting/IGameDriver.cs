using Kickabout.Engine;

namespace Kickabout.Desktop.Hosting;

/// <summary>What an automation script needs of a host, the window and the headless loop alike.</summary>
public interface IGameDriver
{
    Runtime Runtime { get; }

    /// <summary>Every log line of this run, for <c>expect-log</c>.</summary>
    CapturingLogSink Logs { get; }

    bool HasWindow { get; }

    /// <summary>Seconds of real time since the run began (the headless loop counts its fixed deltas).</summary>
    double RealSeconds { get; }

    /// <summary>Asks for a PNG of the window after the next frame is drawn; ignored without a window.</summary>
    void RequestScreenshot(string path);

    /// <summary>True from the request until the picture has been written (or has failed).</summary>
    bool ScreenshotPending { get; }

    /// <summary>The error of the last screenshot, or null when it was written.</summary>
    string? LastScreenshotError { get; }
}
