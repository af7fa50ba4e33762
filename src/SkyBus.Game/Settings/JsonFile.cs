using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkyBus.Engine;
using SkyBus.Engine.Prefs;

namespace SkyBus.Game.Settings;

/// <summary>
/// Reading and writing one of our small JSON files beside the preferences: a file that can't be read is moved
/// aside as <c>NAME.corrupt-&lt;utc time&gt;</c> with a warning naming both paths, and the caller starts from defaults.
/// Writes go through <see cref="AtomicFile"/>, so a crash never leaves half a file.
/// </summary>
internal static class JsonFile
{
    private const long MaxBytes = 1024 * 1024;

    /// <summary>The file's object; null when it is missing or was set aside (<paramref name="what"/> names it in the warning).</summary>
    public static JsonObject? Read(string path, string what, Log log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > MaxBytes) { SetAside(path, what, $"it is {info.Length} bytes, far larger than it can be", log); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot read {what} {path}: {e.Message}; using defaults (the file is left as it is)");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return (JsonObject)Copy(doc.RootElement)!;
            SetAside(path, what, "it is not a JSON object", log);
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            SetAside(path, what, e.Message, log);
            return null;
        }
    }

    /// <summary>Writes atomically; a failure is a warning and returns false, never a crash.</summary>
    public static bool Write(string path, JsonObject o, string what, Log log)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(o, Indented));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot write {what} {path}: {e.Message}");
            return false;
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static void SetAside(string path, string what, string why, Log log) =>
        SkyBus.Engine.Prefs.CorruptFile.SetAside(path, what, why, "defaults are used", log);

    /// <summary>
    /// A parsed copy in which a key written twice keeps its last value, as the preference store reads it; a
    /// <see cref="JsonObject"/> straight from the parser would throw on such a key at its first lookup instead.
    /// </summary>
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
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    public static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;

    public static float? Float(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : null;

    public static bool? Bool(JsonObject o, string key) =>
        o[key] is JsonValue v ? v.GetValueKind() switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null } : null;

    public static string? String(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
