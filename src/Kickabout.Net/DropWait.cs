using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Net;

/// <summary>How long a dropped match waits for the other side to come back, and how soon silence counts as a drop.</summary>
public sealed record ReconnectSettings(double WindowSeconds = 30, int SilenceTimeoutMs = 5000)
{
    public static readonly ReconnectSettings Default = new();
}

/// <summary>
/// The pause after a drop: the match stands still under a notice until the other side is back or the window
/// closes. The wait runs on the wall clock, as the far side's reconnect does, not on the game's frames.
/// </summary>
internal sealed class DropWait(Runtime runtime, double windowSeconds, Func<bool> inMatch)
{
    public const string NoticeName = "netDropNotice";

    private static readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();
    private double _since;
    private bool _pausedHere;
    private SceneObject? _notice;

    public bool Active { get; private set; }

    public bool Expired => Active && Wall.Elapsed.TotalSeconds - _since >= windowSeconds;

    public void Begin(string notice)
    {
        if (Active) return;
        Active = true;
        _since = Wall.Elapsed.TotalSeconds;
        if (!inMatch()) return;
        // A pause the player chose stays theirs to lift.
        if (!runtime.IsPaused)
        {
            runtime.Pause();
            _pausedHere = true;
        }
        if (runtime.ActiveScene is { } scene && runtime.Find("Canvas") is { } canvas)
            _notice = SceneKit.Label(scene, NoticeName, canvas, Anchor.Center, new Vector2(0, 40), new Vector2(420, 40), notice, 18f).Object;
    }

    public void End()
    {
        if (!Active) return;
        Active = false;
        if (_pausedHere && runtime.IsPaused) runtime.Resume();
        _pausedHere = false;
        if (_notice is { IsDestroyed: false }) runtime.Destroy(_notice);
        _notice = null;
    }
}
