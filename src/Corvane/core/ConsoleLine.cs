namespace Corvane;

/// <summary>
/// A console line kept in its parts: a prefix, then a text in which every occurrence of a hidden value shows as a
/// mask. It is written to a stream part by part and made one string only when someone needs it as one, so a
/// line that carries a whole document costs no copy of it on the way to standard error.
/// </summary>
internal sealed class ConsoleLine
{
    private readonly string _prefix;
    private readonly string _text;
    private readonly string? _hidden;
    private readonly string _mask;

    /// <summary>A plain line.</summary>
    public ConsoleLine(string text) : this("", text, null, "") { }

    /// <summary>
    /// <paramref name="prefix"/> followed by <paramref name="text"/> with every occurrence of
    /// <paramref name="hidden"/> (ordinal, left to right, not overlapping) replaced by <paramref name="mask"/>;
    /// an empty or absent <paramref name="hidden"/> hides nothing.
    /// </summary>
    public ConsoleLine(string prefix, string text, string? hidden, string mask)
    {
        _prefix = prefix;
        _text = text;
        _hidden = string.IsNullOrEmpty(hidden) ? null : hidden;
        _mask = mask;
    }

    /// <summary>Characters of the line as written.</summary>
    public int Length
    {
        get
        {
            int length = _prefix.Length + _text.Length;
            if (_hidden == null) return length;
            int occurrences = 0;
            for (int at = 0; (at = _text.IndexOf(_hidden, at, StringComparison.Ordinal)) >= 0; at += _hidden.Length) occurrences++;
            return length + occurrences * (_mask.Length - _hidden.Length);
        }
    }

    /// <summary>Writes the line without its end, part by part.</summary>
    public void WriteTo(TextWriter writer)
    {
        writer.Write(_prefix);
        if (_hidden == null)
        {
            writer.Write(_text);
            return;
        }
        var text = _text.AsSpan();
        int start = 0;
        for (int at; (at = _text.IndexOf(_hidden, start, StringComparison.Ordinal)) >= 0; start = at + _hidden.Length)
        {
            writer.Write(text[start..at]);
            writer.Write(_mask);
        }
        writer.Write(text[start..]);
    }

    /// <summary>The line as one string, built in one pass.</summary>
    public override string ToString()
    {
        if (_hidden == null) return _prefix.Length == 0 ? _text : string.Concat(_prefix, _text);
        return string.Create(Length, this, static (destination, line) =>
        {
            line._prefix.AsSpan().CopyTo(destination);
            int written = line._prefix.Length;
            var text = line._text.AsSpan();
            int start = 0;
            for (int at; (at = line._text.IndexOf(line._hidden!, start, StringComparison.Ordinal)) >= 0; start = at + line._hidden!.Length)
            {
                text[start..at].CopyTo(destination[written..]);
                written += at - start;
                line._mask.AsSpan().CopyTo(destination[written..]);
                written += line._mask.Length;
            }
            text[start..].CopyTo(destination[written..]);
        });
    }
}
