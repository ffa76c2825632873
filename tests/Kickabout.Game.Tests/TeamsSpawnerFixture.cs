using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>What the small spawner scene leaves out, to show what happens without it.</summary>
internal sealed record SpawnerSceneOptions
{
    public bool LeftGkSpawnPoint { get; init; } = true;
    public int BallSpawnPoints { get; init; } = 3;
    public bool BallTemplates { get; init; } = true;

    /// <summary>Team ids whose folder holds no templates.</summary>
    public IReadOnlyCollection<string> EmptyFolders { get; init; } = [];

    /// <summary>The real match controller, for the level check and the decided-match test.</summary>
    public bool Controller { get; init; } = true;

    /// <summary>
    /// Bodies and balls get rigid bodies, so the physics reports field exits itself: balls fall (there is no
    /// ground), bodies float where they were cloned.
    /// </summary>
    public bool Dynamic { get; init; }
}

/// <summary>
/// A match scene with only what the spawner and the field trigger touch: four body spawn points, ball spawn points,
/// two flag images, the field trigger and the match controller. Every team folder holds four small templates named
/// after their team and slot, each a root with a <see cref="PlayerController"/> and one part tagged "Player".
/// </summary>
internal sealed class SpawnerFixture
{
    public static readonly Vector2 LeftGkPoint = new(-6, 0);
    public static readonly Vector2 LeftStrikerPoint = new(-2, 0);
    public static readonly Vector2 RightGkPoint = new(6, 0);
    public static readonly Vector2 RightStrikerPoint = new(2, 0);
    public static readonly Vector2 BallScale = new(0.8f, 0.8f);

    /// <summary>One flag sprite per team id, named by flag name.</summary>
    public static readonly IReadOnlyDictionary<string, Sprite> Flags =
        Constants.Teams.ToDictionary(t => t.TeamId, t => new Sprite(t.FlagName, Vector2.One, new VectorDrawing()));

    public static readonly Sprite SceneFlag = new("scene flag", Vector2.One, new VectorDrawing());

    public SpawnerFixture(Action<IPreferenceStore>? setUp = null, SpawnerSceneOptions? options = null, ulong seed = 3)
    {
        Options = options ?? new SpawnerSceneOptions();
        Store = new MemoryPreferenceStore();
        Store.SetInt("Playing", 0);
        setUp?.Invoke(Store);
        Host = TestStatics.Host(Register, Store, seed);
        Host.Load(SceneNames.MainGame);
    }

    public SpawnerSceneOptions Options { get; }

    public MemoryPreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Spawner Spawner => Runtime.FindObjectOfType<Spawner>() ?? throw new InvalidOperationException("no spawner");

    public OutSideCollider Field => Runtime.FindObjectOfType<OutSideCollider>() ?? throw new InvalidOperationException("no field");

    public Sprite? LeftFlag => Spawner.leftFlag!.Sprite;

    public Sprite? RightFlag => Spawner.rightFlag!.Sprite;

    /// <summary>The body in a slot, active or not.</summary>
    public SceneObject? Body(string tag) => Spawner.Bodies.SingleOrDefault(b => b.Tag == tag);

    /// <summary>The team id a body was cloned from (its template path names the folder).</summary>
    public static string TeamOf(SceneObject body) => body.GetComponent<TemplateOrigin>()!.TeamId;

    public int BallCount => Runtime.FindAllWithTag("Ball").Count;

    /// <summary>Times the match scene has been built in this host.</summary>
    public int Builds { get; private set; }

    private void Register(Runtime runtime)
    {
        foreach (var team in Constants.Teams)
        {
            if (Options.EmptyFolders.Contains(team.TeamId)) continue;
            foreach (var slot in new[] { "lGK", "lStriker", "rGK", "rStriker" })
                runtime.Templates.Register(team.Folder + "/" + slot, BodyTemplate(team.TeamId, slot, Options.Dynamic));
        }
        if (Options.BallTemplates)
        {
            runtime.Templates.Register("BallPrefabs/Ball_A", BallTemplate("Ball_A", Options.Dynamic));
            runtime.Templates.Register("BallPrefabs/Ball_B", BallTemplate("Ball_B", Options.Dynamic));
        }
        runtime.Scenes.Register(SceneNames.MainGame, BuildMatch);
        runtime.Scenes.Register("MainMenu", _ => { });
    }

    private void BuildMatch(Scene scene)
    {
        Builds++;
        SceneObject Point(string name, Vector2 at)
        {
            var o = scene.CreateObject(name);
            o.Transform.Position = at;
            return o;
        }

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Image FlagImage(string name)
        {
            var o = scene.CreateObject(name, canvas);
            o.AddComponent<RectTransform>();
            return o.AddComponent(new Image { Sprite = SceneFlag });
        }

        var spawner = new Spawner
        {
            spawnPointLeftGK = Options.LeftGkSpawnPoint ? Point("spawnPointLeftGK", LeftGkPoint) : null,
            spawnPointLeftStriker = Point("spawnPointLeftStriker", LeftStrikerPoint),
            spawnPointRightGK = Point("spawnPointRightGK", RightGkPoint),
            spawnPointRightStriker = Point("spawnPointRightStriker", RightStrikerPoint),
            spawnPointsBall = Enumerable.Range(0, Options.BallSpawnPoints).Select(i => Point("ballSpawn" + i, new Vector2(i - 1, 4))).ToArray(),
            leftFlag = FlagImage("leftFlag"),
            rightFlag = FlagImage("rightFlag"),
        };
        foreach (var (id, sprite) in Flags) spawner.SetFlagSprite(id, sprite);
        if (Options.Controller) spawner._controller = scene.CreateObject("GameController").AddComponent<GameController>();
        scene.CreateObject("Spawner").AddComponent(spawner);

        var field = scene.CreateObject("OutSideCollider");
        field.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(40, 20) });
        field.AddComponent<OutSideCollider>();
    }

    private static Template BodyTemplate(string teamId, string slot, bool dynamic) => new(slot + "_" + teamId, slot, root =>
    {
        if (dynamic) root.AddComponent(new Rigidbody2D { GravityScale = 0f });
        root.AddComponent<PlayerController>();
        root.AddComponent(new TemplateOrigin { TeamId = teamId });
        var part = root.Runtime.CreateObject("Leg", root);
        part.Tag = "Player";
        part.AddComponent(new BoxCollider2D());
    });

    private static Template BallTemplate(string name, bool dynamic) => new(name, "Ball", root =>
    {
        root.Transform.LocalScale = BallScale;
        if (dynamic) root.AddComponent<Rigidbody2D>();
        root.AddComponent(new CircleCollider2D());
    });

    /// <summary>A field exit, as the trigger's report would deliver it.</summary>
    public void Leave(SceneObject leaving)
    {
        var other = leaving.GetComponent<Collider2D>() ?? throw new InvalidOperationException(leaving.Name + " has no collider");
        var own = Field.Object.GetComponent<Collider2D>()!;
        Field.Leave(new Contact2D(own, other));
    }

    /// <summary>An object carrying only a tagged collider, for tags no template has.</summary>
    public SceneObject Loose(string tag)
    {
        var o = Runtime.CreateObject("Loose " + tag);
        o.Tag = tag;
        o.AddComponent(new BoxCollider2D());
        return o;
    }
}

/// <summary>Marks which team's folder a body came from.</summary>
internal sealed class TemplateOrigin : Component
{
    public string TeamId { get; init; } = "";
}
