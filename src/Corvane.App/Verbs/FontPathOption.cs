namespace Corvane.App.Verbs;

/// <summary>
/// --font PATH: the font file the window draws text with, instead of the one found. It wins over the settings file's
/// `fontPath` (applied after the file is read).
/// </summary>
public sealed class FontPathOption : IRunOption
{
    public string Flag => "--font";
    public string? ValueName => "PATH";
    public string Summary => "font file for the window's text (.ttf, .otf or .ttc; default: the settings file's fontPath, else found through fontconfig)";

    public string? Apply(string? value, RunSettings settings)
    {
        if (string.IsNullOrWhiteSpace(value)) return "a font file is needed";
        if (!File.Exists(value)) return $"'{value}' does not exist";
        settings.FontPath = Path.GetFullPath(value);
        return null;
    }
}
