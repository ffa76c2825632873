using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// Fields the two teams at every kick-off: loads every team's templates when created, chooses the teams from the
/// stored mode before its first frame, clones the four bodies at their spawn points, marks the computer's, lets the
/// level handicaps remove bodies, and schedules the ball. The ball side lives in the other half of this class.
/// </summary>
public partial class Spawner : Component
{

    public const int LeftGkLayer = 14;
    public const int LeftStrikerLayer = 15;
    public const int RightGkLayer = 16;
    public const int RightStrikerLayer = 17;

    /// <summary>Seconds of scaled time between the bodies and the ball.</summary>
    public const float BallDelay = 2f;

    /// <summary>
    /// The opponent draw: slots of team ids. Italy and Mexico stand twice; only the first <c>totalTeam</c> slots
    /// are ever drawn, so the last five costume sides never come up.
    /// </summary>
    public static IReadOnlyList<string> OpponentSlots { get; } =
    [
        Constants.TEAM_TURKEY, Constants.TEAM_MEXICO, Constants.TEAM_ITALY, Constants.TEAM_BRAZIL,
        Constants.TEAM_AUSTRALIA, Constants.TEAM_BLACKOPS, Constants.TEAM_ENGLAND, Constants.TEAM_FRANCE,
        Constants.TEAM_GERMANY, Constants.TEAM_ITALY, Constants.TEAM_KUNGFU, Constants.TEAM_MEXICO,
        Constants.TEAM_NINJA, Constants.TEAM_PORTUGAL, Constants.TEAM_SPAIN, Constants.TEAM_SUPERHERO,
        Constants.TEAM_CANADA, Constants.TEAM_USA, Constants.TEAM_BAT, Constants.TEAM_HULK,
        Constants.TEAM_IRON, Constants.TEAM_SPIDER, Constants.TEAM_THOR,
    ];

    public SceneObject? spawnPointLeftGK;
    public SceneObject? spawnPointLeftStriker;
    public SceneObject? spawnPointRightGK;
    public SceneObject? spawnPointRightStriker;

    public Image? leftFlag;
    public Image? rightFlag;

    public Template[]? teamL;
    public Template[]? teamR;

    public GameController? _controller;

    private readonly int totalTeam = 18;


    public Sprite? argentinaFlag;
    public Sprite? australiaFlag;
    public Sprite? blackopsFlag;
    public Sprite? brazilFlag;
    public Sprite? englandFlag;
    public Sprite? franceFlag;
    public Sprite? germanyFlag;
    public Sprite? italyFlag;
    public Sprite? kungfuFlag;
    public Sprite? mexicoFlag;
    public Sprite? ninjaFlag;
    public Sprite? natherlandFlag;
    public Sprite? nigeriaFlag;
    public Sprite? portugalFlag;
    public Sprite? spainFlag;
    public Sprite? superheroFlag;
    public Sprite? turkeyFlag;
    public Sprite? canadaFlag;
    public Sprite? usaFlag;
    public Sprite? batFlag;
    public Sprite? hulkFlag;
    public Sprite? ironFlag;
    public Sprite? spiderFlag;
    public Sprite? thorFlag;

    private bool playWithAI;

    /// <summary>Whether the right side's bodies are computer-controlled (decided when created).</summary>
    public bool PlayWithAI => playWithAI;

    /// <summary>The bodies cloned at this kick-off, deactivated ones included, in cloning order.</summary>
    public IReadOnlyList<SceneObject> Bodies => bodies;

    private readonly List<SceneObject> bodies = new(4);

    /// <summary>The templates of a team id as loaded at creation (empty for an unknown id or an empty folder).</summary>
    public IReadOnlyList<Template> TemplatesOf(string teamId) => Constants.GetTeam(teamId) is { } entry ? Templates(entry) : [];

    // The registry keeps each folder's templates once for the runtime; the spawner only reads them.
    private Template[] Templates(TeamEntry entry) => Runtime.Templates.LoadAll(entry.Folder) as Template[] ?? [.. Runtime.Templates.LoadAll(entry.Folder)];

    protected override void OnCreate()
    {
        LoadBallTemplates();

        if (SavedKeys.Tournament.Read(Prefs))
        {
            playWithAI = true;
        }
        else
        {
            var players = SavedKeys.Player.Read(Prefs);
            if (players == 1) playWithAI = true;
            if (players == 2) playWithAI = false;
        }
    }

    protected override void OnStart()
    {
        if (SavedKeys.Tournament.Read(Prefs))
        {
            Log.Info(SavedKeys.SinglePlayerLevelMode.Read(Prefs) ? "check level boolTrue" : "check level boolFalse");
            SetTournamentTeam();
        }
        else if (SavedKeys.ChallengeMode.Read(Prefs))
        {
            Log.Info("challenge mode");
            SetChallengeModeTeam();
        }
        else
        {
            RandomTeamSelect();
        }
    }

