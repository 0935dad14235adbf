namespace Corvane.Tests.Support;

/// <summary>Runs a test as named steps; a failing step reports its name with the assertion.</summary>
public sealed class Steps
{
    private readonly List<string> _done = new();

    public void Step(string name, Action body)
    {
        try { body(); }
        catch (Exception ex)
        {
            throw new Xunit.Sdk.XunitException($"step \"{name}\" failed (after: {string.Join(" / ", _done)}): {ex.Message}\n{ex}");
        }
        _done.Add(name);
    }
}
