using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine;

/// <summary>
/// The persistent key-value store: strings, integers and floats in a JSON file in the data directory.
/// Changes are kept in memory until <see cref="Flush"/> (the engine also flushes on quit). Main thread only.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "prefs.json";

    private static JsonObject? _data;
    private static string? _loadedFrom;

    private static string FilePath => Path.Combine(Paths.DataDirectory, FileName);

    private static JsonObject Data
    {
        get
        {
            var path = FilePath;
            if (_data != null && _loadedFrom == path) return _data;
            _loadedFrom = path;
            _data = Load(path);
            return _data;
        }
    }

    public static bool HasKey(string key) => Data.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "")
        => Data[key] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
        => Data[key] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0)
        => Data[key] is JsonValue v && v.TryGetValue(out float f) ? f : defaultValue;

    public static void SetString(string key, string value) => Data[key] = value;

    public static void SetInt(string key, int value) => Data[key] = value;

    public static void SetFloat(string key, float value) => Data[key] = value;

    public static void DeleteKey(string key) => Data.Remove(key);

    public static void DeleteAll() => Data.Clear();

    /// <summary>Writes the store to disk (a temporary file moved over the old one). Returns false on failure.</summary>
    public static bool Flush()
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, Data.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"[KeyValueStore] flush failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a restart, for tests).</summary>
    public static void Unload()
    {
        _data = null;
        _loadedFrom = null;
    }

    private static JsonObject Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new JsonObject();
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? new JsonObject();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineConsole.Warning($"[KeyValueStore] unreadable store {path}: {ex.Message}");
            return new JsonObject();
        }
    }
}
