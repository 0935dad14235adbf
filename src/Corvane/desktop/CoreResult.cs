namespace Corvane;

/// <summary>What a core-process operation reports instead of throwing. <see cref="Error"/> may be empty on failure.</summary>
public sealed record CoreResult(bool Success, string Error = "")
{
    public static CoreResult Ok(string note = "") => new(true, note);
    public static CoreResult Fail(string error) => new(false, error);
}

/// <summary>
/// The outcome of building a core configuration: the written file (<see cref="ConfigPath"/>, file mode) or the
/// document text (<see cref="ConfigJson"/>, memory mode).
/// </summary>
public sealed record ApplyResult(bool Success, string Error = "", string ConfigPath = "", string ConfigJson = "");

/// <summary>How a file path in a core configuration is moved to a new base directory.</summary>
public enum PathCombineMode
{
    /// <summary>The new base directory followed by the old file name.</summary>
    KeepFileName = 0,

    /// <summary>The new path replaces the old one whole.</summary>
    UseNewPathOnly = 1,
}
