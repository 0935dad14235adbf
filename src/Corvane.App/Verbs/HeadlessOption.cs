/*
 * Only records the flag in the run's settings; no window or scene is touched here.
 */
namespace Corvane.App.Verbs;

/// <summary>--headless: the same scenes without a window.</summary>
public sealed class HeadlessOption : IRunOption
{
    public string Flag => "--headless";
    public string? ValueName => null;
    public string Summary => "run without a window (same scenes, real clock)";

    public string? Apply(string? value, RunSettings settings)
    {
        settings.Headless = true;
        // Null means accepted; a string would be the refusal message, as FontPathOption returns.
        return null;
    }
}
