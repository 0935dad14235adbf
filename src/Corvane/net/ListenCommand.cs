namespace Vantor.Sdk;

/// <summary>A broadcast listener of one route. Registering a route again replaces the earlier listener.</summary>
public sealed class ListenCommand
{
    public int CmdMerge { get; }

    public CallbackDelegate CallbackDelegate { get; }

    private ListenCommand(int cmdMerge, CallbackDelegate callback)
    {
        CmdMerge = cmdMerge;
        CallbackDelegate = callback;
    }

    public static ListenCommand Of(int cmdMerge, CallbackDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var listener = new ListenCommand(cmdMerge, callback);
        CommandManager.ListenMap[cmdMerge] = listener;
        return listener;
    }
}
