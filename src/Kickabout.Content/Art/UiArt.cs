/*
 * Draws the buttons, icons, badges, plates and emoji of the match screen and lends its colours,
 * wide buttons and an icon to other art classes. Nearly all methods go through Make, which pairs a
 * name and a size with a drawing function; nothing is cached here, so each call creates a new
 * sprite. Drawings are built in a unit square with y pointing up, back to front. The drawing calls
 * change the VectorDrawing they are given and also return it, which is why helpers such as Eyes
 * and Grin can be nested. Emoji and WideButton paint a base, then hand it to a callback for the
 * details.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>What a control button does, which picks its icon.</summary>
internal enum ControlIcon
{
    /// <summary>
    /// The member names become part of the sprite names in ControlGlyph, for example
    /// controlGlyphLeftInk, so renaming one renames its sprite.
    /// </summary>
    Left,
    Right,
    Kick,
}

/// <summary>The pictures of the match screen, which the menu shares: buttons, banner, emoji, game-over panel.</summary>
internal static class UiArt
{
    public static readonly Color RedSide = Color.FromHex(0xE53935);
    /// <summary>
    /// Besides the page arrows, this colours the robots' square eyes and the tear of SadFace, so
    /// changing it reaches further than the buttons.
    /// </summary>
    public static readonly Color BlueSide = Color.FromHex(0x1E88E5);
    public static readonly Color BlueRim = Color.FromHex(0x0D3C78);
    /// <summary>
    /// Also used by ServiceArt for its progress fill and rating stars.
    /// </summary>
    public static readonly Color Gold = Color.FromHex(0xFFC107);
    public static readonly Color Ink = Color.FromHex(0x1A1A2E);

    private static readonly Vector2 Square = new(1, 1);

    /// <summary>
    /// Width and height default to a square. A drawing for another size still fills 0 to 1 on both
    /// axes, so its round shapes need an aspect equal to w / h.
    /// </summary>
    private static Sprite Make(string name, Func<VectorDrawing> draw, float w = 1, float h = 1) => new(name, new Vector2(w, h), draw) { PixelsPerUnit = 128 };

    /// <summary>A round blue button with a white arrow, left or right; pressed is darker.</summary>
    public static Sprite PageArrow(bool right, bool pressed)
    {
        var face = BlueSide;
        var rim = BlueRim;
        if (pressed)
        {
            // Face and rim darken by the same 30 percent, which keeps the contrast between them.
            face = Color.Lerp(face, Color.Black, 0.3f);
            rim = Color.Lerp(rim, Color.Black, 0.3f);
        }
        // Direction and state both go into the name, giving four distinct names such as
        // controlRightBlue and controlLeftBluePressed.
        return Make($"control{(right ? "Right" : "Left")}Blue{(pressed ? "Pressed" : "")}", () => new VectorDrawing().ButtonFace(face, rim).Arrow(right ? 1 : -1, 0, Color.White));
    }

    /// <summary>
    /// A control face in white and light grey, for a match button that is tinted with its side's shirt colour; its
    /// icon is a separate, untinted picture so it stays white on a dark kit and ink on a light one.
    /// </summary>
    public static Sprite NeutralControlFace() => Make("controlFaceNeutral", () => new VectorDrawing().ButtonFace(Color.White, Color.FromHex(0x9E9E9E)));

    /// <summary>The icon of a control alone, white (for dark faces) or ink (for light ones).</summary>
    public static Sprite ControlGlyph(ControlIcon icon, bool ink)
    {
        // Icon and colour both go into the name, because each pair is a different picture.
        return Make($"controlGlyph{icon}{(ink ? "Ink" : "White")}", () =>
        {
            var c = ink ? Ink : Color.White;
            var d = new VectorDrawing();
            switch (icon)
            {
                case ControlIcon.Left: d.Arrow(-1, 0, c); break;
                case ControlIcon.Right: d.Arrow(1, 0, c); break;
                // Kick lands here, and so would a new ControlIcon member until it gets its own
                // case.
                default: Boot(d, c); break;
            }
            return d;
        });
    }

    /// <summary>A keeper's glove on a dark badge: marks the set that steers a goalkeeper.</summary>
    public static Sprite KeeperBadge() => Make("keeperBadge", () => new VectorDrawing()
        .Circle(0.5f, 0.5f, 0.5f, Ink.WithAlpha(230)).Circle(0.5f, 0.5f, 0.44f, Color.FromHex(0x37474F))
        .RoundedRect(0.3f, 0.2f, 0.4f, 0.36f, 0.12f, Color.White)
        .RoundedRect(0.31f, 0.5f, 0.08f, 0.28f, 0.04f, Color.White).RoundedRect(0.41f, 0.5f, 0.08f, 0.32f, 0.04f, Color.White)
        .RoundedRect(0.51f, 0.5f, 0.08f, 0.3f, 0.04f, Color.White).RoundedRect(0.61f, 0.48f, 0.07f, 0.24f, 0.035f, Color.White)
        .Polygon(Color.White, P(0.3f, 0.42f), P(0.18f, 0.56f), P(0.22f, 0.62f), P(0.34f, 0.5f)));

    /// <summary>A ball with speed lines on a dark badge: marks the set that steers a striker.</summary>
    public static Sprite StrikerBadge() => Make("strikerBadge", () => new VectorDrawing()
        .Circle(0.5f, 0.5f, 0.5f, Ink.WithAlpha(230)).Circle(0.5f, 0.5f, 0.44f, Color.FromHex(0x37474F))
        .Circle(0.58f, 0.5f, 0.2f, Color.White).Regular(0.58f, 0.5f, 0.08f, 5, Ink, 1f, 90f)
        .Rect(0.14f, 0.56f, 0.2f, 0.05f, Color.White).Rect(0.2f, 0.44f, 0.16f, 0.05f, Color.White).Rect(0.16f, 0.32f, 0.18f, 0.05f, Color.White));

    /// <summary>An arrowhead with a dark outline pointing along (dx, dy), for a marker at the screen's edge.</summary>
    public static Sprite EdgeArrow(string name, float dx, float dy)
    {
        // Rotates a point around the centre (0.5, 0.5), taking (dx, dy) as cosine and sine. With
        // (0, 1) the tip (0.98, 0.5) moves to (0.5, 0.98), so the arrow points up. Unlike Arrow,
        // nothing normalises the direction here: callers must pass a vector of length one, or the
        // arrow changes size with it, and (0, 0) collapses it to a point.
        Vector2 Turn(float x, float y) => new(0.5f + (x - 0.5f) * dx - (y - 0.5f) * dy, 0.5f + (x - 0.5f) * dy + (y - 0.5f) * dx);
        return Make(name, () => new VectorDrawing()
            .Polygon(Ink.WithAlpha(220), Turn(0.02f, 0.1f), Turn(0.98f, 0.5f), Turn(0.02f, 0.9f), Turn(0.22f, 0.5f))
            .Polygon(Gold, Turn(0.12f, 0.2f), Turn(0.84f, 0.5f), Turn(0.12f, 0.8f), Turn(0.28f, 0.5f)));
    }

    /// <summary>A dark translucent plate behind the kick-off and level texts.</summary>
    public static Sprite CuePlate() => Make("cuePlate", () => new VectorDrawing()
        .RoundedRect(0, 0, 1, 1, 0.12f, Ink.WithAlpha(200)).RoundedRect(0.01f, 0.04f, 0.98f, 0.92f, 0.11f, Color.FromHex(0x263248).WithAlpha(200)), 3, 1);

    /// <summary>A boot striking a small ball: the kick icon.</summary>
    private static void Boot(VectorDrawing d, Color c)
    {
        // The boot's outline ends at y = 0.3; the sole below runs from 0.27 to 0.31 and so
        // overlaps it without a gap.
        d.Polygon(c, P(0.3f, 0.76f), P(0.44f, 0.76f), P(0.46f, 0.46f), P(0.66f, 0.4f), P(0.68f, 0.3f), P(0.28f, 0.3f));
        d.Rect(0.28f, 0.27f, 0.4f, 0.04f, Color.Lerp(c, Color.FromHex(0x888888), 0.3f));
        // The pentagon must contrast with the ball, which has the icon's colour: exactly white
        // gets an ink one, any other colour a white one.
        d.Circle(0.76f, 0.5f, 0.09f, c).Regular(0.76f, 0.5f, 0.035f, 5, c == Color.White ? Ink : Color.White, 1f, 90f);
    }

    /// <summary>A small keycap drawn under a button's key letter.</summary>
    public static Sprite KeyCap() => Make("keyCap", () => new VectorDrawing()
        .RoundedRect(0, 0, 1, 1, 0.2f, Color.FromHex(0x263238).WithAlpha(220)).RoundedRect(0.08f, 0.14f, 0.84f, 0.8f, 0.16f, Color.FromHex(0x455A64).WithAlpha(230)));

    /// <summary>
    /// The fill is a smaller rectangle over the edge colour. On a 2 by 1.4 sprite the insets come
    /// to 0.03 units at the sides and 0.028 above and below, so the border looks even.
    /// </summary>
    public static Sprite Panel(string name, Color fill, Color edge) =>
        Make(name, () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.06f, edge).RoundedRect(0.015f, 0.02f, 0.97f, 0.96f, 0.055f, fill), 2, 1.4f);

    public static Sprite Dim() => Make("dim", () => new VectorDrawing().Rect(0, 0, 1, 1, Color.Black.WithAlpha(150)));

    /// <summary>
    /// Both layers are translucent, so the backdrop shows through the inner plate less than through
    /// the rim, where only one layer lies.
    /// </summary>
    public static Sprite ScorePlate() => Make("scorePlate",
        () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.25f, Color.FromHex(0x10131F).WithAlpha(200)).RoundedRect(0.04f, 0.08f, 0.92f, 0.84f, 0.22f, Color.FromHex(0x2A3148).WithAlpha(200)));

    /// <summary>The ribbon behind the "GOAL" text.</summary>
    public static Sprite GoalRibbon() => Make("goalRibbon", () => new VectorDrawing()
        .Polygon(Color.FromHex(0xB28704), P(0, 0.15f), P(0.12f, 0.15f), P(0.12f, 0.85f), P(0, 0.85f), P(0.05f, 0.5f))
        .Polygon(Color.FromHex(0xB28704), P(1, 0.15f), P(0.88f, 0.15f), P(0.88f, 0.85f), P(1, 0.85f), P(0.95f, 0.5f))
        .RoundedRect(0.08f, 0.05f, 0.84f, 0.9f, 0.1f, Color.FromHex(0x8D1A1A))
        .RoundedRect(0.1f, 0.12f, 0.8f, 0.76f, 0.08f, Gold), 3, 1);

    public static Sprite Trophy(string name, Color cup, Color ribbon) => Make(name, () =>
    {
        var d = new VectorDrawing();
        d.Ellipse(0.5f, 0.5f, 0.48f, 0.48f, ribbon.WithAlpha(90));
        d.Polygon(ribbon, P(0.16f, 0.3f), P(0.84f, 0.3f), P(0.9f, 0.16f), P(0.84f, 0.02f), P(0.16f, 0.02f), P(0.1f, 0.16f));
        // The left handle's arc is open to the right and the right one's to the left. The cup is
        // painted next and covers the open ends, so the handles seem to grow out of it.
        d.Ring(0.28f, 0.7f, 0.1f, 0.04f, 60, 300, cup).Ring(0.72f, 0.7f, 0.1f, 0.04f, -120, 120, cup);
        d.Polygon(cup, P(0.26f, 0.88f), P(0.74f, 0.88f), P(0.68f, 0.56f), P(0.56f, 0.46f), P(0.44f, 0.46f), P(0.32f, 0.56f));
        // The stem reaches 0.02 up into the cup and down into the foot, so no gap shows at the
        // joints.
        d.Rect(0.46f, 0.34f, 0.08f, 0.14f, cup).Rect(0.36f, 0.3f, 0.28f, 0.06f, Color.Lerp(cup, Color.Black, 0.3f));
        d.Ellipse(0.42f, 0.74f, 0.04f, 0.1f, Color.White.WithAlpha(120));
        return d;
    });

    /// <summary>
    /// The features callback must draw into the object it receives; it runs after the head, so its
    /// shapes lie on top, and it may reach past the head's circle, as the party hat does.
    /// </summary>
    public static Sprite Emoji(string name, Color face, Action<VectorDrawing> features) => Make(name, () =>
    {
        var d = new VectorDrawing().Circle(0.5f, 0.5f, 0.48f, Color.Lerp(face, Color.Black, 0.25f)).Circle(0.5f, 0.5f, 0.44f, face);
        features(d);
        return d;
    });

    private static readonly Color Yellow = Color.FromHex(0xFFD54F);

    /// <summary>Three celebrations for each side: left side faces, right side robots (it is the computer's side).</summary>
    public static Sprite[] LeftEmoji() =>
    [
        Emoji("emojiGrin", Yellow, d => Grin(Eyes(d, Ink))),
        Emoji("emojiStarEyes", Yellow, d => Grin(d.Star(0.34f, 0.6f, 0.11f, RedSide).Star(0.66f, 0.6f, 0.11f, RedSide))),
        Emoji("emojiCool", Yellow, d => Grin(d.RoundedRect(0.18f, 0.52f, 0.28f, 0.16f, 0.05f, Ink).RoundedRect(0.54f, 0.52f, 0.28f, 0.16f, 0.05f, Ink).Rect(0.44f, 0.62f, 0.12f, 0.03f, Ink))),
        Emoji("emojiParty", Yellow, d => Grin(Eyes(d, Ink)).Polygon(RedSide, P(0.5f, 1f), P(0.36f, 0.8f), P(0.64f, 0.8f)).Circle(0.5f, 1f, 0.04f, Gold)),
    ];

    /// <summary>
    /// Four robots. The innermost call draws first: eyes, then Grin's mouth, then whatever is
    /// chained after it, such as the antenna or the ears. The wink is the same eye flattened from
    /// 0.12 to 0.03 in height.
    /// </summary>
    public static Sprite[] RightEmoji() =>
    [
        Emoji("robotGrin", Color.FromHex(0x90A4AE), d => Grin(d.Rect(0.26f, 0.55f, 0.14f, 0.12f, BlueSide).Rect(0.6f, 0.55f, 0.14f, 0.12f, BlueSide)).Rect(0.48f, 0.9f, 0.04f, 0.1f, Ink)),
        Emoji("robotWink", Color.FromHex(0x90A4AE), d => Grin(d.Rect(0.26f, 0.55f, 0.14f, 0.12f, BlueSide).Rect(0.6f, 0.6f, 0.14f, 0.03f, Ink)).Circle(0.5f, 0.96f, 0.04f, RedSide)),
        Emoji("robotHappy", Color.FromHex(0x4FC3F7), d => Grin(Eyes(d, Ink)).Rect(0.1f, 0.45f, 0.06f, 0.12f, Ink).Rect(0.84f, 0.45f, 0.06f, 0.12f, Ink)),
        Emoji("robotStar", Color.FromHex(0x4FC3F7), d => Grin(d.Star(0.34f, 0.6f, 0.11f, Gold).Star(0.66f, 0.6f, 0.11f, Gold))),
    ];

    /// <summary>
    /// Returns the drawing so that it can be passed straight to Grin or chained further.
    /// </summary>
    private static VectorDrawing Eyes(VectorDrawing d, Color c) => d.Ellipse(0.36f, 0.6f, 0.05f, 0.08f, c).Ellipse(0.64f, 0.6f, 0.05f, 0.08f, c);

    private static VectorDrawing Grin(VectorDrawing d) =>
        d.Polygon(Ink, P(0.24f, 0.4f), P(0.76f, 0.4f), P(0.68f, 0.26f), P(0.5f, 0.2f), P(0.32f, 0.26f))
         .Polygon(Color.White, P(0.27f, 0.395f), P(0.73f, 0.395f), P(0.7f, 0.35f), P(0.3f, 0.35f));

    /// <summary>
    /// The mouth's middle, at 0.36, lies above its ends at 0.24, which turns the corners down. The
    /// tear comes last, below the right eye.
    /// </summary>
    public static Sprite SadFace() => Emoji("sadFace", Color.FromHex(0xB0BEC5), d =>
        Eyes(d, Ink).Polygon(Ink, P(0.3f, 0.24f), P(0.5f, 0.36f), P(0.7f, 0.24f), P(0.66f, 0.2f), P(0.5f, 0.3f), P(0.34f, 0.2f)).Ellipse(0.7f, 0.46f, 0.03f, 0.06f, BlueSide));

    /// <summary>A wide panel button (rematch, next level, menu) with its icon on the left.</summary>
    public static Sprite WideButton(string name, Color face, Action<VectorDrawing> icon) => Make(name, () =>
    {
        // The face leaves 0.08 of the darker rim below but 0.06 above, so the button has a
        // slightly thicker lower lip.
        var d = new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.2f, Color.Lerp(face, Color.Black, 0.35f)).RoundedRect(0.02f, 0.08f, 0.96f, 0.86f, 0.18f, face);
        // Icons draw on a 3 by 1 sprite: an x distance of 0.08 is as long as 0.24 in y. The icon
        // functions of this class stay left of about x = 0.24, and a new one should keep to the
        // same area.
        icon(d);
        return d;
    }, 3, 1);

    public static void RematchIcon(VectorDrawing d)
    {
        // The end angle is 400, not 40, because Ring moves evenly from start to end: 110 to 400
        // sweeps 290 degrees, while 110 to 40 would draw just the short piece that is meant to
        // stay open.
        d.Ring(0.15f, 0.5f, 0.24f, 0.09f, 110, 400, Color.White, 3f);
        // The arrowhead sits over the start of the arc, which at 110 degrees is near (0.12, 0.73).
        d.Polygon(Color.White, P(0.1f, 0.9f), P(0.17f, 0.62f), P(0.05f, 0.6f));
    }

    /// <summary>
    /// The second triangle is the first moved right by 0.07; it starts at 0.15, just before the
    /// first one's tip at 0.16, so the two join into one mark.
    /// </summary>
    public static void NextIcon(VectorDrawing d) =>
        d.Polygon(Color.White, P(0.08f, 0.25f), P(0.08f, 0.75f), P(0.16f, 0.5f)).Polygon(Color.White, P(0.15f, 0.25f), P(0.15f, 0.75f), P(0.23f, 0.5f));

    /// <summary>
    /// The walls reach 0.02 up into the roof to hide the joint, and the door is centred on the
    /// roof's peak at x = 0.15.
    /// </summary>
    public static void HomeIcon(VectorDrawing d) =>
        d.Polygon(Color.White, P(0.07f, 0.5f), P(0.15f, 0.8f), P(0.23f, 0.5f)).Rect(0.09f, 0.22f, 0.12f, 0.3f, Color.White).Rect(0.135f, 0.22f, 0.03f, 0.14f, Color.FromHex(0x555555));

    /// <summary>
    /// Length and width are a little below Arrow's defaults of 0.56 and 0.16.
    /// </summary>
    public static Sprite BackButton() => Make("backButton", () => new VectorDrawing().ButtonFace(Color.FromHex(0x546E7A), Color.FromHex(0x263238)).Arrow(-1, 0, Color.White, 0.5f, 0.14f));

    public static Sprite Coin() => Make("coin", () => new VectorDrawing().Circle(0.5f, 0.5f, 0.48f, Color.FromHex(0xB28704)).Circle(0.5f, 0.5f, 0.4f, Gold).Star(0.5f, 0.5f, 0.22f, Color.FromHex(0xFFE082)));

    /// <summary>
    /// Bypasses Make and so leaves PixelsPerUnit at the Sprite's own default; a single colour has
    /// no detail that needs a higher density.
    /// </summary>
    public static Sprite Flat(string name, Color color) => new(name, Square, () => new VectorDrawing().Rect(0, 0, 1, 1, color));
}
