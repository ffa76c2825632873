using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The menu's tournament: team pick, opponent draw, bracket.</summary>
public class Tournament : Component
{
    public enum TournamentState
    {
        QuarterFinal = 0,
        SemiFinal = 1,
        Final = 2,
    }

    private List<string> teams = [];
    public Image[] playerTeamFlag = [];
    public Image[] againstTeamFlag = [];
    public Sprite[] flags = [];
    public SceneObject[] panelSelectors = [];
    public TournamentState state = TournamentState.QuarterFinal;

    /// <summary>The candidates of the last draw (a copy).</summary>
    public IReadOnlyList<string> Candidates => teams.ToArray();

    /// <summary>The bracket's play control; disabled when a draw found nobody.</summary>
    public Button? playButton;

    /// <summary>
    /// The stored round, read the one way every caller reads it: exactly one of the three names, anything else
    /// (empty, another case, a number) null. Each caller says what an unknown round means to it.
    /// </summary>
    public static TournamentState? StoredRound(IPreferenceStore prefs) => SavedKeys.TournamentState.Read(prefs) switch
    {
        nameof(TournamentState.QuarterFinal) => TournamentState.QuarterFinal,
        nameof(TournamentState.SemiFinal) => TournamentState.SemiFinal,
        nameof(TournamentState.Final) => TournamentState.Final,
        _ => null,
    };

    /// <summary>Stores <paramref name="round"/> under its name.</summary>
    public static void StoreRound(IPreferenceStore prefs, TournamentState round) => SavedKeys.TournamentState.Write(prefs, round.ToString());

    /// <summary>The round the bracket shows, from the stored round; anything unknown counts as the quarter-final.</summary>
    public void InitilizedTournamentState() => state = StoredRound(Prefs) ?? TournamentState.QuarterFinal;

    public void SetLeague(string leagueName) => SavedKeys.CurrentLeague.Write(Prefs, leagueName);

    /// <summary>
    /// Stores the player's team (a flag name from a flag button, or the stored team id) and makes every other team
    /// of <see cref="flags"/> a candidate, except the opponents already met in this run.
    /// </summary>
    public void SetPlayerTeam(string playerTeam)
    {
        var player = Constants.GetTeamName(playerTeam) ?? playerTeam ?? "";
        teams = [];
        foreach (var sprite in flags)
        {
            if (sprite is null) continue;
            Log.Info("set player team: " + sprite.Name + ", " + player);
            // A sprite that names no team is art, not a side that could be drawn.
            if (Constants.GetTeamName(sprite.Name) is not { } id) continue;
            if (id == player) SavedKeys.PlayerTeam.Write(Prefs, id);
            else teams.Add(id);
        }

        switch (StoredRound(Prefs))
        {
            case TournamentState.Final:
                teams.Remove(SavedKeys.AgainstFlagInSemiFinal.Read(Prefs));
                teams.Remove(SavedKeys.AgainstFlagInQuarterFinal.Read(Prefs));
                break;
            case TournamentState.SemiFinal:
                teams.Remove(SavedKeys.AgainstFlagInQuarterFinal.Read(Prefs));
                break;
        }
    }

    /// <summary>
    /// Draws this round's opponent and fills the bracket. With nobody left to draw, nothing is stored, the round shows
    /// no opponent and the play control stays off, so no match starts against last round's side.
    /// </summary>
    public void RandomTeamSelect()
    {
        SetPlayerTeam(SavedKeys.PlayerTeam.Read(Prefs));
        if (teams.Count == 0)
        {
            Log.Info("no opponent left to draw");
            PlacedFlag(Round, null);
            if (playButton is not null) playButton.Interactable = false;
            return;
        }
        var vsTeam = teams[Random.Range(0, teams.Count)];
        SavedKeys.AgainstTeam.Write(Prefs, vsTeam);
        SetAgainstFlag(vsTeam);
        if (playButton is not null) playButton.Interactable = true;
    }

    public void PlayTournament()
    {
        SavedKeys.ChallengeMode.Write(Prefs, false);
        SavedKeys.Tournament.Write(Prefs, true);
        SavedKeys.Playing.Write(Prefs, false);
        SavedKeys.SinglePlayerLevelMode.Write(Prefs, false);
        GameController.LoadSceneOrLog(Runtime, SceneNames.MainGame);
    }

    private int Round => state switch
    {
        TournamentState.SemiFinal => 1,
        TournamentState.Final => 2,
        _ => 0,
    };

    private void SetAgainstFlag(string vsTeam)
    {
        switch (state)
        {
            case TournamentState.SemiFinal:
                PlacedFlag(1, vsTeam);
                SavedKeys.AgainstFlagInSemiFinal.Write(Prefs, vsTeam);
                break;
            case TournamentState.Final:
                PlacedFlag(2, vsTeam);
                break;
            default:
                PlacedFlag(0, vsTeam);
                SavedKeys.AgainstFlagInQuarterFinal.Write(Prefs, vsTeam);
                break;
        }
    }

    /// <summary>
    /// The player's flag in every round up to <paramref name="stateStatus"/>, the earlier opponents in theirs and
    /// <paramref name="vsTeam"/> in this one; null leaves this round's opponent empty. Rounds ahead keep the scene's images.
    /// </summary>
    private void PlacedFlag(int stateStatus, string? vsTeam)
    {
        for (var i = 0; i < 3 && i < panelSelectors.Length; i++) panelSelectors[i]?.SetActive(i == stateStatus);

        var player = SavedKeys.PlayerTeam.Read(Prefs);
        var quarterFinal = SavedKeys.AgainstFlagInQuarterFinal.Read(Prefs);
        var semiFinal = SavedKeys.AgainstFlagInSemiFinal.Read(Prefs);
        if (vsTeam is null) ShowFlag(againstTeamFlag, stateStatus, null);

        foreach (var sprite in flags)
        {
            if (sprite is null || Constants.GetTeamName(sprite.Name) is not { } id) continue;
            if (id == player)
            {
                for (var round = stateStatus; round >= 0; round--) ShowFlag(playerTeamFlag, round, sprite);
            }
            if (id == vsTeam) ShowFlag(againstTeamFlag, stateStatus, sprite);
            if (stateStatus >= 1 && id == quarterFinal) ShowFlag(againstTeamFlag, 0, sprite);
            if (stateStatus == 2 && id == semiFinal) ShowFlag(againstTeamFlag, 1, sprite);
        }
    }

    // An empty slot is hidden rather than drawn as a blank plate; a slot that gets a flag is shown again.
    private static void ShowFlag(Image[] images, int index, Sprite? sprite)
    {
        if (index < 0 || index >= images.Length || images[index] is not { } image) return;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }
}
