using My.Operation;

namespace Corvane;

/// <summary>
/// Turns subscription bodies into lines: share links one per line, a sing-box document or bare outbound list, a
/// SIP008 server list, or a Clash profile (recognised by content), and the JSON server list of a "?format=json"
/// subscription. Pure functions of their input, safe on any thread. Each scheme has its own parser file;
/// <see cref="Schemes"/> is the one dispatch table.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
public static partial class SubscriptionParser
{
    private delegate OutboundConfig SchemeParser(ReadOnlySpan<char> link, ValuePool? pool);

    /// <summary>Link prefixes (compared ignoring case, in this order) and the parser each one goes to.</summary>
    private static readonly (string Prefix, SchemeParser Parser)[] Schemes =
    {
        ("vmess://", ParseVmess),
        ("vless://", ParseVless),
        ("trojan://", ParseTrojan),
        ("ss://", ParseShadowsocks),
        ("socks5://", ParseSocks),
        ("socks://", ParseSocks),
        ("http://", ParseHttp),
        ("https://", ParseHttp),
        ("hysteria2://", ParseHysteria2),
        ("hy2://", ParseHysteria2),
        ("hysteria://", ParseHysteria),
        ("tuic://", ParseTuic),
        ("anytls://", ParseAnytls),
        ("http2://", ParseNaiveHttp2),
        ("naive+https://", ParseNaive),
        ("naive+quic://", ParseNaive),
    };

    /// <summary>Schemes of links the client knows but cannot run; they are refused with their own reason.</summary>
    private static readonly string[] WireGuardSchemes = { "wireguard", "wg" };

