using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>A headless game on the real content, made as a fresh process would start it.</summary>
internal static class GameHost
{
    /// <summary>
    /// The game's statics (scores, the goal flag, the surviving wallet) outlive a runtime; a benchmark that makes
    /// one host after another clears them first, so no match starts on the last one's wallet or score.
    /// </summary>
    public static HeadlessHost New(ulong seed, IPreferenceStore store)
    {
        GameStatics.Reset();
        return new HeadlessHost(ContentRegistry.RegisterAll, seed, store);
    }
}
