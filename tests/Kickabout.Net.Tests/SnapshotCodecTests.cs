/*
 * Runs snapshots through Codec.WriteSnapshot and checks what comes out at the reading end. One
 * test feeds a seeded chain of changing snapshots to Codec.ReadSnapshot, with a SnapshotRing
 * holding the decoded ones as bases for later changes. The others pin the size of an unchanged
 * picture and the way GuestLink takes repeated sounds out once. All three draw their pictures from
 * the same seeded generator, so a failure repeats exactly.
 */
using System.Numerics;
using Kickabout.Engine;

namespace Kickabout.Net.Tests;

/// <summary>Snapshots as changes on one the guest read: what arrives is what the host meant, rounded as the wire rounds.</summary>
public sealed class SnapshotCodecTests
{
    /// <summary>
    /// The reader's limits. The generator draws sounds below 4, sprites below 40 and HUD bits below
    /// 30, so change its ranges and these together.
    /// </summary>
    private static readonly Known Knows = new(Sounds: 4, Sprites: 40, Hud: 30, Teams: 8);

    /// <summary>
    /// With no predecessor the camera and scores are always drawn; otherwise most fields carry
    /// over, which gives the codec small changes to encode. Adding or reordering a draw changes
    /// every later value of a seeded run.
    /// </summary>
    private static Snapshot Random(Random r, uint frame, Snapshot? from)
    {
        var s = new Snapshot();
        from?.CopyTo(s);
        s.HostFrame = frame;
        s.Sounds.Clear();
        if (from is null || r.Next(4) == 0) s.CameraPosition = new(r.NextSingle() * 10 - 5, r.NextSingle() * 4);
        if (from is null || r.Next(8) == 0) s.CameraSize = 3 + r.NextSingle() * 2;
        if (from is null || r.Next(10) == 0) (s.LeftScore, s.RightScore) = (r.Next(6).ToString(), r.Next(6).ToString());
        // The upper bound is exclusive, so only bits 0 to 29 can be set.
        if (r.Next(5) == 0) s.HudShown = (ulong)r.NextInt64(1L << 30);
        if (r.Next(5) == 0) s.BannerY = (short)r.Next(-10, 421);
        if (r.Next(6) == 0) s.Details = new Details((byte)r.Next(3), (byte)r.Next(8), Details.NoTeam, (byte)r.Next(11), r.Next(2) == 1);
        if (r.Next(3) == 0)
        {
            // Starts anywhere in the ushort range, so a run may wrap: three sounds from 65535 are
            // numbered 65535, 0 and 1.
            s.FirstSound = (ushort)r.Next(65536);
            for (var i = r.Next(1, Protocol.MaxSounds + 1); i > 0; i--) s.Sounds.Add((byte)r.Next(4));
        }
        // Bodies come and go at the end of the list, and some move, turn, change picture or order.
        var count = from is null || r.Next(10) == 0 ? r.Next(Protocol.MaxBodies + 1) : s.Bodies.Count;
        while (s.Bodies.Count > count) s.Bodies.RemoveAt(s.Bodies.Count - 1);
        while (s.Bodies.Count < count) s.Bodies.Add(new BodyPose(new(r.NextSingle() * 16 - 8, r.NextSingle() * 8 - 3), r.NextSingle() * 720 - 360, (ushort)r.Next(40), (short)r.Next(-5, 5)));
        for (var i = 0; i < s.Bodies.Count; i++)
        {
            var b = s.Bodies[i];
            if (r.Next(3) == 0) b = b with { Position = b.Position + new Vector2(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) };
            if (r.Next(4) == 0) b = b with { Rotation = r.NextSingle() * 360 };
            if (r.Next(30) == 0) b = b with { Sprite = (ushort)r.Next(40), SortingOrder = (short)r.Next(-5, 5) };
            s.Bodies[i] = b;
        }
        // Rounds to the wire's steps before anything is sent; without it the exact comparisons in
        // AssertSame would fail on rounding alone.
        s.Quantise();
        return s;
    }

