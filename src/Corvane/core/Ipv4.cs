namespace Corvane;

/// <summary>
/// Strict IPv4 literals: four dot-separated decimal numbers 0-255. The runtime's address parser also takes
/// shorthand such as "10" or "127.1", which no server address in a link or a log line means.
/// </summary>
internal static class Ipv4
{
    public static bool TryParse(string? text, out byte[] bytes)
    {
        bytes = new byte[4];
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        for (int i = 0; i < 4; i++)
        {
            var p = parts[i];
            if (p.Length is 0 or > 3) return false;
            int v = 0;
            foreach (var ch in p)
            {
                if (ch is < '0' or > '9') return false;
                v = v * 10 + (ch - '0');
            }
            if (v > 255) return false;
            bytes[i] = (byte)v;
        }
        return true;
    }
}
