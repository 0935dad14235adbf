namespace Corvane.Engine;

/// <summary>Text in a rectangle: colour, size, alignment and optional word wrapping.</summary>
public sealed class Label : Widget
{
    private string _text = "";

    public string text
    {
        get => _text;
        set
        {
            var next = value ?? "";
            if (next == _text) return;
            _text = next;
            World.NoteActivity(); // a new picture: the frames around it must run
        }
    }

    public Color color = new(0.93f, 0.93f, 0.93f);

    /// <summary>Font size in pixels.</summary>
    public float fontSize = 16;

    public TextAlign align = TextAlign.Left;

    public TextVAlign verticalAlign = TextVAlign.Middle;

    /// <summary>Breaks lines at the rectangle's width (between words, or between any two CJK characters).</summary>
    public bool wrap;

    /// <summary>Without wrapping: a text wider than the rectangle is cut and ends in "…".</summary>
    public bool ellipsis;
}
