using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>Removes a short-lived effect one second of game time after it starts.</summary>
public class DestroyParticle : Component
{
    public const float Lifetime = 1f;

    protected override void OnStart() => Object.Destroy(Lifetime);
}
