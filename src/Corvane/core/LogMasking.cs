using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Corvane;

/// <summary>What log lines may show of addresses, subscription URLs and the secrets of logged JSON messages.</summary>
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

    /// <summary>
    /// JSON text as log lines may show it; the one routine every logged JSON message goes through. Members whose
    /// name carries a secret (any name containing "password", "token" or "secret", in any case and with or without
    /// underscores) read "***" when they hold anything, and every text value that holds a URL is masked as
    /// <see cref="MaskUrl"/> does (its query values, user information and IPv4 addresses), in objects and arrays at
    /// any depth. The rest of the text, its layout included, is left as it was. Text that is not JSON is returned
    /// unchanged.
    /// </summary>
    public static string MaskJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        // Cheap test first: most logged messages carry neither a URL nor a secret member.
        if (!json.Contains("://", StringComparison.Ordinal) && !MayNameASecret(json)) return json;
        var bytes = Encoding.UTF8.GetBytes(json);
        var edits = new List<(int Start, int Length, string Text)>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The member name each open container was opened under, so that array items inherit it.
            var names = new Stack<string?>();
            string? member = null;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        member = reader.GetString();
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        names.Push(member);
                        member = null;
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        names.TryPop(out _);
                        member = null;
                        break;
                    case JsonTokenType.String:
                        var owner = member ?? (names.Count > 0 ? names.Peek() : null);
                        var value = reader.GetString() ?? "";
                        var shown = MaskedValue(owner, value);
                        if (!ReferenceEquals(shown, value) && shown != value)
                        {
                            int start = (int)reader.TokenStartIndex;
                            int length = reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length;
                            edits.Add((start, length + 2, "\"" + JsonEncodedText.Encode(shown, RelaxedEscaping).ToString() + "\""));
                        }
                        member = null;
                        break;
                    default:
                        member = null;
                        break;
                }
            }
        }
        catch (JsonException)
        {
            return json;
        }
        if (edits.Count == 0) return json;
        var sb = new StringBuilder(json.Length);
        int at = 0;
        foreach (var (start, length, text) in edits)
        {
            sb.Append(Encoding.UTF8.GetString(bytes, at, start - at)).Append(text);
            at = start + length;
        }
        sb.Append(Encoding.UTF8.GetString(bytes, at, bytes.Length - at));
        return sb.ToString();
    }

    private static readonly JavaScriptEncoder RelaxedEscaping = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static readonly string[] SecretNameParts = { "password", "token", "secret" };

    private static bool MayNameASecret(string json)
    {
        foreach (var part in SecretNameParts)
            if (json.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>True for a member name that carries a secret: "password", "old_password", "oldPassword", "token", "clientSecret"...</summary>
    public static bool IsSecretName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var part in SecretNameParts)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string MaskedValue(string? member, string value)
    {
        if (value.Length == 0) return value;
        if (IsSecretName(member)) return Hidden;
        if (value.Contains("://", StringComparison.Ordinal)) return MaskUrl(value);
        return value;
    }
}
