/*
 * Turns a picture widget's encoded bytes or resource name into a texture at its first draw and
 * answers later draws from two dictionaries. Textures made from a widget's own bytes belong to
 * that widget and go when it is destroyed or its version changes; those loaded by name are shared
 * and stay until dispose. Loading and unloading need the open window, so dispose comes before it
 * closes.
 */
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>GPU textures for picture widgets, loaded once per picture and freed with the cache.</summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>
    /// A null value records a failed load, so a missing or undecodable resource is warned about
    /// once, not at every draw.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, (int Version, Texture2D? Texture)> _byWidget = new();

    public int Count => _byName.Count(kv => kv.Value != null) + _byWidget.Count(kv => kv.Value.Texture != null);

    public Texture2D? For(Image image)
    {
        if (image.pictureBytes != null)
        {
            if (_byWidget.TryGetValue(image, out var entry) && entry.Version == image.Version) return entry.Texture;
            // Reached with a stale version or no entry; in the latter case entry is the default,
            // its Texture null, and nothing is unloaded.
            if (entry.Texture is { } old) Raylib.UnloadTexture(old);
            var tex = Load(image.pictureBytes, "picture of " + image.Owner.Name);
            _byWidget[image] = (image.Version, tex);
            return tex;
        }
        if (_byName.TryGetValue(image.pictureName, out var cached)) return cached;
        var bytes = Resources.LoadBytes(image.pictureName);
        Texture2D? loaded = null;
        if (bytes == null) EngineConsole.Warning($"[Renderer] picture resource {image.pictureName} not found");
        else loaded = Load(bytes, image.pictureName);
        _byName[image.pictureName] = loaded;
        return loaded;
    }

    /// <summary>Drops textures of widgets that no longer exist.</summary>
    public void Sweep()
    {
        // ToList takes a snapshot, so the loop can remove entries from the dictionary.
        foreach (var gone in _byWidget.Keys.Where(i => i.IsDestroyed).ToList())
        {
            if (_byWidget[gone].Texture is { } t) Raylib.UnloadTexture(t);
            _byWidget.Remove(gone);
        }
    }

    private static Texture2D? Load(byte[] bytes, string what)
    {
        // The leading bytes choose the decoder: FF D8 gives ".jpg", and unrecognised data is tried
        // as ".png".
        string type = bytes.Length > 3 && bytes[0] == 0x89 && bytes[1] == 'P' ? ".png"
            : bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg"
            : bytes.Length > 2 && bytes[0] == 'B' && bytes[1] == 'M' ? ".bmp" : ".png";
        var img = Raylib.LoadImageFromMemory(type, bytes);
        if (img.Width == 0 || img.Height == 0)
        {
            EngineConsole.Warning($"[Renderer] cannot decode {what} ({type})");
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var (_, t) in _byWidget.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _byName.Clear();
        _byWidget.Clear();
    }
}
