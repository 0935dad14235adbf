using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane;

namespace SingBox.Utils;

/// <summary>Text helpers shared by the parsers: Base64, URL escaping, query strings, identifiers.</summary>
public static partial class StringUtils
{
    [GeneratedRegex(@"^[a-zA-Z0-9\+/]*={0,2}$")]
    private static partial Regex Base64Shape();

    /// <summary>True when the trimmed text is standard Base64 (URL-safe '-' and '_' are not).</summary>
    public static bool IsBase64String(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        var s = input.Trim();
        if (s.Length % 4 != 0 || !Base64Shape().IsMatch(s)) return false;
        try
        {
            Convert.FromBase64String(s);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Decodes standard Base64 (missing padding is added) as UTF-8; "" on failure, with an error line.</summary>
    public static string Base64Decode(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        try
        {
            var s = input.Trim();
            while (s.Length % 4 != 0) s += "=";
            return Encoding.UTF8.GetString(Convert.FromBase64String(s));
        }
        catch (Exception ex)
        {
            Tooll.LogError("Base64解码失败: " + ex.Message);
            return "";
        }
    }

    /// <summary>Standard Base64 of the UTF-8 bytes; "" for empty input.</summary>
    public static string Base64Encode(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(input));
        }
        catch (Exception ex)
        {
            Tooll.LogError("Base64 encode failed: " + ex.Message);
            return "";
        }
    }

    /// <summary>Percent-encodes everything but the RFC 3986 unreserved characters.</summary>
    public static string UrlEncode(string? input)
    {
        return string.IsNullOrEmpty(input) ? "" : Uri.EscapeDataString(input);
    }

    /// <summary>Percent-decodes; '+' stays '+'.</summary>
    public static string UrlDecode(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        try
        {
            return Uri.UnescapeDataString(input);
        }
        catch (Exception ex)
        {
            Tooll.LogError("URL decode failed: " + ex.Message);
            return "";
        }
    }

    /// <summary>
    /// Reads "a=1&amp;b" into {"a":"1","b":""}: names and values percent-decoded, a later name wins, a piece
    /// holding more than one '=' is skipped, '+' is kept.
    /// </summary>
    public static JsonObject ParseQueryString(string? query)
    {
        var result = new JsonObject();
        if (string.IsNullOrEmpty(query) || query == "?") return result;
        foreach (var piece in query.TrimStart('?').Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length == 1) result[UrlDecode(parts[0])] = "";
            else if (parts.Length == 2) result[UrlDecode(parts[0])] = UrlDecode(parts[1]);
        }
        return result;
    }

    /// <summary>True for absent, empty or all-whitespace text.</summary>
    public static bool IsNullOrEmpty(string? input) => string.IsNullOrWhiteSpace(input);

    public static bool IsNotEmpty(string? input) => !IsNullOrEmpty(input);

    /// <summary>True only for dotted-quad IPv4 literals in 10/8, 127/8, 172.16/12 and 192.168/16.</summary>
    public static bool IsPrivateNetwork(string? address)
    {
        if (!Ipv4.TryParse(address, out var b)) return false;
        return b[0] == 10 || b[0] == 127
               || (b[0] == 172 && b[1] >= 16 && b[1] <= 31)
               || (b[0] == 192 && b[1] == 168);
    }

    /// <summary>A new random identifier: 32 lower-case hexadecimal digits.</summary>
    public static string GenerateId() => Guid.NewGuid().ToString("N");

    /// <summary>The first <paramref name="maxLength"/> characters, or the text itself when it is short enough.</summary>
    public static string? Truncate(string? input, int maxLength)
    {
        if (string.IsNullOrEmpty(input) || input.Length <= maxLength) return input;
        return input[..Math.Max(0, maxLength)];
    }
}
