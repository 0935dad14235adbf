namespace SingBox.VPN;

/// <summary>
/// The platform's VPN plugin as <see cref="VPNManager"/> calls it. Every call returns at once; outcomes come back as
/// engine messages (<c>World.SendMessage</c>, on the main thread) to the object named in <see cref="StartVPN"/>
/// ("VPNManager"): <c>OnVPNPermissionResult</c>, <c>OnLog</c>, <c>OnStartConnection</c>, <c>OnVPNStartResult</c> and
/// <c>OnLatencyResult</c>. A call that cannot be made throws; the bridge logs it.
/// </summary>
public interface IVpnPlugin
{
    /// <summary>Hands the plugin the app's context; called once, before any other call.</summary>
    void Initialize();

    /// <summary>Asks the system whether a VPN may be set up now: true when the permission is already granted.</summary>
    bool Prepare();

    /// <summary>Shows the system's permission prompt; the answer comes as <c>OnVPNPermissionResult</c>.</summary>
    void RequestPermission();

    /// <summary>Starts the tunnel with a core configuration; true when the request was accepted.</summary>
    bool StartVPN(string configJson, string objectName);

    /// <summary>Stops the tunnel; true when the request was accepted. The end is reported as <c>OnVPNStartResult</c>.</summary>
    bool StopVPN();

    /// <summary>Gives the running tunnel a new configuration; true when the request was accepted.</summary>
    bool ReloadVPN(string configJson);

    /// <summary>Asks the core for the delays of the group's members; the answer comes as <c>OnLatencyResult</c>.</summary>
    void GetLatencyTesterAsync(string groupTag);

    /// <summary>
    /// Whether the app was launched from the tunnel's notification; the mark is taken once (a later call gives
    /// false). A plugin without a notification has no such mark.
    /// </summary>
    bool TakeLaunchFromNotification() => false;
}

/// <summary>The plugin of the platform the process runs on. A host that has one installs it at start-up.</summary>
public static class VpnPlugin
{
    private static IVpnPlugin _current = MissingVpnPlugin.Instance;

    /// <summary>The installed plugin; without one, every call fails with <see cref="PlatformNotSupportedException"/>.</summary>
    public static IVpnPlugin Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? MissingVpnPlugin.Instance);
    }

    /// <summary>True once a host installed a plugin.</summary>
    public static bool IsInstalled => Current is not MissingVpnPlugin;

    /// <summary>The message of every call made without a plugin.</summary>
    public const string MissingMessage = "此平台没有安装VPN插件";

    private sealed class MissingVpnPlugin : IVpnPlugin
    {
        public static readonly MissingVpnPlugin Instance = new();

        private const string Message = MissingMessage;

        public void Initialize() => throw new PlatformNotSupportedException(Message);
        public bool Prepare() => throw new PlatformNotSupportedException(Message);
        public void RequestPermission() => throw new PlatformNotSupportedException(Message);
        public bool StartVPN(string configJson, string objectName) => throw new PlatformNotSupportedException(Message);
        public bool StopVPN() => throw new PlatformNotSupportedException(Message);
        public bool ReloadVPN(string configJson) => throw new PlatformNotSupportedException(Message);
        public void GetLatencyTesterAsync(string groupTag) => throw new PlatformNotSupportedException(Message);
    }
}

/// <summary>
/// The phone main screen as the bridge calls it; the screen component implements this and the client's composition
/// tells the bridge where it is (<see cref="VpnMainScreen"/>). Every call arrives on the main thread.
/// </summary>
public interface IVpnMainScreen
{
    /// <summary>The tunnel's start or stop result arrived.</summary>
    void SetVPNConnectionState(bool connected);

    /// <summary>The system granted the VPN permission; the connect road resumes.</summary>
    void OnVPNPermissionGranted();

    /// <summary>The user pressed connect in the tunnel's notification.</summary>
    void StartConnectionFromNotification();

    /// <summary>The tunnel is up as far as the screen knows (its connection flag); the node check runs only then.</summary>
    bool GetIsConnected();
}

/// <summary>Where the bridge and the node check reach the phone main screen; the client's composition plugs it in.</summary>
public static class VpnMainScreen
{
    /// <summary>The phone main screen, or none (no main screen, or a desktop screen only).</summary>
    public static Func<IVpnMainScreen?> Find { get; set; } = () => null;

    /// <summary>The phone main screen now, or none; a source that fails counts as none.</summary>
    public static IVpnMainScreen? Current
    {
        get
        {
            try { return Find(); }
            catch (InvalidOperationException) { return null; }
        }
    }
}