    /// <summary>Random matches (level mode, training, two players): a drawn opponent, the stored left team.</summary>
    public void RandomTeamSelect()
    {
        var a = Random.Range(0, totalTeam);
        var b = Random.Range(0, totalTeam);
        while (b == a && totalTeam > 1) b = Random.Range(0, totalTeam);

        // Slot a only shows through when the stored team is unknown: the flag stays, the bodies do not.
        if (a < OpponentSlots.Count) teamL = Left(OpponentSlots[a]);
        teamL = Left(SavedKeys.SinglePlayerTeam.Read(Prefs));
        if (b < OpponentSlots.Count) teamR = Right(OpponentSlots[b]);
        TeamPlayerSpawn();
    }

    private void SetTournamentTeam()
    {
        teamL = Left(SavedKeys.PlayerTeam.Read(Prefs));
        teamR = Right(SavedKeys.AgainstTeam.Read(Prefs));
        TeamPlayerSpawn();
    }

    private void SetChallengeModeTeam()
    {
        var playing = SavedKeys.ChallengeModePlayingTeam.Read(Prefs);
        switch (playing)
        {
            case Constants.CHALLENGE_MODE_TEAM_BRAZIL:
                teamL = Left(Constants.TEAM_BRAZIL);
                Log.Info("player BRAZIL");
                break;
            case Constants.CHALLENGE_MODE_TEAM_TURKEY:
                teamL = Left(Constants.TEAM_TURKEY);
                break;
            case Constants.CHALLENGE_MODE_TEAM_USA:
                teamL = Left(Constants.TEAM_USA);
                Log.Info("Team usa");
                break;
            case Constants.CHALLENGE_MODE_TEAM_KUNGFU:
                teamL = Left(Constants.TEAM_KUNGFU);
                Log.Info("Team kungfu");
                break;
            default:
                Log.Warn("unknown challenge team \"" + playing + "\": the left side is not fielded");
                break;
        }
        teamR = Right(Constants.CHALLENGE_MODE_OPPONENT_TEAM);
        TeamPlayerSpawn();
    }

    /// <summary>Clones the four bodies of <see cref="teamL"/> and <see cref="teamR"/>, then the follow-ups.</summary>
    public void TeamPlayerSpawn()
    {
        foreach (var template in teamL ?? [])
        {
            if (template.Tag == Tags.LeftGoalkeeper)
            {
                var body = SpawnBody(template, spawnPointLeftGK, LeftGkLayer, LeftStrikerLayer, ai: false);
                if (body is not null) Disabel_DefenderLevelTen(body);
            }
            else if (template.Tag == Tags.LeftStriker)
            {
                var body = SpawnBody(template, spawnPointLeftStriker, LeftGkLayer, LeftStrikerLayer, ai: false);
                if (body is null) continue;
                Disabel_lStriker(body);
                Disabel_StrikerLevelSeven(body);
            }
        }

        foreach (var template in teamR ?? [])
        {
            if (template.Tag == Tags.RightGoalkeeper)
            {
                var body = SpawnBody(template, spawnPointRightGK, RightGkLayer, RightStrikerLayer, playWithAI);
                if (body is not null) Disabel_DefenderLevelTen(body);
            }
            else if (template.Tag == Tags.RightStriker)
            {
                var body = SpawnBody(template, spawnPointRightStriker, RightGkLayer, RightStrikerLayer, playWithAI);
                if (body is null) continue;
                OneVSOne(body);
                Disabel_StrikerLevelSeven(body);
            }
        }

        var controller = _controller ?? GameController.FindMatchController(Runtime);
        controller?.CheckLevel(2);
        controller?.CheckLevel(6);

        Invoke(nameof(BallSpawn), BallDelay);
        if (IsLevelMode) StartRoutine(BallSpawner());
    }

    // ---- level handicaps: each removes the body it is given in its own level ---------------------------------------

    /// <summary>Level 10: both goalkeepers.</summary>
    public void Disabel_DefenderLevelTen(SceneObject defender) => DisableInLevel(defender, 10);

    /// <summary>Level 6: the left striker.</summary>
    public void Disabel_lStriker(SceneObject striker) => DisableInLevel(striker, 6);

    /// <summary>Level 7: both strikers.</summary>
    public void Disabel_StrikerLevelSeven(SceneObject striker) => DisableInLevel(striker, 7);

    /// <summary>Level 8: the right striker.</summary>
    public void OneVSOne(SceneObject striker) => DisableInLevel(striker, 8);

    private bool IsLevelMode => SavedKeys.SinglePlayerLevelMode.Read(Prefs);

    private int CurrentLevel => SavedKeys.CurrentLevel.Read(Prefs);

