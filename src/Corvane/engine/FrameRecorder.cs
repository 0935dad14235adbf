namespace Corvane.Engine;

/// <summary>
/// A back end without a window, for tests: paints every frame into a draw list as the window does (with the
/// approximate text measurer) and counts the frames whose picture differs from the one before, the frames a
/// window presents. Like the window, it asks for one more frame after a picture changed.
/// </summary>
public sealed class FrameRecorder : IFrameBackend
{
    private readonly WidgetPainter _painter = new();
    private DrawList _shown = new();
    private DrawList _next = new();
    private readonly List<double> _drawnAt = new();
    private readonly List<string[]> _drawnTexts = new();

    private bool _drawnOnce;

    public bool CloseRequested => false;

    /// <summary>Frames run with this back end.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames whose picture changed (drawn), since the recorder was made or <see cref="Clear"/>ed.</summary>
    public int Drawn => _drawnAt.Count;

    /// <summary>The real time (<see cref="Time.RealTimeSinceStartup"/>) of every drawn frame.</summary>
    public IReadOnlyList<double> DrawnAt => _drawnAt;

    /// <summary>The texts each drawn frame showed, in drawing order (one entry per <see cref="DrawnAt"/>).</summary>
    public IReadOnlyList<string[]> DrawnTexts => _drawnTexts;

    /// <summary>The picture of the last drawn frame.</summary>
    public DrawList Picture => _shown;

    /// <summary>Text primitives of the last drawn frame, in drawing order.</summary>
    public IEnumerable<string> Texts => _shown.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text ?? "");

    /// <summary>Forgets the frames counted so far (the picture on screen stays, so an unchanged next frame is not drawn).</summary>
    public void Clear()
    {
        Frames = 0;
        _drawnAt.Clear();
        _drawnTexts.Clear();
    }

    public void BeginFrame() { }

    public void Draw(IReadOnlyList<SceneObject> roots)
    {
        Frames++;
        // As the window: a scene is drawn from its first frame on.
        if (World.SceneLoadedThisFrame) return;
        _next.Clear();
        _painter.Paint(roots, _next, ApproximateTextMeasurer.Instance);
        if (_drawnOnce && _next.SameAs(_shown)) return;
        _drawnOnce = true;
        (_shown, _next) = (_next, _shown);
        _drawnAt.Add(Time.RealTimeSinceStartup);
        _drawnTexts.Add(Texts.ToArray());
        World.RequestFrame();
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
