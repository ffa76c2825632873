/*
 * Immutable colour value with straight alpha, whose operations return new values and work on the
 * four channels independently, so blending or tinting never weights colour by alpha.
 */
namespace Kickabout.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Black at zero alpha, so a Lerp from White to it darkens while it fades: halfway is (128,
    /// 128, 128, 128).
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 249, 0);
    public static readonly Color Green = new(0, 158, 47);
    public static readonly Color Gray = new(130, 130, 130);

    /// <summary>From 0xRRGGBB (opaque) .</summary>
    public static Color FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>
    /// Replaces the alpha outright rather than scaling it; the receiver is unchanged.
    /// </summary>
    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Component-wise product, as a tint multiplies a sprite.</summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each result between its two endpoints, so the byte casts below cannot overflow
        // when t overshoots.
        t = Math.Clamp(t, 0f, 1f);
        // The cast alone would truncate; rounding sends midpoints to the even number, so 127.5
        // gives 128 but 0.5 gives 0.
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
