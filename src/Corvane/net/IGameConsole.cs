namespace Vantor.Sdk;

/// <summary>Log output of the request engine.</summary>
public interface IGameConsole
{
    void Log(object? value);
}

/// <summary>Writes each value as a line to standard output.</summary>
public class SimpleGameConsole : IGameConsole
{
    public virtual void Log(object? value) => Console.Out.WriteLine(value?.ToString() ?? "");
}
