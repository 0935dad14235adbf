using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Corvane;

/// <summary>Small text rules shared by the share-link parsers: percent-decoding, flags, ALPN lists, integers.</summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static class LinkText
{
    /// <summary>Boxed booleans shared by every option map (they are immutable).</summary>
    public static readonly object True = true;
    public static readonly object False = false;

    public static object Box(bool value) => value ? True : False;

    /// <summary>A query value or link member is on when it is "1" or, ignoring case, "true".</summary>
    public static bool IsFlag(ReadOnlySpan<char> value)
        => value.SequenceEqual("1") || value.Equals("true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Parses a 32-bit decimal integer (optional sign); anything else fails the link.</summary>
    public static int ParseInt(ReadOnlySpan<char> text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Refusal.Because(Refusal.BadNumber);
        return value;
    }

    /// <summary>A comma list (ALPN, HTTP hosts): split at ',' with each element trimmed; empty elements stay.</summary>
    public static List<string> CommaList(ReadOnlySpan<char> text, ValuePool? pool)
    {
        int count = text.Count(',') + 1;
        var list = new List<string>(count);
        foreach (var range in text.Split(','))
            list.Add(Make(text[range].Trim(), pool));
        return list;
    }

    public static string Make(ReadOnlySpan<char> text, ValuePool? pool)
        => pool != null ? pool.Get(text) : text.IsEmpty ? "" : new string(text);

    /// <summary>Percent-decodes a URI component ('+' stays '+'); malformed escapes are kept as written.</summary>
    public static string Decode(ReadOnlySpan<char> text, ValuePool? pool = null)
    {
        if (text.IndexOf('%') < 0) return Make(text, pool);
        char[]? rented = null;
        Span<char> chars = text.Length <= 512 ? stackalloc char[text.Length] : (rented = ArrayPool<char>.Shared.Rent(text.Length));
        try
        {
            int n = Decode(text, chars);
            return Make(chars[..n], pool);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Decodes into <paramref name="destination"/> (at least as long as the input; decoding never lengthens text).
    /// Returns the number of characters written.
    /// </summary>
    public static int Decode(ReadOnlySpan<char> text, Span<char> destination)
    {
        if (text.IndexOf('%') < 0)
        {
            text.CopyTo(destination);
            return text.Length;
        }
        int written = 0;
        byte[]? rented = null;
        // Each run of escapes is gathered as UTF-8 bytes and decoded at once, so multi-byte characters survive.
        Span<byte> bytes = text.Length <= 512 ? stackalloc byte[text.Length] : (rented = ArrayPool<byte>.Shared.Rent(text.Length));
        try
        {
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c != '%' || !IsEscape(text, i))
                {
                    destination[written++] = c;
                    i++;
                    continue;
                }
                int runStart = i;
                int nb = 0;
                while (i < text.Length && text[i] == '%' && IsEscape(text, i))
                {
                    bytes[nb++] = (byte)(HexValue(text[i + 1]) << 4 | HexValue(text[i + 2]));
                    i += 3;
                }
                // Bytes that are not valid UTF-8 keep their escapes as written, like the runtime's unescaping.
                var run = bytes[..nb];
                while (!run.IsEmpty)
                {
                    var status = Utf8.ToUtf16(run, destination[written..], out int read, out int chars, replaceInvalidSequences: false);
                    written += chars;
                    run = run[read..];
                    if (status == OperationStatus.Done) break;
                    int escapeAt = runStart + (nb - run.Length) * 3;
                    text.Slice(escapeAt, 3).CopyTo(destination[written..]);
                    written += 3;
                    run = run[1..];
                }
            }
            return written;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool IsEscape(ReadOnlySpan<char> text, int i)
        => i + 2 < text.Length && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
