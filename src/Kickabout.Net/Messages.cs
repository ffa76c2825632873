using System.Buffers.Binary;
using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.Net;

/// <summary>The first byte of every message.</summary>
public enum MessageType : byte
{
    /// <summary>Guest → host, reliable ordered: one tap of one of the right side's buttons.</summary>
    Press = 1,

    /// <summary>Host → guest, unreliable sequenced, every other frame: what the guest draws and hears.</summary>
    Snapshot = 2,

    /// <summary>Host → guest, reliable: the host loaded a scene (by its place in the list both know).</summary>
    SceneLoad = 3,

    /// <summary>Host → guest, reliable: the match ended.</summary>
    GameOver = 4,

    /// <summary>Guest → host, unreliable: the newest snapshot read whole, the base of the next ones.</summary>
    Ack = 5,

    /// <summary>Either way, reliable: this side leaves on purpose; the other need not wait for it to come back.</summary>
    Bye = 6,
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

    /// <summary>A snapshot built on one this side never read (lost, or older than it keeps).</summary>
    MissingBase,
}

public readonly record struct Press(uint GuestFrame, byte Button);

/// <summary>One drawn world sprite: where, at what angle (degrees), which sprite of the shared table, in what order.</summary>
public readonly record struct BodyPose(Vector2 Position, float Rotation, ushort Sprite = 0, short SortingOrder = 0);

public readonly record struct SceneLoad(byte SceneIndex);

public readonly record struct GameOver(byte LeftScore, byte RightScore);

/// <summary>
/// What the screen's texts are made from, as places in tables both sides know: the kick-off count (0 "2", 1 "1",
/// 2 "GO!"), the two teams, the level of level mode (0: none) and whether the cue names the opponent.
/// </summary>
public readonly record struct Details(byte KickoffCount = 0, byte LeftTeam = Details.NoTeam, byte RightTeam = Details.NoTeam, byte Level = 0, bool OpponentNamed = false)
{
    public const byte NoTeam = 255;
    public const byte MaxLevel = 10, MaxKickoffCount = 2;
}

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
    public ulong HudShown { get; set; }

    /// <summary>The goal banner's height on the canvas (it slides in from above the screen at a goal).</summary>
    public short BannerY { get; set; }

    public Details Details { get; set; }

    /// <summary>The number of the first sound in <see cref="Sounds"/>; each sound started is numbered, so a guest plays each once.</summary>
    public ushort FirstSound { get; set; }

    /// <summary>Indices into the sound list both sides know, the sounds numbered from <see cref="FirstSound"/> on.</summary>
    public List<byte> Sounds { get; } = new(Protocol.MaxSounds);

    /// <summary>The drawn sprites' poses, in the host's drawing order.</summary>
    public List<BodyPose> Bodies { get; } = new(Protocol.MaxBodies);

    public void CopyTo(Snapshot other)
    {
        other.HostFrame = HostFrame;
        other.CameraPosition = CameraPosition;
        other.CameraSize = CameraSize;
        other.LeftScore = LeftScore;
        other.RightScore = RightScore;
        other.HudShown = HudShown;
        other.BannerY = BannerY;
        other.Details = Details;
        other.FirstSound = FirstSound;
        other.Sounds.Clear();
        other.Sounds.AddRange(Sounds);
        other.Bodies.Clear();
        other.Bodies.AddRange(Bodies);
    }

    /// <summary>
    /// Rounds every position, angle and size to what the wire carries, so the host compares with its last snapshot
    /// what the guest will have read, and the two never drift apart by a rounding.
    /// </summary>
    public void Quantise()
    {
        CameraPosition = new Vector2(Codec.Unpack(Codec.PackPosition(CameraPosition.X)), Codec.Unpack(Codec.PackPosition(CameraPosition.Y)));
        CameraSize = Codec.UnpackSize(Codec.PackSize(CameraSize));
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var at = new Vector2(Codec.Unpack(Codec.PackPosition(b.Position.X)), Codec.Unpack(Codec.PackPosition(b.Position.Y)));
            Bodies[i] = b with { Position = at, Rotation = Codec.UnpackAngle(Codec.PackAngle(b.Rotation)) };
        }
    }
}

/// <summary>The last few snapshots by frame: the bases a delta may be built on, on either side.</summary>
public sealed class SnapshotRing
{
    private readonly Snapshot[] _slots;
    private readonly bool[] _used;
    private int _next;

    public SnapshotRing(int size = 32)
    {
        _slots = new Snapshot[size];
        _used = new bool[size];
        for (var i = 0; i < size; i++) _slots[i] = new Snapshot();
    }

