/*
 * These tests pin down when a component receives its hooks and when scene objects appear, go
 * silent and disappear. The Scene helper registers a builder, loads it and hands back the host
 * with the journal its probes write to; no frame has run by then, so a test calls Step itself
 * before expecting start or tick entries. Tests then switch objects on and off or destroy them
 * from outside the frame and read the journal for order and counts. The later tests cover lookups
 * by type, tag and name, transform composition and angle wrapping.
 */
using Kickabout.Engine.Hosting;

namespace Kickabout.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Loading runs the builder before this returns, so locals that a test assigns inside its
    /// builder are set by the time it uses them.
    /// </summary>
    private static (HeadlessHost Host, Journal Journal) Scene(Action<Scene, Journal> build)
    {
        var journal = new Journal();
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s => build(s, journal)));
        host.Load("S");
        return (host, journal);
    }

    [Fact]
    public void BuilderFieldsAreVisibleWhenCreatedAndStartComesInTheNextFrame()
    {
        string? seenLabel = null;
        var (host, journal) = Scene((s, j) =>
        {
            var o = s.CreateObject("a");
            var p = o.AddComponent<Probe>();
            p.Journal = j;
            // Set after AddComponent: creation is held back until the builder returns.
            p.Label = "late-label";
            seenLabel = p.Label;
        });
        // A probe reads its label at the moment a hook runs. Had creation happened inside
        // AddComponent, the entry would carry the default label "probe" and would have gone to the
        // probe's own default journal.
        Assert.Equal(["late-label:create", "late-label:activate"], journal.Entries);
        // With the frame as long as one fixed step, the first frame holds one physics step, giving
        // a predictable "step" entry between start and tick.
        host.FrameDelta = GameTime.FixedDeltaTime;
        host.Step();
        Assert.Equal(["late-label:create", "late-label:activate", "late-label:start", "late-label:step", "late-label:tick"],
            journal.Entries.Take(5));
        Assert.Equal("late-label", seenLabel);
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedWhenItFirstBecomesActive()
    {
        SceneObject? obj = null;
        var (host, journal) = Scene((s, j) =>
        {
            obj = s.CreateObject("hidden");
            obj.SetActive(false);
            obj.AddComponent(new Probe { Journal = j, Label = "p" });
        });
        host.Step(3);
        Assert.Empty(journal.Entries);
        // Activation from outside a frame runs create and activate at once, but start still waits
        // for the next Step. Later toggles repeat activate only; create and start happen once in a
        // component's life.
        obj!.SetActive(true);
        Assert.Equal(["p:create", "p:activate"], journal.Entries);
        host.Step();
        Assert.Contains("p:start", journal.Entries);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(1, journal.Entries.Count(e => e == "p:create"));
        Assert.Equal(2, journal.Entries.Count(e => e == "p:activate"));
        Assert.Equal(1, journal.Entries.Count(e => e == "p:start"));
    }

    /// <summary>Builds children under its object when created, as a part of a screen made the first time it shows.</summary>
    private sealed class MakesChildren : Component
    {
        public required Journal Journal { get; init; }
        public bool HoldCreation { get; init; }

        protected internal override void OnCreate()
        {
            // Construct holds back the hooks of what is built until the callback returns, so they
            // see the final state. The direct call instead creates and activates each component as
            // it is added, before the later lines of Build have run.
            if (HoldCreation) Runtime.Construct(Build);
            else Build();
        }

        private void Build()
        {
            // The children are attached while their parent is itself being activated. They could
            // be reached both by their own creation and by the parent's walk over its children,
            // and the test below checks that the hooks are not doubled.
            var shown = Runtime.CreateObject("shown", Object);
            shown.AddComponent(new Probe { Journal = Journal, Label = "shown" });
            Runtime.CreateObject("deeper", shown).AddComponent(new Probe { Journal = Journal, Label = "deeper" });
            var hidden = Runtime.CreateObject("hidden", Object);
            hidden.AddComponent(new Probe { Journal = Journal, Label = "hidden" });
            hidden.SetActive(false);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChildrenMadeByTheirParentsCreationGetTheirHooksOnce(bool holdCreation)
    {
        SceneObject? panel = null;
        var (host, journal) = Scene((s, j) =>
        {
            panel = s.CreateObject("panel");
            panel.AddComponent(new MakesChildren { Journal = j, HoldCreation = holdCreation });
            // Hiding the panel before the builder ends postpones its OnCreate, and with it the
            // making of the children, until the test shows it.
            panel.SetActive(false);
        });
        panel!.SetActive(true);
        host.Step();

        // Strips the label and colon, so "shown:create" becomes "create", and drops the per-frame
        // entries, whose number depends on the frames run rather than on the lifecycle.
        List<string> Lifecycle(string label) =>
            [.. journal.Only(label + ":").Select(e => e[(label.Length + 1)..]).Where(h => h is not ("tick" or "step"))];
        Assert.Equal(["create", "activate", "start"], Lifecycle("shown"));
        Assert.Equal(["create", "activate", "start"], Lifecycle("deeper"));
        // Made hidden while the creation was held back, it is not created until shown; made at once, it was.
        Assert.Equal(holdCreation ? [] : ["create", "activate", "deactivate"], Lifecycle("hidden"));
    }

    [Fact]
    public void InactiveParentSilencesChildrenUntilReactivated()
    {
        SceneObject? parent = null;
        var (host, journal) = Scene((s, j) =>
        {
            parent = s.CreateObject("parent");
            var child = s.CreateObject("child", parent);
            child.AddComponent(new Probe { Journal = j, Label = "c" });
        });
        host.Step();
        // Clearing here means the entries checked below come from the parent being switched off
        // and on again, not from the initial load and first frame.
        journal.Entries.Clear();
        parent!.SetActive(false);
        host.Step(2);
        Assert.Equal(["c:deactivate"], journal.Entries.Take(1));
        Assert.DoesNotContain("c:tick", journal.Entries);
        parent.SetActive(true);
        host.Step();
        Assert.Contains("c:activate", journal.Entries);
        Assert.Contains("c:tick", journal.Entries);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        SceneObject? target = null;
        var (host, journal) = Scene((s, j) =>
        {
            target = s.CreateObject("target");
            target.AddComponent(new Probe { Journal = j, Label = "t" });
            s.CreateObject("child", target).AddComponent(new Probe { Journal = j, Label = "child" });
        });
        host.Step();
        target!.Destroy();
        // Destroy merely marks the object when called between frames; it stays listed until the
        // next Step finishes. Its child goes with it, and deactivate precedes destroyed.
        Assert.Contains(target, host.Runtime.Objects);
        host.Step();
        Assert.DoesNotContain(target, host.Runtime.Objects);
        Assert.Null(host.Find("child"));
        Assert.Contains("t:destroyed", journal.Entries);
        Assert.Contains("child:destroyed", journal.Entries);
        Assert.True(journal.Entries.IndexOf("t:deactivate") < journal.Entries.IndexOf("t:destroyed"));
    }

    [Fact]
    public void DelayedDestroyCountsScaledSeconds()
    {
        SceneObject? target = null;
        var (host, _) = Scene((s, _) => target = s.CreateObject("fx"));
        host.Runtime.Time.TimeScale = 0.5f;
        target!.Destroy(1f);
        // At half speed 1.9 real seconds are 0.95 scaled, just short of the one-second delay.
        // Another 0.2 brings the total to 1.05 and passes it.
        host.RunRealSeconds(1.9f);
        Assert.Contains(target, host.Runtime.Objects);
        host.RunRealSeconds(0.2f);
        Assert.DoesNotContain(target, host.Runtime.Objects);
    }

    [Fact]
    public void LookupsPreferExactTypeAndSkipInactiveObjects()
    {
        var (host, _) = Scene((s, j) =>
        {
            // The subclass comes first; asking for the base class must still find the base instance.
            s.CreateObject("early").AddComponent(new EarlyProbe { Journal = j });
            s.CreateObject("base").AddComponent(new Probe { Journal = j });
            var off = s.CreateObject("off");
            off.Tag = "Ball";
            off.SetActive(false);
            var on = s.CreateObject("on");
            on.Tag = "Ball";
        });
        Assert.Equal("base", host.Runtime.FindObjectOfType<Probe>()!.Object.Name);
        Assert.Equal("early", host.Runtime.FindObjectOfType<EarlyProbe>()!.Object.Name);
        Assert.Equal("on", host.Runtime.FindWithTag("Ball")!.Name);
        // The inactive "off" object carries the same tag and was made first, so it would lead the
        // results if lookups did not skip it.
        Assert.Equal(["on"], host.Runtime.FindAllWithTag("Ball").Select(b => b.Name));
        // A tag no object ever carried finds nothing; one re-tagged away no longer finds its old object.
        Assert.Null(host.Runtime.FindWithTag("Goal"));
        Assert.Empty(host.Runtime.FindAllWithTag("Goal"));
        host.Find("on")!.Tag = "Goal";
        Assert.Equal("Goal", host.Find("on")!.Tag);
        Assert.Equal("Untagged", host.Find("base")!.Tag);
        Assert.Null(host.Runtime.FindWithTag("Ball"));
        Assert.Equal("on", host.Runtime.FindWithTag("Goal")!.Name);
        Assert.Null(host.Find("off"));
        Assert.NotNull(host.Runtime.FindIncludingInactive("off"));
        var o = host.Find("early")!;
        // The object already holds an EarlyProbe, which is also a Probe and was added earlier. The
        // exact type must still win over that first match.
        o.AddComponent(new Probe());
        Assert.IsType<Probe>(o.GetComponent<Probe>());
    }

    [Fact]
    public void TransformsComposeThroughParents()
    {
        var (host, _) = Scene((_, _) => { });
        var parent = host.Runtime.CreateObject("p");
        parent.Transform.Position = new(10, 0);
        parent.Transform.Rotation = 90;
        parent.Transform.LocalScale = new(2, 2);
        var child = host.Runtime.CreateObject("c", parent);
        child.Transform.LocalPosition = new(1, 0);
        // The local point (1, 0) is scaled to (2, 0), turned 90 degrees to (0, 2), then moved by
        // the parent's position to (10, 2).
        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.Position.Y, 4);
        // Setting a world position has to be converted back through the parent's scale, rotation
        // and offset. It must leave the rotation inherited from the parent alone.
        child.Transform.Position = new(0, 0);
        Assert.Equal(0f, child.Transform.Position.X, 4);
        Assert.Equal(0f, child.Transform.Position.Y, 4);
        Assert.Equal(90f, child.Transform.Rotation, 4);
    }

    /// <summary>
    /// 725 loses two full turns to give 5. The last row guards a rounding trap: in float, adding
    /// 360 to -1e-7 gives exactly 360, which lies outside the range and has to come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-7f, 0f)]
    public void AnglesWrapIntoZeroTo360(float input, float expected) => Assert.Equal(expected, Angles.Wrap360(input), 4);
}
