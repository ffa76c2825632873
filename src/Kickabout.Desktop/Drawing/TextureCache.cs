using System.Collections.Concurrent;
using Kickabout.Engine.Rendering;
using Raylib_cs;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// GPU textures of the engine's sprites. A world sprite is rasterised once per process at its own resolution;
/// when the camera shows it much larger than that (a big window, a zoom) a sharper copy at two or four times
/// the resolution is rasterised as well. A UI image's vector drawing is rasterised at the size it is shown
/// (rounded up a little), so it stays crisp at every window size.
/// <para>What the first scene draws is made by <see cref="Prepare"/> before its first frame, and every other sprite the
/// content can show by <see cref="PrepareInBackground"/> while the first frames run, both rasterised on worker
/// threads. After that nothing is rasterised while a frame waits: sharper copies and new UI sizes are
/// rasterised on a worker while the frame draws what there is (the base texture, or the UI size shown last), and
/// <see cref="Pump"/> uploads them a strip at a time over the next frames, so a zoom, a resize or a goal's
/// first banner never stalls the game. Only a sprite no content listed is still made on its first draw.</para>
/// Sprites are shared by every scene, so no base texture or sharper copy is dropped on a scene load; UI sizes not
/// drawn for about a minute are (see <see cref="EvictUnused"/>).
/// </summary>
public sealed class TextureCache : IDisposable
{
    // UI sizes snap to this many pixels, so a window dragged wider does not rasterise every frame.
    private const int UiSizeStep = 16;
    private const int MaxUiSize = 2048;
    private const int MaxTextureSide = 4096;

    /// <summary>
    /// Bytes a frame may hand to the GPU for textures made in the background: a 4× sky (four thousand pixels
    /// wide) would otherwise cost one frame tens of milliseconds, and a few megabytes stay well inside a frame.
    /// </summary>
    private const int UploadBytesPerFrame = 4 << 20;

