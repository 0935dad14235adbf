namespace Corvane;

/// <summary>
/// What the demo tenant tells the autopilot about itself: the account and redeem code a newcomer types, a page to
/// open through the lines, the lines whose nodes carry traffic (the first to connect on, the second to switch to)
/// and a way to see which node carried a request.
/// </summary>
/// <param name="User">The demo account.</param>
/// <param name="Password">Its password.</param>
/// <param name="RedeemCode">A redeem code the main screen accepts (19 characters).</param>
/// <param name="PageUrl">A page of the tenant to fetch through the core.</param>
/// <param name="PageMarker">A text the page holds.</param>
/// <param name="CarryingLines">Tags of the lines whose nodes carry traffic, in subscription order (at least two).</param>
/// <param name="RequestsCarriedBy">For a line's tag, how many requests to the page's host its node has carried.</param>
public sealed record DemoRoad(
    string User,
    string Password,
    string RedeemCode,
    string PageUrl,
    string PageMarker,
    IReadOnlyList<string> CarryingLines,
    Func<string, int> RequestsCarriedBy);

/// <summary>How the autopilot's walk went; read once the run has ended.</summary>
public sealed class AutopilotOutcome
{
    /// <summary>The walk reached its end (every step worked) or stopped at a failed step.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Every step worked.</summary>
    public bool Succeeded { get; internal set; }

    /// <summary>Steps that worked, in order.</summary>
    public int StepsDone { get; internal set; }

    /// <summary>The step under way (while walking) or the one that failed.</summary>
    public string? Step { get; internal set; }

    /// <summary>Why the failed step failed.</summary>
    public string? Reason { get; internal set; }
}
