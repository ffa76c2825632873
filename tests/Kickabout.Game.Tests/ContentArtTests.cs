using Kickabout.Content.Art;
using Kickabout.Content.Audio;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game.Tests;

public class ContentArtTests
{
    [Fact]
    public void EveryCatalogueTeamHasItsOwnFlagNamedByItsFlagName()
    {
        var flags = GameArt.Shared.Flags;
        Assert.Equal(Constants.Teams.Select(t => t.FlagName).Order(), flags.Keys.Order());

        // Each flag is a picture, not a blank, and no two flags come out the same.
        var seen = new Dictionary<string, string>();
        foreach (var (name, sprite) in flags)
        {
            Assert.Equal(name, sprite.Name);
            var pixels = SpriteRasterizer.Rasterize(sprite.Drawing!, 48, 32);
            Assert.True(DistinctColours(pixels) >= 2, name + " is a single colour");
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels.Rgba));
            Assert.False(seen.TryGetValue(key, out var twin), $"{name} looks exactly like {twin}");
            seen[key] = name;
        }
    }

    [Fact]
    public void TheScenerySetsAreCompleteAndDiffer()
    {
        var sets = GameArt.Shared.Scenery;
        Assert.True(sets.Count >= 3);
        Assert.Equal(sets.Count, sets.Select(s => s.Sky.Name).Distinct().Count());
        Assert.All(sets, s => Assert.True(s.Sky.Size.X >= 18 && s.Land.Size.X >= 18 && s.ReflectLand.Size.X >= 18, s.Name + " is narrower than the view"));
    }

    [Fact]
    public void TheSoundsAreAudibleAndInRange()
    {
        var bank = SoundBank.Shared;
        foreach (var clip in new[] { bank.Click, bank.Kick, bank.Goal, bank.GoalJingle, bank.Music })
        {
            Assert.True(clip.Length > 0.03f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, clip.Name + " is silent");
        }
        // The loop is long enough not to nag, and starts and ends quietly so its seam does not click.
        Assert.True(bank.Music.Length >= 10f);
        Assert.True(MathF.Abs(bank.Music.Samples[^1] - bank.Music.Samples[0]) < 0.2f);
    }

    private static int DistinctColours(PixelBuffer pixels)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < pixels.Rgba.Length; i += 4) set.Add(BitConverter.ToInt32(pixels.Rgba, i));
        return set.Count;
    }
}
