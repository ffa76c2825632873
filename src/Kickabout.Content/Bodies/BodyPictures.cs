using System.Collections.Concurrent;
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Content.Bodies;

/// <summary>
/// The pictures of a body, drawn from its look in metres around the feet and made once per process. Everything
/// is drawn facing screen right and mirrored for the right side.
/// </summary>
internal static class BodyPictures
{
    private static readonly ConcurrentDictionary<(BodyLook, bool, bool, BodyTuning), Sprite> Bodies = new();
    private static readonly ConcurrentDictionary<(BodyLook, bool, BodyTuning), Sprite> Legs = new();

    private static readonly Color Eye = Color.White;
    private static readonly Color Pupil = Color.FromHex(0x141414);

    public static Sprite BodySprite(BodyLook look, bool leftSide, bool goalkeeper, BodyTuning t) =>
        Bodies.GetOrAdd((look, leftSide, goalkeeper, t), static key => DrawBody(key.Item1, key.Item2, key.Item3, key.Item4));

    public static Sprite LegSprite(BodyLook look, bool leftSide, BodyTuning t) =>
        Legs.GetOrAdd((look, leftSide, t), static key => DrawLeg(key.Item1, key.Item2, key.Item3));

    private static Sprite DrawBody(BodyLook look, bool leftSide, bool goalkeeper, BodyTuning t)
    {
        var top = t.HeadHeight + t.HeadRadius + 0.16f;
        var p = new Painter(-0.62f, -0.02f, 1.24f, top + 0.02f, leftSide ? 1f : -1f);
        var r = t.BottomRadius;
        var halfTorso = t.TorsoWidth / 2f;
        var hy = t.HeadHeight;
        var hr = t.HeadRadius;

        if (look.Mark is CostumeMark.HeroEmblem or CostumeMark.WingedHelmet)
            p.Polygon(look.MarkOrDefault, new(-0.05f, t.TorsoTop), new(-halfTorso - 0.2f, 0.05f), new(-0.1f, 0.1f));

        // Shorts are the rounded bottom, the shirt sits on top of it.
        p.Circle(0f, r, r, look.Shorts);
        p.RoundedRect(-halfTorso, r, t.TorsoWidth, t.TorsoTop - r, 0.12f, look.Shirt);
        DrawShirtMark(p, look, t);

        // The arm hangs at the front; a goalkeeper wears gloves.
        p.RoundedRect(0.12f, r + 0.05f, 0.16f, t.TorsoTop - r - 0.1f, 0.08f, Darker(look.Shirt));
        p.Circle(0.2f, r + 0.06f, 0.09f, goalkeeper ? look.GlovesOrDefault : look.Skin);

        DrawHead(p, look, hy, hr);
        return new Sprite($"body-{Describe(look)}-{(leftSide ? 'l' : 'r')}{(goalkeeper ? 'g' : 's')}", p.Size, p.Drawing)
        {
            Pivot = p.PivotOf(0f, r),
        };
    }

    private static void DrawShirtMark(Painter p, BodyLook look, BodyTuning t)
    {
        var r = t.BottomRadius;
        var half = t.TorsoWidth / 2f;
        var h = t.TorsoTop - r;
        var mark = look.MarkOrDefault;
        var accent = look.AccentOrDefault;
        switch (look.Mark)
        {
            case CostumeMark.Stripes:
                for (var i = 0; i < 3; i++) p.Rect(-half + 0.08f + i * 0.22f, r + 0.02f, 0.1f, h - 0.06f, mark);
                break;
            case CostumeMark.Hoops:
                for (var i = 0; i < 3; i++) p.Rect(-half + 0.02f, r + 0.08f + i * 0.22f, t.TorsoWidth - 0.04f, 0.1f, mark);
                break;
            case CostumeMark.Sash:
                p.Polygon(mark, new(-half, t.TorsoTop - 0.18f), new(-half + 0.14f, t.TorsoTop - 0.02f), new(half, r + 0.16f), new(half - 0.14f, r));
                break;
            case CostumeMark.BatCowl:
                p.Ellipse(0f, r + h * 0.55f, 0.22f, 0.13f, accent);
                p.Polygon(mark, new(-0.17f, r + h * 0.55f), new(-0.06f, r + h * 0.62f), new(0f, r + h * 0.5f),
                    new(0.06f, r + h * 0.62f), new(0.17f, r + h * 0.55f), new(0f, r + h * 0.42f));
                break;
            case CostumeMark.HeroEmblem:
                p.Polygon(accent, new(0f, r + h * 0.85f), new(0.17f, r + h * 0.65f), new(0f, r + h * 0.3f), new(-0.17f, r + h * 0.65f));
                p.Circle(0f, r + h * 0.6f, 0.06f, mark);
                break;
            case CostumeMark.IronMask:
                p.Circle(0f, r + h * 0.62f, 0.09f, Color.FromHex(0xBFF4FF));
                p.Rect(-half, r, t.TorsoWidth, 0.08f, accent);
                break;
            case CostumeMark.SpiderMask:
                p.Line(new(-half, r + h), new(half, r), 0.02f, Pupil);
                p.Line(new(half, r + h), new(-half, r), 0.02f, Pupil);
                p.Ellipse(0f, r + h * 0.55f, 0.09f, 0.14f, Pupil);
                break;
            case CostumeMark.CombatHelmet:
                p.Rect(-half, r + h * 0.45f, t.TorsoWidth, 0.12f, mark);
                break;
        }
    }

