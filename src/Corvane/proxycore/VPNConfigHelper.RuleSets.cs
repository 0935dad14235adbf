using System.Collections;
using Corvane.Engine;
using System.Globalization;

namespace Corvane;

/// <summary>
/// Rule-set provisioning: the three compiled rule sets of the whitelist templates are copied once per process from
/// the packaged assets into a writable directory, with a download as the fallback of the non-blocking variant.
/// </summary>
public static partial class VPNConfigHelper
{
    /// <summary>The files, in the order they are handled.</summary>
    public static readonly IReadOnlyList<string> RuleSetFiles = new[]
    {
        "geosite-geolocation-cn.srs",
        "geosite-geolocation-!cn.srs",
        "geoip-cn.srs",
    };

    /// <summary>Folder of the packaged assets that holds the rule sets.</summary>
    public const string PackagedRuleSetFolder = "srss";

    /// <summary>The rule-set files are in place for this process.</summary>
    public static bool ruleSetsInitialized;

    /// <summary>The non-blocking initialisation is running.</summary>
    public static bool isRuleSetInitializing;

    private static Routine? _ruleSetRoutine;

    /// <summary>
    /// The preloaded directory "../persistent_data/rulesets" beside the packaged assets when it exists, otherwise
    /// "rulesets" under the writable data directory. Not created here.
    /// </summary>
    public static string GetRuleSetDirectory()
    {
        var preloaded = Path.GetFullPath(Path.Combine(Paths.AssetsDirectory, "..", "persistent_data", "rulesets"));
        if (Directory.Exists(preloaded))
        {
            Tooll.Log("[VPNConfigHelper] 使用预加载的规则集目录: " + preloaded);
            return preloaded;
        }
        return Path.Combine(Paths.DataDirectory, "rulesets");
    }

    /// <summary>Where a packaged rule set lies: the file name under "srss" of the packaged assets.</summary>
    internal static string PackagedRuleSetPath(string fileName)
        => Path.Combine(Paths.AssetsDirectory, PackagedRuleSetFolder, fileName);

    /// <summary>
    /// True for a compiled rule set: "SRS", a version byte 1 to 4, then a zlib stream header. An HTML error page
    /// or a truncated answer is refused so that it never lands where the core would load it.
    /// </summary>
    public static bool IsRuleSetFile(ReadOnlySpan<byte> data)
    {
        if (data.Length < 6) return false;
        if (data[0] != (byte)'S' || data[1] != (byte)'R' || data[2] != (byte)'S') return false;
        if (data[3] < 1 || data[3] > 4) return false;
        byte cmf = data[4], flg = data[5];
        return (cmf & 0x0F) == 8 && (cmf >> 4) <= 7 && ((cmf << 8) | flg) % 31 == 0;
    }

    // ---- blocking variant ----------------------------------------------------------------------------------

