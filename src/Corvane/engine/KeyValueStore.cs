using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// <summary>
/// The persistent key-value store: strings, integers and floats in a JSON file in the data directory.
/// Changes are kept in memory until <see cref="Flush"/> (the engine also flushes on quit). Main thread only.
/// A number reads back the same before and after a restart: an integer stored as a float reads as an integer and the
/// other way round, as the file cannot tell them apart.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    private static JsonObject? _data;
    private static string? _loadedFrom;
    // Set by every change since the file was read or written; a flush with nothing to write leaves the file alone,
    // so a store that could not be read is not replaced by an empty one when the engine quits.
    private static bool _dirty;
    // Set while flushes fail (a full or read-only disk): the console says so once, not at every flush.
    private static bool _flushFailing;

    private static string FilePath => Path.Combine(Paths.DataDirectory, FileName);

    private static JsonObject Data
    {
        get
        {
            var path = FilePath;
            if (_data != null && _loadedFrom == path) return _data;
            _loadedFrom = path;
            _data = Load(path);
            _dirty = false;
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

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value, KeyValueStoreJson.Default.String));

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value, KeyValueStoreJson.Default.Int32));

    /// <summary>Stores a finite float; JSON has no NaN or infinity, so those are refused here rather than at the flush.</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the store holds finite numbers only");
        Set(key, JsonSerializer.SerializeToElement(value, KeyValueStoreJson.Default.Single));
    }

    public static void DeleteKey(string key)
    {
        if (Data.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Data.Clear();
        _dirty = true;
    }

    // Values are kept as parsed JSON, exactly as a restart reads them back from the file.
    private static void Set(string key, JsonElement value)
    {
        Data[key] = JsonValue.Create(value);
        _dirty = true;
    }

    /// <summary>
    /// Writes the store to disk when it has changed: flushed to a temporary file and moved over the old one, so a
    /// crash or power loss mid-write leaves the old store or the new one. Returns false on failure.
    /// </summary>
    public static bool Flush()
    {
        var path = FilePath;
        var data = Data;
        if (!_dirty) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, data.ToJsonString(WriteOptions));
            _dirty = false;
            _flushFailing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_flushFailing) EngineConsole.Error($"[KeyValueStore] flush failed: {ex.Message}");
            _flushFailing = true;
            return false;
        }
    }

    /// <summary>Forgets the in-memory copy so the next read loads the file again (a restart, for tests).</summary>
    public static void Unload()
    {
        _data = null;
        _loadedFrom = null;
        _dirty = false;
        _flushFailing = false;
    }

    private static JsonObject Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new JsonObject();
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions) is JsonObject data) return data;
            EngineConsole.Warning($"[KeyValueStore] unreadable store {path}: not a JSON object");
            return new JsonObject();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineConsole.Warning($"[KeyValueStore] unreadable store {path}: {ex.Message}");
            return new JsonObject();
        }
    }
}

/// <summary>The store's value kinds, serialized by code generated at build time.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(float))]
internal sealed partial class KeyValueStoreJson : JsonSerializerContext;
