using Kickabout.Engine.Rendering;
using Raylib_cs;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// GPU textures of the engine's sprites. A world sprite is rasterised once per process at its own resolution;
/// a UI image's vector drawing is rasterised at the size it is shown (rounded up a little) so it stays crisp at
/// every window size. Sprites are shared by every scene, so nothing is dropped on a scene load.
/// </summary>
public sealed class TextureCache : IDisposable
{
    // UI sizes snap to this many pixels, so a window dragged wider does not rasterise every frame.
    private const int UiSizeStep = 16;
    private const int MaxUiSize = 2048;

    private readonly Dictionary<Sprite, Texture2D> _world = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Sprite Sprite, int Width, int Height), Texture2D> _ui = [];

    public int Count => _world.Count + _ui.Count;

    public Texture2D World(Sprite sprite)
    {
        if (_world.TryGetValue(sprite, out var texture)) return texture;
        texture = Upload(SpriteRasterizer.Rasterize(sprite));
        _world[sprite] = texture;
        return texture;
    }

    /// <summary>The sprite for a UI rectangle of about this many pixels.</summary>
    public Texture2D Ui(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        if (sprite.Drawing is null) return World(sprite);
        var w = Snap(pixelWidth);
        var h = Snap(pixelHeight);
        if (_ui.TryGetValue((sprite, w, h), out var texture)) return texture;
        texture = Upload(SpriteRasterizer.Rasterize(sprite.Drawing, w, h));
        _ui[(sprite, w, h)] = texture;
        return texture;
    }

    private static int Snap(float pixels)
    {
        var p = float.IsFinite(pixels) ? (int)MathF.Ceiling(pixels) : UiSizeStep;
        p = (p + UiSizeStep - 1) / UiSizeStep * UiSizeStep;
        return Math.Clamp(p, UiSizeStep, MaxUiSize);
    }

    public static unsafe Texture2D Upload(PixelBuffer pixels)
    {
        var rgba = BleedIntoTransparent(pixels);
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>
    /// Fully transparent pixels take the colour of an opaque neighbour. Bilinear filtering blends the colours of
    /// neighbouring texels, and with black transparent texels the edges of every shape would turn dark.
    /// </summary>
    public static byte[] BleedIntoTransparent(PixelBuffer pixels)
    {
        var w = pixels.Width;
        var h = pixels.Height;
        var src = pixels.Rgba;
        var dst = (byte[])src.Clone();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    var ny = y + dy;
                    if (ny < 0 || ny >= h) continue;
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        if (nx < 0 || nx >= w) continue;
                        var j = (ny * w + nx) * 4;
                        if (src[j + 3] == 0) continue;
                        r += src[j];
                        g += src[j + 1];
                        b += src[j + 2];
                        n++;
                    }
                }
                if (n == 0) continue;
                dst[i] = (byte)(r / n);
                dst[i + 1] = (byte)(g / n);
                dst[i + 2] = (byte)(b / n);
            }
        }
        return dst;
    }

    public void Dispose()
    {
        foreach (var t in _world.Values) Raylib.UnloadTexture(t);
        foreach (var t in _ui.Values) Raylib.UnloadTexture(t);
        _world.Clear();
        _ui.Clear();
    }
}