    private static void AssertSame(Snapshot expected, Snapshot got)
    {
        Assert.Equal((expected.HostFrame, expected.CameraPosition, expected.CameraSize, expected.LeftScore, expected.RightScore),
            (got.HostFrame, got.CameraPosition, got.CameraSize, got.LeftScore, got.RightScore));
        Assert.Equal((expected.HudShown, expected.BannerY, expected.Details), (got.HudShown, got.BannerY, got.Details));
        Assert.Equal(expected.Sounds, got.Sounds);
        // With no sounds there is nothing to number, so the first number is not compared.
        if (expected.Sounds.Count > 0) Assert.Equal(expected.FirstSound, got.FirstSound);
        Assert.Equal(expected.Bodies, got.Bodies);
    }

    [Fact]
    public void ChangesOnAnyKeptBaseReadBackAsTheWholeSnapshot()
    {
        var r = new Random(77);
        var sent = new List<Snapshot>();
        var guestRing = new SnapshotRing();
        var buffer = new byte[Codec.MaxSnapshotBytes];
        Snapshot? previous = null;
        for (uint frame = 1; frame <= 2000; frame += 2)
        {
            var s = Random(r, frame, previous);
            previous = s;
            // The newest the guest read may be a few back (an ack still on its way, a snapshot lost).
            var basis = sent.Count == 0 || r.Next(10) == 0 ? null : sent[Math.Max(0, sent.Count - 1 - r.Next(Math.Min(sent.Count, 20)))];
            // A null basis writes the whole snapshot. With 50 sent, a basis comes from indexes 30
            // to 49, so the ring must still hold the last 20.
            var length = Codec.WriteSnapshot(buffer, s, basis);
            Assert.InRange(length, 1, Protocol.MaxPacketBytes);
            var got = new Snapshot();
            Assert.Equal(DropReason.None, Codec.ReadSnapshot(buffer.AsSpan(0, length), Knows, guestRing, got));
            AssertSame(s, got);
            // Keeps the decoded copy, not the sent one, so a decoding error would also spoil later
            // snapshots built on it.
            guestRing.Keep(got);
            sent.Add(s);
        }
    }

    [Fact]
    public void AStillPictureCostsOnlyTheHeader()
    {
        var s = Random(new Random(5), 10, null);
        var next = new Snapshot();
        s.CopyTo(next);
        next.HostFrame = 12;
        // A sound would add bytes of its own to the unchanged picture.
        next.Sounds.Clear();
        var buffer = new byte[Codec.MaxSnapshotBytes];
        var whole = Codec.WriteSnapshot(buffer, next);
        Assert.Equal(8, Codec.WriteSnapshot(buffer, next, s));
        Assert.True(whole > 8 + 9 * s.Bodies.Count, $"{whole} bytes whole");
    }

    [Fact]
    public void ASoundRepeatedUntilAcknowledgedIsPlayedOnce()
    {
        using var guest = new GuestLink(new Log(NullLogSink.Instance), 4, Knows);
        var buffer = new byte[Codec.MaxSnapshotBytes];
        // The fixed seed gives the same picture each time and no basis is passed, so only the
        // frame and the sounds differ between calls.
        void Send(uint frame, ushort first, params byte[] sounds)
        {
            var s = Random(new Random(1), frame, null);
            s.Sounds.Clear();
            s.Sounds.AddRange(sounds);
            s.FirstSound = first;
            guest.Receive(null, buffer.AsSpan(0, Codec.WriteSnapshot(buffer, s)), frame);
        }

        // Numbers wrap: 65535 is before 0.
        Send(1, 65534, 1, 2);
        Send(3, 65534, 1, 2);
        // Number 65535 is sound 2 again, already taken; number 0 is sound 3, which is new.
        Send(5, 65535, 2, 3);
        Send(7, 1, 0);
        var heard = new List<byte>();
        while (guest.TryTakeSound(out var sound)) heard.Add(sound);

        Assert.Equal([1, 2, 3, 0], heard);
        // A repeated sound is skipped without its packet counting as dropped.
        Assert.Equal(0, guest.Drops.Total);
    }
}
