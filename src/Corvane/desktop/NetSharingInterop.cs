/*
 * Turns network connections and their sharing settings into typed .NET calls. INetSharingManager
 * is the entry point: it hands out connection collections, and their _NewEnum goes to
 * NetSharingEnum.Items to be walked. Each INetConnection obtained that way goes back to the
 * manager, which returns its properties or its sharing configuration. That configuration switches
 * sharing on in a public or private role and adds, lists or removes port mappings.
 */
using System.Runtime.InteropServices;

namespace Corvane;

// Bindings to Windows' connection-sharing objects (netcon.h, HNetCfg.HNetShare). The dual interfaces are declared
// in their header order; trailing members that the client does not use are left out, which keeps the vtable prefix
// intact. Windows only.

public enum SHARINGCONNECTIONTYPE
{
    ICSSHARINGTYPE_PUBLIC = 0,
    ICSSHARINGTYPE_PRIVATE = 1,
}

public enum SHARINGCONNECTION_ENUM_FLAGS
{
    ICSSC_DEFAULT = 0,
    ICSSC_ENABLED = 1,
}

public enum NETCON_STATUS
{
    /// <summary>
    /// Only the first value is written out and the rest count up from it, so NCS_CONNECTED is 2 and
    /// NCS_CREDENTIALS_REQUIRED is 12; inserting or reordering a name would misread what Windows
    /// returns.
    /// </summary>
    NCS_DISCONNECTED = 0, NCS_CONNECTING, NCS_CONNECTED, NCS_DISCONNECTING, NCS_HARDWARE_NOT_PRESENT,
    NCS_HARDWARE_DISABLED, NCS_HARDWARE_MALFUNCTION, NCS_MEDIA_DISCONNECTED, NCS_AUTHENTICATING,
    NCS_AUTHENTICATION_SUCCEEDED, NCS_AUTHENTICATION_FAILED, NCS_INVALID_ADDRESS, NCS_CREDENTIALS_REQUIRED,
}

public enum NETCON_MEDIATYPE
{
    NCM_NONE = 0, NCM_DIRECT, NCM_ISDN, NCM_LAN, NCM_PHONE, NCM_TUNNEL, NCM_PPPOE, NCM_BRIDGE,
    NCM_SHAREDACCESSHOST_LAN, NCM_SHAREDACCESSHOST_RAS,
}

public enum ICS_TARGETTYPE
{
    /// <summary>
    /// Tells AddPortMapping whether its single target string holds a host name or an IP address.
    /// </summary>
    ICSTT_NAME = 0,
    ICSTT_IPADDRESS = 1,
}

/// <summary>
/// Derives from IUnknown alone, so Connect sits in vtable slot 3; the dual interfaces also carry
/// IDispatch and begin at slot 7. A failing HRESULT surfaces as an exception.
/// </summary>
[ComImport, Guid("C08956A1-1CD3-11D1-B1C5-00805FC1270E"), InterfaceType(ComInterfaceType.InterfaceIsIUnknown)]
public interface INetConnection
{
    void Connect();
    void Disconnect();
    void Delete();
    INetConnection Duplicate([MarshalAs(UnmanagedType.LPWStr)] string pszwDuplicateName);
}

