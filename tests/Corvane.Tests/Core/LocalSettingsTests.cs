/*
 * Tests how the settings file is read into static fields that belong to several classes. Fields
 * maps each key to a reader of its field, GoodValues gives each key a valid JSON text with the
 * expected result, and Snapshot records the values before a load. A test writes a file, calls
 * LocalSettings.Load, then compares the fields and the captured warnings. A mistake in one entry
 * costs only that setting, while a file that cannot be read as one JSON object changes nothing.
 * The fields outlive a test, so they are reset before and after each one.
 */
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Core;

/// <summary>
/// The settings file read into the process-wide setting fields: real files in a temporary data directory. The
/// fields are shared by the whole process, so these run in the collection that runs alone.
/// </summary>
[Collection("Engine")]
public sealed class LocalSettingsTests : IDisposable
{
    private readonly TempDataDirectory _data = new();
    private readonly ConsoleCapture _console = new();

    /// <summary>
    /// Field initialisers run before this body, so the temporary directory and the console capture
    /// are already in place when the settings are reset.
    /// </summary>
    public LocalSettingsTests() => LocalSettings.ResetForTests();

    public void Dispose()
    {
        // Without this reset, later tests would inherit values such as a font path inside the
        // directory that is deleted below.
        LocalSettings.ResetForTests();
        _console.Dispose();
        _data.Dispose();
    }

    /// <summary>Every key with how to read its field back.</summary>
    private static readonly Dictionary<string, Func<object?>> Fields = new()
    {
        ["fontPath"] = () => FontLocator.ConfiguredPath,
        ["corePath"] = () => ProxyCoreSettings.corePath,
        ["convertServiceBaseUrl"] = () => SubscriptionSettings.convertServiceBaseUrl,
        ["connectivityCheckUrl"] = () => ProxyCoreSettings.connectivityCheckUrl,
        ["ruleSetDownloadBase"] = () => ProxyCoreSettings.ruleSetDownloadBase,
        ["geoipRuleSetDownloadBase"] = () => ProxyCoreSettings.geoipRuleSetDownloadBase,
        ["ruleSetDownloadTimeoutSeconds"] = () => ProxyCoreSettings.ruleSetDownloadTimeoutSeconds,
        ["latencyCheckUrl"] = () => LatencyTester.checkUrl,
        ["msaa"] = () => RaylibBackend.Multisampling,
        ["mainScreen"] = () => SingBox.UI.MainScreens.DesktopScreen,
    };

    /// <summary>A good value of every key, as JSON text, and the field value it gives (paths: relative to the file).</summary>
    private Dictionary<string, (string Json, object? Expected)> GoodValues() => new()
    {
        ["fontPath"] = ("\"fonts/zh.ttc\"", Path.Combine(_data.Path, "fonts", "zh.ttc")),
        ["corePath"] = ("\"/opt/core/sing-box\"", Path.GetFullPath("/opt/core/sing-box")),
        ["convertServiceBaseUrl"] = ("\"http://127.0.0.1:25500\"", "http://127.0.0.1:25500"),
        ["connectivityCheckUrl"] = ("\"https://check.example/generate_204\"", "https://check.example/generate_204"),
        ["ruleSetDownloadBase"] = ("\"https://mirror.example/geosite/rule-set/\"", "https://mirror.example/geosite/rule-set/"),
        ["geoipRuleSetDownloadBase"] = ("\"https://mirror.example/geoip/rule-set/\"", "https://mirror.example/geoip/rule-set/"),
        ["ruleSetDownloadTimeoutSeconds"] = ("15", 15),
        ["latencyCheckUrl"] = ("\"http://delay.example\"", "http://delay.example"),
        ["msaa"] = ("true", true),
        ["mainScreen"] = ("\"desktop\"", true),
    };

    /// <summary>
    /// Calls each reader at once and stores the result, so a later Load does not alter the copy.
    /// Comparing two snapshots therefore compares the settings before and after.
    /// </summary>
    private static Dictionary<string, object?> Snapshot() => Fields.ToDictionary(f => f.Key, f => f.Value());

