/*
 * Register hands Build to the runtime's scene list under Name. Build lays out the camera, the
 * ground, six tumbling boxes and a plank driven by a hinge motor, then passes the hinge and the
 * plank's hum to BuildUi. There the scroll bar's handler steers both, so the bar is the one
 * control for speed and loudness after the scene is built. ClickCounter listens to the button
 * beside it and writes its own count into the label. Sprites and sound clips are static and shared
 * by every build of the scene, while the click count and motor speed start afresh with each build.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Kickabout.Game;

namespace Kickabout.Content;

/// <summary>
/// A small scene that exercises the whole host without the game's rules, for the hosts' tests: boxes falling onto
/// the ground, a plank turning on a motorised hinge, a button that counts its clicks into a text and clicks
/// audibly, and a scroll bar that sets the motor's speed.
/// </summary>
public static class SandboxScene
{
    /// <summary>
    /// Name is the key the scene is registered under; the other three are given to objects in
    /// BuildUi, so code that looks an object up by name should use these constants.
    /// </summary>
    public const string Name = "Sandbox";
    public const string ButtonName = "ClickButton";
    public const string CountTextName = "ClickCount";
    public const string SpeedBarName = "SpinBar";

    /// <summary>
    /// Static fields are set from top to bottom, so these colours must stay above the sprites:
    /// GroundSprite reads Grass and ButtonSprite reads ButtonFace while they are being made.
    /// </summary>
    public static readonly Color Sky = Color.FromHex(0x6CB6E8);
    public static readonly Color Grass = Color.FromHex(0x3FA34D);
    public static readonly Color ButtonFace = Color.FromHex(0xF28C28);

    /// <summary>Motor speed at the ends of the scroll bar, degrees per second.</summary>
    public const float MaxSpinSpeed = 240f;

    /// <summary>
    /// One falling box is made per colour, named Box1 to Box6. A seventh colour would make a second
    /// "Box7", the name the box above the plank already has.
    /// </summary>
    private static readonly Color[] BoxColors =
    [
        Color.FromHex(0xE63946), Color.FromHex(0x457B9D), Color.FromHex(0xF4D35E),
        Color.FromHex(0x9B5DE5), Color.FromHex(0xF15BB5), Color.FromHex(0x00BBF9),
    ];

    /// <summary>The sandbox's pictures, for the host to prepare with the rest.</summary>
    public static IEnumerable<Sprite> Sprites => [GroundSprite, BoxSprite, PlankSprite, PostSprite, ButtonSprite, ButtonDownSprite, TrackSprite, HandleSprite];

    /// <summary>
    /// Shapes are given in fractions of the sprite's size and later ones cover earlier ones: brown
    /// fills everything, grass covers 0.6 to 1 and the light strip 0.92 to 1. The size also sets
    /// the ground's collider in Build. A new sprite must also be added to the Sprites list, which
    /// ContentRegistry passes on.
    /// </summary>
    private static readonly Sprite GroundSprite = new("sandbox-ground", new Vector2(24f, 2f), new VectorDrawing()
        .Rect(0f, 0f, 1f, 1f, Color.FromHex(0x7A5230))
        .Rect(0f, 0.6f, 1f, 0.4f, Grass)
        .Rect(0f, 0.92f, 1f, 0.08f, Color.FromHex(0x5CC46A)));

    /// <summary>
    /// White and light grey only, because each box brings its own colour through Tint.
    /// </summary>
    private static readonly Sprite BoxSprite = new("sandbox-box", Vector2.One, new VectorDrawing()
        .RoundedRect(0f, 0f, 1f, 1f, 0.12f, Color.White)
        .RoundedRect(0.1f, 0.1f, 0.8f, 0.8f, 0.08f, Color.FromHex(0xE8E8E8)));

    private static readonly Sprite PlankSprite = new("sandbox-plank", new Vector2(3.2f, 0.36f), new VectorDrawing()
        .RoundedRect(0f, 0f, 1f, 1f, 0.3f, Color.FromHex(0x8D5524))
        .RoundedRect(0.02f, 0.2f, 0.96f, 0.6f, 0.3f, Color.FromHex(0xC68642)));

    private static readonly Sprite PostSprite = new("sandbox-post", new Vector2(0.5f, 0.5f), new VectorDrawing()
        .Circle(0.5f, 0.5f, 0.5f, Color.FromHex(0x343A40))
        .Circle(0.5f, 0.5f, 0.22f, Color.FromHex(0xADB5BD)));

    private static readonly Sprite ButtonSprite = new("sandbox-button", new Vector2(3.6f, 1f), new VectorDrawing()
        .RoundedRect(0f, 0f, 1f, 1f, 0.3f, Color.FromHex(0xB85C00))
        .RoundedRect(0.015f, 0.08f, 0.97f, 0.88f, 0.28f, ButtonFace));

    /// <summary>
    /// Same size as ButtonSprite, with the face starting at 0.04 instead of 0.08, so a press shifts
    /// the face without resizing the button.
    /// </summary>
    private static readonly Sprite ButtonDownSprite = new("sandbox-button-down", new Vector2(3.6f, 1f), new VectorDrawing()
        .RoundedRect(0f, 0f, 1f, 1f, 0.3f, Color.FromHex(0x8A4500))
        .RoundedRect(0.015f, 0.04f, 0.97f, 0.88f, 0.28f, Color.FromHex(0xD0761C)));

    private static readonly Sprite TrackSprite = new("sandbox-track", new Vector2(10f, 1f), new VectorDrawing()
        .RoundedRect(0f, 0f, 1f, 1f, 0.5f, Color.White));

    private static readonly Sprite HandleSprite = new("sandbox-handle", new Vector2(2f, 1f), new VectorDrawing()
        .RoundedRect(0.04f, 0.12f, 0.92f, 0.76f, 0.38f, Color.FromHex(0xF1FAEE)));

    /// <summary>A short wooden click: a falling sine with a little noise, 60 ms.</summary>
    public static readonly AudioClip ClickClip = MakeClick();

    /// <summary>The plank's motor: a low hum whose loop length holds whole periods of every partial, so it loops seamlessly.</summary>
    public static readonly AudioClip HumClip = MakeHum();

    /// <summary>The hum's volume at full motor speed; it falls to silence as the plank stops.</summary>
    public const float HumVolume = 0.12f;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Camera { OrthographicSize = 5f, Background = Sky });

        var ground = scene.CreateObject("Ground");
        ground.Tag = Tags.Land;
        ground.Transform.Position = new Vector2(0f, -4.5f);
        ground.AddComponent(new SpriteRenderer { Sprite = GroundSprite, SortingOrder = -10 });
        ground.AddComponent(new Rigidbody2D { BodyType = BodyType.Static });
        ground.AddComponent(new BoxCollider2D { Size = GroundSprite.Size, Friction = 0.6f });

        // Each box starts 1.15 further right, 0.9 higher and 17 degrees more turned than the last:
        // Box1 at (-6.5, 0.5) upright, Box6 at (-0.75, 5) turned 85 degrees. They therefore land
        // one after another and tumble.
        for (var i = 0; i < BoxColors.Length; i++)
        {
            var box = scene.CreateObject($"Box{i + 1}");
            box.Transform.SetPositionAndRotation(new Vector2(-6.5f + i * 1.15f, 0.5f + i * 0.9f), i * 17f);
            box.AddComponent(new SpriteRenderer { Sprite = BoxSprite, Tint = BoxColors[i] });
            box.AddComponent(new Rigidbody2D());
            box.AddComponent(new BoxCollider2D { Size = Vector2.One, Friction = 0.5f, Restitution = 0.1f });
        }

        var post = scene.CreateObject("HingePost");
        post.Transform.Position = new Vector2(4.5f, -0.8f);
        // Static, so it holds the hinge in place. The post has no collider, so boxes pass in front
        // of or behind it.
        var postBody = post.AddComponent(new Rigidbody2D { BodyType = BodyType.Static });
        post.AddComponent(new SpriteRenderer { Sprite = PostSprite, SortingOrder = 2 });

        var plank = scene.CreateObject("Plank");
        plank.Transform.Position = post.Transform.Position;
        plank.AddComponent(new SpriteRenderer { Sprite = PlankSprite, SortingOrder = 1 });
        // No gravity on the plank itself; the motor and the boxes that hit it are what turn it.
        plank.AddComponent(new Rigidbody2D { GravityScale = 0f });
        // Taken from the sprite's size, so resizing the picture changes the physics as well.
        plank.AddComponent(new BoxCollider2D { Size = PlankSprite.Size, Density = 2f });
        // Half volume belongs to the half motor speed below; both match the scroll bar's starting
        // value of 0.75.
        var hum = plank.AddComponent(new AudioSource { Clip = HumClip, Loop = true, PlayOnStart = true, Volume = HumVolume / 2f });
        // Post and plank share a position and the anchor is zero, so the plank turns about its
        // centre. The starting speed is 240 / 2 = 120 degrees per second.
        var hinge = plank.AddComponent(new HingeJoint2D
        {
            ConnectedBody = postBody,
            Anchor = Vector2.Zero,
            UseMotor = true,
            Motor = new JointMotor2D(MaxSpinSpeed / 2f, 5000f),
        });

        // A box that drops onto the turning plank.
        var rider = scene.CreateObject("Box7");
        // 1.1 to the right of the hinge, within the plank's half length of 1.6, so the box meets
        // it off centre.
        rider.Transform.Position = new Vector2(5.6f, 4f);
        rider.AddComponent(new SpriteRenderer { Sprite = BoxSprite, Tint = Color.FromHex(0x06D6A0) });
        rider.AddComponent(new Rigidbody2D());
        rider.AddComponent(new BoxCollider2D { Size = Vector2.One, Friction = 0.5f });

        // Comes last because the scroll bar's handler needs the finished hinge and audio source.
        BuildUi(scene, hinge, hum);
    }

    private static void BuildUi(Scene scene, HingeJoint2D hinge, AudioSource hum)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
        canvasObject.AddComponent(Stretch());

        var title = scene.CreateObject("Title", canvasObject);
        title.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = new Vector2(0f, 1f),
            Pivot = new Vector2(0f, 1f),
            AnchoredPosition = new Vector2(24f, -20f),
            SizeDelta = new Vector2(420f, 48f),
        });
        title.AddComponent(new Text { Content = "Kickabout sandbox", FontSize = 30f, Alignment = TextAlign.Left, Bold = true });

        var button = scene.CreateObject(ButtonName, canvasObject);
        button.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(0.5f, 1f),
            AnchorMax = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            AnchoredPosition = new Vector2(0f, -40f),
            SizeDelta = new Vector2(360f, 100f),
        });
        var image = button.AddComponent(new Image { Sprite = ButtonSprite });
        button.AddComponent(new Button { TargetGraphic = image, PressedSprite = ButtonDownSprite, Shortcut = Key.Space });
        button.AddComponent(new AudioSource { Clip = ClickClip });

        var label = scene.CreateObject(CountTextName, button);
        label.AddComponent(Stretch());
        // The first text is set here, since ClickCounter writes the label only on a click.
        var text = label.AddComponent(new Text { Content = ClickCounter.Format(0), FontSize = 44f, Bold = true, Color = Color.White });

        // Added after the Button, which ClickCounter looks up on its own object when it is
        // created.
        button.AddComponent(new ClickCounter { Label = text });

        var bar = scene.CreateObject(SpeedBarName, canvasObject);
        bar.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(1f, 0f),
            AnchorMax = new Vector2(1f, 0f),
            Pivot = new Vector2(1f, 0f),
            AnchoredPosition = new Vector2(-24f, 24f),
            SizeDelta = new Vector2(320f, 28f),
        });
        bar.AddComponent(new Image { Sprite = TrackSprite, Color = Color.FromHex(0x1D3557, 150) });
        var handle = scene.CreateObject("Handle", bar);
        var handleRect = handle.AddComponent(new RectTransform());
        handle.AddComponent(new Image { Sprite = HandleSprite });
        // 0.75 gives (0.75 * 2 - 1) * 240 = 120, the speed set in Build. The handler is attached
        // further down, so this value does not pass through it; change all three starting figures
        // together.
        var scrollbar = bar.AddComponent(new Scrollbar { HandleSize = 0.2f, Handle = handleRect, Value = 0.75f });

        var caption = scene.CreateObject("SpinCaption", canvasObject);
        // The bar reaches from 24 to 52 above the bottom edge, so 58 leaves a gap of 6 under the
        // caption.
        caption.AddComponent(new RectTransform
        {
            AnchorMin = new Vector2(1f, 0f),
            AnchorMax = new Vector2(1f, 0f),
            Pivot = new Vector2(1f, 0f),
            AnchoredPosition = new Vector2(-24f, 58f),
            SizeDelta = new Vector2(320f, 32f),
        });
        caption.AddComponent(new Text { Content = "Plank speed", FontSize = 22f, Alignment = TextAlign.Left, Color = Color.White });
        scrollbar.ValueChanged += v =>
        {
            // Reads the motor, changes its speed and writes it back, which keeps the torque of
            // 5000 from Build.
            var motor = hinge.Motor;
            // Maps 0..1 onto -240..240: the middle of the bar stops the plank and the two ends
            // turn it in opposite directions.
            motor.MotorSpeed = (v * 2f - 1f) * MaxSpinSpeed;
            hinge.Motor = motor;
            // Loudness follows speed without its sign: 0.12 at either end, 0 in the middle.
            hum.Volume = MathF.Abs(v * 2f - 1f) * HumVolume;
        };
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the rectangle fill its parent. Each call
    /// makes a new component, as the canvas and the label each need their own.
    /// </summary>
    private static RectTransform Stretch() => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        Pivot = new Vector2(0.5f, 0.5f),
        AnchoredPosition = Vector2.Zero,
        SizeDelta = Vector2.Zero,
    };

    private static AudioClip MakeClick()
    {
        const int rate = 44100;
        // 44100 * 60 / 1000 = 2646 samples; multiplying first keeps the integer division exact.
        var samples = new float[rate * 60 / 1000];
        // A fixed seed: the clip is the same on every run.
        var noise = new GameRandom(7);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            // Falls to about 0.005 by the end of the clip, so it stops without an audible step.
            var envelope = MathF.Exp(-t * 90f);
            // The two pitches stay at 1400 and 2900 Hz; only the loudness falls.
            var tone = MathF.Sin(2f * MathF.PI * 1400f * t) * 0.6f + MathF.Sin(2f * MathF.PI * 2900f * t) * 0.2f;
            var hiss = noise.Range(-1f, 1f) * 0.25f * MathF.Exp(-t * 300f);
            // The parts add up to at most 0.6 + 0.2 + 0.25 = 1.05, and the 0.8 brings that to
            // 0.84, inside the -1..1 range.
            samples[i] = (tone + hiss) * envelope * 0.8f;
        }
        return new AudioClip("sandbox-click", samples, rate);
    }

    private static AudioClip MakeHum()
    {
        const int rate = 44100;
        // Half a second: 55 periods of 110 Hz, 110 of 220 Hz, 165 of 330 Hz.
        var samples = new float[rate / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            // The weights sum to 0.95, so the wave stays within -1..1. A new partial needs a
            // frequency that is a multiple of 2 Hz to complete whole periods in half a second.
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * 110f * t) + 0.3f * MathF.Sin(2f * MathF.PI * 220f * t) + 0.15f * MathF.Sin(2f * MathF.PI * 330f * t);
        }
        return new AudioClip("sandbox-hum", samples, rate);
    }
}

/// <summary>Counts the clicks of the button it sits on into a text, with a click sound and a log line.</summary>
public sealed class ClickCounter : Component
{
    /// <summary>
    /// May be null; clicks are then still counted, sounded and logged.
    /// </summary>
    public Text? Label { get; set; }

    public int Count { get; private set; }

    /// <summary>
    /// Shared by the starting text and the updates, so both read alike.
    /// </summary>
    public static string Format(int count) => $"Clicks: {count}";

    protected override void OnCreate()
    {
        // Without a Button on the same object nothing is subscribed and Count stays 0.
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClicked);
    }

    private void OnClicked()
    {
        // Raised first, so the label and the log both show the new number: the first click reads
        // "Clicks: 1".
        Count++;
        if (Label is not null) Label.Content = Format(Count);
        GetComponent<AudioSource>()?.PlayOneShot(SandboxScene.ClickClip);
        Log.Info($"sandbox: clicks {Count}");
    }
}
