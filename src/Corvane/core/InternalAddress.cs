using System.Text.RegularExpressions;

namespace Corvane;

/// <summary>Which addresses are internal, and putting a public address in place of an internal one in a URL.</summary>
public static partial class InternalAddress
{
    [GeneratedRegex(@"//(\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3})")]
    private static partial Regex AddressAfterSlashes();

    /// <summary>True for "localhost" (any case) and IPv4 literals in 10/8, 127/8, 169.254/16, 172.16/12, 192.168/16.</summary>
    public static bool IsInternalIp(string? ip)
    {
        if (string.IsNullOrEmpty(ip)) return false;
        if (string.Equals(ip, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!Ipv4.TryParse(ip, out var b)) return false;
        return b[0] == 10 || b[0] == 127
               || (b[0] == 169 && b[1] == 254)
               || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
               || (b[0] == 192 && b[1] == 168);
    }

    /// <summary>
    /// Puts <paramref name="publicIp"/> in place of "localhost" or of the URL's first address when that address is
    /// internal (every occurrence of it). Anything else comes back unchanged.
    /// </summary>
    public static string ReplaceFirstInternalIp(string url, string publicIp)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(publicIp)) return url;
        if (url.Contains("localhost")) return url.Replace("localhost", publicIp);
        var match = AddressAfterSlashes().Match(url);
        if (!match.Success) return url;
        var address = match.Groups[1].Value;
        if (!IsInternalIp(address)) return url;
        // Whole addresses only: replacing 10.0.0.1 must leave 10.0.0.15 alone.
        var whole = new Regex(@"(?<![\d.])" + Regex.Escape(address) + @"(?![\d])");
        return whole.Replace(url, publicIp.Replace("$", "$$"));
    }
}