    /// <summary>Copies the packaged rule sets, blocking the caller; no download. Returns when done.</summary>
    public static void InitializeRuleSets()
    {
        if (ruleSetsInitialized) return;
        try
        {
            Tooll.Log("[VPNConfigHelper] 开始初始化规则集文件");
            var dir = GetRuleSetDirectory();
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                Tooll.Log("[VPNConfigHelper] 已创建规则集目录: " + dir);
            }
            foreach (var fileName in RuleSetFiles)
            {
                var destination = Path.Combine(dir, fileName);
                if (File.Exists(destination))
                {
                    Tooll.Log("[VPNConfigHelper] 规则集文件已存在，跳过: " + fileName);
                    continue;
                }
                var source = PackagedRuleSetPath(fileName);
                using var request = WebRequest.Get(WebRequest.FileUrl(source));
                request.Send();
                while (!request.IsDone) Thread.Sleep(10);
                if (request.Result != WebRequestResult.Success)
                {
                    Tooll.LogError("[VPNConfigHelper] 复制规则集文件失败: " + source + ", 错误: " + ErrorText(request));
                    continue;
                }
                WriteReplacing(destination, request.Data);
                Tooll.Log("[VPNConfigHelper] 已复制规则集文件: " + Path.GetFileName(destination));
            }
            ruleSetsInitialized = true;
            Tooll.Log("[VPNConfigHelper] 规则集文件初始化完成");
        }
        catch (Exception ex)
        {
            Tooll.LogError("[VPNConfigHelper] 初始化规则集文件失败: " + ex.Message);
            ruleSetsInitialized = false;
        }
    }

    // ---- non-blocking variant ------------------------------------------------------------------------------

    /// <summary>
    /// Copies the packaged rule sets (downloading any that cannot be read) in a frame routine on
    /// <paramref name="runner"/>. Exactly one of the callbacks is called at the end, on the main thread.
    /// </summary>
    public static void InitializeRuleSetsAsync(Component? runner, Action? onComplete, Action? onError)
    {
        if (ruleSetsInitialized)
        {
            onComplete?.Invoke();
            return;
        }
        // A routine that was stopped with its runner's object can never clear the flag itself.
        if (isRuleSetInitializing && _ruleSetRoutine is { IsFinished: true }) isRuleSetInitializing = false;
        if (isRuleSetInitializing)
        {
            Tooll.LogWarning("[VPNConfigHelper] 规则集正在初始化中，请勿重复调用");
            return;
        }
        if (runner == null)
        {
            Tooll.LogError("[VPNConfigHelper] 协程运行器不能为空");
            onError?.Invoke();
            return;
        }
        isRuleSetInitializing = true;
        _ruleSetRoutine = runner.StartRoutine(InitializeRuleSetsRoutine(onComplete, onError));
    }

    /// <summary>Outcome of one copy or download inside the routine.</summary>
    private sealed class Transfer
    {
        public bool Succeeded;
        public string Error = "";
        public bool Finished => Succeeded || Error.Length > 0;
    }

    private static IEnumerator InitializeRuleSetsRoutine(Action? onComplete, Action? onError)
    {
        string dir;
        string? failure = null;
        try
        {
            dir = GetRuleSetDirectory();
            Tooll.Log("[VPNConfigHelper] 开始初始化规则集文件");
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                Tooll.Log("[VPNConfigHelper] 已创建规则集目录: " + dir);
            }
        }
        catch (Exception ex)
        {
            dir = "";
            failure = "[VPNConfigHelper] 初始化规则集文件失败: " + ex.Message;
        }

        if (failure == null)
        {
            foreach (var fileName in RuleSetFiles)
            {
                var destination = Path.Combine(dir, fileName);
                if (File.Exists(destination))
                {
                    Tooll.Log("[VPNConfigHelper] 规则集文件已存在，跳过: " + fileName);
                    continue;
                }
                var copy = new Transfer();
                yield return CopyPackagedRoutine(fileName, destination, copy);
                if (copy.Succeeded) continue;

                Tooll.LogWarning("[VPNConfigHelper] 从资源复制规则集文件失败，开始下载: " + fileName);
                var download = new Transfer();
                yield return DownloadRoutine(fileName, destination, download);
                if (!download.Succeeded)
                {
                    failure = "[VPNConfigHelper] 初始化规则集文件失败: " + fileName + ", 错误: " + download.Error;
                    break;
                }
            }
        }

        if (failure == null)
        {
            ruleSetsInitialized = true;
            Tooll.Log("[VPNConfigHelper] 规则集文件初始化完成");
            try { onComplete?.Invoke(); }
            finally { isRuleSetInitializing = false; }
        }
        else
        {
            Tooll.LogError(failure);
            ruleSetsInitialized = false;
            try { onError?.Invoke(); }
            finally { isRuleSetInitializing = false; }
        }
    }

    private static IEnumerator CopyPackagedRoutine(string fileName, string destination, Transfer transfer)
    {
        var source = PackagedRuleSetPath(fileName);
        // Packaged assets are read through the engine's web requests, not as a plain directory.
        var request = WebRequest.Get(WebRequest.FileUrl(source));
        try
        {
            request.Send();
            yield return Wait.Until(() => request.IsDone);
            if (request.Result != WebRequestResult.Success)
            {
                transfer.Error = ErrorText(request);
                Tooll.LogError("[VPNConfigHelper] 复制规则集文件失败: " + source + ", 错误: " + transfer.Error);
                yield break;
            }
            try
            {
                WriteReplacing(destination, request.Data);
                Tooll.Log("[VPNConfigHelper] 已复制规则集文件: " + Path.GetFileName(destination));
                transfer.Succeeded = true;
            }
            catch (Exception ex)
            {
                Tooll.LogError("[VPNConfigHelper] 保存规则集文件失败: " + destination + ", 错误: " + ex.Message);
                transfer.Error = NonEmpty(ex.Message);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The largest rule-set download accepted (the real files are well under a mebibyte).</summary>
    internal static long MaxRuleSetDownloadBytes = 32L * 1024 * 1024;

    private static IEnumerator DownloadRoutine(string fileName, string destination, Transfer transfer)
    {
        var url = ProxyCoreSettings.RuleSetDownloadUrl(fileName);
        Tooll.Log("[VPNConfigHelper] 开始下载规则集文件: " + fileName + " 从 " + url);
        var request = WebRequest.Get(url);
        try
        {
            request.HttpOnly = true;
            request.MaxResponseBytes = MaxRuleSetDownloadBytes;
            request.TimeoutSeconds = Math.Max(0, ProxyCoreSettings.ruleSetDownloadTimeoutSeconds);
            request.Send();
            yield return Wait.Until(() => request.IsDone);
            string? error = null;
            if (request.Result != WebRequestResult.Success) error = ErrorText(request);
            else if (!IsRuleSetFile(request.Data)) error = $"下载的内容不是规则集文件 ({request.Data.Length} 字节)";
            if (error != null)
            {
                transfer.Error = error;
                Tooll.LogError("[VPNConfigHelper] 下载规则集文件失败: " + fileName + ", URL: " + url + ", 错误: " + error);
                yield break;
            }
            try
            {
                var dir = Path.GetDirectoryName(destination);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                WriteReplacing(destination, request.Data);
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[VPNConfigHelper] 已下载规则集文件: {0}, 大小: {1} 字节", fileName, request.Data.Length));
                transfer.Succeeded = true;
            }
            catch (Exception ex)
            {
                Tooll.LogError("[VPNConfigHelper] 保存下载的规则集文件失败: " + fileName + ", 错误: " + ex.Message);
                transfer.Error = NonEmpty(ex.Message);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Writes through a temporary file and a rename, so an interrupted write never leaves a half file that a
    /// later start would take as present.
    /// </summary>
    private static void WriteReplacing(string destination, byte[] data)
    {
        var temp = destination + ".tmp";
        try
        {
            File.WriteAllBytes(temp, data);
            File.Move(temp, destination, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>A failed request's error text; never empty, so a waiting loop always sees the failure.</summary>
    private static string ErrorText(WebRequest request)
        => string.IsNullOrEmpty(request.Error)
            ? $"请求失败 ({request.Result}, 状态码 {request.ResponseCode})"
            : request.Error;

    private static string NonEmpty(string message) => string.IsNullOrEmpty(message) ? "写入失败" : message;

    /// <summary>Forgets the flags (tests only).</summary>
    internal static void ResetRuleSetStateForTests()
    {
        ruleSetsInitialized = false;
        isRuleSetInitializing = false;
        _ruleSetRoutine = null;
    }
}
