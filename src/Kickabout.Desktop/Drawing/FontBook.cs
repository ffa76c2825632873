using System.Diagnostics;
using System.Numerics;
using Kickabout.Engine;
using Raylib_cs;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// The UI's fonts: a TTF face that fontconfig finds on the system (DejaVu Sans, regular and bold), rasterised by
/// raylib at a few pixel sizes on first use, so every text is drawn from an atlas at or just above its size and
/// stays sharp when the window is small or large. Without fontconfig or the face, raylib's own font stands in.
/// <para>Only the sizes drawn are made: under a software GL driver every atlas is the process's own memory, and all
/// sixteen sizes of both weights would be some fifteen megabytes, most of them sizes a window never shows. An atlas
/// holds only the glyphs' coverage, one byte a pixel, drawn as white with it as the alpha (see <see cref="AlphaTexture"/>). A scene's
/// first frame gets its atlases made before it draws (<see cref="Prepare"/>); a size first needed later is made on a
/// worker, the text drawn from the nearest size there is until it is up a frame or two later.</para>
/// </summary>
public sealed class FontBook : IDisposable
{
    // Atlas sizes in pixels; a text uses the smallest one at least as big as it is drawn.
    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<AtlasImage> _ready = new();
    private readonly HashSet<(bool Bold, int Size)> _asked = [];
    private Task _background = Task.CompletedTask;
    private readonly byte[]?[] _files = new byte[2][];

    public FontBook(Log log)
    {
        _regularPath = FindFace("DejaVu Sans");
        _boldPath = FindFace("DejaVu Sans:bold") ?? _regularPath;
        _regularPath ??= _boldPath;
        log.Info(_boldPath is null
            ? "fonts: no TTF face found through fontconfig; using raylib's built-in font"
            : $"fonts: {_regularPath} and {_boldPath}");
    }

    public bool HasFace => _boldPath is not null;

