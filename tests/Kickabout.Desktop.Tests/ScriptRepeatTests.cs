/*
 * Checks repeat blocks in automation scripts at two levels. Run plays a script on a headless host
 * and counts frames, which lets a repeated block be compared with the same lines written out by
 * Times. The other tests look only at what AutomationScript.Parse returns or throws, so there no
 * frame is run.
 */
using Kickabout.Desktop.Automation;
using Kickabout.Desktop.Hosting;
using Kickabout.Engine.Hosting;

namespace Kickabout.Desktop.Tests;

/// <summary>A repeated block runs as its lines written out that many times would; a block left open or closed twice is refused.</summary>
public sealed class ScriptRepeatTests
{
    /// <summary>Frames until the script has run out.</summary>
    private static long Run(string script)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register("Empty", scene => scene.CreateObject("Nothing")));
        host.Load("Empty");
        var runner = new ScriptRunner(AutomationScript.Parse(script, "s.txt", _ => true), new HeadlessDriver(host));
        long frames = 0;
        // BeforeFrame comes ahead of each Step, and once more to notice the end, which adds no
        // frame. The limit of 100,000 turns a script that never ends into a failed assertion
        // instead of a hang.
        for (runner.BeforeFrame(); !runner.Finished && frames < 100_000; runner.BeforeFrame())
        {
            host.Step();
            frames++;
        }
        Assert.True(runner.Finished, "the script never finished");
        return frames;
    }

    private static string Times(int n, string lines) => string.Concat(Enumerable.Repeat(lines, n));

    /// <summary>
    /// The first case asks for 3 * (5 + 5 + 1) = 33 frames of waiting, however it is written.
    /// </summary>
    [Theory]
    // Nested blocks, a block of none, a block as the last step, one step repeated once.
    [InlineData("repeat 3\nrepeat 2\nwait-frames 5\nend-repeat\nwait-frames 1\nend-repeat\n", "wait-frames 5\nwait-frames 5\nwait-frames 1\n", 3)]
    [InlineData("wait-frames 2\nrepeat 0\nwait-frames 100\nend-repeat\nwait-frames 3\n", "wait-frames 2\nwait-frames 3\n", 1)]
    [InlineData("repeat 1\nwait-frames 4\nend-repeat", "wait-frames 4\n", 1)]
    [InlineData("repeat 4\n# a comment inside\nset-pref Laps int 1\nwait-frames 2\nend-repeat\n", "set-pref Laps int 1\nwait-frames 2\n", 4)]
    public void ARepeatedBlockRunsAsItsLinesWrittenOutThatManyTimes(string repeated, string once, int times)
    {
        // Only the number of frames is compared, so a step that takes no frame could differ
        // unnoticed.
        Assert.Equal(Run(Times(times, once)), Run(repeated));
    }

    [Fact]
    public void ALongRunIsAFewStepsNotTensOfThousands()
    {
        var script = AutomationScript.Parse("repeat 36\nload-scene Empty\n" + Times(400, "click-if-present A\nwait-real 0.1\n") + "end-repeat\nquit\n", "s.txt", _ => true);

        // The repeat, the load, 800 lines of the block, its end and the quit make 804 steps.
        // Written out 36 times, the block alone would be 36 * 801 = 28,836.
        Assert.Equal(2 + 800 + 2, script.Steps.Count);
        var repeat = Assert.IsType<RepeatStep>(script.Steps[0]);
        // The two steps point at each other by index: the repeat at 0 holds 802, and the
        // end-repeat at 802 holds 0.
        Assert.Equal((36, 802), (repeat.Count, repeat.End));
        Assert.Equal(0, Assert.IsType<EndRepeatStep>(script.Steps[802]).Start);
    }

    [Theory]
    [InlineData("end-repeat", "s.txt:1: end-repeat without a repeat before it")]
    [InlineData("repeat 2\nrepeat 3\nwait-frames 1\nend-repeat\n", "s.txt:1: repeat has no end-repeat (in \"repeat 2\")")]
    [InlineData("repeat 2\nend-repeat\nend-repeat", "s.txt:3: end-repeat without a repeat before it")]
    [InlineData("repeat", "s.txt:1: repeat needs a number of times")]
    [InlineData("repeat -1\nend-repeat", "s.txt:1: repeat needs a number of times from 0 to 100000, not '-1'")]
    [InlineData("repeat 2.5\nend-repeat", "s.txt:1: repeat needs a number of times from 0 to 100000, not '2.5'")]
    [InlineData("repeat 100001\nend-repeat", "s.txt:1: repeat needs a number of times from 0 to 100000, not '100001'")]
    [InlineData("repeat 2\nend-repeat now", "s.txt:2: end-repeat takes nothing after it")]
    public void ABlockLeftOpenClosedTwiceOrWithABadCountIsRefusedBeforeTheRun(string script, string message)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => AutomationScript.Parse(script, "s.txt", _ => true));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
