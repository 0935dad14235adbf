using Vantor.Sdk;

namespace Corvane;

/// <summary>Routes the request engine's lines into the client log: error lines as warnings, the rest as info.</summary>
public class MyGameConsole : IGameConsole
{
    public void Log(object? value)
    {
        var text = value?.ToString() ?? "";
        if (text.Contains("errorCode") || text.Contains("errorMessage") || text.Contains("idleErrorCode"))
        {
            Tooll.LogWarning("[vantor-Error] " + text);
            return;
        }
        Tooll.Log((text.Contains("vantorSdkVersion") ? "[vantor-SDK] " : "[vantor] ") + text);
    }
}
