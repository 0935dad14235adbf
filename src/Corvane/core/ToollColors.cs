using System.Security.Cryptography;
using Corvane.Engine;
using My.Operation;

namespace Corvane;

public static partial class Tooll
{
    /// <summary>Unmeasured or failed delay; subscription kind None.</summary>
    public static readonly Color Gray = ParseColor("#808080");

    /// <summary>Delay up to 200 ms; kind Smart.</summary>
    public static readonly Color Good = ParseColor("#00FF00");

    /// <summary>Delay 201 to 500 ms; kind Fixed.</summary>
    public static readonly Color Medium = ParseColor("#4FACFE");

    /// <summary>Delay over 500 ms.</summary>
    public static readonly Color Bad = ParseColor("#FF4D4F");

    /// <summary>Kind Operation (a near-black, whatever the name says).</summary>
    public static readonly Color Pink = ParseColor("#181818");

    /// <summary>Kind Dedicated (an orange).</summary>
    public static readonly Color Yellow = ParseColor("#FF9800");

    private const string SecretAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Parses an HTML colour text (#RGB, #RRGGBB, #RRGGBBAA); text that is not a colour gives black.</summary>
    public static Color ParseColor(string? hex)
    {
        return Color.TryParseHtml(hex, out var color) ? color : Color.Black;
    }

    /// <summary>The colour of a delay in milliseconds: negative is unmeasured.</summary>
    public static Color getColor(int delay)
    {
        if (delay < 0) return Gray;
        if (delay <= 200) return Good;
        if (delay <= 500) return Medium;
        return Bad;
    }

    /// <summary>The colour that marks a line's subscription kind.</summary>
    public static Color getColor(SubUrlEnum subUrlEnum)
    {
        return subUrlEnum switch
        {
            SubUrlEnum.Smart => Good,
            SubUrlEnum.Fixed => Medium,
            SubUrlEnum.Operation => Pink,
            SubUrlEnum.Dedicated => Yellow,
            _ => Gray,
        };
    }

    /// <summary>A 32-character secret for the core's control API, drawn from the cryptographic generator.</summary>
    public static string GenerateRandomSecret()
    {
        return RandomNumberGenerator.GetString(SecretAlphabet, 32);
    }
}
