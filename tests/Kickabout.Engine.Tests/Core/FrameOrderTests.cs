/*
 * A probe component and a small registered scene let these tests read back the order in which the
 * engine runs its phases. Host builds a scene with the probe and a clickable button, and the tests
 * then advance it with Step, setting the frame length and time scale beforehand. What the hooks,
 * the delayed call, the routine and the tween write into the shared journal is compared with an
 * exact sequence or counted. Other tests use the same host for tick ordering, physics step counts,
 * the limits on long frames, and tweens that follow scaled time and their target's life.
 */
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Tweening;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.Core;

/// <summary>Writes into the journal from every phase of the frame, so one frame's order can be read back.</summary>
public sealed class PhaseProbe : Component
{
    public Journal Journal { get; set; } = new();
    public bool Reload { get; set; }

    /// <summary>
    /// Starts one of each scheduled kind. The zero-delay call falls due in the same frame, while
    /// the routine first runs to its yield and so logs nothing until the next frame. The tween
    /// lasts ten seconds and its setter ignores the value, logging one entry per update, so it
    /// outlives the short tests.
    /// </summary>
    protected internal override void OnStart()
    {
        Journal.Add("start");
        Invoke(nameof(Due), 0f);
        StartRoutine(Routine());
        Runtime.Tweens.To(this, () => 0f, _ => Journal.Add("tween"), 1f, 10f);
    }

    protected internal override void OnPhysicsStep() => Journal.Add("physics");

    protected internal override void OnTick()
    {
        if (Input.GetKeyDown(Key.Space)) Journal.Add("tick:space");
        else Journal.Add("tick");
        // The load is only requested here: the delayed call and the tween of this frame still run
        // before the object is destroyed. The flag is cleared first so that one setting asks for
        // one load.
        if (Reload)
        {
            Reload = false;
            Runtime.LoadScene(Runtime.ActiveSceneName);
        }
    }

    protected internal override void OnDestroyed() => Journal.Add("destroyed");

    private void Due() => Journal.Add("invoke");

    private System.Collections.IEnumerator Routine()
    {
        while (true)
        {
            yield return null;
            Journal.Add("routine");
        }
    }
}

