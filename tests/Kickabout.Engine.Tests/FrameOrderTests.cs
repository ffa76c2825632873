/*
 * Steps a host with no scene ten times and expects a frame count of ten.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;

namespace Kickabout.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFrames()
    {
        var host = new HeadlessHost();
        host.Step(10);
        Assert.Equal(10, host.Runtime.Time.FrameCount);
    }
}
