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

    private static readonly Dictionary<int, int> CodepointIndex = Codepoints.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);

    /// <summary>
    /// The groups an atlas takes its glyphs in: a text needing one glyph of a group brings the whole group into its
    /// atlas, so an atlas is made again only a few times, not at every new letter (a score going from 2 to 3).
    /// </summary>
    private static readonly int[] GlyphGroup = BuildGroups();

    private const int GroupCount = 5;

    // Texts whose glyphs were looked up, at most this many kept.
    private const int MaxCachedTexts = 2048;

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Atlas> _fonts = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<AtlasImage> _ready = new();
    private readonly HashSet<(bool Bold, int Size)> _asked = [];
    // The glyph groups each size's atlas must hold, by what has been drawn at it so far.
    private readonly Dictionary<(bool Bold, int Size), bool[]> _wanted = [];
    private readonly Dictionary<string, int[]> _textGroups = new(StringComparer.Ordinal);
    private readonly List<Atlas> _retired = [];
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
            foreach (var atlas in _fonts.Values)
            {
                var font = atlas.Font;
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

    /// <summary>
    /// Once a frame, on the window's thread: uploads one atlas the worker has finished, in place of the one of its size
    /// with fewer glyphs.
    /// </summary>
    public void Pump()
    {
        foreach (var old in _retired) old.Unload();
        _retired.Clear();
        if (_background is { IsFaulted: true } failed) failed.GetAwaiter().GetResult();
        if (!_ready.TryDequeue(out var image)) return;
        var key = (image.Bold, image.Size);
        _asked.Remove(key);
        if (!image.HasGlyphs)
        {
            image.Free();
            // A size the face cannot make is raylib's font from now on, as when it is loaded at a draw, and is
            // never asked for again.
            Put(key, Atlas.Default());
            return;
        }
        Put(key, new Atlas(Finish(image.ToFont()), image.Groups));
        // Texts drawn meanwhile may have asked for more.
        if (!_fonts[key].Holds(_wanted[key])) MakeInBackground(image.Bold, image.Size);
    }

    private void Put((bool Bold, int Size) key, Atlas atlas)
    {
        // A texture given back mid-frame could still be waiting in raylib's batch; it goes at the next pump.
        if (_fonts.Remove(key, out var old)) _retired.Add(old);
        _fonts[key] = atlas;
    }

    /// <summary>The font to draw a text of this pixel size with, and the spacing between its letters.</summary>
    public (Font Font, float Spacing) For(float pixelSize, bool bold, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var path = bold ? _boldPath : _regularPath;
        if (path is null) return (Raylib.GetFontDefault(), MathF.Max(1f, pixelSize / 10f));
        var size = AtlasSize(pixelSize);
        var groups = GroupsOf(text);
        if (_fonts.TryGetValue((bold, size), out var atlas) && atlas.Holds(groups)) return (atlas.Font, 0f);
        Want((bold, size), groups);
        // Another size, or the other weight, stands in for a frame or two rather than the frame waiting for the atlas.
        if ((Nearest(bold, size, groups) ?? Nearest(!bold, size, groups)) is { } stand)
        {
            MakeInBackground(bold, size);
            return (stand, 0f);
        }
        LoadedOnDemand++;
        return (Load(bold, size), 0f);
    }

    /// <summary>
    /// The loaded atlas of this weight closest to the size that holds these glyph groups, the next larger first; null
    /// when there is none.
    /// </summary>
    private Font? Nearest(bool bold, int size, int[] groups)
    {
        Font? below = null;
        foreach (var s in Sizes)
        {
            if (!_fonts.TryGetValue((bold, s), out var atlas) || !atlas.Holds(groups)) continue;
            if (s > size) return atlas.Font;
            below = atlas.Font;
        }
        return below;
    }

    private int[] GroupsOf(string text)
    {
        if (_textGroups.TryGetValue(text, out var groups)) return groups;
        if (_textGroups.Count >= MaxCachedTexts) _textGroups.Clear();
        groups = GlyphGroupsOf(text);
        _textGroups[text] = groups;
        return groups;
    }

    /// <summary>The glyph groups a text's characters fall in; a character the atlases never hold is drawn as '?'.</summary>
    internal static int[] GlyphGroupsOf(string text)
    {
        Span<bool> seen = stackalloc bool[GroupCount];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            seen[GlyphGroup[CodepointIndex.TryGetValue(rune.Value, out var index) ? index : CodepointIndex['?']]] = true;
        }
        var list = new List<int>(GroupCount);
        for (var g = 0; g < GroupCount; g++)
            if (seen[g]) list.Add(g);
        return [.. list];
    }

    /// <summary>The codepoints an atlas made for these groups holds, '?' always among them.</summary>
    internal static int[] AtlasCodepoints(IEnumerable<int> groups)
    {
        var wanted = new bool[GroupCount];
        foreach (var g in groups) wanted[g] = true;
        wanted[GlyphGroup[CodepointIndex['?']]] = true;
        return CodepointsOf(wanted);
    }

    private bool[] Wanted((bool Bold, int Size) key)
    {
        if (!_wanted.TryGetValue(key, out var wanted)) _wanted[key] = wanted = new bool[GroupCount];
        return wanted;
    }

    private void Want((bool Bold, int Size) key, int[] groups)
    {
        var wanted = Wanted(key);
        foreach (var g in groups) wanted[g] = true;
    }

    // One worker at a time, one atlas after another: a text pops up rarely, and the window's thread keeps its core.
    private void MakeInBackground(bool bold, int size)
    {
        if (!_asked.Add((bold, size))) return;
        var data = FileOf(bold);
        var groups = (bool[])Wanted((bold, size)).Clone();
        _background = _background.ContinueWith(_ => _ready.Enqueue(AtlasImage.Make(data, bold, size, groups)), TaskScheduler.Default);
    }

    private byte[] FileOf(bool bold) => _files[bold ? 1 : 0] ??= File.ReadAllBytes((bold ? _boldPath : _regularPath)!);

    private static int AtlasSize(float pixelSize)
    {
        foreach (var s in Sizes)
            if (s >= pixelSize) return s;
        return Sizes[^1];
    }

    /// <summary>
    /// Loads the atlases these texts are drawn from, with their glyphs, the glyphs rasterised on worker threads and
    /// only the uploads on this one; returns how many were loaded.
    /// </summary>
    public int Prepare(IEnumerable<(float PixelSize, bool Bold, string Text)> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (_boldPath is null) return 0;
        var keys = new HashSet<(bool Bold, int Size)>();
        foreach (var (pixelSize, bold, text) in texts)
        {
            var key = (bold, AtlasSize(pixelSize));
            var groups = GroupsOf(text);
            Want(key, groups);
            if (!_fonts.TryGetValue(key, out var atlas) || !atlas.Holds(groups)) keys.Add(key);
        }
        if (keys.Count == 0) return 0;
        var wanted = keys.ToArray();
        var files = wanted.Select(k => k.Bold).Distinct().ToDictionary(bold => bold, FileOf);
        var made = new AtlasImage[wanted.Length];
        var groupSets = wanted.Select(k => (bool[])Wanted(k).Clone()).ToArray();
        Parallel.For(0, wanted.Length, i => made[i] = AtlasImage.Make(files[wanted[i].Bold], wanted[i].Bold, wanted[i].Size, groupSets[i]));
        foreach (var image in made) Put((image.Bold, image.Size), image.HasGlyphs ? new Atlas(Finish(image.ToFont()), image.Groups) : Atlas.Default());
        return made.Length;
    }

    private Font Load(bool bold, int size)
    {
        var image = AtlasImage.Make(FileOf(bold), bold, size, (bool[])Wanted((bold, size)).Clone());
        var atlas = image.HasGlyphs ? new Atlas(Finish(image.ToFont()), image.Groups) : Atlas.Default();
        Put((bold, size), atlas);
        return atlas.Font;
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
        var (font, spacing) = For(pixelSize, bold, text);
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

    // 0: the space, digits and every sign (the dashes, quotes, dots and arrows are as common in the UI's texts as the
    // ASCII ones); 1: capitals; 2: small letters; 3: Latin-1's letters; 4: the other letters.
    private static int[] BuildGroups() =>
    [
        .. Codepoints.Select(c => c switch
        {
            >= 'A' and <= 'Z' => 1,
            >= 'a' and <= 'z' => 2,
            _ when !char.IsLetter((char)c) => 0,
            < 256 => 3,
            _ => 4,
        }),
    ];

    /// <summary>The codepoints of the glyph groups given, in the order of the full list.</summary>
    private static int[] CodepointsOf(bool[] groups) => [.. Codepoints.Where((_, i) => groups[GlyphGroup[i]])];

    /// <summary>A size's atlas and the glyph groups it holds.</summary>
    private sealed class Atlas(Font font, bool[] groups)
    {
        public Font Font { get; } = font;

        public bool Holds(int[] wanted)
        {
            foreach (var g in wanted)
                if (!groups[g]) return false;
            return true;
        }

        public bool Holds(bool[] wanted)
        {
            for (var g = 0; g < wanted.Length; g++)
                if (wanted[g] && !groups[g]) return false;
            return true;
        }

        /// <summary>Raylib's own font, for a size the face cannot make: it draws every text, unknown characters as '?'.</summary>
        public static Atlas Default() => new(Raylib.GetFontDefault(), [.. Enumerable.Repeat(true, GroupCount)]);

        public void Unload()
        {
            if (Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(Font);
        }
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
        foreach (var atlas in _fonts.Values) atlas.Unload();
        foreach (var atlas in _retired) atlas.Unload();
        _fonts.Clear();
        _retired.Clear();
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

        /// <summary>The glyph groups the atlas holds.</summary>
        public bool[] Groups { get; private init; } = [];

        private int[] _codepoints = [];

        public GlyphInfo* Glyphs { get; private set; }

        public bool HasGlyphs => Glyphs is not null;

        private Rectangle* _recs;
        private Image _atlas;

        /// <summary>The atlas of one size and weight holding the glyphs of these groups (at least the '?' stand-in's).</summary>
        public static AtlasImage Make(byte[] file, bool bold, int size, bool[] groups)
        {
            groups[GlyphGroup[CodepointIndex['?']]] = true;
            var list = CodepointsOf(groups);
            var made = new AtlasImage { Bold = bold, Size = size, Groups = groups, _codepoints = list };
            fixed (byte* data = file)
            fixed (int* codepoints = list)
                made.Glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, list.Length, FontType.Default);
            if (made.Glyphs is null) return made;
            Rectangle* recs = null;
            made._atlas = Raylib.GenImageFontAtlas(made.Glyphs, &recs, list.Length, size, Padding, 0);
            made._recs = recs;
            // raylib sizes the atlas to a power-of-two square guessed from the glyphs' area, and packs rows from
            // the top: the rows below the last glyph are empty, most of a large atlas, and cost memory twice over
            // (the texture and its mipmaps).
            var used = 0f;
            for (var i = 0; i < list.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + Padding);
            var height = Math.Min(made._atlas.Height, ((int)MathF.Ceiling(used) + 3) / 4 * 4);
            if (height < made._atlas.Height) Raylib.ImageCrop(ref made._atlas, new Rectangle(0, 0, made._atlas.Width, height));
            made._atlas = CoverageOnly(made._atlas);
            // A text is drawn from the smallest atlas at least its size, never below four fifths of it, where
            // bilinear filtering is as sharp as it gets and mipmaps would only cost a third more memory. Only a text
            // under the smallest size (a tween passing through) can shrink further, and only that atlas has them.
            if (size <= Sizes[0]) Raylib.ImageMipmaps(ref made._atlas);
            for (var i = 0; i < list.Length; i++)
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
                GlyphCount = _codepoints.Length,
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
            if (Glyphs is not null) Raylib.UnloadFontData(Glyphs, _codepoints.Length);
            if (_recs is not null) Raylib.MemFree(_recs);
            if (_atlas.Data is not null) Raylib.UnloadImage(_atlas);
            Glyphs = null;
            _recs = null;
            _atlas = default;
        }
    }
}
