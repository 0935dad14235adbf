/*
 * Converts a duration text to a TimeSpan by adding up its number and unit pairs.
 */
using System.Globalization;

namespace Corvane.CoreStub;

/// <summary>Duration texts as the core writes them: a sequence of number+unit ("3m", "1h30m", "1.5s", "1d").</summary>
internal static class Durations
{
    /// <summary>
    /// Returns null for text it cannot read. "1h30m" adds 3,600,000 and 1,800,000 ms, giving 90
    /// minutes.
    /// </summary>
    public static TimeSpan? Parse(string text)
    {
        if (text.Length == 0) return null;
        if (text == "0") return TimeSpan.Zero;
        double ms = 0;
        int i = 0;
        while (i < text.Length)
        {
            int start = i;
            while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.')) i++;
            // Refuses a missing number, which covers a leading sign, and one with two dots.
            if (i == start || !double.TryParse(text.AsSpan(start, i - start), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)) return null;
            int unitStart = i;
            while (i < text.Length && !char.IsAsciiDigit(text[i]) && text[i] != '.') i++;
            double? factor = text[unitStart..i] switch
            {
                "ns" => 1e-6, "us" or "µs" => 1e-3, "ms" => 1, "s" => 1000, "m" => 60_000, "h" => 3_600_000, "d" => 86_400_000,
                _ => null,
            };
            // A number without a unit ends here, so "10" is refused while the bare "0" above is
            // accepted.
            if (factor == null) return null;
            ms += value * factor.Value;
        }
        return TimeSpan.FromMilliseconds(ms);
    }
}