    private void DisableInLevel(SceneObject body, int level)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsLevelMode && CurrentLevel == level) body.SetActive(false);
    }

    // ---- teams -----------------------------------------------------------------------------------------------------

    /// <summary>The team id fielded on the left at this kick-off; null while none is.</summary>
    public string? LeftTeamId { get; private set; }

    /// <summary>The team id fielded on the right at this kick-off; null while none is.</summary>
    public string? RightTeamId { get; private set; }

    private Template[]? Left(string teamName)
    {
        var templates = getTeam(teamName, leftFlag);
        LeftTeamId = templates is null ? null : teamName;
        return templates;
    }

    private Template[]? Right(string teamName)
    {
        var templates = getTeam(teamName, rightFlag);
        RightTeamId = templates is null ? null : teamName;
        return templates;
    }

    /// <summary>
    /// Team id to its templates, showing the team's flag in <paramref name="imageView"/>. Null for an unknown id,
    /// with the image left as it was.
    /// </summary>
    private Template[]? getTeam(string teamName, Image? imageView)
    {
        var entry = Constants.GetTeam(teamName);
        if (entry is null)
        {
            Log.Warn(string.IsNullOrEmpty(teamName)
                ? "unknown team id \"\" (no team stored): that side is not fielded"
                : "unknown team id \"" + teamName + "\": that side is not fielded");
            return null;
        }
        if (imageView is not null) imageView.Sprite = FlagSlot(entry.TeamId);
        var templates = Templates(entry);
        if (templates.Length == 0) Log.Warn("team folder \"" + entry.Folder + "\" holds no templates: that side is not fielded");
        return templates;
    }

    /// <summary>The flag sprite a team id shows; null for an unknown id.</summary>
    public Sprite? GetFlagSprite(string teamId) => Constants.GetTeam(teamId) is null ? null : FlagSlot(teamId);

    /// <summary>Sets the flag sprite field of a team id; the match scene sets all of them from the team table.</summary>
    public void SetFlagSprite(string teamId, Sprite? sprite)
    {
        if (Constants.GetTeam(teamId) is null) throw new ArgumentException("unknown team id \"" + teamId + "\"", nameof(teamId));
        FlagSlot(teamId) = sprite;
    }

    private Sprite? noFlag;

    // "team_natherland" shows natherlandFlag and "team_blackops" blackopsFlag; every other id the field named after it.
    private ref Sprite? FlagSlot(string teamId)
    {
        switch (teamId)
        {
            case Constants.TEAM_ARGENTINA: return ref argentinaFlag;
            case Constants.TEAM_AUSTRALIA: return ref australiaFlag;
            case Constants.TEAM_BLACKOPS: return ref blackopsFlag;
            case Constants.TEAM_BRAZIL: return ref brazilFlag;
            case Constants.TEAM_ENGLAND: return ref englandFlag;
            case Constants.TEAM_FRANCE: return ref franceFlag;
            case Constants.TEAM_GERMANY: return ref germanyFlag;
            case Constants.TEAM_ITALY: return ref italyFlag;
            case Constants.TEAM_KUNGFU: return ref kungfuFlag;
            case Constants.TEAM_MEXICO: return ref mexicoFlag;
            case Constants.TEAM_NINJA: return ref ninjaFlag;
            case Constants.TEAM_NETHERLAND: return ref natherlandFlag;
            case Constants.TEAM_NIJERIA: return ref nigeriaFlag;
            case Constants.TEAM_PORTUGAL: return ref portugalFlag;
            case Constants.TEAM_SPAIN: return ref spainFlag;
            case Constants.TEAM_SUPERHERO: return ref superheroFlag;
            case Constants.TEAM_TURKEY: return ref turkeyFlag;
            case Constants.TEAM_CANADA: return ref canadaFlag;
            case Constants.TEAM_USA: return ref usaFlag;
            case Constants.TEAM_BAT: return ref batFlag;
            case Constants.TEAM_HULK: return ref hulkFlag;
            case Constants.TEAM_IRON: return ref ironFlag;
            case Constants.TEAM_SPIDER: return ref spiderFlag;
            case Constants.TEAM_THOR: return ref thorFlag;
            default:
                noFlag = null;
                return ref noFlag;
        }
    }

    /// <summary>Clones one body on its layer (goalkeepers and strikers told apart by name) and sets its AI flag.</summary>
    private SceneObject? SpawnBody(Template template, SceneObject? spawnPoint, int gkLayer, int strikerLayer, bool ai)
    {
        if (spawnPoint is null)
        {
            Log.Warn("no spawn point for \"" + template.Tag + "\": that body is not fielded");
            return null;
        }
        var body = Instantiate(template, spawnPoint.Transform.Position, 0f);
        SetLayerRecursively(body, template.Name.Contains("GK", StringComparison.Ordinal) ? gkLayer : strikerLayer);
        var player = body.GetComponent<PlayerController>();
        if (player is not null) player.AI = ai;
        else Log.Warn("template \"" + template.Path + "\" has no PlayerController: it cannot be steered");
        bodies.Add(body);
        return body;
    }

    private static void SetLayerRecursively(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Children) SetLayerRecursively(child, layer);
    }
}
