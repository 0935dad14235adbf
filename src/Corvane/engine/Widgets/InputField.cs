using System.Numerics;
using System.Text;

namespace Corvane.Engine;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContent { Standard, Password }

/// <summary>
/// A single-line text field: caret, selection, editing keys, clipboard, placeholder and password masking. Every
/// Unicode code point can be typed; the caret never splits a surrogate pair. Keyboard input reaches the focused
/// field through <see cref="UiInput"/>.
/// </summary>
public sealed class InputField : Widget
{
    private string _text = "";
    private readonly List<Action<string>> _changed = new();
    private readonly List<Action<string>> _submitted = new();

    /// <summary>Grey text shown while the field is empty.</summary>
    public string placeholder = "";

    public InputContent contentType = InputContent.Standard;

    /// <summary>Shown once per code point in place of the text when the content is a password.</summary>
    public char maskCharacter = '●';

    /// <summary>Most code points the field holds; 0 means no limit.</summary>
    public int characterLimit;

    public float fontSize = 16;
    public Color textColor = new(0.93f, 0.93f, 0.93f);
    public Color placeholderColor = new(0.6f, 0.6f, 0.6f);
    public Color backgroundColor = new(0.16f, 0.16f, 0.16f);
    public Color focusedBorderColor = new(0.31f, 0.67f, 1f);
    public Color selectionColor = new(0.31f, 0.67f, 1f, 0.35f);
    public float cornerRadius = 8;

    /// <summary>Horizontal padding between the border and the text.</summary>
    public float padding = 12;

    public override bool CatchesPointer => true;

    public override bool IsClickable => true;

    /// <summary>Caret position in UTF-16 units, always on a code-point boundary.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="CaretIndex"/> when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretIndex;

    public int SelectionStart => Math.Min(SelectionAnchor, CaretIndex);

    public int SelectionEnd => Math.Max(SelectionAnchor, CaretIndex);

    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public bool IsFocused => UiInput.Focused == this;

