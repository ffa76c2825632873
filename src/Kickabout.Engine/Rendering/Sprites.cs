using System.Numerics;

namespace Kickabout.Engine.Rendering;

/// <summary>
/// A picture: a vector drawing or a pixel buffer. <see cref="Size"/> is its extent in world units when a sprite
/// renderer draws it (before the object's scale); UI images stretch it to their rectangle.
/// Made once per process and shared by every scene. A vector sprite may be given the way to draw it instead of
/// the drawing: its shapes are then made the first time something reads <see cref="Drawing"/>, which only a host
/// that shows pictures does (a headless run names and places sprites but never draws them).
/// </summary>
public sealed class Sprite
{
    private readonly Lazy<VectorDrawing>? _drawing;

    public Sprite(string name, Vector2 size, VectorDrawing drawing)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        Name = name;
        Size = size;
        _drawing = new Lazy<VectorDrawing>(drawing);
    }

    /// <summary>A vector sprite drawn by <paramref name="draw"/> on first use (once, on whichever thread asks first).</summary>
    public Sprite(string name, Vector2 size, Func<VectorDrawing> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Name = name;
        Size = size;
        _drawing = new Lazy<VectorDrawing>(draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Sprite(string name, Vector2 size, PixelBuffer pixels)
    {
        Name = name;
        Size = size;
        Pixels = pixels;
    }

    public string Name { get; }

    public Vector2 Size { get; }

    /// <summary>Where the object's origin sits, 0..1 of the size from the bottom-left.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>The shapes of a vector sprite (drawn now if they were not yet); null for a pixel sprite.</summary>
    public VectorDrawing? Drawing => _drawing?.Value;

    /// <summary>A vector sprite, drawn yet or not: what to ask instead of <see cref="Drawing"/> when the shapes are not needed.</summary>
    public bool IsVector => _drawing is not null;

    /// <summary>Whether the shapes exist yet: always for a sprite given its drawing, after the first read for one drawn on first use.</summary>
    public bool IsDrawn => _drawing is { IsValueCreated: true };

    public PixelBuffer? Pixels { get; }

    /// <summary>Texture resolution the host rasterises a vector drawing at, in pixels per world unit.</summary>
    public float PixelsPerUnit { get; init; } = 64f;

    public override string ToString() => $"Sprite '{Name}'";
}

/// <summary>A rectangle of whole pixels in an image, from its top-left pixel.</summary>
public readonly record struct PixelWindow(int X, int Y, int Width, int Height);

/// <summary>RGBA pixels, row 0 at the top.</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
        set
        {
            var i = (y * Width + x) * 4;
            Rgba[i] = value.R;
            Rgba[i + 1] = value.G;
            Rgba[i + 2] = value.B;
            Rgba[i + 3] = value.A;
        }
    }
}

/// <summary>
/// Shapes in the sprite's own unit square: (0, 0) bottom-left, (1, 1) top-right, painted in order.
/// </summary>
public sealed class VectorDrawing
{
    private readonly List<Shape> _shapes = [];

    public IReadOnlyList<Shape> Shapes => _shapes;

    public VectorDrawing Add(Shape shape)
    {
        _shapes.Add(shape);
        return this;
    }

    public VectorDrawing Rect(float x, float y, float width, float height, Color color) => Add(new RectShape(x, y, width, height, color));

    public VectorDrawing RoundedRect(float x, float y, float width, float height, float radius, Color color) =>
        Add(new RectShape(x, y, width, height, color, radius));

    public VectorDrawing Ellipse(float cx, float cy, float rx, float ry, Color color) => Add(new EllipseShape(cx, cy, rx, ry, color));

    public VectorDrawing Circle(float cx, float cy, float r, Color color) => Add(new EllipseShape(cx, cy, r, r, color));

    public VectorDrawing Polygon(Color color, params Vector2[] points) => Add(new PolygonShape(points, color));

    /// <summary>A thick segment; <paramref name="thickness"/> is a share of the sprite's shorter side.</summary>
    public VectorDrawing Line(Vector2 from, Vector2 to, float thickness, Color color, bool roundCaps = false) =>
        Add(new LineShape(from, to, thickness, color, roundCaps));
}

public abstract record Shape(Color Color);

/// <summary>
/// Axis-aligned rectangle; <paramref name="Radius"/> rounds its corners. The radius is a share of the sprite's
/// shorter side, so corners stay circular when a non-square sprite stretches the unit square.
/// </summary>
public sealed record RectShape(float X, float Y, float Width, float Height, Color Color, float Radius = 0) : Shape(Color);

/// <summary>An ellipse; its radii stretch with the unit square (a circle in a wide sprite is a wide ellipse).</summary>
public sealed record EllipseShape(float CenterX, float CenterY, float RadiusX, float RadiusY, Color Color) : Shape(Color);

/// <summary>A simple polygon (convex or not), filled by the even-odd rule.</summary>
public sealed record PolygonShape(Vector2[] Points, Color Color) : Shape(Color);

/// <summary>
/// A thick segment with butt ends, or round ends when <paramref name="RoundCaps"/>; the thickness is a share of the
/// sprite's shorter side, measured across the segment in pixels, so it looks the same at any angle.
/// </summary>
public sealed record LineShape(Vector2 From, Vector2 To, float Thickness, Color Color, bool RoundCaps = false) : Shape(Color);
