namespace Corvane.App;

/// <summary>How the client is to run; filled by the run options, read by <see cref="ClientRunner"/> and the verbs.</summary>
public sealed class RunSettings
{
    /// <summary>No window: the same scenes on the real clock.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many real seconds; null runs until quit.</summary>
    public double? QuitAfterSeconds { get; set; }

    /// <summary>The font file named by --font; it replaces the settings file's `fontPath` (null: the file decides).</summary>
    public string? FontPath { get; set; }

    /// <summary>The scene the run starts with.</summary>
    public string FirstScene { get; set; } = ClientScenes.StartScene;

    /// <summary>Runs after the scenes are registered and before the first one loads (a demo tenant starts here).</summary>
    public List<Action> BeforeStart { get; } = new();

    /// <summary>Runs after the last frame and the shut-down of every object, in reverse order of registration.</summary>
    public List<Action> AfterStop { get; } = new();

    /// <summary>Runs after every frame on the main thread (a screenshot verb watches the clock here).</summary>
    public List<Action> AfterFrame { get; } = new();

    /// <summary>
    /// The exit code of a run that ends normally (0 by default). An option may set it, for example in its
    /// <see cref="AfterStop"/> step: the demo autopilot sets 1 when a step of its walk failed.
    /// </summary>
    public int ExitCode { get; set; }
}
