/*
 * Leaves the match through GameController's shared scene loader.
 */
using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>The in-game back button.</summary>
public class InGameUI : Component
{
    /// <summary>
    /// If the menu scene is unregistered, this only logs an error.
    /// </summary>
    public void BackToMain() => GameController.LoadSceneOrLog(Runtime, SceneNames.MainMenu);
}
