using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Content.Art;

/// <summary>Drawing helpers for the shapes the game's pictures repeat (stripes, stars, crescents, arrows).</summary>
internal static class Shapes
{
    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>Equal horizontal bands, top band first.</summary>
    public static VectorDrawing HorizontalBands(this VectorDrawing d, params Color[] topToBottom)
    {
        var h = 1f / topToBottom.Length;
        for (var i = 0; i < topToBottom.Length; i++) d.Rect(0, 1 - (i + 1) * h, 1, h, topToBottom[i]);
        return d;
    }

    /// <summary>Equal vertical bands, left band first.</summary>
    public static VectorDrawing VerticalBands(this VectorDrawing d, params Color[] leftToRight)
    {
        var w = 1f / leftToRight.Length;
        for (var i = 0; i < leftToRight.Length; i++) d.Rect(i * w, 0, w, 1, leftToRight[i]);
        return d;
    }

    /// <summary>A five-pointed star; <paramref name="aspect"/> squeezes x so it looks round on a wide sprite.</summary>
    public static VectorDrawing Star(this VectorDrawing d, float cx, float cy, float r, Color color, float aspect = 1f, float turnDegrees = 0f)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var rr = i % 2 == 0 ? r : r * 0.42f;
            var a = (90f + turnDegrees + i * 36f) * Angles.DegToRad;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr / aspect, cy + MathF.Sin(a) * rr);
        }
        return d.Polygon(color, pts);
    }

    /// <summary>A regular polygon (a shuriken's blades, a hexagon).</summary>
    public static VectorDrawing Regular(this VectorDrawing d, float cx, float cy, float r, int sides, Color color, float aspect = 1f, float turnDegrees = 0f)
    {
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = (turnDegrees + i * 360f / sides) * Angles.DegToRad;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r / aspect, cy + MathF.Sin(a) * r);
        }
        return d.Polygon(color, pts);
    }

    /// <summary>A crescent: a disc with a second disc of the background colour bitten out of it.</summary>
    public static VectorDrawing Crescent(this VectorDrawing d, float cx, float cy, float r, float bite, Color color, Color background, float aspect = 1f)
    {
        d.Ellipse(cx, cy, r / aspect, r, color);
        return d.Ellipse(cx + bite / aspect, cy, r * 0.8f / aspect, r * 0.8f, background);
    }

    /// <summary>A thick arc between two angles (degrees, counter-clockwise from +x).</summary>
    public static VectorDrawing Ring(this VectorDrawing d, float cx, float cy, float r, float thickness, float fromDegrees, float toDegrees, Color color, float aspect = 1f)
    {
        const int segments = 16;
        var pts = new Vector2[(segments + 1) * 2];
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * Angles.DegToRad;
            var (sin, cos) = MathF.SinCos(a);
            pts[i] = new Vector2(cx + cos * (r + thickness / 2) / aspect, cy + sin * (r + thickness / 2));
            pts[pts.Length - 1 - i] = new Vector2(cx + cos * (r - thickness / 2) / aspect, cy + sin * (r - thickness / 2));
        }
        return d.Polygon(color, pts);
    }

    /// <summary>A thick arrow pointing along (dx, dy) through the centre of the unit square.</summary>
    public static VectorDrawing Arrow(this VectorDrawing d, float dx, float dy, Color color, float length = 0.56f, float width = 0.16f)
    {
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        var side = new Vector2(-dir.Y, dir.X);
        var c = new Vector2(0.5f, 0.5f);
        var tail = c - dir * (length / 2);
        var neck = c + dir * (length * 0.08f);
        var tip = c + dir * (length / 2);
        return d.Polygon(color,
            tail + side * (width / 2), neck + side * (width / 2), neck + side * width * 1.5f, tip,
            neck - side * width * 1.5f, neck - side * (width / 2), tail - side * (width / 2));
    }

    /// <summary>A round button face with a darker rim and a light upper half.</summary>
    public static VectorDrawing ButtonFace(this VectorDrawing d, Color face, Color rim)
    {
        d.Circle(0.5f, 0.5f, 0.5f, rim);
        d.Circle(0.5f, 0.5f, 0.44f, face);
        return d.Ellipse(0.5f, 0.64f, 0.32f, 0.16f, Color.Lerp(face, Color.White, 0.35f).WithAlpha(150));
    }
}
