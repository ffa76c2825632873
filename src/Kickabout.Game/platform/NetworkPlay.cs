namespace Kickabout.Game;

/// <summary>A host found on the local network by discovery.</summary>
public readonly record struct FoundHost(string Address, int Port);

/// <summary>
/// Network play as the menu sees it: open a match for a guest, look for hosts on the local network, join one.
/// Registered by the desktop in <c>Runtime.Services</c>; without it the menu offers no network play. Every call
/// returns at once; what happens next shows in <see cref="Status"/>, <see cref="FoundHosts"/> and
/// <see cref="GuestJoined"/> over the following frames.
/// </summary>
public interface INetworkPlay
{
    /// <summary>What the network panels say in a run that registered no network play.</summary>
    public const string Unavailable = "Network play is not available in this run";

    /// <summary>The port a hosted match listens on unless told otherwise, and the one discovery asks on.</summary>
    int DefaultPort { get; }

    /// <summary>Starts listening for one guest; the key to tell them, or null when the port cannot be opened.</summary>
    string? Host();

    /// <summary>The port the hosted match listens on; 0 when not hosting.</summary>
    int HostPort { get; }

    /// <summary>True once a guest has joined the hosted match.</summary>
    bool GuestJoined { get; }

    /// <summary>Asks the local network who hosts a match; answers fill <see cref="FoundHosts"/>.</summary>
    void Discover();

    IReadOnlyList<FoundHost> FoundHosts { get; }

    /// <summary>Joins a host with the key it shows; false when the address, port or key is not well formed (see <see cref="Status"/>).</summary>
    bool Join(string address, int port, string key);

    /// <summary>Ends hosting, joining and looking, as leaving the network panels does.</summary>
    void Stop();

    /// <summary>One line for the panel: what the network is doing, or why it stopped.</summary>
    string Status { get; }
}
