using Corvane.Engine;

namespace Corvane.App.Verbs;

/// <summary>--font PATH: the font file the window draws text with (the `fontPath` setting), instead of the one found.</summary>
public sealed class FontPathOption : IRunOption
{
    public string Flag => "--font";
    public string? ValueName => "PATH";
    public string Summary => "font file for the window's text (.ttf, .otf or .ttc; default: found through fontconfig)";

    public string? Apply(string? value, RunSettings settings)
    {
        if (string.IsNullOrWhiteSpace(value)) return "a font file is needed";
        if (!File.Exists(value)) return $"'{value}' does not exist";
        FontLocator.ConfiguredPath = Path.GetFullPath(value);
        return null;
    }
}
