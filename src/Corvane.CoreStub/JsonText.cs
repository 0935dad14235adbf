using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.CoreStub;

/// <summary>
/// Reads a configuration document the way the real core does: JSON with "//", "/* */" and "#" comments, no
/// trailing commas. Comment markers inside strings are text.
/// </summary>
internal static class JsonText
{
    public static JsonObject ParseDocument(string text, string source)
    {
        JsonNode? node;
        // Duplicate keys are refused here; otherwise the node model would fail later on first lookup.
        try { node = JsonNode.Parse(StripComments(text), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException ex) { throw new ConfigException($"decode config at {source}: {ex.Message}"); }
        return node as JsonObject ?? throw new ConfigException($"decode config at {source}: the document is not a JSON object");
    }

    /// <summary>The text with every comment replaced by blanks (line breaks kept, so positions stay readable).</summary>
    public static string StripComments(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '"')
            {
                int start = i++;
                while (i < text.Length && text[i] != '"') i += text[i] == '\\' ? 2 : 1;
                i = Math.Min(i + 1, text.Length);
                sb.Append(text, start, i - start);
            }
            else if (c == '#' || (c == '/' && i + 1 < text.Length && text[i + 1] == '/'))
            {
                while (i < text.Length && text[i] != '\n') { sb.Append(' '); i++; }
            }
            else if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? text.Length : end + 2;
                for (; i < end; i++) sb.Append(text[i] == '\n' ? '\n' : ' ');
            }
            else { sb.Append(c); i++; }
        }
        return sb.ToString();
    }
}

/// <summary>A document the core refuses; the message is what follows "FATAL[0000] ".</summary>
internal sealed class ConfigException(string message) : Exception(message);
