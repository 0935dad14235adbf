using System.Net.Sockets;
using System.Text;

namespace Corvane.Tests.Support;

/// <summary>For the tests' small HTTP servers: reads a request head up to its blank line.</summary>
public static class HttpHead
{
    /// <summary>The head as text, or null when the client went away or the head passes <paramref name="limit"/> bytes.</summary>
    public static async Task<string?> ReadAsync(NetworkStream stream, int limit = 65536, CancellationToken token = default)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < limit)
        {
            if (await stream.ReadAsync(one, token) <= 0) return null;
            bytes.Add(one[0]);
            int c = bytes.Count;
            if (c >= 4 && bytes[c - 4] == '\r' && bytes[c - 3] == '\n' && bytes[c - 2] == '\r' && bytes[c - 1] == '\n')
                return Encoding.UTF8.GetString(bytes.ToArray());
        }
        return null;
    }
}
