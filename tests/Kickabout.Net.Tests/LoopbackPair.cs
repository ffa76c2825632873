using System.Diagnostics;
using Kickabout.Engine;

namespace Kickabout.Net.Tests;

/// <summary>A host and a guest link on 127.0.0.1, the host on a port the system picks.</summary>
internal sealed class LoopbackPair : IDisposable
{
    public LoopbackPair(string hostKey = "ABCD23")
    {
        Host = new HostLink(hostKey, new Log(HostLog));
        Assert.True(Host.Start(0, loopbackOnly: true));
    }

    public CapturingLogSink HostLog { get; } = new();

    public HostLink Host { get; }

    public List<GuestLink> Guests { get; } = [];

    public GuestLink Join(string key, ushort version = Protocol.Version, CapturingLogSink? log = null)
    {
        var guest = new GuestLink(new Log(log ?? new CapturingLogSink()), knownScenes: 4, new Known(Sounds: 8, Sprites: 16, Hud: 8, Teams: 4)) { AnnouncedVersion = version };
        Guests.Add(guest);
        Assert.True(guest.Connect("127.0.0.1", Host.LocalPort, key, loopbackOnly: true));
        return guest;
    }

    /// <summary>Polls both ends until the condition holds or five seconds of wall time pass.</summary>
    public bool PollUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Host.Poll();
            foreach (var g in Guests) g.Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var g in Guests) g.Dispose();
        Host.Dispose();
    }
}
