using Corvane.Engine;

namespace Corvane.App;

/// <summary>
/// Where the window back end plugs in. The renderer provides the body of <see cref="CreateWindow"/> in its own file
/// (a partial of this class); a build without it runs headless.
/// </summary>
public static partial class WindowBackend
{
    /// <summary>Opens the window for a run, or returns null when this build has no window back end.</summary>
    public static IFrameBackend? TryCreate(RunSettings settings)
    {
        IFrameBackend? backend = null;
        CreateWindow(settings, ref backend);
        return backend;
    }

    static partial void CreateWindow(RunSettings settings, ref IFrameBackend? backend);
}
