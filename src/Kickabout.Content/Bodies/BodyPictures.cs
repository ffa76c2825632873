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

    // The box and the pivot are worked out now, the shapes when the picture is first drawn.
    private static Sprite DrawBody(BodyLook look, bool leftSide, bool goalkeeper, BodyTuning t)
    {
        // A wizard's hat rises higher than anything else worn on a head.
        var top = t.HeadHeight + t.HeadRadius + (look.Mark == CostumeMark.StormWizard ? 0.3f : 0.16f);
        var p = new Painter(-0.62f, -0.02f, 1.24f, top + 0.02f, leftSide ? 1f : -1f);
        return new Sprite($"body-{Describe(look)}-{(leftSide ? 'l' : 'r')}{(goalkeeper ? 'g' : 's')}", p.Size, () => PaintBody(p, look, goalkeeper, t))
        {
            Pivot = p.PivotOf(0f, t.BottomRadius),
        };
    }

    private static VectorDrawing PaintBody(Painter p, BodyLook look, bool goalkeeper, BodyTuning t)
    {
        var r = t.BottomRadius;
        var halfTorso = t.TorsoWidth / 2f;
        var hy = t.HeadHeight;
        var hr = t.HeadRadius;

        DrawBehind(p, look, t);

        // Shorts are the rounded bottom, the shirt sits on top of it.
        p.Circle(0f, r, r, look.Shorts);
        p.RoundedRect(-halfTorso, r, t.TorsoWidth, t.TorsoTop - r, 0.12f, look.Shirt);
        DrawShirtMark(p, look, t);

        // The arm hangs at the front; a goalkeeper wears gloves. A stone giant's arm is bare.
        var bareArm = look.Mark == CostumeMark.StoneGiant;
        p.RoundedRect(0.12f, r + 0.05f, 0.16f, t.TorsoTop - r - 0.1f, 0.08f, Darker(bareArm ? look.Skin : look.Shirt));
        if (bareArm)
        {
            p.Polygon(look.MarkOrDefault, new(0.15f, r + 0.42f), new(0.22f, r + 0.46f), new(0.25f, r + 0.36f), new(0.18f, r + 0.33f));
            p.Polygon(look.MarkOrDefault, new(0.14f, r + 0.2f), new(0.21f, r + 0.25f), new(0.24f, r + 0.16f));
        }
        p.Circle(0.2f, r + 0.06f, 0.09f, goalkeeper ? look.GlovesOrDefault : look.Skin);

        DrawHead(p, look, hy, hr);
        return p.Drawing;
    }

    /// <summary>What hangs behind the body: a cape, or a wing flap with a scalloped edge.</summary>
    private static void DrawBehind(Painter p, BodyLook look, BodyTuning t)
    {
        var half = t.TorsoWidth / 2f;
        switch (look.Mark)
        {
            case CostumeMark.CometCape:
                p.Polygon(look.MarkOrDefault, new(-0.02f, t.TorsoTop), new(-half - 0.12f, 0.5f), new(-half - 0.26f, 0.04f),
                    new(-half - 0.08f, 0.1f), new(-0.08f, 0.08f));
                break;
            case CostumeMark.NightCreature:
                p.Polygon(look.MarkOrDefault, new(-0.05f, t.TorsoTop - 0.04f), new(-half - 0.26f, t.TorsoTop - 0.02f),
                    new(-half - 0.3f, 0.36f), new(-half - 0.18f, 0.44f), new(-half - 0.1f, 0.3f), new(-half + 0.02f, 0.38f),
                    new(-half + 0.08f, 0.26f));
                // The finger bones that hold the flap open.
                var rib = Darker(look.MarkOrDefault);
                p.Line(new(-half, t.TorsoTop - 0.04f), new(-half - 0.18f, 0.44f), 0.025f, rib);
                p.Line(new(-half, t.TorsoTop - 0.04f), new(-half + 0.02f, 0.38f), 0.025f, rib);
                break;
        }
    }

    private static void DrawShirtMark(Painter p, BodyLook look, BodyTuning t)
    {
        var r = t.BottomRadius;
        var half = t.TorsoWidth / 2f;
        var h = t.TorsoTop - r;
        var mark = look.MarkOrDefault;
        var accent = look.AccentOrDefault;
        var chest = r + h * 0.6f;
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
            case CostumeMark.CombatHelmet:
                p.Rect(-half, r + h * 0.45f, t.TorsoWidth, 0.12f, mark);
                break;
            case CostumeMark.TrainingGi:
                // Trimmed lapels cross from the shoulders down to the sash; its ends hang at the front.
                p.Line(new(-half + 0.1f, t.TorsoTop - 0.02f), new(0.1f, r + 0.14f), 0.05f, mark);
                p.Line(new(half - 0.08f, t.TorsoTop - 0.02f), new(-0.02f, r + 0.24f), 0.05f, mark);
                p.Rect(-half, r + 0.08f, t.TorsoWidth, 0.09f, accent);
                p.Polygon(accent, new(0.02f, r + 0.1f), new(0.1f, r + 0.1f), new(0.14f, r - 0.08f), new(0.08f, r - 0.08f));
                p.Polygon(accent, new(0.04f, r + 0.1f), new(0.08f, r + 0.1f), new(0f, r - 0.06f), new(-0.05f, r - 0.05f));
                break;
            case CostumeMark.CometCape:
                p.Circle(0f, chest, 0.13f, accent);
                p.Polygon(mark, new(0.05f, chest + 0.06f), new(-0.1f, chest - 0.02f), new(-0.02f, chest - 0.02f), new(-0.08f, chest - 0.09f), new(0.06f, chest - 0.01f));
                p.Circle(0.04f, chest + 0.03f, 0.045f, mark);
                break;
            case CostumeMark.NightCreature:
                // A ruff of paler fur round the neck, in zigzags.
                p.Polygon(accent, new(-half + 0.04f, t.TorsoTop), new(half - 0.04f, t.TorsoTop), new(half - 0.06f, t.TorsoTop - 0.14f),
                    new(0.14f, t.TorsoTop - 0.08f), new(0.07f, t.TorsoTop - 0.2f), new(0f, t.TorsoTop - 0.1f), new(-0.07f, t.TorsoTop - 0.2f),
                    new(-0.14f, t.TorsoTop - 0.08f), new(-half + 0.06f, t.TorsoTop - 0.14f));
                break;
            case CostumeMark.StoneGiant:
                // A vest cut wide at the neck shows the stone shoulders; a lifting belt round the middle.
                p.Polygon(look.Skin, new(-0.14f, t.TorsoTop), new(0.16f, t.TorsoTop), new(0.02f, t.TorsoTop - 0.14f));
                p.Polygon(mark, new(-0.06f, t.TorsoTop - 0.01f), new(0.04f, t.TorsoTop - 0.01f), new(0f, t.TorsoTop - 0.06f));
                p.Rect(-half, r + 0.06f, t.TorsoWidth, 0.12f, accent);
                p.Rect(0.08f, r + 0.08f, 0.08f, 0.08f, Color.FromHex(0xB0A48F));
                break;
            case CostumeMark.RobotHead:
                p.Rect(-half + 0.02f, chest - 0.2f, t.TorsoWidth - 0.04f, 0.02f, Darker(look.Shirt));
                p.RoundedRect(-0.12f, chest - 0.08f, 0.24f, 0.16f, 0.03f, accent);
                for (var i = 0; i < 3; i++) p.Circle(-0.07f + i * 0.07f, chest, 0.025f, Color.FromHex(0xE0FFFA));
                foreach (var x in new[] { -half + 0.06f, half - 0.06f })
                {
                    p.Circle(x, t.TorsoTop - 0.06f, 0.02f, mark);
                    p.Circle(x, r + 0.06f, 0.02f, mark);
                }
                break;
            case CostumeMark.SpiderHood:
                DrawSpiderBadge(p, mark, chest - 0.02f);
                break;
            case CostumeMark.StormWizard:
                // A little storm cloud with a spark below it, under the beard.
                var cy = chest - 0.1f;
                p.Polygon(accent, new(0.01f, cy), new(-0.05f, cy - 0.1f), new(-0.01f, cy - 0.1f), new(-0.04f, cy - 0.17f), new(0.05f, cy - 0.06f), new(0.02f, cy - 0.06f), new(0.05f, cy));
                p.Circle(-0.06f, cy + 0.02f, 0.05f, Color.FromHex(0xDCD6EC));
                p.Circle(0.02f, cy + 0.05f, 0.06f, Color.FromHex(0xDCD6EC));
                p.Circle(0.09f, cy + 0.01f, 0.045f, Color.FromHex(0xDCD6EC));
                p.Rect(-0.08f, cy - 0.03f, 0.2f, 0.05f, Color.FromHex(0xDCD6EC));
                break;
        }
    }

    /// <summary>Eight legs, four a side, each bent at the knee, round a round body and a smaller head.</summary>
    private static void DrawSpiderBadge(Painter p, Color c, float cy)
    {
        for (var i = 0; i < 4; i++)
        {
            var rise = 0.09f - i * 0.06f;
            foreach (var s in new[] { -1f, 1f })
            {
                var knee = new Vector2(s * 0.13f, cy + rise + 0.05f);
                p.Line(new(0f, cy), knee, 0.025f, c);
                p.Line(knee, new(s * 0.2f, cy + rise - 0.05f - (i == 0 ? -0.06f : 0f)), 0.025f, c);
            }
        }
        p.Ellipse(0f, cy - 0.03f, 0.065f, 0.085f, c);
        p.Circle(0f, cy + 0.07f, 0.045f, c);
    }

    private static void DrawHead(Painter p, BodyLook look, float hy, float hr)
    {
        var mark = look.MarkOrDefault;
        var accent = look.AccentOrDefault;
        p.Circle(0f, hy - 0.28f, 0.1f, look.Skin); // neck
        if (look.Mark == CostumeMark.RobotHead)
        {
            DrawRobotHead(p, look, hy, hr);
            return;
        }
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
            case CostumeMark.CombatHelmet:
                p.Ellipse(0f, hy + 0.12f, hr + 0.05f, hr * 0.62f, mark);
                p.RoundedRect(0.02f, eyeY - 0.05f, hr, 0.1f, 0.04f, accent);
                return;
            case CostumeMark.TrainingGi:
                // A topknot tied with a band of the sash's colour.
                p.Circle(-0.06f, hy + hr + 0.06f, 0.08f, look.HairOrDefault);
                p.Rect(-0.12f, hy + hr - 0.02f, 0.12f, 0.04f, accent);
                break;
            case CostumeMark.CometCape:
                p.RoundedRect(0.02f, eyeY - 0.06f, hr + 0.02f, 0.12f, 0.05f, Darker(look.Shirt));
                break;
            case CostumeMark.NightCreature:
                // Big round ears with pale insides, and a round snout.
                DrawEar(p, look.Skin, mark, new(-0.24f, hy + 0.06f), new(-0.36f, hy + 0.26f), new(-0.34f, hy + 0.36f), new(-0.26f, hy + 0.4f), new(-0.14f, hy + 0.34f), new(-0.04f, hy + 0.2f));
                DrawEar(p, look.Skin, mark, new(0f, hy + 0.2f), new(0.1f, hy + 0.36f), new(0.2f, hy + 0.4f), new(0.27f, hy + 0.34f), new(0.28f, hy + 0.22f), new(0.22f, hy + 0.06f));
                p.Ellipse(0.2f, hy - 0.08f, 0.07f, 0.05f, Color.Lerp(look.Skin, Color.White, 0.3f));
                break;
            case CostumeMark.StoneGiant:
                // Flat facets, some lit and some in shade, with a crack between them.
                var lit = Color.Lerp(look.Skin, Color.White, 0.25f);
                p.Polygon(lit, new(-0.2f, hy + 0.12f), new(-0.06f, hy + 0.2f), new(0.02f, hy + 0.08f), new(-0.12f, hy + 0.02f));
                p.Polygon(mark, new(-0.22f, hy - 0.02f), new(-0.08f, hy + 0.0f), new(-0.04f, hy - 0.12f), new(-0.16f, hy - 0.18f));
                p.Polygon(lit, new(0.06f, hy - 0.06f), new(0.2f, hy - 0.04f), new(0.16f, hy - 0.1f), new(0.04f, hy - 0.12f));
                p.Polygon(mark, new(0.04f, hy - 0.2f), new(0.18f, hy - 0.17f), new(0.12f, hy - 0.25f));
                p.Line(new(-0.08f, hy + 0.0f), new(0.02f, hy + 0.08f), 0.015f, Darker(mark));
                break;
            case CostumeMark.SpiderHood:
                // The hood leaves the face open; a row of little eyes runs along its brow.
                p.Circle(0f, hy, hr + 0.02f, mark);
                p.Ellipse(0.08f, hy - 0.05f, 0.17f, 0.15f, look.Skin);
                for (var i = 0; i < 4; i++) p.Circle(-0.03f + i * 0.07f, hy + 0.16f - MathF.Abs(i - 1.5f) * 0.02f, 0.028f, accent);
                break;
            case CostumeMark.StormWizard:
                // The hat's tip leans back, its band carries a bolt.
                p.Polygon(mark, new(-hr - 0.06f, hy + 0.1f), new(hr + 0.06f, hy + 0.1f), new(0.08f, hy + 0.3f), new(-0.1f, hy + hr + 0.22f),
                    new(-0.34f, hy + hr + 0.27f), new(-0.16f, hy + 0.3f));
                p.Polygon(accent, new(0.02f, hy + 0.3f), new(-0.06f, hy + 0.2f), new(-0.01f, hy + 0.2f), new(-0.05f, hy + 0.12f),
                    new(0.05f, hy + 0.23f), new(0f, hy + 0.23f));
                break;
        }
        p.Circle(eyeX, eyeY, 0.06f, Eye);
        p.Circle(eyeX + 0.025f, eyeY, 0.03f, Pupil);
        switch (look.Mark)
        {
            case CostumeMark.StoneGiant:
                p.Line(new(0.02f, eyeY + 0.12f), new(0.26f, eyeY + 0.06f), 0.07f, mark);
                break;
            case CostumeMark.StormWizard:
                // A beard from ear to ear, long at the chin, hides the mouth.
                p.Polygon(look.HairOrDefault, new(-0.06f, hy - 0.04f), new(0.06f, hy - 0.1f), new(0.24f, hy - 0.08f), new(0.2f, hy - 0.3f),
                    new(0.06f, hy - 0.44f), new(-0.02f, hy - 0.3f));
                return;
        }
        p.Line(new(0.1f, hy - 0.14f), new(0.2f, hy - 0.12f), 0.025f, Darker(look.Skin));
        if (look.Mark == CostumeMark.NightCreature)
        {
            p.Polygon(Eye, new(0.11f, hy - 0.135f), new(0.145f, hy - 0.13f), new(0.125f, hy - 0.2f));
            p.Polygon(Eye, new(0.165f, hy - 0.125f), new(0.2f, hy - 0.12f), new(0.185f, hy - 0.19f));
        }
    }

    /// <summary>An ear in the fur colour with a paler inside: the same outline drawn again, shrunk towards its middle.</summary>
    private static void DrawEar(Painter p, Color fur, Color inside, params Vector2[] outline)
    {
        p.Polygon(fur, outline);
        var middle = outline.Aggregate(Vector2.Zero, (sum, v) => sum + v) / outline.Length;
        p.Polygon(inside, outline.Select(v => middle + (v - middle) * 0.6f).ToArray());
    }

    /// <summary>A metal head instead of a face: visor, eye, grille, rivets and an aerial.</summary>
    private static void DrawRobotHead(Painter p, BodyLook look, float hy, float hr)
    {
        var rivet = Darker(Darker(look.MarkOrDefault));
        p.Line(new(-0.04f, hy + hr - 0.02f), new(-0.08f, hy + hr + 0.1f), 0.03f, rivet);
        p.Circle(-0.08f, hy + hr + 0.1f, 0.045f, look.AccentOrDefault);
        p.RoundedRect(-hr, hy - hr, hr * 2f, hr * 2f - 0.02f, 0.08f, look.MarkOrDefault);
        p.RoundedRect(0f, hy - 0.04f, hr + 0.02f, 0.13f, 0.04f, look.AccentOrDefault);
        p.Circle(0.15f, hy + 0.025f, 0.04f, Color.FromHex(0xE0FFFA));
        for (var i = 0; i < 3; i++) p.Rect(0.08f + i * 0.05f, hy - 0.19f, 0.025f, 0.08f, rivet);
        foreach (var (x, y) in new[] { (-hr + 0.05f, hy + hr - 0.07f), (-hr + 0.05f, hy - hr + 0.05f), (-0.06f, hy + hr - 0.07f), (-0.06f, hy - hr + 0.05f) })
            p.Circle(x, y, 0.022f, rivet);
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
        return new Sprite($"leg-{Describe(look)}-{(leftSide ? 'l' : 'r')}", p.Size, () => PaintLeg(p, look, t)) { Pivot = p.PivotOf(0f, 0f) };
    }

    private static VectorDrawing PaintLeg(Painter p, BodyLook look, BodyTuning t)
    {
        var len = t.LegLength;
        var w = t.LegWidth;
        // A dark edge keeps the leg visible against a body of the same kit while it swings across it.
        var edge = Color.FromHex(0x1A1A1A);
        p.RoundedRect(-w / 2f - 0.02f, -len - 0.02f, w + 0.04f, len + 0.06f, 0.07f, edge);
        p.RoundedRect(-w / 2f - 0.02f, -len - 0.02f, w + t.BootLength + 0.04f, 0.16f, 0.06f, edge);
        p.RoundedRect(-w / 2f, -len * 0.3f, w, len * 0.3f + 0.02f, 0.05f, look.Shorts);
        p.Rect(-w / 2f, -len * 0.62f, w, len * 0.33f, look.Skin);
        p.Rect(-w / 2f, -len + 0.1f, w, len * 0.38f - 0.1f + 0.01f, look.SocksOrDefault);
        p.RoundedRect(-w / 2f, -len, w + t.BootLength, 0.12f, 0.05f, look.BootsOrDefault);
        return p.Drawing;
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
