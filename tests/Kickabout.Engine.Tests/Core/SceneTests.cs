/*
 * Exercises scenes through a headless host: loading and reloading, objects that survive a load,
 * destroy hooks with side effects, child and component order, template lookup and cloning, and the
 * seeded random source. Tests register scenes by name, load one, then step frames, because a
 * requested load or destroy is only checked after a frame has ended. Keeper and OnItsWayOut supply
 * the awkward cases, while Probe components write to a Journal that shows which hooks ran.
 */
using Kickabout.Engine.Hosting;

namespace Kickabout.Engine.Tests.Core;

/// <summary>A singleton that survives loads; a later copy removes itself, as the wallet does.</summary>
public sealed class Keeper : Component
{
    public static int Builds;

    protected internal override void OnCreate()
    {
        // The first Keeper finds no other persistent one and marks its object to survive. A copy
        // built by a later load finds that survivor, destroys its own object and returns before it
        // can become persistent too.
        if (Runtime.FindObjectsOfType<Keeper>().Any(k => k != this && k.Object.IsPersistent))
        {
            Object.Destroy();
            return;
        }
        Object.KeepAcrossLoads();
    }
}

public class SceneTests
{
    private static HeadlessHost Host(Journal journal)
    {
        // Only registers the two scenes; the caller picks which to load. The keeper is built by A
        // alone, so finding it while B is active proves that it survived.
        var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("A", s =>
            {
                s.CreateObject("keeper").AddComponent<Keeper>();
                s.CreateObject("a-thing").AddComponent(new Probe { Journal = journal, Label = "a" });
            });
            rt.Scenes.Register("B", s => s.CreateObject("b-thing").AddComponent(new Probe { Journal = journal, Label = "b" }));
        });
        return host;
    }

    [Fact]
    public void LoadReplacesEverythingButSurvivorsAndSingletonsStayUnique()
    {
        var journal = new Journal();
        var host = Host(journal).Load("A");
        host.Step();
        var keeper = host.Find("keeper")!;
        host.Runtime.LoadScene("B");
        Assert.Equal("A", host.Runtime.ActiveSceneName); // not before the end of the frame
        host.Step();
        Assert.Equal("B", host.Runtime.ActiveSceneName);
        Assert.Null(host.Find("a-thing"));
        Assert.Same(keeper, host.Find("keeper"));
        Assert.Contains("a:destroyed", journal.Entries);

        host.Runtime.LoadScene("A");
        // The first frame ends with the load, which builds a second keeper. The second frame lets
        // that copy's destruction take effect before the count.
        host.Step(2);
        Assert.Single(host.Runtime.FindObjectsOfType<Keeper>());
        Assert.Same(keeper, host.Find("keeper"));
    }

    [Fact]
    public void LoadingTheActiveSceneReloadsIt()
    {
        var journal = new Journal();
        var host = Host(journal).Load("B");
        var first = host.Find("b-thing");
        host.Runtime.LoadScene(host.Runtime.ActiveSceneName);
        host.Step();
        Assert.NotSame(first, host.Find("b-thing"));
        // One create comes from the initial load and one from the reload.
        Assert.Equal(2, journal.Entries.Count(e => e == "b:create"));
    }

    /// <summary>Destroys another object from its own destroy hook, or loads a scene from it.</summary>
    private sealed class OnItsWayOut : Component
    {
        public SceneObject? AlsoDestroy { get; init; }
        public string? LoadNow { get; init; }

        protected internal override void OnDestroyed()
        {
            AlsoDestroy?.Destroy();
            // LoadSceneNow switches scenes inside the hook, unlike LoadScene, which waits for the
            // end of the frame.
            if (LoadNow is { } scene) Runtime.LoadSceneNow(scene);
        }
    }

    [Fact]
    public void DestroyHooksThatDestroyMoreOrLoadASceneLeaveNothingOfTheOldSceneBehind()
    {
        var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("A", s =>
            {
                var last = s.CreateObject("last");
                // The object destroyed by the hook was created before the one that owns the hook,
                // so it comes earlier in creation order.
                s.CreateObject("first").AddComponent(new OnItsWayOut { AlsoDestroy = last });
                s.CreateObject("loader").AddComponent(new OnItsWayOut { LoadNow = "B" });
                s.CreateObject("a-thing");
            });
            rt.Scenes.Register("B", s => s.CreateObject("b-thing"));
        });
        host.Load("A");
        host.Find("first")!.Destroy();
        host.Step();
        // A single step must remove both objects, including the one destroyed while the other's
        // destruction was under way.
        Assert.Null(host.Find("last"));

        // Destroyed at the end of a frame, the loader's hook unloads A from inside that frame's destruction.
        host.Find("loader")!.Destroy();
        host.Step();

        // The complete list is compared, so a leftover such as a-thing, which nobody destroys
        // explicitly, would fail here.
        Assert.Equal(["b-thing"], host.Runtime.Objects.Select(o => o.Name));
        Assert.Equal("B", host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void ChildrenAndComponentsKeepTheirOrderAsOthersComeAndGo()
    {
        SceneObject parent = null!, other = null!;
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
        {
            parent = s.CreateObject("parent");
            other = s.CreateObject("other");
            foreach (var name in new[] { "a", "b", "c", "d", "e" }) s.CreateObject(name, parent);
            foreach (var label in new[] { "p1", "p2", "p3" }) parent.AddComponent(new Probe { Label = label });
        }));
        host.Load("S");

        // The parent starts with a, b, c, d, e. Moving b and destroying e leaves a, c, d; moving a
        // leaves c, d; detaching c and attaching it again puts it last, giving d, c. The other
        // parent receives b and then a.
        parent.FindChild("b")!.SetParent(other);
        parent.FindChild("e")!.Destroy();
        // The step lets the destruction of e take effect before the children are compared.
        host.Step();
        parent.FindChild("a")!.SetParent(other);
        var c = parent.FindChild("c")!;
        c.SetParent(null);
        c.SetParent(parent);

        Assert.Equal(["d", "c"], parent.Children.Select(c => c.Name));
        Assert.Equal(["b", "a"], other.Children.Select(c => c.Name));
        Assert.Same(parent, c.Parent);
        Assert.Equal(["p1", "p2", "p3"], parent.Components.Select(p => ((Probe)p).Label));

        // A view is the object as it stood when taken.
        var components = parent.Components;
        var children = parent.Children;
        parent.AddComponent(new Probe { Label = "p4" });
        host.Runtime.CreateObject("f", parent);
        Assert.Equal(["p1", "p2", "p3"], components.Select(p => ((Probe)p).Label));
        Assert.Equal("p3", ((Probe)components[2]).Label);
        // The parent has four components by now, but the view taken earlier still ends at index 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => components[3]);
        Assert.Equal(["d", "c"], children.Select(c => c.Name));
        Assert.Equal(["p1", "p2", "p3", "p4"], parent.Components.Select(p => ((Probe)p).Label));
        Assert.Equal("p4", ((Probe)parent.Components[3]).Label);
        Assert.Equal(["d", "c", "f"], parent.Children.Select(c => c.Name));
    }

    [Fact]
    public void UnregisteredSceneIsAClearError()
    {
        var host = Host(new Journal());
        // The name is checked when the load is requested, so the misspelling throws without a
        // frame being stepped.
        var error = Assert.Throws<ArgumentException>(() => host.Runtime.LoadScene("MainGaem"));
        Assert.Contains("MainGaem", error.Message);
    }

    [Fact]
    public void TemplatesCloneAtPositionAndFolderLoadsAreOrderedByPath()
    {
        var host = new HeadlessHost(rt =>
        {
            // Registered out of order on purpose: the folder load must sort by path, which puts
            // lGK before lStriker and both before the names starting with r.
            foreach (var name in new[] { "rStriker", "lGK", "rGK", "lStriker" })
                rt.Templates.Register($"Teams/team_x/{name}", new Template(name, name, root => root.AddComponent<TickOnly>()));
            // Shares its last path segment with a team_x template, so the four names expected
            // below also show that the folder limits the result.
            rt.Templates.Register("Teams/team_y/lGK", new Template("lGK", "lGK", _ => { }));
            rt.Scenes.Register("S", _ => { });
        }).Load("S");
        var all = host.Runtime.Templates.LoadAll("Teams/team_x");
        Assert.Equal(["lGK", "lStriker", "rGK", "rStriker"], all.Select(t => t.Name));
        // The trailing slash makes no difference, and a repeated load returns the same list
        // instance instead of building another.
        Assert.Same(all, host.Runtime.Templates.LoadAll("Teams/team_x/"));
        Assert.Empty(host.Runtime.Templates.LoadAll("Teams/team_none"));
        Assert.Null(host.Runtime.Templates.Load("Teams/team_x/nope"));

        // Index 0 is lGK after sorting. Its name was passed as both name and tag, so the clone
        // must carry it in both.
        var clone = host.Runtime.Instantiate(all[0], new(3, 4), 30f);
        Assert.Equal("lGK", clone.Name);
        Assert.Equal("lGK", clone.Tag);
        Assert.Equal(new(3, 4), clone.Transform.Position);
        Assert.Equal(30f, clone.Transform.Rotation);
        Assert.NotNull(clone.GetComponent<TickOnly>());
        Assert.Throws<InvalidOperationException>(() => host.Runtime.Templates.Register("Teams/team_x/lGK", all[0]));
    }

    [Fact]
    public void SeededRandomRepeatsAndStaysInRange()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seqA = Enumerable.Range(0, 200).Select(_ => a.Range(0, 24)).ToArray();
        var seqB = Enumerable.Range(0, 200).Select(_ => b.Range(0, 24)).ToArray();
        Assert.Equal(seqA, seqB);
        Assert.All(seqA, v => Assert.InRange(v, 0, 23));
        // The upper bound is exclusive, so 0 to 23 gives 24 values, and 200 draws must hit each
        // one. The fixed seed keeps this from failing by chance.
        Assert.Equal(24, seqA.Distinct().Count());
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));
        // 0.99999994 is the largest float below 1, so this asserts that Value never returns 1
        // itself.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => a.Value()), v => Assert.InRange(v, 0f, 0.99999994f));
        var other = new GameRandom(43);
        Assert.NotEqual(seqA, Enumerable.Range(0, 200).Select(_ => other.Range(0, 24)).ToArray());
    }
}
