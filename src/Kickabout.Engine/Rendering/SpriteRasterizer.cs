using System.Numerics;

namespace Kickabout.Engine.Rendering;

/// <summary>
/// Turns a sprite's vector drawing into pixels, once per sprite and size. Shapes are painted in order and alpha
/// blended (straight, not premultiplied alpha, as textures are uploaded). Anti-aliasing: each pixel row is sampled
/// on <see cref="SubRows"/> sub-scanlines, and along each one the covered share of every pixel is computed exactly,
/// so edges get smooth partial coverage at the cost of a handful of span fills per row.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>Sub-scanlines per pixel row: the vertical anti-aliasing levels (horizontal coverage is exact).</summary>
    public const int SubRows = 5;

    public static PixelBuffer Rasterize(VectorDrawing drawing, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        var buffer = new PixelBuffer(width, height);
        Paint(drawing, new Painter(width, height, new PixelWindow(0, 0, width, height), buffer.Rgba));
        return buffer;
    }

    /// <summary>
    /// The pixels that lie in <paramref name="window"/> of the drawing rasterised at <paramref name="width"/> ×
    /// <paramref name="height"/>, into <paramref name="rgba"/> (the window's rows one after another, cleared first):
    /// exactly the pixels the whole image has there, so a caller can keep only the part it shows, or rasterise into
    /// memory of its own.
    /// </summary>
    public static void Rasterize(VectorDrawing drawing, int width, int height, PixelWindow window, Memory<byte> rgba)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (window.X < 0 || window.Y < 0 || window.Width <= 0 || window.Height <= 0 || window.X + window.Width > width || window.Y + window.Height > height)
            throw new ArgumentOutOfRangeException(nameof(window), window, "the window must lie within the image");
        if (rgba.Length != window.Width * window.Height * 4) throw new ArgumentException("the buffer must hold the window's pixels exactly", nameof(rgba));
        rgba.Span.Clear();
        Paint(drawing, new Painter(width, height, window, rgba));
    }

    private static void Paint(VectorDrawing drawing, Painter painter)
    {
        foreach (var shape in drawing.Shapes) painter.Paint(shape);
    }

    /// <summary>The sprite's pixels at its own resolution (its size times its pixels per unit).</summary>
    public static PixelBuffer Rasterize(Sprite sprite)
    {
        if (sprite.Pixels is not null) return sprite.Pixels;
        var (w, h) = PixelSize(sprite);
        return Rasterize(sprite.Drawing!, w, h);
    }

    /// <summary>The texture size a sprite rasterises to, at least one pixel each way.</summary>
    public static (int Width, int Height) PixelSize(Sprite sprite)
    {
        if (sprite.Pixels is { } p) return (p.Width, p.Height);
        static int Side(float units, float ppu)
        {
            var px = units * ppu;
            return float.IsFinite(px) ? Math.Clamp((int)MathF.Ceiling(px), 1, 4096) : 1;
        }
        return (Side(sprite.Size.X, sprite.PixelsPerUnit), Side(sprite.Size.Y, sprite.PixelsPerUnit));
    }

    /// <summary>A shape seen as the spans it covers on one horizontal sample line.</summary>
    private interface IScanShape
    {
        /// <summary>Writes the covered x intervals (pixels) at sample height <paramref name="y"/> (pixels, down); returns how many.</summary>
        int Spans(float y, Span<float> starts, Span<float> ends);
    }

    /// <summary>
    /// Paints shapes in the pixel coordinates of the whole image, <paramref name="width"/> × <paramref name="height"/>,
    /// writing only the rows and columns of the window: every pixel there sums the same shares in the same order as
    /// it would in the whole image.
    /// </summary>
    private sealed class Painter(int width, int height, PixelWindow window, Memory<byte> target)
    {
        private readonly int _w = width;
        private readonly int _h = height;
        private readonly int _x0 = window.X;
        private readonly int _x1 = window.X + window.Width;
        private readonly int _y0 = window.Y;
        private readonly int _y1 = window.Y + window.Height;
        // Indexed from the window's left edge, with a spare slot at the end.
        private readonly float[] _coverage = new float[window.Width + 1];
        private float[] _starts = new float[16];
        private float[] _ends = new float[16];

        public void Paint(Shape shape)
        {
            if (shape.Color.A == 0) return;
            switch (shape)
            {
                case RectShape r:
                    Fill(new RoundedBox(this, r), r.Color);
                    break;
                case EllipseShape e:
                    Fill(new EllipseScan(this, e), e.Color);
                    break;
                case PolygonShape p when p.Points is { Length: >= 3 }:
                    Fill(new PolygonScan(ToPixels(p.Points)), p.Color);
                    break;
                case LineShape l:
                    Fill(new LineScan(this, l), l.Color);
                    break;
            }
        }

        public Vector2 ToPixels(Vector2 unit) => new(unit.X * _w, (1f - unit.Y) * _h);

        public float ShortSide => Math.Min(_w, _h);

        public int Width => _w;

        public int Height => _h;

        private Vector2[] ToPixels(Vector2[] points)
        {
            var result = new Vector2[points.Length];
            for (var i = 0; i < points.Length; i++) result[i] = ToPixels(points[i]);
            return result;
        }

        private void Fill<TShape>(TShape shape, Color color) where TShape : IScanShape, IBounded
        {
            var (top, bottom) = shape.VerticalExtent;
            if (!float.IsFinite(top) || !float.IsFinite(bottom)) return;
            var row0 = Math.Max(_y0, (int)MathF.Floor(top));
            var row1 = Math.Min(_y1, (int)MathF.Ceiling(bottom));
            const float weight = 1f / SubRows;
            for (var row = row0; row < row1; row++)
            {
                int minX = int.MaxValue, maxX = -1;
                for (var k = 0; k < SubRows; k++)
                {
                    var y = row + (k + 0.5f) / SubRows;
                    int n;
                    while ((n = shape.Spans(y, _starts, _ends)) < 0) Grow();
                    for (var s = 0; s < n; s++) AddSpan(_starts[s], _ends[s], weight, ref minX, ref maxX);
                }
                if (maxX >= minX) BlendRow(row, minX, maxX, color);
            }
        }

        private void Grow()
        {
            _starts = new float[_starts.Length * 2];
            _ends = new float[_ends.Length * 2];
        }

        /// <summary>
        /// Adds the exactly covered share of each pixel of [a, b) on one sub-scanline. A span cut at the window's left
        /// edge gives its first pixel the whole weight, as the pixels inside a span get.
        /// </summary>
        private void AddSpan(float a, float b, float weight, ref int minX, ref int maxX)
        {
            if (!(a < b)) return;
            a = MathF.Max(a, _x0);
            b = MathF.Min(b, _x1);
            if (!(a < b)) return;
            var ia = (int)a;
            var ib = (int)b;
            if (ia >= _x1) return;
            if (ia == ib) _coverage[ia - _x0] += (b - a) * weight;
            else
            {
                _coverage[ia - _x0] += (ia + 1 - a) * weight;
                for (var i = ia + 1; i < ib; i++) _coverage[i - _x0] += weight;
                // ib may be the window's right edge; the spare slot at the end of the array takes it (always a zero share).
                _coverage[ib - _x0] += (b - ib) * weight;
            }
            if (ia < minX) minX = ia;
            var last = Math.Min(ib, _x1 - 1);
            if (last > maxX) maxX = last;
        }

        private void BlendRow(int row, int minX, int maxX, Color color)
        {
            var rgba = target.Span;
            var srcA = color.A / 255f;
            var i = ((row - _y0) * (_x1 - _x0) + minX - _x0) * 4;
            for (var x = minX; x <= maxX; x++, i += 4)
            {
                var cov = _coverage[x - _x0];
                _coverage[x - _x0] = 0f;
                if (cov <= 0.0005f) continue;
                var sa = srcA * MathF.Min(cov, 1f);
                if (sa >= 0.9995f)
                {
                    rgba[i] = color.R;
                    rgba[i + 1] = color.G;
                    rgba[i + 2] = color.B;
                    rgba[i + 3] = 255;
                    continue;
                }
                var da = rgba[i + 3] / 255f;
                var keep = da * (1f - sa);
                var outA = sa + keep;
                if (outA <= 0f) continue;
                var inv = 1f / outA;
                rgba[i] = (byte)((color.R * sa + rgba[i] * keep) * inv + 0.5f);
                rgba[i + 1] = (byte)((color.G * sa + rgba[i + 1] * keep) * inv + 0.5f);
                rgba[i + 2] = (byte)((color.B * sa + rgba[i + 2] * keep) * inv + 0.5f);
                rgba[i + 3] = (byte)(outA * 255f + 0.5f);
            }
            _coverage[_x1 - _x0] = 0f;
        }
    }

    private interface IBounded
    {
        (float Top, float Bottom) VerticalExtent { get; }
    }

    /// <summary>A rectangle, its corners rounded by a radius given as a share of the sprite's shorter side (so they stay round).</summary>
    private readonly struct RoundedBox : IScanShape, IBounded
    {
        private readonly float _x0, _x1, _y0, _y1, _r;

        public RoundedBox(Painter p, RectShape r)
        {
            var a = p.ToPixels(new Vector2(r.X, r.Y));
            var b = p.ToPixels(new Vector2(r.X + r.Width, r.Y + r.Height));
            _x0 = MathF.Min(a.X, b.X);
            _x1 = MathF.Max(a.X, b.X);
            _y0 = MathF.Min(a.Y, b.Y);
            _y1 = MathF.Max(a.Y, b.Y);
            var radius = float.IsFinite(r.Radius) ? MathF.Max(0f, r.Radius) * p.ShortSide : 0f;
            _r = MathF.Min(radius, MathF.Min(_x1 - _x0, _y1 - _y0) / 2f);
        }

        public (float Top, float Bottom) VerticalExtent => (_y0, _y1);

        public int Spans(float y, Span<float> starts, Span<float> ends)
        {
            if (y < _y0 || y >= _y1) return 0;
            var inset = 0f;
            if (_r > 0f)
            {
                var d = y < _y0 + _r ? _y0 + _r - y : y > _y1 - _r ? y - (_y1 - _r) : 0f;
                if (d > 0f) inset = _r - MathF.Sqrt(MathF.Max(0f, _r * _r - d * d));
            }
            starts[0] = _x0 + inset;
            ends[0] = _x1 - inset;
            return 1;
        }
    }

    private readonly struct EllipseScan : IScanShape, IBounded
    {
        private readonly Vector2 _c;
        private readonly float _rx, _ry;

        public EllipseScan(Painter p, EllipseShape e)
        {
            _c = p.ToPixels(new Vector2(e.CenterX, e.CenterY));
            _rx = MathF.Abs(e.RadiusX) * p.Width;
            _ry = MathF.Abs(e.RadiusY) * p.Height;
        }

        public (float Top, float Bottom) VerticalExtent => (_c.Y - _ry, _c.Y + _ry);

        public int Spans(float y, Span<float> starts, Span<float> ends)
        {
            if (!(_ry > 0f)) return 0;
            var t = (y - _c.Y) / _ry;
            if (t <= -1f || t >= 1f) return 0;
            var half = _rx * MathF.Sqrt(1f - t * t);
            starts[0] = _c.X - half;
            ends[0] = _c.X + half;
            return 1;
        }
    }

    /// <summary>Any simple or self-crossing polygon, filled by the even-odd rule (so a ring drawn as one outline has its hole).</summary>
    private readonly struct PolygonScan(Vector2[] points) : IScanShape, IBounded
    {
        public (float Top, float Bottom) VerticalExtent
        {
            get
            {
                float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
                foreach (var p in points)
                {
                    top = MathF.Min(top, p.Y);
                    bottom = MathF.Max(bottom, p.Y);
                }
                return (top, bottom);
            }
        }

        public int Spans(float y, Span<float> starts, Span<float> ends)
        {
            // Crossings go into starts first, sorted, then pair up into spans.
            var n = 0;
            var prev = points[^1];
            foreach (var cur in points)
            {
                // Half-open in y, so a vertex on the line counts once and the parity stays right.
                if ((prev.Y <= y) != (cur.Y <= y))
                {
                    if (n >= starts.Length) return -1;
                    var x = prev.X + (y - prev.Y) * (cur.X - prev.X) / (cur.Y - prev.Y);
                    var j = n++;
                    while (j > 0 && starts[j - 1] > x)
                    {
                        starts[j] = starts[j - 1];
                        j--;
                    }
                    starts[j] = x;
                }
                prev = cur;
            }
            var spans = n / 2;
            for (var s = 0; s < spans; s++)
            {
                ends[s] = starts[2 * s + 1];
                starts[s] = starts[2 * s];
            }
            return spans;
        }
    }

    /// <summary>
    /// A thick segment: a quad around it, plus half-discs at the ends for round caps. The union is convex, so on
    /// each sample line it is one span from the leftmost to the rightmost part that reaches the line.
    /// </summary>
    private readonly struct LineScan : IScanShape, IBounded
    {
        private readonly Vector2 _a, _b;
        private readonly float _half;
        private readonly bool _round;
        private readonly PolygonScan _quad;
        private readonly bool _hasQuad;

        public LineScan(Painter p, LineShape l)
        {
            _a = p.ToPixels(l.From);
            _b = p.ToPixels(l.To);
            _half = float.IsFinite(l.Thickness) ? MathF.Abs(l.Thickness) * p.ShortSide / 2f : 0f;
            _round = l.RoundCaps;
            var d = _b - _a;
            var len = d.Length();
            _hasQuad = len > 1e-6f && _half > 0f;
            if (_hasQuad)
            {
                var n = new Vector2(-d.Y, d.X) / len * _half;
                _quad = new PolygonScan([_a + n, _b + n, _b - n, _a - n]);
            }
            else _quad = new PolygonScan([Vector2.Zero, Vector2.Zero, Vector2.Zero]);
        }

        public (float Top, float Bottom) VerticalExtent =>
            (MathF.Min(_a.Y, _b.Y) - _half, MathF.Max(_a.Y, _b.Y) + _half);

        public int Spans(float y, Span<float> starts, Span<float> ends)
        {
            var lo = float.PositiveInfinity;
            var hi = float.NegativeInfinity;
            if (_hasQuad && _quad.Spans(y, starts, ends) > 0)
            {
                lo = starts[0];
                hi = ends[0];
            }
            if (_round)
            {
                Disc(_a, y, ref lo, ref hi);
                Disc(_b, y, ref lo, ref hi);
            }
            if (!(lo < hi)) return 0;
            starts[0] = lo;
            ends[0] = hi;
            return 1;
        }

        private void Disc(Vector2 c, float y, ref float lo, ref float hi)
        {
            var dy = y - c.Y;
            var sq = _half * _half - dy * dy;
            if (sq <= 0f) return;
            var half = MathF.Sqrt(sq);
            lo = MathF.Min(lo, c.X - half);
            hi = MathF.Max(hi, c.X + half);
        }
    }
}