    /// <summary>
    /// The tests rely on LocalSettings.FilePath leading to this file in the temporary directory.
    /// </summary>
    private void WriteSettings(string text) => File.WriteAllText(Path.Combine(_data.Path, LocalSettings.FileName), text);

    /// <summary>
    /// Filtered by level, because a successful load also logs how many settings were applied, and
    /// that line must not count as a warning.
    /// </summary>
    private List<string> Warnings() => _console.Starting(LocalSettings.LogTag, ConsoleLevel.Warning);

    /// <summary>
    /// A key added to LocalSettings fails here until Fields can read it back. Both sides are
    /// sorted, so the order of declaration does not matter. Such a key also needs an entry in
    /// GoodValues to take part in the tests that write a full file.
    /// </summary>
    [Fact]
    public void TheTableCoversEveryDocumentedKey()
        => Assert.Equal(Fields.Keys.OrderBy(k => k, StringComparer.Ordinal), LocalSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));

    [Fact]
    public void NoFile_KeepsEveryDefault_AndSaysNothing()
    {
        var defaults = Snapshot();
        LocalSettings.Load();
        Assert.Equal(defaults, Snapshot());
        // No level is given, so even an informational line would fail the test.
        Assert.Empty(_console.Starting(LocalSettings.LogTag));
    }

    [Fact]
    public void EveryKeyIsApplied_CommentsAndTrailingCommasAllowed()
    {
        var good = GoodValues();
        WriteSettings("// machine-local settings\n{\n"
                      + string.Join(",\n", good.Select(g => $"  \"{g.Key}\": {g.Value.Json} /* edited by hand */"))
                      + ",\n}\n");

        LocalSettings.Load();

        // The values are compared as boxed objects, so type counts as well as value: 15 must come
        // back as an int. Assert.True is used for its message, which names the key that failed.
        foreach (var (key, value) in good) Assert.True(Equals(value.Expected, Fields[key]()), $"{key}: {Fields[key]()}");
        Assert.Empty(Warnings());
        // With ten keys in the table, the line continues after the file path with ": 10 setting(s)
        // applied".
        Assert.Single(_console.Starting(LocalSettings.LogTag + " " + LocalSettings.FilePath + $": {good.Count} setting(s) applied"));
    }

    /// <summary>
    /// The first two rows hold a valid latencyCheckUrl before the syntax breaks, and it must not be
    /// applied; this rules out setting fields while the text is still being parsed. The last two
    /// are valid JSON whose root is not an object, hence the different message.
    /// </summary>
    [Theory]
    [InlineData("{ \"latencyCheckUrl\": \"http://delay.example\", ", "is not valid JSON")]
    [InlineData("{ \"latencyCheckUrl\": \"http://delay.example\" \"corePath\": \"/x\" }", "is not valid JSON")]
    [InlineData("latencyCheckUrl=http://delay.example", "is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    [InlineData("[ { \"latencyCheckUrl\": \"http://delay.example\" } ]", "must hold one JSON object, not an array")]
    [InlineData("\"http://delay.example\"", "must hold one JSON object, not a string")]
    public void AMalformedFile_WarnsOnce_AndKeepsEveryDefault(string text, string fragment)
    {
        var defaults = Snapshot();
        WriteSettings(text);

        LocalSettings.Load();

        Assert.Equal(defaults, Snapshot());
        // One warning covers the whole file, however many settings it was meant to hold.
        var warning = Assert.Single(Warnings());
        Assert.Contains(LocalSettings.FilePath, warning);
        Assert.Contains(fragment, warning);
        Assert.EndsWith("every setting keeps its default", warning);
    }

    /// <summary>
    /// Each row spoils one key. The messages fall into two kinds: "expected ..., found ..." for a
    /// wrong JSON type, and "... is not ..." for the right type with a value outside the rules. -1
    /// and 86401 lie just outside the accepted seconds, and "Desktop" shows that the screen names
    /// are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("fontPath", "[\"a.ttf\"]", "expected a path as a string, found an array")]
    [InlineData("corePath", "{}", "expected a path as a string, found an object")]
    [InlineData("corePath", "false", "expected a path as a string, found the boolean false")]
    [InlineData("convertServiceBaseUrl", "true", "expected a URL as a string, found the boolean true")]
    [InlineData("convertServiceBaseUrl", "\"javascript:alert(1)\"", "\"javascript:alert(1)\" is not an absolute http:// or https:// URL")]
    [InlineData("connectivityCheckUrl", "42", "expected a URL as a string, found the number 42")]
    [InlineData("connectivityCheckUrl", "\"ftp://check.example/generate_204\"", "is not an absolute http:// or https:// URL")]
    [InlineData("latencyCheckUrl", "\"cp.example.com\"", "\"cp.example.com\" is not an absolute http:// or https:// URL")]
    [InlineData("latencyCheckUrl", "\"/generate_204\"", "is not an absolute http:// or https:// URL")]
    [InlineData("ruleSetDownloadBase", "\"\"", "\"\" is not an absolute http:// or https:// URL")]
    [InlineData("geoipRuleSetDownloadBase", "\"file:///srv/rule-set/\"", "is not an absolute http:// or https:// URL")]
    [InlineData("ruleSetDownloadTimeoutSeconds", "\"60\"", "expected a number of seconds, found a string")]
    [InlineData("ruleSetDownloadTimeoutSeconds", "-1", "-1 is not a whole number of seconds from 0 to 86400")]
    [InlineData("ruleSetDownloadTimeoutSeconds", "2.5", "2.5 is not a whole number of seconds from 0 to 86400")]
    [InlineData("ruleSetDownloadTimeoutSeconds", "86401", "86401 is not a whole number of seconds from 0 to 86400")]
    [InlineData("ruleSetDownloadTimeoutSeconds", "1e12", "is not a whole number of seconds")]
    [InlineData("msaa", "\"yes\"", "expected true or false, found a string")]
    [InlineData("msaa", "1", "expected true or false, found the number 1")]
    [InlineData("mainScreen", "\"Desktop\"", "\"Desktop\" is not \"mainAndroid\" or \"desktop\"")]
    [InlineData("mainScreen", "\"win\"", "\"win\" is not \"mainAndroid\" or \"desktop\"")]
    [InlineData("mainScreen", "1", "expected \"mainAndroid\" or \"desktop\", found the number 1")]
    public void ABadValue_WarnsAndKeepsThatDefault_WhileTheOtherKeysApply(string badKey, string badJson, string fragment)
    {
        var defaults = Snapshot();
        var good = GoodValues();
        // The bad text takes the place of the good one, with the other nine entries around it, so
        // loading has to carry on past a bad value.
        WriteSettings("{" + string.Join(",", good.Select(g => $"\"{g.Key}\": {(g.Key == badKey ? badJson : g.Value.Json)}")) + "}");

        LocalSettings.Load();

        Assert.Equal(defaults[badKey], Fields[badKey]());
        foreach (var (key, value) in good.Where(g => g.Key != badKey)) Assert.Equal(value.Expected, Fields[key]());
        var warning = Assert.Single(Warnings());
        // The warning must name both the file and the key, so that a user can find the entry to
        // correct.
        Assert.StartsWith($"{LocalSettings.LogTag} {LocalSettings.FilePath}: \"{badKey}\": ", warning);
        Assert.Contains(fragment, warning);
        Assert.EndsWith("; keeping the default", warning);
    }

    /// <summary>
    /// Keys are matched by exact case. "fontpath" differs from a known key only in case and earns a
    /// hint; "checkUrl" is the name of a field whose key is latencyCheckUrl, and gets none.
    /// </summary>
    [Theory]
    [InlineData("proxyPort", "unknown key \"proxyPort\" ignored")]
    [InlineData("fontpath", "unknown key \"fontpath\" ignored (did you mean \"fontPath\"?)")]
    [InlineData("checkUrl", "unknown key \"checkUrl\" ignored")]
    public void AnUnknownKey_WarnsAndIsIgnored_WhileEveryKnownKeyApplies(string unknown, string expected)
    {
        var good = GoodValues();
        WriteSettings("{" + string.Join(",", good.Select(g => $"\"{g.Key}\": {g.Value.Json}")) + $", \"{unknown}\": \"http://x.example\"" + "}");

        LocalSettings.Load();

        foreach (var (key, value) in good) Assert.Equal(value.Expected, Fields[key]());
        // The whole warning is compared, so a hint on the wrong row or a second warning would also
        // fail.
        Assert.Equal(new[] { $"{LocalSettings.LogTag} {LocalSettings.FilePath}: {expected}" }, Warnings());
    }

    [Fact]
    public void SeveralMistakes_WarnOncePerMistake_AndTheGoodKeysStillApply()
    {
        var defaults = Snapshot();
        // Three of the five entries are wrong: a number in place of a URL, an unknown key and a
        // negative timeout. The comma after the last entry is allowed and must not add a fourth
        // warning.
        WriteSettings("""
            {
              "connectivityCheckUrl": 204,
              "latencyCheckUrl": "http://delay.example",
              "unknown": 1,
              "ruleSetDownloadTimeoutSeconds": -5,
              "corePath": "/opt/core/sing-box",
            }
            """);

        LocalSettings.Load();

        Assert.Equal(3, Warnings().Count);
        Assert.Equal(defaults["connectivityCheckUrl"], ProxyCoreSettings.connectivityCheckUrl);
        Assert.Equal(defaults["ruleSetDownloadTimeoutSeconds"], ProxyCoreSettings.ruleSetDownloadTimeoutSeconds);
        Assert.Equal("http://delay.example", LatencyTester.checkUrl);
        Assert.Equal(Path.GetFullPath("/opt/core/sing-box"), ProxyCoreSettings.corePath);
    }

    /// <summary>Values that look odd but are accepted: an empty or null value means the default, text is trimmed.</summary>
    [Theory]
    [InlineData("convertServiceBaseUrl", "\"\"", "")]
    [InlineData("convertServiceBaseUrl", "\" https://convert.example/ \"", "https://convert.example/")]
    [InlineData("fontPath", "\"\"", null)]
    [InlineData("fontPath", "null", null)]
    [InlineData("corePath", "\"  \"", "")]
    [InlineData("latencyCheckUrl", "null", LatencyTester.DefaultTestUrl)]
    [InlineData("ruleSetDownloadTimeoutSeconds", "0", 0)]
    [InlineData("ruleSetDownloadTimeoutSeconds", "86400", 86400)]
    [InlineData("connectivityCheckUrl", "\"HTTP://CHECK.EXAMPLE:8080/generate_204?x=1\"", "HTTP://CHECK.EXAMPLE:8080/generate_204?x=1")]
    public void EdgeValues_AreAcceptedWithoutAWarning(string key, string json, object? expected)
    {
        // An empty text sets the field back to its default: start elsewhere so that setting it shows. (A null value is
        // skipped, which at start-up leaves the default in place.)
        if (json != "null")
        {
            // The three fields get values unlike their defaults, whichever key the row tests. For
            // corePath, "  " is trimmed to nothing and must clear "/before"; a loader that merely
            // skipped empty text would leave it there and fail.
            FontLocator.ConfiguredPath = "/before.ttf";
            SubscriptionSettings.convertServiceBaseUrl = "https://before.example";
            ProxyCoreSettings.corePath = "/before";
        }
        WriteSettings($"{{ \"{key}\": {json} }}");

        LocalSettings.Load();

        // Both 0 and 86400 are accepted, so the range includes its ends. The URL in capitals comes
        // back letter for letter: the scheme is recognised in any case and the text is not
        // normalised.
        Assert.Equal(expected, Fields[key]());
        Assert.Empty(Warnings());
    }
}
