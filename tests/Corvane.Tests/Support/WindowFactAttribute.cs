namespace Corvane.Tests.Support;

/// <summary>
/// A test that needs a real window. Skipped with a message when there is no display; the test command runs the
/// suite under xvfb-run, so CI always has one.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = "no display (DISPLAY is not set): run the tests under xvfb-run to include the window tests";
    }

    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>Reads a PNG back for checks on what was drawn, and keeps screenshots as test artefacts.</summary>
public static class Screenshots
{
    /// <summary>Folder beside the test binaries where window tests leave their pictures.</summary>
    public static string ArtefactDirectory
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "artefacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The picture's pixels as (r, g, b, a) rows.</summary>
    public static (int Width, int Height, uint[] Pixels) Load(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "cannot read " + path);
            var pixels = new uint[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                }
            return (image.Width, image.Height, pixels);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    public static (byte R, byte G, byte B) At((int Width, int Height, uint[] Pixels) img, int x, int y)
    {
        uint p = img.Pixels[y * img.Width + x];
        return ((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8));
    }

    /// <summary>Distinct colours in a region: a blank or single-colour picture has one.</summary>
    public static int DistinctColours((int Width, int Height, uint[] Pixels) img, int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        if (w < 0) w = img.Width - x0;
        if (h < 0) h = img.Height - y0;
        var set = new HashSet<uint>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                set.Add(img.Pixels[y * img.Width + x]);
        return set.Count;
    }

    /// <summary>Pixels in a region that are clearly brighter than the dark background (text, icons).</summary>
    public static int BrightPixels((int Width, int Height, uint[] Pixels) img, int x0, int y0, int w, int h, int threshold = 140)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(img, x, y);
                if ((r + g + b) / 3 >= threshold) n++;
            }
        return n;
    }
}
