using System.Text.Json;
using Corvane.Engine;
using SingBox.UI;

namespace Corvane;

/// <summary>
/// The machine-local settings file "settings.json" in the data directory: one JSON object whose keys name the
/// process-wide setting fields (<see cref="ProxyCoreSettings"/>, <see cref="SubscriptionSettings"/>,
/// <see cref="LatencyTester.checkUrl"/>, <see cref="FontLocator.ConfiguredPath"/>, <see cref="RaylibBackend.Multisampling"/>).
/// The fields stay what the code reads (and which main screen the client builds, <see cref="MainScreens.DesktopScreen"/>);
/// the file only changes them once, at start-up, before anything uses them.
/// </summary>
/// <remarks>
/// The file is edited by hand, so a mistake in it never stops the client: no file keeps every default silently; a
/// file that is not JSON, or not an object, keeps every default with one warning; a key that is unknown, of the
/// wrong type or not an acceptable value is ignored with one warning and the other keys still apply. Comments and
/// trailing commas are allowed; a null value means "the default".
/// </remarks>
public static class LocalSettings
{
    public const string FileName = "settings.json";

    /// <summary>Tag of every log line about the file.</summary>
    public const string LogTag = "[Settings]";

    /// <summary>Longest accepted rule-set download time-out: a day (0 still means "never give up").</summary>
    public const int MaxTimeoutSeconds = 86400;

    /// <summary>Where the file is looked for: the data directory, beside prefs.json.</summary>
    public static string FilePath => Path.Combine(Paths.DataDirectory, FileName);

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// One key: how its value is checked and which field it sets. <c>Apply</c> gets the value and the file's folder
    /// (relative paths are taken from there) and returns null, or why the value was not used.
    /// </summary>
    private sealed record Setting(string Key, Func<JsonElement, string, string?> Apply);

    private static readonly Setting[] Table =
    {
        PathSetting("fontPath", v => FontLocator.ConfiguredPath = v.Length == 0 ? null : v),
        PathSetting("corePath", v => ProxyCoreSettings.corePath = v),
        UrlSetting("convertServiceBaseUrl", allowEmpty: true, v => SubscriptionSettings.convertServiceBaseUrl = v),
        UrlSetting("connectivityCheckUrl", allowEmpty: false, v => ProxyCoreSettings.connectivityCheckUrl = v),
        UrlSetting("ruleSetDownloadBase", allowEmpty: false, v => ProxyCoreSettings.ruleSetDownloadBase = v),
        UrlSetting("geoipRuleSetDownloadBase", allowEmpty: false, v => ProxyCoreSettings.geoipRuleSetDownloadBase = v),
        SecondsSetting("ruleSetDownloadTimeoutSeconds", v => ProxyCoreSettings.ruleSetDownloadTimeoutSeconds = v),
        UrlSetting("latencyCheckUrl", allowEmpty: false, v => LatencyTester.checkUrl = v),
        BoolSetting("msaa", v => RaylibBackend.Multisampling = v),
        ChoiceSetting("mainScreen", new[] { "mainAndroid", DesktopMainScreen }, v => MainScreens.DesktopScreen = v == DesktopMainScreen),
    };

    /// <summary>The "mainScreen" value of the desktop's main screen; the default, "mainAndroid", is the phone's.</summary>
    public const string DesktopMainScreen = "desktop";

    /// <summary>Every key the file may hold, in the order they are documented.</summary>
    public static IReadOnlyList<string> Keys { get; } = Table.Select(s => s.Key).ToArray();

    /// <summary>Reads <see cref="FilePath"/> and applies what it holds. Never throws.</summary>
    public static void Load() => Load(FilePath);

