using System.Buffers.Binary;

namespace Kickabout.Net;

/// <summary>The wire's fixed facts: version, sizes, limits and the match key's form.</summary>
public static class Protocol
{
    /// <summary>Raised whenever a message's layout or meaning changes; a guest of another version is refused.</summary>
    public const ushort Version = 3;

    /// <summary>Every message must fit one unfragmented datagram, so a snapshot can travel unreliable.</summary>
    public const int MaxPacketBytes = 1024;

    /// <summary>The right side's six buttons: the only thing a guest may press.</summary>
    public const int GuestButtonCount = 6;

    public const int MaxBodies = 64;
    public const int MaxSounds = 8;
    public const int MaxScoreTextLength = 8;

    public const int MinKeyLength = 4, MaxKeyLength = 12;

    /// <summary>Tells a stray datagram from ours before anything else is read.</summary>
    internal static ReadOnlySpan<byte> Magic => "KICK"u8;

    /// <summary>
    /// A match key is 4 to 12 of A–Z and 2–9 (no 0/O or 1/I to misread when typed from a friend's screen);
    /// lower case is folded to upper. Returns the normal form, or null with a reason.
    /// </summary>
    public static string? NormaliseKey(string? key, out string? why)
    {
        why = null;
        if (string.IsNullOrEmpty(key))
        {
            why = "the match key is empty";
            return null;
        }
        if (key.Length is < MinKeyLength or > MaxKeyLength)
        {
            why = $"the match key must be {MinKeyLength} to {MaxKeyLength} characters";
            return null;
        }
        var upper = key.ToUpperInvariant();
        foreach (var c in upper)
        {
            if (!IsKeyChar(c))
            {
                why = "the match key takes only the letters A-Z (no I, O) and the digits 2-9";
                return null;
            }
        }
        return upper;
    }

    public static bool IsKeyChar(char c) => c is (>= 'A' and <= 'Z') and not ('I' or 'O') || c is >= '2' and <= '9';

    /// <summary>A fresh key for a host to show, from a random source the caller owns.</summary>
    public static string NewKey(Func<int, int> nextBelow, int length = 6)
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = alphabet[nextBelow(alphabet.Length)];
        return new string(chars);
    }

    /// <summary>The connection request's payload: magic, version, key length, key (ASCII).</summary>
    public static byte[] ConnectPayload(string key, ushort version = Version)
    {
        var bytes = new byte[Magic.Length + 3 + key.Length];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), version);
        bytes[6] = (byte)key.Length;
        for (var i = 0; i < key.Length; i++) bytes[7 + i] = (byte)key[i];
        return bytes;
    }

    /// <summary>Judges a connection request against the host's key; every malformed payload is a refusal.</summary>
    public static Refusal Judge(ReadOnlySpan<byte> payload, string hostKey, bool hostHasGuest, out ushort guestVersion)
    {
        guestVersion = 0;
        if (payload.Length < Magic.Length + 3 || !payload[..4].SequenceEqual(Magic)) return Refusal.NotKickabout;
        guestVersion = BinaryPrimitives.ReadUInt16LittleEndian(payload[4..]);
        if (guestVersion != Version) return Refusal.WrongVersion;
        var length = payload[6];
        if (length > MaxKeyLength || payload.Length != 7 + length) return Refusal.NotKickabout;
        Span<char> key = stackalloc char[length];
        for (var i = 0; i < length; i++) key[i] = (char)payload[7 + i];
        if (!key.SequenceEqual(hostKey)) return Refusal.WrongKey;
        return hostHasGuest ? Refusal.HostFull : Refusal.None;
    }

    /// <summary>What the guest is told when refused: the reason byte and the host's version.</summary>
    public static byte[] RefusalPayload(Refusal refusal)
    {
        var bytes = new byte[Magic.Length + 3];
        Magic.CopyTo(bytes);
        bytes[4] = (byte)refusal;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(5), Version);
        return bytes;
    }

    /// <summary>Rides on the disconnect of a side that leaves on purpose, in case its reliable bye was still queued.</summary>
    public static byte[] ByePayload()
    {
        var bytes = new byte[Magic.Length + 1];
        Magic.CopyTo(bytes);
        bytes[4] = (byte)'B';
        return bytes;
    }

    public static bool IsBye(ReadOnlySpan<byte> payload) => payload.Length == Magic.Length + 1 && payload[..4].SequenceEqual(Magic) && payload[4] == (byte)'B';

    /// <summary>Reads a refusal the host sent; anything else (a timeout, a stranger) is <see cref="Refusal.None"/>.</summary>
    public static Refusal ReadRefusal(ReadOnlySpan<byte> payload, out ushort hostVersion)
    {
        hostVersion = 0;
        if (payload.Length != Magic.Length + 3 || !payload[..4].SequenceEqual(Magic)) return Refusal.None;
        hostVersion = BinaryPrimitives.ReadUInt16LittleEndian(payload[5..]);
        var reason = (Refusal)payload[4];
        return Enum.IsDefined(reason) ? reason : Refusal.None;
    }

    /// <summary>The line both sides log and show for a refusal; <paramref name="otherVersion"/> is the far side's.</summary>
    public static string Describe(Refusal refusal, ushort otherVersion = Version) => refusal switch
    {
        Refusal.WrongVersion => $"refused: the two games speak different network versions ({Version} here, {otherVersion} there); update both",
        Refusal.WrongKey => "refused: wrong match key",
        Refusal.HostFull => "refused: the host already has a guest",
        Refusal.NotKickabout => "refused: not a Kickabout connection",
        _ => "connected",
    };
}

public enum Refusal : byte
{
    None = 0,
    WrongVersion = 1,
    WrongKey = 2,
    HostFull = 3,
    NotKickabout = 4,
}
