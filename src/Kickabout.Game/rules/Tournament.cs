using Kickabout.Engine;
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

    public void InitilizedTournamentState() { }
    public void SetLeague(string leagueName) { }
    public void SetPlayerTeam(string playerTeam) { }
    public void RandomTeamSelect() { }
    public void PlayTournament() { }
}
