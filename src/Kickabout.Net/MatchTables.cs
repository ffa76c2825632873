using Kickabout.Content.Art;
using Kickabout.Content.Audio;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Net;

/// <summary>
/// What both ends know without being told: the scenes a host may name, the right side's six buttons, the sprites
/// a snapshot may show, the match's sounds, the screen's objects that come and go, and the teams. A packet
/// carries only indices into these, so it cannot name anything else.
/// </summary>
internal sealed class MatchTables
{
    /// <summary>The scenes the host announces; the guest shows the match mirror for the match and its own menu otherwise.</summary>
    public static readonly string[] Scenes = [SceneNames.Splash, SceneNames.MainMenu, SceneNames.MainGame];

    public const int MatchSceneIndex = 2, MenuSceneIndex = 1;

    /// <summary>The right side's buttons, in the order of the layout table: the guest's button index is a place here.</summary>
    public static readonly ControlDef[] GuestButtons = [.. MatchHud.Controls.Where(c => c.Slot is Slot.rGK or Slot.rStriker)];

    /// <summary>
    /// The match screen's objects whose showing the guest mirrors, by name as the match scene builds them. The goal
    /// banner is not here: it is always shown and slides, so a snapshot carries its height instead.
    /// </summary>
    public static readonly string[] Hud = BuildHud();

    private static string[] BuildHud()
    {
        var art = GameArt.Shared;
        string[] fixedOnes =
        [
            "KickoffCue", "LevelCard", "LevelBadge", "FirstMatchHint", "ReplayMark", "timerText",
            "gameOverPanel", "youWinImg", "youLoseImg", "redWinImage", "blueWinImage", "rewardIcon", "rewardTitleText",
            "rewardText", "rematchBtn", "nextLevelBtn", "mainMenuBtn",
            PausePanel.PanelName,
        ];
        string[] hud =
        [
            .. fixedOnes,
            .. MatchHud.Controls.Select(c => c.Name),
            .. Enumerable.Range(0, art.LeftEmoji.Length).Select(i => "_EmojiPlayer" + i),
            .. Enumerable.Range(0, art.RightEmoji.Length).Select(i => "_EmojiAI" + i),
        ];
        // A snapshot has 64 flags for them; a screen that outgrows it needs a new protocol version, not a silent wrap.
        return hud.Length <= 64 ? hud : throw new InvalidOperationException($"the match screen has {hud.Length} objects to mirror, more than a snapshot's 64 flags");
    }

    public const string GoalBanner = "goalTextBG";

    public MatchTables(SpriteCatalogue catalogue)
    {
        Sprites = catalogue.All();
        for (var i = 0; i < Sprites.Count && i < ushort.MaxValue; i++) _spriteIndex.TryAdd(Sprites[i], (ushort)i);
        var bank = SoundBank.Shared;
        // The music is each side's own (it follows the player's switch and runs across scenes), and so are the
        // clicks of each player's own buttons.
        Sounds = [bank.Kick, bank.Goal, bank.GoalJingle, bank.Whistle];
    }

    private readonly Dictionary<Sprite, ushort> _spriteIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every sprite of the content registered with the session's runtime, in the catalogue's order (the same in both games).</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The clips the match plays, by place.</summary>
    public IReadOnlyList<AudioClip> Sounds { get; }

    public static IReadOnlyList<TeamEntry> Teams => Constants.Teams;

    /// <summary>
    /// Past the catalogue, the wire's sprite indices name the pictures a match dresses its players in when kits
    /// clash (<see cref="MatchKits.DressSlot"/>): made for the match, they are in no catalogue, and each side makes
    /// them from the teams and the sky.
    /// </summary>
    public const int DressSlots = 8;

    /// <summary>Sprite indices a snapshot may carry: the catalogue's and the dress slots.</summary>
    public int WireSprites => Sprites.Count + DressSlots;

    private Sprite[]? _dress;
    private (string?, string?, Sprite?) _dressedFor;

    /// <summary>Makes (or keeps) the dress slots' pictures for these teams under this sky.</summary>
    public void Dress(string? leftTeamId, string? rightTeamId, Sprite? sky)
    {
        if (_dressedFor == (leftTeamId, rightTeamId, sky) && _dress is not null) return;
        _dressedFor = (leftTeamId, rightTeamId, sky);
        _dress = MatchKits.DressedSprites(leftTeamId, rightTeamId, sky);
        Shirts = MatchKits.ShirtsFor(leftTeamId, rightTeamId, sky);
    }

    /// <summary>The shirts the sides' buttons wear for the teams and sky last dressed for.</summary>
    public (Color Left, Color Right) Shirts { get; private set; } = MatchKits.ShirtsFor(null, null, null);

    public bool TryIndex(Sprite sprite, out ushort index)
    {
        if (_spriteIndex.TryGetValue(sprite, out index)) return true;
        var slot = _dress is null ? -1 : Array.IndexOf(_dress, sprite);
        index = (ushort)(Sprites.Count + slot);
        return slot >= 0;
    }

    /// <summary>The sprite an index names, or null for a dress slot not made (no teams or no sky known yet).</summary>
    public Sprite? SpriteAt(int index) => index < Sprites.Count ? Sprites[index] : _dress is { } d && index - Sprites.Count < d.Length ? d[index - Sprites.Count] : null;

    /// <summary>The sky among the sprites drawn, which picks the kits a clash dresses players in.</summary>
    public static bool IsSky(Sprite? sprite) => sprite is not null && Array.IndexOf(GameArt.Shared.Skies, sprite) >= 0;

    public int SoundIndex(AudioClip clip)
    {
        for (var i = 0; i < Sounds.Count; i++)
            if (ReferenceEquals(Sounds[i], clip)) return i;
        return -1;
    }

    /// <summary>A team's place in the table, or <see cref="Details.NoTeam"/>.</summary>
    public static byte TeamIndex(string? teamId)
    {
        if (teamId is null) return Details.NoTeam;
        for (var i = 0; i < Teams.Count && i < Details.NoTeam; i++)
            if (Teams[i].TeamId == teamId) return (byte)i;
        return Details.NoTeam;
    }

    public static int SceneIndex(string name) => Array.IndexOf(Scenes, name);
}
