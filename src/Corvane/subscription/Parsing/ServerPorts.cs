namespace Corvane;

/// <summary>
/// Port hopping: a list of ports and ranges as links and profiles write it ("443,20000-30000", also "20000:30000")
/// turned into the core's "server_ports" (["443", "20000:30000"]).
/// </summary>
internal static class ServerPorts
{
    /// <summary>The core's list; a piece that is not a port or a rising range of ports refuses the line.</summary>
    public static List<string> Parse(ReadOnlySpan<char> text, ValuePool? pool)
    {
        var list = new List<string>(text.Count(',') + 1);
        Span<char> piece = stackalloc char[11];
        foreach (var range in text.Split(','))
        {
            var part = text[range].Trim();
            int sep = part.IndexOfAny('-', ':');
            if (sep < 0)
            {
                list.Add(LinkText.Make(Port(part, out _), pool));
                continue;
            }
            var low = Port(part[..sep].Trim(), out int lowPort);
            var high = Port(part[(sep + 1)..].Trim(), out int highPort);
            if (lowPort > highPort) throw Refusal.Because(Refusal.BadPortRange);
            low.CopyTo(piece);
            piece[low.Length] = ':';
            high.CopyTo(piece[(low.Length + 1)..]);
            list.Add(LinkText.Make(piece[..(low.Length + high.Length + 1)], pool));
        }
        return list;
    }

    /// <summary>A port from 1 to 65535 in decimal digits (at most five).</summary>
    private static ReadOnlySpan<char> Port(ReadOnlySpan<char> text, out int value)
    {
        if (text.IsEmpty || text.Length > 5) throw Refusal.Because(Refusal.BadPortRange);
        value = 0;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c)) throw Refusal.Because(Refusal.BadPortRange);
            value = value * 10 + (c - '0');
        }
        if (value is < 1 or > 65535) throw Refusal.Because(Refusal.BadPortRange);
        return text;
    }
}