    /// <summary>Reads the settings file at <paramref name="path"/> and applies what it holds. Never throws.</summary>
    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn(path + " cannot be read (" + ex.Message + "); every setting keeps its default");
            return;
        }

        JsonDocument document;
        try { document = JsonDocument.Parse(text, ReadOptions); }
        catch (JsonException ex)
        {
            Warn(path + " is not valid JSON (" + ex.Message + "); every setting keeps its default");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Warn(path + " must hold one JSON object, not " + Describe(document.RootElement) + "; every setting keeps its default");
                return;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? Paths.DataDirectory;
            int applied = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var setting = Array.Find(Table, s => s.Key == property.Name);
                if (setting == null)
                {
                    var near = Array.Find(Table, s => string.Equals(s.Key, property.Name, StringComparison.OrdinalIgnoreCase));
                    Warn(path + $": unknown key \"{property.Name}\" ignored" + (near != null ? $" (did you mean \"{near.Key}\"?)" : ""));
                    continue;
                }
                if (property.Value.ValueKind == JsonValueKind.Null) continue;
                string? problem;
                try { problem = setting.Apply(property.Value, folder); }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    problem = ex.Message;
                }
                if (problem != null) Warn(path + $": \"{property.Name}\": {problem}; keeping the default");
                else applied++;
            }
            Tooll.Log($"{LogTag} {path}: {applied} setting(s) applied");
        }
    }

    /// <summary>A file or program path; a relative one is taken from the settings file's folder, "" is the default.</summary>
    private static Setting PathSetting(string key, Action<string> set) => new(key, (value, folder) =>
    {
        if (value.ValueKind != JsonValueKind.String) return "expected a path as a string, found " + Describe(value);
        var text = value.GetString()!.Trim();
        set(text.Length == 0 ? "" : Path.GetFullPath(text, folder));
        return null;
    });

    /// <summary>An absolute http or https address; with <paramref name="allowEmpty"/> "" is accepted (switched off).</summary>
    private static Setting UrlSetting(string key, bool allowEmpty, Action<string> set) => new(key, (value, _) =>
    {
        if (value.ValueKind != JsonValueKind.String) return "expected a URL as a string, found " + Describe(value);
        var text = value.GetString()!.Trim();
        if (text.Length == 0 && allowEmpty)
        {
            set("");
            return null;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
            return $"\"{text}\" is not an absolute http:// or https:// URL";
        set(text);
        return null;
    });

    /// <summary>One of a few fixed words, in the letter case given.</summary>
    private static Setting ChoiceSetting(string key, string[] choices, Action<string> set) => new(key, (value, _) =>
    {
        var expected = string.Join(" or ", choices.Select(c => "\"" + c + "\""));
        if (value.ValueKind != JsonValueKind.String) return "expected " + expected + ", found " + Describe(value);
        var text = value.GetString()!.Trim();
        if (Array.IndexOf(choices, text) < 0) return $"\"{text}\" is not {expected}";
        set(text);
        return null;
    });

    /// <summary>A whole number of seconds from 0 to <see cref="MaxTimeoutSeconds"/>.</summary>
    private static Setting SecondsSetting(string key, Action<int> set) => new(key, (value, _) =>
    {
        if (value.ValueKind != JsonValueKind.Number) return "expected a number of seconds, found " + Describe(value);
        if (!value.TryGetInt32(out var seconds) || seconds < 0 || seconds > MaxTimeoutSeconds)
            return $"{value.GetRawText()} is not a whole number of seconds from 0 to {MaxTimeoutSeconds}";
        set(seconds);
        return null;
    });

    /// <summary>A switch: true or false.</summary>
    private static Setting BoolSetting(string key, Action<bool> set) => new(key, (value, _) =>
    {
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "expected true or false, found " + Describe(value);
        set(value.GetBoolean());
        return null;
    });

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => "the boolean " + value.GetRawText(),
        _ => "null",
    };

    private static void Warn(string text) => Tooll.LogWarning(LogTag + " " + text);

    /// <summary>Puts every field the file can set back to its default (tests only).</summary>
    internal static void ResetForTests()
    {
        FontLocator.ConfiguredPath = null;
        ProxyCoreSettings.ResetForTests();
        SubscriptionSettings.ResetForTests();
        LatencyTester.checkUrl = LatencyTester.DefaultTestUrl;
        RaylibBackend.Multisampling = false;
        MainScreens.DesktopScreen = false;
    }
}
