/*
 * Checks which pieces of work a runtime reports to its probe, in what order and how deeply nested.
 * Recorder turns the enter and leave calls into indented lines, and Cloner instantiates a template
 * from its start hook so that one piece has to open inside another. The single test loads, steps
 * and reloads one scene, then compares the whole list.
 */
using Kickabout.Engine.Hosting;

namespace Kickabout.Engine.Tests.Core;

public class RuntimeProbeTests
{
    /// <summary>Writes each piece as it closes, indented by how deep it sat.</summary>
    private sealed class Recorder : IRuntimeProbe
    {
        private int _depth;
        public List<string> Pieces { get; } = [];

        public void Enter() => _depth++;

        public void Leave(ProbePhase phase, object subject)
        {
            // Depth drops before the line is written, so an outermost piece gets no indent. A mark
            // inside a build is written at depth 1 and gets one space.
            _depth--;
            var name = subject switch
            {
                Probe p => p.Label,
                Template t => t.Name,
                _ => subject.ToString(),
            };
            Pieces.Add($"{new string(' ', _depth)}{phase} {name}");
        }

        public void Mark(string section) => Pieces.Add($"{new string(' ', _depth)}mark {section}");
    }

    private sealed class Cloner : Probe
    {
        public Template? Clone { get; init; }

        protected internal override void OnStart()
        {
            base.OnStart();
            Instantiate(Clone!, System.Numerics.Vector2.Zero, 0f);
        }
    }

    [Fact]
    public void EveryPieceOfALoadIsReportedOnceAndWhatACloneCreatesNestsInsideTheStartThatCloned()
    {
        var recorder = new Recorder();
        var template = new Template("copy", "Untagged", root => root.AddComponent(new Probe { Label = "cloned" }));
        var host = new HeadlessHost(rt => rt.Scenes.Register("S", s =>
        {
            s.CreateObject("a").AddComponent(new Probe { Label = "plain" });
            s.Runtime.MarkBuildSection("first");
            s.CreateObject("b").AddComponent(new Cloner { Label = "cloner", Clone = template });
        }));
        host.Runtime.Probe = recorder;
        host.Load("S");
        host.Step();
        // No step follows this second load, so the expected list ends with creations and has no
        // further start lines.
        host.Load("S");

        Assert.Equal(
        [
            "Unload S", " mark first", "Build S", "Create plain", "Create cloner",
            "Start plain",
            // The clone's build and its component's creation happen inside the start hook that cloned it.
            " Clone copy", " Create cloned", "Start cloner", "Start cloned",
            "Unload S", " mark first", "Build S", "Create plain", "Create cloner",
        ], recorder.Pieces);
    }
}
