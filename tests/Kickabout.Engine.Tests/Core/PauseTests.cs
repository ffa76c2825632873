/*
 * These tests check that pausing stops a scene's timers without touching the time scale, and that
 * logic marked to run while paused carries on. Make builds a scene with one component of each
 * sort, a falling body and an object due for destruction, then runs a few frames so that
 * everything has started. The main test compares snapshots taken before and after two paused
 * seconds, then resumes and expects progress again.
 */
using System.Collections;
using System.Numerics;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Engine.Tests.Core;

public class PauseTests
{
    /// <summary>One of each kind of timer the scene can run, each counting how far it got.</summary>
    private sealed class Timers : Component
    {
        public int Ticks;
        public int Calls;
        public int ScaledWaits;
        public int RealWaits;
        public int FrameWaits;
        public float Tweened;

        protected internal override void OnStart()
        {
            InvokeRepeatingByHand();
            StartRoutine(Every(() => Wait.Seconds(0.05f), () => ScaledWaits++));
            StartRoutine(Every(() => Wait.RealSeconds(0.05f), () => RealWaits++));
            StartRoutine(Every(() => Wait.Frames(1), () => FrameWaits++));
            Runtime.Tweens.To(this, () => Tweened, v => Tweened = v, 100f, 100f);
        }

        protected internal override void OnTick() => Ticks++;

        /// <summary>
        /// Invoke fires once, so Call has to arm it again to keep repeating.
        /// </summary>
        private void InvokeRepeatingByHand() => Invoke(nameof(Call), 0.05f);

        private void Call()
        {
            Calls++;
            InvokeRepeatingByHand();
        }

        /// <summary>
        /// The wait comes from a factory because each pass needs a fresh one. The step runs only
        /// after that wait is over, so the counters show completed waits.
        /// </summary>
        private static IEnumerator Every(Func<Wait> wait, Action step)
        {
            while (true)
            {
                yield return wait();
                step();
            }
        }
    }

    /// <summary>
    /// The attribute keeps both the ticks and the routine going in a pause. Timers lacks it, so
    /// even its real-time wait must freeze.
    /// </summary>
    [RunsWhilePaused]
    private sealed class PanelLogic : Component
    {
        public int Ticks;
        public int RealWaits;

        protected internal override void OnStart() => StartRoutine(Loop());

        protected internal override void OnTick() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.RealSeconds(0.05f);
                RealWaits++;
            }
        }
    }

    private static (HeadlessHost Host, Timers Timers, PanelLogic Panel, Rigidbody2D Body, SceneObject Doomed) Make()
    {
        Timers timers = null!;
        PanelLogic panel = null!;
        Rigidbody2D body = null!;
        SceneObject doomed = null!;
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
        {
            timers = s.CreateObject("timers").AddComponent(new Timers());
            panel = s.CreateObject("panel").AddComponent(new PanelLogic());
            body = s.CreateObject("falling").AddComponent(new Rigidbody2D());
            body.Object.AddComponent(new CircleCollider2D { Radius = 0.5f });
            doomed = s.CreateObject("doomed");
            // The delay counts scaled seconds. The half second is long enough to outlast the
            // frames run before the pause, so the object is still pending when time stops.
            s.Runtime.Destroy(doomed, 0.5f);
        }));
        host.Load("S");
        host.Step(3);
        return (host, timers, panel, body, doomed);
    }

    /// <summary>
    /// The order matters: the test reads entries back by index and casts them, with 1 for ticks, 2
    /// for calls, 3 for scaled waits, 5 for frame waits, 6 for the tween and 7 for the position.
    /// Insert new values at the end.
    /// </summary>
    private static object[] Snapshot(Runtime runtime, Timers t, Rigidbody2D body) =>
        [runtime.Time.ScaledTime, t.Ticks, t.Calls, t.ScaledWaits, t.RealWaits, t.FrameWaits, t.Tweened, body.Transform.Position];

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]  // a slowed level
    [InlineData(0.2f)]  // the slow motion after a goal
    public void APauseFreezesEveryTimerAndLeavesTheScale(float scale)
    {
        var (host, timers, panel, body, doomed) = Make();
        var runtime = host.Runtime;
        runtime.Time.TimeScale = scale;
        host.Step(5);
        var paused = new List<bool>();
        // Subscribing after the setup frames means the list records just this pause and resume,
        // one true followed by one false.
        runtime.PauseChanged += paused.Add;

        runtime.Pause();
        var before = Snapshot(runtime, timers, body);
        var panelTicks = panel.Ticks;
        var panelWaits = panel.RealWaits;
        var realBefore = runtime.Time.UnscaledTime;
        host.RunRealSeconds(2f);

        Assert.Equal(before, Snapshot(runtime, timers, body));
        Assert.False(doomed.IsDestroyed);
        Assert.Equal(scale, runtime.Time.TimeScale);
        Assert.Equal(0f, runtime.Time.DeltaTime);
        Assert.True(runtime.Time.UnscaledTime > realBefore + 1.9);
        // The pause panel's own logic keeps going.
        Assert.True(panel.Ticks > panelTicks + 100);
        // Two seconds hold at most 40 waits of 0.05 s. A wait can end only on a frame, which
        // stretches it a little, so the bound is 30.
        Assert.True(panel.RealWaits > panelWaits + 30);

        runtime.Resume();
        host.Step(10);
        Assert.Equal(scale, runtime.Time.TimeScale);
        Assert.True(timers.Ticks > (int)before[1]);
        Assert.True(timers.FrameWaits > (int)before[5]);
        // Gravity pulls the body down, so a smaller Y shows that physics has resumed.
        Assert.True(body.Transform.Position.Y < ((Vector2)before[7]).Y);
        host.RunSeconds(0.6f);
        Assert.True(doomed.IsDestroyed);
        Assert.True(timers.Calls > (int)before[2]);
        Assert.True(timers.ScaledWaits > (int)before[3]);
        Assert.True(timers.Tweened > (float)before[6]);
        Assert.Equal([true, false], paused);
    }

    [Fact]
    public void ASceneLoadEndsThePauseAndAScaleChangeDoesNotPause()
    {
        var (host, _, _, _, _) = Make();
        var runtime = host.Runtime;
        // A zero scale also stops scaled time, yet it is a separate state from a pause and must
        // not report as one.
        runtime.Time.TimeScale = 0f;
        Assert.False(runtime.IsPaused);
        runtime.Time.TimeScale = 1f;

        runtime.Pause();
        runtime.LoadScene("S");
        // The requested load is carried out by this frame even though the runtime is paused.
        host.Step();
        Assert.False(runtime.IsPaused);
    }
}