    public Snapshot? Find(uint frame)
    {
        for (var i = 0; i < _slots.Length; i++)
            if (_used[i] && _slots[i].HostFrame == frame) return _slots[i];
        return null;
    }

    /// <summary>Keeps a copy, over the oldest.</summary>
    public Snapshot Keep(Snapshot s)
    {
        var slot = _slots[_next];
        s.CopyTo(slot);
        _used[_next] = true;
        _next = (_next + 1) % _slots.Length;
        return slot;
    }

    public void Clear() => Array.Clear(_used);
}

/// <summary>How much a reader knows: a snapshot's index past any of these is not one of ours.</summary>
public readonly record struct Known(int Sounds, int Sprites, int Hud, int Teams);

/// <summary>
/// Writes and reads messages. Reading is strict: an exact or bounded length for each type, every index checked
/// against what the reader knows, every count within its limit; anything else is a <see cref="DropReason"/>,
/// never a throw.
/// </summary>
public static class Codec
{
    public const int PressBytes = 6, SceneLoadBytes = 2, GameOverBytes = 3, AckBytes = 5, ByeBytes = 1;

    /// <summary>Positions in 1/256 m: finer than a pixel of a 4K window, over ±128 m (the pitch is 15 m wide).</summary>
    public const float PositionsPerMetre = 256f;

    /// <summary>Type, frame, the base's distance in frames (0: a whole snapshot), the parts present.</summary>
    private const int SnapshotHeaderBytes = 1 + 4 + 2 + 1;

    private const int CameraBytes = 6, HudBytes = 8 + 2, DetailsBytes = 5, PoseBytes = 1 + 4 + 2 + 2 + 2;

    [Flags]
    private enum Parts : byte
    {
        Camera = 1,
        Scores = 2,
        Hud = 4,
        Details = 8,
        Sounds = 16,
        Bodies = 32,
        Whole = Camera | Scores | Hud | Details | Bodies,
    }

    [Flags]
    private enum Fields : byte
    {
        Position = 1,
        Rotation = 2,
        Sprite = 4,
        Order = 8,
        All = Position | Rotation | Sprite | Order,
    }

    public static short PackPosition(float metres) => (short)Math.Clamp(MathF.Round(metres * PositionsPerMetre), short.MinValue, short.MaxValue);

    public static float Unpack(short packed) => packed / PositionsPerMetre;

    public static ushort PackAngle(float degrees) => (ushort)((int)MathF.Round(Angles.Wrap360(degrees) * (65536f / 360f)) & 0xFFFF);

    public static float UnpackAngle(ushort packed) => packed * (360f / 65536f);

    public static ushort PackSize(float size) => (ushort)Math.Clamp(MathF.Round(size * 1024f), 1, ushort.MaxValue);

    public static float UnpackSize(ushort packed) => packed / 1024f;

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

    public static int WriteAck(Span<byte> to, uint hostFrame)
    {
        to[0] = (byte)MessageType.Ack;
        BinaryPrimitives.WriteUInt32LittleEndian(to[1..], hostFrame);
        return AckBytes;
    }

    public static int WriteBye(Span<byte> to)
    {
        to[0] = (byte)MessageType.Bye;
        return ByeBytes;
    }

