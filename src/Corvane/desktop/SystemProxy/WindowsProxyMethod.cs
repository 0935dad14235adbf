/*
 * Keeps the current user's WinINet proxy state in three registry values and moves it between the
 * registry and a JSON snapshot. SaveAsync must run before EnableAsync, since enabling overwrites
 * the values that RestoreAsync later needs. IsPointingAtAsync lets the caller check whether the
 * values are still the ones EnableAsync wrote. Both writing methods finish with Notify, and its
 * result is their return value. The work is synchronous, and the tasks returned are already
 * completed.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text.Json.Nodes;
using Microsoft.Win32;

namespace Corvane;

/// <summary>
/// Windows: the WinINet values under HKCU\...\Internet Settings (ProxyEnable, ProxyServer, ProxyOverride), then the
/// settings-changed and refresh notifications so that running programs take them.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class WindowsProxyMethod : ISystemProxyMethod
{
    private const string KeyPath = @"Software\Microsoft\Windows\CurrentVersion\Internet Settings";
    private const int INTERNET_OPTION_SETTINGS_CHANGED = 39;
    private const int INTERNET_OPTION_REFRESH = 37;
    private static readonly string[] Values = { "ProxyEnable", "ProxyServer", "ProxyOverride" };

    public string Name => "windows";

    /// <summary>
    /// A missing key or value is stored as JSON null, which RestoreAsync turns into a deletion.
    /// Integers stay JSON numbers and other kinds become text, so the JSON type later selects the
    /// registry kind.
    /// </summary>
    public Task<JsonObject?> SaveAsync()
    {
        using var key = Registry.CurrentUser.OpenSubKey(KeyPath);
        var saved = new JsonObject();
        foreach (var name in Values)
        {
            var value = key?.GetValue(name);
            saved[name] = value switch
            {
                null => null,
                int i => JsonValue.Create(i),
                _ => Convert.ToString(value, CultureInfo.InvariantCulture),
            };
        }
        return Task.FromResult<JsonObject?>(saved);
    }

    public Task<bool> EnableAsync(string host, int port, IReadOnlyList<string> bypass)
    {
        using var key = Registry.CurrentUser.CreateSubKey(KeyPath);
        key.SetValue("ProxyServer", host + ":" + port.ToString(CultureInfo.InvariantCulture), RegistryValueKind.String);
        key.SetValue("ProxyOverride", string.Join(";", bypass.Select(WindowsPattern).Append("<local>")), RegistryValueKind.String);
        // Switched on last, so a proxy that was off does not become active with an old address or
        // bypass list.
        key.SetValue("ProxyEnable", 1, RegistryValueKind.DWord);
        return Task.FromResult(Notify());
    }

    public Task<bool> IsPointingAtAsync(string host, int port)
    {
        using var key = Registry.CurrentUser.OpenSubKey(KeyPath);
        // The int pattern fails when the key is null, so the second operand can use key directly.
        // ProxyOverride is not compared.
        bool ours = key?.GetValue("ProxyEnable") is int enabled && enabled == 1
                    && key.GetValue("ProxyServer") as string == host + ":" + port.ToString(CultureInfo.InvariantCulture);
        return Task.FromResult(ours);
    }

    public Task<bool> RestoreAsync(JsonObject saved)
    {
        ArgumentNullException.ThrowIfNull(saved);
        using var key = Registry.CurrentUser.CreateSubKey(KeyPath);
        foreach (var name in Values)
        {
            switch (saved[name])
            {
                case null:
                    key.DeleteValue(name, throwOnMissingValue: false);
                    break;
                // A snapshot number returns as a DWORD and text as a string; a value of another
                // JSON type leaves the registry value untouched.
                case JsonValue v when v.TryGetValue<int>(out var i):
                    key.SetValue(name, i, RegistryValueKind.DWord);
                    break;
                case JsonValue v when v.TryGetValue<string>(out var s):
                    key.SetValue(name, s, RegistryValueKind.String);
                    break;
            }
        }
        return Task.FromResult(Notify());
    }

    /// <summary>WinINet matches host patterns with "*", not address ranges: a private range becomes its prefix pattern.</summary>
    private static string WindowsPattern(string entry) => entry switch
    {
        "127.0.0.0/8" => "127.*",
        "10.0.0.0/8" => "10.*",
        "172.16.0.0/12" => string.Join(";", Enumerable.Range(16, 16).Select(n => "172." + n.ToString(CultureInfo.InvariantCulture) + ".*")),
        "192.168.0.0/16" => "192.168.*",
        "169.254.0.0/16" => "169.254.*",
        _ => entry,
    };

    /// <summary>
    /// The single &amp; sends the refresh even when the first call fails; &amp;&amp; would skip it.
    /// </summary>
    private static bool Notify()
        => InternetSetOption(IntPtr.Zero, INTERNET_OPTION_SETTINGS_CHANGED, IntPtr.Zero, 0)
           & InternetSetOption(IntPtr.Zero, INTERNET_OPTION_REFRESH, IntPtr.Zero, 0);

    [DllImport("wininet.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool InternetSetOption(IntPtr internet, int option, IntPtr buffer, int length);
}
