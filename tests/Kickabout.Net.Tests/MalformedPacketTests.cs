/*
 * Feeds hand-built packets straight into Receive on a host or guest link and checks that each bad
 * one is counted under the right DropReason and changes nothing else. Packets start as valid
 * output of Codec; Changed and Resized then damage a copy, so a case differs from a good packet in
 * one known way. The ToHost and ToGuest tables drive the two theories, and the facts after them
 * cover stamp order, flooding and random bytes. The last argument of Receive is the time in
 * seconds, so the tests set the clock themselves.
 */
using System.Buffers.Binary;
using Kickabout.Engine;

namespace Kickabout.Net.Tests;

public sealed class MalformedPacketTests
{
    /// <summary>
    /// Each is a count, so valid indices run from 0 to one below it, and the tables use the count
    /// itself as the first bad value: sound 8, sprite 16, HUD bit 20, team 6, scene 4.
    /// </summary>
    private const int KnownScenes = 4, KnownSounds = 8, KnownSprites = 16, KnownHud = 20, KnownTeams = 6;

    // Offsets in the whole snapshot built by ValidSnapshot: the 8-byte header, the camera, the scores "1" and "2",
    // the HUD flags and banner, the details, one sound and two bodies.
    private const int Parts = 7, CameraSize = 12, LeftText = 14, Hud = 18, Details = 28, SoundCount = 35, FirstSound = 36,
        BodyCount = 37, BodyMask = 38, FirstFields = 39, FirstSprite = 46;

    /// <summary>
    /// Each value must stay inside the known counts, or a case would be dropped for a reason other
    /// than the one it names. The layout matters too: a two-digit score, a second sound or another
    /// part would shift the offsets above, and the Changed cases would then hit the wrong bytes.
    /// </summary>
    private static Snapshot Valid(uint frame = 9)
    {
        var s = new Snapshot
        {
            HostFrame = frame,
            CameraPosition = new(0, 1),
            CameraSize = 5,
            LeftScore = "1",
            RightScore = "2",
            HudShown = 3,
            BannerY = 420,
            Details = new Details(1, 2, 3, 0, true),
        };
        s.Sounds.Add(1);
        s.Bodies.Add(new BodyPose(new(1, 2), 30, 3, 2));
        s.Bodies.Add(new BodyPose(new(-1, 2), -30));
        return s;
    }

    /// <summary>
    /// With no basis the codec writes a whole snapshot; with one it writes only changes against it.
    /// The buffer has the largest size a snapshot may need, and the slice cuts it to the length the
    /// codec returns, since spare bytes at the end would make the packet TooLong.
    /// </summary>
    private static byte[] Written(Snapshot s, Snapshot? basis = null)
    {
        var buffer = new byte[Codec.MaxSnapshotBytes];
        return buffer[..Codec.WriteSnapshot(buffer, s, basis)];
    }

    private static byte[] ValidSnapshot() => Written(Valid());

    /// <summary>Frame 11 as changes on frame 9: the first body moved.</summary>
    private static byte[] Delta(uint baseFrame = 9)
    {
        // The basis is built afresh instead of being taken from a guest. Base 9 matches the
        // snapshot the guest theory reads first, so a packet built on it passes as far as its base
        // is concerned; base 7 is a frame that guest has never read. The distance back to the base
        // sits in bytes 5 and 6: 11 - 9 = 2 here, and the case that writes 12 there points before
        // frame 0.
        var next = Valid(11);
        next.Bodies[0] = next.Bodies[0] with { Position = new(1.5f, 2) };
        return Written(next, Valid(baseFrame));
    }

    private static byte[] Ack(uint frame)
    {
        var b = new byte[Codec.AckBytes];
        Codec.WriteAck(b, frame);
        return b;
    }

    /// <summary>
    /// The writer does not check the button, so values past the last one, such as 255, reach the
    /// packet and it is left to the receiver to drop them. A press is 6 bytes long, hence the cases
    /// of 5 and 7.
    /// </summary>
    private static byte[] Press(uint frame, int button)
    {
        var b = new byte[Codec.PressBytes];
        Codec.WritePress(b, new Press(frame, (byte)button));
        return b;
    }