    /// <summary>
    /// Writes a quantised snapshot: whole, or only what changed since <paramref name="basis"/> (one the guest said
    /// it read). Cuts what exceeds the limits (the reader would refuse it whole).
    /// </summary>
    public static int WriteSnapshot(Span<byte> to, Snapshot s, Snapshot? basis = null)
    {
        if (basis is not null && (basis.HostFrame >= s.HostFrame || s.HostFrame - basis.HostFrame > ushort.MaxValue)) basis = null;
        var at = 0;
        to[at++] = (byte)MessageType.Snapshot;
        BinaryPrimitives.WriteUInt32LittleEndian(to[at..], s.HostFrame);
        at += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(to[at..], (ushort)(basis is null ? 0 : s.HostFrame - basis.HostFrame));
        at += 2;
        var partsAt = at++;
        var parts = (Parts)0;
        if (basis is null || basis.CameraPosition != s.CameraPosition || basis.CameraSize != s.CameraSize)
        {
            parts |= Parts.Camera;
            BinaryPrimitives.WriteInt16LittleEndian(to[at..], PackPosition(s.CameraPosition.X));
            BinaryPrimitives.WriteInt16LittleEndian(to[(at + 2)..], PackPosition(s.CameraPosition.Y));
            BinaryPrimitives.WriteUInt16LittleEndian(to[(at + 4)..], PackSize(s.CameraSize));
            at += CameraBytes;
        }
        if (basis is null || basis.LeftScore != s.LeftScore || basis.RightScore != s.RightScore)
        {
            parts |= Parts.Scores;
            at = WriteText(to, at, s.LeftScore);
            at = WriteText(to, at, s.RightScore);
        }
        if (basis is null || basis.HudShown != s.HudShown || basis.BannerY != s.BannerY)
        {
            parts |= Parts.Hud;
            BinaryPrimitives.WriteUInt64LittleEndian(to[at..], s.HudShown);
            BinaryPrimitives.WriteInt16LittleEndian(to[(at + 8)..], s.BannerY);
            at += HudBytes;
        }
        if (basis is null || basis.Details != s.Details)
        {
            parts |= Parts.Details;
            var d = s.Details;
            to[at] = d.KickoffCount;
            to[at + 1] = d.LeftTeam;
            to[at + 2] = d.RightTeam;
            to[at + 3] = d.Level;
            to[at + 4] = d.OpponentNamed ? (byte)1 : (byte)0;
            at += DetailsBytes;
        }
        var sounds = Math.Min(s.Sounds.Count, Protocol.MaxSounds);
        if (sounds > 0)
        {
            parts |= Parts.Sounds;
            BinaryPrimitives.WriteUInt16LittleEndian(to[at..], (ushort)(s.FirstSound + s.Sounds.Count - sounds));
            to[at + 2] = (byte)sounds;
            at += 3;
            for (var i = s.Sounds.Count - sounds; i < s.Sounds.Count; i++) to[at++] = s.Sounds[i];
        }
        at = WriteBodies(to, at, s, basis, ref parts);
        to[partsAt] = (byte)parts;
        return at;
    }

    private static int WriteBodies(Span<byte> to, int at, Snapshot s, Snapshot? basis, ref Parts parts)
    {
        var bodies = Math.Min(s.Bodies.Count, Protocol.MaxBodies);
        var before = basis?.Bodies;
        if (before is not null && before.Count == bodies)
        {
            var same = true;
            for (var i = 0; i < bodies && same; i++) same = before[i] == s.Bodies[i];
            if (same) return at;
        }
        parts |= Parts.Bodies;
        to[at++] = (byte)bodies;
        var maskAt = at;
        var maskBytes = (bodies + 7) / 8;
        to.Slice(maskAt, maskBytes).Clear();
        at += maskBytes;
        for (var i = 0; i < bodies; i++)
        {
            var b = s.Bodies[i];
            var fields = Fields.All;
            if (before is not null && i < before.Count)
            {
                var o = before[i];
                fields = (o.Position != b.Position ? Fields.Position : 0) | (o.Rotation != b.Rotation ? Fields.Rotation : 0)
                    | (o.Sprite != b.Sprite ? Fields.Sprite : 0) | (o.SortingOrder != b.SortingOrder ? Fields.Order : 0);
            }
            if (fields == 0) continue;
            to[maskAt + i / 8] |= (byte)(1 << (i % 8));
            to[at++] = (byte)fields;
            if (fields.HasFlag(Fields.Position))
            {
                BinaryPrimitives.WriteInt16LittleEndian(to[at..], PackPosition(b.Position.X));
                BinaryPrimitives.WriteInt16LittleEndian(to[(at + 2)..], PackPosition(b.Position.Y));
                at += 4;
            }
            if (fields.HasFlag(Fields.Rotation))
            {
                BinaryPrimitives.WriteUInt16LittleEndian(to[at..], PackAngle(b.Rotation));
                at += 2;
            }
            if (fields.HasFlag(Fields.Sprite))
            {
                BinaryPrimitives.WriteUInt16LittleEndian(to[at..], b.Sprite);
                at += 2;
            }
            if (fields.HasFlag(Fields.Order))
            {
                BinaryPrimitives.WriteInt16LittleEndian(to[at..], b.SortingOrder);
                at += 2;
            }
        }
        return at;
    }

    /// <summary>The largest snapshot the limits allow: a buffer of this size never overflows.</summary>
    public static int MaxSnapshotBytes => SnapshotHeaderBytes + CameraBytes + 2 * (1 + Protocol.MaxScoreTextLength) + HudBytes + DetailsBytes
        + 3 + Protocol.MaxSounds + 1 + (Protocol.MaxBodies + 7) / 8 + PoseBytes * Protocol.MaxBodies;

