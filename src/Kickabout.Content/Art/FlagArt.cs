using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>The 24 flags, one drawing per flag name. Flags are 3:2; stars and discs are squeezed to stay round.</summary>
internal static class FlagArt
{
    public const float Aspect = 1.5f;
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

    private static VectorDrawing Sun(this VectorDrawing d, float cx, float cy, float r, Color color)
    {
        d.Star(cx, cy, r * 1.7f, color, Aspect).Star(cx, cy, r * 1.7f, color, Aspect, 36f);
        return d.Ellipse(cx, cy, r / Aspect, r, color);
    }

    private static VectorDrawing Cross(Color field, Color cross) =>
        new VectorDrawing().Rect(0, 0, 1, 1, field).Rect(0.44f, 0, 0.12f, 1, cross).Rect(0, 0.41f, 1, 0.18f, cross);

    private static VectorDrawing Australia()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Navy);
        // The union canton, simplified: saltire under the cross.
        d.Line(P(0, 0.5f), P(0.5f, 1), 0.06f, White).Line(P(0, 1), P(0.5f, 0.5f), 0.06f, White);
        d.Line(P(0, 0.5f), P(0.5f, 1), 0.02f, Red).Line(P(0, 1), P(0.5f, 0.5f), 0.02f, Red);
        d.Rect(0.21f, 0.5f, 0.08f, 0.5f, White).Rect(0, 0.7f, 0.5f, 0.1f, White);
        d.Rect(0.23f, 0.5f, 0.04f, 0.5f, Red).Rect(0, 0.725f, 0.5f, 0.05f, Red);
        d.Star(0.25f, 0.25f, 0.12f, White, Aspect);
        foreach (var (x, y) in new[] { (0.75f, 0.82f), (0.62f, 0.5f), (0.88f, 0.56f), (0.75f, 0.16f) }) d.Star(x, y, 0.07f, White, Aspect);
        return d;
    }

    private static VectorDrawing Blackops()
    {
        var olive = Color.FromHex(0x3B4A2F);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Black).Rect(0, 0.12f, 1, 0.1f, olive).Rect(0, 0.78f, 1, 0.1f, olive);
        // A crosshair: ring, gap and ticks.
        d.Ellipse(0.5f, 0.5f, 0.2f / Aspect * 1.5f, 0.3f, Color.FromHex(0xC8C8C8)).Ellipse(0.5f, 0.5f, 0.16f / Aspect * 1.5f, 0.24f, Black);
        d.Rect(0.49f, 0.14f, 0.02f, 0.72f, Color.FromHex(0xC8C8C8)).Rect(0.28f, 0.485f, 0.44f, 0.03f, Color.FromHex(0xC8C8C8));
        return d.Ellipse(0.5f, 0.5f, 0.02f, 0.03f, Red);
    }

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
        d.Ellipse(0.5f, 0.5f, (r + 0.03f) / Aspect, r + 0.03f, Gold);
        d.Ellipse(0.5f, 0.5f, r / Aspect, r, White);
        d.Polygon(Black, HalfDisc(0.5f, 0.5f, r));
        d.Ellipse(0.5f, 0.5f + r / 2, r / 2 / Aspect, r / 2, White).Ellipse(0.5f, 0.5f - r / 2, r / 2 / Aspect, r / 2, Black);
        return d.Ellipse(0.5f, 0.5f + r / 2, r / 7 / Aspect, r / 7, Black).Ellipse(0.5f, 0.5f - r / 2, r / 7 / Aspect, r / 7, White);
    }

    /// <summary>The right half of a disc, as a polygon.</summary>
    private static Vector2[] HalfDisc(float cx, float cy, float r)
    {
        var pts = new Vector2[13];
        for (var i = 0; i <= 12; i++)
        {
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
        return d.Ellipse(0.5f, 0.5f, 0.04f, 0.06f, Color.FromHex(0x1B1B2F));
    }

    private static VectorDrawing Portugal() => new VectorDrawing().Rect(0, 0, 0.4f, 1, Color.FromHex(0x006600)).Rect(0.4f, 0, 0.6f, 1, Color.FromHex(0xFF0000))
        .Ellipse(0.4f, 0.5f, 0.2f / Aspect, 0.2f, Gold).Ellipse(0.4f, 0.5f, 0.12f / Aspect, 0.12f, Color.FromHex(0xFF0000))
        .Rect(0.37f, 0.43f, 0.06f, 0.14f, White);

    private static VectorDrawing Spain() => new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0xAA151B)).Rect(0, 0.25f, 1, 0.5f, Color.FromHex(0xF1BF00))
        .Rect(0.26f, 0.38f, 0.1f, 0.24f, Color.FromHex(0xAA151B)).Rect(0.28f, 0.42f, 0.06f, 0.12f, Color.FromHex(0xF1BF00));

    private static VectorDrawing Superhero()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x1565C0));
        d.Polygon(Color.FromHex(0xFFD600), P(0.3f, 0.78f), P(0.7f, 0.78f), P(0.78f, 0.62f), P(0.5f, 0.14f), P(0.22f, 0.62f));
        d.Polygon(Color.FromHex(0xD32F2F), P(0.34f, 0.72f), P(0.66f, 0.72f), P(0.71f, 0.62f), P(0.5f, 0.24f), P(0.29f, 0.62f));
        // An S, as three bars and two joints.
        var y = Color.FromHex(0xFFD600);
        d.Rect(0.42f, 0.6f, 0.16f, 0.05f, y).Rect(0.42f, 0.5f, 0.16f, 0.05f, y).Rect(0.42f, 0.4f, 0.16f, 0.05f, y);
        return d.Rect(0.42f, 0.5f, 0.04f, 0.15f, y).Rect(0.54f, 0.4f, 0.04f, 0.15f, y);
    }

    private static VectorDrawing Turkey()
    {
        var red = Color.FromHex(0xE30A17);
        return new VectorDrawing().Rect(0, 0, 1, 1, red).Crescent(0.38f, 0.5f, 0.25f, 0.06f, White, red, Aspect).Star(0.58f, 0.5f, 0.12f, White, Aspect, -18f);
    }

    private static VectorDrawing Canada()
    {
        var red = Color.FromHex(0xFF0000);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, White).Rect(0, 0, 0.25f, 1, red).Rect(0.75f, 0, 0.25f, 1, red);
        // A maple leaf, simplified to a spiky polygon and a stem.
        d.Polygon(red, P(0.5f, 0.88f), P(0.55f, 0.72f), P(0.62f, 0.78f), P(0.6f, 0.6f), P(0.7f, 0.66f), P(0.66f, 0.5f),
            P(0.72f, 0.46f), P(0.56f, 0.34f), P(0.52f, 0.3f), P(0.48f, 0.3f), P(0.44f, 0.34f), P(0.28f, 0.46f),
            P(0.34f, 0.5f), P(0.3f, 0.66f), P(0.4f, 0.6f), P(0.38f, 0.78f), P(0.45f, 0.72f));
        return d.Rect(0.49f, 0.16f, 0.02f, 0.16f, red);
    }

    private static VectorDrawing Usa()
    {
        var d = new VectorDrawing();
        for (var i = 0; i < 13; i++) d.Rect(0, 1 - (i + 1) / 13f, 1, 1 / 13f, i % 2 == 0 ? Color.FromHex(0xB22234) : White);
        d.Rect(0, 6 / 13f, 0.4f, 7 / 13f, Color.FromHex(0x3C3B6E));
        for (var row = 0; row < 5; row++)
            for (var col = 0; col < 6; col++)
                d.Star(0.04f + col * 0.064f + (row % 2) * 0.02f, 0.55f + row * 0.095f, 0.03f, White, Aspect);
        return d;
    }

    private static VectorDrawing Bat()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x212121));
        d.Ellipse(0.5f, 0.5f, 0.4f, 0.36f, Color.FromHex(0xFDD835));
        return d.Polygon(Black, BatWing);
    }

    /// <summary>A bat in flight across the middle of the unit square.</summary>
    internal static readonly Vector2[] BatWing =
    [
        P(0.5f, 0.58f), P(0.53f, 0.66f), P(0.55f, 0.58f), P(0.66f, 0.62f), P(0.86f, 0.6f), P(0.8f, 0.5f),
        P(0.74f, 0.44f), P(0.66f, 0.46f), P(0.58f, 0.38f), P(0.5f, 0.32f), P(0.42f, 0.38f), P(0.34f, 0.46f),
        P(0.26f, 0.44f), P(0.2f, 0.5f), P(0.14f, 0.6f), P(0.34f, 0.62f), P(0.45f, 0.58f), P(0.47f, 0.66f),
    ];

    private static VectorDrawing Hulk()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x4CAF50)).Rect(0, 0, 1, 0.3f, Color.FromHex(0x6A1B9A));
        // A fist: knuckles over a block.
        var skin = Color.FromHex(0x2E7D32);
        d.RoundedRect(0.36f, 0.3f, 0.28f, 0.32f, 0.05f, skin);
        for (var i = 0; i < 4; i++) d.Ellipse(0.395f + i * 0.07f, 0.64f, 0.04f, 0.07f, skin);
        return d.Line(P(0.38f, 0.48f), P(0.6f, 0.48f), 0.015f, Color.FromHex(0x1B5E20));
    }

    private static VectorDrawing Iron()
    {
        var gold = Color.FromHex(0xFFC107);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0xB71C1C));
        // The mask: gold face plate, two slit eyes, mouth line.
        d.Polygon(gold, P(0.34f, 0.82f), P(0.66f, 0.82f), P(0.7f, 0.5f), P(0.6f, 0.2f), P(0.4f, 0.2f), P(0.3f, 0.5f));
        d.Polygon(Color.FromHex(0xE1F5FE), P(0.37f, 0.58f), P(0.47f, 0.56f), P(0.46f, 0.52f), P(0.38f, 0.54f));
        d.Polygon(Color.FromHex(0xE1F5FE), P(0.63f, 0.58f), P(0.53f, 0.56f), P(0.54f, 0.52f), P(0.62f, 0.54f));
        return d.Rect(0.42f, 0.32f, 0.16f, 0.02f, Color.FromHex(0x8D6E00));
    }

    private static VectorDrawing Spider()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0xC62828));
        var web = Color.FromHex(0x222222);
        foreach (var r in new[] { 0.12f, 0.24f, 0.36f }) d.Ellipse(0.5f, 0.5f, r / Aspect * 1.2f, r * 1.2f, web).Ellipse(0.5f, 0.5f, r / Aspect * 1.2f - 0.01f, r * 1.2f - 0.015f, Color.FromHex(0xC62828));
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f * Angles.DegToRad;
            d.Line(P(0.5f, 0.5f), P(0.5f + MathF.Cos(a) * 0.6f, 0.5f + MathF.Sin(a) * 0.9f), 0.012f, web);
        }
        // The spider itself.
        d.Ellipse(0.5f, 0.46f, 0.05f, 0.12f, web).Ellipse(0.5f, 0.6f, 0.035f, 0.06f, web);
        foreach (var s in new[] { -1f, 1f })
        {
            d.Line(P(0.5f, 0.5f), P(0.5f + s * 0.14f, 0.66f), 0.015f, web).Line(P(0.5f, 0.48f), P(0.5f + s * 0.16f, 0.5f), 0.015f, web);
            d.Line(P(0.5f, 0.44f), P(0.5f + s * 0.15f, 0.34f), 0.015f, web).Line(P(0.5f, 0.42f), P(0.5f + s * 0.12f, 0.22f), 0.015f, web);
        }
        return d;
    }

    private static VectorDrawing Thor()
    {
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.FromHex(0x1A237E));
        d.Polygon(Color.FromHex(0xFFEB3B), P(0.72f, 0.95f), P(0.6f, 0.62f), P(0.7f, 0.62f), P(0.56f, 0.28f), P(0.62f, 0.55f), P(0.52f, 0.55f));
        // The hammer: head and handle.
        d.Rect(0.46f, 0.12f, 0.06f, 0.4f, Color.FromHex(0x6D4C41));
        return d.RoundedRect(0.3f, 0.5f, 0.38f, 0.22f, 0.03f, Color.FromHex(0x9E9E9E)).Rect(0.3f, 0.58f, 0.38f, 0.04f, Color.FromHex(0x757575));
    }
}
