using System.IO.MemoryMappedFiles;

namespace Corvane.Engine;

/// <summary>
/// The one face the window draws with, kept as a file that is mapped into memory only while it is read (the
/// coverage and metrics once, the atlases when they are baked), so nothing of it stays on the managed heap. A face
/// of a collection is cut out once into <see cref="FontCache"/> and later starts map the cut alone; the collection
/// itself is only mapped for the cut. Where the cache cannot be written the cut face is kept in memory instead.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly string? _file;
    private readonly byte[]? _memory;

    private FontFace(string? file, byte[]? memory, int faceIndex)
    {
        _file = file;
        _memory = memory;
        FaceIndex = faceIndex;
    }

    /// <summary>Which face of the chosen file this is (0 for a single font).</summary>
    public int FaceIndex { get; }

    /// <summary>Opens the chosen font's face: a single font as it is, a collection's face from the cache or cut now.</summary>
    public static FontFace Open(FontChoice choice, Action<ConsoleLevel, string> log)
    {
        // A cut kept for this collection as it is now: the collection is not read at all.
        if (FontCache.FindFace(choice.Path, choice.FaceIndex) is { } cached) return new FontFace(cached.Path, null, cached.Face);
        if (!IsCollectionFile(choice.Path)) return new FontFace(choice.Path, null, 0);

        using var collection = Mapping.OfFile(choice.Path);
        int face = PickFace(collection.Span, choice.FaceIndex);
        try
        {
            var cut = FontCache.StoreFace(choice.Path, choice.FaceIndex, face, stream => FontFile.WriteFace(collection.Span, face, stream));
            return new FontFace(cut, null, face);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log(ConsoleLevel.Warning, $"[Font] cannot keep the face cut from {choice.Path} in {FontCache.Directory} ({ex.Message}); it stays in memory");
            using var memory = new MemoryStream();
            FontFile.WriteFace(collection.Span, face, memory);
            return new FontFace(null, memory.ToArray(), face);
        }
    }

    /// <summary>The face's bytes, readable until the mapping is disposed.</summary>
    public Mapping Map() => _memory != null ? Mapping.OfMemory(_memory) : Mapping.OfFile(_file!);

    private static bool IsCollectionFile(string path)
    {
        Span<byte> head = stackalloc byte[12];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return FontFile.IsCollection(head[..read]);
    }

    private static int PickFace(ReadOnlySpan<byte> bytes, int? requested)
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

    /// <summary>A font file mapped read-only into memory, or a pinned array.</summary>
    public sealed class Mapping : IDisposable
    {
        private MemoryMappedFile? _file;
        private MemoryMappedViewAccessor? _view;
        private System.Buffers.MemoryHandle _pin;
        private bool _acquired;

        private Mapping() { }

        public byte* Pointer { get; private set; }

        public int Length { get; private set; }

        public ReadOnlySpan<byte> Span => new(Pointer, Length);

        public static Mapping OfFile(string path)
        {
            var m = new Mapping();
            try
            {
                long length = new FileInfo(path).Length;
                if (length <= 12) throw new InvalidDataException(path + " is too short to be a font");
                if (length > int.MaxValue) throw new InvalidDataException(path + " is too large to be a font");
                m._file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                m._view = m._file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* p = null;
                m._view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                m._acquired = true;
                m.Pointer = p + m._view.PointerOffset;
                m.Length = (int)length;
                return m;
            }
            catch
            {
                m.Dispose();
                throw;
            }
        }

        public static Mapping OfMemory(byte[] bytes)
        {
            var m = new Mapping { _pin = bytes.AsMemory().Pin(), Length = bytes.Length };
            m.Pointer = (byte*)m._pin.Pointer;
            return m;
        }

        public void Dispose()
        {
            if (_acquired) _view!.SafeMemoryMappedViewHandle.ReleasePointer();
            _acquired = false;
            _view?.Dispose();
            _file?.Dispose();
            _pin.Dispose();
            _view = null;
            _file = null;
            Pointer = null;
        }
    }
}
