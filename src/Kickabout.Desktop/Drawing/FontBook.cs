using System.Diagnostics;
using System.Numerics;
using Kickabout.Engine;
using Raylib_cs;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// The UI's fonts: a TTF face that fontconfig finds on the system (DejaVu Sans, regular and bold), rasterised by
/// raylib at a few pixel sizes on first use, so every text is drawn from an atlas at or just above its size and
/// stays sharp when the window is small or large. Without fontconfig or the face, raylib's own font stands in.
/// </summary>
public sealed class FontBook : IDisposable
{
    // Atlas sizes in pixels; a text uses the smallest one at least as big as it is drawn.
    private static readonly int[] Sizes = [10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = [];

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

    /// <summary>Atlases loaded by a text's draw rather than by <see cref="PrepareNext"/>.</summary>
    public int LoadedOnDemand { get; private set; }

    /// <summary>Atlases not loaded yet, each face and size once.</summary>
    public int Unloaded => _boldPath is null ? 0 : Sizes.Length * 2 - _fonts.Count;

    /// <summary>
    /// Loads one atlas not loaded yet; false when all are. A text's first draw at a size would otherwise
    /// rasterise the whole atlas while its frame waits (the goal banner's large bold one takes tens of ms).
    /// </summary>
    public bool PrepareNext()
    {
        if (_boldPath is null) return false;
        foreach (var bold in new[] { true, false })
        {
            foreach (var size in Sizes)
            {
                if (_fonts.ContainsKey((bold, size))) continue;
                Load(bold, size);
                return true;
            }
        }
        return false;
    }

    /// <summary>The font to draw a text of this pixel size with, and the spacing between its letters.</summary>
    public (Font Font, float Spacing) For(float pixelSize, bool bold)
    {
        var path = bold ? _boldPath : _regularPath;
        if (path is null) return (Raylib.GetFontDefault(), MathF.Max(1f, pixelSize / 10f));
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s < pixelSize) continue;
            size = s;
            break;
        }
        if (_fonts.TryGetValue((bold, size), out var font)) return (font, 0f);
        LoadedOnDemand++;
        return (Load(bold, size), 0f);
    }

    private unsafe Font Load(bool bold, int size)
    {
        var path = (bold ? _boldPath : _regularPath)!;
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            // Raylib keeps a CPU copy of every glyph beside the atlas, for drawing text into images; texts here
            // are only drawn from the atlas, and with every size loaded the copies would cost tens of megabytes.
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }
        _fonts[(bold, size)] = font;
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
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != defaultId) Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