    /// <summary>The file fontconfig picks for a pattern, or null (no fc-match, no such face, not a TTF).</summary>
    public static string? FindFace(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000) || process.ExitCode != 0) return null;
            // fontconfig always answers with some face; only a real TrueType file that exists is any use.
            var ok = output.Length > 0 && File.Exists(output)
                && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            return ok ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Bytes of the atlases loaded, their mipmaps included (raylib's own font left out).</summary>
    public long TextureBytes
    {
        get
        {
            var defaultId = Raylib.GetFontDefault().Texture.Id;
            long bytes = 0;
            foreach (var font in _fonts.Values)
            {
                if (font.Texture.Id == defaultId) continue;
                // The coverage alone is one byte a pixel, grey and alpha two; mipmaps add a third.
                var level = (long)font.Texture.Width * font.Texture.Height * (font.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2);
                bytes += font.Texture.Mipmaps > 1 ? level * 4 / 3 : level;
            }
            return bytes;
        }
    }

    /// <summary>Atlases a text's draw had to wait for: neither weight had a size there to stand in.</summary>
    public int LoadedOnDemand { get; private set; }

    /// <summary>Once a frame, on the window's thread: uploads one atlas the worker has finished.</summary>
    public void Pump()
    {
        if (_background is { IsFaulted: true } failed) failed.GetAwaiter().GetResult();
        if (!_ready.TryDequeue(out var atlas)) return;
        _asked.Remove((atlas.Bold, atlas.Size));
        if (_fonts.ContainsKey((atlas.Bold, atlas.Size)) || !atlas.HasGlyphs)
        {
            atlas.Free();
            // A size the face cannot make is raylib's font from now on, as when it is loaded at a draw, and is
            // never asked for again.
            _fonts.TryAdd((atlas.Bold, atlas.Size), Raylib.GetFontDefault());
            return;
        }
        _fonts[(atlas.Bold, atlas.Size)] = Finish(atlas.ToFont());
    }

    /// <summary>The font to draw a text of this pixel size with, and the spacing between its letters.</summary>
    public (Font Font, float Spacing) For(float pixelSize, bool bold)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path is null) return (Raylib.GetFontDefault(), MathF.Max(1f, pixelSize / 10f));
        var size = AtlasSize(pixelSize);
        if (_fonts.TryGetValue((bold, size), out var font)) return (font, 0f);
        // The other weight stands in for a frame or two rather than the frame waiting for the atlas.
        if ((Nearest(bold, size) ?? Nearest(!bold, size)) is { } stand)
        {
            MakeInBackground(bold, size);
            return (stand, 0f);
        }
        LoadedOnDemand++;
        return (Load(bold, size), 0f);
    }

    /// <summary>The loaded atlas of this weight closest to the size, the next larger first; null when there is none.</summary>
    private Font? Nearest(bool bold, int size)
    {
        Font? below = null;
        foreach (var s in Sizes)
        {
            if (!_fonts.TryGetValue((bold, s), out var font)) continue;
            if (s > size) return font;
            below = font;
        }
        return below;
    }

    // One worker at a time, one atlas after another: a text pops up rarely, and the window's thread keeps its core.
    private void MakeInBackground(bool bold, int size)
    {
        if (!_asked.Add((bold, size))) return;
        var data = FileOf(bold);
        _background = _background.ContinueWith(_ => _ready.Enqueue(AtlasImage.Make(data, bold, size)), TaskScheduler.Default);
    }

    private byte[] FileOf(bool bold) => _files[bold ? 1 : 0] ??= File.ReadAllBytes((bold ? _boldPath : _regularPath)!);

    private static int AtlasSize(float pixelSize)
    {
        foreach (var s in Sizes)
            if (s >= pixelSize) return s;
        return Sizes[^1];
    }

    /// <summary>
    /// Loads the atlases these texts are drawn from, the glyphs rasterised on worker threads and only the
    /// uploads on this one; returns how many were loaded.
    /// </summary>
    public int Prepare(IEnumerable<(float PixelSize, bool Bold)> texts)
    {
        if (_boldPath is null) return 0;
        var wanted = texts.Select(t => (t.Bold, Size: AtlasSize(t.PixelSize))).Distinct().Where(k => !_fonts.ContainsKey(k)).ToArray();
        if (wanted.Length == 0) return 0;
        var files = wanted.Select(k => k.Bold).Distinct().ToDictionary(bold => bold, FileOf);
        var made = new AtlasImage[wanted.Length];
        Parallel.For(0, wanted.Length, i => made[i] = AtlasImage.Make(files[wanted[i].Bold], wanted[i].Bold, wanted[i].Size));
        foreach (var atlas in made) _fonts[(atlas.Bold, atlas.Size)] = atlas.HasGlyphs ? Finish(atlas.ToFont()) : Raylib.GetFontDefault();
        return made.Length;
    }

    private Font Load(bool bold, int size)
    {
        var atlas = AtlasImage.Make(FileOf(bold), bold, size);
        var font = atlas.HasGlyphs ? Finish(atlas.ToFont()) : Raylib.GetFontDefault();
        _fonts[(bold, size)] = font;
        return font;
    }

    private static unsafe Font Finish(Font font)
    {
        if (font.Texture.Id == 0)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            // Raylib keeps a CPU copy of every glyph beside the atlas, for drawing text into images; texts here
            // are only drawn from the atlas, and with every size loaded the copies would cost tens of megabytes.
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }
        return font;
    }

    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        var (font, spacing) = For(pixelSize, bold);
        return Raylib.MeasureTextEx(font, text, pixelSize, spacing);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange("€–—‘’“”•…←→↑↓×÷✓★ŁłŒœŠšŽžŸĞğİıŞşĆćČčĐđŃńŚśŹźŻżĄąĘęŘřŮůĚěŇňŤťĎď".Select(ch => (int)ch));
        return [.. list.Distinct()];
    }

    public void Dispose()
    {
        try
        {
            _background.Wait();
        }
        catch (AggregateException)
        {
            // Closing: an atlas that failed no longer matters.
        }
        while (_ready.TryDequeue(out var atlas)) atlas.Free();
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != defaultId) Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    /// <summary>
    /// What raylib's LoadFontEx makes before its one GL call: the glyphs, their rectangles and the packed atlas
    /// image, in raylib's own memory (the glyphs' bitmaps already freed, as <see cref="Finish"/> would).
    /// </summary>
    private sealed unsafe class AtlasImage
    {
        // raylib's FONT_TTF_DEFAULT_CHARS_PADDING, which LoadFontEx uses.
        private const int Padding = 4;

        public bool Bold { get; private init; }

        public int Size { get; private init; }

        public GlyphInfo* Glyphs { get; private set; }

        public bool HasGlyphs => Glyphs is not null;

        private Rectangle* _recs;
        private Image _atlas;

        public static AtlasImage Make(byte[] file, bool bold, int size)
        {
            var made = new AtlasImage { Bold = bold, Size = size };
            fixed (byte* data = file)
            fixed (int* codepoints = Codepoints)
                made.Glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, Codepoints.Length, FontType.Default);
            if (made.Glyphs is null) return made;
            Rectangle* recs = null;
            made._atlas = Raylib.GenImageFontAtlas(made.Glyphs, &recs, Codepoints.Length, size, Padding, 0);
            made._recs = recs;
            // raylib sizes the atlas to a power-of-two square guessed from the glyphs' area, and packs rows from
            // the top: the rows below the last glyph are empty, most of a large atlas, and cost memory twice over
            // (the texture and its mipmaps).
            var used = 0f;
            for (var i = 0; i < Codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + Padding);
            var height = Math.Min(made._atlas.Height, ((int)MathF.Ceiling(used) + 3) / 4 * 4);
            if (height < made._atlas.Height) Raylib.ImageCrop(ref made._atlas, new Rectangle(0, 0, made._atlas.Width, height));
            made._atlas = CoverageOnly(made._atlas);
            // A text is drawn from the smallest atlas at least its size, never below four fifths of it, where
            // bilinear filtering is as sharp as it gets and mipmaps would only cost a third more memory. Only a text
            // under the smallest size (a tween passing through) can shrink further, and only that atlas has them.
            if (size <= Sizes[0]) Raylib.ImageMipmaps(ref made._atlas);
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(made.Glyphs[i].Image);
                made.Glyphs[i].Image = default;
            }
            return made;
        }

        /// <summary>On the window's thread: the atlas goes up to the GPU and the font owns the glyphs and rectangles.</summary>
        public Font ToFont()
        {
            var font = new Font
            {
                BaseSize = Size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = Padding,
                Texture = Upload(_atlas),
                Recs = _recs,
                Glyphs = Glyphs,
            };
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            Glyphs = null;
            _recs = null;
            return font;
        }

        /// <summary>
        /// The glyphs' coverage, one byte a pixel, from raylib's grey-and-alpha atlas (whose grey is always white).
        /// Frees the image given.
        /// </summary>
        private static Image CoverageOnly(Image atlas)
        {
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
            var pixels = atlas.Width * atlas.Height;
            var grey = (byte*)Raylib.MemAlloc((uint)pixels);
            var from = (byte*)atlas.Data;
            for (var i = 0; i < pixels; i++) grey[i] = from[2 * i + 1];
            Raylib.UnloadImage(atlas);
            return new Image { Data = grey, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }

        /// <summary>On the window's thread: the coverage as alpha where GL can swizzle, else white grey beside it.</summary>
        private static Texture2D Upload(Image atlas)
        {
            if (atlas.Format != PixelFormat.UncompressedGrayscale || AlphaTexture.Available) return AlphaTexture.Load(atlas);
            var levels = atlas.Mipmaps;
            var bytes = 0;
            for (int level = 0, w = atlas.Width, h = atlas.Height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h;
            var pairs = (byte*)Raylib.MemAlloc((uint)(2 * bytes));
            var from = (byte*)atlas.Data;
            for (var i = 0; i < bytes; i++)
            {
                pairs[2 * i] = 255;
                pairs[2 * i + 1] = from[i];
            }
            var image = atlas with { Data = pairs, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.MemFree(pairs);
            return texture;
        }

        public void Free()
        {
            if (Glyphs is not null) Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            if (_recs is not null) Raylib.MemFree(_recs);
            if (_atlas.Data is not null) Raylib.UnloadImage(_atlas);
            Glyphs = null;
            _recs = null;
            _atlas = default;
        }
    }
}
