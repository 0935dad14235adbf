/*
 * Checks which file a resource name resolves to when an override folder is in play, and which data
 * directory is chosen. The settings under test are static or belong to the process, so the
 * constructor clears the two code overrides and the resources variable, and Dispose clears the
 * overrides again. Resource cases live in a table keyed by name; the theory writes a case's files
 * under a temporary root, turns the folder on by code or by variable, and compares the lookup
 * methods with each other. The data-directory theory instead turns each row's short words into
 * paths under the same root.
 */
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Engine;

/// <summary>
/// Which file a resource name resolves to with an override folder, and where the data directory is. Both read
/// process-wide environment variables, hence the non-parallel collection.
/// </summary>
[Collection("Engine")]
public sealed class ResourcesAndPathsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each row gets its own root and files
    /// written for one cannot satisfy the lookup of another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("corvane-resources-").FullName;
    private readonly EnvironmentScope _env = new();

    public ResourcesAndPathsTests()
    {
        // Null means no override. The data-directory variable is not cleared here, because the one
        // theory that depends on it sets it on every row.
        Resources.OverrideDirectory(null);
        Paths.OverrideDataDirectory(null);
        _env.Set(Paths.ResourcesDirVariable, null);
    }

    public void Dispose()
    {
        Resources.OverrideDirectory(null);
        Paths.OverrideDataDirectory(null);
        _env.Dispose();
        // A folder that is still held open or cannot be deleted must not turn a passed test into a
        // failure, so these two exceptions are swallowed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Nothing creates this folder up front. It appears only when a case writes a file, so a case
    /// with no files points the lookup at a folder that does not exist.
    /// </summary>
    private string OverrideDir => Path.Combine(_root, "override");

    /// <summary>
    /// The file's own relative name is written after this text, so the loaded text tells which of
    /// several override files was read.
    /// </summary>
    private const string Marker = "from the override folder";

    /// <param name="Files">Files put in the override folder (each holds <see cref="Marker"/> and its own name).</param>
    /// <param name="Expected">The override file the name resolves to, "packaged" for the packaged one, or null for none.</param>
    private sealed record ResourceCase(string[] Files, string Name, string? Expected);

    /// <summary>
    /// Has to be a constant, because the test uses it as a switch label, and must differ from the
    /// override file names in the table.
    /// </summary>
    private const string Packaged = "packaged";

    /// <summary>
    /// The key is both the displayed case name and the way back to the row. A repeated key would
    /// silently replace the earlier row, since the indexer form of the initializer overwrites.
    /// </summary>
    private static readonly Dictionary<string, ResourceCase> ResourceCases = new()
    {
        ["text named without its extension"] = new(["TenantConfig.example.json"], "TenantConfig.example", "TenantConfig.example.json"),
        ["text named with its extension"] = new(["TenantConfig.example.json"], "TenantConfig.example.json", "TenantConfig.example.json"),
        ["an override file without an extension"] = new(["TenantConfig.example"], "TenantConfig.example", "TenantConfig.example"),
        ["in a subfolder"] = new(["config/AndroidGlobalOn.json"], "config/AndroidGlobalOn", "config/AndroidGlobalOn.json"),
        ["in a subfolder, named with a backslash and a leading slash"] = new(["config/AndroidGlobalOn.json"], "/config\\AndroidGlobalOn", "config/AndroidGlobalOn.json"),
        ["a picture"] = new(["ui/DefaultLogo.png"], "ui/DefaultLogo", "ui/DefaultLogo.png"),
        ["a picture of another format"] = new(["ui/DefaultLogo.jpg"], "ui/DefaultLogo", "ui/DefaultLogo.jpg"),
        ["only in the override folder"] = new(["Extra.txt"], "Extra", "Extra.txt"),
        ["missing from the override folder"] = new(["config/Other.json", "ui/DefaultLogo.png"], "config/AndroidGlobalOn", Packaged),
        ["a picture missing from the override folder"] = new(["config/AndroidGlobalOn.json"], "ui/DefaultLogo", Packaged),
        ["the same name in another folder does not count"] = new(["AndroidGlobalOn.json", "ui/AndroidGlobalOn.json"], "config/AndroidGlobalOn", Packaged),
        ["a longer name does not count"] = new(["config/AndroidGlobalOn.json.bak", "config/AndroidGlobalOnX.json", "config/XAndroidGlobalOn.json"],
                                               "config/AndroidGlobalOn", Packaged),
        ["named with its extension, an override without it does not count"] = new(["config/AndroidGlobalOn"], "config/AndroidGlobalOn.json", Packaged),
        ["a folder of the name does not count"] = new(["config/AndroidGlobalOn/x.json"], "config/AndroidGlobalOn", Packaged),
        ["no override folder at all"] = new([], "config/AndroidGlobalOn", Packaged),
        ["nowhere"] = new(["Extra.txt"], "Missing", null),
        ["a name leaving the folders"] = new(["Extra.txt"], "../override/Extra", null),
    };

    /// <summary>
    /// Pairs each case with both ways of naming the override folder, so one table entry gives two
    /// test rows.
    /// </summary>
    public static TheoryData<string, bool> ResourceCaseNames()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in ResourceCases.Keys)
            foreach (var viaEnvironment in new[] { true, false })
                data.Add(name, viaEnvironment);
        return data;
    }

    [Theory]
    [MemberData(nameof(ResourceCaseNames))]
    public void AnOverrideFileWinsOverThePackagedResourceOfTheSameName(string name, bool viaEnvironment)
    {
        var @case = ResourceCases[name];
        foreach (var file in @case.Files)
        {
            var path = Path.Combine(OverrideDir, file);
            // Names such as "config/AndroidGlobalOn.json" contain a subfolder, and WriteAllText
            // does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, Marker + " " + file);
        }
        // Only one route is set; the other is still cleared from the constructor, so each route is
        // shown to work alone.
        if (viaEnvironment) _env.Set(Paths.ResourcesDirVariable, OverrideDir);
        else Resources.OverrideDirectory(OverrideDir);

        var located = Resources.Locate(@case.Name);
        var text = Resources.LoadText(@case.Name);
        var bytes = Resources.LoadBytes(@case.Name);
        Assert.Equal(@case.Expected != null, Resources.Exists(@case.Name));
        switch (@case.Expected)
        {
            // For "../override/Extra" a plain path join would lead back into the override folder
            // and find Extra.txt there. Null therefore shows that the name was refused, not that
            // the file was absent.
            case null:
                Assert.Null(located);
                Assert.Null(text);
                Assert.Null(bytes);
                break;
            case Packaged:
                Assert.NotNull(located);
                Assert.StartsWith(Paths.PackagedResourcesDirectory, located);
                // The packaged content is not known here, so the bytes are compared with the file
                // that Locate reported.
                Assert.Equal(File.ReadAllBytes(located), bytes);
                break;
            default:
                // Both sides go through GetFullPath, so a mix of slash styles does not count as a
                // difference.
                Assert.Equal(Path.GetFullPath(Path.Combine(OverrideDir, @case.Expected)), Path.GetFullPath(located!));
                Assert.Equal(Marker + " " + @case.Expected, text);
                // WriteAllText writes UTF-8 without a byte order mark, so decoding the raw bytes
                // must give exactly the loaded text.
                Assert.Equal(text, System.Text.Encoding.UTF8.GetString(bytes!));
                break;
        }
    }

    [Fact]
    public void TheOverrideSetInCodeWinsOverTheEnvironmentAndClearingItGoesBackToTheEnvironment()
    {
        // Each Extra.txt holds the name of its folder, so the loaded text names the source that
        // won.
        foreach (var dir in new[] { "code", "env" })
        {
            Directory.CreateDirectory(Path.Combine(_root, dir));
            File.WriteAllText(Path.Combine(_root, dir, "Extra.txt"), dir);
        }
        _env.Set(Paths.ResourcesDirVariable, Path.Combine(_root, "env"));
        Resources.OverrideDirectory(Path.Combine(_root, "code"));
        Assert.Equal("code", Resources.LoadText("Extra"));
        Resources.OverrideDirectory(null);
        Assert.Equal("env", Resources.LoadText("Extra"));
        // A blank variable counts as unset: Extra is no longer found, while a packaged resource
        // still loads. The change must take effect on the next load, with no reset between.
        _env.Set(Paths.ResourcesDirVariable, " ");
        Assert.Null(Resources.LoadText("Extra"));
        Assert.NotNull(Resources.LoadText("TenantConfig.example"));
    }

    /// <param name="Override">What the code override is set to (null: none).</param>
    /// <param name="Variable">The data-directory variable (null: unset).</param>
    /// <param name="Xdg">XDG_DATA_HOME (null: unset).</param>
    /// <param name="Expected">The data directory, from the test's temporary root ("~" for the user's home).</param>
    public static TheoryData<string, string?, string?, string?, string> DataDirectoryCases => new()
    {
        { "the code override wins over the variable", "code", "env", null, "code" },
        { "the variable", null, "env", "xdg", "env" },
        { "a relative variable is made absolute", null, "<relative>", null, "<relative>" },
        { "an empty variable means the default", null, "", "xdg", "xdg/Corvane" },
        { "a blank variable means the default", null, "  ", "xdg", "xdg/Corvane" },
        { "unset: under XDG_DATA_HOME", null, null, "xdg", "xdg/Corvane" },
        { "unset without XDG_DATA_HOME: under the home folder", null, null, null, "~/.local/share/Corvane" },
        { "a blank XDG_DATA_HOME counts as none", null, null, " ", "~/.local/share/Corvane" },
    };

    [Theory]
    [MemberData(nameof(DataDirectoryCases))]
    public void TheDataDirectoryComesFromTheOverrideTheVariableOrThePlatformDefault(
        string what, string? codeOverride, string? variable, string? xdg, string expected)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(_root, "relative"));
        // Blank values pass through untouched, because joining an empty string to the root would
        // give the root itself and lose the case being tested.
        string? Resolve(string? value) => value switch
        {
            null => null,
            "<relative>" => relative,
            _ when string.IsNullOrWhiteSpace(value) => value,
            _ => Path.Combine(_root, value),
        };
        Paths.OverrideDataDirectory(Resolve(codeOverride));
        // Both variables are set on every row, null included, so values already present on the
        // machine cannot decide the result.
        _env.Set(Paths.DataDirVariable, Resolve(variable)).Set("XDG_DATA_HOME", Resolve(xdg));

        // On Windows the "xdg" and "~" rows both expect the local application data folder.
        // Elsewhere "~/.local/share/Corvane" loses its first two characters before the join; with
        // the slash left on, Path.Combine would drop the home folder.
        string want;
        if (expected == "<relative>") want = Path.Combine(_root, "relative");
        else if (OperatingSystem.IsWindows() && (expected.StartsWith("xdg", StringComparison.Ordinal) || expected.StartsWith('~')))
            want = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Corvane");
        else if (expected.StartsWith('~'))
            want = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), expected[2..]);
        else want = Path.Combine(_root, expected);

        // Only the expected side is normalised, so DataDirectory itself has to return a full path.
        Assert.Equal(Path.GetFullPath(want), Paths.DataDirectory);
        Assert.True(Path.IsPathFullyQualified(Paths.DataDirectory), what);
    }
}
