/*
 * Runs FontAtlas.Load with its font sources emptied, and checks the error it reports and the font
 * it ends up with. The constructor changes environment variables and a static path that the
 * locator reads, and Dispose puts them back so that later tests find the machine's own settings.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using System.Globalization;

namespace Corvane.Tests.Engine.Raylib;

/// <summary>
/// The window's font when the machine has none that draws Chinese: fontconfig is pointed at a configuration without
/// font folders (the real fc-match runs and finds nothing), so no window is needed.
/// </summary>
[Collection("Engine")]
public sealed class FontFallbackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-fonts-").FullName;
    private readonly EnvironmentScope _env = new();
    private readonly ConsoleCapture _console = new();
    private readonly string? _configured = FontLocator.ConfiguredPath;

    public FontFallbackTests()
    {
        var config = Path.Combine(_dir, "fonts.conf");
        File.WriteAllText(config, "<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig></fontconfig>\n");
        // Clears the other variables that could lead to a font, so the result does not depend on
        // the machine running the test.
        _env.Set("FONTCONFIG_FILE", config).Set("WINDIR", null).Set(FontLocator.FontPathVariable, null);
        FontLocator.ConfiguredPath = null;
    }

    public void Dispose()
    {
        FontLocator.ConfiguredPath = _configured;
        _console.Dispose();
        _env.Dispose();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(false, "fc-match answered ''")]
    [InlineData(true, "fontPath {0} (missing); fc-match answered ''")]
    public void NoCjkFont_SaysWhatWasTried_AndFallsBackToTheBuiltInFont(bool missingFontPath, string tried)
    {
        if (OperatingSystem.IsWindows()) return; // fontconfig is not asked there
        var missing = Path.Combine(_dir, "gone.ttc");
        if (missingFontPath) _env.Set(FontLocator.FontPathVariable, missing);

        using var fonts = FontAtlas.Load();

        var error = Assert.Single(_console.Lines, l => l.Level == ConsoleLevel.Error).Text;
        // Format puts the missing path in place of {0}; the first case has no placeholder and
        // passes through unchanged.
        Assert.Equal("[Font] no CJK font found (tried: " + string.Format(CultureInfo.InvariantCulture, tried, missing) + "). Install fonts-noto-cjk or set fontPath / "
                     + "CORVANE_FONT_PATH. Falling back to raylib's built-in font: Chinese text will not show.", error);
        Assert.Contains(_console.Lines, l => l.Level == ConsoleLevel.Info && l.Text == "[Font] using raylib built-in font");
        Assert.False(fonts.HasFace);
        // The two Chinese characters are dropped because the built-in font cannot draw them; the
        // digits remain as their code points.
        Assert.Equal(new[] { (int)'0', '1' }, fonts.Shape("香港01"));
    }
}
