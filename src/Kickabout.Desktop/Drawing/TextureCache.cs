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
/// is given back, its packed pixels kept, and so is a UI size's (packed when it is rasterised). Sharper copies go by
/// the same ten seconds and within a byte budget of a few screens' worth, the least recently drawn given back first;
/// a large one is kept only in the part on the screen (<see cref="WorldPart"/>). A UI size not drawn for about a
/// minute goes with its packed pixels, but for the last size each image showed (see <see cref="EvictUnused"/>).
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

    /// <summary>A new part of at most this many bytes goes into its old part's texture in one frame (see <see cref="Pump"/>).</summary>
    private const int MaxBytesInto = 2 * UploadBytesPerFrame;

    private readonly Dictionary<Sprite, Kept> _world = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Packed> _packed = new(ReferenceEqualityComparer.Instance);
    private long _packedBytes;
    // A whole sharper copy, or the part kept of a large one (see WorldPart).
    private readonly Dictionary<(Sprite Sprite, int Scale, bool Part), Kept> _sharper = [];
    private readonly Dictionary<(Sprite Sprite, int Width, int Height), UiSize> _ui = [];
    private readonly Dictionary<Sprite, (int Width, int Height)> _latestUi = new(ReferenceEqualityComparer.Instance);
    private long _uiPackedBytes;
    private long _sharperBytes;
    private long _baseBytes;
    private long _uiBytes;
    private readonly Dictionary<RasterKey, Task<Raster>> _pending = [];

    // Two workers at most for what frames ask for: a goal's reload asks for a dozen copies at once, and a worker for each
    // took the cores the GL driver rasterises each frame on.
    private readonly TaskScheduler _workers = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, 2).ConcurrentScheduler;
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

    // Sprites drawn from a sharper copy since the last look: their base textures, drawn only until the copy was up,
    // go after a sixth of a second rather than ten. A goal's reload draws the new sky's for the frames its part takes.
    private const int SupersededFrames = 10;
    private readonly HashSet<Sprite> _superseded = new(ReferenceEqualityComparer.Instance);
    private readonly List<((Sprite Sprite, int Scale, bool Part) Key, long Bytes, int LastUsed)> _oldest = [];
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
    /// Bytes of rasterised pixels uploaded after which the garbage collector is asked for what their making left: the
    /// pixels are the C heap's and freed at once, but the packing's buffers and the last scene's objects wait for a full
    /// collection, and a match allocates so little that one may not come for minutes.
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

    /// <summary>Bytes of the packed pixels kept for the sprites' base textures and their UI sizes.</summary>
    public long PackedBytes => _packedBytes + _uiPackedBytes;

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
            if (!_packed.TryGetValue(sprite, out var packed)) todo.Add(sprite);
            // Packed already: unpacking is a memory fill, quicker than handing the sprite to a worker, and quick enough
            // for a draw that wants it. A sprite a sharper copy stands in for (the bodies across a goal's reload), a UI
            // image with a size of its own (the buttons, the banner), or a large one while the view draws those in parts
            // (the next kick-off's sky, beneath its first part its half-size copy) is drawn from that, and its base
            // texture would only be made to go again.
            else if (!HasSharper(sprite) && !_latestUi.ContainsKey(sprite) && !(packed.Half is not null && PartsDrawnLately)) AddUnpacked(sprite, packed);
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
                    ready.Add((sprite, rgba, PackBase(sprite, rgba, width, height)));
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
                var packed = PackBase(sprite, rgba, width, height);
                Interlocked.Add(ref _readyBytes, packed.Bytes);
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
        AddPacked(sprite, PackBase(sprite, rgba, width, height));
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
        if (_packed.TryAdd(sprite, packed)) _packedBytes += packed.Bytes;
    }

    /// <summary>A sprite's pixels packed, with its half-size copy's for a sprite whose sharper copy may be kept in parts.</summary>
    private static unsafe Packed PackBase(Sprite sprite, byte[] rgba, int width, int height)
    {
        var packed = PixelPack.Pack(rgba);
        if (!MayBeKeptInParts(sprite)) return new Packed(packed, width, height);
        var (w, h) = HalfSize(width, height);
        var bytes = w * h * 4;
        var half = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            var pixels = new Span<byte>(half, bytes);
            Halve(rgba, width, height, pixels);
            return new Packed(packed, width, height, PixelPack.Pack(pixels));
        }
        finally
        {
            NativeMemory.Free(half);
        }
    }

    private static bool MayBeKeptInParts(Sprite sprite) => sprite.IsVector && sprite.PixelsPerUnit > 0 && CroppedSize(sprite, 4) is not null;

    internal static (int Width, int Height) HalfSize(int width, int height) => ((width + 1) / 2, (height + 1) / 2);

    /// <summary>
    /// The pixels at half the size each way (<see cref="HalfSize"/>), each the mean of the two by two it stands for; an
    /// odd last row or column counts twice. The texels are bled already, so no edge darkens.
    /// </summary>
    internal static void Halve(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> half)
    {
        var (w, h) = HalfSize(width, height);
        if (rgba.Length != width * height * 4 || half.Length != w * h * 4) throw new ArgumentException("the buffers do not fit the sizes");
        for (var y = 0; y < h; y++)
        {
            var top = 2 * y * width * 4;
            var bottom = Math.Min(2 * y + 1, height - 1) * width * 4;
            for (var x = 0; x < w; x++)
            {
                var left = 2 * x * 4;
                var right = Math.Min(2 * x + 1, width - 1) * 4;
                var at = (y * w + x) * 4;
                for (var c = 0; c < 4; c++)
                    half[at + c] = (byte)((rgba[top + left + c] + rgba[top + right + c] + rgba[bottom + left + c] + rgba[bottom + right + c] + 2) >> 2);
            }
        }
    }

    /// <summary>
    /// Uploads a sprite's packed pixels, unpacked into a buffer of the C heap's that is freed at once: blocks that size
    /// have pages of their own there (see <see cref="Platform.NativeHeap"/>), where a managed buffer would be garbage
    /// that only a full collection takes back, which a match may not make for minutes.
    /// </summary>
    private Texture2D AddUnpacked(Sprite sprite, Packed packed)
    {
        var texture = UploadPacked(packed);
        _world[sprite] = new Kept(texture, _frame);
        _baseBytes += (long)packed.Width * packed.Height * 4;
        return texture;
    }

    /// <summary>
    /// A texture from packed pixels. A large one goes up a band of rows at a time through one band's buffer: the sky's
    /// base, unpacked whole, was two megabytes of buffer beside its two megabytes of texture at every kick-off.
    /// </summary>
    private static unsafe Texture2D UploadPacked(Packed packed)
    {
        var rowBytes = packed.Width * 4;
        var rows = Math.Max(1, Math.Min(packed.Height, UnpackBandBytes / Math.Max(1, rowBytes)));
        var rgba = (byte*)NativeMemory.Alloc((nuint)(rowBytes * rows));
        try
        {
            if (rows == packed.Height)
            {
                PixelPack.Unpack(packed.Data, new Span<byte>(rgba, rowBytes * rows));
                return Upload(rgba, packed.Width, packed.Height);
            }
            var texture = Empty(packed.Width, packed.Height);
            try
            {
                var at = default(PixelPack.Cursor);
                for (var top = 0; top < packed.Height; top += rows)
                {
                    var band = Math.Min(rows, packed.Height - top);
                    PixelPack.UnpackNext(packed.Data, ref at, new Span<byte>(rgba, rowBytes * band));
                    Raylib.UpdateTextureRec(texture, new Rectangle(0, top, packed.Width, band), rgba);
                }
                if (!at.AtEnd(packed.Data)) throw new InvalidDataException("packed pixels do not fit the image");
                return texture;
            }
            catch
            {
                Raylib.UnloadTexture(texture);
                throw;
            }
        }
        finally
        {
            NativeMemory.Free(rgba);
        }
    }

    // A texture up to this many bytes unpacks whole; a larger one in bands of about this many.
    private const int UnpackBandBytes = 256 << 10;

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
        var want = SharperScale(sprite, screenPixelsPerUnit);
        for (var scale = want; scale > 1; scale /= 2)
        {
            ref var sharp = ref CollectionsMarshal.GetValueRefOrNullRef(_sharper, (sprite, scale, false));
            if (!Unsafe.IsNullRef(ref sharp))
            {
                sharp.LastUsed = _frame;
                _superseded.Add(sprite);
                return sharp.Texture;
            }
            if (scale != want) continue;
            if (SharperSize(sprite, scale) is not var (w, h)) break;
            Rasterize(new RasterKey(sprite, scale, w, h, Ui: false));
        }
        return World(sprite);
    }

    private static int SharperScale(Sprite sprite, float screenPixelsPerUnit)
    {
        var ratio = screenPixelsPerUnit / sprite.PixelsPerUnit;
        return ratio > 3f ? 4 : ratio > 1.5f ? 2 : 1;
    }

    /// <summary>The size of a sprite's copy at this scale, or null when the texture limit leaves it at its own size.</summary>
    private static (int Width, int Height)? SharperSize(Sprite sprite, int scale)
    {
        var (baseWidth, baseHeight) = SpriteRasterizer.PixelSize(sprite);
        var w = Math.Min(MaxTextureSide, baseWidth * scale);
        var h = Math.Min(MaxTextureSide, baseHeight * scale);
        return w == baseWidth && h == baseHeight ? null : (w, h);
    }

    /// <summary>Sharper copies of at least this many bytes are kept only in the part on the screen.</summary>
    internal const long CroppedFromBytes = 2L << 20;

    /// <summary>The size of a sprite's copy at this scale when the copy is kept only in parts, or null.</summary>
    private static (int Width, int Height)? CroppedSize(Sprite sprite, int scale) =>
        scale > 1 && SharperSize(sprite, scale) is var (w, h) && (long)w * h * 4 >= CroppedFromBytes ? (w, h) : null;

    // The part kept reaches this share of the view beyond it on every side, in whole steps of this many pixels: a
    // goal's zoom, sliding the view towards the ball, asks for a new part a few times rather than every frame.
    private const int CropMarginDivisor = 8;
    private const int CropStep = 32;

    /// <summary>
    /// A large sharper copy (a sky at twice its resolution is eight megabytes) of an unturned sprite is kept only in the
    /// part of it on the screen and a margin around it, a third of the sky in a match, and drawn as one quad cut from
    /// the sprite's own. When the view leaves that part (a zoom, a slide) a new one is rasterised in the background,
    /// and meanwhile <paramref name="beneath"/> is a softer texture of the whole sprite (see <see cref="Beneath"/>), to
    /// draw first, with the part there is on top of it; otherwise its id is zero. Fills <paramref name="parts"/> with the
    /// part to draw (none before the first is up). False when the sprite's copy is drawn whole: the caller draws
    /// <see cref="World(Sprite, float)"/>.
    /// <paramref name="shown"/> is the part of the sprite on the screen, in shares of its width and height from its
    /// top-left.
    /// </summary>
    public bool WorldPart(Sprite sprite, float screenPixelsPerUnit, (float Left, float Top, float Right, float Bottom) shown, List<CopyPart> parts, out Texture2D beneath)
    {
        ArgumentNullException.ThrowIfNull(parts);
        parts.Clear();
        beneath = default;
        if (!sprite.IsVector || !(sprite.PixelsPerUnit > 0)) return false;
        var scale = SharperScale(sprite, screenPixelsPerUnit);
        if (CroppedSize(sprite, scale) is not var (w, h)) return false;
        _partsDrawn = _frame;
        var visible = Visible(shown, w, h);
        ref var kept = ref CollectionsMarshal.GetValueRefOrNullRef(_sharper, (sprite, scale, true));
        var covered = false;
        if (!Unsafe.IsNullRef(ref kept))
        {
            kept.LastUsed = _frame;
            var (inner, texture) = (kept.Window, TextureWindow(kept.Window, w, h));
            parts.Add(new CopyPart(kept.Texture, new Rectangle(inner.X - texture.X, inner.Y - texture.Y, inner.Width, inner.Height),
                (float)inner.X / w, (float)inner.Y / h, (float)(inner.X + inner.Width) / w, (float)(inner.Y + inner.Height) / h));
            covered = Contains(inner, visible);
        }
        if (covered)
        {
            _superseded.Add(sprite);
            return true;
        }
        // One part at a time: the view may have moved on by the time it is up, and the next is asked for then. A part
        // is never smaller than the one it replaces: through a goal's zoom the part's memory stays as it was, the part
        // reaches further round the zoomed view (fewer remakes), and its pixels can go into the texture already there.
        var window = CropAround(visible, w, h);
        if (!Unsafe.IsNullRef(ref kept)) window = AtLeast(window, kept.Window.Width, kept.Window.Height, w, h);
        if (!_cropping.Contains((sprite, scale)) && Rasterize(new RasterKey(sprite, scale, w, h, Ui: false, Part: true, Window: window)))
            _cropping.Add((sprite, scale));
        beneath = Beneath(sprite);
        return true;
    }

    /// <summary>
    /// What a sprite kept in parts draws beneath them while its next part is made: its half-size copy (half a megabyte
    /// for a sky, against two of its base texture), uploaded from its packed pixels and given back once a part covers
    /// the view again. A goal asks for a new part of the sky up to four times (its zoom, the return, the replay, the next
    /// kick-off's sky), and with the base texture each of those frames held the process megabytes higher. The copy is
    /// softer, seen for the quarter of a second a part takes, mostly in a sliver at the view's edge. A sprite with no
    /// half-size copy (a drawing of pixels, or one made before it was known to be large) draws its base texture.
    /// </summary>
    private Texture2D Beneath(Sprite sprite)
    {
        ref var kept = ref CollectionsMarshal.GetValueRefOrNullRef(_halves, sprite);
        if (!Unsafe.IsNullRef(ref kept))
        {
            kept.LastUsed = _frame;
            return kept.Texture;
        }
        if (!_packed.TryGetValue(sprite, out var packed) || packed.Half is not { } half) return World(sprite);
        var (w, h) = HalfSize(packed.Width, packed.Height);
        var texture = UploadPacked(new Packed(half, w, h));
        _halves[sprite] = new Kept(texture, _frame);
        _baseBytes += (long)w * h * 4;
        return texture;
    }

    private readonly Dictionary<Sprite, Kept> _halves = new(ReferenceEqualityComparer.Instance);

    private bool PartsDrawnLately => _frame - _partsDrawn <= BaseIdleFrames;

    // The frame a sprite was last drawn in parts.
    private int _partsDrawn = int.MinValue / 2;

    private readonly HashSet<(Sprite Sprite, int Scale)> _cropping = [];

    /// <summary>The pixels of a copy <paramref name="width"/> × <paramref name="height"/> that a share of it falls on, at least one.</summary>
    internal static PixelWindow Visible((float Left, float Top, float Right, float Bottom) shown, int width, int height)
    {
        static (int From, int To) Side(float from, float to, int pixels)
        {
            var a = float.IsFinite(from) ? (int)MathF.Floor(Math.Clamp(from, 0f, 1f) * pixels) : 0;
            var b = float.IsFinite(to) ? (int)MathF.Ceiling(Math.Clamp(to, 0f, 1f) * pixels) : pixels;
            a = Math.Clamp(a, 0, pixels - 1);
            return (a, Math.Clamp(b, a + 1, pixels));
        }
        var (x0, x1) = Side(shown.Left, shown.Right, width);
        var (y0, y1) = Side(shown.Top, shown.Bottom, height);
        return new PixelWindow(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The part to keep for this visible one: a margin of an eighth of it all round, out to whole steps, within the copy.</summary>
    internal static PixelWindow CropAround(PixelWindow visible, int width, int height)
    {
        var mx = visible.Width / CropMarginDivisor;
        var my = visible.Height / CropMarginDivisor;
        var x0 = Math.Max(0, (visible.X - mx) / CropStep * CropStep);
        var y0 = Math.Max(0, (visible.Y - my) / CropStep * CropStep);
        var x1 = Math.Min(width, (visible.X + visible.Width + mx + CropStep - 1) / CropStep * CropStep);
        var y1 = Math.Min(height, (visible.Y + visible.Height + my + CropStep - 1) / CropStep * CropStep);
        return new PixelWindow(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The window grown about its middle to at least this size (as far as the copy goes), moved back inside the copy
    /// where growing took it past an edge: it still holds all of the window it was.
    /// </summary>
    internal static PixelWindow AtLeast(PixelWindow window, int minWidth, int minHeight, int width, int height)
    {
        var w = Math.Min(width, Math.Max(window.Width, minWidth));
        var h = Math.Min(height, Math.Max(window.Height, minHeight));
        var x = Math.Clamp(window.X - (w - window.Width) / 2, 0, width - w);
        var y = Math.Clamp(window.Y - (h - window.Height) / 2, 0, height - h);
        return new PixelWindow(x, y, w, h);
    }

    private static bool Contains(PixelWindow outer, PixelWindow inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// The texture's pixels for a part of a copy: the part with a border of one pixel all round from the copy (where
    /// there is one), so that bilinear filtering at the part's edges blends the same pixels as the whole copy would.
    /// Where the copy ends on one side the pixel comes from the other, as far as the copy goes: every part of one size
    /// gets a texture of one size, and a new part goes into the texture already there (the match's sky, cut by the
    /// copy's foot, and a goal's part at the copy's end made a second texture of megabytes for a frame).
    /// </summary>
    internal static PixelWindow TextureWindow(PixelWindow part, int width, int height)
    {
        static (int From, int To) Side(int from, int length, int pixels)
        {
            var a = Math.Max(0, from - 1);
            var b = Math.Min(pixels, from + length + 1);
            var missing = length + 2 - (b - a);
            if (a == 0) b = Math.Min(pixels, b + missing);
            else a = Math.Max(0, a - missing);
            return (a, b);
        }
        var (x0, x1) = Side(part.X, part.Width, width);
        var (y0, y1) = Side(part.Y, part.Height, height);
        return new PixelWindow(x0, y0, x1 - x0, y1 - y0);
    }

    private static PixelWindow Grow(PixelWindow w, int by, int width, int height)
    {
        var x0 = Math.Max(0, w.X - by);
        var y0 = Math.Max(0, w.Y - by);
        var x1 = Math.Min(width, w.X + w.Width + by);
        var y1 = Math.Min(height, w.Y + w.Height + by);
        return new PixelWindow(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The sprite for a UI rectangle of about this many pixels. A size not made yet is rasterised in the
    /// background; until it is there the image shows the size it showed last, or the base texture.
    /// </summary>
    public UiImage Ui(Sprite sprite, float pixelWidth, float pixelHeight)
    {
        // One colour all over: the base texture, stretched, draws the same pixels as one rasterised at the size shown,
        // and a screen-sized dimming layer would otherwise keep megabytes for a single colour.
        if (!sprite.IsVector || Uniform(sprite)) return UiImage.Whole(World(sprite));
        var w = Snap(pixelWidth);
        var h = Snap(pixelHeight);
        if (UiTexture((sprite, w, h)) is { } made) return made;
        if (!_latestUi.TryGetValue(sprite, out var latestSize))
        {
            Rasterize(new RasterKey(sprite, 0, w, h, Ui: true));
            return UiImage.Whole(World(sprite));
        }
        // A size is made once it has been asked for over several frames running: a tweened press, pop or banner
        // passes through a size a frame, and a texture for each would be rasterised for nothing and kept.
        var key = new RasterKey(sprite, 0, w, h, Ui: true);
        var since = _askedSince.TryGetValue(key, out var asked) && _frame - asked.Last <= 1 ? asked.First : _frame;
        _askedSince[key] = (since, _frame);
        if (_frame - since >= SteadyFrames) Rasterize(key);
        return UiTexture((sprite, latestSize.Width, latestSize.Height)) ?? UiImage.Whole(World(sprite));
    }

    /// <summary>
    /// The texture of a UI size made before, drawn in this frame: uploaded again from its packed pixels when it was given
    /// back (a memory fill and one upload, quick enough for the frame that shows the panel again). Null for a size
    /// never made.
    /// </summary>
    private UiImage? UiTexture((Sprite Sprite, int Width, int Height) size)
    {
        if (!_ui.TryGetValue(size, out var kept)) return null;
        kept.LastUsed = _frame;
        if (_atlasPlaces.TryGetValue(size, out var place))
        {
            _atlasLastUsed = _frame;
            return new UiImage(_atlas, new Rectangle(place.X, place.Y, place.Width, place.Height));
        }
        if (kept.Texture.Id == 0)
        {
            kept.Texture = UploadPacked(kept.Pixels);
            _uiBytes += (long)size.Width * size.Height * 4;
        }
        return UiImage.Whole(kept.Texture);
    }

    /// <summary>A UI image to draw: a texture and the rectangle of it that holds the image.</summary>
    public readonly record struct UiImage(Texture2D Texture, Rectangle Source)
    {
        public static UiImage Whole(Texture2D texture) => new(texture, new Rectangle(0, 0, texture.Width, texture.Height));
    }

    // The scene's small UI sizes in one texture (see UiAtlas), made once a scene has drawn for a moment; sizes made
    // later keep textures of their own until the next scene's.
    private Texture2D _atlas;
    private readonly Dictionary<(Sprite Sprite, int Width, int Height), UiAtlas.Place> _atlasPlaces = [];
    private int _atlasLastUsed;
    private readonly List<(Sprite Sprite, int Width, int Height)> _atlasCandidates = [];

    /// <summary>Bytes of the shared UI texture, counted with the UI's.</summary>
    private long AtlasBytes => (long)_atlas.Width * _atlas.Height * 4;

    /// <summary>
    /// Puts the small UI sizes drawn since the scene began into one texture, unless the one there holds them and no
    /// others; their own textures go (their packed pixels stay, as for any UI size given back). Fewer than two: no page.
    /// </summary>
    private void PackUi()
    {
        _atlasCandidates.Clear();
        var held = true;
        foreach (var (size, kept) in _ui)
        {
            if (kept.LastUsed < _sceneFrame || !UiAtlas.Fits(size.Width, size.Height)) continue;
            _atlasCandidates.Add(size);
            held &= _atlasPlaces.ContainsKey(size);
        }
        // Fewer than two images save no call; the same set (a goal's reload) keeps the page it has, and a page that
        // holds more than the scene draws (the menu's, under the splash) is made again without the rest.
        if (_atlasCandidates.Count >= 2 && held && _atlasCandidates.Count == _atlasPlaces.Count) return;
        DropAtlas();
        if (_atlasCandidates.Count < 2) return;
        // In the order the dictionary holds them: the same set packs the same way.
        var sizes = new List<(int, int)>(_atlasCandidates.Count);
        foreach (var size in _atlasCandidates) sizes.Add((size.Width, size.Height));
        var (width, height, places) = UiAtlas.Pack(sizes);
        // The page is filled from the packed pixels, so the sizes' own textures go before it is made: the menu's page
        // beside them was megabytes more for a moment.
        for (var i = 0; i < places.Length; i++)
            if (places[i] is not null) UnloadUi(_ui[_atlasCandidates[i]], _atlasCandidates[i].Width, _atlasCandidates[i].Height);
        _atlas = Empty(width, height);
        for (var i = 0; i < places.Length; i++)
        {
            if (places[i] is not { } place) continue;
            var size = _atlasCandidates[i];
            PutInAtlas(_ui[size].Pixels, place);
            _atlasPlaces[size] = place;
        }
        _atlasLastUsed = _frame;
        _uiBytes += AtlasBytes;
    }

    private unsafe void PutInAtlas(Packed pixels, UiAtlas.Place place)
    {
        var bytes = pixels.Width * pixels.Height * 4;
        var borderedBytes = (pixels.Width + 2 * UiAtlas.Border) * (pixels.Height + 2 * UiAtlas.Border) * 4;
        var rgba = (byte*)NativeMemory.Alloc((nuint)(bytes + borderedBytes));
        try
        {
            var own = new Span<byte>(rgba, bytes);
            PixelPack.Unpack(pixels.Data, own);
            UiAtlas.Extrude(own, pixels.Width, pixels.Height, new Span<byte>(rgba + bytes, borderedBytes));
            var at = new Rectangle(place.X - UiAtlas.Border, place.Y - UiAtlas.Border, pixels.Width + 2 * UiAtlas.Border, pixels.Height + 2 * UiAtlas.Border);
            Raylib.UpdateTextureRec(_atlas, at, rgba + bytes);
        }
        finally
        {
            NativeMemory.Free(rgba);
        }
    }

    /// <summary>Gives back the shared UI texture; the sizes in it are uploaded again from their packed pixels when drawn.</summary>
    private bool DropAtlas()
    {
        if (_atlas.Id == 0) return false;
        Raylib.UnloadTexture(_atlas);
        _uiBytes -= AtlasBytes;
        _atlas = default;
        _atlasPlaces.Clear();
        return true;
    }

    /// <summary>
    /// Gives back the UI page unless the new scene's first frame draws most of its images (a goal's reload does): the
    /// menu's, megabytes of cards, would otherwise stay beside the match's own textures until the match's page is made.
    /// </summary>
    private bool GiveBackAtlas(HashSet<Sprite> keep)
    {
        if (_atlas.Id == 0) return false;
        var drawn = 0;
        foreach (var size in _atlasPlaces.Keys)
            if (keep.Contains(size.Sprite)) drawn++;
        return drawn * 2 < _atlasPlaces.Count && DropAtlas();
    }

    /// <summary>A UI size no longer kept leaves the page (its place stays unused until the page is made again).</summary>
    private void LeaveAtlas((Sprite Sprite, int Width, int Height) size) => _atlasPlaces.Remove(size);

    private bool Uniform(Sprite sprite)
    {
        if (!_uniform.TryGetValue(sprite, out var uniform)) _uniform[sprite] = uniform = IsUniform(sprite.Drawing!);
        return uniform;
    }

    // Looked at once a sprite: a UI image is asked for every frame.
    private readonly Dictionary<Sprite, bool> _uniform = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// True when every pixel of the drawing comes out the same colour at any size: only rectangles over the whole
    /// square, unrounded (a fully transparent shape paints nothing).
    /// </summary>
    internal static bool IsUniform(VectorDrawing drawing)
    {
        var painted = false;
        foreach (var shape in drawing.Shapes)
        {
            if (shape.Color.A == 0) continue;
            if (shape is not RectShape { Radius: <= 0f } r || !(r.X <= 0f && r.Y <= 0f && r.X + r.Width >= 1f && r.Y + r.Height >= 1f)) return false;
            painted = true;
        }
        return painted;
    }

    /// <summary>
    /// Once a frame, on the window's thread: takes what the workers have finished and uploads up to
    /// <see cref="UploadBytesPerFrame"/> of it; a texture is used once all of it is up.
    /// </summary>
    public void Pump()
    {
        if (++_frame % EvictEveryFrames == 0) EvictUnused();
        if (_frame == _sceneFrame + SceneSettleFrames) Settled();
        else if ((_frame % SupersededFrames == 0 && (GiveBackSuperseded() | GiveBackHalves())) | (_frame % InUseFrames == 0 && _sharperBytes > SharperBudget && TrimSharper())) Platform.NativeHeap.Trim();
        if (_compactPending && _uploads.Count == 0 && _pending.Count == 0) Compact();
        var budget = UploadBytesPerFrame;
        while (_ready.TryDequeue(out var item))
        {
            Interlocked.Add(ref _readyBytes, -item.Pixels.Bytes);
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
            if (!task.IsCompletedSuccessfully)
            {
                if (key.Part) _cropping.Remove((key.Sprite, key.Scale));
                continue;
            }
            _uploads.Enqueue(new StripUpload(key, task.Result));
            _queued.Add(key);
        }
        while (budget > 0 && _uploads.TryPeek(out var upload))
        {
            // A new part the size of the one it replaces overwrites it in one frame: no second texture of megabytes
            // beside the first while it goes up. One that does not fit what is left of this frame waits for the next,
            // and one a little over a frame's budget (the menu's taller sky, kept through the match after it) has a
            // frame to itself.
            if (upload.Key.Part && !upload.Started && _sharper.TryGetValue((upload.Key.Sprite, upload.Key.Scale, true), out var current) &&
                current.Texture.Width == upload.Width && current.Texture.Height == upload.Height && upload.Bytes <= MaxBytesInto)
            {
                if (upload.Bytes > budget && budget < UploadBytesPerFrame) break;
                upload.Into(current.Texture);
                budget -= (int)upload.Bytes;
            }
            else budget -= upload.Continue(budget);
            if (!upload.Finished) break;
            _uploads.Dequeue();
            _queued.Remove(upload.Key);
            Publish(upload.Key, upload.Texture, upload.Packed);
            // The pixels themselves are freed already; what their making left (the packing's lists, the last scene's
            // objects) is collected by the same rule.
            _droppedBytes += (long)upload.Texture.Width * upload.Texture.Height * 4;
        }
        if (_droppedBytes >= CollectAfterDroppedBytes && _uploads.Count == 0)
        {
            _droppedBytes = 0;
            // In the background: the window's thread is held up only for the collection's brief start and end.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    private void Publish(RasterKey key, Texture2D texture, byte[]? packed)
    {
        var bytes = (long)texture.Width * texture.Height * 4;
        if (key.Ui)
        {
            var size = (key.Sprite, key.Width, key.Height);
            if (_ui.Remove(size, out var old))
            {
                ForgetUi(old, size.Width, size.Height);
                LeaveAtlas(size);
            }
            var pixels = new Packed(packed!, key.Width, key.Height);
            _ui[size] = new UiSize(texture, pixels, _frame);
            _latestUi[key.Sprite] = (key.Width, key.Height);
            _uiBytes += bytes;
            _uiPackedBytes += pixels.Data.Length;
        }
        else
        {
            if (key.Part)
            {
                _cropping.Remove((key.Sprite, key.Scale));
                // The part it replaces was drawn in the last frame's batch at the latest, flushed by now.
                if (_sharper.Remove((key.Sprite, key.Scale, true), out var old))
                {
                    _sharperBytes -= (long)old.Texture.Width * old.Texture.Height * 4;
                    if (old.Texture.Id != texture.Id) Raylib.UnloadTexture(old.Texture);
                }
            }
            _sharper[(key.Sprite, key.Scale, key.Part)] = new Kept(texture, _frame, key.Window);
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
        foreach (var (key, kept) in _sharper)
            _oldest.Add((key, (long)kept.Texture.Width * kept.Texture.Height * 4, kept.LastUsed));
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
    /// Textures not drawn for a while are given back. A UI size's, base texture's or sharper copy's after ten seconds
    /// (the packed pixels of the first two stay, to upload again at their next draw); a UI size's packed pixels after a
    /// minute, as a dragged window or a panel shown at another size leaves one at every size it was shown at. The size
    /// each UI sprite showed last stays packed, so a panel shown again at its size draws sharp at once; another size
    /// shown again is rasterised anew in the background, the frame drawing what there is meanwhile. Sharper copies
    /// also go by their budget (<see cref="TrimSharper"/>).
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
            if (_latestUi.TryGetValue(key.Sprite, out var latest) && latest == (key.Width, key.Height)) continue;
            if (!_ui.Remove(size, out var kept)) continue;
            ForgetUi(kept, key.Width, key.Height);
            LeaveAtlas(size);
            trimmed = true;
        }
        trimmed |= GiveBackUi(_frame - BaseIdleFrames);
        if (_frame - _atlasLastUsed > BaseIdleFrames) trimmed |= DropAtlas();
        trimmed |= GiveBackBases(_frame - BaseIdleFrames);
        trimmed |= GiveBackSharper(_frame - BaseIdleFrames);
        if (_sharperBytes > SharperBudget) trimmed |= TrimSharper();
        if (trimmed) Platform.NativeHeap.Trim();
    }

    /// <summary>
    /// Gives back the textures of the UI sizes last drawn before that frame, but for the sprites in
    /// <paramref name="keep"/>; their packed pixels stay, to upload again at their next draw. True when any went.
    /// </summary>
    private bool GiveBackUi(int drawnBefore, IReadOnlySet<Sprite>? keep = null)
    {
        var any = false;
        foreach (var (size, kept) in _ui)
        {
            if (kept.Texture.Id == 0 || kept.LastUsed >= drawnBefore || keep?.Contains(size.Sprite) == true) continue;
            UnloadUi(kept, size.Width, size.Height);
            any = true;
        }
        return any;
    }

    private bool HasSharper(Sprite sprite)
    {
        foreach (var key in _sharper.Keys)
            if (ReferenceEquals(key.Sprite, sprite)) return true;
        return false;
    }

    /// <summary>
    /// Gives back the base textures of sprites drawn lately from a sharper copy that have not been drawn themselves for
    /// <see cref="SupersededFrames"/>: a reload draws a sky's base texture for the frames its part takes to come, and it
    /// would otherwise stay ten seconds, two megabytes at every goal. True when any went.
    /// </summary>
    private bool GiveBackSuperseded()
    {
        if (_superseded.Count == 0) return false;
        _idleBases.Clear();
        foreach (var sprite in _superseded)
            if (_world.TryGetValue(sprite, out var kept) && _frame - kept.LastUsed > SupersededFrames && _packed.ContainsKey(sprite)) _idleBases.Add(sprite);
        _superseded.Clear();
        return DropIdleBases(_world);
    }

    /// <summary>Gives back the half-size copies not drawn for <see cref="SupersededFrames"/>: a part covers the view again. True when any went.</summary>
    private bool GiveBackHalves()
    {
        if (_halves.Count == 0) return false;
        _idleBases.Clear();
        foreach (var (sprite, kept) in _halves)
            if (_frame - kept.LastUsed > SupersededFrames) _idleBases.Add(sprite);
        return DropIdleBases(_halves);
    }

    /// <summary>Gives back the textures kept in <paramref name="from"/> (base textures, or half-size copies) of the sprites in <c>_idleBases</c>.</summary>
    private bool DropIdleBases(Dictionary<Sprite, Kept> from)
    {
        foreach (var sprite in _idleBases)
        {
            from.Remove(sprite, out var kept);
            _baseBytes -= (long)kept.Texture.Width * kept.Texture.Height * 4;
            Raylib.UnloadTexture(kept.Texture);
        }
        return _idleBases.Count > 0;
    }

    /// <summary>
    /// Gives back the sharper copies last drawn before that frame, but for the sprites in <paramref name="keep"/>; a
    /// sprite drawn again large gets its copy again in the background, drawn from its base texture meanwhile. True
    /// when any went.
    /// </summary>
    private bool GiveBackSharper(int drawnBefore, IReadOnlySet<Sprite>? keep = null)
    {
        _oldest.Clear();
        foreach (var (key, kept) in _sharper)
            if (kept.LastUsed < drawnBefore && keep?.Contains(key.Sprite) != true) _oldest.Add((key, 0, kept.LastUsed));
        foreach (var (key, _, _) in _oldest)
        {
            _sharper.Remove(key, out var kept);
            _sharperBytes -= (long)kept.Texture.Width * kept.Texture.Height * 4;
            Raylib.UnloadTexture(kept.Texture);
        }
        return _oldest.Count > 0;
    }

    private void ForgetUi(UiSize kept, int width, int height)
    {
        UnloadUi(kept, width, height);
        _uiPackedBytes -= kept.Pixels.Data.Length;
    }

    /// <summary>A UI size's own texture given back, if it has one; its packed pixels stay.</summary>
    private void UnloadUi(UiSize kept, int width, int height)
    {
        if (kept.Texture.Id == 0) return;
        Raylib.UnloadTexture(kept.Texture);
        _uiBytes -= (long)width * height * 4;
        kept.Texture = default;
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
        return DropIdleBases(_world);
    }

    /// <summary>
    /// A new scene has loaded, to draw these sprites first: the base textures it does not draw go now, before its own are
    /// uploaded, and those it has not drawn once it has drawn for a moment (their packed pixels stay), so leaving the
    /// match for the menu and back never holds the match's, the menu's and the splash's textures at once. A goal's
    /// reload draws the match's sprites again, and they stay. Once <paramref name="otherScene"/> (not a reload) has
    /// settled and its textures are up, one compacting collection (see <see cref="Compact"/>).
    /// </summary>
    public void SceneLoaded(IEnumerable<Sprite> firstFrame, bool otherScene)
    {
        ArgumentNullException.ThrowIfNull(firstFrame);
        _compactAtSettle = otherScene;
        _compactPending = false;
        // The frame Pump starts next, the scene's first drawn.
        _sceneFrame = _frame + 1;
        var keep = new HashSet<Sprite>(firstFrame, ReferenceEqualityComparer.Instance);
        if (GiveBackBases(_sceneFrame, keep) | GiveBackUi(_sceneFrame, keep) | GiveBackSharper(_sceneFrame, keep) | GiveBackAtlas(keep)) Platform.NativeHeap.Trim();
    }

    private int _sceneFrame = -1;
    private bool _compactAtSettle;
    private bool _compactPending;

    /// <summary>Compacting collections made so far, and the last one's milliseconds and managed heap after it.</summary>
    public int Compactions { get; private set; }

    public double LastCompactionMs { get; private set; }

    public long HeapAfterCompaction { get; private set; }

    // Frames a scene draws before the base textures it has not drawn go.
    private const int SceneSettleFrames = 30;

    private void Settled()
    {
        if (GiveBackBases(_sceneFrame) | GiveBackUi(_sceneFrame) | GiveBackSharper(_sceneFrame)) Platform.NativeHeap.Trim();
        PackUi();
        if (_compactAtSettle)
        {
            _compactPending = true;
            return;
        }
        // A new scene's UI sizes are up by now; their buffers, under the collection's threshold, would otherwise wait
        // for a full collection that a match may not make for minutes, the last scene's objects with them.
        if (_droppedBytes == 0 || _uploads.Count > 0) return;
        _droppedBytes = 0;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>
    /// The background collections a match makes never move what they keep, so the collector's heap keeps the gaps of
    /// every scene's objects and grows by a megabyte or two over a quarter of an hour of laps; and the C heap's free
    /// pages wait for the next texture given back. A scene other than the last, settled and with its textures up, is
    /// where a player sees no pause: one blocking collection that compacts, gives back what it freed at once, and a
    /// trim (about 2 ms, the managed heap some six megabytes after it). A goal's reload never makes one.
    /// </summary>
    private void Compact()
    {
        _compactPending = false;
        _droppedBytes = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Platform.NativeHeap.CompactAll();
        LastCompactionMs = clock.Elapsed.TotalMilliseconds;
        HeapAfterCompaction = GC.GetGCMemoryInfo(GCKind.FullBlocking).HeapSizeBytes;
        Compactions++;
    }

    /// <summary>Starts rasterising, unless that very key is already under way; true when it started.</summary>
    private bool Rasterize(RasterKey key)
    {
        if (_pending.ContainsKey(key) || _queued.Contains(key)) return false;
        // The drawing is read on the worker: a sprite's shapes may be drawn only when first asked for.
        _pending[key] = Task.Factory.StartNew(() => Raster.Make(key.Sprite.Drawing!, key), CancellationToken.None, TaskCreationOptions.DenyChildAttach, _workers);
        return true;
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

    /// <summary>A texture of this size whose pixels are still to come.</summary>
    private static unsafe Texture2D Empty(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
    public static void BleedInPlace(Span<byte> rgba, int w, int h)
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
        foreach (var t in _halves.Values) Raylib.UnloadTexture(t.Texture);
        _halves.Clear();
        foreach (var t in _sharper.Values) Raylib.UnloadTexture(t.Texture);
        foreach (var t in _ui.Values)
            if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        _atlasPlaces.Clear();
        _world.Clear();
        _packed.Clear();
        _packedBytes = 0;
        _sharper.Clear();
        _ui.Clear();
        _uiPackedBytes = 0;
        _latestUi.Clear();
        _baseBytes = _sharperBytes = _uiBytes = 0;
        _askedSince.Clear();
        foreach (var task in _pending.Values)
        {
            // The worker may still be painting into its buffer; only a finished one is given back.
            if (task.IsCompletedSuccessfully) task.Result.Dispose();
        }
        _pending.Clear();
        foreach (var u in _uploads) u.Abandon();
        _uploads.Clear();
        _queued.Clear();
    }

    /// <summary>What to rasterise: a sprite at the whole size given (a UI size, a sharper copy), or the window of it given.</summary>
    private readonly record struct RasterKey(Sprite Sprite, int Scale, int Width, int Height, bool Ui, bool Part = false, PixelWindow Window = default);

    /// <summary>
    /// The pixels a part's texture gets (or the whole copy's, without a part), as a worker makes them: rasterised, bled
    /// and cut to the texture's window.
    /// </summary>
    internal static unsafe byte[] TexturePixels(VectorDrawing drawing, int width, int height, PixelWindow? part)
    {
        var key = new RasterKey(null!, 2, width, height, Ui: false, part is not null, part ?? default);
        using var raster = Raster.Make(drawing, key);
        if (raster.Bands is not { } bands) return new Span<byte>(raster.Pixels, raster.Width * raster.Height * 4).ToArray();
        var pixels = new byte[raster.Width * raster.Height * 4];
        var at = 0;
        foreach (var band in bands)
        {
            var length = band.Rows * raster.Width * 4;
            PixelPack.Unpack(band.Packed, pixels.AsSpan(at, length));
            at += length;
        }
        return pixels;
    }

    /// <summary>
    /// A sprite's pixels at its own resolution (or a UI size), packed; for a sprite whose sharper copy may be kept in
    /// parts, its half-size copy's too (see <see cref="Beneath"/>).
    /// </summary>
    private readonly record struct Packed(byte[] Data, int Width, int Height, byte[]? Half = null)
    {
        public int Bytes => Data.Length + (Half?.Length ?? 0);
    }

    /// <summary>
    /// What a worker rasterised: the texture's pixels in the C heap, given back the moment they are uploaded (as managed
    /// buffers they were garbage of megabytes at a time, on the large-object heap, and the collector's regions grew
    /// to hold them), and for a UI size the same packed, to keep.
    /// </summary>
    private sealed unsafe class Raster(byte* pixels, int width, int height, byte[]? packed, List<Band>? bands = null) : IDisposable
    {
        private byte* _pixels = pixels;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte[]? Packed { get; } = packed;

        public byte* Pixels => _pixels;

        /// <summary>A part's pixels: bands of whole rows from the top, each packed; <see cref="Pixels"/> is null then.</summary>
        public List<Band>? Bands { get; } = bands;

        public static Raster Make(VectorDrawing drawing, RasterKey key)
        {
            if (key.Part) return MakeBands(drawing, key);
            var bytes = key.Width * key.Height * 4;
            var buffer = (byte*)NativeMemory.Alloc((nuint)bytes);
            try
            {
                using (var memory = new NativeBytes(buffer, bytes))
                    SpriteRasterizer.Rasterize(drawing, key.Width, key.Height, new PixelWindow(0, 0, key.Width, key.Height), memory.Memory);
                var all = new Span<byte>(buffer, bytes);
                BleedInPlace(all, key.Width, key.Height);
                // A UI size's texture goes when it is not drawn for a while (a panel closed, another scene) and comes
                // back from these at its next draw.
                var packed = key.Ui ? PixelPack.Pack(all) : null;
                return new Raster(buffer, key.Width, key.Height, packed);
            }
            catch
            {
                NativeMemory.Free(buffer);
                throw;
            }
        }

        /// <summary>
        /// A part rasterised a band of rows at a time into one band's buffer, each band packed as it is done: a sky's part
        /// is megabytes of pixels and packs to a small share of them, and the whole part was a buffer of megabytes on a
        /// worker beside the textures, at every goal. Each band is painted with a row more above and below (and a
        /// pixel more either side) than it keeps, so its pixels bleed from the same neighbours as in the whole copy.
        /// </summary>
        private static Raster MakeBands(VectorDrawing drawing, RasterKey key)
        {
            var texture = TextureWindow(key.Window, key.Width, key.Height);
            var widest = Grow(texture, 1, key.Width, key.Height).Width;
            var buffer = (byte*)NativeMemory.Alloc((nuint)(widest * (BandRows + 2) * 4));
            try
            {
                var bands = new List<Band>((texture.Height + BandRows - 1) / BandRows);
                var rowBytes = texture.Width * 4;
                for (var top = 0; top < texture.Height; top += BandRows)
                {
                    var band = new PixelWindow(texture.X, texture.Y + top, texture.Width, Math.Min(BandRows, texture.Height - top));
                    var painted = Grow(band, 1, key.Width, key.Height);
                    var bytes = painted.Width * painted.Height * 4;
                    using (var memory = new NativeBytes(buffer, bytes))
                        SpriteRasterizer.Rasterize(drawing, key.Width, key.Height, painted, memory.Memory);
                    var all = new Span<byte>(buffer, bytes);
                    BleedInPlace(all, painted.Width, painted.Height);
                    // Rows move towards the start, each to where the one before ended: none is overwritten before it is read.
                    for (var row = 0; row < band.Height; row++)
                        all.Slice(((band.Y - painted.Y + row) * painted.Width + band.X - painted.X) * 4, rowBytes).CopyTo(all.Slice(row * rowBytes, rowBytes));
                    bands.Add(new Band(band.Height, PixelPack.Pack(all[..(band.Height * rowBytes)])));
                }
                return new Raster(null, texture.Width, texture.Height, null, bands);
            }
            finally
            {
                NativeMemory.Free(buffer);
            }
        }

        public void Dispose()
        {
            if (_pixels is null) return;
            NativeMemory.Free(_pixels);
            _pixels = null;
        }
    }

    /// <summary>Rows of a part rasterised together: a band's buffer is a part's width by this many rows.</summary>
    private const int BandRows = 32;

    /// <summary>Some whole rows of a texture's pixels, packed.</summary>
    private readonly record struct Band(int Rows, byte[] Packed);

    /// <summary>Native bytes seen as <see cref="Memory{T}"/>; the memory stays its owner's, this frees nothing.</summary>
    private sealed unsafe class NativeBytes(byte* pointer, int length) : System.Buffers.MemoryManager<byte>
    {
        public override Span<byte> GetSpan() => new(pointer, length);

        public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => new(pointer + elementIndex);

        public override void Unpin()
        {
        }

        protected override void Dispose(bool disposing)
        {
        }
    }

    /// <summary>The part kept of a large sharper copy: its texture, the rectangle of it to draw, and the share of the sprite it covers.</summary>
    public readonly record struct CopyPart(Texture2D Texture, Rectangle Source, float Left, float Top, float Right, float Bottom);

    /// <summary>A UI size: its texture while it is up (a zero id once given back), its packed pixels, the frame it was last drawn in.</summary>
    private sealed class UiSize(Texture2D texture, Packed pixels, int lastUsed)
    {
        public Texture2D Texture = texture;
        public readonly Packed Pixels = pixels;
        public int LastUsed = lastUsed;
    }

    /// <summary>A texture kept for a while, and the frame it was last drawn in.</summary>
    private struct Kept(Texture2D texture, int lastUsed, PixelWindow window = default)
    {
        public readonly Texture2D Texture = texture;
        public int LastUsed = lastUsed;

        /// <summary>For the part kept of a large copy, which part of it (without the texture's border).</summary>
        public readonly PixelWindow Window = window;
    }

    /// <summary>A finished rasterisation going up to the GPU a band of whole rows at a time; its pixels go once all are up.</summary>
    private sealed class StripUpload(RasterKey key, Raster raster)
    {
        private int _rows;
        private bool _created;

        public RasterKey Key { get; } = key;

        public byte[]? Packed => raster.Packed;

        public Texture2D Texture { get; private set; }

        public bool Finished => _created && _rows >= raster.Height;

        /// <summary>True once any of it is on the GPU.</summary>
        public bool Started => _created;

        public int Width => raster.Width;

        public int Height => raster.Height;

        public long Bytes => (long)raster.Width * raster.Height * 4;

        /// <summary>
        /// All of it into a texture already there, of its size, in place of that texture's pixels. The frame's drawing
        /// comes after: nothing draws the texture half old, half new.
        /// </summary>
        public unsafe void Into(Texture2D texture)
        {
            if (raster.Bands is not null) SendBands(texture, int.MaxValue);
            else Raylib.UpdateTexture(texture, raster.Pixels);
            Texture = texture;
            _created = true;
            _rows = raster.Height;
            raster.Dispose();
        }

        /// <summary>Uploads the next rows within about this many bytes (at least one row); returns the bytes sent.</summary>
        public unsafe int Continue(int budget)
        {
            if (raster.Bands is not null)
            {
                if (!_created) Create();
                return SendBands(Texture, budget);
            }
            var rowBytes = raster.Width * 4;
            var length = rowBytes * raster.Height;
            if (!_created)
            {
                // Small enough for the budget: one ordinary upload.
                if (length <= budget)
                {
                    Texture = Upload(raster.Pixels, raster.Width, raster.Height);
                    _created = true;
                    _rows = raster.Height;
                    raster.Dispose();
                    return length;
                }
                Create();
            }
            var rows = Math.Clamp(budget / rowBytes, 1, raster.Height - _rows);
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, _rows, raster.Width, rows), raster.Pixels + (long)_rows * rowBytes);
            _rows += rows;
            if (_rows >= raster.Height) raster.Dispose();
            return rows * rowBytes;
        }

        private unsafe void Create()
        {
            Texture = Empty(raster.Width, raster.Height);
            _created = true;
        }

        private int _band;

        /// <summary>The next bands into the texture, each unpacked into one band's buffer, within about this many bytes (a band at least).</summary>
        private unsafe int SendBands(Texture2D texture, int budget)
        {
            var bands = raster.Bands!;
            var rowBytes = raster.Width * 4;
            var sent = 0;
            var buffer = (byte*)NativeMemory.Alloc((nuint)(rowBytes * BandRows));
            try
            {
                while (_band < bands.Count)
                {
                    var band = bands[_band];
                    var bytes = band.Rows * rowBytes;
                    if (sent > 0 && sent + bytes > budget) break;
                    PixelPack.Unpack(band.Packed, new Span<byte>(buffer, bytes));
                    Raylib.UpdateTextureRec(texture, new Rectangle(0, _rows, raster.Width, band.Rows), buffer);
                    _rows += band.Rows;
                    _band++;
                    sent += bytes;
                }
            }
            finally
            {
                NativeMemory.Free(buffer);
            }
            return sent;
        }

        public void Abandon()
        {
            if (_created) Raylib.UnloadTexture(Texture);
            raster.Dispose();
        }
    }
}
