/*
 * Builds world sprites from vector shapes. Each factory returns a new sprite with a world size and
 * a drawing callback, so the shapes are made when the callback runs, not when the factory is
 * called. Drawings use a unit square with y pointing up, so coordinates are fractions of the
 * sprite's size. Later shapes cover earlier ones, which makes the order of calls matter. Nothing
 * is cached here.
 */
using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>Pictures drawn in the world: balls, the kick dust, goal nets and roofs.</summary>
internal static class WorldArt
{
    public static Sprite Ball(string name, float diameter, Color baseColor, Color patch, bool panels) =>
        new(name, new Vector2(diameter, diameter), () => BallDrawing(baseColor, patch, panels)) { PixelsPerUnit = 160 };

    private static VectorDrawing BallDrawing(Color baseColor, Color patch, bool panels)
    {
        // The 0.46 disc over the 0.5 one leaves a dark rim 0.04 wide.
        var d = new VectorDrawing().Circle(0.5f, 0.5f, 0.5f, Color.FromHex(0x222222)).Circle(0.5f, 0.5f, 0.46f, baseColor);
        if (panels)
        {
            d.Regular(0.5f, 0.5f, 0.14f, 5, patch, 1f, 90f);
            for (var i = 0; i < 5; i++)
            {
                // Corners sit 72 degrees apart from the top: 90, 162, 234, 306, 378. Each seam
                // starts at 0.14, the centre pentagon's own radius, so changing one means changing
                // the other.
                var a = (90f + i * 72f) * Angles.DegToRad;
                var (s, c) = MathF.SinCos(a);
                d.Line(P(0.5f + c * 0.14f, 0.5f + s * 0.14f), P(0.5f + c * 0.3f, 0.5f + s * 0.3f), 0.03f, patch);
                d.Regular(0.5f + c * 0.4f, 0.5f + s * 0.4f, 0.09f, 5, patch, 1f, 90f + i * 72f + 36f);
            }
        }
        else
        {
            // Beach ball: coloured segments around a white hub.
            for (var i = 0; i < 6; i += 2)
            {
                var a0 = i * 60f;
                d.Polygon(i == 0 ? patch : i == 2 ? Color.FromHex(0x1E88E5) : Color.FromHex(0xFDD835), Wedge(a0, a0 + 60f));
            }
            d.Circle(0.5f, 0.5f, 0.08f, Color.White);
        }
        d.Ellipse(0.36f, 0.68f, 0.1f, 0.06f, Color.White.WithAlpha(110));
        return d;
    }

    /// <summary>
    /// The hub point plus nine arc points, eight equal steps apart: a 60 degree wedge advances 7.5
    /// degrees each time. The 0.46 radius matches the base disc, so the rim stays visible.
    /// </summary>
    private static Vector2[] Wedge(float fromDegrees, float toDegrees)
    {
        var pts = new Vector2[10];
        pts[0] = P(0.5f, 0.5f);
        for (var i = 0; i < 9; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / 8f) * Angles.DegToRad;
            pts[i + 1] = P(0.5f + MathF.Cos(a) * 0.46f, 0.5f + MathF.Sin(a) * 0.46f);
        }
        return pts;
    }

    public static Sprite Dust() => new("cloudDust", new Vector2(1.1f, 0.7f), DustDrawing) { PixelsPerUnit = 64 };

    private static VectorDrawing DustDrawing()
    {
        var d = new VectorDrawing();
        var c = Color.FromHex(0xE0D8C8);
        foreach (var (x, y, r, a) in new[] { (0.3f, 0.3f, 0.22f, 170), (0.55f, 0.38f, 0.26f, 150), (0.74f, 0.28f, 0.2f, 170), (0.45f, 0.55f, 0.18f, 120), (0.18f, 0.22f, 0.14f, 150) })
            d.Circle(x, y, r, c.WithAlpha((byte)a));
        return d;
    }

    /// <summary>The net of one goal: posts, a mesh and the back frame; <paramref name="mouthOnLeft"/> puts the open side left.</summary>
    public static Sprite Net(string name, Vector2 size, bool mouthOnLeft) => new(name, size, () => NetDrawing(size, mouthOnLeft)) { PixelsPerUnit = 64 };

    private static VectorDrawing NetDrawing(Vector2 size, bool mouthOnLeft)
    {
        var mesh = Color.White.WithAlpha(150);
        var d = new VectorDrawing().Rect(0, 0, 1, 1, Color.White.WithAlpha(35));
        var cols = 7;
        // Scales the row count by the aspect ratio to keep cells roughly square: a net twice as
        // tall as wide gets 14 rows. Width must not be zero.
        var rows = (int)MathF.Round(cols * size.Y / size.X);
        // Strands lean 0.06 towards the mouth at the top.
        for (var i = 1; i < cols; i++) d.Line(P(i / (float)cols, 0), P(i / (float)cols - (mouthOnLeft ? 0.06f : -0.06f), 1), 0.012f, mesh);
        for (var j = 1; j < rows; j++) d.Line(P(0, j / (float)rows), P(1, j / (float)rows), 0.012f * size.X / size.Y, mesh);
        var post = Color.FromHex(0xF5F5F5);
        var edge = Color.FromHex(0x9E9E9E);
        var postX = mouthOnLeft ? 0f : 1f - 0.09f;
        // Drawn after the mesh to cover its ends; the 0.015 inset leaves a grey edge on both
        // sides.
        d.Rect(postX, 0, 0.09f, 1, edge).Rect(postX + 0.015f, 0, 0.06f, 1, post);
        var backX = mouthOnLeft ? 1f - 0.04f : 0f;
        d.Rect(backX, 0, 0.04f, 1, edge);
        return d;
    }

    /// <summary>The sloped roof over a goal, high at the back wall so a ball on it rolls back into play.</summary>
    public static Sprite Roof(string name, Vector2 size, bool highOnRight) => new(name, size, () => RoofDrawing(highOnRight)) { PixelsPerUnit = 64 };

    private static VectorDrawing RoofDrawing(bool highOnRight)
    {
        var frame = Color.FromHex(0xF5F5F5);
        var shade = Color.FromHex(0xB0BEC5);
        // Full picture height stands for the back height, so the front edge is a fraction of it.
        var low = Pitch.RoofFrontHeight / Pitch.RoofBackHeight;
        var d = highOnRight
            ? new VectorDrawing().Polygon(shade, P(0, 0), P(1, 0), P(1, 1), P(0, low))
            : new VectorDrawing().Polygon(shade, P(0, 0), P(1, 0), P(1, low), P(0, 1));
        // This bar stays within the slope only while that fraction is at least 0.2.
        d.Rect(0, 0, 1, 0.2f, frame);
        return d;
    }
}
