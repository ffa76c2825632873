using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>The splash scene's controller: the policy panel once, then the menu.</summary>
public class SplashController : Component
{
    public float delayTime = 1.5f;
    public SceneObject? policyPanel;

    public void LoadNextScene() { }
    public void PrivacyPolicy(string link) { }
}
