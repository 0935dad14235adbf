using System.Text;
using System.Text.RegularExpressions;

namespace Corvane;

/// <summary>What log lines may show of addresses and subscription URLs.</summary>
public static partial class LogMasking
{
    [GeneratedRegex(@"\b(\d{1,3})\.\d{1,3}\.\d{1,3}\.\d{1,3}\b")]
    private static partial Regex Ipv4InText();

    /// <summary>Masks every IPv4 address in a log line down to its first number: 203.0.113.7 becomes 203.xxxxx.</summary>
    public static string MaskIpAddresses(string logMessage)
    {
        if (string.IsNullOrEmpty(logMessage)) return logMessage;
        return Ipv4InText().Replace(logMessage, "$1.xxxxx");
    }

    private const string Hidden = "***";

    private static readonly char[] AuthorityEnds = { '/', '?', '#' };

    /// <summary>
    /// A URL as log lines may show it: user information and every query value replaced by "***" (subscription URLs
    /// carry account tokens there) and IPv4 addresses masked. Text that is not an absolute URL is only address-masked.
    /// </summary>
    public static string MaskUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd <= 0) return MaskIpAddresses(url);
        var sb = new StringBuilder(url.Length);
        int authorityStart = schemeEnd + 3;
        sb.Append(url, 0, authorityStart);
        int authorityEnd = url.IndexOfAny(AuthorityEnds, authorityStart);
        if (authorityEnd < 0) authorityEnd = url.Length;
        int at = url.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        if (at >= authorityStart)
        {
            sb.Append(Hidden).Append('@');
            sb.Append(url, at + 1, authorityEnd - at - 1);
        }
        else
        {
            sb.Append(url, authorityStart, authorityEnd - authorityStart);
        }
        int hash = url.IndexOf('#', authorityEnd);
        int queryStart = url.IndexOf('?', authorityEnd);
        if (hash >= 0 && queryStart > hash) queryStart = -1;
        int pathEnd = queryStart >= 0 ? queryStart : hash >= 0 ? hash : url.Length;
        sb.Append(url, authorityEnd, pathEnd - authorityEnd);
        if (queryStart >= 0)
        {
            int queryEnd = hash >= 0 ? hash : url.Length;
            sb.Append('?');
            var pieces = url.Substring(queryStart + 1, queryEnd - queryStart - 1).Split('&');
            for (int i = 0; i < pieces.Length; i++)
            {
                if (i > 0) sb.Append('&');
                int eq = pieces[i].IndexOf('=');
                if (eq < 0) sb.Append(pieces[i]);
                else sb.Append(pieces[i], 0, eq + 1).Append(Hidden);
            }
        }
        if (hash >= 0) sb.Append(url, hash, url.Length - hash);
        return MaskIpAddresses(sb.ToString());
    }
}
