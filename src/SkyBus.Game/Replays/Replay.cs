/*
 * Turns one recorded run into text and back, refusing anything that doesn't fit. ToBytes writes a
 * header of key and value lines, then the poses, then the raw input script, and Parse reads them
 * in that same order, so a change to one needs the matching change in the other. Load adds only
 * the file reading. Parse leaves through a ReplayException built by Bad at the first problem, and
 * hands back a replay only after its ranges, hash and scripts have been checked. ReplayPlayback
 * then uses the start values and scripts, while GhostBus draws from the poses.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using SkyBus.Engine.Hosting;
using SkyBus.Engine.Input;
using SkyBus.Game.Bus;
using SkyBus.Game.Settings;
using SkyBus.Game.World;

namespace SkyBus.Game.Replays;

/// <summary>A replay file that can't be played; the message names the file and why.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>The bus's place and turn at one moment of a run, for the ghost.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>
/// One recorded level: how it started (build, seed, where the random sequence stood, level, bus, the stored
/// progress and settings that change play), how it ended, the bus's pose ten times a second and the inputs
/// as an input script. Text, so a player can read what a replay holds.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Must be the file's whole first line, so changing it makes Parse refuse files written before
    /// the change.
    /// </summary>
    public const string Magic = "skybus-replay 1";
    public const string Extension = ".skyreplay";
    /// <summary>Poses a second in the ghost's track.</summary>
    public const float PoseRate = 10f;

    public string Version { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>
    /// With the seed, this is what playback hands to the random generator to put it back where it
    /// stood.
    /// </summary>
    public long RandomDraws { get; init; }
    /// <summary>
    /// Counted from 1, unlike the bus, which is an index from 0 into the fleet.
    /// </summary>
    public int Level { get; init; }
    public int Bus { get; init; }
    public int CashAtStart { get; init; }
    public bool VideoUnlock { get; init; }
    public FlightAssist Assist { get; init; }
    public bool InvertPitch { get; init; }
    public float StickDeadzone { get; init; }
    public float CameraSensitivity { get; init; } = 1f;
    /// <summary>Key and pad button of every action, in <see cref="GameAction"/> order.</summary>
    public (Key Key, PadButton Pad)[] Bindings { get; init; } = Array.Empty<(Key, PadButton)>();

    /// <summary>
    /// Playback ends after this many frames and divides by it for its progress, which is why Parse
    /// demands at least 1.
    /// </summary>
    public long Frames { get; init; }
    /// <summary>"none", "complete" or "fail".</summary>
    public string Outcome { get; init; } = "none";
    /// <summary>Countdown seconds the level took (complete runs).</summary>
    public int Seconds { get; init; }
    public int Cash { get; init; }
    public int Boarded { get; init; }
    /// <summary>
    /// The ghost needs at least two poses; with fewer it isn't shown.
    /// </summary>
    public Pose[] Poses { get; init; } = Array.Empty<Pose>();
    /// <summary>What was held as the level began, as frame-0 script lines: put in place and carried over before the first frame.</summary>
    public string Held { get; init; } = "";
    /// <summary>
    /// Kept character for character, since the hash in the header is taken over exactly this text.
    /// </summary>
    public string Inputs { get; init; } = "";

    public bool Completed => Outcome == "complete";

    /// <summary>Parsed inputs (checked when the file was read).</summary>
    public InputScript Script { get; private set; } = InputScript.Parse("");
    /// <summary>
    /// Like Script, filled in by Parse alone; a replay built directly from its properties keeps the
    /// empty script here.
    /// </summary>
    public InputScript HeldScript { get; private set; } = InputScript.Parse("");

    /// <summary>True when <paramref name="other"/> is a better run of the same level: faster, then richer.</summary>
    public bool BeatenBy(Replay other) =>
        other.Completed && (!Completed || other.Seconds < Seconds || (other.Seconds == Seconds && other.Cash > Cash));


    // ---- the file ----

    public byte[] ToBytes()
    {
        // A starting size only, at about 80 characters a pose: 600 poses, a minute's worth,
        // reserve 48,000. The builder grows if that falls short.
        var sb = new StringBuilder(Inputs.Length + Poses.Length * 80 + 1024);
        void L(string key, string value) => sb.Append(key).Append(' ').Append(value).Append('\n');
        static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
        // Round-trip format, so each float reads back as the same value, and a point for decimals
        // whatever the player's language.
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(Magic).Append('\n');
        L("version", Version);
        L("seed", I(Seed));
        L("draws", I(RandomDraws));
        L("level", I(Level));
        L("bus", I(Bus));
        L("cash-start", I(CashAtStart));
        L("video-unlock", VideoUnlock ? "true" : "false");
        L("flight-assist", Assist == FlightAssist.Hover ? "hover" : "off");
        L("invert-pitch", InvertPitch ? "true" : "false");
        L("stick-deadzone", F(StickDeadzone));
        L("camera-sensitivity", F(CameraSensitivity));
        // Written in action order with "-" for an unset key or button. Binding checks each name
        // against its position, so the order is part of the format.
        for (int i = 0; i < Bindings.Length; i++)
            L("binding", KeyBindings.ActionIds[i] + " " + (Bindings[i].Key == Key.None ? "-" : Bindings[i].Key.ToString())
                + " " + (Bindings[i].Pad == KeyBindings.NoButton ? "-" : Bindings[i].Pad.ToString()));
        // One header line for each held line, because a header value can't span lines; Parse joins
        // them again with line feeds.
        foreach (var line in Held.Split('\n', StringSplitOptions.RemoveEmptyEntries)) L("held", line);
        L("frames", I(Frames));
        L("outcome", Outcome);
        L("seconds", I(Seconds));
        L("cash", I(Cash));
        L("boarded", I(Boarded));
        // Lets Parse notice inputs that were changed or cut short. The header and poses are
        // outside the hash and have their own checks.
        L("inputs-sha256", Hash(Inputs));
        L("poses", I(Poses.Length));
        foreach (var p in Poses)
            sb.Append(F(p.Position.X)).Append(' ').Append(F(p.Position.Y)).Append(' ').Append(F(p.Position.Z)).Append(' ')
              .Append(F(p.Rotation.X)).Append(' ').Append(F(p.Rotation.Y)).Append(' ').Append(F(p.Rotation.Z)).Append(' ').Append(F(p.Rotation.W)).Append('\n');
        // Inputs come last and run to the end of the file, with nothing added after them; an extra
        // line feed would change the text and break the hash.
        sb.Append("inputs\n").Append(Inputs);
        // Written without a byte order mark, which would otherwise stand before the magic text and
        // make the first line fail to match.
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>
    /// Lower-case hex, compared as plain text in Parse, so writer and reader must both go through
    /// here.
    /// </summary>
    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Far more than ten minutes of any play.</summary>
    public const long MaxBytes = 32 * 1024 * 1024;

    /// <summary>Reads and checks a replay; <paramref name="version"/> is this build's, which the file must name.</summary>
    public static Replay Load(string path, string version)
    {
        byte[] bytes;
        // Read failures become a ReplayException, so a caller has one kind of error to show for an
        // unreadable file and for a bad one.
        try { bytes = Engine.Prefs.SafeFile.ReadRegular(path, MaxBytes, followLink: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{path}: cannot read the replay: {e.Message}");
        }
        return Parse(bytes, path, version);
    }

    /// <summary>
    /// Works on bytes alone; the source is used only to name the file in messages. The header is
    /// first gathered as text, and most of its values are converted only once the build, poses and
    /// input hash have passed.
    /// </summary>
    public static Replay Parse(byte[] bytes, string source, string version)
    {
        string text;
        // The strict decoder throws on invalid bytes instead of putting replacement characters in
        // their place, so a binary file stops here.
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw Bad(source, "not a replay (not text)"); }
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Magic) throw Bad(source, "not a replay (no \"" + Magic + "\" first line)");
        int n = 1;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var bindings = new List<(Key, PadButton)>();
        var held = new StringBuilder();
        // The "poses" line ends the header. Binding and held lines may repeat and keep their
        // order; for another key given twice the last value wins, and an unknown key is stored but
        // not looked at.
        while (n < lines.Length && !lines[n].StartsWith("poses ", StringComparison.Ordinal))
        {
            // After the step, n is also this line's number counted from 1, which the messages use.
            // The pose loop steps later, so there it is n + 1.
            string line = lines[n++];
            int sp = line.IndexOf(' ');
            // Refuses a line without a space, an empty one, or one that starts with a space; an
            // empty value after the space passes.
            if (sp <= 0) throw Bad(source, $"line {n}: not a header line");
            string key = line[..sp], value = line[(sp + 1)..];
            if (key == "binding") bindings.Add(Binding(value, source, n, bindings.Count));
            else if (key == "held") held.Append(value).Append('\n');
            else fields[key] = value;
        }
        if (n >= lines.Length) throw Bad(source, "truncated (the header never ends)");
        // The build is checked first: another build's file may well differ in everything after it.
        string made = Field(fields, "version", source);
        if (made != version) throw Bad(source, $"made by SkyBus {made}; this is SkyBus {version}, which plays only its own replays");
        // The count is bounded before it sizes the array, so a wild number in the file can't ask
        // for a huge allocation.
        int poseCount = (int)Int(lines[n]["poses ".Length..], "poses", source, 0, 1_000_000);
        n++;
        var poses = new Pose[poseCount];
        for (int i = 0; i < poseCount; i++, n++)
        {
            if (n >= lines.Length) throw Bad(source, $"truncated (pose {i + 1} of {poseCount} missing)");
            var f = lines[n].Split(' ');
            if (f.Length != 7) throw Bad(source, $"line {n + 1}: a pose is seven numbers");
            var v = new float[7];
            // The finite check is needed because TryParse accepts "NaN" and turns an overflowing
            // number into infinity, and either would spoil the ghost's position.
            for (int k = 0; k < 7; k++)
                if (!float.TryParse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                    throw Bad(source, $"line {n + 1}: \"{f[k]}\" is not a number");
            poses[i] = new Pose(new Vector3(v[0], v[1], v[2]), Quaternion.Normalize(new Quaternion(v[3], v[4], v[5], v[6])));
        }
        if (n >= lines.Length || lines[n] != "inputs") throw Bad(source, "truncated (no inputs)");
        // Joining with the same line feed the text was split on gives back the exact inputs,
        // including a final line feed, which shows up as an empty last element.
        string inputs = string.Join('\n', lines, n + 1, lines.Length - n - 1);
        if (Hash(inputs) != Field(fields, "inputs-sha256", source)) throw Bad(source, "the inputs don't match the header (edited or cut short)");

        int level = (int)Int(Field(fields, "level", source), "level", source, 1, RecordStore.Levels);
        int bus = (int)Int(Field(fields, "bus", source), "bus", source, 0, BusModels.Fleet.Count - 1);
        // Binding already refuses one too many, so this catches a list that is too short.
        if (bindings.Count != (int)GameAction.Count) throw Bad(source, $"{bindings.Count} bindings; a replay names all {(int)GameAction.Count}");
        var r = new Replay
        {
            Version = made,
            Seed = (int)Int(Field(fields, "seed", source), "seed", source, int.MinValue, int.MaxValue),
            RandomDraws = Int(Field(fields, "draws", source), "draws", source, 0, 1_000_000),
            Level = level,
            Bus = bus,
            CashAtStart = (int)Int(Field(fields, "cash-start", source), "cash-start", source, 0, int.MaxValue),
            VideoUnlock = Bool(fields, "video-unlock", source),
            Assist = Field(fields, "flight-assist", source) switch
            {
                "off" => FlightAssist.Off,
                "hover" => FlightAssist.Hover,
                var a => throw Bad(source, $"flight-assist \"{a}\" is neither off nor hover"),
            },
            InvertPitch = Bool(fields, "invert-pitch", source),
            StickDeadzone = Float(fields, "stick-deadzone", source, 0f, 0.5f),
            CameraSensitivity = Float(fields, "camera-sensitivity", source, 0.5f, 2f),
            Bindings = bindings.ToArray(),
            Frames = Int(Field(fields, "frames", source), "frames", source, 1, 100_000_000),
            Outcome = OutcomeOf(Field(fields, "outcome", source), source),
            Seconds = (int)Int(Field(fields, "seconds", source), "seconds", source, 0, 599),
            Cash = (int)Int(Field(fields, "cash", source), "cash", source, 0, int.MaxValue),
            Boarded = (int)Int(Field(fields, "boarded", source), "boarded", source, 0, 10_000),
            Poses = poses,
            Held = held.ToString(),
            Inputs = inputs,
        };
        // Parsed now, so a bad script is refused on loading and not halfway through a run.
        try
        {
            r.HeldScript = InputScript.Parse(r.Held, "held line", HelicopterController.Axes);
            r.Script = InputScript.Parse(inputs, "inputs line", HelicopterController.Axes);
        }
        catch (InputScriptException e) { throw Bad(source, e.Message); }
        // Looks at the last action only, which relies on the script listing its actions in frame
        // order.
        if (r.HeldScript.Actions.Count > 0 && r.HeldScript.Actions[^1].Frame != 0) throw Bad(source, "a held line is for frame 0");
        var acts = r.Script.Actions;
        // Frames count from 0, so a run of 300 frames may have its last input on frame 299; one on
        // frame 300 is refused.
        if (acts.Count > 0 && acts[^1].Frame >= r.Frames)
            throw Bad(source, $"the inputs go on to frame {acts[^1].Frame} but the header says the run lasted {r.Frames} frames");
        // Allows one pose a frame plus one more: a run of 100 frames may hold up to 101.
        if (poseCount > r.Frames + 1) throw Bad(source, $"{poseCount} poses for a run of {r.Frames} frames");
        return r;
    }

    private static (Key, PadButton) Binding(string value, string source, int line, int index)
    {
        var f = value.Split(' ');
        // The index is tested before it is used to look up the expected name, so a surplus line
        // gives the "nothing more" message and not an index error.
        if (f.Length != 3 || index >= (int)GameAction.Count || f[0] != KeyBindings.ActionIds[index])
            throw Bad(source, $"line {line}: binding {index + 1} should name {(index < (int)GameAction.Count ? KeyBindings.ActionIds[index] : "nothing more")}, a key and a pad button");
        Key key = Key.None;
        if (f[1] != "-" && !KeyNames.TryParse(f[1], out key)) throw Bad(source, $"line {line}: unknown key \"{f[1]}\"");
        PadButton pad = KeyBindings.NoButton;
        // Enum.TryParse also accepts digits, so "3" would pass as a button; the int test refuses
        // it and leaves names as the only valid form.
        if (f[2] != "-" && (!Enum.TryParse(f[2], false, out pad) || pad >= PadButton.Count || int.TryParse(f[2], out _)))
            throw Bad(source, $"line {line}: unknown pad button \"{f[2]}\"");
        return (key, pad);
    }

    private static string OutcomeOf(string v, string source) =>
        v is "none" or "complete" or "fail" ? v : throw Bad(source, $"outcome \"{v}\" is none, complete or fail");

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it be used inside switch arms and
    /// conditional expressions.
    /// </summary>
    private static ReplayException Bad(string source, string why) => new($"{source}: {why}");

    private static string Field(Dictionary<string, string> f, string key, string source) =>
        f.TryGetValue(key, out var v) ? v : throw Bad(source, $"the header has no {key}");

    /// <summary>
    /// The range is checked on the long, so callers can cast to int without losing digits as long
    /// as their limits fit an int. Only a leading sign is allowed: spaces and digit separators are
    /// refused.
    /// </summary>
    private static long Int(string v, string key, string source, long min, long max) =>
        long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max
            ? n
            : throw Bad(source, $"{key} \"{v}\" is not valid; expected a whole number from {min} to {max}"
                + (key == "level" ? " (no such level)" : key == "bus" ? " (no such bus)" : ""));

    /// <summary>
    /// Both limits are included. NaN fails either comparison, so it is refused without a test of
    /// its own.
    /// </summary>
    private static float Float(Dictionary<string, string> f, string key, string source, float min, float max)
    {
        string v = Field(f, key, source);
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && x >= min && x <= max
            ? x
            : throw Bad(source, $"{key} \"{v}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Matches the exact lower-case words that ToBytes writes; "True" or "1" is refused.
    /// </summary>
    private static bool Bool(Dictionary<string, string> f, string key, string source) => Field(f, key, source) switch
    {
        "true" => true,
        "false" => false,
        var v => throw Bad(source, $"{key} \"{v}\" is neither true nor false"),
    };
}
