using System.Numerics;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Hosting;

/// <summary>
/// Runs the engine without a window at a fixed frame delta, as fast as the CPU allows. The same seed, content
/// and inputs give the same result bit for bit.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Seconds of real time per frame.</summary>
    public const float DefaultFrameDelta = 1f / 60f;

    public HeadlessHost(Action<Runtime>? registerContent = null, ulong seed = 1, IPreferenceStore? preferences = null, float frameDelta = DefaultFrameDelta)
    {
        Logs = new CapturingLogSink();
        Audio = new HeadlessAudioBackend();
        FrameDelta = frameDelta;
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            LogSink = Logs,
            Preferences = preferences ?? new MemoryPreferenceStore(),
            AudioBackend = Audio,
        });
        registerContent?.Invoke(Runtime);
    }

    public Runtime Runtime { get; }

    public CapturingLogSink Logs { get; }

    public HeadlessAudioBackend Audio { get; }

    public float FrameDelta { get; set; }

    public IPreferenceStore Preferences => Runtime.Preferences;

    /// <summary>Builds the scene at once (no frame runs).</summary>
    public HeadlessHost Load(string sceneName)
    {
        Runtime.LoadSceneNow(sceneName);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Frame(FrameDelta);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of scaled game time have passed.</summary>
    public void RunSeconds(float seconds, int maxFrames = 1_000_000)
    {
        var end = Runtime.Time.ScaledTime + seconds;
        for (var i = 0; i < maxFrames && Runtime.Time.ScaledTime < end - 1e-9; i++) Runtime.Frame(FrameDelta);
    }

    /// <summary>Runs frames of real time (time scale does not matter).</summary>
    public void RunRealSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));

    /// <summary>Steps until the condition holds, up to a bound; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameDelta);
        }
        return condition();
    }

    /// <summary>Clicks the active, interactable button named so at once; false when there is none.</summary>
    public bool Click(string buttonName) => Runtime.Ui.Click(buttonName);

    /// <summary>Presses and releases a key in the next frame.</summary>
    public void PressKey(Key key) => Runtime.Input.QueueKeyPress(key);

    /// <summary>A press and release at a screen point, both applied in the next frame.</summary>
    public void Tap(Vector2 screenPoint, int pointerId = 0)
    {
        Runtime.Input.QueuePointer(new PointerEvent(pointerId, PointerPhase.Down, screenPoint));
        Runtime.Input.QueuePointer(new PointerEvent(pointerId, PointerPhase.Up, screenPoint));
    }

    public SceneObject? Find(string name) => Runtime.Find(name);
}
