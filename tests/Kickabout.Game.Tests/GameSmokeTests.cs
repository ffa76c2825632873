/*
 * Confirms that a host built with ContentRegistry.RegisterAll comes up with a runtime.
 */
using Kickabout.Content;
using Kickabout.Engine.Hosting;

namespace Kickabout.Game.Tests;

public class GameSmokeTests
{
    [Fact]
    public void ContentRegisters()
    {
        var host = TestStatics.Host(ContentRegistry.RegisterAll);
        Assert.NotNull(host.Runtime);
    }
}
