namespace Kickabout.Engine;

/// <summary>
/// The outside services a host hands to the game (link opener, video breaks, …), one instance per interface type.
/// Hosts fill it before the first scene loads; components ask for what they need and carry on without it.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Registers (or replaces) the service behind <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service behind <typeparamref name="T"/>, or null when the host gave none.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
