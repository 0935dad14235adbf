using Corvane.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Corvane.Tests.Support;

/// <summary>
/// A fake clock installed as the process's <see cref="TimeSource"/> for one test; given a harness clock, it moves
/// with the frames, so time-outs outside the frame loop pass as the test advances the harness.
/// </summary>
internal sealed class FakeTimeScope : IDisposable
{
    private readonly IDisposable _installed;
    private readonly ManualClock? _follows;

    public FakeTimeScope(ManualClock? follow = null)
    {
        _installed = TimeSource.Use(Time);
        _follows = follow;
        if (_follows != null) _follows.Advanced += Time.Advance;
    }

    public FakeTimeProvider Time { get; } = new();

    public void Dispose()
    {
        if (_follows != null) _follows.Advanced -= Time.Advance;
        _installed.Dispose();
    }
}
