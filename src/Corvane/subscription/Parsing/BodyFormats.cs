namespace Corvane;

/// <summary>The kinds of subscription body the parser reads.</summary>
internal enum BodyFormat
{
    /// <summary>Share links, one per line (also anything unrecognised: its lines are counted as skipped).</summary>
    Links,
    /// <summary>A JSON text: a sing-box document, a bare outbound list or a SIP008 server list.</summary>
    Json,
    /// <summary>A Clash or mihomo YAML profile (a top-level "proxies:" key).</summary>
    Clash,
}

/// <summary>Recognises a body's format by its content, whatever the URL it came from says.</summary>
internal static class BodyFormats
{
    public static BodyFormat Detect(string body)
    {
        var text = body.AsSpan().TrimStart('\uFEFF').TrimStart();
        if (text.IsEmpty) return BodyFormat.Links;
        if (text[0] is '{' or '[') return BodyFormat.Json;
        // A link body's first line is a link; only when it is not is the rest searched for a profile's key.
        int end = text.IndexOfAny('\r', '\n');
        var first = end < 0 ? text : text[..end];
        if (first.Contains("://", StringComparison.Ordinal)) return BodyFormat.Links;
        return HasTopLevelKey(text, "proxies:") || HasTopLevelKey(text, "Proxy:") ? BodyFormat.Clash : BodyFormat.Links;
    }

    /// <summary>True when a line starts with <paramref name="key"/> at its first column.</summary>
    private static bool HasTopLevelKey(ReadOnlySpan<char> text, string key)
    {
        if (text.StartsWith(key, StringComparison.Ordinal)) return true;
        int from = 0;
        while (true)
        {
            int at = text[from..].IndexOf(key, StringComparison.Ordinal);
            if (at < 0) return false;
            at += from;
            if (text[at - 1] is '\n' or '\r') return true;
            from = at + key.Length;
        }
    }
}
