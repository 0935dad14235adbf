using System.Collections;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The network bootstrap of the main scene: holds the tenant settings (NetMainTenant.cs) and the account
/// connection (NetMainConnection.cs). One per process: the first created wins, later copies destroy their object.
/// </summary>
public sealed partial class NetMain : Component, ITenantEndpoint
{
    private static NetMain? _instance;

    public static NetMain? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected internal override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
        OnCreatedConnection();
    }

    protected internal override void OnFirstFrame()
    {
        if (_instance != this) return;
        StartRoutine(StartUpRoutine());
    }

    /// <summary>The start-up, one step per frame: the tenant settings first, then the connection's steps.</summary>
    private IEnumerator StartUpRoutine()
    {
        var steps = new List<Action> { ApplyTenantSettings };
        AddConnectionStartupSteps(steps);
        foreach (var step in steps)
        {
            step();
            yield return Wait.NextFrame;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_instance != this) return;
        OnDestroyedConnection();
        _instance = null;
    }

    /// <summary>Connection part: runs when this instance has claimed the singleton.</summary>
    partial void OnCreatedConnection();

    /// <summary>Connection part: appends its start-up steps (portal configuration, credentials, connect).</summary>
    partial void AddConnectionStartupSteps(List<Action> steps);

    /// <summary>Connection part: removes handlers and closes the socket.</summary>
    partial void OnDestroyedConnection();
}
