using System.Text;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// The renderer's text: one CJK-capable face, baked into an atlas per font size from the code points the screens
/// have shown so far. A text with code points not yet baked grows the set and the atlases are rebuilt once
/// (not per frame). Code points the face does not have (colour flag emoji, for example) are left out of the
/// drawn text instead of showing as boxes. Without a usable face it falls back to raylib's built-in font (ASCII).
/// Owns its native fonts; dispose it before the window closes.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    private readonly byte[]? _faceData;
    private readonly HashSet<int> _coverage;
    private readonly SortedSet<int> _baked = new();
    private readonly Dictionary<int, (Font Font, int Version)> _fonts = new();
    private readonly Dictionary<string, int[]> _shaped = new(StringComparer.Ordinal);
    private int _version;
    private readonly float _heightInEms = 1f;

    public FontAtlas(FontChoice? choice)
    {
        _coverage = new HashSet<int>();
        if (choice != null)
        {
            try
            {
                var bytes = File.ReadAllBytes(choice.Path);
                int face = PickFace(bytes, choice.FaceIndex);
                _faceData = FontFile.ExtractFace(bytes, face);
                _coverage = FontFile.Coverage(_faceData);
                _heightInEms = FontFile.HeightInEms(_faceData);
                Description = $"{choice.Path} face {face} ({choice.Source})";
                if (!_coverage.Contains('中'))
                    EngineConsole.Warning($"[Font] {Description} has no Chinese glyphs; Chinese text will not show");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
            {
                EngineConsole.Error($"[Font] cannot use {choice.Path}: {ex.Message}; falling back to the built-in font (no Chinese)");
                _faceData = null;
                _coverage = new HashSet<int>();
            }
        }
        if (_faceData == null)
        {
            for (int cp = 32; cp < 127; cp++) _coverage.Add(cp);
            Description = "raylib built-in font";
        }
        for (int cp = 32; cp < 127; cp++)
            if (_coverage.Contains(cp)) _baked.Add(cp);
        _version = 1;
    }

    /// <summary>
    /// The window's fonts: the face <see cref="FontLocator"/> finds, or raylib's built-in font with an error that
    /// names every place tried. Nothing is baked yet, so no window is needed until the first text is measured.
    /// </summary>
    public static FontAtlas Load()
    {
        var choice = FontLocator.Find(out var tried);
        if (choice == null)
            EngineConsole.Error("[Font] no CJK font found (tried: " + string.Join("; ", tried) +
                                "). Install fonts-noto-cjk or set fontPath / " + FontLocator.FontPathVariable +
                                ". Falling back to raylib's built-in font: Chinese text will not show.");
        var fonts = new FontAtlas(choice);
        EngineConsole.Info("[Font] using " + fonts.Description);
        return fonts;
    }

    public string Description { get; private set; } = "";

    public bool HasFace => _faceData != null;

    /// <summary>How often atlases were (re)built; tests check that a steady screen causes no rebuilds.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Code points baked so far.</summary>
    public int BakedCount => _baked.Count;

    public bool Covers(int codePoint) => _coverage.Contains(codePoint);

    /// <summary>The code points of a text that will be drawn: unknown ones left out, and a space left behind by a dropped leading emoji too.</summary>
    public int[] Shape(string text)
    {
        if (_shaped.TryGetValue(text, out var cached)) return cached;
        var list = new List<int>(text.Length);
        bool droppedLeading = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!_coverage.Contains(cp))
            {
                if (list.Count == 0) droppedLeading = true;
                continue;
            }
            if (droppedLeading && list.Count == 0 && cp == ' ') continue;
            list.Add(cp);
            if (_baked.Add(cp)) _version++;
        }
        var shaped = list.ToArray();
        if (_shaped.Count > 4096) _shaped.Clear();
        _shaped[text] = shaped;
        return shaped;
    }

    /// <summary>raylib's size for a font size in ems: the glyph box it lays out is ascender to descender.</summary>
    private float RaylibSize(float emSize) => emSize * _heightInEms;

    /// <summary>The font for a size, rebuilt if code points were added since it was baked.</summary>
    public Font FontFor(float size)
    {
        if (_faceData == null) return Raylib.GetFontDefault();
        int px = Math.Clamp((int)MathF.Round(RaylibSize(size)), 6, 300);
        if (_fonts.TryGetValue(px, out var entry) && entry.Version == _version) return entry.Font;
        if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
        var codepoints = _baked.ToArray();
        var font = Raylib.LoadFontFromMemory(".ttf", _faceData, px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        BuildCount++;
        _fonts[px] = (font, _version);
        return font;
    }

    private float Spacing(float size) => _faceData == null ? MathF.Max(1, size / 10f) : 0;

    public float Measure(string text, float fontSize)
    {
        if (text.Length == 0) return 0;
        var cps = Shape(text);
        if (cps.Length == 0) return 0;
        var font = FontFor(fontSize);
        float scale = RaylibSize(fontSize) / font.BaseSize;
        float width = 0;
        foreach (var cp in cps)
        {
            int i = Raylib.GetGlyphIndex(font, cp);
            var g = font.Glyphs[i];
            width += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * scale;
        }
        return width + Spacing(fontSize) * (cps.Length - 1);
    }

    public float LineHeight(float fontSize) => fontSize * MathF.Max(1.3f, _heightInEms);

    /// <summary>Draws one line of text with its top-left corner at (x, y) of a line box of <see cref="LineHeight"/>.</summary>
    public void Draw(string text, float x, float y, float fontSize, Raylib_cs.Color color)
    {
        var cps = Shape(text);
        if (cps.Length == 0) return;
        var font = FontFor(fontSize);
        float box = RaylibSize(fontSize);
        float top = y + (LineHeight(fontSize) - box) / 2f;
        fixed (int* p = cps)
            Raylib.DrawTextCodepoints(font, p, cps.Length, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(top)), box, Spacing(fontSize), color);
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fonts.Values)
            if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    private static int PickFace(byte[] bytes, int? requested)
    {
        var faces = FontFile.FaceOffsets(bytes);
        if (requested is { } r && r >= 0 && r < faces.Count) return r;
        if (faces.Count == 1) return 0;
        var names = FontFile.FaceNames(bytes);
        for (int i = 0; i < names.Count; i++)
            if (names[i].Contains(" SC", StringComparison.Ordinal) || names[i].Contains("Simplified", StringComparison.OrdinalIgnoreCase) || names[i].Contains("YaHei", StringComparison.Ordinal))
                return i;
        return 0;
    }
}
