namespace Corvane;

/// <summary>The outcome of one direct delay test. Tests never throw to their callers; failures come back as codes.</summary>
public sealed class LatencyTestResult
{
    /// <summary>A failure other than a time-out or a missing line.</summary>
    public const int ErrorCode = 100001;

    /// <summary>Delay code of a test that ran out of time.</summary>
    public const int TimeoutCode = 0;

    /// <summary>Delay code of a test that was given no line.</summary>
    public const int NoLineCode = -1;

    /// <summary>Milliseconds when <see cref="Success"/>; otherwise 0 (time-out), -1 (no line) or 100001 (other failure).</summary>
    public int Delay { get; set; }

    /// <summary>The test reached its target.</summary>
    public bool Success { get; set; }

    /// <summary>Null on success; otherwise "请求超时", "连接超时", "连接失败", "配置为空" or the failure's message.</summary>
    public string? Error { get; set; }

    /// <summary>When the test ended: Unix time in milliseconds (UTC).</summary>
    public long TestTime { get; set; }

    public override string ToString() => Success ? Delay + "ms" : "failed(" + Delay + "): " + Error;
}
