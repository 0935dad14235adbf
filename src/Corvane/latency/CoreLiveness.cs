namespace Corvane;

/// <summary>A running core as the node check sees it: whether its control API answers, and what to do when it stopped answering.</summary>
public interface ICoreLiveness
{
    /// <summary>True when the core's control API answers within <paramref name="timeout"/>, false when not, null when no core runs.</summary>
    Task<bool?> ProbeAsync(TimeSpan timeout);

    /// <summary>The core stopped answering: restart it once; a core that stops answering again is ended and its end reported.</summary>
    Task RecoverAsync();
}

/// <summary>Where the node check finds the running core; the desktop host plugs its plugin in (none on a phone).</summary>
public static class CoreLiveness
{
    public static Func<ICoreLiveness?> Find { get; set; } = () => null;
}
