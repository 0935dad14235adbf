using Corvane.Engine;

namespace SingBox.UI;

/// <summary>The product's visual language in code: colours, type sizes and spacing that every screen uses (docs/design.md).</summary>
public static class Theme
{
    public static readonly Color Background = Hex("#121212");
    public static readonly Color Card = Hex("#1E1E1E");
    public static readonly Color CardRaised = Hex("#262626");
    public static readonly Color Divider = Hex("#2A2A2A");
    public static readonly Color TextPrimary = Hex("#EDEDED");
    public static readonly Color TextSecondary = Hex("#9A9A9A");
    public static readonly Color Accent = Hex("#4FACFE");
    public static readonly Color AccentHover = Hex("#6BBCFF");
    public static readonly Color AccentPressed = Hex("#3A8FDB");
    public static readonly Color Success = Hex("#00FF00");
    public static readonly Color Warning = Hex("#FF9800");
    public static readonly Color Danger = Hex("#FF4D4F");
    public static readonly Color Disabled = Hex("#3A3A3A");
    public static readonly Color Field = Hex("#262626");
    public static readonly Color Dim = new(0, 0, 0, 0.55f);
    public static readonly Color TipBackground = new(0.16f, 0.16f, 0.16f, 0.95f);
    /// <summary>Text on an accent or success surface.</summary>
    public static readonly Color OnAccent = Hex("#0B0B0B");

    public const float TitleSize = 28;
    public const float ButtonTextSize = 20;
    public const float BodySize = 16;
    public const float CaptionSize = 13;

    /// <summary>The base spacing unit; margins are multiples of it.</summary>
    public const float Space = 12;
    public const float ScreenMargin = 24;
    public const float CardRadius = 12;
    public const float ControlRadius = 10;
    public const float ControlHeight = 48;
    public const float RowHeight = 52;
    public const float ConnectButtonSize = 180;
    public const float LogoSize = 96;

    /// <summary>
    /// A kind or delay colour made readable on a dark card: colours too dark to see (the operation kind's
    /// #181818) give way to the secondary text colour.
    /// </summary>
    public static Color ReadableOn(Color kindColor)
    {
        float luminance = 0.2126f * kindColor.R + 0.7152f * kindColor.G + 0.0722f * kindColor.B;
        return luminance < 0.25f ? TextSecondary : kindColor;
    }

    private static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.Black;
}
