namespace Kickabout.Engine;

/// <summary>
/// The runtime's clock. All game timers run on scaled time; the time scale is global and survives scene loads.
/// </summary>
public sealed class GameTime
{
    /// <summary>Seconds of scaled time per physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A longer real frame is clamped to this, to avoid huge spikes that destabilise the physics.</summary>
    public const float MaxRealDelta = 0.1f;

    /// <summary>At most this many physics steps per frame; the rest of the accumulator is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Seconds: the scaled delta of this frame, or the fixed step inside physics-step hooks.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The clamped real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double ScaledTime { get; internal set; }

    /// <summary>Real (clamped) seconds since the runtime started.</summary>
    public double UnscaledTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>True while physics-step hooks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplies the delta for physics, scheduled calls, routines and tweens. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be finite and not negative.");
            _timeScale = value;
        }
    }
}
