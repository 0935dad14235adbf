namespace Corvane.Engine;

/// <summary>A picture resource drawn into a rectangle, multiplied by a tint.</summary>
public sealed class Image : Widget
{
    /// <summary>Resource name of the picture (for example "CurrentLogo"); loaded by the renderer through <see cref="Resources"/>.</summary>
    public string pictureName = "";

    /// <summary>Raw picture bytes (PNG, JPEG) that take the place of <see cref="pictureName"/> when set.</summary>
    public byte[]? pictureBytes;

    public Color tint = Color.White;

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool preserveAspect = true;

    /// <summary>Changes with every picture change, so the renderer knows when to load a new texture.</summary>
    public int Version { get; private set; }

    public void SetPicture(string name)
    {
        pictureName = name ?? "";
        pictureBytes = null;
        Version++;
        World.NoteActivity();
    }

    public void SetPicture(byte[] bytes)
    {
        pictureBytes = bytes;
        Version++;
        World.NoteActivity();
    }
}