    private static void DrawHead(Painter p, BodyLook look, float hy, float hr)
    {
        var mark = look.MarkOrDefault;
        var accent = look.AccentOrDefault;
        p.Circle(0f, hy - 0.28f, 0.1f, look.Skin); // neck
        // Hair first, the face sits over its lower part.
        p.Ellipse(-0.03f, hy + 0.08f, hr + 0.01f, hr * 0.8f, look.HairOrDefault);
        p.Circle(0.02f, hy - 0.02f, hr - 0.02f, look.Skin);
        var eyeX = 0.14f;
        var eyeY = hy + 0.02f;
        switch (look.Mark)
        {
            case CostumeMark.NinjaMask:
                p.Circle(0f, hy, hr + 0.02f, mark);
                p.RoundedRect(-0.02f, eyeY - 0.06f, hr + 0.02f, 0.12f, 0.05f, look.Skin);
                p.Polygon(mark, new(-hr, hy + 0.02f), new(-hr - 0.22f, hy + 0.1f), new(-hr - 0.18f, hy - 0.05f));
                break;
            case CostumeMark.BatCowl:
                p.Ellipse(0f, hy + 0.05f, hr + 0.02f, hr * 0.85f, mark);
                p.Polygon(mark, new(-0.18f, hy + 0.2f), new(-0.14f, hy + hr + 0.16f), new(-0.06f, hy + 0.25f));
                p.Polygon(mark, new(0.06f, hy + 0.25f), new(0.14f, hy + hr + 0.16f), new(0.2f, hy + 0.18f));
                p.Ellipse(0.06f, hy - 0.14f, 0.17f, 0.1f, look.Skin);
                break;
            case CostumeMark.IronMask:
                p.Circle(0f, hy, hr + 0.02f, mark);
                p.RoundedRect(-0.02f, hy - hr + 0.04f, hr + 0.04f, hr * 1.6f, 0.08f, accent);
                p.Rect(0.06f, eyeY - 0.02f, 0.16f, 0.04f, Color.FromHex(0xBFF4FF));
                return;
            case CostumeMark.SpiderMask:
                p.Circle(0f, hy, hr + 0.02f, mark);
                p.Line(new(-hr, hy), new(hr, hy), 0.015f, Pupil);
                p.Line(new(0f, hy - hr), new(0f, hy + hr), 0.015f, Pupil);
                p.Line(new(-hr * 0.7f, hy - hr * 0.7f), new(hr * 0.7f, hy + hr * 0.7f), 0.015f, Pupil);
                p.Line(new(-hr * 0.7f, hy + hr * 0.7f), new(hr * 0.7f, hy - hr * 0.7f), 0.015f, Pupil);
                p.Ellipse(eyeX, eyeY + 0.02f, 0.08f, 0.06f, Eye);
                return;
            case CostumeMark.WingedHelmet:
                p.Ellipse(0f, hy + 0.12f, hr + 0.02f, hr * 0.6f, mark);
                p.Polygon(accent, new(-0.12f, hy + 0.2f), new(-0.38f, hy + hr + 0.12f), new(-0.2f, hy + 0.1f));
                p.Polygon(accent, new(0.12f, hy + 0.2f), new(0.1f, hy + hr + 0.14f), new(0.2f, hy + 0.14f));
                break;
            case CostumeMark.CombatHelmet:
                p.Ellipse(0f, hy + 0.12f, hr + 0.05f, hr * 0.62f, mark);
                p.RoundedRect(0.02f, eyeY - 0.05f, hr, 0.1f, 0.04f, accent);
                return;
            case CostumeMark.Headband:
                p.Rect(-hr, hy + 0.08f, hr * 2f, 0.08f, mark);
                p.Polygon(mark, new(-hr, hy + 0.14f), new(-hr - 0.2f, hy + 0.02f), new(-hr - 0.16f, hy - 0.04f), new(-hr, hy + 0.08f));
                break;
        }
        p.Circle(eyeX, eyeY, 0.06f, Eye);
        p.Circle(eyeX + 0.025f, eyeY, 0.03f, Pupil);
        if (look.Mark == CostumeMark.AngryBrow) p.Line(new(0.04f, eyeY + 0.11f), new(0.24f, eyeY + 0.06f), 0.05f, mark);
        p.Line(new(0.1f, hy - 0.14f), new(0.2f, hy - 0.12f), 0.025f, Darker(look.Skin));
    }

