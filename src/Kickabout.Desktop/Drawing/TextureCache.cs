using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// The background's sprites are kept packed and uploaded at their first draw; a base texture not drawn for ten seconds
/// is given back, its packed pixels kept. Sharper copies are kept within a byte budget of a few screens' worth, the
/// least recently drawn given back first; UI sizes not drawn for about a minute are given back (see
/// <see cref="EvictUnused"/>).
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

    private readonly Dictionary<Sprite, Kept> _world = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Packed> _packed = new(ReferenceEqualityComparer.Instance);
    private long _packedBytes;
    private readonly Dictionary<(Sprite Sprite, int Scale), Kept> _sharper = [];
    private readonly Dictionary<(Sprite Sprite, int Width, int Height), Kept> _ui = [];
    private readonly Dictionary<Sprite, Texture2D> _latestUi = new(ReferenceEqualityComparer.Instance);
    private long _sharperBytes;
    private long _baseBytes;
    private long _uiBytes;
    private readonly Dictionary<RasterKey, Task<byte[]>> _pending = [];
    private readonly List<RasterKey> _done = [];
    private readonly Queue<StripUpload> _uploads = new();
    private readonly HashSet<RasterKey> _queued = [];
    private readonly ConcurrentQueue<(Sprite Sprite, Packed Pixels)> _ready = new();
    private Task? _background;
    private bool _stopping;
    private long _readyBytes;

    // Frames counted by Pump; each kept texture notes the frame it was last drawn in.
    private int _frame;
    private readonly List<RasterKey> _stale = [];
    private readonly List<Sprite> _idleBases = [];
    private readonly List<((Sprite Sprite, int Scale) Key, long Bytes, int LastUsed)> _oldest = [];
    private readonly Dictionary<RasterKey, (int First, int Last)> _askedSince = [];

    // Frames a new UI size must be asked for in a row before it is rasterised.
    private const int SteadyFrames = 8;

    // About a minute at 60 frames a second; looked at every two seconds.
    private const int EvictAfterFrames = 3600;
    private const int EvictEveryFrames = 120;

    // Packed pixels the background may have made that the window's thread has not yet taken.
    private const long MaxReadyBytes = 4L * UploadBytesPerFrame;

    /// <summary>
    /// Frames after which a base texture not drawn is given back, its packed pixels kept to upload again at its next draw:
    /// ten seconds, longer than a goal's replay and kick-off, so the match's own sprites stay up from one kick-off to the
    /// next, while the teams of a match before a rematch, the scenery of another level and the menu's pictures go.
    /// </summary>
    private const int BaseIdleFrames = 600;

    /// <summary>
    /// Bytes of sharper copies kept at least, and per screen pixel: what one view shows sharp (the sky and the grass,
    /// wider than the screen, the four bodies of a goal's close-up) covers the screen about two and a half times over.
    /// Copies in use stay whatever the budget, so this only bounds what a past kick-off left: kept, the copies of the
    /// teams and the other levels' skies seen would grow the process by megabytes over the first rematches, and under a
    /// software GL driver every byte of a texture is the process's own memory.
    /// </summary>
    private const long MinSharperBudget = 10L << 20;
    private const int SharperBudgetScreens = 3;

    /// <summary>
    /// A sharper copy drawn within this many frames is in use, and stays whatever the budget says. Half a second: at a
    /// reload to other scenery the old sky and grass are not drawn again, and while both sets were kept the process
    /// held a second set of the largest textures there are.
    /// </summary>
    private const int InUseFrames = 30;

    /// <summary>
    /// Bytes of rasterised pixels uploaded and dropped after which the garbage collector is asked to take them back.
    /// The buffers are large objects, freed only by a full collection, and a match allocates so little that one may
    /// not come for minutes: a sky's sharper copy would otherwise stay in memory twice, as texture and as garbage.
    /// </summary>
    private const long CollectAfterDroppedBytes = 8L << 20;
    private long _droppedBytes;

    public int Count => _world.Count + _sharper.Count + _ui.Count;

    /// <summary>Bytes of pixels in the base textures, the sharper copies and the UI sizes kept.</summary>
    public (long Base, long Sharper, long Ui) Bytes => (_baseBytes, _sharperBytes, _uiBytes);

    /// <summary>The framebuffer's pixels, which set the sharper copies' budget; the host keeps it up to date.</summary>
    public long ScreenPixels { get; set; } = 1280 * 720;

    private long SharperBudget => Math.Max(MinSharperBudget, ScreenPixels * 4 * SharperBudgetScreens);

    /// <summary>Sprites whose pixels at their own resolution are ready: uploaded, or packed to be uploaded at their first draw.</summary>
    public int BaseCount => _packed.Count + _world.Keys.Count(s => !_packed.ContainsKey(s));

    /// <summary>Bytes of the packed pixels kept for the sprites' base textures.</summary>
    public long PackedBytes => _packedBytes;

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
        var todo = new List<Sprite>();
        foreach (var sprite in sprites)
        {
            if (sprite is null || _world.ContainsKey(sprite) || !seen.Add(sprite)) continue;
            // Packed already: unpacking is a memory fill, quicker than handing the sprite to a worker.
            if (_packed.TryGetValue(sprite, out var packed)) AddUnpacked(sprite, packed);
            else todo.Add(sprite);
        }
        if (todo.Count == 0) return 0;
        using var ready = new BlockingCollection<(Sprite Sprite, byte[] Rgba, Packed Packed)>();
        var workers = Task.Run(() =>
        {
            try
            {
                var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
                Parallel.ForEach(todo, options, sprite =>
                {
                    var (rgba, width, height) = Pixels(sprite);
                    ready.Add((sprite, rgba, new Packed(PixelPack.Pack(rgba), width, height)));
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
            AddBase(item.Sprite, item.Rgba, item.Packed.Width, item.Packed.Height);
            AddPacked(item.Sprite, item.Packed);
            made++;
        }
        // A drawing that failed to rasterise throws here, as it would have on its first draw.
        workers.GetAwaiter().GetResult();
        return made;
    }

    /// <summary>
    /// Starts rasterising, on worker threads, the pixels of every sprite given that is not there yet, each kept packed
    /// (see <see cref="PixelPack"/>) and uploaded at the sprite's first draw: under a software GL driver a texture
    /// is the process's own memory, and most of the catalogue (the other teams, levels and panels) is never drawn in a
    /// session. A sprite a frame needs before its turn comes is made as before.
    /// </summary>
    public void PrepareInBackground(IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (_background is not null) throw new InvalidOperationException("the background preparation has already started");
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var todo = sprites.Where(s => s is not null && !_world.ContainsKey(s) && !_packed.ContainsKey(s) && seen.Add(s)).ToArray();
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
                var (rgba, width, height) = Pixels(sprite);
                var packed = new Packed(PixelPack.Pack(rgba), width, height);
                Interlocked.Add(ref _readyBytes, packed.Data.Length);
                _ready.Enqueue((sprite, packed));
            });
        });
    }

    /// <summary>True once every sprite of the background preparation has a texture.</summary>
    public bool BackgroundDone => _background is { IsCompleted: true } && _ready.IsEmpty;

    /// <summary>The sprite at its own resolution.</summary>
    public Texture2D World(Sprite sprite)
    {
        ref var kept = ref CollectionsMarshal.GetValueRefOrNullRef(_world, sprite);
        if (!Unsafe.IsNullRef(ref kept))
        {
            kept.LastUsed = _frame;
            return kept.Texture;
        }
        if (_packed.TryGetValue(sprite, out var packed)) return AddUnpacked(sprite, packed);
        var (rgba, width, height) = Pixels(sprite);
        MadeWhileDrawing++;
        AddPacked(sprite, new Packed(PixelPack.Pack(rgba), width, height));
        return AddBase(sprite, rgba, width, height);
    }

    private Texture2D AddBase(Sprite sprite, byte[] rgba, int width, int height)
    {
        var texture = Upload(rgba, width, height);
        _world[sprite] = new Kept(texture, _frame);
        _baseBytes += rgba.Length;
        return texture;
    }

    private void AddPacked(Sprite sprite, Packed packed)
    {
        if (_packed.TryAdd(sprite, packed)) _packedBytes += packed.Data.Length;
    }

    /// <summary>
    /// Uploads a sprite's packed pixels, unpacked into a buffer of the C heap's that is freed at once: blocks that size
    /// have pages of their own there (see <see cref="Platform.NativeHeap"/>), where a managed buffer would be garbage
    /// that only a full collection takes back, which a match may not make for minutes.
    /// </summary>
    private unsafe Texture2D AddUnpacked(Sprite sprite, Packed packed)
    {
        var length = packed.Width * packed.Height * 4;
        var rgba = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            PixelPack.Unpack(packed.Data, new Span<byte>(rgba, length));
            var texture = Upload(rgba, packed.Width, packed.Height);
            _world[sprite] = new Kept(texture, _frame);
            _baseBytes += length;
            return texture;
        }
        finally
        {
            NativeMemory.Free(rgba);
        }
    }

    /// <summary>The sprite's pixels at its own resolution, ready to upload; a pixel sprite's own buffer is left as it is.</summary>
    private static (byte[] Rgba, int Width, int Height) Pixels(Sprite sprite)
    {
        if (sprite.Pixels is { } own) return (BleedIntoTransparent(own), own.Width, own.Height);
        var pixels = SpriteRasterizer.Rasterize(sprite);
        BleedInPlace(pixels.Rgba, pixels.Width, pixels.Height);
        return (pixels.Rgba, pixels.Width, pixels.Height);
    }

    /// <summary>
    /// The sharpest texture there is for a sprite shown at this many screen pixels per world unit. A sprite drawn from a
    /// sharper copy leaves its base texture undrawn, to be given back after a while: a sky shown at twice its own
    /// resolution would otherwise keep both.
    /// </summary>
    public Texture2D World(Sprite sprite, float screenPixelsPerUnit)
    {
        if (!sprite.IsVector || !(sprite.PixelsPerUnit > 0)) return World(sprite);
        var ratio = screenPixelsPerUnit / sprite.PixelsPerUnit;
        var want = ratio > 3f ? 4 : ratio > 1.5f ? 2 : 1;
        for (var scale = want; scale > 1; scale /= 2)
        {
            ref var sharp = ref CollectionsMarshal.GetValueRefOrNullRef(_sharper, (sprite, scale));
            if (!Unsafe.IsNullRef(ref sharp))
            {
                sharp.LastUsed = _frame;
                return sharp.Texture;
            }
            if (scale != want) continue;
            var (baseWidth, baseHeight) = SpriteRasterizer.PixelSize(sprite);
            var w = Math.Min(MaxTextureSide, baseWidth * scale);
            var h = Math.Min(MaxTextureSide, baseHeight * scale);
            if (w == baseWidth && h == baseHeight) break;
            Rasterize(new RasterKey(sprite, scale, w, h, Ui: false));
        }
        return World(sprite);
    }

    /// <summary>
    /// The sprite for a UI rectangle of about this many pixels. A size not made yet is rasterised in the
    /// background; until it is there the image shows the size it showed last, or the base texture.
    /// </summary>
    public Texture2D Ui(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        if (!sprite.IsVector) return World(sprite);
        var w = Snap(pixelWidth);
        var h = Snap(pixelHeight);
        ref var kept = ref CollectionsMarshal.GetValueRefOrNullRef(_ui, (sprite, w, h));
        if (!Unsafe.IsNullRef(ref kept))
        {
            kept.LastUsed = _frame;
            return kept.Texture;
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
        if (_frame == _sceneFrame + SceneSettleFrames) Settled();
        else if (_frame % InUseFrames == 0 && _sharperBytes > SharperBudget && TrimSharper()) Platform.NativeHeap.Trim();
        var budget = UploadBytesPerFrame;
        while (_ready.TryDequeue(out var item))
        {
            Interlocked.Add(ref _readyBytes, -item.Pixels.Data.Length);
            // Kept even for a sprite a frame already made: it lets that texture go when it is not drawn.
            AddPacked(item.Sprite, item.Pixels);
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
            _droppedBytes += (long)upload.Key.Width * upload.Key.Height * 4;
        }
        if (_droppedBytes >= CollectAfterDroppedBytes && _uploads.Count == 0)
        {
            _droppedBytes = 0;
            // In the background: the window's thread is held up only for the collection's brief start and end.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    private void Publish(RasterKey key, Texture2D texture)
    {
        var bytes = (long)key.Width * key.Height * 4;
        if (key.Ui)
        {
            _ui[(key.Sprite, key.Width, key.Height)] = new Kept(texture, _frame);
            _latestUi[key.Sprite] = texture;
            _uiBytes += bytes;
        }
        else
        {
            _sharper[(key.Sprite, key.Scale)] = new Kept(texture, _frame);
            _sharperBytes += bytes;
            if (_sharperBytes > SharperBudget && TrimSharper()) Platform.NativeHeap.Trim();
        }
    }

    /// <summary>
    /// Gives back the least recently drawn sharper copies until the rest fit the budget, leaving those in use (a team
    /// that comes back is rasterised again in the background, drawn from its base texture meanwhile). True when
    /// any went.
    /// </summary>
    private bool TrimSharper()
    {
        _oldest.Clear();
        foreach (var ((sprite, scale), kept) in _sharper)
            _oldest.Add(((sprite, scale), (long)kept.Texture.Width * kept.Texture.Height * 4, kept.LastUsed));
        var drop = ToDrop(_oldest, _sharperBytes, SharperBudget, _frame, InUseFrames);
        foreach (var key in drop)
        {
            _sharper.Remove(key, out var kept);
            _sharperBytes -= (long)kept.Texture.Width * kept.Texture.Height * 4;
            Raylib.UnloadTexture(kept.Texture);
        }
        return drop.Count > 0;
    }

    /// <summary>
    /// The kept textures to give back so that the rest fit the budget: least recently drawn first, none drawn within
    /// the last <paramref name="inUseFrames"/> frames (those stay even over the budget). Sorts <paramref name="kept"/>.
    /// </summary>
    internal static List<TKey> ToDrop<TKey>(List<(TKey Key, long Bytes, int LastUsed)> kept, long total, long budget, int frame, int inUseFrames)
    {
        var drop = new List<TKey>();
        if (total <= budget) return drop;
        kept.Sort(static (a, b) => a.LastUsed.CompareTo(b.LastUsed));
        foreach (var (key, bytes, lastUsed) in kept)
        {
            if (total <= budget || frame - lastUsed <= inUseFrames) break;
            drop.Add(key);
            total -= bytes;
        }
        return drop;
    }

    /// <summary>
    /// UI sizes not drawn for a while are given back: a dragged window or a panel shown at another size leaves a
    /// texture at every size it was shown at. The size each UI sprite showed last stays, so a panel shown again
    /// at its size draws sharp at once; another size shown again is rasterised anew in the background, the frame
    /// drawing what there is meanwhile. Sharper copies of world sprites go by their own budget
    /// (<see cref="TrimSharper"/>).
    /// </summary>
    private void EvictUnused()
    {
        _stale.Clear();
        foreach (var (key, asked) in _askedSince)
            if (_frame - asked.Last > SteadyFrames) _stale.Add(key);
        foreach (var key in _stale) _askedSince.Remove(key);
        _stale.Clear();
        foreach (var ((sprite, width, height), kept) in _ui)
            if (_frame - kept.LastUsed > EvictAfterFrames) _stale.Add(new RasterKey(sprite, 0, width, height, Ui: true));
        var trimmed = false;
        foreach (var key in _stale)
        {
            var size = (key.Sprite, key.Width, key.Height);
            var texture = _ui[size].Texture;
            if (_latestUi.TryGetValue(key.Sprite, out var latest) && latest.Id == texture.Id) continue;
            _ui.Remove(size);
            _uiBytes -= (long)texture.Width * texture.Height * 4;
            Raylib.UnloadTexture(texture);
            trimmed = true;
        }
        trimmed |= GiveBackBases(_frame - BaseIdleFrames);
        if (_sharperBytes > SharperBudget) trimmed |= TrimSharper();
        if (trimmed) Platform.NativeHeap.Trim();
    }

    /// <summary>
    /// Gives back the base textures last drawn before that frame whose packed pixels are kept, but for those in
    /// <paramref name="keep"/>; true when any went.
    /// </summary>
    private bool GiveBackBases(int drawnBefore, IReadOnlySet<Sprite>? keep = null)
    {
        _idleBases.Clear();
        foreach (var (sprite, kept) in _world)
            if (kept.LastUsed < drawnBefore && _packed.ContainsKey(sprite) && keep?.Contains(sprite) != true) _idleBases.Add(sprite);
        foreach (var sprite in _idleBases)
        {
            _world.Remove(sprite, out var kept);
            _baseBytes -= (long)kept.Texture.Width * kept.Texture.Height * 4;
            Raylib.UnloadTexture(kept.Texture);
        }
        return _idleBases.Count > 0;
    }

    /// <summary>
    /// A new scene has loaded, to draw these sprites first: the base textures it does not draw go now, before its own are
    /// uploaded, and those it has not drawn once it has drawn for a moment (their packed pixels stay), so leaving the
    /// match for the menu and back never holds the match's, the menu's and the splash's textures at once. A goal's
    /// reload draws the match's sprites again, and they stay.
    /// </summary>
    public void SceneLoaded(IEnumerable<Sprite> firstFrame)
    {
        ArgumentNullException.ThrowIfNull(firstFrame);
        // The frame Pump starts next, the scene's first drawn.
        _sceneFrame = _frame + 1;
        var keep = new HashSet<Sprite>(firstFrame, ReferenceEqualityComparer.Instance);
        if (GiveBackBases(_sceneFrame, keep)) Platform.NativeHeap.Trim();
    }

    private int _sceneFrame = -1;

    // Frames a scene draws before the base textures it has not drawn go.
    private const int SceneSettleFrames = 30;

    private void Settled()
    {
        if (GiveBackBases(_sceneFrame)) Platform.NativeHeap.Trim();
        // A new scene's UI sizes are up by now; their buffers, under the collection's threshold, would otherwise wait
        // for a full collection that a match may not make for minutes, the last scene's objects with them.
        if (_droppedBytes == 0 || _uploads.Count > 0) return;
        _droppedBytes = 0;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private void Rasterize(RasterKey key)
    {
        if (_pending.ContainsKey(key) || _queued.Contains(key)) return;
        var drawing = key.Sprite.Drawing!;
        _pending[key] = Task.Run(() =>
        {
            var pixels = SpriteRasterizer.Rasterize(drawing, key.Width, key.Height);
            BleedInPlace(pixels.Rgba, pixels.Width, pixels.Height);
            return pixels.Rgba;
        });
    }

    private static int Snap(float pixels)
    {
        var p = float.IsFinite(pixels) ? (int)MathF.Ceiling(pixels) : UiSizeStep;
        p = (p + UiSizeStep - 1) / UiSizeStep * UiSizeStep;
        return Math.Clamp(p, UiSizeStep, MaxUiSize);
    }

    public static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* data = rgba) return Upload(data, width, height);
    }

    private static unsafe Texture2D Upload(byte* rgba, int width, int height)
    {
        var image = new Image
        {
            Data = rgba,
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
    /// <summary>
    /// Fully transparent pixels take the colour of an opaque neighbour. Bilinear filtering blends the colours of
    /// neighbouring texels, and with black transparent texels the edges of every shape would turn dark.
    /// </summary>
    public static byte[] BleedIntoTransparent(PixelBuffer pixels)
    {
        var dst = (byte[])pixels.Rgba.Clone();
        BleedInPlace(dst, pixels.Width, pixels.Height);
        return dst;
    }

    /// <summary>
    /// <see cref="BleedIntoTransparent"/> over the buffer itself, sparing a second copy of every rasterisation: it only
    /// writes the colour of fully transparent pixels and only reads the colour of the others, so no write is read.
    /// </summary>
    public static void BleedInPlace(byte[] rgba, int w, int h)
    {
        var src = rgba;
        var dst = rgba;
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
        foreach (var t in _world.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in _sharper.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in _ui.Values) Raylib.UnloadTexture(t.Texture);
        _world.Clear();
        _packed.Clear();
        _packedBytes = 0;
        _sharper.Clear();
        _ui.Clear();
        _latestUi.Clear();
        _baseBytes = _sharperBytes = _uiBytes = 0;
        _askedSince.Clear();
        _pending.Clear();
        foreach (var u in _uploads) u.Abandon();
        _uploads.Clear();
        _queued.Clear();
    }

    private readonly record struct RasterKey(Sprite Sprite, int Scale, int Width, int Height, bool Ui);

    /// <summary>A sprite's pixels at its own resolution, packed.</summary>
    private readonly record struct Packed(byte[] Data, int Width, int Height);

    /// <summary>A texture kept for a while, and the frame it was last drawn in.</summary>
    private struct Kept(Texture2D texture, int lastUsed)
    {
        public readonly Texture2D Texture = texture;
        public int LastUsed = lastUsed;
    }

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