    /// <summary>
    /// Works on a clone and keeps the length, so only the content of the packet can be at fault.
    /// </summary>
    private static byte[] Changed(byte[] packet, Action<byte[]> change)
    {
        var copy = (byte[])packet.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// A smaller length cuts the end off; a larger one pads with zeros, as a new array starts out
    /// zeroed.
    /// </summary>
    private static byte[] Resized(byte[] packet, int length)
    {
        var copy = new byte[length];
        packet.AsSpan(0, Math.Min(length, packet.Length)).CopyTo(copy);
        return copy;
    }

    /// <summary>Packets the host must drop, and why.</summary>
    public static TheoryData<string, byte[], DropReason> ToHost => new()
    {
        { "empty", [], DropReason.Empty },
        { "unknown type", [0x7F, 1, 2, 3, 4, 5], DropReason.UnknownType },
        { "type zero", [0, 0, 0, 0, 0, 0], DropReason.UnknownType },
        { "a snapshot sent to the host", ValidSnapshot(), DropReason.WrongDirection },
        { "a scene load sent to the host", [(byte)MessageType.SceneLoad, 0], DropReason.WrongDirection },
        { "short press", Press(0, 1)[..5], DropReason.TooShort },
        { "long press", Resized(Press(0, 1), 7), DropReason.TooLong },
        { "oversized", Resized(Press(0, 1), 5000), DropReason.TooLong },
        { "button past the six", Press(0, Protocol.GuestButtonCount), DropReason.BadField },
        { "button 255", Press(0, 255), DropReason.BadField },
        { "frame far in the future", Press(FrameWindow.MaxLead + 1, 0), DropReason.FutureFrame },
        { "frame at the end of time", Press(uint.MaxValue, 0), DropReason.FutureFrame },
        { "ack of a snapshot never sent", Ack(5), DropReason.FutureFrame },
        { "short ack", Ack(5)[..4], DropReason.TooShort },
        { "long ack", Resized(Ack(5), 6), DropReason.TooLong },
        { "bye with trailing bytes", [(byte)MessageType.Bye, 0], DropReason.TooLong },
    };

    /// <summary>Packets the guest must drop, and why.</summary>
    public static TheoryData<string, byte[], DropReason> ToGuest => new()
    {
        { "a press sent to the guest", Press(0, 1), DropReason.WrongDirection },
        { "snapshot cut in the header", ValidSnapshot()[..6], DropReason.TooShort },
        { "snapshot cut in the camera", ValidSnapshot()[..10], DropReason.TooShort },
        { "snapshot cut in a body", ValidSnapshot()[..^4], DropReason.TooShort },
        { "snapshot with trailing bytes", Resized(ValidSnapshot(), ValidSnapshot().Length + 3), DropReason.TooLong },
        { "oversized snapshot", Resized(ValidSnapshot(), Protocol.MaxPacketBytes + 1), DropReason.TooLong },
        { "a part no version has", Changed(ValidSnapshot(), b => b[Parts] |= 0x80), DropReason.BadField },
        { "whole snapshot without its camera", Changed(ValidSnapshot(), b => b[Parts] &= 0xFE), DropReason.BadField },
        { "changes on a snapshot never read", Delta(baseFrame: 7), DropReason.MissingBase },
        { "changes on a frame before the first", Changed(Delta(), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(5), 12)), DropReason.BadField },
        { "camera of no size", Changed(ValidSnapshot(), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(CameraSize), 0)), DropReason.BadField },
        { "HUD object the guest does not know", Changed(ValidSnapshot(), b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(Hud), 1UL << KnownHud)), DropReason.BadField },
        { "HUD flags at the top bit", Changed(ValidSnapshot(), b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(Hud), 1UL << 63)), DropReason.BadField },
        { "kick-off count past GO", Changed(ValidSnapshot(), b => b[Details] = 3), DropReason.BadField },
        { "team the guest does not know", Changed(ValidSnapshot(), b => b[Details + 1] = KnownTeams), DropReason.BadField },
        { "level past the last", Changed(ValidSnapshot(), b => b[Details + 3] = 11), DropReason.BadField },
        { "opponent flag neither yes nor no", Changed(ValidSnapshot(), b => b[Details + 4] = 2), DropReason.BadField },
        { "sounds part with no sound", Changed(ValidSnapshot(), b => b[SoundCount] = 0), DropReason.BadField },
        { "score text of letters", Changed(ValidSnapshot(), b => b[LeftText + 1] = (byte)'x'), DropReason.BadField },
        { "score text past its limit", Changed(ValidSnapshot(), b => b[LeftText] = 200), DropReason.BadField },
        { "sound count past the limit", Changed(ValidSnapshot(), b => b[SoundCount] = Protocol.MaxSounds + 1), DropReason.BadField },
        { "sound the guest does not know", Changed(ValidSnapshot(), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(FirstSound), KnownSounds)), DropReason.BadField },
        { "more bodies than the limit", Changed(ValidSnapshot(), b => b[BodyCount] = Protocol.MaxBodies + 1), DropReason.BadField },
        { "sprite the guest does not know", Changed(ValidSnapshot(), b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(FirstSprite), KnownSprites)), DropReason.BadField },
        { "body count larger than the data", Changed(ValidSnapshot(), b => (b[BodyCount], b[BodyMask]) = (3, 0b111)), DropReason.TooShort },
        { "body of a whole snapshot left out", Changed(ValidSnapshot(), b => b[BodyMask] = 0b10), DropReason.BadField },
        { "body of a whole snapshot in part", Changed(ValidSnapshot(), b => b[FirstFields] = 0b0111), DropReason.BadField },
        { "body field no version has", Changed(ValidSnapshot(), b => b[FirstFields] = 0x1F), DropReason.BadField },
        { "a bye with trailing bytes", [(byte)MessageType.Bye, 1], DropReason.TooLong },
        { "an ack sent to the guest", Ack(9), DropReason.WrongDirection },
        { "scene the guest does not know", [(byte)MessageType.SceneLoad, KnownScenes], DropReason.BadField },
        { "short scene load", [(byte)MessageType.SceneLoad], DropReason.TooShort },
        { "long scene load", [(byte)MessageType.SceneLoad, 0, 0], DropReason.TooLong },
        { "game over past any score", [(byte)MessageType.GameOver, 200, 1], DropReason.BadField },
        { "short game over", [(byte)MessageType.GameOver, 5], DropReason.TooShort },
    };

    /// <summary>
    /// The link is not started: the tests hand packets to Receive directly, so no port is needed.
    /// </summary>
    private static HostLink NewHost() => new("ABCD23", new Log(NullLogSink.Instance));

    private static GuestLink NewGuest() => new(new Log(NullLogSink.Instance), KnownScenes, new Known(KnownSounds, KnownSprites, KnownHud, KnownTeams));

    [Theory]
    [MemberData(nameof(ToHost))]
    public void TheHostDropsAndCounts(string what, byte[] packet, DropReason reason)
    {
        using var host = NewHost();
        // A new host for each case means the drop counts start at zero and no earlier press
        // affects the frame check.
        host.Receive(null, packet, 0);
        Assert.False(host.TryTakePress(out _), what);
        Assert.Equal(1, host.Drops[reason]);
        // Together with the line above, this shows the packet was counted once and under no second
        // reason.
        Assert.Equal(1, host.Drops.Total);
    }

    [Theory]
    [MemberData(nameof(ToGuest))]
    public void TheGuestDropsCountsAndKeepsDrawingTheLastGoodSnapshot(string what, byte[] packet, DropReason reason)
    {
        using var guest = NewGuest();
        // The good snapshot comes first for two reasons: it is the picture that must survive the
        // bad packet, and it gives the guest frame 9 as a base for the packets that carry changes.
        guest.Receive(null, ValidSnapshot(), 0);
        var good = guest.Latest;
        Assert.NotNull(good);

        guest.Receive(null, packet, 0);

        Assert.Equal(1, guest.Drops[reason]);
        Assert.Equal(1, guest.Drops.Total);
        Assert.Same(good, guest.Latest);
        // The same object could still have been partly overwritten while the bad packet was read,
        // so its fields are checked as well as its identity.
        Assert.Equal((9u, "1", "2", 2), (good.HostFrame, good.LeftScore, good.RightScore, good.Bodies.Count));
        Assert.False(guest.TryTakeSceneLoad(out _), what);
        Assert.False(guest.TryTakeGameOver(out _), what);
    }

    [Fact]
    public void AStampOlderThanTheLastAcceptedOneIsDropped()
    {
        // An equal stamp is accepted, since a guest can press twice within one frame; only a lower
        // one is stale. Of the stamps 10, 9, 10 the middle one goes, leaving buttons 0 and 2.
        using var host = NewHost();
        host.Receive(null, Press(10, 0), 0);
        host.Receive(null, Press(9, 1), 0);
        host.Receive(null, Press(10, 2), 0);
        Assert.Equal(1, host.Drops[DropReason.StaleFrame]);
        Assert.True(host.TryTakePress(out var first));
        Assert.True(host.TryTakePress(out var second));
        Assert.Equal((0, 2), (first.Button, second.Button));
    }

    [Fact]
    public void AFloodIsCutToTheRateLimitAndTheLinkRecoversAfterIt()
    {
        using var host = NewHost();
        // The clock stands at 100 throughout, so no allowance can come back during the flood.
        // Frame 0 and buttons 0 to 5 are valid, which leaves the rate as the only ground for a
        // drop.
        for (var i = 0; i < 1000; i++) host.Receive(null, Press(0, i % 6), nowSeconds: 100);
        var accepted = 0;
        while (host.TryTakePress(out _)) accepted++;

        // The range leaves the exact limit open; the next check ties down the rest, as each press
        // not accepted must be counted as rate limited.
        Assert.InRange(accepted, 1, 120);
        Assert.Equal(1000 - accepted, host.Drops[DropReason.RateLimited]);

        // One quiet second later an honest press goes through again.
        host.Receive(null, Press(1, 3), nowSeconds: 101);
        Assert.True(host.TryTakePress(out var after));
        Assert.Equal(3, after.Button);
    }

    [Fact]
    public void RandomBytesNeverThrowAndEveryOneIsEitherTakenOrCounted()
    {
        using var host = NewHost();
        using var guest = NewGuest();
        // The fixed seed makes a failure repeat with the same packets.
        var random = new Random(1234);
        var valid = ValidSnapshot();
        var taken = 0;
        const int packets = 20_000;
        for (var i = 0; i < packets; i++)
        {
            // Half pure noise, half a real snapshot or press with a few bytes flipped: the second half reaches the
            // deep fields.
            byte[] packet;
            if (i % 2 == 0)
            {
                // Lengths run from 0 to 1199, so empty packets are among the noise.
                packet = new byte[random.Next(0, 1200)];
                random.NextBytes(packet);
            }
            else
            {
                // Of every four packets one starts as the snapshot and one as a press. Buttons 0
                // to 7 include two past the last, so some presses are bad even before a byte is
                // changed. The clone keeps the shared snapshot intact for later rounds.
                packet = (byte[])(i % 4 == 1 ? valid : Press((uint)random.Next(0, 400), random.Next(0, 8))).Clone();
                for (var flips = random.Next(1, 4); flips > 0; flips--) packet[random.Next(packet.Length)] = (byte)random.Next(256);
            }
            // Fifty packets to the second spread the run over 400 seconds; at a single instant
            // most would be dropped for their rate, as in the flood test.
            var seconds = i / 50.0;
            var hostBefore = host.Drops.Total;
            host.Receive(null, packet, seconds);
            guest.Receive(null, packet, seconds);
            if (host.Drops.Total == hostBefore) taken++;
            while (host.TryTakePress(out var press)) Assert.InRange(press.Button, 0, Protocol.GuestButtonCount - 1);
        }
        // A packet that leaves the host's total alone adds one to taken, and a dropped one must
        // add exactly one to the total. Counting a packet twice would push the sum past 20,000.
        Assert.Equal(packets, taken + host.Drops.Total);
        // Only the 5,000 packets built from the snapshot start out as something a guest accepts,
        // and some of those survive their changed bytes, so the bound is a loose one: over 10,000
        // drops.
        Assert.True(guest.Drops.Total > packets / 2);
    }
}
