using System.Buffers.Binary;

namespace Kickabout.Net;

/// <summary>
/// The local network's question "who hosts a match?" and a host's answer: magic, version and a kind byte; the
/// answer adds the port the match listens on. A datagram of any other shape is not ours and gets no answer.
/// </summary>
internal static class Discovery
{
    private const byte AskKind = 1, AnswerKind = 2;
    public const int AskLength = 7, AnswerLength = 9;

    public static byte[] Ask()
    {
        var bytes = new byte[AskLength];
        Header(bytes, AskKind);
        return bytes;
    }

    public static byte[] Answer(int port)
    {
        var bytes = new byte[AnswerLength];
        Header(bytes, AnswerKind);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(7), (ushort)port);
        return bytes;
    }

    public static bool IsAsk(ReadOnlySpan<byte> bytes) => bytes.Length == AskLength && HasHeader(bytes, AskKind);

    /// <summary>The answering host's port; false for anything that is not an answer of this version.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> bytes, out int port)
    {
        port = 0;
        if (bytes.Length != AnswerLength || !HasHeader(bytes, AnswerKind)) return false;
        port = BinaryPrimitives.ReadUInt16LittleEndian(bytes[7..]);
        return port > 0;
    }

    private static void Header(Span<byte> bytes, byte kind)
    {
        Protocol.Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes[4..], Protocol.Version);
        bytes[6] = kind;
    }

    private static bool HasHeader(ReadOnlySpan<byte> bytes, byte kind) =>
        bytes[..4].SequenceEqual(Protocol.Magic) && BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) == Protocol.Version && bytes[6] == kind;
}
