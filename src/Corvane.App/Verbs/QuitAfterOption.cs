/*
 * Reads the flag's value as a plain number of seconds into RunSettings.QuitAfterSeconds; Apply
 * returns null on success, or the error text with the settings left as they were.
 */
using System.Globalization;

namespace Corvane.App.Verbs;

/// <summary>--quit-after SECONDS: end the run cleanly after that much real time.</summary>
public sealed class QuitAfterOption : IRunOption
{
    public string Flag => "--quit-after";
    public string? ValueName => "SECONDS";
    public string Summary => "quit cleanly after SECONDS of real time";

    public string? Apply(string? value, RunSettings settings)
    {
        // "NaN" and "Infinity" can parse, hence the IsFinite test; 0 is accepted.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds) || seconds < 0)
            return $"'{value}' is not a number of seconds";
        settings.QuitAfterSeconds = seconds;
        return null;
    }
}
