namespace Corvane.CoreStub;

/// <summary>
/// The bytes the inbounds have carried, both ways: up is what clients sent through the core, down what came back.
/// The control API's /traffic stream turns the totals into rates.
/// </summary>
internal sealed class TrafficCounter
{
    private long _up;
    private long _down;

    public void AddUp(long bytes) => Interlocked.Add(ref _up, bytes);

    public void AddDown(long bytes) => Interlocked.Add(ref _down, bytes);

    public (long Up, long Down) Totals => (Interlocked.Read(ref _up), Interlocked.Read(ref _down));
}
