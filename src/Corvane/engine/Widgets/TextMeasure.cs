using System.Text;

namespace Corvane.Engine;

/// <summary>Measures text for layout decisions (wrapping, alignment, caret placement).</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text at a font size.</summary>
    float Measure(string text, float fontSize);

    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// The headless measurer: CJK and other wide characters are one em wide, everything else a little over half,
/// which is close to what a CJK sans face gives.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes()) w += IsWide(rune.Value) ? fontSize : fontSize * 0.55f;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.3f;

    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
                         (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
                         (cp >= 0xFFE0 && cp <= 0xFFE6) || cp >= 0x1F300);
}

/// <summary>
/// Breaks text into lines that fit a width: between words, or between any two CJK characters, except that no line
/// begins with closing punctuation (。，” …) and none ends with opening punctuation (“（ …); such a character goes
/// with its neighbour. A run too long for a line breaks where it must.
/// </summary>
public static class TextWrap
{
    private const string NoLineStart = "。，、；：？！）》」』】〕〉”’…—·%,.;:?!)]}%";
    private const string NoLineEnd = "（《「『【〔〈“‘([{";

    /// <summary>Whether a line may end before the rune at <paramref name="at"/>.</summary>
    private static bool MayBreakBefore(Rune[] runes, int at) =>
        at <= 0 || at >= runes.Length
        || (!(runes[at].IsBmp && NoLineStart.Contains((char)runes[at].Value, StringComparison.Ordinal))
            && !(runes[at - 1].IsBmp && NoLineEnd.Contains((char)runes[at - 1].Value, StringComparison.Ordinal)));

    public static List<string> Lines(string text, float width, float fontSize, ITextMeasurer measurer, bool wrap)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0 || measurer.Measure(paragraph, fontSize) <= width) { result.Add(paragraph); continue; }
            var runes = paragraph.EnumerateRunes().ToArray();
            int start = 0;
            while (start < runes.Length)
            {
                int end = start, lastBreak = -1;
                var line = new StringBuilder();
                while (end < runes.Length)
                {
                    var candidate = line.ToString() + runes[end].ToString();
                    if (measurer.Measure(candidate, fontSize) > width && end > start) break;
                    line.Append(runes[end].ToString());
                    bool breakable = runes[end].Value == ' ' || ApproximateTextMeasurer.IsWide(runes[end].Value)
                        || (end + 1 < runes.Length && ApproximateTextMeasurer.IsWide(runes[end + 1].Value));
                    if (breakable && MayBreakBefore(runes, end + 1)) lastBreak = end + 1;
                    end++;
                }
                if (end < runes.Length && lastBreak > start) end = lastBreak;
                result.Add(Join(runes, start, end).TrimEnd());
                start = end;
                while (start < runes.Length && runes[start].Value == ' ') start++;
            }
        }
        return result;
    }

    private static string Join(Rune[] runes, int from, int to)
    {
        var sb = new StringBuilder();
        for (int i = from; i < to; i++) sb.Append(runes[i].ToString());
        return sb.ToString();
    }
}