    /// <summary>
    /// Parses a subscription body: share links one per line (CR or LF), or a sing-box, SIP008 or Clash body
    /// recognised by its content. Links that fail or have an unknown scheme are skipped and counted in
    /// <paramref name="report"/> by scheme and reason; one log line per call names the counts (never the body's
    /// text). A line listed at an internal address is dialled at <paramref name="downloadIp"/> (the
    /// subscription's host) when there is one. Never throws.
    /// </summary>
    public static List<OutboundConfig> Parse(string? subscriptionContent, string? downloadIp, SubUrlData? subUrlData = null, ParseReport? report = null)
    {
        if (string.IsNullOrEmpty(subscriptionContent)) return new List<OutboundConfig>();
        report ??= new ParseReport();
        List<OutboundConfig> result;
        try
        {
            var pool = new ValuePool();
            result = BodyFormats.Detect(subscriptionContent) switch
            {
                BodyFormat.Json => ParseJsonBody(subscriptionContent, pool, report) ?? ParseLines(subscriptionContent, pool, report),
                BodyFormat.Clash => ParseClashProfile(subscriptionContent, pool, report),
                _ => ParseLines(subscriptionContent, pool, report),
            };
            foreach (var line in result)
            {
                if (!string.IsNullOrEmpty(line.server) && !string.IsNullOrEmpty(downloadIp) && IsInternalAddress(line.server)) line.server = downloadIp;
                if (subUrlData != null)
                {
                    line.subUrlEnum = subUrlData.SubUrlEnum;
                    line.subTagName = subUrlData.SubTagName;
                    line.areaName = subUrlData.AreaName;
                }
                if (string.IsNullOrEmpty(line.tag)) line.tag = FallbackTag(line.type);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A body that cannot be walked at all yields no lines.
            result = new List<OutboundConfig>();
        }
        // Only schemes, counts and fixed reasons; an address-like name a hostile body slipped in is masked all the same.
        if (report.Summary() is { } summary) Tooll.LogWarning("[Parser] " + LogMasking.MaskIpAddresses(summary));
        return result;
    }

    /// <summary>
    /// One share link per line; each line keeps its link as <see cref="OutboundConfig.originalUri"/>, as a piece of
    /// the body (see there) unless most of the body is not kept links.
    /// </summary>
    private static List<OutboundConfig> ParseLines(string body, ValuePool pool, ParseReport report)
    {
        report.Format = "links";
        // Sized by the line breaks (one vectorised pass), so a big body does not regrow the list a dozen times.
        var result = new List<OutboundConfig>(Math.Min(body.AsSpan().Count('\n') + 1, 1 << 20));
        long keptChars = 0;
        int at = 0;
        while (at < body.Length)
        {
            var rest = body.AsSpan(at);
            int end = rest.IndexOfAny('\r', '\n');
            var piece = end < 0 ? rest : rest[..end];
            int start = at;
            at = end < 0 ? body.Length : at + end + 1;
            int lead = piece.Length - piece.TrimStart().Length;
            piece = piece.Trim();
            if (piece.IsEmpty) continue;
            OutboundConfig? line;
            try
            {
                line = ParseLink(piece, pool);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A malformed link is skipped; the rest of the body still counts. Only its scheme and reason are kept.
                report.Add(SchemeLabel(piece, pool), Refusal.ReasonOf(ex));
                continue;
            }
            if (line == null)
            {
                report.Add(SchemeLabel(piece, pool), UnknownSchemeReason(piece));
                continue;
            }
            line.SetLinkText(body, start + lead, piece.Length);
            keptChars += piece.Length;
            result.Add(line);
        }
        // Lines keep the body alive only when it is mostly their links; a body of mostly refused or blank lines is
        // let go and each line gets its own copy.
        if (keptChars * 2 < body.Length)
            foreach (var line in result) line.OwnLinkText();
        return result;
    }

    /// <summary>Parses one share link; none for an unknown scheme. Throws on a malformed link of a known scheme.</summary>
    public static OutboundConfig? ParseLink(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        return ParseLink(link, null);
    }

    internal static OutboundConfig? ParseLink(ReadOnlySpan<char> link, ValuePool? pool)
    {
        if (link.Length == 0 || !char.IsAsciiLetter(link[0])) return null;
        // The table's entries grouped by first letter (order kept), so a link is compared with few prefixes.
        foreach (int i in SchemesByLetter[(link[0] | 0x20) - 'a'])
            if (link.StartsWith(Schemes[i].Prefix, StringComparison.OrdinalIgnoreCase)) return Schemes[i].Parser(link, pool);
        return null;
    }

    private static readonly int[][] SchemesByLetter = Enumerable.Range('a', 26)
        .Select(letter => Enumerable.Range(0, Schemes.Length).Where(i => Schemes[i].Prefix[0] == letter).ToArray())
        .ToArray();

    /// <summary>The scheme a line names, lower-cased, for the counts; "其他" when it names none.</summary>
    private static string SchemeLabel(ReadOnlySpan<char> link, ValuePool pool)
    {
        int sep = link.IndexOf("://");
        if (sep <= 0 || sep > 16 || !char.IsAsciiLetter(link[0])) return "其他";
        var scheme = link[..sep];
        foreach (char c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return "其他";
        Span<char> lower = stackalloc char[scheme.Length];
        scheme.ToLowerInvariant(lower);
        return pool.Get(lower);
    }

    private static string UnknownSchemeReason(ReadOnlySpan<char> link)
    {
        int sep = link.IndexOf("://");
        if (sep <= 0) return Refusal.Unrecognised;
        foreach (var scheme in WireGuardSchemes)
            if (link[..sep].Equals(scheme, StringComparison.OrdinalIgnoreCase)) return Refusal.WireGuard;
        return Refusal.UnknownScheme;
    }

    /// <summary>"type-" and the first five hex digits of a new GUID, for example vless-3f9a2.</summary>
    private static string FallbackTag(string? type)
    {
        Span<char> guid = stackalloc char[36];
        Guid.NewGuid().TryFormat(guid, out _, "D");
        return string.Concat(type, "-", guid[..5]);
    }

    // Only "localhost" and IPv4 literals whose first number is 10, 127, 169, 172 or 192 can be internal, so
    // every other server skips the shared check (which splits the text).
    private static bool IsInternalAddress(string server)
    {
        char c = server[0];
        if (c == 'l' || c == 'L') return InternalAddress.IsInternalIp(server);
        int first = 0, i = 0;
        while (i < server.Length && i < 4 && char.IsAsciiDigit(server[i])) first = first * 10 + (server[i++] - '0');
        if (i == 0 || i >= server.Length || server[i] != '.') return false;
        return first is 10 or 127 or 169 or 172 or 192 && InternalAddress.IsInternalIp(server);
    }

    /// <summary>The name of a link: its fragment percent-decoded; empty when there is none.</summary>
    private static string Name(in LinkUri uri) => uri.HasFragment ? LinkText.Decode(uri.Fragment) : "";

    /// <summary>The user information exactly as written, or null when empty.</summary>
    private static string? UserInfo(in LinkUri uri) => uri.UserInfo.IsEmpty ? null : new string(uri.UserInfo);
}
