/*
 * Clicks through SceneFixture's menu to a team pick, then calls UnlockTeam on the controller as a
 * finished video would, and checks the stored unlock and the two buttons. The pick on screen
 * decides the outcome: the same call with none open writes nothing.
 */
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>A watched video for a locked team, arriving while one of the real menu's two team picks is shown.</summary>
public sealed class FrontendPickUnlockTests : IDisposable
{
    public void Dispose() => TestStatics.Reset();

    [Theory]
    [InlineData("TrainingButton", "singlePlayerMode")]
    [InlineData("TournamentButton", "TournamentPanel")]
    public void AWatchedVideoOnEitherPickUnlocksTheShownTeamAndOffersItsFightButton(string mode, string panelName)
    {
        var store = new Engine.Prefs.MemoryPreferenceStore();
        store.SetInt("policy", 1);
        var host = SceneFixture.Host(store);
        host.Load(SceneFixture.Menu);
        host.Step();
        // Asserting the click makes a missing or blocked button fail here and not later at the
        // panel.
        Assert.True(host.Click(mode));
        Assert.True(host.Click("BatFlag"));
        var panel = host.Object(panelName);
        // Both buttons are looked up under the row's own panel, so the other pick cannot satisfy
        // the checks.
        var fight = panel.FindChild("fightButton")!;
        var reward = panel.FindChild("rewardButton")!;
        Assert.True(reward.ActiveInHierarchy, "a locked pick offers its video");
        Assert.False(fight.ActiveInHierarchy);

        host.Object(MainMenuUI.ObjectName).GetComponent<MainMenuUI>()!.UnlockTeam("Bat");
        host.Step();

        Assert.Equal(1, store.GetInt("player_unlock_bat_1"));
        Assert.False(reward.ActiveInHierarchy);
        Assert.True(fight.ActiveInHierarchy);
        Assert.True(fight.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void AVideoThatEndsWhileNoPickIsShownUnlocksNothing()
    {
        var store = new Engine.Prefs.MemoryPreferenceStore();
        var host = SceneFixture.Host(store);
        host.Load(SceneFixture.Menu);
        host.Step();

        host.Object(MainMenuUI.ObjectName).GetComponent<MainMenuUI>()!.UnlockTeam("Bat");

        Assert.False(store.HasKey("player_unlock_bat_1"));
    }
}
