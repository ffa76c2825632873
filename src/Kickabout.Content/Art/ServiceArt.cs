/*
 * Holds one shared set of sprites for the video break and the rating prompt. The first read of
 * Shared runs the private constructor, which creates each sprite once; later reads return the same
 * instance. Buttons come from UiArt.WideButton with an icon function, either UiArt's or one from
 * here, while the other pictures pass their own drawing functions. Since these sprites are not
 * square, round shapes are narrowed in x by the sprite's width over height.
 */
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using static Kickabout.Content.Art.Shapes;

namespace Kickabout.Content.Art;

/// <summary>
/// The pictures of the video break and the rating prompt, in the game-over panel's style (their card is that
/// panel's, <see cref="GameArt.Card"/>).
/// </summary>
internal sealed class ServiceArt
{
    /// <summary>
    /// The constructor runs on the first read of Value, not here, so Night and Grass, initialised
    /// further down, are already set when it uses them. The thread mode lets a single thread build
    /// the set while others wait.
    /// </summary>
    private static readonly Lazy<ServiceArt> Instance = new(() => new ServiceArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ServiceArt Shared => Instance.Value;

    private static readonly Color Night = Color.FromHex(0x10131F);
    private static readonly Color Grass = Color.FromHex(0x43A047);

    private ServiceArt()
    {
        Dim = new Sprite("serviceDim", new(1, 1), () => new VectorDrawing().Rect(0, 0, 1, 1, Night.WithAlpha(215)));
        Screen = BuildScreen();
        // Track and Fill have the same 6 by 1 size, so one can lie exactly over the other. A
        // corner radius of 0.5, half the short side, gives fully round ends.
        Track = new Sprite("videoBreakTrack", new(6, 1), () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.5f, Night).RoundedRect(0.004f, 0.1f, 0.992f, 0.8f, 0.45f, Color.FromHex(0x37415C))) { PixelsPerUnit = 128 };
        Fill = new Sprite("videoBreakFill", new(6, 1), () => new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.5f, Color.FromHex(0xB28704)).RoundedRect(0, 0.3f, 1, 0.7f, 0.45f, UiArt.Gold)) { PixelsPerUnit = 128 };
        Skip = UiArt.WideButton("skipVideoButton", Color.FromHex(0x546E7A), UiArt.NextIcon);
        Close = UiArt.WideButton("closeVideoButton", Grass, TickIcon);
        // Wide buttons are 3 by 1, hence aspect 3 to keep the star even.
        Rate = UiArt.WideButton("rateButton", Color.FromHex(0xFB8C00), d => d.Star(0.15f, 0.5f, 0.3f, Color.White, aspect: 3f));
        Later = UiArt.WideButton("laterButton", Color.FromHex(0x1E88E5), ClockIcon);
        Never = UiArt.WideButton("neverButton", Color.FromHex(0x546E7A), CrossIcon);
        Stars = BuildStars();
    }

    public Sprite Dim { get; }
    public Sprite Screen { get; }
    public Sprite Track { get; }
    public Sprite Fill { get; }
    public Sprite Skip { get; }
    public Sprite Close { get; }
    public Sprite Rate { get; }
    public Sprite Later { get; }
    public Sprite Never { get; }
    public Sprite Stars { get; }

    /// <summary>
    /// Kept by hand: a new sprite needs a property, a line in the constructor and an entry here.
    /// </summary>
    public IEnumerable<Sprite> All() => [Dim, Screen, Track, Fill, Skip, Close, Rate, Later, Never, Stars];

    /// <summary>Width over height of the screen picture: round things are drawn this much narrower in its unit square.</summary>
    private const float Wide = 1.6f;

    /// <summary>A little television showing a floodlit pitch, a ball and a play mark: "an ad is playing".</summary>
    private static Sprite BuildScreen() => new("videoBreakScreen", new(Wide, 1), ScreenDrawing) { PixelsPerUnit = 128 };

    private static VectorDrawing ScreenDrawing()
    {
        // Painted back to front: casing, screen, pitch, lamps, ball, then the play mark on its
        // dark disc. The ball's x radius is 0.07 / 1.6, and the turn of 90 degrees puts a corner
        // of its pentagon at the top.
        var d = new VectorDrawing()
            .RoundedRect(0, 0, 1, 1, 0.08f, Color.FromHex(0x0B0D16))
            .RoundedRect(0.03f, 0.05f, 0.94f, 0.9f, 0.06f, Color.FromHex(0x1B2A4A))
            .Rect(0.03f, 0.05f, 0.94f, 0.3f, Grass)
            .Rect(0.03f, 0.33f, 0.94f, 0.02f, Color.FromHex(0x66BB6A))
            .Ellipse(0.2f, 0.8f, 0.05f / Wide, 0.05f, Color.FromHex(0xFFF59D).WithAlpha(200))
            .Ellipse(0.8f, 0.8f, 0.05f / Wide, 0.05f, Color.FromHex(0xFFF59D).WithAlpha(200))
            .Ellipse(0.72f, 0.3f, 0.07f / Wide, 0.07f, Color.White).Regular(0.72f, 0.3f, 0.028f, 5, UiArt.Ink, Wide, 90f)
            .Ellipse(0.5f, 0.55f, 0.15f / Wide, 0.15f, Color.Black.WithAlpha(120))
            .Polygon(Color.White, P(0.46f, 0.43f), P(0.46f, 0.67f), P(0.56f, 0.55f));
        return d;
    }

    private static Sprite BuildStars() => new("ratingStars", new(5, 1), StarsDrawing) { PixelsPerUnit = 128 };

    private static VectorDrawing StarsDrawing()
    {
        var d = new VectorDrawing();
        // Centres at 0.1, 0.3 up to 0.9 give each star a cell one unit wide on the 5 by 1 sprite;
        // a radius of 0.42 stays inside it.
        for (var i = 0; i < 5; i++) d.Star(0.1f + i * 0.2f, 0.5f, 0.42f, UiArt.Gold, aspect: 5f);
        return d;
    }

    /// <summary>
    /// Both strokes share the point (0.13, 0.3), where the round caps close the corner. As in the
    /// other icons, x distances count three times as much as y on a 3 by 1 button.
    /// </summary>
    private static void TickIcon(VectorDrawing d) =>
        d.Line(P(0.07f, 0.5f), P(0.13f, 0.3f), 0.08f, Color.White, roundCaps: true).Line(P(0.13f, 0.3f), P(0.24f, 0.72f), 0.08f, Color.White, roundCaps: true);

    private static void CrossIcon(VectorDrawing d) =>
        d.Line(P(0.08f, 0.3f), P(0.22f, 0.7f), 0.08f, Color.White, roundCaps: true).Line(P(0.08f, 0.7f), P(0.22f, 0.3f), 0.08f, Color.White, roundCaps: true);

    private static void ClockIcon(VectorDrawing d) =>
        d.Ring(0.15f, 0.5f, 0.24f, 0.07f, 0, 360, Color.White, 3f).Line(P(0.15f, 0.5f), P(0.15f, 0.72f), 0.06f, Color.White).Line(P(0.15f, 0.5f), P(0.2f, 0.5f), 0.06f, Color.White);
}
