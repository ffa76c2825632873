/*
 * Covers delayed calls made by operation name and routines that wait for seconds or frames, both
 * tied to the component that started them. Make builds a scene with one Scheduled component and
 * steps it once; each test then schedules work, runs the host for a while and reads the Fired
 * count or the journal. Delays count scaled time, so tests that change TimeScale work out the real
 * time to run. Reloader covers calls that are dropped as scenes replace each other.
 */
using Kickabout.Engine.Hosting;

namespace Kickabout.Engine.Tests.Core;

public class SchedulingTests
{
    private static (HeadlessHost Host, Scheduled Component, Journal Journal) Make(float frameDelta = 0.01f)
    {
        var journal = new Journal();
        Scheduled? component = null;
        // The scene's build callback assigns the component, so it is null until the load below has
        // run.
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
            component = s.CreateObject("owner").AddComponent(new Scheduled { Journal = journal })), frameDelta: frameDelta);
        host.Load("S");
        host.Step();
        return (host, component!, journal);
    }

    [Theory]
    [InlineData(1f, 2f, 2f)]
    [InlineData(0.2f, 1f, 5f)]   // a second of slow motion is five real seconds
    [InlineData(0.5f, 2f, 4f)]
    public void ScheduledCallsWaitScaledSeconds(float timeScale, float delay, float realSecondsUntilDue)
    {
        var (host, c, _) = Make();
        host.Runtime.Time.TimeScale = timeScale;
        c.Invoke(nameof(Scheduled.Ping), delay);
        // Real time due is the delay divided by the time scale: 1 / 0.2 gives 5 seconds. The
        // checks sit 0.05 seconds before and after that moment.
        host.RunRealSeconds(realSecondsUntilDue - 0.05f);
        Assert.Equal(0, c.Fired);
        host.RunRealSeconds(0.1f);
        Assert.Equal(1, c.Fired);
        // Waiting the whole delay again shows that the call fires once and does not repeat.
        host.RunRealSeconds(realSecondsUntilDue);
        Assert.Equal(1, c.Fired);
    }

    [Fact]
    public void UnknownOperationNameIsAClearErrorAtScheduleTime()
    {
        var (_, c, _) = Make();
        // The misspelled name throws when scheduled, not two seconds later, and the message names
        // both the operation and the component type.
        var error = Assert.Throws<ArgumentException>(() => c.Invoke("BallSpwan", 2f));
        Assert.Contains("BallSpwan", error.Message);
        Assert.Contains(nameof(Scheduled), error.Message);
    }

    [Fact]
    public void PrivateOperationsCanBeScheduledAndCancelled()
    {
        var (host, c, journal) = Make();
        c.ScheduleHidden(0.1f);
        // The name is a plain string because nameof cannot reach a private method from here.
        Assert.True(c.IsInvoking("Hidden"));
        host.RunSeconds(0.2f);
        Assert.Contains("hidden", journal.Entries);
        c.Invoke(nameof(Scheduled.Ping), 0.1f);
        c.CancelInvoke(nameof(Scheduled.Ping));
        host.RunSeconds(0.2f);
        Assert.Equal(0, c.Fired);
    }

    [Fact]
    public void CallsMadeAfterOthersRanOrWereCancelledFireOnceEachAndLeaveALongerCallPending()
    {
        var (host, c, journal) = Make();
        c.Invoke(nameof(Scheduled.Ping), 1f);
        for (var round = 0; round < 4; round++)
        {
            // Each round's calls are made after the last round's ran or were cancelled.
            c.ScheduleHidden(0.05f);
            c.ScheduleHidden(0.02f);
            c.ScheduleHidden(0.03f);
            // Cancelling by name drops all three pending calls, so only the one made next can
            // fire: one entry a round, four in total.
            c.CancelInvoke("Hidden");
            c.ScheduleHidden(0.04f);
            host.RunSeconds(0.1f);
        }

        Assert.Equal(4, journal.Entries.Count(e => e == "hidden"));
        Assert.Equal(0, c.Fired);
        Assert.True(c.IsInvoking(nameof(Scheduled.Ping)));
        Assert.False(c.IsInvoking("Hidden"));
        // The four rounds took about 0.4 seconds, so 0.7 more passes the one-second mark of the
        // Ping made at the start.
        host.RunSeconds(0.7f);
        Assert.Equal(1, c.Fired);
        Assert.False(c.IsInvoking(nameof(Scheduled.Ping)));
    }

    [Fact]
    public void CallsAndRoutinesAreDroppedWithTheirComponent()
    {
        var (host, c, journal) = Make();
        c.Invoke(nameof(Scheduled.Ping), 0.5f);
        c.StartRoutine(c.WaitThenLog(0.5f, "r"));
        c.Object.Destroy();
        host.RunSeconds(1f);
        Assert.Equal(0, c.Fired);
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("r:end", StringComparison.Ordinal));
        // Zero counts show that the entries were removed from the scheduler, not merely skipped
        // when due.
        Assert.Equal(0, host.Runtime.Scheduler.PendingCalls);
        Assert.Equal(0, host.Runtime.Scheduler.RunningRoutines);
    }

    [Fact]
    public void SceneLoadDropsTheOldScenesSchedules()
    {
        var (host, c, _) = Make();
        c.Invoke(nameof(Scheduled.Ping), 0.5f);
        // The load happens at the end of the next frame, long before the call is due at 0.5
        // seconds.
        host.Runtime.LoadScene("S");
        host.RunSeconds(1f);
        Assert.Equal(0, c.Fired);
    }

    /// <summary>Schedules two calls at its start; the first one of the <see cref="Reloads"/>th scene loads the scene again.</summary>
    private sealed class Reloader : Component
    {
        /// <summary>
        /// Static so that the count carries over from one scene's component to the next; a test
        /// must reset it before loading.
        /// </summary>
        public static int Reloads;
        public required Journal Journal { get; init; }
        private int _scene;

        protected internal override void OnStart()
        {
            _scene = ++Reloads;
            Invoke(nameof(First), 0.05f);
            Invoke(nameof(Second), 0.05f);
            Invoke(nameof(Later), 0.3f);
        }

        private void First()
        {
            Journal.Add($"{_scene}:first");
            // Only the third scene reloads, so the fourth lives long enough for its Later call.
            if (_scene == 3) Runtime.LoadScene("S");
        }

        private void Second() => Journal.Add($"{_scene}:second");

        private void Later() => Journal.Add($"{_scene}:later");
    }

    [Fact]
    public void CallsDroppedByReloadsBeforeOrWhileTheyComeDueLeaveTheNextScenesCallsFiringOnceEach()
    {
        var journal = new Journal();
        Reloader.Reloads = 0;
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s => s.CreateObject("r").AddComponent(new Reloader { Journal = journal })), frameDelta: 0.01f);
        host.Load("S");
        // Scenes 1 and 2 are reloaded before their calls come due; scene 3's first call reloads while its second is due.
        host.Step(2);
        host.Runtime.LoadScene("S");
        host.Step(2);
        host.Runtime.LoadScene("S");
        host.RunSeconds(1f);

        // Scene 3's second call still fires because the load waits for the end of the frame, but
        // its later call is dropped.
        Assert.Equal(["3:first", "3:second", "4:first", "4:second", "4:later"], journal.Entries);
    }

    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(0.5f, 2.0f)]
    public void RoutinesWaitScaledSecondsAndFrames(float timeScale, float realSeconds)
    {
        var (host, c, journal) = Make(frameDelta: 0.05f);
        host.Runtime.Time.TimeScale = timeScale;
        var started = host.Runtime.Time.ScaledTime;
        c.StartRoutine(c.WaitThenLog(1f, "r"));
        // Runs to its first yield at once.
        Assert.Contains("r:begin", journal.Entries);
        // At half speed one scaled second takes two real ones. The first check comes 0.1 seconds
        // early and the next 0.05 seconds late.
        host.RunRealSeconds(realSeconds - 0.1f);
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("r:end", StringComparison.Ordinal));
        host.RunRealSeconds(0.15f);
        Assert.Contains(journal.Entries, e => e.StartsWith("r:end", StringComparison.Ordinal));
        Assert.True(host.Runtime.Time.ScaledTime - started >= 1f);

        journal.Entries.Clear();
        // Read before the routine starts, because its first entry must carry this frame number.
        var frame = host.Runtime.Time.FrameCount;
        c.StartRoutine(c.EveryFrame(3));
        host.Step(3);
        Assert.Equal([$"frame{frame}", $"frame{frame + 1}", $"frame{frame + 2}"], journal.Entries);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var (host, c, journal) = Make();
        c.StartRoutine(c.Nested());
        host.RunSeconds(1f);
        Assert.Equal("outer:begin", journal.Entries[0]);
        Assert.Equal("inner:begin", journal.Entries[1]);
        // The inner routine has to finish before the outer one resumes after it.
        Assert.StartsWith("inner:end", journal.Entries[2]);
        Assert.Equal("outer:end", journal.Entries[3]);
    }

    [Fact]
    public void RoutinesPauseWhileTheirObjectIsInactiveButCallsStillFire()
    {
        var (host, c, journal) = Make();
        c.StartRoutine(c.WaitThenLog(0.1f, "r"));
        c.Invoke(nameof(Scheduled.Ping), 0.1f);
        c.Object.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.Equal(1, c.Fired);
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("r:end", StringComparison.Ordinal));
        c.Object.SetActive(true);
        // One frame of 0.01 seconds is far shorter than the 0.1 second wait, so the wait ran out
        // while the object was inactive and only the resumption was held back.
        host.Step();
        Assert.Contains(journal.Entries, e => e.StartsWith("r:end", StringComparison.Ordinal));
    }
}
