using System.Text.Json.Nodes;

namespace Corvane;

/// <summary>The kinds of configuration file the data directory holds; one entry of each in the file table.</summary>
public enum ConfigFileType
{
    /// <summary>JSON array of stored subscriptions.</summary>
    Subscriptions = 0,
    Servers = 1,
    ConfigTemplate = 2,
    SingboxConfig = 3,
    /// <summary>Core template for mode Proxy, route Whitelist.</summary>
    GlobalOffTunOff = 4,
    /// <summary>Core template for mode Tun, route Whitelist.</summary>
    GlobalOffTunOn = 5,
    /// <summary>Core template for mode Proxy, route Global.</summary>
    GlobalOnTunOff = 6,
    /// <summary>Core template for mode Tun, route Global, and for any other combination.</summary>
    GlobalOnTunOn = 7,
    GlobalOffTunOffTest = 8,
}

/// <summary>One entry of the file table: where the file lives, which packaged resource seeds it, what was loaded.</summary>
public sealed class ConfigFileInfo
{
    /// <summary>File name inside the data directory.</summary>
    public string fileName = "";

    /// <summary>Name of the packaged text resource that seeds the file.</summary>
    public string resourcePath = "";

    public ConfigFileType fileType;

    /// <summary>The loaded content (object or array); an empty object when nothing could be loaded.</summary>
    public JsonNode Data = new JsonObject();

    public ConfigFileInfo() { }

    public ConfigFileInfo(ConfigFileType fileType, string fileName, string resourcePath)
    {
        this.fileType = fileType;
        this.fileName = fileName;
        this.resourcePath = resourcePath;
    }

    public override string ToString() => $"{fileType}: {fileName} <- {resourcePath}";
}
