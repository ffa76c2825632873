/*
 * Builds flags as vector drawings in a unit square: x runs right and y runs up from 0 to 1, and
 * each shape is painted over the ones before it. All pairs a name with a function, so nothing is
 * drawn until a caller invokes it, and each call starts a fresh VectorDrawing. Simple flags are
 * written inline in All, the rest have a method, and Sun, Cross and HalfDisc are the shared
 * pieces. GameArt turns the list into a dictionary with an ordinal comparer, so names must be
 * unique and are matched case by case.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>The 24 flags, one drawing per flag name. Flags are 3:2; stars and discs are squeezed to stay round.</summary>
internal static class FlagArt
{
    /// <summary>
    /// Width over height. An x radius is the y radius divided by this, so a disc 0.3 high needs 0.2
    /// across to look round once the square is stretched.
    /// </summary>
    public const float Aspect = 1.5f;
    /// <summary>
    /// The two sides must keep the ratio in Aspect (0.9 / 0.6 = 1.5), or every shape corrected with
    /// it turns oval.
    /// </summary>
    public static readonly Vector2 Size = new(0.9f, 0.6f);

    private static readonly Color White = Color.White;
    private static readonly Color Black = Color.FromHex(0x111111);
    private static readonly Color Red = Color.FromHex(0xD52B1E);
    private static readonly Color Green = Color.FromHex(0x009246);
    private static readonly Color Navy = Color.FromHex(0x012169);
    private static readonly Color Blue = Color.FromHex(0x0055A4);
    private static readonly Color Gold = Color.FromHex(0xFFCE00);
    private static readonly Color SkyBlue = Color.FromHex(0x74ACDF);

    /// <summary>Flag name to drawing, in the catalogue's order.</summary>
    public static readonly IReadOnlyList<(string Flag, Func<VectorDrawing> Draw)> All =
    [
        ("Australia", Australia),
        ("Argentina", () => new VectorDrawing().HorizontalBands(SkyBlue, White, SkyBlue).Sun(0.5f, 0.5f, 0.09f, Color.FromHex(0xF6B40E))),
        ("Blackops", Blackops),
        ("Brazil", Brazil),
        ("England", () => Cross(White, Color.FromHex(0xCE1124))),
        ("France", () => new VectorDrawing().VerticalBands(Blue, White, Color.FromHex(0xEF4135))),
        ("Germany", () => new VectorDrawing().HorizontalBands(Black, Color.FromHex(0xDD0000), Gold)),
        ("Italy", () => new VectorDrawing().VerticalBands(Green, White, Color.FromHex(0xCE2B37))),
        ("KungFu", KungFu),
        ("Mexico", () => new VectorDrawing().VerticalBands(Color.FromHex(0x006847), White, Color.FromHex(0xCE1126))
            .Ellipse(0.5f, 0.5f, 0.07f, 0.1f, Color.FromHex(0x8C5A2B)).Ellipse(0.5f, 0.47f, 0.05f, 0.05f, Color.FromHex(0x2E7D32))),
        ("Natherland", () => new VectorDrawing().HorizontalBands(Color.FromHex(0xAE1C28), White, Color.FromHex(0x21468B))),
        ("Nigeria", () => new VectorDrawing().VerticalBands(Color.FromHex(0x008751), White, Color.FromHex(0x008751))),
        ("Ninja", Ninja),
        ("Portugal", Portugal),
        ("Spain", Spain),
        ("Superhero", Superhero),
        ("Turkey", Turkey),
        ("Canada", Canada),
        ("USA", Usa),
        ("Bat", Bat),
        ("Hulk", Hulk),
        ("Iron", Iron),
        ("Spider", Spider),
        ("Thor", Thor),
    ];

    /// <summary>
    /// Adds to the drawing it is given and hands it back, so it can end a chain such as
    /// Argentina's.
    /// </summary>
    private static VectorDrawing Sun(this VectorDrawing d, float cx, float cy, float r, Color color)
    {
        // The second star is turned by 36 degrees, half the 72-degree step of a five-pointed star,
        // so its rays fill the gaps of the first. With r = 0.09 the tips reach 0.153, well past
        // the disc that then covers the middle.
        d.Star(cx, cy, r * 1.7f, color, Aspect).Star(cx, cy, r * 1.7f, color, Aspect, 36f);
        return d.Ellipse(cx, cy, r / Aspect, r, color);
    }

    /// <summary>
    /// The bars differ in number but look equally thick: 0.12 of the width is 0.12 * 1.5 = 0.18 of
    /// the height. Both are centred, at 0.44 + 0.06 and 0.41 + 0.09.
    /// </summary>
    private static VectorDrawing Cross(Color field, Color cross) =>
        new VectorDrawing().Rect(0, 0, 1, 1, field).Rect(0.44f, 0, 0.12f, 1, cross).Rect(0, 0.41f, 1, 0.18f, cross);

    /// <summary>
    /// The canton fills the upper left quarter, x 0 to 0.5 and y 0.5 to 1, and its shapes are
    /// painted from the back forward.
    /// </summary>
    private static VectorDrawing Australia()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Navy);
        // The union canton, simplified: saltire under the cross.
        d.Line(P(0, 0.5f), P(0.5f, 1), 0.06f, White).Line(P(0, 1), P(0.5f, 0.5f), 0.06f, White);
        // Red runs between the same end points as the white, so a third of the width leaves a
        // white edge of 0.02 on both sides.
        d.Line(P(0, 0.5f), P(0.5f, 1), 0.02f, Red).Line(P(0, 1), P(0.5f, 0.5f), 0.02f, Red);
        // The white cross must follow both saltire colours, since it interrupts the red diagonals
        // where they meet at (0.25, 0.75).
        d.Rect(0.21f, 0.5f, 0.08f, 0.5f, White).Rect(0, 0.7f, 0.5f, 0.1f, White);
        d.Rect(0.23f, 0.5f, 0.04f, 0.5f, Red).Rect(0, 0.725f, 0.5f, 0.05f, Red);
        d.Star(0.25f, 0.25f, 0.12f, White, Aspect);
        foreach (var (x, y) in new[] { (0.75f, 0.82f), (0.62f, 0.5f), (0.88f, 0.56f), (0.75f, 0.16f) }) d.Star(x, y, 0.07f, White, Aspect);
        return d;
    }

    private static VectorDrawing Blackops()
    {
        // Used for the field and again to fill the ring's middle. The hole is painted, not cut, so
        // the two must stay the same colour.
        var olive = Color.FromHex(0x5B6B3A);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, olive).Rect(0, 0.12f, 1, 0.1f, Black).Rect(0, 0.78f, 1, 0.1f, Black);
        // A crosshair: ring, gap and ticks.
        d.Ellipse(0.5f, 0.5f, 0.2f / Aspect * 1.5f, 0.3f, Color.FromHex(0xC8C8C8)).Ellipse(0.5f, 0.5f, 0.16f / Aspect * 1.5f, 0.24f, olive);
        // The bars come after the olive disc, which would otherwise hide their middle. They reach
        // a little beyond the ring: x 0.28 to 0.72 against 0.3 to 0.7, and y 0.14 to 0.86 against
        // 0.2 to 0.8.
        d.Rect(0.49f, 0.14f, 0.02f, 0.72f, Color.FromHex(0xC8C8C8)).Rect(0.28f, 0.485f, 0.44f, 0.03f, Color.FromHex(0xC8C8C8));
        return d.Ellipse(0.5f, 0.5f, 0.02f, 0.03f, Red);
    }

    /// <summary>
    /// The white band ends just inside the globe, x 0.34 to 0.66 against roughly 0.327 to 0.673, so
    /// a smaller globe needs a shorter band.
    /// </summary>
    private static VectorDrawing Brazil() => new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x009C3B))
        .Polygon(Color.FromHex(0xFFDF00), P(0.08f, 0.5f), P(0.5f, 0.9f), P(0.92f, 0.5f), P(0.5f, 0.1f))
        // A round globe on the 3:2 flag: the unit square is stretched, so its x radius is the y radius over the aspect.
        .Ellipse(0.5f, 0.5f, 0.26f / Aspect, 0.26f, Color.FromHex(0x002776))
        .Line(P(0.34f, 0.46f), P(0.66f, 0.56f), 0.035f, White);

    private static VectorDrawing KungFu()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0xB71C1C)).Rect(0, 0, 1, 0.08f, Gold).Rect(0, 0.92f, 1, 0.08f, Gold);
        // A yin-yang: two halves, two dots.
        var r = 0.3f;
        // A slightly larger gold disc under the white one leaves a rim 0.03 wide.
        d.Ellipse(0.5f, 0.5f, (r + 0.03f) / Aspect, r + 0.03f, Gold);
        d.Ellipse(0.5f, 0.5f, r / Aspect, r, White);
        // Blackens the right half of the white disc; the straight edge down the middle is bent by
        // the next step.
        d.Polygon(Black, HalfDisc(0.5f, 0.5f, r));
        // Two discs of half the radius turn that edge into an S. With r = 0.3 the white one spans
        // y 0.5 to 0.8 and the black one 0.2 to 0.5, so they meet at the centre and just touch the
        // outer edge.
        d.Ellipse(0.5f, 0.5f + r / 2, r / 2 / Aspect, r / 2, White).Ellipse(0.5f, 0.5f - r / 2, r / 2 / Aspect, r / 2, Black);
        return d.Ellipse(0.5f, 0.5f + r / 2, r / 7 / Aspect, r / 7, Black).Ellipse(0.5f, 0.5f - r / 2, r / 7 / Aspect, r / 7, White);
    }

    /// <summary>The right half of a disc, as a polygon.</summary>
    private static Vector2[] HalfDisc(float cx, float cy, float r)
    {
        // Twelve steps of 15 degrees need 13 points, both ends included.
        var pts = new Vector2[13];
        for (var i = 0; i <= 12; i++)
        {
            // Runs from -90 to 90 degrees: i = 0 is the bottom, i = 6 the rightmost point and i =
            // 12 the top. The closing edge from top back to bottom is the flat side.
            var a = (-90f + i * 15f) * Angles.DegToRad;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r / Aspect, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static VectorDrawing Ninja()
    {
        var steel = Color.FromHex(0xB0BEC5);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x1B1B2F)).Rect(0, 0.44f, 1, 0.12f, Color.FromHex(0xC62828));
        d.Star(0.5f, 0.5f, 0.36f, steel, Aspect, 0f).Regular(0.5f, 0.5f, 0.12f, 4, steel, Aspect, 45f);
        // The hole is a dot in the field's colour, so the red band behind the star does not show
        // through it.
        return d.Ellipse(0.5f, 0.5f, 0.04f, 0.06f, Color.FromHex(0x1B1B2F));
    }

    /// <summary>
    /// Both discs and the white shield are centred on x = 0.4, where green meets red, so moving the
    /// seam means moving all three.
    /// </summary>
    private static VectorDrawing Portugal() => new VectorDrawing().Rect(0, 0, 0.4f, 1, Color.FromHex(0x006600)).Rect(0.4f, 0, 0.6f, 1, Color.FromHex(0xFF0000))
        .Ellipse(0.4f, 0.5f, 0.2f / Aspect, 0.2f, Gold).Ellipse(0.4f, 0.5f, 0.12f / Aspect, 0.12f, Color.FromHex(0xFF0000))
        .Rect(0.37f, 0.43f, 0.06f, 0.14f, White);

    /// <summary>
    /// The bands stand 1 : 2 : 1. The yellow inset leaves 0.02 of red at the sides, 0.04 below and
    /// 0.08 above, which gives the emblem a heavy top.
    /// </summary>
    private static VectorDrawing Spain() => new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0xAA151B)).Rect(0, 0.25f, 1, 0.5f, Color.FromHex(0xF1BF00))
        .Rect(0.26f, 0.38f, 0.1f, 0.24f, Color.FromHex(0xAA151B)).Rect(0.28f, 0.42f, 0.06f, 0.12f, Color.FromHex(0xF1BF00));

    private static VectorDrawing Superhero()
    {
        var orange = Color.FromHex(0xFF7A1A);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x007C89)).Rect(0, 0, 1, 0.1f, Color.FromHex(0x00525C));
        // A comet flying up to the right: three tapering tails behind a round head with a bright core.
        d.Polygon(orange, P(0.6f, 0.68f), P(0.14f, 0.46f), P(0.64f, 0.58f));
        d.Polygon(orange, P(0.58f, 0.6f), P(0.1f, 0.22f), P(0.66f, 0.52f));
        d.Polygon(Color.FromHex(0xFFB067), P(0.6f, 0.72f), P(0.22f, 0.7f), P(0.62f, 0.66f));
        // Covers the wide ends of the three tails, whose end points all lie inside this disc;
        // drawn earlier, it would leave their blunt edges showing.
        d.Ellipse(0.66f, 0.62f, 0.15f / Aspect, 0.15f, orange);
        // The core sits 0.01 right of and above the head's centre, towards the direction of
        // flight.
        d.Ellipse(0.67f, 0.63f, 0.08f / Aspect, 0.08f, Color.FromHex(0xFFF1C1));
        foreach (var (x, y) in new[] { (0.86f, 0.28f), (0.2f, 0.84f), (0.9f, 0.84f) }) d.Star(x, y, 0.05f, Color.FromHex(0xFFF1C1), Aspect);
        return d;
    }

    private static VectorDrawing Turkey()
    {
        // Crescent is given the field's colour besides its own white, so one variable keeps the
        // two in step.
        var red = Color.FromHex(0xE30A17);
        return new VectorDrawing().Rect(0, 0, 1, 1, red).Crescent(0.38f, 0.5f, 0.25f, 0.06f, White, red, Aspect).Star(0.58f, 0.5f, 0.12f, White, Aspect, -18f);
    }

    private static VectorDrawing Canada()
    {
        // The leaf's points mirror each other about x = 0.5 (0.55 with 0.45, 0.62 with 0.38), so a
        // moved point needs its twin moved too.
        var red = Color.FromHex(0xFF0000);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, White).Rect(0, 0, 0.25f, 1, red).Rect(0.75f, 0, 0.25f, 1, red);
        // A maple leaf, simplified to a spiky polygon and a stem.
        d.Polygon(red, P(0.5f, 0.88f), P(0.55f, 0.72f), P(0.62f, 0.78f), P(0.6f, 0.6f), P(0.7f, 0.66f), P(0.66f, 0.5f),
            P(0.72f, 0.46f), P(0.56f, 0.34f), P(0.52f, 0.3f), P(0.48f, 0.3f), P(0.44f, 0.34f), P(0.28f, 0.46f),
            P(0.34f, 0.5f), P(0.3f, 0.66f), P(0.4f, 0.6f), P(0.38f, 0.78f), P(0.45f, 0.72f));
        // The stem's top at 0.32 overlaps the leaf's lower edge at 0.3, so no gap opens between
        // them.
        return d.Rect(0.49f, 0.16f, 0.02f, 0.16f, red);
    }

    private static VectorDrawing Usa()
    {
        var d = new VectorDrawing();
        // Counts down from the top: i = 0 is the red stripe ending at y = 1 and i = 12 the red one
        // starting at 0, giving seven red and six white.
        for (var i = 0; i < 13; i++) d.Rect(0, 1 - (i + 1) / 13f, 1, 1 / 13f, i % 2 == 0 ? Color.FromHex(0xB22234) : White);
        // Starts at 6/13 so that its lower edge falls on a stripe boundary and it covers the top
        // seven stripes.
        d.Rect(0, 6 / 13f, 0.4f, 7 / 13f, Color.FromHex(0x3C3B6E));
        // Thirty stars, odd rows shifted by 0.02. The last one of an odd row is at 0.04 + 5 *
        // 0.064 + 0.02 = 0.38, and its half width of 0.03 / 1.5 brings it just to the canton's
        // edge at 0.4.
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 6; col++)
                d.Star(0.04f + col * 0.064f + (row % 2) * 0.02f, 0.55f + row * 0.095f, 0.03f, White, Aspect);
        return d;
    }

    private static VectorDrawing Bat()
    {
        var fur = Color.FromHex(0x7A5236);
        // Also handed to Crescent as the colour around the moon, so it has to match the
        // background.
        var sky = Color.FromHex(0xB9A0DC);
        var lilac = Color.FromHex(0xF1D7F0);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, sky).Crescent(0.14f, 0.8f, 0.11f, 0.05f, White, sky, Aspect);
        // A friendly face: big ears with pale insides, wide eyes, a snout and two little fangs.
        d.Polygon(fur, P(0.3f, 0.5f), P(0.2f, 0.8f), P(0.24f, 0.93f), P(0.34f, 0.9f), P(0.5f, 0.62f))
            .Polygon(fur, P(0.7f, 0.5f), P(0.8f, 0.8f), P(0.76f, 0.93f), P(0.66f, 0.9f), P(0.5f, 0.62f));
        d.Polygon(lilac, P(0.32f, 0.58f), P(0.26f, 0.78f), P(0.28f, 0.86f), P(0.34f, 0.84f), P(0.44f, 0.64f))
            .Polygon(lilac, P(0.68f, 0.58f), P(0.74f, 0.78f), P(0.72f, 0.86f), P(0.66f, 0.84f), P(0.56f, 0.64f));
        // Painted after the ears so that the head hides their inner ends.
        d.Ellipse(0.5f, 0.44f, 0.22f / Aspect, 0.26f, fur);
        d.Ellipse(0.43f, 0.5f, 0.06f / Aspect, 0.06f, White).Ellipse(0.57f, 0.5f, 0.06f / Aspect, 0.06f, White);
        // Both pupils sit 0.01 right of their eye's centre, so the eyes look the same way.
        d.Ellipse(0.44f, 0.5f, 0.03f / Aspect, 0.03f, Black).Ellipse(0.58f, 0.5f, 0.03f / Aspect, 0.03f, Black);
        d.Ellipse(0.5f, 0.34f, 0.08f / Aspect, 0.06f, Color.FromHex(0xA07A5C));
        return d.Polygon(White, P(0.45f, 0.28f), P(0.48f, 0.28f), P(0.465f, 0.21f)).Polygon(White, P(0.52f, 0.28f), P(0.55f, 0.28f), P(0.535f, 0.21f));
    }

    private static VectorDrawing Hulk()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0xD9772B)).Rect(0, 0, 1, 0.18f, Color.FromHex(0x5B534B));
        // A cairn: three boulders stacked, each with a darker underside.
        var stone = Color.FromHex(0xA89A8A);
        var shade = Color.FromHex(0x776A5D);
        // Goes from the lowest boulder to the top one, each smaller than the last.
        foreach (var (y, r) in new[] { (0.3f, 0.2f), (0.56f, 0.15f), (0.77f, 0.1f) })
        {
            // The dark ellipse is wider and sits 0.03 lower than the light one. For r = 0.2 it
            // reaches down to 0.13 and the light one to 0.174, so the shade shows mostly
            // underneath. That also sinks the lowest boulder into the ground strip, which ends at
            // 0.18.
            d.Ellipse(0.5f, y - 0.02f, r * 1.5f / Aspect, r * 0.75f, shade);
            d.Ellipse(0.5f, y + 0.01f, r * 1.4f / Aspect, r * 0.68f, stone);
        }
        return d.Line(P(0.44f, 0.34f), P(0.5f, 0.26f), 0.02f, shade);
    }

    private static VectorDrawing Iron()
    {
        var steel = Color.FromHex(0xD5DDE1);
        var rivet = Color.FromHex(0x5F7480);
        var teal = Color.FromHex(0x14A39A);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x37474F)).Rect(0, 0, 1, 0.12f, teal).Rect(0, 0.88f, 1, 0.12f, teal);
        // A robot's head: aerial, riveted plate, a visor with one bright eye, a grille for a mouth.
        d.Line(P(0.5f, 0.7f), P(0.5f, 0.82f), 0.025f, steel).Ellipse(0.5f, 0.82f, 0.04f / Aspect, 0.04f, teal);
        // Hides the aerial's foot, which starts at 0.7, below the plate's top at 0.72.
        d.RoundedRect(0.36f, 0.2f, 0.28f, 0.52f, 0.05f, steel);
        d.RoundedRect(0.39f, 0.46f, 0.22f, 0.12f, 0.03f, teal).Ellipse(0.5f, 0.52f, 0.035f / Aspect, 0.035f, Color.FromHex(0xE0FFFA));
        for (var i = 0; i < 3; i++) d.Rect(0.44f + i * 0.045f, 0.26f, 0.025f, 0.12f, rivet);
        // The rivets sit 0.03 in from the plate's sides and 0.04 from its top and bottom, so they
        // follow any change to the plate.
        foreach (var (x, y) in new[] { (0.39f, 0.68f), (0.61f, 0.68f), (0.39f, 0.24f), (0.61f, 0.24f) }) d.Ellipse(x, y, 0.015f, 0.02f, rivet);
        return d;
    }

    private static VectorDrawing Spider()
    {
        var lime = Color.FromHex(0xA5CF2E);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x2C2C2C)).Rect(0, 0, 0.08f, 1, lime).Rect(0.92f, 0, 0.08f, 1, lime);
        // Eight legs bent at the knee, four a side, round a body and a head.
        for (var i = 0; i < 4; i++)
        {
            // Height of the leg pair relative to the middle: 0.2, 0.07, -0.06 and -0.19.
            var rise = 0.2f - i * 0.13f;
            foreach (var s in new[] { -1f, 1f })
            {
                var knee = P(0.5f + s * 0.17f, 0.5f + rise + 0.1f);
                // The foot drops 0.2 below the knee, except for the top pair: its knee is at 0.8
                // and its foot at 0.5 + 0.2 + 0.02 = 0.72, so those legs reach forward.
                d.Line(P(0.5f, 0.5f), knee, 0.04f, lime).Line(knee, P(0.5f + s * 0.27f, 0.5f + rise - (i == 0 ? -0.02f : 0.1f)), 0.04f, lime);
            }
        }
        return d.Ellipse(0.5f, 0.43f, 0.09f / Aspect * 1.2f, 0.17f, lime).Ellipse(0.5f, 0.64f, 0.065f, 0.09f, lime);
    }

    private static VectorDrawing Thor()
    {
        var cloud = Color.FromHex(0x6A3FB5);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x46525C));
        // A storm cloud with a bolt striking out of it.
        d.Polygon(Color.FromHex(0xFFE04A), P(0.52f, 0.66f), P(0.34f, 0.4f), P(0.47f, 0.4f), P(0.36f, 0.06f), P(0.66f, 0.48f), P(0.53f, 0.48f), P(0.64f, 0.66f));
        // Equal radii are not divided by Aspect here, so each puff comes out half as wide again as
        // it is high. The cloud follows the bolt because it must cover the bolt's flat top at
        // 0.66.
        d.Ellipse(0.36f, 0.7f, 0.14f, 0.14f, cloud).Ellipse(0.52f, 0.78f, 0.16f, 0.16f, cloud).Ellipse(0.68f, 0.7f, 0.13f, 0.13f, cloud);
        return d.Rect(0.24f, 0.6f, 0.56f, 0.1f, cloud);
    }
}
