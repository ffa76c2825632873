using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kickabout.Engine.Physics;

/// <summary>
/// The shapes fixtures are made from, one per distinct polygon or circle, and shared by every fixture made from it.
/// A kick-off's reload makes the same boxes, roofs and bodies again at the same places, so it builds no shape (its
/// vertices, its convex hull, its normals) that an earlier kick-off did not already make.
/// Aether copies the shape it is given into each new fixture; these shapes hand themselves out as their copy
/// instead, which is safe because nothing writes a fixture's shape once it is made: the library only reads it,
/// and the engine makes a new fixture from another shape whenever a collider's size, offset, density or scale
/// changes. The fields are what the same points and density computed the first time, so every fixture is as a
/// copy would have been.
/// </summary>
internal sealed class ShapeCache
{
    // Bodies that grow (a level rescales them at every kick-off) make new shapes without end: past this many the
    // cache starts afresh with the shapes in use now.
    private const int Limit = 256;

    // The library's limit out of the box; a polygon with more points (were the limit raised) is made uncached.
    private const int MaxCachedPoints = 8;

    private readonly Dictionary<PolygonKey, PolygonShape> _polygons = new(64);
    private readonly Dictionary<CircleKey, CircleShape> _circles = new(16);

    public int Count => _polygons.Count + _circles.Count;

    /// <summary>The polygon of these points (counter-clockwise, body frame) and density.</summary>
    public PolygonShape Polygon(ReadOnlySpan<AVector2> points, float density)
    {
        if (points.Length > MaxCachedPoints) return Make(points, density);
        var key = new PolygonKey(points, density);
        if (_polygons.TryGetValue(key, out var shape)) return shape;
        shape = Make(points, density);
        if (_polygons.Count >= Limit) _polygons.Clear();
        _polygons[key] = shape;
        return shape;
    }

    private static PolygonShape Make(ReadOnlySpan<AVector2> points, float density)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points) vertices.Add(p);
        return new SharedPolygon(vertices, density);
    }

    /// <summary>The circle of this radius and centre (body frame) and density.</summary>
    public CircleShape Circle(float radius, AVector2 position, float density)
    {
        var key = new CircleKey(Bits(radius), Bits(position.X), Bits(position.Y), Bits(density));
        if (_circles.TryGetValue(key, out var shape)) return shape;
        shape = new SharedCircle(radius, density) { Position = position };
        if (_circles.Count >= Limit) _circles.Clear();
        _circles[key] = shape;
        return shape;
    }

    // A fixture's copy of a shape would be the vertices, the normals and the mass of the one cached, made again.
    private sealed class SharedPolygon(Vertices vertices, float density) : PolygonShape(vertices, density)
    {
        public override Shape Clone() => this;
    }

    private sealed class SharedCircle(float radius, float density) : CircleShape(radius, density)
    {
        public override Shape Clone() => this;
    }

    // By their bits: -0 and 0 (or two NaNs) are told apart, so a cached shape is always what those exact floats gave.
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private readonly record struct CircleKey(int Radius, int X, int Y, int Density);

    [InlineArray(2 * MaxCachedPoints)]
    private struct Coordinates
    {
        private int _first;
    }

    private readonly struct PolygonKey : IEquatable<PolygonKey>
    {
        private readonly Coordinates _coordinates;
        private readonly int _count;
        private readonly int _density;
        private readonly int _hash;

        public PolygonKey(ReadOnlySpan<AVector2> points, float density)
        {
            _count = points.Length;
            _density = Bits(density);
            var hash = new HashCode();
            hash.Add(_count);
            hash.Add(_density);
            for (var i = 0; i < points.Length; i++)
            {
                _coordinates[2 * i] = Bits(points[i].X);
                _coordinates[2 * i + 1] = Bits(points[i].Y);
                hash.Add(_coordinates[2 * i]);
                hash.Add(_coordinates[2 * i + 1]);
            }
            _hash = hash.ToHashCode();
        }

        public bool Equals(PolygonKey other)
        {
            if (_hash != other._hash || _count != other._count || _density != other._density) return false;
            ReadOnlySpan<int> mine = _coordinates, theirs = other._coordinates;
            return mine[..(2 * _count)].SequenceEqual(theirs[..(2 * _count)]);
        }

        public override bool Equals(object? obj) => obj is PolygonKey other && Equals(other);

        public override int GetHashCode() => _hash;
    }
}
