namespace Vantor.Sdk;

/// <summary>Process-wide settings of the request engine, written before a connection starts.</summary>
public static class VantorSetting
{
    /// <summary>Version number of the request engine, printed by <see cref="StartNet"/>.</summary>
    public const string SdkVersion = "1.0.0";

    public static string Url { get; set; } = "ws://127.0.0.1:10100/websocket";

    public static VantorLocale Locale { get; set; } = new();

    public static INetChannel? NetChannel { get; set; }

    public static IListenMessageCallback ListenMessageCallback { get; set; } = new SimpleListenMessageCallback();

    public static IGameConsole GameGameConsole { get; set; } = new SimpleGameConsole();

    /// <summary>Milliseconds a request stays pending; 0 keeps it until answered.</summary>
    public static int RequestCommandTimeout { get; set; } = 3000;

    public static bool EnableDevMode { get; set; }

    public static bool EnableRequestCommandTimeStat { get; set; } = true;

    /// <summary>Last request number given out (atomically incremented).</summary>
    public static int MsgIdSeq;

    /// <summary>Prints the version and prepares the channel (the connect, on the calling thread).</summary>
    public static void StartNet()
    {
        GameGameConsole.Log("vantorSdkVersion: " + SdkVersion);
        if (!EnableDevMode) EnableRequestCommandTimeStat = false;
        var channel = NetChannel ?? throw new NetChannelMissingException();
        channel.Prepare();
    }

    public static void SetLanguage(VantorLanguage language)
    {
        if (language == VantorLanguage.Us) Locale = new VantorLocale(VantorLanguage.Us);
    }
}