[ComImport, Guid("F4277C95-CE5B-463D-8167-5662D9BCAA72"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetConnectionProps
{
#pragma warning disable CA1720 // the system's interface names this property Guid
    string Guid { [return: MarshalAs(UnmanagedType.BStr)] get; }
#pragma warning restore CA1720
    string Name { [return: MarshalAs(UnmanagedType.BStr)] get; }
    string DeviceName { [return: MarshalAs(UnmanagedType.BStr)] get; }
    NETCON_STATUS Status { get; }
    NETCON_MEDIATYPE MediaType { get; }
    uint Characteristics { get; }
}

[ComImport, Guid("24B7E9B5-E38F-4685-851B-00892CF5F940"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingPortMappingProps
{
    string Name { [return: MarshalAs(UnmanagedType.BStr)] get; }
    byte IPProtocol { get; }
    /// <summary>
    /// Ports are read back as int, while AddPortMapping takes ushort, so passing one back needs a
    /// narrowing conversion.
    /// </summary>
    int ExternalPort { get; }
    int InternalPort { get; }
    int Options { get; }
    string TargetName { [return: MarshalAs(UnmanagedType.BStr)] get; }
    string TargetIPAddress { [return: MarshalAs(UnmanagedType.BStr)] get; }
    /// <summary>
    /// VARIANT_BOOL is 16 bits wide with -1 for true, unlike the 4-byte Win32 BOOL, hence the
    /// explicit marshalling.
    /// </summary>
    bool Enabled { [return: MarshalAs(UnmanagedType.VariantBool)] get; }
}

[ComImport, Guid("C08956B1-1CD3-11D1-B1C5-00805FC1270E"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingPortMapping
{
    void Disable();
    void Enable();
    INetSharingPortMappingProps Properties { get; }
    void Delete();
}

[ComImport, Guid("02E4A2DE-DA20-4E34-89C8-AC22275A010B"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingPortMappingCollection
{
    /// <summary>
    /// Arrives as a bare IUnknown; the cast in NetSharingEnum.Items asks it for IEnumVARIANT.
    /// </summary>
    object _NewEnum { [return: MarshalAs(UnmanagedType.IUnknown)] get; }
    int Count { get; }
}

[ComImport, Guid("C08956B6-1CD3-11D1-B1C5-00805FC1270E"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingConfiguration
{
    bool SharingEnabled { [return: MarshalAs(UnmanagedType.VariantBool)] get; }
    SHARINGCONNECTIONTYPE SharingConnectionType { get; }
    void DisableSharing();
    void EnableSharing(SHARINGCONNECTIONTYPE Type);
    /// <summary>
    /// The firewall members hold slots 11 to 13; removing them would make get_EnumPortMappings, at
    /// slot 14, call the wrong function.
    /// </summary>
    bool InternetFirewallEnabled { [return: MarshalAs(UnmanagedType.VariantBool)] get; }
    void DisableInternetFirewall();
    void EnableInternetFirewall();
    /// <summary>
    /// A COM property that takes an argument, which C# cannot declare as a named property, so its
    /// getter is written as a method.
    /// </summary>
    INetSharingPortMappingCollection get_EnumPortMappings(SHARINGCONNECTION_ENUM_FLAGS Flags);
    INetSharingPortMapping AddPortMapping([MarshalAs(UnmanagedType.BStr)] string bstrName, byte ucIPProtocol,
        ushort usExternalPort, ushort usInternalPort, uint dwOptions,
        [MarshalAs(UnmanagedType.BStr)] string bstrTargetNameOrIPAddress, ICS_TARGETTYPE eTargetType);
    void RemovePortMapping(INetSharingPortMapping pMapping);
}

[ComImport, Guid("33C4643C-7811-46FA-A89A-768597BD7223"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingEveryConnectionCollection
{
    object _NewEnum { [return: MarshalAs(UnmanagedType.IUnknown)] get; }
    int Count { get; }
}

[ComImport, Guid("7D7A6355-F372-4971-A149-BFC927BE762A"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingPublicConnectionCollection
{
    object _NewEnum { [return: MarshalAs(UnmanagedType.IUnknown)] get; }
    int Count { get; }
}

[ComImport, Guid("38AE69E0-4409-402A-A2CB-E965C727F840"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingPrivateConnectionCollection
{
    object _NewEnum { [return: MarshalAs(UnmanagedType.IUnknown)] get; }
    int Count { get; }
}

[ComImport, Guid("C08956B7-1CD3-11D1-B1C5-00805FC1270E"), InterfaceType(ComInterfaceType.InterfaceIsDual)]
public interface INetSharingManager
{
    bool SharingInstalled { [return: MarshalAs(UnmanagedType.VariantBool)] get; }
    INetSharingPublicConnectionCollection get_EnumPublicConnections(SHARINGCONNECTION_ENUM_FLAGS Flags);
    INetSharingPrivateConnectionCollection get_EnumPrivateConnections(SHARINGCONNECTION_ENUM_FLAGS Flags);
    INetSharingConfiguration get_INetSharingConfigurationForINetConnection(INetConnection pNetConnection);
    INetSharingEveryConnectionCollection EnumEveryConnection { get; }
    INetConnectionProps get_NetConnectionProps(INetConnection pNetConnection);
}

/// <summary>Walks the connection-sharing collections (each hands out a standard enumerator of variants).</summary>
internal static class NetSharingEnum
{
    /// <summary>
    /// Being an iterator, it does nothing until enumerated, so a failed cast throws at the first
    /// step of the loop and not at the call.
    /// </summary>
    public static IEnumerable<T> Items<T>(object newEnum) where T : class
    {
        var e = (System.Runtime.InteropServices.ComTypes.IEnumVARIANT)newEnum;
        var slot = new object[1];
        // Next returns 0 only when it filled the one requested slot; 1 means the end, and any
        // other code also ends the walk. The fetched count may be omitted because just one element
        // is requested.
        while (e.Next(1, slot, IntPtr.Zero) == 0)
        {
            // For a COM object this test queries for T's interface, and elements without it are
            // skipped.
            if (slot[0] is T item) yield return item;
            slot[0] = null!;
        }
    }
}
