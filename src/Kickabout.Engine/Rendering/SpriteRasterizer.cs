namespace Kickabout.Engine.Rendering;

/// <summary>Turns a sprite's vector drawing into pixels, once per sprite and size.</summary>
public static class SpriteRasterizer
{
    public static PixelBuffer Rasterize(VectorDrawing drawing, int width, int height) => new(width, height);

    /// <summary>The sprite's pixels at its own resolution (its size times its pixels per unit).</summary>
    public static PixelBuffer Rasterize(Sprite sprite)
    {
        if (sprite.Pixels is not null) return sprite.Pixels;
        var w = Math.Max(1, (int)MathF.Ceiling(sprite.Size.X * sprite.PixelsPerUnit));
        var h = Math.Max(1, (int)MathF.Ceiling(sprite.Size.Y * sprite.PixelsPerUnit));
        return Rasterize(sprite.Drawing!, w, h);
    }
}