    /// <summary>Real time of the last edit or caret move, so the caret shows steadily while the user types.</summary>
    public double LastCaretMove { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var clean = Clamp(Sanitize(value ?? ""));
            if (clean == _text) return;
            _text = clean;
            CaretIndex = SelectionAnchor = _text.Length;
            RaiseChanged();
        }
    }

    /// <summary>What the painter shows: the text, or one mask character per code point for a password.</summary>
    public string DisplayText => contentType == InputContent.Password ? Mask(_text) : _text;

    /// <summary>A UTF-16 index of <see cref="text"/> translated into an index of <see cref="DisplayText"/>.</summary>
    public int DisplayIndex(int textIndex)
    {
        if (contentType != InputContent.Password) return textIndex;
        return CodePointCount(_text, 0, textIndex);
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Clamp(Sanitize(value ?? ""));
        CaretIndex = SelectionAnchor = _text.Length;
        World.NoteActivity();
    }

    public void AddValueChangedHandler(Action<string> handler) => _changed.Add(handler);
    public bool RemoveValueChangedHandler(Action<string> handler) => _changed.Remove(handler);
    public void AddSubmitHandler(Action<string> handler) => _submitted.Add(handler);
    public bool RemoveSubmitHandler(Action<string> handler) => _submitted.Remove(handler);

    public void Focus() => UiInput.SetFocus(this);

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretIndex = _text.Length;
        Touch();
    }

    /// <summary>Moves the caret (clamped, snapped to a code-point boundary); with extend the selection grows.</summary>
    public void MoveCaret(int index, bool extend = false)
    {
        index = Snap(Math.Clamp(index, 0, _text.Length));
        CaretIndex = index;
        if (!extend) SelectionAnchor = index;
        Touch();
    }

    /// <summary>Inserts text at the caret, replacing the selection, as typing or pasting does.</summary>
    public void Insert(string value)
    {
        var clean = Sanitize(value);
        if (clean.Length == 0 && !HasSelection) return;
        string before = _text[..SelectionStart], after = _text[SelectionEnd..];
        if (characterLimit > 0)
        {
            int room = characterLimit - CodePointCount(before + after, 0, before.Length + after.Length);
            clean = TakeCodePoints(clean, Math.Max(0, room));
        }
        _text = before + clean + after;
        CaretIndex = SelectionAnchor = before.Length + clean.Length;
        Touch();
        RaiseChanged();
    }

    /// <summary>Handles this frame's typed code points and editing keys. Called by <see cref="UiInput"/> for the focused field.</summary>
    internal void HandleKeyboard()
    {
        if (!IsInteractable) return;
        bool shift = Input.Shift, ctrl = Input.Control;
        if (ctrl && Input.WasPressed(Key.A)) SelectAll();
        if (ctrl && Input.WasPressed(Key.C)) Copy();
        if (ctrl && Input.WasPressed(Key.X)) { Copy(); if (contentType != InputContent.Password) DeleteSelection(); }
        if (ctrl && Input.WasPressed(Key.V)) Paste();

        foreach (var cp in Input.Typed)
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (ctrl && cp < 0x80) continue; // shortcuts, not text
            Insert(char.ConvertFromUtf32(cp));
        }

        if (Input.WasPressed(Key.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (CaretIndex > 0) DeleteRange(Previous(CaretIndex), CaretIndex);
        }
        if (Input.WasPressed(Key.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (CaretIndex < _text.Length) DeleteRange(CaretIndex, Next(CaretIndex));
        }
        if (Input.WasPressed(Key.Left))
        {
            if (HasSelection && !shift) MoveCaret(SelectionStart);
            else MoveCaret(Previous(CaretIndex), shift);
        }
        if (Input.WasPressed(Key.Right))
        {
            if (HasSelection && !shift) MoveCaret(SelectionEnd);
            else MoveCaret(Next(CaretIndex), shift);
        }
        if (Input.WasPressed(Key.Home)) MoveCaret(0, shift);
        if (Input.WasPressed(Key.End)) MoveCaret(_text.Length, shift);
        if (Input.WasPressed(Key.Enter)) Submit();
    }

    /// <summary>Raises the submit handlers with the current text (Enter).</summary>
    public void Submit()
    {
        foreach (var h in _submitted.ToArray())
        {
            try { h(_text); }
            catch (Exception ex) { EngineConsole.Error($"[InputField] {Owner.Name} submit handler failed: {ex}"); }
        }
    }

    /// <summary>Copies the selection to the clipboard. A password field never gives its text away.</summary>
    public void Copy()
    {
        if (!HasSelection || contentType == InputContent.Password) return;
        Input.WriteClipboard(SelectedText);
    }

    public void Paste()
    {
        string clip;
        try { clip = Input.ReadClipboard() ?? ""; }
        catch (Exception ex) { EngineConsole.Warning($"[InputField] clipboard read failed: {ex.Message}"); return; }
        Insert(clip);
    }

    internal override void PointerDown(Vector2 position)
    {
        UiInput.SetFocus(this);
        MoveCaret(IndexAt(position.X), Input.Shift);
    }

    /// <summary>The caret index nearest to a screen x position, measured with the current text measurer.</summary>
    public int IndexAt(float x)
    {
        var shown = DisplayText;
        float local = x - (Bounds.X + padding) + ScrollX;
        if (local <= 0 || _text.Length == 0) return 0;
        int best = _text.Length;
        float prevWidth = 0;
        for (int i = 0; i < _text.Length; i = Next(i))
        {
            int next = Next(i);
            float w = UiInput.Measurer.Measure(shown[..DisplayIndex(next)], fontSize);
            if (local < (prevWidth + w) / 2) { best = i; break; }
            prevWidth = w;
        }
        return best;
    }

    /// <summary>How far the painter scrolled the text to the left to keep the caret in view.</summary>
    public float ScrollX { get; set; }

    private void DeleteSelection() => DeleteRange(SelectionStart, SelectionEnd);

    private void DeleteRange(int from, int to)
    {
        if (to <= from) return;
        _text = _text.Remove(from, to - from);
        CaretIndex = SelectionAnchor = from;
        Touch();
        RaiseChanged();
    }

    private void RaiseChanged()
    {
        World.NoteActivity();
        foreach (var h in _changed.ToArray())
        {
            try { h(_text); }
            catch (Exception ex) { EngineConsole.Error($"[InputField] {Owner.Name} value handler failed: {ex}"); }
        }
    }

    private void Touch()
    {
        LastCaretMove = Time.RealTimeSinceStartup;
        World.NoteActivity();
    }

    private int Previous(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int Next(int i)
    {
        if (i >= _text.Length) return _text.Length;
        if (char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1])) return i + 2;
        return i + 1;
    }

    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    private string Clamp(string s) => characterLimit > 0 ? TakeCodePoints(s, characterLimit) : s;

    private string Mask(string s) => new(maskCharacter, CodePointCount(s, 0, s.Length));

    /// <summary>One line of text: line breaks and other control characters go, lone surrogates go.</summary>
    private static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); continue; }
            if (char.IsSurrogate(c) || c < 0x20 || c == 0x7F) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static int CodePointCount(string s, int from, int to)
    {
        int n = 0;
        for (int i = from; i < to; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < to && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    private static string TakeCodePoints(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++)
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        return s[..i];
    }
}
