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
    public static JsonObject? Read(string path, string what, Log log) =>
        JsonStoreFile.ReadObject(path, what, "defaults are used", MaxBytes, log);

    /// <summary>Writes atomically; a failure is a warning (once per file and cause) and returns false, never a crash.</summary>
    public static bool Write(string path, JsonObject o, string what, Log log) =>
        WriteBytes(path, Encoding.UTF8.GetBytes(o.ToJsonString(Indented)), $"cannot write {what} {path}", "", log);

    /// <summary>
    /// The one way our files beside the preferences are written: nothing while another copy of the game holds the
    /// folder (it said so once), else atomically, with a failure said once per file and cause.
    /// </summary>
    public static bool WriteBytes(string path, byte[] content, string failure, string consequence, Log log)
    {
        if (FolderLock.WritesStayInMemory(Path.GetDirectoryName(Path.GetFullPath(path)))) return true;
        try
        {
            AtomicFile.Write(path, content);
            WriteTrouble.Succeeded(path, $"{path} written again", log);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteTrouble.Failed(path, e, $"{failure}: {e.Message}{consequence}", log);
            return false;
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;

    public static float? Float(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : null;

    public static bool? Bool(JsonObject o, string key) =>
        o[key] is JsonValue v ? v.GetValueKind() switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null } : null;

    public static string? String(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
