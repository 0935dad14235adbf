/*
 * Checks how FontFace and FontCache reuse earlier work between opens. Small collections built by
 * FontFileTests are written to a temporary folder and opened through FontFace.Open; the bytes read
 * back are compared with what FontFile.ExtractFace cuts from the same collection. The cache
 * location is a static override, replaced for each test and restored afterwards. The last test
 * measures a large installed font and returns early where that is missing.
 */
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine.Raylib;

/// <summary>
/// What finding and opening the window's font keeps for later starts: the face cut from a collection and
/// fontconfig's answer, in a cache folder of the test's own; and that nothing of a collection stays in memory.
/// No window is needed.
/// </summary>
[Collection("Engine")]
public sealed class FontCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-fontcache-").FullName;
    /// <summary>
    /// Read before the constructor body replaces the override, so Dispose can put the earlier value
    /// back.
    /// </summary>
    private readonly string? _cacheBefore = FontCache.DirectoryOverride;
    private readonly List<(ConsoleLevel Level, string Text)> _said = new();

    public FontCacheTests() => FontCache.DirectoryOverride = Path.Combine(_dir, "cache");

    public void Dispose()
    {
        FontCache.DirectoryOverride = _cacheBefore;
        Directory.Delete(_dir, true);
    }

    private void Say(ConsoleLevel level, string text) => _said.Add((level, text));

    /// <summary>
    /// The cache folder may not exist while nothing has been stored, so a missing folder counts as
    /// no cached faces.
    /// </summary>
    private string[] CachedFaces() => Directory.Exists(FontCache.Directory) ? Directory.GetFiles(FontCache.Directory, "face-*") : Array.Empty<string>();

    /// <summary>
    /// Copies the bytes out while the mapping is open, as the span must not be used after it is
    /// disposed.
    /// </summary>
    private static byte[] Read(FontFace face)
    {
        using var m = face.Map();
        return m.Span.ToArray();
    }

    /// <summary>
    /// The write time defaults to a fixed date, so a file rewritten with the same length looks
    /// unchanged; pass another date to make it look changed.
    /// </summary>
    private string WriteCollection(string name, byte[] bytes, DateTime? written = null)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, written ?? new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        return path;
    }

    /// <summary>
    /// Face 0 is Japanese and face 1 Simplified Chinese. Changing scLast alters bytes but not the
    /// length, since a format 12 range takes 12 bytes whatever its ends, so size alone cannot
    /// reveal the change.
    /// </summary>
    private static byte[] TwoFaces(int scLast) => FontFileTests.Collection(
        FontFileTests.Face("Sans CJK JP", 4, (0x20, 0x7E)),
        FontFileTests.Face("Sans CJK SC", 12, (0x20, 0x7E), (0x4E00, scLast)));

    [Fact]
    public void ACollectionsFaceIsCutOnceAndLaterStartsReadTheCutAlone()
    {
        var ttc = TwoFaces(0x9FFF);
        var path = WriteCollection("zh.ttc", ttc);
        var steps = new Steps();
        steps.Step("the first open cuts the face into the cache", () =>
        {
            var face = FontFace.Open(new FontChoice(path, 1, "fontPath"), Say);
            Assert.Equal(1, face.FaceIndex);
            Assert.Equal(FontFile.ExtractFace(ttc, 1), Read(face));
            Assert.Single(CachedFaces());
            Assert.Empty(_said);
        });
        steps.Step("a later open reads the cut, not the collection (same size and time, other bytes)", () =>
        {
            // All zeros, and so no font at all: the open can only succeed if it goes by size and
            // time and takes the face from the cache.
            var garbage = new byte[ttc.Length];
            WriteCollection("zh.ttc", garbage);
            var face = FontFace.Open(new FontChoice(path, 1, "fontPath"), Say);
            Assert.Equal(FontFile.ExtractFace(ttc, 1), Read(face));
        });
        steps.Step("a collection that changed is cut again and the old cut goes", () =>
        {
            var newer = TwoFaces(0x9FA5);
            WriteCollection("zh.ttc", newer, new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc));
            // Taken before the open, which replaces the cut; Single afterwards proves that the old
            // file is gone and not merely joined by a new one.
            var old = CachedFaces().Single();
            var face = FontFace.Open(new FontChoice(path, 1, "fontPath"), Say);
            Assert.Equal(FontFile.ExtractFace(newer, 1), Read(face));
            Assert.NotEqual(old, CachedFaces().Single());
        });
        steps.Step("without a face index the Simplified Chinese face is picked, and the pick is kept with the cut", () =>
        {
            var first = FontFace.Open(new FontChoice(path, null, "fontPath"), Say);
            // The cut is a font with a single face, yet this open must still report index 1, the
            // face's place in the collection.
            var again = FontFace.Open(new FontChoice(path, null, "fontPath"), Say);
            Assert.Equal((1, 1), (first.FaceIndex, again.FaceIndex));
            Assert.Equal(Read(first), Read(again));
        });
    }

    [Fact]
    public void ASingleFontIsReadWhereItIsAndNothingIsCached()
    {
        var single = FontFile.ExtractFace(TwoFaces(0x9FFF), 1);
        var path = WriteCollection("zh.ttf", single);
        var face = FontFace.Open(new FontChoice(path, null, "fontPath"), Say);
        Assert.Equal(0, face.FaceIndex);
        Assert.Equal(single, Read(face));
        Assert.Empty(CachedFaces());
    }

    [Fact]
    public void WhereTheCacheCannotBeWrittenTheCutStaysInMemoryWithAWarning()
    {
        var ttc = TwoFaces(0x9FFF);
        var path = WriteCollection("zh.ttc", ttc);
        // A plain file in the place of a parent folder makes creating the cache folder fail
        // whatever rights the user has.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        FontCache.DirectoryOverride = Path.Combine(blocker, "cache");
        var face = FontFace.Open(new FontChoice(path, 1, "fontPath"), Say);
        Assert.Equal(FontFile.ExtractFace(ttc, 1), Read(face));
        var (level, text) = Assert.Single(_said);
        Assert.Equal(ConsoleLevel.Warning, level);
        // The reason between the brackets varies by system, so only the text around it is checked.
        Assert.StartsWith($"[Font] cannot keep the face cut from {path} in {FontCache.Directory} (", text);
        Assert.EndsWith("); it stays in memory", text);
    }

    [Fact]
    public void FontconfigsAnswerIsKeptWhileNeitherItsSetUpNorTheAnsweredFileChange()
    {
        using var env = new EnvironmentScope();
        var font = WriteCollection("answered.ttc", TwoFaces(0x9FFF));
        // The file has two faces, yet index 2 must come back unchanged: the answer is stored
        // without being checked against the font.
        var answer = new FontChoice(font, 2, "fontconfig");
        Assert.Null(FontCache.FindFontconfigAnswer("sans:lang=zh-cn"));
        FontCache.StoreFontconfigAnswer("sans:lang=zh-cn", answer);
        Assert.Equal(answer, FontCache.FindFontconfigAnswer("sans:lang=zh-cn"));
        Assert.Null(FontCache.FindFontconfigAnswer("serif:lang=zh-cn"));

        env.Set("FONTCONFIG_FILE", Path.Combine(_dir, "other-fonts.conf"));
        Assert.Null(FontCache.FindFontconfigAnswer("sans:lang=zh-cn"));
        // Disposed early to restore the variable. The answer is found again, so a changed set-up
        // must hide the entry rather than delete it.
        env.Dispose();
        Assert.Equal(answer, FontCache.FindFontconfigAnswer("sans:lang=zh-cn"));

        File.SetLastWriteTimeUtc(font, new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Null(FontCache.FindFontconfigAnswer("sans:lang=zh-cn"));
    }

    [Fact]
    public void OpeningAFaceOfABigCollectionAllocatesNothingLikeItsSize()
    {
        const string noto = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (!File.Exists(noto)) return; // the test command installs fonts-noto-cjk; elsewhere there is nothing this big
        long size = new FileInfo(noto).Length;
        // The cache starts empty, so the first pass cuts the face and the second reads the cut;
        // both must stay under the same limit.
        foreach (var pass in new[] { "cut", "cached" })
        {
            // Counts managed allocations of this thread only, so mapped file memory does not add
            // to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var atlas = new FontAtlas(new FontChoice(noto, 2, "fontconfig"), Say);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(atlas.HasFace, atlas.Description);
            Assert.True(atlas.Covers('中'));
            Assert.True(allocated < 2_000_000, $"{pass}: {allocated} bytes allocated for a {size}-byte collection");
        }
    }
}
