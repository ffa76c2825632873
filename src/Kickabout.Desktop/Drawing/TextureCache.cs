using Kickabout.Engine.Rendering;
using Raylib_cs;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// GPU textures of the engine's sprites. A world sprite is rasterised once per process at its own resolution;
/// when the camera shows it much larger than that (a big window, a zoom) a sharper copy at two or four times
/// the resolution is rasterised as well. A UI image's vector drawing is rasterised at the size it is shown
/// (rounded up a little), so it stays crisp at every window size.
/// <para>Only a sprite's first texture is made while the frame waits. Sharper copies and new UI sizes are
/// rasterised on a worker thread while the frame draws what there is, and uploaded by <see cref="Pump"/> on the
/// next frame, so a zoom or a resize never stalls the game.</para>
/// Sprites are shared by every scene, so nothing is dropped on a scene load.
/// </summary>
public sealed class TextureCache : IDisposable
{
    // UI sizes snap to this many pixels, so a window dragged wider does not rasterise every frame.
    private const int UiSizeStep = 16;
    private const int MaxUiSize = 2048;
    private const int MaxTextureSide = 4096;

    private readonly Dictionary<Sprite, Texture2D> _world = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Sprite Sprite, int Scale), Texture2D> _sharper = [];
    private readonly Dictionary<(Sprite Sprite, int Width, int Height), Texture2D> _ui = [];
    private readonly Dictionary<Sprite, Texture2D> _latestUi = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RasterKey, Task<byte[]>> _pending = [];
    private readonly List<RasterKey> _done = [];

    public int Count => _world.Count + _sharper.Count + _ui.Count;

    /// <summary>Rasterisations still running on the worker.</summary>
    public int Pending => _pending.Count;

    /// <summary>The sprite at its own resolution.</summary>
    public Texture2D World(Sprite sprite)
    {
        if (_world.TryGetValue(sprite, out var texture)) return texture;
        var pixels = SpriteRasterizer.Rasterize(sprite);
        texture = Upload(BleedIntoTransparent(pixels), pixels.Width, pixels.Height);
        _world[sprite] = texture;
        return texture;
    }

    /// <summary>The sharpest texture there is for a sprite shown at this many screen pixels per world unit.</summary>
    public Texture2D World(Sprite sprite, float screenPixelsPerUnit)
    {
        var texture = World(sprite);
        if (sprite.Drawing is null || !(sprite.PixelsPerUnit > 0)) return texture;
        var ratio = screenPixelsPerUnit / sprite.PixelsPerUnit;
        var want = ratio > 3f ? 4 : ratio > 1.5f ? 2 : 1;
        for (var scale = want; scale > 1; scale /= 2)
        {
            if (_sharper.TryGetValue((sprite, scale), out var sharp)) return sharp;
            if (scale != want) continue;
            var w = Math.Min(MaxTextureSide, texture.Width * scale);
            var h = Math.Min(MaxTextureSide, texture.Height * scale);
            if (w == texture.Width && h == texture.Height) break;
            Rasterize(new RasterKey(sprite, scale, w, h, Ui: false));
        }
        return texture;
    }

    /// <summary>The sprite for a UI rectangle of about this many pixels.</summary>
    public Texture2D Ui(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        if (sprite.Drawing is null) return World(sprite);
        var w = Snap(pixelWidth);
        var h = Snap(pixelHeight);
        if (_ui.TryGetValue((sprite, w, h), out var texture)) return texture;
        if (_latestUi.TryGetValue(sprite, out var latest))
        {
            Rasterize(new RasterKey(sprite, 0, w, h, Ui: true));
            return latest;
        }
        texture = Upload(BleedIntoTransparent(SpriteRasterizer.Rasterize(sprite.Drawing, w, h)), w, h);
        _ui[(sprite, w, h)] = texture;
        _latestUi[sprite] = texture;
        return texture;
    }

    /// <summary>Once a frame, on the window's thread: uploads what the worker has finished.</summary>
    public void Pump()
    {
        if (_pending.Count == 0) return;
        _done.Clear();
        foreach (var (key, task) in _pending)
            if (task.IsCompleted) _done.Add(key);
        foreach (var key in _done)
        {
            var task = _pending[key];
            _pending.Remove(key);
            // A drawing that cannot be rasterised larger keeps its first texture.
            if (!task.IsCompletedSuccessfully) continue;
            var texture = Upload(task.Result, key.Width, key.Height);
            if (key.Ui)
            {
                _ui[(key.Sprite, key.Width, key.Height)] = texture;
                _latestUi[key.Sprite] = texture;
            }
            else
            {
                _sharper[(key.Sprite, key.Scale)] = texture;
            }
        }
    }

    private void Rasterize(RasterKey key)
    {
        if (_pending.ContainsKey(key)) return;
        var drawing = key.Sprite.Drawing!;
        _pending[key] = Task.Run(() => BleedIntoTransparent(SpriteRasterizer.Rasterize(drawing, key.Width, key.Height)));
    }

    private static int Snap(float pixels)
    {
        var p = float.IsFinite(pixels) ? (int)MathF.Ceiling(pixels) : UiSizeStep;
        p = (p + UiSizeStep - 1) / UiSizeStep * UiSizeStep;
        return Math.Clamp(p, UiSizeStep, MaxUiSize);
    }

    public static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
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
        foreach (var t in _sharper.Values) Raylib.UnloadTexture(t);
        foreach (var t in _ui.Values) Raylib.UnloadTexture(t);
        _world.Clear();
        _sharper.Clear();
        _ui.Clear();
        _latestUi.Clear();
        _pending.Clear();
    }

    private readonly record struct RasterKey(Sprite Sprite, int Scale, int Width, int Height, bool Ui);
}
