using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// One-channel textures that draw as white with their channel as the alpha, through GL's texture swizzle: a glyph
/// atlas needs only its coverage, and raylib's grey-and-alpha format stores a constant white beside it, twice the
/// bytes. Under a software GL driver every texture is the process's own memory. Raylib-cs exposes no GL call for
/// the swizzle, so the two GL entry points come from the function pointers raylib's GL loader exports; where they
/// are not there (another build of raylib), <see cref="Available"/> is false and the caller keeps grey and alpha.
/// </summary>
internal static unsafe class AlphaTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static delegate* unmanaged<int, int, int*, void> _texParameteriv;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static bool _looked;

    /// <summary>True when the swizzle can be set; only asked on the window's thread once the window is open.</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                Look();
            }
            return _texParameteriv is not null && _bindTexture is not null;
        }
    }

    private static void Look()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return;
        // Each export is a variable holding the entry point the loader found once the context existed.
        if (NativeLibrary.TryGetExport(raylib, "glad_glTexParameteriv", out var parameteriv)
            && NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out var bind))
        {
            _texParameteriv = (delegate* unmanaged<int, int, int*, void>)*(nint*)parameteriv;
            _bindTexture = (delegate* unmanaged<int, uint, void>)*(nint*)bind;
        }
    }

    /// <summary>Uploads a one-channel image as white with that channel as alpha; the image stays the caller's.</summary>
    public static Texture2D Load(Image grey)
    {
        var texture = Raylib.LoadTextureFromImage(grey);
        if (texture.Id == 0) return texture;
        // Raylib gives a grey texture an opaque grey swizzle; the channel is the coverage here.
        var swizzle = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, texture.Id);
        _texParameteriv(Texture2D, SwizzleRgba, swizzle);
        _bindTexture(Texture2D, 0);
        return texture;
    }
}
