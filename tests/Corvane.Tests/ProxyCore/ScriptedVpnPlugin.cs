using Corvane.Engine;
using SingBox.VPN;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// A VPN plugin whose answers the test scripts: it records each call, returns the scripted acceptance, throws where
/// told to, and sends the plugin's callbacks to the bridge's object when the test says so.
/// </summary>
internal sealed class ScriptedVpnPlugin : IVpnPlugin
{
    /// <summary>The calls in order: "initialize", "prepare", "permission", "startVPN {config} {object}", "stopVPN",
    /// "reloadVPN {config}", "latency {group}".</summary>
    public readonly List<string> Calls = new();

    public bool PermissionGranted = true;
    public bool StartAccepted = true;
    public bool StopAccepted = true;
    public bool ReloadAccepted = true;

    /// <summary>Call name (the first word of its record) to the exception it throws.</summary>
    public readonly Dictionary<string, Exception> Failures = new();

    /// <summary>The object the plugin was told to answer to; "VPNManager" until a start names one.</summary>
    public string AnswerTo { get; private set; } = VPNManager.ObjectName;

    public void Initialize() => Record("initialize");

    public bool Prepare()
    {
        Record("prepare");
        return PermissionGranted;
    }

    public void RequestPermission() => Record("permission");

    public bool StartVPN(string configJson, string objectName)
    {
        Record($"startVPN {configJson} {objectName}");
        AnswerTo = objectName;
        return StartAccepted;
    }

    public bool StopVPN()
    {
        Record("stopVPN");
        return StopAccepted;
    }

    public bool ReloadVPN(string configJson)
    {
        Record("reloadVPN " + configJson);
        return ReloadAccepted;
    }

    public void GetLatencyTesterAsync(string groupTag) => Record("latency " + groupTag);

    /// <summary>Delivers a callback as the engine would: a message to the bridge's object, on the main thread.</summary>
    public bool Send(string method, string? text = null) => World.SendMessage(AnswerTo, method, text);

    private void Record(string call)
    {
        Calls.Add(call);
        var name = call.Split(' ')[0];
        if (Failures.TryGetValue(name, out var ex)) throw ex;
    }
}

/// <summary>
/// Stands in for the phone main screen: records the bridge's calls ("state True", "granted", "notification"). While
/// it lives in the current world it is the phone screen the bridge and the node check reach.
/// </summary>
internal sealed class RecordingVpnScreen : Component, IVpnMainScreen
{
    public readonly List<string> Calls = new();

    protected internal override void OnCreate()
    {
        var previous = VpnMainScreen.Find;
        VpnMainScreen.Find = () => IsLive ? this : previous();
    }

    // Alive and part of the world now running (a later test's world no longer holds it).
    private bool IsLive
    {
        get
        {
            if (IsDestroyed) return false;
            var root = Owner;
            while (root.Parent != null) root = root.Parent;
            return !root.IsDestroyed && World.Roots.Contains(root);
        }
    }

    /// <summary>The screen's connection flag, as the test sets it.</summary>
    public bool isStart;

    public bool GetIsConnected() => isStart;

    public void SetVPNConnectionState(bool connected) => Calls.Add("state " + connected);

    public void OnVPNPermissionGranted() => Calls.Add("granted");

    public void StartConnectionFromNotification() => Calls.Add("notification");
}
