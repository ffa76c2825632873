using System.Numerics;
using Kickabout.Content.Bodies;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

/// <summary>
/// A small pitch for body tests: flat ground tagged "Land" with its top at y = 0, a sound manager with a kick
/// clip, the "CloudDust" effect, and bodies built by the content's body factory.
/// </summary>
internal sealed class MatchFixture
{
    public const string SceneName = "BodyFixture";
    public const string KickClipName = "kick";
    public const float BallRadius = 0.28f;

    private static readonly BodyLook Look = new(Color.Red, Color.White, Color.FromHex(0xE0AC69));

    public MatchFixture(float frameDelta = HeadlessHost.DefaultFrameDelta, bool withAudioManager = true, Vector2? gravity = null, ulong seed = 1)
    {
        TestStatics.Reset();
        var prefs = new MemoryPreferenceStore();
        SavedKeys.SoundFX.Write(prefs, true);
        Host = new HeadlessHost(r => Register(r, withAudioManager), seed, prefs, frameDelta);
        if (gravity is { } g) Runtime.Physics.Gravity = g;
        Runtime.Time.TimeScale = 1f;
        Host.Load(SceneName);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public int KickSounds => Host.Audio.Count(KickClipName);

    public int DustClouds => Runtime.Objects.Count(o => o.Name == "CloudDust" && !o.IsDestroyed);

    private static void Register(Runtime runtime, bool withAudioManager)
    {
        runtime.Templates.Register("CloudDust", new Template("CloudDust", "Untagged", root => root.AddComponent(new DestroyParticle())));
        runtime.Scenes.Register(SceneName, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Tag = Tags.Land;
            ground.Transform.Position = new Vector2(0f, -0.5f);
            ground.AddComponent(new BoxCollider2D { Size = new Vector2(200f, 1f), Friction = 0.6f });
            if (withAudioManager)
            {
                var audio = scene.CreateObject(AudioManager.ObjectName);
                audio.AddComponent(new AudioManager { kickSound = new AudioClip(KickClipName, new float[16]) });
            }
        });
    }

    /// <summary>Clones a body at a point of the ground line (its feet there), with the side and computer flag given.</summary>
    public PlayerBody Spawn(bool leftSide, float x, float y = 0.01f, bool goalkeeper = false, bool ai = false, string? tag = null, BodyTuning? tuning = null)
    {
        PlayerBody? built = null;
        tag ??= leftSide ? (goalkeeper ? "lGK" : "lStriker") : (goalkeeper ? "rGK" : "rStriker");
        var template = new Template(goalkeeper ? tag : tag, tag, root => built = PlayerBodyFactory.Build(root, Look, leftSide, goalkeeper, tuning));
        Runtime.Instantiate(template, new Vector2(x, y), 0f);
        built!.Controller.AI = ai;
        return built;
    }

    public SceneObject SpawnBall(Vector2 position, float mass = 0.54f)
    {
        var ball = Runtime.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Transform.Position = position;
        Runtime.Construct(() =>
        {
            ball.AddComponent(new Rigidbody2D { Mass = mass, IsBullet = true });
            ball.AddComponent(new CircleCollider2D { Radius = BallRadius, Friction = 0.4f, Restitution = 0.6f });
        });
        return ball;
    }

    /// <summary>
    /// Figures without damping, so momentum changes only by the pushes a test looks for, and with a long, heavy
    /// leg that a kick turns slowly: the hinge's solver keeps a slow leg's momentum within a per cent or two,
    /// where the game's light, quick leg slams into its stop within a step or two.
    /// </summary>
    public static readonly BodyTuning Undamped = new()
    {
        BodyAngularDamping = 0f,
        BodyLinearDamping = 0f,
        LegAngularDamping = 0f,
        LegMass = 0.6f,
        LegLength = 0.56f,
        HipHeight = 0.62f,
    };

    /// <summary>Linear momentum of the centre body and the leg together (kg·m/s).</summary>
    public static Vector2 Momentum(PlayerBody b) => b.Body.Mass * b.Body.Velocity + b.Leg.Mass * b.Leg.Velocity;

    /// <summary>
    /// Angular momentum of the centre body and the leg about a fixed point (kg·m²/s). Taken about where the
    /// centre body's centre of mass stood, its own pushes add (almost) none.
    /// </summary>
    public static float AngularMomentum(PlayerBody b, Vector2 about) => AngularMomentum(b.Body, about) + AngularMomentum(b.Leg, about);

    private static float AngularMomentum(Rigidbody2D r, Vector2 about)
    {
        var c = r.WorldCenterOfMass - about;
        var v = r.Velocity;
        return r.Inertia * r.AngularVelocity * Angles.DegToRad + r.Mass * (c.X * v.Y - c.Y * v.X);
    }

    /// <summary>Lets a fresh body settle on the ground (and start).</summary>
    public void Settle(float seconds = 1f) => Host.RunSeconds(seconds);
}
