/*
 * Holds a colour as four floats and converts it to and from hex text at 255 steps per channel;
 * channels are clamped only when written out.
 */
using System.Globalization;

namespace Corvane.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Parses #RGB, #RRGGBB or #RRGGBBAA (the '#' optional). Returns false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Every failed parse leaves opaque black in the result.
        color = Black;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so 112233 becomes 112233FF, opaque and with the byte
        // positions of the eight-digit form.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Alpha is dropped, so a translucent colour parses back as opaque.
    /// </summary>
    public string ToHtml() => $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}";

    /// <summary>
    /// Clamping keeps each channel within two hex digits; 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static int To8(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
