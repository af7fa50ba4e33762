using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyBus.Engine.Prefs;

/// <summary>
/// Reads one of our own small JSON files (preferences, settings, records, hints) the same way everywhere: a missing
/// file is no file; a file that can't be read or parsed is moved aside as <c>NAME.corrupt-&lt;utc time&gt;</c> with a
/// warning naming both paths — moved, because the next write would otherwise replace it unread; a byte-order mark
/// is skipped; a key written twice keeps its last value. Only a regular file is read, never through a link, and never
/// past the size limit.
/// </summary>
public static class JsonStoreFile
{
    /// <summary>Nesting deeper than this is no file of ours.</summary>
    public const int MaxDepth = 16;

    /// <summary>The file's top-level object, or null (missing, set aside, or a directory in its place).</summary>
    /// <param name="what">Names the file in warnings ("preference file").</param>
    /// <param name="consequence">What happens instead ("play starts from defaults").</param>
    public static JsonObject? ReadObject(string path, string what, string consequence, long maxBytes, Log log)
    {
        byte[] bytes;
        try
        {
            var kind = SafeFile.KindOf(path);
            if (kind == PathKind.Missing) return null;
            if (kind != PathKind.Regular)
            {
                // Not ours to move or replace (a device, a FIFO, a link to somewhere else): left alone, and never written through.
                log.Warning($"{path} is {SafeFile.Describe(kind)}, not a {what}; {consequence}, and nothing is saved there until it is moved away");
                return null;
            }
            bytes = SafeFile.ReadRegular(path, maxBytes, followLink: false);
        }
        catch (FileNotFoundException) { return null; }
        catch (UnsafePathException e) when (SafeFile.KindOf(path) == PathKind.Regular)
        {
            CorruptFile.SetAside(path, what, e.Message, consequence, log);
            return null;
        }
        catch (UnsafePathException e)
        {
            log.Warning($"{e.Message}; {consequence}, and nothing is saved there until it is moved away");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CorruptFile.SetAside(path, what, $"cannot read it: {e.Message}", consequence, log);
            return null;
        }
        try
        {
            // A byte-order mark (some editors add one on a hand edit) is no reason to lose the file.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return (JsonObject)Copy(doc.RootElement)!;
            CorruptFile.SetAside(path, what, "it is not a JSON object", consequence, log);
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            CorruptFile.SetAside(path, what, e.Message, consequence, log);
            return null;
        }
    }

    // A JsonObject straight from the parser throws on a key written twice at its first lookup; this copy keeps the last.
    private static JsonNode? Copy(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var m in e.EnumerateObject()) o[m.Name] = Copy(m.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(Copy(item));
                return a;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                // Decoded now, so text that isn't valid UTF-8 makes the file unreadable here, not at a later read.
                return JsonValue.Create(e.GetString());
            default:
                return JsonValue.Create(e.Clone());
        }
    }
}
