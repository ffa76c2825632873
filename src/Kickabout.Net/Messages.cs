using System.Buffers.Binary;
using System.Numerics;

namespace Kickabout.Net;

/// <summary>The first byte of every message.</summary>
public enum MessageType : byte
{
    /// <summary>Guest → host, reliable ordered: one tap of one of the right side's buttons.</summary>
    Press = 1,

    /// <summary>Host → guest, unreliable sequenced, every frame: what the guest draws.</summary>
    Snapshot = 2,

    /// <summary>Host → guest, reliable: the host loaded a scene (by its place in the list both know).</summary>
    SceneLoad = 3,

    /// <summary>Host → guest, reliable: the match ended.</summary>
    GameOver = 4,
}

/// <summary>Why a packet was dropped; each is counted.</summary>
public enum DropReason
{
    None = 0,
    Empty,
    UnknownType,
    WrongDirection,
    TooShort,
    TooLong,
    BadField,
    StaleFrame,
    FutureFrame,
    RateLimited,
}

public readonly record struct Press(uint GuestFrame, byte Button);

/// <summary>One drawn world sprite: where, at what angle (degrees), which sprite of the shared table, in what order.</summary>
public readonly record struct BodyPose(Vector2 Position, float Rotation, ushort Sprite = 0, short SortingOrder = 0);

public readonly record struct SceneLoad(byte SceneIndex);

public readonly record struct GameOver(byte LeftScore, byte RightScore);

/// <summary>
/// One frame of the host's drawn state. The lists are owned by the snapshot and refilled in place, so a host
/// writing one per frame and a guest reading one per frame allocate nothing after the first.
/// </summary>
public sealed class Snapshot
{
    public uint HostFrame { get; set; }
    public Vector2 CameraPosition { get; set; }
    public float CameraSize { get; set; }
    public string LeftScore { get; set; } = "";
    public string RightScore { get; set; } = "";

    /// <summary>Bit i: the i-th of the HUD objects both sides know is shown.</summary>
    public uint HudShown { get; set; }

    /// <summary>Indices into the sound list both sides know, started this frame.</summary>
    public List<ushort> Sounds { get; } = new(Protocol.MaxSounds);

    /// <summary>The tracked bodies' poses, in the order both sides build them.</summary>
    public List<BodyPose> Bodies { get; } = new(Protocol.MaxBodies);

    public void CopyTo(Snapshot other)
    {
        other.HostFrame = HostFrame;
        other.CameraPosition = CameraPosition;
        other.CameraSize = CameraSize;
        other.LeftScore = LeftScore;
        other.RightScore = RightScore;
        other.HudShown = HudShown;
        other.Sounds.Clear();
        other.Sounds.AddRange(Sounds);
        other.Bodies.Clear();
        other.Bodies.AddRange(Bodies);
    }
}

/// <summary>
/// Writes and reads messages. Reading is strict: an exact or bounded length for each type, every index checked
/// against what the reader knows, every float finite; anything else is a <see cref="DropReason"/>, never a throw.
/// </summary>
public static class Codec
{
    public const int PressBytes = 6, SceneLoadBytes = 2, GameOverBytes = 3;

    /// <summary>Header, camera, two score lengths, HUD flags, the two counts.</summary>
    private const int SnapshotFixedBytes = 1 + 4 + 12 + 2 + 4 + 2;
    private const int PoseBytes = 16;

    public static int WritePress(Span<byte> to, Press press)
    {
        to[0] = (byte)MessageType.Press;
        BinaryPrimitives.WriteUInt32LittleEndian(to[1..], press.GuestFrame);
        to[5] = press.Button;
        return PressBytes;
    }

    public static int WriteSceneLoad(Span<byte> to, SceneLoad load)
    {
        to[0] = (byte)MessageType.SceneLoad;
        to[1] = load.SceneIndex;
        return SceneLoadBytes;
    }

    public static int WriteGameOver(Span<byte> to, GameOver over)
    {
        to[0] = (byte)MessageType.GameOver;
        to[1] = over.LeftScore;
        to[2] = over.RightScore;
        return GameOverBytes;
    }

