using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>The fight button's enabled look.</summary>
public class CheckValidation : Component
{
    public void Validation() { }
}