    /// <summary>The type of a packet if it is one of ours of a plausible size; checks nothing more.</summary>
    public static DropReason Classify(ReadOnlySpan<byte> packet, out MessageType type)
    {
        type = default;
        if (packet.Length == 0) return DropReason.Empty;
        if (packet.Length > Protocol.MaxPacketBytes) return DropReason.TooLong;
        type = (MessageType)packet[0];
        return Enum.IsDefined(type) ? DropReason.None : DropReason.UnknownType;
    }

    private static DropReason Exact(ReadOnlySpan<byte> p, int length) =>
        p.Length < length ? DropReason.TooShort : p.Length > length ? DropReason.TooLong : DropReason.None;

    public static DropReason ReadPress(ReadOnlySpan<byte> p, out Press press)
    {
        press = default;
        if (Exact(p, PressBytes) is not DropReason.None and var r) return r;
        if (p[0] != (byte)MessageType.Press) return DropReason.WrongDirection;
        if (p[5] >= Protocol.GuestButtonCount) return DropReason.BadField;
        press = new Press(BinaryPrimitives.ReadUInt32LittleEndian(p[1..]), p[5]);
        return DropReason.None;
    }

    public static DropReason ReadAck(ReadOnlySpan<byte> p, out uint hostFrame)
    {
        hostFrame = 0;
        if (Exact(p, AckBytes) is not DropReason.None and var r) return r;
        hostFrame = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]);
        return DropReason.None;
    }

    public static DropReason ReadBye(ReadOnlySpan<byte> p) => Exact(p, ByeBytes);

    public static DropReason ReadSceneLoad(ReadOnlySpan<byte> p, int knownScenes, out SceneLoad load)
    {
        load = default;
        if (Exact(p, SceneLoadBytes) is not DropReason.None and var r) return r;
        if (p[1] >= knownScenes) return DropReason.BadField;
        load = new SceneLoad(p[1]);
        return DropReason.None;
    }

    public static DropReason ReadGameOver(ReadOnlySpan<byte> p, out GameOver over)
    {
        over = default;
        if (Exact(p, GameOverBytes) is not DropReason.None and var r) return r;
        // A match ends at five goals; anything past a two-digit score is not one of ours.
        if (p[1] > 99 || p[2] > 99) return DropReason.BadField;
        over = new GameOver(p[1], p[2]);
        return DropReason.None;
    }

    /// <summary>
    /// Reads into <paramref name="into"/>, a delta on top of the base <paramref name="bases"/> keeps; on a drop its
    /// content is unspecified and must not be used.
    /// </summary>
    public static DropReason ReadSnapshot(ReadOnlySpan<byte> p, Known known, SnapshotRing? bases, Snapshot into)
    {
        if (p.Length < SnapshotHeaderBytes) return DropReason.TooShort;
        if (p.Length > MaxSnapshotBytes) return DropReason.TooLong;
        var frame = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]);
        var distance = BinaryPrimitives.ReadUInt16LittleEndian(p[5..]);
        var parts = (Parts)p[7];
        if ((parts & ~(Parts.Whole | Parts.Sounds)) != 0) return DropReason.BadField;
        Snapshot? basis = null;
        if (distance == 0)
        {
            if ((parts & Parts.Whole) != Parts.Whole) return DropReason.BadField;
            into.Bodies.Clear();
        }
        else
        {
            if (distance > frame) return DropReason.BadField;
            basis = bases?.Find(frame - distance);
            if (basis is null) return DropReason.MissingBase;
            basis.CopyTo(into);
        }
        into.HostFrame = frame;
        into.Sounds.Clear();
        var at = SnapshotHeaderBytes;
        if (parts.HasFlag(Parts.Camera))
        {
            if (p.Length < at + CameraBytes) return DropReason.TooShort;
            var size = BinaryPrimitives.ReadUInt16LittleEndian(p[(at + 4)..]);
            if (size == 0) return DropReason.BadField;
            into.CameraPosition = new Vector2(Unpack(BinaryPrimitives.ReadInt16LittleEndian(p[at..])), Unpack(BinaryPrimitives.ReadInt16LittleEndian(p[(at + 2)..])));
            into.CameraSize = UnpackSize(size);
            at += CameraBytes;
        }
        if (parts.HasFlag(Parts.Scores))
        {
            if (ReadText(p, ref at, into.LeftScore, out var left) is not DropReason.None and var r) return r;
            if (ReadText(p, ref at, into.RightScore, out var right) is not DropReason.None and var r2) return r2;
            into.LeftScore = left;
            into.RightScore = right;
        }
        if (parts.HasFlag(Parts.Hud))
        {
            if (p.Length < at + HudBytes) return DropReason.TooShort;
            var shown = BinaryPrimitives.ReadUInt64LittleEndian(p[at..]);
            if (known.Hud < 64 && shown >> known.Hud != 0) return DropReason.BadField;
            into.HudShown = shown;
            into.BannerY = BinaryPrimitives.ReadInt16LittleEndian(p[(at + 8)..]);
            at += HudBytes;
        }
        if (parts.HasFlag(Parts.Details))
        {
            if (p.Length < at + DetailsBytes) return DropReason.TooShort;
            var d = p.Slice(at, DetailsBytes);
            if (d[0] > Details.MaxKickoffCount || !IsTeam(d[1], known) || !IsTeam(d[2], known) || d[3] > Details.MaxLevel || d[4] > 1)
                return DropReason.BadField;
            into.Details = new Details(d[0], d[1], d[2], d[3], d[4] == 1);
            at += DetailsBytes;
        }
        if (parts.HasFlag(Parts.Sounds))
        {
            if (p.Length < at + 3) return DropReason.TooShort;
            var first = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
            int count = p[at + 2];
            at += 3;
            if (count is 0 or > Protocol.MaxSounds) return DropReason.BadField;
            if (p.Length < at + count) return DropReason.TooShort;
            for (var i = 0; i < count; i++)
            {
                if (p[at + i] >= known.Sounds) return DropReason.BadField;
                into.Sounds.Add(p[at + i]);
            }
            into.FirstSound = first;
            at += count;
        }
        if (parts.HasFlag(Parts.Bodies) && ReadBodies(p, ref at, known, basis, into) is not DropReason.None and var bodies) return bodies;
        return at == p.Length ? DropReason.None : DropReason.TooLong;
    }

    private static bool IsTeam(byte team, Known known) => team == Details.NoTeam || team < known.Teams;

    private static DropReason ReadBodies(ReadOnlySpan<byte> p, ref int at, Known known, Snapshot? basis, Snapshot into)
    {
        if (p.Length < at + 1) return DropReason.TooShort;
        int count = p[at++];
        if (count > Protocol.MaxBodies) return DropReason.BadField;
        var maskBytes = (count + 7) / 8;
        if (p.Length < at + maskBytes) return DropReason.TooShort;
        var mask = p.Slice(at, maskBytes);
        at += maskBytes;
        var had = basis?.Bodies.Count ?? 0;
        // into holds the base's bodies (a delta) or nothing (a whole snapshot); a body the base lacks comes whole.
        if (into.Bodies.Count > count) into.Bodies.RemoveRange(count, into.Bodies.Count - count);
        for (var i = 0; i < count; i++)
        {
            var changed = (mask[i / 8] & (1 << (i % 8))) != 0;
            if (!changed)
            {
                if (i >= had) return DropReason.BadField;
                continue;
            }
            if (p.Length < at + 1) return DropReason.TooShort;
            var fields = (Fields)p[at++];
            if (fields == 0 || (fields & ~Fields.All) != 0 || (i >= had && fields != Fields.All)) return DropReason.BadField;
            var need = (fields.HasFlag(Fields.Position) ? 4 : 0) + (fields.HasFlag(Fields.Rotation) ? 2 : 0)
                + (fields.HasFlag(Fields.Sprite) ? 2 : 0) + (fields.HasFlag(Fields.Order) ? 2 : 0);
            if (p.Length < at + need) return DropReason.TooShort;
            var b = i < had ? into.Bodies[i] : default;
            if (fields.HasFlag(Fields.Position))
            {
                b = b with { Position = new Vector2(Unpack(BinaryPrimitives.ReadInt16LittleEndian(p[at..])), Unpack(BinaryPrimitives.ReadInt16LittleEndian(p[(at + 2)..]))) };
                at += 4;
            }
            if (fields.HasFlag(Fields.Rotation))
            {
                b = b with { Rotation = UnpackAngle(BinaryPrimitives.ReadUInt16LittleEndian(p[at..])) };
                at += 2;
            }
            if (fields.HasFlag(Fields.Sprite))
            {
                var sprite = BinaryPrimitives.ReadUInt16LittleEndian(p[at..]);
                if (sprite >= known.Sprites) return DropReason.BadField;
                b = b with { Sprite = sprite };
                at += 2;
            }
            if (fields.HasFlag(Fields.Order))
            {
                b = b with { SortingOrder = BinaryPrimitives.ReadInt16LittleEndian(p[at..]) };
                at += 2;
            }
            if (i < had) into.Bodies[i] = b;
            else into.Bodies.Add(b);
        }
        return DropReason.None;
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
