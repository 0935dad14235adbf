namespace Corvane.App.Verbs;

/// <summary>
/// --elevated: marks the restart with administrator rights on Windows. The start-up guard reads it from the raw
/// command line; here it only has to be accepted.
/// </summary>
public sealed class ElevatedOption : IRunOption
{
    public string Flag => SingleInstanceHelper.ElevatedArgument;
    public string? ValueName => null;
    public string Summary => "restarted with administrator rights (set by the client itself on Windows)";

    public string? Apply(string? value, RunSettings settings) => null;
}