public class FrameOrderTests
{
    /// <summary>
    /// The setup callback runs inside the scene builder, so it is applied again to the new probe
    /// whenever the scene is reloaded, not just on the first load.
    /// </summary>
    private static HeadlessHost Host(Journal journal, Action<PhaseProbe>? setup = null)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
        {
            var p = s.CreateObject("probe").AddComponent(new PhaseProbe { Journal = journal });
            setup?.Invoke(p);
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var button = s.CreateObject("button", canvas);
            button.AddComponent<RectTransform>();
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => journal.Add("click"));
        }));
        host.Load("S");
        return host;
    }

    [Fact]
    public void OneFrameRunsInputStartPhysicsTicksSchedulesTweensThenEndOfFrame()
    {
        var journal = new Journal();
        var host = Host(journal);
        journal.Add("built");
        // A frame of 0.02 s holds exactly one physics step, which is why a single physics entry is
        // expected in each frame.
        host.FrameDelta = 0.02f;
        host.PressKey(Key.Space);
        host.Step();
        Assert.Equal(["built", "start", "physics", "tick:space", "invoke", "tween"], journal.Entries);
        journal.Entries.Clear();
        host.Step();
        // "went down this frame" lasts one frame only.
        Assert.Equal(["physics", "tick", "routine", "tween"], journal.Entries);
    }

    [Fact]
    public void SceneReloadHappensAtTheEndOfTheFrameAndTheNewSceneStartsNextFrame()
    {
        var journal = new Journal();
        var host = Host(journal, p => p.Reload = true);
        host.FrameDelta = 0.02f;
        host.Step();
        Assert.Equal(["start", "physics", "tick", "invoke", "tween", "destroyed"], journal.Entries);
        journal.Entries.Clear();
        host.Step();
        // The journal was cleared after the old probe's last entry, so a leftover tween from the
        // old scene would show up as a second tween entry.
        Assert.Equal("start", journal.Entries[0]);
        // The old scene's routine and tween died with it: only the new ones run.
        Assert.Single(journal.Entries, e => e == "tween");
    }

    /// <summary>
    /// The expected count is scale times frame length times frames, divided by the 0.02 s step. For
    /// the second row that is 0.2 * (1/60) * 60 = 0.2 s, so 10 steps; for the last it is 2 * 0.02 *
    /// 50 = 2 s, so 100.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60, 50)]
    [InlineData(0.2f, 1f / 60f, 60, 10)]
    [InlineData(0.5f, 0.02f, 100, 50)]
    [InlineData(0f, 1f / 60f, 60, 0)]
    [InlineData(2f, 0.02f, 50, 100)]
    public void PhysicsStepsFollowScaledTime(float timeScale, float frameDelta, int frames, int expectedSteps)
    {
        var journal = new Journal();
        var host = Host(journal);
        host.Runtime.Time.TimeScale = timeScale;
        host.FrameDelta = frameDelta;
        host.Step(frames);
        Assert.Equal(expectedSteps, journal.Entries.Count(e => e == "physics"));
    }

    [Fact]
    public void HugeFramesAreClampedAndCapped()
    {
        var journal = new Journal();
        var host = Host(journal);
        host.FrameDelta = 5f; // a stall: clamped to 0.1 s, i.e. five steps
        host.Step();
        Assert.Equal(5, journal.Entries.Count(e => e == "physics"));
        host.Runtime.Time.TimeScale = 100f; // 10 s of scaled time a frame: capped
        journal.Entries.Clear();
        host.Step();
        Assert.Equal(GameTime.MaxStepsPerFrame, journal.Entries.Count(e => e == "physics"));
        // Ten seconds would need 500 steps. Beyond the cap the remaining time must be dropped,
        // because a backlog left in the accumulator would force extra steps on later frames.
        Assert.True(host.Runtime.Accumulator < GameTime.FixedDeltaTime);
    }

    [Fact]
    public void TickOrderPutsLowerFirstAndKeepsCreationOrderForTies()
    {
        var journal = new Journal();
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
        {
            s.CreateObject("late").AddComponent(new LateProbe { Journal = journal, Label = "late" });
            for (var i = 0; i < 5; i++) s.CreateObject($"t{i}").AddComponent(new TickOnly { Journal = journal, Label = $"t{i}" });
            s.CreateObject("early").AddComponent(new EarlyProbe { Journal = journal, Label = "early" });
        }));
        host.Load("S");
        host.Step();
        // Early and late probes write "label:hook" while TickOnly writes its bare label, so the
        // filter accepts either a ":tick" ending or a leading 't'. A label starting with 't' on a
        // full probe would let its other hooks through.
        var ticks = journal.Entries.Where(e => e.EndsWith(":tick", StringComparison.Ordinal) || e.StartsWith('t')).ToList();
        Assert.Equal(["early:tick", "t0", "t1", "t2", "t3", "t4", "late:tick"], ticks);
    }

    [Fact]
    public void ComponentsMadeInLaterFramesTickAfterTheirEqualsAlreadyTicking()
    {
        var journal = new Journal();
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
        {
            s.CreateObject("late").AddComponent(new LateProbe { Journal = journal, Label = "late" });
            s.CreateObject("t0").AddComponent(new TickOnly { Journal = journal, Label = "t0" });
            s.CreateObject("early").AddComponent(new EarlyProbe { Journal = journal, Label = "early" });
        }));
        host.Load("S");
        host.Step();
        var rt = host.Runtime;
        rt.CreateObject("t1").AddComponent(new TickOnly { Journal = journal, Label = "t1" });
        rt.CreateObject("early2").AddComponent(new EarlyProbe { Journal = journal, Label = "early2" });
        host.Step();
        // These two arrive in the opposite order to the one they must tick in: t2 has to be placed
        // ahead of the late probe that has been running since the first frame. Clearing the
        // journal afterwards leaves just the third frame to compare.
        rt.CreateObject("late2").AddComponent(new LateProbe { Journal = journal, Label = "late2" });
        rt.CreateObject("t2").AddComponent(new TickOnly { Journal = journal, Label = "t2" });
        journal.Entries.Clear();
        host.Step();

        var ticks = journal.Entries.Where(e => e.EndsWith(":tick", StringComparison.Ordinal) || e.StartsWith('t')).ToList();
        Assert.Equal(["early:tick", "early2:tick", "t0", "t1", "t2", "late:tick", "late2:tick"], ticks);
    }

    [Fact]
    public void PointerClickFiresInTheInputPhase()
    {
        var journal = new Journal();
        var host = Host(journal);
        host.Step();
        journal.Entries.Clear();
        Assert.True(host.Click("button"));
        // The probe would have logged a tick had a whole frame run, so a lone click entry shows
        // that the listener is called without waiting for the tick phase.
        Assert.Equal(["click"], journal.Entries);
    }

    [Fact]
    public void TimeScaleSurvivesSceneLoads()
    {
        var journal = new Journal();
        var host = Host(journal);
        host.Runtime.Time.TimeScale = 0.2f;
        host.Runtime.LoadScene("S");
        host.Step();
        Assert.Equal(0.2f, host.Runtime.Time.TimeScale);
        // Negative and NaN scales are refused with an exception. Zero is accepted, as the physics
        // step test uses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Time.TimeScale = float.NaN);
    }

    [Fact]
    public void TweensRunOnScaledTimeAndEase()
    {
        var journal = new Journal();
        var host = Host(journal);
        var probe = host.Runtime.FindObjectOfType<PhaseProbe>()!;
        var value = 0f;
        host.Runtime.Tweens.To(probe, () => value, v => value = v, 10f, 1f, Ease.Linear);
        host.Runtime.Time.TimeScale = 0.5f;
        host.FrameDelta = 0.1f;
        host.Step(10); // one real second at half speed: half the tween
        Assert.Equal(5f, value, 3);
        host.Step(10);
        Assert.Equal(10f, value, 3);
        Assert.Equal(0.5f, Easing.Apply(Ease.InOutQuint, 0.5f), 4);
        // OutQuad at the midpoint is 1 - 0.5 * 0.5 = 0.75, while an in-out curve is symmetric and
        // passes through 0.5 there.
        Assert.Equal(0.75f, Easing.Apply(Ease.OutQuad, 0.5f), 4);
    }

    [Fact]
    public void TweenDiesWithItsTarget()
    {
        var journal = new Journal();
        var host = Host(journal);
        var target = host.Runtime.CreateObject("moving");
        var marker = target.AddComponent(new TickOnly());
        host.Runtime.Tweens.MoveX(marker, 100f, 1f);
        host.Step(5);
        // The two tweens are this move and the ten-second one the scene's probe began in its start
        // hook. The latter has a different target, so one is still left after the moving object is
        // destroyed.
        Assert.Equal(2, host.Runtime.Tweens.Count);
        var x = target.Transform.Position.X;
        Assert.True(x > 0f);
        target.Destroy();
        host.Step();
        Assert.Equal(1, host.Runtime.Tweens.Count);
    }
}