    /// <summary>Writes a snapshot, cutting what exceeds the limits (the reader would refuse it whole).</summary>
    public static int WriteSnapshot(Span<byte> to, Snapshot s)
    {
        var at = 0;
        to[at++] = (byte)MessageType.Snapshot;
        BinaryPrimitives.WriteUInt32LittleEndian(to[at..], s.HostFrame);
        at += 4;
        at = WriteFloat(to, at, s.CameraPosition.X);
        at = WriteFloat(to, at, s.CameraPosition.Y);
        at = WriteFloat(to, at, s.CameraSize);
        at = WriteText(to, at, s.LeftScore);
        at = WriteText(to, at, s.RightScore);
        BinaryPrimitives.WriteUInt32LittleEndian(to[at..], s.HudShown);
        at += 4;
        var sounds = Math.Min(s.Sounds.Count, Protocol.MaxSounds);
        to[at++] = (byte)sounds;
        for (var i = 0; i < sounds; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(to[at..], s.Sounds[i]);
            at += 2;
        }
        var bodies = Math.Min(s.Bodies.Count, Protocol.MaxBodies);
        to[at++] = (byte)bodies;
        for (var i = 0; i < bodies; i++)
        {
            at = WriteFloat(to, at, s.Bodies[i].Position.X);
            at = WriteFloat(to, at, s.Bodies[i].Position.Y);
            at = WriteFloat(to, at, s.Bodies[i].Rotation);
            BinaryPrimitives.WriteUInt16LittleEndian(to[at..], s.Bodies[i].Sprite);
            BinaryPrimitives.WriteInt16LittleEndian(to[(at + 2)..], s.Bodies[i].SortingOrder);
            at += 4;
        }
        return at;
    }

    /// <summary>The largest snapshot the limits allow: a buffer of this size never overflows.</summary>
    public static int MaxSnapshotBytes => SnapshotFixedBytes + 2 * Protocol.MaxScoreTextLength + 2 * Protocol.MaxSounds + PoseBytes * Protocol.MaxBodies;

    /// <summary>The type of a packet if it is one of ours of a plausible size; checks nothing more.</summary>
    public static DropReason Classify(ReadOnlySpan<byte> packet, out MessageType type)
    {
        type = default;
        if (packet.Length == 0) return DropReason.Empty;
        if (packet.Length > Protocol.MaxPacketBytes) return DropReason.TooLong;
        type = (MessageType)packet[0];
        return Enum.IsDefined(type) ? DropReason.None : DropReason.UnknownType;
    }

    public static DropReason ReadPress(ReadOnlySpan<byte> p, out Press press)
    {
        press = default;
        if (p.Length < PressBytes) return DropReason.TooShort;
        if (p.Length > PressBytes) return DropReason.TooLong;
        if (p[0] != (byte)MessageType.Press) return DropReason.WrongDirection;
        if (p[5] >= Protocol.GuestButtonCount) return DropReason.BadField;
        press = new Press(BinaryPrimitives.ReadUInt32LittleEndian(p[1..]), p[5]);
        return DropReason.None;
    }

    public static DropReason ReadSceneLoad(ReadOnlySpan<byte> p, int knownScenes, out SceneLoad load)
    {
        load = default;
        if (p.Length < SceneLoadBytes) return DropReason.TooShort;
        if (p.Length > SceneLoadBytes) return DropReason.TooLong;
        if (p[1] >= knownScenes) return DropReason.BadField;
        load = new SceneLoad(p[1]);
        return DropReason.None;
    }

    public static DropReason ReadGameOver(ReadOnlySpan<byte> p, out GameOver over)
    {
        over = default;
        if (p.Length < GameOverBytes) return DropReason.TooShort;
        if (p.Length > GameOverBytes) return DropReason.TooLong;
        // A match ends at five goals; anything past a two-digit score is not one of ours.
        if (p[1] > 99 || p[2] > 99) return DropReason.BadField;
        over = new GameOver(p[1], p[2]);
        return DropReason.None;
    }