    private readonly Dictionary<Sprite, Texture2D> _world = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Sprite Sprite, int Scale), Texture2D> _sharper = [];
    private readonly Dictionary<(Sprite Sprite, int Width, int Height), Texture2D> _ui = [];
    private readonly Dictionary<Sprite, Texture2D> _latestUi = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RasterKey, Task<byte[]>> _pending = [];
    private readonly List<RasterKey> _done = [];
    private readonly Queue<StripUpload> _uploads = new();
    private readonly HashSet<RasterKey> _queued = [];
    private readonly ConcurrentQueue<(Sprite Sprite, byte[] Rgba, int Width, int Height)> _ready = new();
    private Task? _background;
    private bool _stopping;
    private long _readyBytes;

    // Frames counted by Pump, and the frame each UI size was last drawn in.
    private int _frame;
    private readonly Dictionary<RasterKey, int> _lastUsed = [];
    private readonly List<RasterKey> _stale = [];
    private readonly Dictionary<RasterKey, (int First, int Last)> _askedSince = [];

    // Frames a new UI size must be asked for in a row before it is rasterised.
    private const int SteadyFrames = 8;

    // About a minute at 60 frames a second; looked at every two seconds.
    private const int EvictAfterFrames = 3600;
    private const int EvictEveryFrames = 120;

    // Pixels the background may have rasterised and not yet uploaded: a few frames' upload budget.
    private const long MaxReadyBytes = 4L * UploadBytesPerFrame;

    public int Count => _world.Count + _sharper.Count + _ui.Count;

    /// <summary>Sprites with a texture at their own resolution.</summary>
    public int BaseCount => _world.Count;

    /// <summary>Rasterisations still running on the worker, or finished and not yet wholly uploaded.</summary>
    public int Pending => _pending.Count + _uploads.Count;

    /// <summary>Textures rasterised on the window's thread while a frame waited: sprites <see cref="Prepare"/> was not given.</summary>
    public int MadeWhileDrawing { get; private set; }

    /// <summary>
    /// Makes the base texture of every sprite given that is not there yet: rasterised on worker threads, each
    /// uploaded on this (the window's) thread as soon as it is ready. While none is ready this thread does a step
    /// of <paramref name="meanwhile"/> (other start-up work of its own, false when it has none left). Returns how
    /// many were made.
    /// </summary>
    public int Prepare(IEnumerable<Sprite> sprites, Func<bool>? meanwhile = null)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var todo = sprites.Where(s => s is not null && !_world.ContainsKey(s) && seen.Add(s)).ToArray();
        if (todo.Length == 0) return 0;
        using var ready = new BlockingCollection<(Sprite Sprite, byte[] Rgba, int Width, int Height)>();
        var workers = Task.Run(() =>
        {
            try
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
                Parallel.ForEach(todo, options, sprite =>
                {
                    var pixels = SpriteRasterizer.Rasterize(sprite);
                    ready.Add((sprite, BleedIntoTransparent(pixels), pixels.Width, pixels.Height));
                });
            }
            finally
            {
                ready.CompleteAdding();
            }
        });
        var made = 0;
        var more = meanwhile is not null;
        while (true)
        {
            if (!ready.TryTake(out var item))
            {
                if (more)
                {
                    more = meanwhile!();
                    continue;
                }
                // False once the workers are done and everything is taken.
                if (!ready.TryTake(out item, Timeout.Infinite)) break;
            }
            _world[item.Sprite] = Upload(item.Rgba, item.Width, item.Height);
            made++;
        }
        // A drawing that failed to rasterise throws here, as it would have on its first draw.
        workers.GetAwaiter().GetResult();
        return made;
    }

    /// <summary>
    /// Starts rasterising, on worker threads, the base texture of every sprite given that is not there yet; each
    /// is uploaded by <see cref="Pump"/> within its byte budget. A sprite a frame needs before its turn comes is
    /// made as before, and the worker's copy is dropped.
    /// </summary>
    public void PrepareInBackground(IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (_background is not null) throw new InvalidOperationException("the background preparation has already started");
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var todo = sprites.Where(s => s is not null && !_world.ContainsKey(s) && seen.Add(s)).ToArray();
        _background = Task.Run(() =>
        {
            // One core fewer than there are, so the window's thread keeps one to itself.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 2) };
            Parallel.ForEach(todo, options, (sprite, loop) =>
            {
                // Workers far ahead of the uploads would hold every sprite's pixels at once.
                while (Interlocked.Read(ref _readyBytes) > MaxReadyBytes && !Volatile.Read(ref _stopping)) Thread.Sleep(1);
                if (Volatile.Read(ref _stopping))
                {
                    loop.Stop();
                    return;
                }
                var pixels = SpriteRasterizer.Rasterize(sprite);
                var rgba = BleedIntoTransparent(pixels);
                Interlocked.Add(ref _readyBytes, rgba.Length);
                _ready.Enqueue((sprite, rgba, pixels.Width, pixels.Height));
            });
        });
    }

    /// <summary>True once every sprite of the background preparation has a texture.</summary>
    public bool BackgroundDone => _background is { IsCompleted: true } && _ready.IsEmpty;

    /// <summary>The sprite at its own resolution.</summary>
    public Texture2D World(Sprite sprite)
    {
        if (_world.TryGetValue(sprite, out var texture)) return texture;
        var pixels = SpriteRasterizer.Rasterize(sprite);
        texture = Upload(BleedIntoTransparent(pixels), pixels.Width, pixels.Height);
        _world[sprite] = texture;
        MadeWhileDrawing++;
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

    /// <summary>
    /// The sprite for a UI rectangle of about this many pixels. A size not made yet is rasterised in the
    /// background; until it is there the image shows the size it showed last, or the base texture.
    /// </summary>
    public Texture2D Ui(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        if (sprite.Drawing is null) return World(sprite);
        var w = Snap(pixelWidth);
        var h = Snap(pixelHeight);
        if (_ui.TryGetValue((sprite, w, h), out var texture))
        {
            _lastUsed[new RasterKey(sprite, 0, w, h, Ui: true)] = _frame;
            return texture;
        }
        if (!_latestUi.TryGetValue(sprite, out var latest))
        {
            Rasterize(new RasterKey(sprite, 0, w, h, Ui: true));
            return World(sprite);
        }
        // A size is made once it has been asked for over several frames running: a tweened press, pop or banner
        // passes through a size a frame, and a texture for each would be rasterised for nothing and kept.
        var key = new RasterKey(sprite, 0, w, h, Ui: true);
        var since = _askedSince.TryGetValue(key, out var asked) && _frame - asked.Last <= 1 ? asked.First : _frame;
        _askedSince[key] = (since, _frame);
        if (_frame - since >= SteadyFrames) Rasterize(key);
        return latest;
    }

    /// <summary>
    /// Once a frame, on the window's thread: takes what the workers have finished and uploads up to
    /// <see cref="UploadBytesPerFrame"/> of it; a texture is used once all of it is up.
    /// </summary>
    public void Pump()
    {
        if (++_frame % EvictEveryFrames == 0) EvictUnused();
        var budget = UploadBytesPerFrame;
        while (budget > 0 && _ready.TryDequeue(out var item))
        {
            Interlocked.Add(ref _readyBytes, -item.Rgba.Length);
            if (_world.ContainsKey(item.Sprite)) continue;
            _world[item.Sprite] = Upload(item.Rgba, item.Width, item.Height);
            budget -= item.Rgba.Length;
        }
        // A drawing that failed to rasterise throws here, as it would have on its first draw.
        if (_background is { IsFaulted: true } failed) failed.GetAwaiter().GetResult();
        if (_pending.Count == 0 && _uploads.Count == 0) return;
        _done.Clear();
        foreach (var (key, task) in _pending)
            if (task.IsCompleted) _done.Add(key);
        foreach (var key in _done)
        {
            var task = _pending[key];
            _pending.Remove(key);
            // A drawing that cannot be rasterised larger keeps its first texture.
            if (!task.IsCompletedSuccessfully) continue;
            _uploads.Enqueue(new StripUpload(key, task.Result));
            _queued.Add(key);
        }
        while (budget > 0 && _uploads.TryPeek(out var upload))
        {
            budget -= upload.Continue(budget);
            if (!upload.Finished) break;
            _uploads.Dequeue();
            _queued.Remove(upload.Key);
            Publish(upload.Key, upload.Texture);
        }
    }

    private void Publish(RasterKey key, Texture2D texture)
    {
        if (key.Ui)
        {
            _ui[(key.Sprite, key.Width, key.Height)] = texture;
            _latestUi[key.Sprite] = texture;
            _lastUsed[key] = _frame;
        }
        else
        {
            _sharper[(key.Sprite, key.Scale)] = texture;
        }
    }

    /// <summary>
    /// UI sizes not drawn for a while are given back: a dragged window or a panel shown at another size leaves a
    /// texture at every size it was shown at. The size each UI sprite showed last stays, so a panel shown again
    /// at its size draws sharp at once; another size shown again is rasterised anew in the background, the frame
    /// drawing what there is meanwhile. Sharper copies of world sprites stay: there is one or two a sprite at
    /// most, and making them again when a team comes back would churn the heaps far more than keeping them.
    /// </summary>
    private void EvictUnused()
    {
        _stale.Clear();
        foreach (var (key, asked) in _askedSince)
            if (_frame - asked.Last > SteadyFrames) _stale.Add(key);
        foreach (var key in _stale) _askedSince.Remove(key);
        _stale.Clear();
        foreach (var (key, frame) in _lastUsed)
            if (_frame - frame > EvictAfterFrames) _stale.Add(key);
        var trimmed = false;
        foreach (var key in _stale)
        {
            var size = (key.Sprite, key.Width, key.Height);
            var texture = _ui[size];
            if (_latestUi.TryGetValue(key.Sprite, out var latest) && latest.Id == texture.Id) continue;
            _ui.Remove(size);
            Raylib.UnloadTexture(texture);
            _lastUsed.Remove(key);
            trimmed = true;
        }
        if (trimmed) Platform.NativeHeap.Trim();
    }

    private void Rasterize(RasterKey key)
    {
        if (_pending.ContainsKey(key) || _queued.Contains(key)) return;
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
        _stopping = true;
        // Workers finish the sprite in hand; none may still write into the queue once it is cleared.
        try
        {
            _background?.Wait();
        }
        catch (AggregateException)
        {
            // Closing: a drawing that failed no longer matters.
        }
        _ready.Clear();
        foreach (var t in _world.Values) Raylib.UnloadTexture(t);
        foreach (var t in _sharper.Values) Raylib.UnloadTexture(t);
        foreach (var t in _ui.Values) Raylib.UnloadTexture(t);
        _world.Clear();
        _sharper.Clear();
        _ui.Clear();
        _latestUi.Clear();
        _lastUsed.Clear();
        _askedSince.Clear();
        _pending.Clear();
        foreach (var u in _uploads) u.Abandon();
        _uploads.Clear();
        _queued.Clear();
    }

    private readonly record struct RasterKey(Sprite Sprite, int Scale, int Width, int Height, bool Ui);

    /// <summary>A finished rasterisation going up to the GPU a band of whole rows at a time.</summary>
    private sealed class StripUpload(RasterKey key, byte[] rgba)
    {
        private int _rows;
        private bool _created;

        public RasterKey Key { get; } = key;

        public Texture2D Texture { get; private set; }

        public bool Finished => _created && _rows >= Key.Height;

        /// <summary>Uploads the next rows within about this many bytes (at least one row); returns the bytes sent.</summary>
        public unsafe int Continue(int budget)
        {
            var rowBytes = Key.Width * 4;
            if (!_created)
            {
                // Small enough for the budget: one ordinary upload.
                if (rgba.Length <= budget)
                {
                    Texture = Upload(rgba, Key.Width, Key.Height);
                    _created = true;
                    _rows = Key.Height;
                    return rgba.Length;
                }
                var id = Rlgl.LoadTexture(null, Key.Width, Key.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                Texture = new Texture2D { Id = id, Width = Key.Width, Height = Key.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
                _created = true;
            }
            var rows = Math.Clamp(budget / rowBytes, 1, Key.Height - _rows);
            fixed (byte* data = rgba)
                Raylib.UpdateTextureRec(Texture, new Rectangle(0, _rows, Key.Width, rows), data + (long)_rows * rowBytes);
            _rows += rows;
            return rows * rowBytes;
        }

        public void Abandon()
        {
            if (_created) Raylib.UnloadTexture(Texture);
        }
    }
}
