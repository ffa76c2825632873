/*
 * Checks that the game's drawn pictures and its sounds are complete, distinct and within bounds.
 * Flags are rasterised to RGBA buffers and compared by hash or by the share of differing pixels,
 * while body and leg sprites are measured on their vector shapes without being rasterised. Sounds
 * are checked sample by sample. The helpers at the end do the pixel and shape arithmetic.
 */
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Content.Audio;
using Kickabout.Content.Bodies;
using Kickabout.Content.Templates;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game.Tests;

public class ContentArtTests
{
    [Fact]
    public void EveryCatalogueTeamHasItsOwnFlagNamedByItsFlagName()
    {
        var flags = GameArt.Shared.Flags;
        // Both sides are sorted, so only the names matter: a team without a flag and a flag
        // without a team both fail.
        Assert.Equal(Constants.Teams.Select(t => t.FlagName).Order(), flags.Keys.Order());

        // Each flag is a picture, not a blank, and no two flags come out the same.
        var seen = new Dictionary<string, string>();
        foreach (var (name, sprite) in flags)
        {
            Assert.Equal(name, sprite.Name);
            // One size for all flags, so that identical drawings yield identical bytes and hashes.
            var pixels = SpriteRasterizer.Rasterize(sprite.Drawing!, 48, 32);
            Assert.True(DistinctColours(pixels) >= 2, name + " is a single colour");
            // The hash becomes a string because byte arrays used as dictionary keys compare by
            // reference, not by content.
            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(pixels.Rgba));
            Assert.False(seen.TryGetValue(key, out var twin), $"{name} looks exactly like {twin}");
            seen[key] = name;
        }
    }

    [Fact]
    public void EachCostumeFlagStandsApartFromEveryOtherFlagAtTheSizeOfAFlagButton()
    {
        // About 40 px wide, as on the selection screens: a third of the pixels must differ at a glance.
        var small = GameArt.Shared.Flags.ToDictionary(f => f.Key, f => SpriteRasterizer.Rasterize(f.Value.Drawing!, 40, 27));
        // A costume flag is held against the national flags and the other costumes alike; only
        // itself is skipped.
        foreach (var costume in ContentTeamTests.CostumeFlags)
            foreach (var (other, pixels) in small.Where(f => f.Key != costume))
            {
                // At 40×27 there are 1080 pixels, so at least 324 must clearly differ.
                var share = ClearlyDifferentShare(small[costume], pixels);
                Assert.True(share >= 0.3f, $"{costume} and {other} differ in only {share:P0} of their pixels");
            }
    }

    [Fact]
    public void EveryTeamsBodyAndLegPicturesFitInsideTheirSprites()
    {
        // A hat, an ear or a cape outside the sprite's box would be cut off where the box ends.
        foreach (var kit in TeamKits.All)
            foreach (var left in new[] { true, false })
            {
                // Legs are drawn from the striker's outfit only, so three sprites per direction
                // cover a kit.
                var sprites = new[]
                {
                    BodyPictures.BodySprite(kit.Striker, left, goalkeeper: false, BodyTuning.Default),
                    BodyPictures.BodySprite(kit.Keeper, left, goalkeeper: true, BodyTuning.Default),
                    BodyPictures.LegSprite(kit.Striker, left, BodyTuning.Default),
                };
                foreach (var sprite in sprites)
                {
                    var (min, max) = Extent(sprite.Drawing!);
                    // Shapes use unit-square coordinates; the 0.01 margin absorbs rounding at the
                    // edges.
                    Assert.True(min.X >= -0.01f && min.Y >= -0.01f && max.X <= 1.01f && max.Y <= 1.01f,
                        $"{kit.Flag}'s {sprite.Name} reaches {min}..{max}");
                }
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
            // Length comes first: Max further down would throw on a clip without samples.
            Assert.True(clip.Length > 0.03f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, clip.Name + " is silent");
        }
        // The loop is long enough not to nag, and starts and ends quietly so its seam does not click.
        Assert.True(bank.Music.Length >= 10f);
        // What is measured is the jump from the last sample to the first, which is what the
        // listener gets when the loop wraps.
        Assert.True(MathF.Abs(bank.Music.Samples[^1] - bank.Music.Samples[0]) < 0.2f);
    }

    /// <summary>
    /// Returns a share from 0 to 1. Both buffers must have the same size, because b is read at a's
    /// indices.
    /// </summary>
    private static float ClearlyDifferentShare(PixelBuffer a, PixelBuffer b)
    {
        var differing = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            // Adds up the red, green and blue differences and leaves out alpha, the fourth byte.
            // The sum lies between 0 and 765.
            var difference = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
            // A grey shifted by 32 per channel gives exactly 96 and does not count; a shift of 33
            // gives 99 and does.
            if (difference > 96) differing++;
        }
        // The 4f forces a float division; with integers any share below 1 would become 0.
        return differing / (a.Rgba.Length / 4f);
    }

    /// <summary>The box in the unit square that a drawing's shapes cover (line thickness left out).</summary>
    private static (Vector2 Min, Vector2 Max) Extent(VectorDrawing drawing)
    {
        // The box starts inside out, so the first corner replaces both ends. A drawing without
        // shapes returns it unchanged.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in drawing.Shapes)
        {
            // Each shape is reduced to points that span its bounding box. An unknown kind throws,
            // so a new shape cannot go unmeasured.
            Vector2[] corners = shape switch
            {
                RectShape r => [new(r.X, r.Y), new(r.X + r.Width, r.Y + r.Height)],
                EllipseShape e => [new(e.CenterX - e.RadiusX, e.CenterY - e.RadiusY), new(e.CenterX + e.RadiusX, e.CenterY + e.RadiusY)],
                PolygonShape p => p.Points,
                LineShape l => [l.From, l.To],
                _ => throw new InvalidOperationException("unknown shape " + shape.GetType().Name),
            };
            foreach (var c in corners)
            {
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
        }
        return (min, max);
    }

    private static int DistinctColours(PixelBuffer pixels)
    {
        var set = new HashSet<int>();
        // The four bytes of a pixel are read as one int, so pixels that differ only in alpha count
        // as different colours too.
        for (var i = 0; i < pixels.Rgba.Length; i += 4) set.Add(BitConverter.ToInt32(pixels.Rgba, i));
        return set.Count;
    }
}