    /// <summary>Reads into <paramref name="into"/>; on a drop its content is unspecified and must not be used.</summary>
    public static DropReason ReadSnapshot(ReadOnlySpan<byte> p, int knownSounds, int knownSprites, Snapshot into)
    {
        if (p.Length < SnapshotFixedBytes) return DropReason.TooShort;
        if (p.Length > MaxSnapshotBytes) return DropReason.TooLong;
        var at = 1;
        into.HostFrame = BinaryPrimitives.ReadUInt32LittleEndian(p[at..]);
        at += 4;
        if (!TryFloat(p, ref at, out var cx) || !TryFloat(p, ref at, out var cy) || !TryFloat(p, ref at, out var size) || size <= 0)
            return DropReason.BadField;
        into.CameraPosition = new Vector2(cx, cy);
        into.CameraSize = size;
        var r = ReadText(p, ref at, into.LeftScore, out var left);
        if (r != DropReason.None) return r;
        r = ReadText(p, ref at, into.RightScore, out var right);
        if (r != DropReason.None) return r;
        into.LeftScore = left;
        into.RightScore = right;
        if (p.Length < at + 4 + 1) return DropReason.TooShort;
        into.HudShown = BinaryPrimitives.ReadUInt32LittleEndian(p[at..]);
        at += 4;
        int sounds = p[at++];
        if (sounds > Protocol.MaxSounds) return DropReason.BadField;
        if (p.Length < at + 2 * sounds + 1) return DropReason.TooShort;
        into.Sounds.Clear();
        for (var i = 0; i < sounds; i++)
        {
            var sound = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
            at += 2;
            if (sound >= knownSounds) return DropReason.BadField;
            into.Sounds.Add(sound);
        }
        int bodies = p[at++];
        if (bodies > Protocol.MaxBodies) return DropReason.BadField;
        if (p.Length < at + PoseBytes * bodies) return DropReason.TooShort;
        if (p.Length > at + PoseBytes * bodies) return DropReason.TooLong;
        into.Bodies.Clear();
        for (var i = 0; i < bodies; i++)
        {
            if (!TryFloat(p, ref at, out var x) || !TryFloat(p, ref at, out var y) || !TryFloat(p, ref at, out var rotation))
                return DropReason.BadField;
            var sprite = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
            var order = BinaryPrimitives.ReadInt16LittleEndian(p[(at + 2)..]);
            at += 4;
            if (sprite >= knownSprites) return DropReason.BadField;
            into.Bodies.Add(new BodyPose(new Vector2(x, y), rotation, sprite, order));
        }
        return DropReason.None;
    }

    private static int WriteFloat(Span<byte> to, int at, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to[at..], value);
        return at + 4;
    }

    private static bool TryFloat(ReadOnlySpan<byte> p, ref int at, out float value)
    {
        value = BinaryPrimitives.ReadSingleLittleEndian(p[at..]);
        at += 4;
        // A world several kilometres across is no pitch of ours; NaN would poison every interpolation after it.
        return float.IsFinite(value) && MathF.Abs(value) < 100_000f;
    }

    /// <summary>Score texts carry digits, spaces, ':' and '-' only: nothing a guest could take for a name or a command.</summary>
    private static bool IsScoreChar(char c) => c is (>= '0' and <= '9') or ' ' or ':' or '-';

    private static int WriteText(Span<byte> to, int at, string text)
    {
        var length = 0;
        foreach (var c in text)
        {
            if (length == Protocol.MaxScoreTextLength) break;
            if (IsScoreChar(c)) to[at + 1 + length++] = (byte)c;
        }
        to[at] = (byte)length;
        return at + 1 + length;
    }

    /// <summary>Keeps <paramref name="previous"/> when the text is unchanged, so a steady score allocates nothing.</summary>
    private static DropReason ReadText(ReadOnlySpan<byte> p, ref int at, string previous, out string text)
    {
        text = previous;
        if (p.Length < at + 1) return DropReason.TooShort;
        int length = p[at++];
        if (length > Protocol.MaxScoreTextLength) return DropReason.BadField;
        if (p.Length < at + length) return DropReason.TooShort;
        var bytes = p.Slice(at, length);
        at += length;
        foreach (var b in bytes)
            if (!IsScoreChar((char)b)) return DropReason.BadField;
        if (bytes.Length == previous.Length)
        {
            var same = true;
            for (var i = 0; i < bytes.Length && same; i++) same = bytes[i] == previous[i];
            if (same) return DropReason.None;
        }
        text = System.Text.Encoding.ASCII.GetString(bytes);
        return DropReason.None;
    }
}