    private static Sprite DrawLeg(BodyLook look, bool leftSide, BodyTuning t)
    {
        // Origin at the hip; the leg hangs down, the boot points forward.
        var len = t.LegLength;
        var w = t.LegWidth;
        // The box reaches further on the toe's side, so it is mirrored with the drawing.
        var behind = w / 2f + 0.02f;
        var ahead = w / 2f + t.BootLength + 0.04f;
        var p = new Painter(leftSide ? -behind : -ahead, -len - 0.02f, behind + ahead, len + 0.08f, leftSide ? 1f : -1f);
        // A dark edge keeps the leg visible against a body of the same kit while it swings across it.
        var edge = Color.FromHex(0x1A1A1A);
        p.RoundedRect(-w / 2f - 0.02f, -len - 0.02f, w + 0.04f, len + 0.06f, 0.07f, edge);
        p.RoundedRect(-w / 2f - 0.02f, -len - 0.02f, w + t.BootLength + 0.04f, 0.16f, 0.06f, edge);
        p.RoundedRect(-w / 2f, -len * 0.3f, w, len * 0.3f + 0.02f, 0.05f, look.Shorts);
        p.Rect(-w / 2f, -len * 0.62f, w, len * 0.33f, look.Skin);
        p.Rect(-w / 2f, -len + 0.1f, w, len * 0.38f - 0.1f + 0.01f, look.SocksOrDefault);
        p.RoundedRect(-w / 2f, -len, w + t.BootLength, 0.12f, 0.05f, look.BootsOrDefault);
        return new Sprite($"leg-{Describe(look)}-{(leftSide ? 'l' : 'r')}", p.Size, p.Drawing) { Pivot = p.PivotOf(0f, 0f) };
    }

    // Names stay the same from run to run (record hash codes do not).
    private static string Describe(BodyLook look) =>
        $"{Hex(look.Shirt)}{Hex(look.Shorts)}{Hex(look.Skin)}-{look.Mark}{Hex(look.MarkColor)}{Hex(look.MarkAccent)}";

    private static string Hex(Color c) => $"{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";

    private static Color Darker(Color c) => new((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);

    /// <summary>Draws in metres inside a box, into the sprite's unit square; x is mirrored when facing left.</summary>
    private sealed class Painter(float minX, float minY, float width, float height, float facing)
    {
        public VectorDrawing Drawing { get; } = new();

        public Vector2 Size => new(width, height);

        private float U(float x) => (facing * x - minX) / width;

        private float V(float y) => (y - minY) / height;

        private Vector2 Point(Vector2 m) => new(U(m.X), V(m.Y));

        public Vector2 PivotOf(float x, float y) => new(U(x), V(y));

        public void Rect(float x, float y, float w, float h, Color c) => Drawing.Rect(Left(x, w), V(y), w / width, h / height, c);

        public void RoundedRect(float x, float y, float w, float h, float radius, Color c) =>
            Drawing.RoundedRect(Left(x, w), V(y), w / width, h / height, radius / MathF.Min(width, height), c);

        public void Circle(float cx, float cy, float radius, Color c) => Drawing.Ellipse(U(cx), V(cy), radius / width, radius / height, c);

        public void Ellipse(float cx, float cy, float rx, float ry, Color c) => Drawing.Ellipse(U(cx), V(cy), rx / width, ry / height, c);

        public void Polygon(Color c, params Vector2[] points) => Drawing.Polygon(c, points.Select(Point).ToArray());

        public void Line(Vector2 from, Vector2 to, float thickness, Color c) => Drawing.Line(Point(from), Point(to), thickness / MathF.Min(width, height), c);

        // A mirrored rectangle's left edge is its old right edge.
        private float Left(float x, float w) => facing > 0 ? U(x) : U(x + w);
    }
}
