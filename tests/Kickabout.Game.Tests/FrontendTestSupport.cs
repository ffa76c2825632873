using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

/// <summary>
/// The game's static state outlives a host; every test that builds a host starts from a clean slate through this,
/// which resets what <see cref="GameStatics"/> lists.
/// </summary>
public static class TestStatics
{
    public static void Reset() => GameStatics.Reset();

    /// <summary>A host over a store the test can fill, with the statics reset and the scenes the test registers.</summary>
    public static HeadlessHost Host(Action<Runtime> register, IPreferenceStore? store = null, ulong seed = 1)
    {
        Reset();
        return new HeadlessHost(register, seed, store ?? new MemoryPreferenceStore());
    }
}
