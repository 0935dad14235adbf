using System.Text.Json;

namespace Corvane.CoreStub;

/// <summary>
/// A local rule set is read when the core starts, so a missing or broken file stops it. The stand-in matches no
/// rule; it only makes sure the file is there and is a rule set: "SRS", a version byte 1 to 4, then a zlib
/// stream header. Relative paths resolve against the working directory.
/// </summary>
internal static class RuleSetFile
{
    public static void Check(string path, string? format, string where)
    {
        var full = Path.GetFullPath(path);
        format ??= Path.GetExtension(path).ToLowerInvariant() switch { ".srs" => "binary", ".json" => "source", _ => null };
        if (format is not ("binary" or "source")) throw new ConfigException($"{where}: unknown rule-set format: {format}");
        if (!File.Exists(full)) throw new ConfigException($"{where}: open {path}: no such file or directory");
        try
        {
            if (format == "source")
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("version", out _))
                    throw new ConfigException($"{where}: decode rule-set: missing version");
                return;
            }
            Span<byte> head = stackalloc byte[6];
            using var stream = File.OpenRead(full);
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !IsCompiled(head))
                throw new ConfigException($"{where}: invalid sing-box rule-set file: {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ConfigException($"{where}: read {path}: {ex.Message}");
        }
    }

    public static bool IsCompiled(ReadOnlySpan<byte> head)
    {
        if (head.Length < 6 || head[0] != 'S' || head[1] != 'R' || head[2] != 'S' || head[3] is < 1 or > 4) return false;
        int cmf = head[4], flg = head[5];
        return (cmf & 0x0F) == 8 && (cmf >> 4) <= 7 && ((cmf << 8) | flg) % 31 == 0;
    }
}
