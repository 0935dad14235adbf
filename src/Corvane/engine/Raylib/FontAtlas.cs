using System.Text;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// The renderer's text: one CJK-capable face, baked into an atlas per font size from the code points the screens
/// have shown so far. A text with code points not yet baked grows the set and the atlases are rebuilt once
/// (not per frame). Code points the face does not have (colour flag emoji, for example) are left out of the
/// drawn text instead of showing as boxes. Without a usable face it falls back to raylib's built-in font (ASCII).
/// A text's width and its glyphs' places in the atlas are kept per text and size, so a label that does not change
/// costs no glyph lookups. The face itself is a mapped file (<see cref="FontFace"/>), read only while baking.
/// Owns its native fonts; dispose it before the window closes.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    private const int CacheLimit = 4096;

    private readonly FontFace? _face;
    private readonly CodePointRanges _coverage = CodePointRanges.Empty;
    private readonly SortedSet<int> _baked = new();
    private readonly Dictionary<int, Baked> _fonts = new();
    private readonly Dictionary<string, int[]> _shaped = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Text, float Size), float> _widths = new();
    private readonly Dictionary<(string Text, float Size), Run> _runs = new();
    private readonly Dictionary<int, Raster> _prepared = new();
    private Baked? _builtIn;
    private int _version;
    private readonly float _heightInEms = 1f;

    /// <summary>One size's atlas: the font, the code point set it was baked from, and where each code point's glyph is.</summary>
    private sealed class Baked
    {
        public Font Font;
        public int Version;
        public readonly Dictionary<int, int> Index = new();
    }

    /// <summary>
    /// A size's glyphs rasterised and packed into an atlas image, not yet a texture: the part of baking that needs
    /// no window, so it can be done ahead on another thread.
    /// </summary>
    private sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count, Px, Version;
    }

    // What raylib pads each glyph of a baked font with.
    private const int GlyphPadding = 4;

    /// <summary>A text laid out at one size: each drawn glyph's source in the atlas and its place from the text's origin.</summary>
    private sealed class Run
    {
        public Baked Font = null!;
        public Rectangle[] Sources = Array.Empty<Rectangle>();
        public Rectangle[] Places = Array.Empty<Rectangle>();
    }

    public FontAtlas(FontChoice? choice) : this(choice, EngineConsole.Write) { }

    /// <summary>The atlas for a face; what it has to say goes to <paramref name="log"/> (it needs no window, so any thread).</summary>
    internal FontAtlas(FontChoice? choice, Action<ConsoleLevel, string> log)
    {
        if (choice != null)
        {
            try
            {
                _face = FontFace.Open(choice, log);
                using (var face = _face.Map())
                {
                    _coverage = FontFile.CoverageRanges(face.Span);
                    _heightInEms = FontFile.HeightInEms(face.Span);
                }
                Description = $"{choice.Path} face {_face.FaceIndex} ({choice.Source})";
                if (!_coverage.Contains('中'))
                    log(ConsoleLevel.Warning, $"[Font] {Description} has no Chinese glyphs; Chinese text will not show");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
            {
                log(ConsoleLevel.Error, $"[Font] cannot use {choice.Path}: {ex.Message}; falling back to the built-in font (no Chinese)");
                _face = null;
                _coverage = CodePointRanges.Empty;
            }
        }
        if (_face == null)
        {
            var ascii = new CodePointRanges.Builder();
            ascii.Add(32, 126);
            _coverage = ascii.Build();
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
    public static FontAtlas Load() => Load(EngineConsole.Write);

    /// <summary>As <see cref="Load()"/>, its lines going to <paramref name="log"/> (the window opens meanwhile and says them after).</summary>
    internal static FontAtlas Load(Action<ConsoleLevel, string> log)
    {
        var choice = FontLocator.Find(out var tried);
        if (choice == null)
            log(ConsoleLevel.Error, "[Font] no CJK font found (tried: " + string.Join("; ", tried) +
                                    "). Install fonts-noto-cjk or set fontPath / " + FontLocator.FontPathVariable +
                                    ". Falling back to raylib's built-in font: Chinese text will not show.");
        var fonts = new FontAtlas(choice, log);
        log(ConsoleLevel.Info, "[Font] using " + fonts.Description);
        return fonts;
    }

    public string Description { get; private set; } = "";

    public bool HasFace => _face != null;

    /// <summary>How often atlases were (re)built; tests check that a steady screen causes no rebuilds.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Code points baked so far.</summary>
    public int BakedCount => _baked.Count;

    /// <summary>Glyph lookups made to lay out texts (a text shown again at the same size makes none).</summary>
    public long GlyphLookups { get; private set; }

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
        if (_shaped.Count > CacheLimit) _shaped.Clear();
        _shaped[text] = shaped;
        return shaped;
    }

    /// <summary>raylib's size for a font size in ems: the glyph box it lays out is ascender to descender.</summary>
    private float RaylibSize(float emSize) => emSize * _heightInEms;

    /// <summary>The font for a size, rebuilt if code points were added since it was baked.</summary>
    public Font FontFor(float size) => BakedFor(size).Font;

    private Baked BakedFor(float size)
    {
        if (_face == null)
        {
            if (_builtIn == null)
            {
                _builtIn = new Baked { Font = Raylib.GetFontDefault(), Version = 0 };
                IndexGlyphs(_builtIn);
            }
            return _builtIn;
        }
        int px = PixelSize(size);
        if (_fonts.TryGetValue(px, out var entry) && entry.Version == _version) return entry;
        if (entry != null && entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
        var raster = TakePrepared(px) ?? Rasterize(px);
        if (raster == null)
        {
            // The face gave no glyphs at this size: raylib's own font stands in, as its loader does.
            entry = new Baked { Font = Raylib.GetFontDefault(), Version = _version };
        }
        else
        {
            var font = new Font { BaseSize = px, GlyphCount = raster.Count, GlyphPadding = GlyphPadding, Glyphs = raster.Glyphs, Recs = raster.Recs };
            font.Texture = Raylib.LoadTextureFromImage(raster.Atlas);
            Raylib.UnloadImage(raster.Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            entry = new Baked { Font = font, Version = _version };
        }
        BuildCount++;
        IndexGlyphs(entry);
        _fonts[px] = entry;
        return entry;
    }

    private int PixelSize(float size) => Math.Clamp((int)MathF.Round(RaylibSize(size)), 6, 300);

    /// <summary>
    /// Rasterises the baked code points at a pixel size into an atlas image (no window needed). The glyphs' own
    /// bitmaps are let go once they are in the atlas: drawing reads the texture alone.
    /// </summary>
    private Raster? Rasterize(int px)
    {
        var codepoints = _baked.ToArray();
        GlyphInfo* glyphs;
        using (var face = _face!.Map())
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(face.Pointer, face.Length, px, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Px = px, Version = _version };
    }

    private Raster? TakePrepared(int px)
    {
        if (!_prepared.Remove(px, out var raster)) return null;
        if (raster.Version == _version) return raster;
        Free(raster); // code points came since: baked again with them
        return null;
    }

    private static void Free(Raster raster)
    {
        Raylib.UnloadImage(raster.Atlas);
        Raylib.UnloadFontData(raster.Glyphs, raster.Count);
        Raylib.MemFree(raster.Recs);
    }

    /// <summary>
    /// Rasterises a size with the code points of <paramref name="text"/> ahead of its first use, where no window is
    /// needed yet (the thread that opens the font while the window is created): the first frame then only turns
    /// the atlas into a texture. Call it before the atlas is handed to the window's thread.
    /// </summary>
    public void Prepare(float size, string text)
    {
        if (_face == null) return;
        Shape(text);
        int px = PixelSize(size);
        if (_prepared.Remove(px, out var old)) Free(old);
        if (Rasterize(px) is { } raster) _prepared[px] = raster;
    }

    private static void IndexGlyphs(Baked baked)
    {
        var font = baked.Font;
        for (int i = 0; i < font.GlyphCount; i++) baked.Index.TryAdd(font.Glyphs[i].Value, i);
    }

    private int GlyphIndex(Baked baked, int codePoint)
    {
        GlyphLookups++;
        return baked.Index.TryGetValue(codePoint, out var i) ? i : Raylib.GetGlyphIndex(baked.Font, codePoint);
    }

    private float Spacing(float size) => _face == null ? MathF.Max(1, size / 10f) : 0;

    public float Measure(string text, float fontSize)
    {
        if (text.Length == 0) return 0;
        if (_widths.TryGetValue((text, fontSize), out var known)) return known;
        var cps = Shape(text);
        float width = 0;
        if (cps.Length > 0)
        {
            var baked = BakedFor(fontSize);
            var font = baked.Font;
            float scale = RaylibSize(fontSize) / font.BaseSize;
            foreach (var cp in cps)
            {
                int i = GlyphIndex(baked, cp);
                var g = font.Glyphs[i];
                width += (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * scale;
            }
            width += Spacing(fontSize) * (cps.Length - 1);
        }
        if (_widths.Count > CacheLimit) _widths.Clear();
        _widths[(text, fontSize)] = width;
        return width;
    }

    public float LineHeight(float fontSize) => fontSize * MathF.Max(1.3f, _heightInEms);

    /// <summary>Draws one line of text with its top-left corner at (x, y) of a line box of <see cref="LineHeight"/>.</summary>
    public void Draw(string text, float x, float y, float fontSize, Raylib_cs.Color color)
    {
        var run = RunFor(text, fontSize);
        if (run == null) return;
        float box = RaylibSize(fontSize);
        float left = MathF.Round(x), top = MathF.Round(y + (LineHeight(fontSize) - box) / 2f);
        var texture = run.Font.Font.Texture;
        for (int i = 0; i < run.Sources.Length; i++)
        {
            var p = run.Places[i];
            Raylib.DrawTexturePro(texture, run.Sources[i], new Rectangle(left + p.X, top + p.Y, p.Width, p.Height), System.Numerics.Vector2.Zero, 0, color);
        }
    }

    /// <summary>
    /// The text's glyphs placed as raylib places them for its size (advance by advance, spaces not drawn), kept
    /// until the size's atlas is rebuilt.
    /// </summary>
    private Run? RunFor(string text, float fontSize)
    {
        var cps = Shape(text);
        if (cps.Length == 0) return null;
        var baked = BakedFor(fontSize);
        if (_runs.TryGetValue((text, fontSize), out var run) && run.Font == baked) return run;
        var font = baked.Font;
        float size = RaylibSize(fontSize);
        float scale = size / font.BaseSize, spacing = Spacing(fontSize), pad = font.GlyphPadding;
        var sources = new List<Rectangle>(cps.Length);
        var places = new List<Rectangle>(cps.Length);
        float offset = 0;
        foreach (var cp in cps)
        {
            int i = GlyphIndex(baked, cp);
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            if (cp != ' ' && cp != '\t')
            {
                sources.Add(new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad));
                places.Add(new Rectangle(offset + g.OffsetX * scale - pad * scale, g.OffsetY * scale - pad * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale));
            }
            offset += (g.AdvanceX == 0 ? rec.Width * scale : g.AdvanceX * scale) + spacing;
        }
        run = new Run { Font = baked, Sources = sources.ToArray(), Places = places.ToArray() };
        if (_runs.Count > CacheLimit) _runs.Clear();
        _runs[(text, fontSize)] = run;
        return run;
    }

    public void Dispose()
    {
        foreach (var baked in _fonts.Values)
            if (baked.Font.Texture.Id != 0 && baked.Font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(baked.Font);
        _fonts.Clear();
        foreach (var raster in _prepared.Values) Free(raster);
        _prepared.Clear();
        _runs.Clear();
    }
}
