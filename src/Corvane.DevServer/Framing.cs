using System.Buffers.Binary;
using Vantor.Sdk;

namespace Corvane.DevServer;

/// <summary>The server side of the frame format: a 4-byte big-endian body length, then one serialized envelope.</summary>
public static class Framing
{
    public const int HeaderSize = 4;
    public const int MaxMessageSize = 10 * 1024 * 1024;

    /// <summary>Header and body in one buffer, so one write puts a whole frame on the wire.</summary>
    public static byte[] Frame(byte[] body)
    {
        var frame = new byte[HeaderSize + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)body.Length);
        body.CopyTo(frame, HeaderSize);
        return frame;
    }

    public static byte[] Frame(ExternalMessage message) => Frame(Google.Protobuf.MessageExtensions.ToByteArray(message));

    /// <summary>Just a header announcing <paramref name="length"/> bytes (for the bad-length faults).</summary>
    public static byte[] Header(uint length)
    {
        var header = new byte[HeaderSize];
        BinaryPrimitives.WriteUInt32BigEndian(header, length);
        return header;
    }

    /// <summary>Reads one frame body; null at the end of the stream. A zero-length frame yields an empty array.</summary>
    public static async Task<byte[]?> ReadFrameAsync(Stream stream, CancellationToken token)
    {
        var header = new byte[HeaderSize];
        if (!await ReadExactlyAsync(stream, header, token).ConfigureAwait(false)) return null;
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (length > MaxMessageSize) throw new InvalidDataException($"frame length {length} exceeds the limit");
        var body = new byte[length];
        if (length > 0 && !await ReadExactlyAsync(stream, body, token).ConfigureAwait(false)) return null;
        return body;
    }

    private static async Task<bool> ReadExactlyAsync(Stream stream, byte[] buffer, CancellationToken token)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), token).ConfigureAwait(false);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }
}
