using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using SkyBus.Engine.Prefs;

namespace SkyBus.Tests.Robustness;

/// <summary>
/// One generated preference file: its bytes, what kind of damage it carries, and what the store must make of it
/// (null: it can't be parsed, so it is kept aside and play starts from defaults).
/// </summary>
public sealed record RobustBadFile(string Shape, byte[] Bytes, IReadOnlyDictionary<string, object>? Expected)
{
    public override string ToString() =>
        $"{Shape}: {Bytes.Length} bytes \"{Encoding.UTF8.GetString(Bytes, 0, Math.Min(Bytes.Length, 160))}\"";
}

public static class RobustBadFileGen
{
    private static readonly string[] GameKeys = ["cash", "levelno", "unlocklevelno", "vehicle", "vehicle0lock", "vehicle3lock", "video_unlock", "rate_us_game"];

    /// <summary>A member's value as JSON text, and what it reads as: an int, a string, or null for absent.</summary>
    private sealed record Value(string Json, object? Reads);

    private static readonly Gen<Value> IntValue = Gen.Int.Select(i => new Value(i.ToString(CultureInfo.InvariantCulture), i));

    // Characters a hand edit or another program might leave in a string, surrogates left out (they can't stand alone).
    private static readonly Gen<char> TextChar = Gen.Frequency(
        (6, Gen.Char[' ', '~']), (1, Gen.Char['\0', '\u001f']), (1, Gen.Char['\u00a0', '\ud7ff']));

    private static readonly Gen<Value> StringValue = Gen.String[TextChar, 0, 40].Select(s => new Value(JsonSerializer.Serialize(s), s));

    private static readonly string[] WrongJson =
    [
        "true", "false", "null", "2.5", "-0.0", "1e3", "5E+2", "1.0", "[500]", "[]", "{}", "{\"cash\":1}",
        "2147483648", "-2147483649", "9223372036854775807", "18446744073709551616", "1e400", "-1e400",
        "1" + new string('0', 400), "-" + new string('9', 64), "0.000000000000000000000001",
    ];

    private static readonly Gen<Value> WrongValue = Gen.OneOf(WrongJson).Select(j => new Value(j, null));

    private static readonly Gen<Value> AnyValue = Gen.Frequency((3, IntValue), (2, StringValue), (3, WrongValue));

    private static readonly Gen<string> Key = Gen.Frequency(
        (4, Gen.OneOf(GameKeys)), (1, Gen.String[TextChar, 0, 12]));

    /// <summary>A well-formed object of game keys and odd values; duplicate keys keep the last value.</summary>
    private static readonly Gen<(string Json, Dictionary<string, object> Reads)> WellFormed =
        Gen.Select(Key, AnyValue).Array[0, 12].Select(Gen.Bool, (members, indented) =>
        {
            var sb = new StringBuilder("{");
            var reads = new Dictionary<string, object>(StringComparer.Ordinal);
            for (int i = 0; i < members.Length; i++)
            {
                var (k, v) = members[i];
                if (i > 0) sb.Append(',');
                if (indented) sb.Append("\n  ");
                sb.Append(JsonSerializer.Serialize(k)).Append(indented ? ": " : ":").Append(v.Json);
                if (v.Reads != null) reads[k] = v.Reads; else reads.Remove(k);
            }
            sb.Append(indented ? "\n}" : "}");
            return (sb.ToString(), reads);
        });

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Every shape of damage, weighted so each shows up about as often as the others.</summary>
    public static readonly Gen<RobustBadFile> Any = Gen.Frequency(
        (2, WellFormed.Select(w => new RobustBadFile("well-formed, odd types and numbers", Utf8(w.Json), w.Reads))),
        (1, WellFormed.Select(w => new RobustBadFile("with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8(w.Json)], w.Reads))),
        (2, WellFormed.SelectMany(w => Gen.Int[0, Utf8(w.Json).Length - 1].Select(cut =>
            new RobustBadFile("truncated", Utf8(w.Json)[..cut], null)))),
        (2, Gen.Byte.Array[0, 600].Select(b => new RobustBadFile("random bytes", b, ParsedOrNull(b)))),
        (2, WellFormed.SelectMany(w => Gen.Select(Gen.Int[0, 1 << 20], Gen.Byte).Array[1, 4].Select(edits =>
        {
            var b = Utf8(w.Json);
            foreach (var (at, val) in edits) b[at % b.Length] = val;
            return new RobustBadFile("bytes flipped", b, ParsedOrNull(b));
        }))),
        (1, Gen.Select(Gen.Int[1, 400], Gen.Bool).Select((depth, arrays) =>
        {
            string open = arrays ? "[" : "{\"a\":", close = arrays ? "]" : "}";
            string nested = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
            // The outer object adds one level.
            IReadOnlyDictionary<string, object>? reads = depth + 1 <= PreferenceStore.MaxJsonDepth
                ? new Dictionary<string, object> { ["levelno"] = 3 } : null;
            return new RobustBadFile($"nested {depth} deep", Utf8($"{{\"cash\":{nested},\"levelno\":3}}"), reads);
        })),
        (1, Gen.OneOf("[1,2]", "\"cash\"", "500", "null", "true", "", " \n\t", "{", "}", "{}{}", "{\"cash\":1}}", "{'cash':1}",
                "{\"cash\":1,}", "{cash:1}", "{\"cash\":01}", "{\"cash\":+1}", "{\"cash\":NaN}", "{\"cash\":\"\\ud800\"}", "// x\n{}")
            .Select(t => new RobustBadFile("not a preference object", Utf8(t), ParsedOrNull(Utf8(t))))));

    /// <summary>What a strict JSON reader makes of bytes that no generator shaped: the values, or null when it fails.</summary>
    private static IReadOnlyDictionary<string, object>? ParsedOrNull(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = PreferenceStore.MaxJsonDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // Text that isn't valid UTF-8 anywhere, nested values included, makes the whole file unreadable.
            DecodeAll(doc.RootElement);
            var d = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int i)) d[m.Name] = i;
                else if (m.Value.ValueKind == JsonValueKind.String) d[m.Name] = m.Value.GetString()!;
                else d.Remove(m.Name);
            }
            return d;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    private static void DecodeAll(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var m in e.EnumerateObject()) { _ = m.Name; DecodeAll(m.Value); } break;
            case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) DecodeAll(item); break;
            case JsonValueKind.String: _ = e.GetString(); break;
        }
    }
}
