/*
 * Builds the match scene's backdrops from a table of three looks. Build turns each look into three
 * sprites, each handed a function that paints its drawing, plus one colour from the middle of the
 * sky gradient. Drawings use a unit square with y pointing up, and later shapes cover earlier
 * ones, so the order of calls decides what lies in front. Sky paints the gradient, lets the look's
 * Extras draw over it, then closes the horizon with the stands.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>
/// One scenery set: the sky behind the pitch, the grass and the grass's reflection below it, and the sky's colour
/// halfway up, which a shirt must stand out from.
/// </summary>
internal sealed record ScenerySet(string Name, Sprite Sky, Sprite Land, Sprite ReflectLand, Color SkyColour);

/// <summary>
/// The scenery sets the match scene picks from. The sprites are wider than the widest view so a wide window or
/// the goal zoom never shows an edge.
/// </summary>
internal static class SceneryArt
{
    public static readonly Vector2 SkySize = new(30f, 10.5f);
    public static readonly Vector2 LandSize = new(30f, 1.6f);
    public static readonly Vector2 ReflectSize = new(30f, 6f);

    /// <summary>
    /// Extras receives the drawing but not the look, so colours are repeated there as literals: the
    /// hills in DayExtras and the city in SunsetExtras have the same value as their look's Far and
    /// need changing together with it.
    /// </summary>
    private sealed record Look(string Name, Color SkyTop, Color SkyLow, Color Grass, Color GrassDark, Color Far, Action<VectorDrawing> Extras);

    private static readonly Look[] Looks =
    [
        new("Day", Color.FromHex(0x3D8BE0), Color.FromHex(0xBFE3FF), Color.FromHex(0x4CAF50), Color.FromHex(0x3E9142), Color.FromHex(0x7CB87E), DayExtras),
        new("Sunset", Color.FromHex(0x4A2C6E), Color.FromHex(0xFF9E57), Color.FromHex(0x5C9E3C), Color.FromHex(0x4B8631), Color.FromHex(0x3A2847), SunsetExtras),
        new("Night", Color.FromHex(0x070B24), Color.FromHex(0x233A74), Color.FromHex(0x2E7D32), Color.FromHex(0x25692A), Color.FromHex(0x141C3A), NightExtras),
    ];

    public static IReadOnlyList<ScenerySet> Build()
    {
        var sets = new List<ScenerySet>();
        foreach (var look in Looks)
        {
            // The loop variable is new in each pass, so each drawing function keeps its own look.
            sets.Add(new ScenerySet(look.Name,
                new Sprite("sky" + look.Name, SkySize, () => Sky(look)) { PixelsPerUnit = 40 },
                new Sprite("land" + look.Name, LandSize, () => Land(look.Grass, look.GrassDark)) { PixelsPerUnit = 40 },
                new Sprite("reflectLand" + look.Name, ReflectSize, () => Reflection(look)) { PixelsPerUnit = 24 },
                Color.Lerp(look.SkyTop, look.SkyLow, 0.5f)));
        }
        return sets;
    }

    private static VectorDrawing Sky(Look look)
    {
        var d = new VectorDrawing();
        const int bands = 12;
        // Dividing by bands - 1 makes the first band exactly SkyTop and the last exactly SkyLow.
        // The extra 0.002 of height overlaps the band above, so no seam shows.
        for (var i = 0; i < bands; i++) d.Rect(0, 1 - (i + 1f) / bands, 1, 1f / bands + 0.002f, Color.Lerp(look.SkyTop, look.SkyLow, i / (bands - 1f)));
        look.Extras(d);
        // The stands along the horizon, then their roof line.
        var stand = Color.Lerp(look.Far, Color.Black, 0.25f);
        // Painted after the extras: reaching up to 0.12, it hides the feet of hills, buildings and
        // masts, which start at 0.1.
        d.Rect(0, 0, 1, 0.12f, stand);
        for (var i = 0; i < 60; i++)
        {
            var x = i / 60f;
            // The remainder cycles the blend through 0.15, 0.25 and 0.35, so neighbours differ in
            // shade.
            var shade = Color.Lerp(stand, look.SkyLow, 0.15f + 0.1f * (i % 3));
            d.Ellipse(x + 0.008f, 0.12f, 0.007f, 0.018f, shade);
        }
        return d.Rect(0, 0.1f, 1, 0.006f, Color.Lerp(stand, Color.White, 0.2f));
    }

    private static float Aspect => SkySize.X / SkySize.Y;

    private static void Cloud(VectorDrawing d, float x, float y, float s, Color c)
    {
        // The given x is the centre of the left puff, not of the cloud, which spans x - 0.03s to x
        // + 0.08s.
        d.Ellipse(x, y, 0.03f * s, 0.05f * s, c).Ellipse(x + 0.025f * s, y + 0.02f * s, 0.028f * s, 0.065f * s, c).Ellipse(x + 0.05f * s, y, 0.03f * s, 0.05f * s, c);
    }

    private static void DayExtras(VectorDrawing d)
    {
        // 0.05 * 2.5 equals the y radius of 0.125, so dividing by Aspect gives a round sun:
        // 0.04375 * 30 and 0.125 * 10.5 are both 1.3125 units.
        d.Ellipse(0.82f, 0.64f, 0.05f / Aspect * 2.5f, 0.125f, Color.FromHex(0xFFF59D)).Ellipse(0.82f, 0.64f, 0.04f / Aspect * 2.5f, 0.1f, Color.FromHex(0xFFEB3B));
        foreach (var (x, y, s) in new[] { (0.18f, 0.64f, 1.2f), (0.42f, 0.55f, 0.9f), (0.62f, 0.7f, 1f), (0.05f, 0.46f, 0.7f) })
            Cloud(d, x, y, s, Color.White.WithAlpha(230));
        d.Polygon(Color.FromHex(0x7CB87E), P(0, 0.12f), P(0.15f, 0.22f), P(0.3f, 0.15f), P(0.48f, 0.25f), P(0.7f, 0.14f), P(0.86f, 0.21f), P(1, 0.14f), P(1, 0.1f), P(0, 0.1f));
    }

    private static void SunsetExtras(VectorDrawing d)
    {
        d.Ellipse(0.3f, 0.22f, 0.08f / Aspect * 2.5f, 0.2f, Color.FromHex(0xFFCC80)).Ellipse(0.3f, 0.22f, 0.065f / Aspect * 2.5f, 0.16f, Color.FromHex(0xFF7043));
        // A city skyline.
        var city = Color.FromHex(0x3A2847);
        var x = 0f;
        var heights = new[] { 0.22f, 0.3f, 0.18f, 0.38f, 0.26f, 0.2f, 0.34f, 0.24f, 0.42f, 0.2f, 0.28f, 0.18f, 0.32f, 0.22f, 0.36f, 0.2f };
        foreach (var h in heights)
        {
            d.Rect(x, 0.1f, 0.058f, h, city);
            // Sixteen steps of 0.0625 fill the width exactly, so another number of heights needs
            // another step. Buildings 0.058 wide leave a thin slit of sky between them.
            x += 0.0625f;
        }
        foreach (var (cx, cy, s) in new[] { (0.6f, 0.6f, 1.3f), (0.8f, 0.5f, 0.9f) }) Cloud(d, cx, cy, s, Color.FromHex(0xF8BBD0).WithAlpha(200));
    }

    private static void NightExtras(VectorDrawing d)
    {
        var stars = new GameRandom(7);
        // Each star takes three random values, in the order x, y, radius; one more or one fewer
        // shifts all the stars after it.
        for (var i = 0; i < 70; i++) d.Star(stars.Value(), 0.35f + stars.Value() * 0.65f, 0.006f + stars.Value() * 0.008f, Color.White.WithAlpha(220), Aspect);
        // The second colour is painted over the moon rather than cut out of it, so it has to pass
        // for the night sky.
        d.Crescent(0.15f, 0.66f, 0.09f, 0.035f, Color.FromHex(0xFFF9C4), Color.FromHex(0x0A1030), Aspect);
        // Floodlights on their masts.
        foreach (var mx in new[] { 0.12f, 0.88f })
        {
            d.Rect(mx - 0.003f, 0.1f, 0.006f, 0.45f, Color.FromHex(0x555E70));
            d.RoundedRect(mx - 0.03f, 0.55f, 0.06f, 0.06f, 0.01f, Color.FromHex(0x555E70));
            d.Polygon(Color.FromHex(0xFFFDE7).WithAlpha(40), P(mx - 0.025f, 0.56f), P(mx + 0.025f, 0.56f), P(0.5f + (mx - 0.5f) * 0.3f, 0.1f), P(0.5f + (mx - 0.5f) * 0.7f, 0.1f));
            for (var i = 0; i < 3; i++) d.Ellipse(mx - 0.018f + i * 0.018f, 0.58f, 0.006f, 0.015f, Color.FromHex(0xFFFDE7));
        }
    }

    /// <summary>Mown stripes with a chalk line along the top edge.</summary>
    private static VectorDrawing Land(Color grass, Color dark)
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, grass);
        // Thirty columns on a sprite 30 units wide make each stripe one unit wide, dark ones
        // first.
        for (var i = 0; i < 30; i += 2) d.Rect(i / 30f, 0, 1 / 30f, 1, dark);
        return d.Rect(0, 0.9f, 1, 0.05f, Color.White.WithAlpha(200));
    }

    private static VectorDrawing Reflection(Look look)
    {
        // The grass seen in a wet, glossy surface: mirrored stripes that fade into a dark track.
        var track = Color.Lerp(look.GrassDark, Color.Black, 0.55f);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, track);
        for (var i = 0; i < 6; i++)
        {
            var fade = 1f - i / 6f;
            var y = 1f - (i + 1) / 6f * 0.5f;
            // The bands fill the upper half from the top down, their share of grass falling from
            // 0.5 to about 0.083; below y = 0.5 the plain track stays.
            d.Rect(0, y, 1, 0.5f / 6f + 0.002f, Color.Lerp(track, look.Grass, 0.5f * fade));
        }
        // Same thirtieths as in Land, on a sprite of the same width, so the stripes of both
        // pictures match.
        for (var i = 0; i < 30; i += 2) d.Rect(i / 30f, 0.5f, 1 / 30f, 0.5f, Color.Lerp(track, look.GrassDark, 0.2f).WithAlpha(110));
        return d.Rect(0, 0.98f, 1, 0.02f, Color.Black.WithAlpha(90));
    }
}
