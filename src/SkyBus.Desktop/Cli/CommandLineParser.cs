/*
 * Turns the argument array into a ParsedCommandLine with exactly one outcome: options to run with,
 * an error line, help shown or version shown. Parse builds a fresh Flags, whose constructor
 * attaches a checking parser to the flags that take a value and whose Root makes the command, then
 * lets System.CommandLine do the parsing. The checking parsers add their errors to the parse
 * result instead of throwing, and Parse sorts through these in a fixed order, so the most helpful
 * message wins when several apply. Only an error-free result reaches the checks between flags and
 * is copied into RunOptions.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace SkyBus.Desktop.Cli;

/// <summary>What the command line asked for: options to run with, help already shown, or a one-line usage error.</summary>
public sealed record ParsedCommandLine(RunOptions? Options, string? Error, bool HelpShown, bool VersionShown = false);

/// <summary>
/// The program's flags (System.CommandLine). Values are checked here so that a bad one is reported before any
/// window or scene exists, as one line naming the flag and what it expects.
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// Upper bound for --frames, also quoted in its error text, so the two can't drift apart.
    /// </summary>
    public const int MaxFrames = 100_000_000;
    /// <summary>
    /// Matched exactly, case included: "Ready" is refused. The error message lists this array, but
    /// the help text of --ads names the modes by hand and has to be changed along with it.
    /// </summary>
    public static readonly string[] AdModes = { "ready", "unready", "fail", "skip" };

    /// <summary>
    /// The option objects double as the keys by which Parse reads values back, so the instance that
    /// built the root command must be the one queried. A new flag needs a field here, a place in
    /// the list in Root and a line in the RunOptions that Parse fills; if a replay decides its
    /// value, it also belongs in the list of flags refused next to --replay.
    /// </summary>
    private sealed class Flags
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window: the real game loop at a fixed 1/60 s frame time, nothing drawn or heard." };
        /// <summary>
        /// Nullable so that "not given" stays distinct from a number. The headless default named in
        /// the help is not filled in here: Parse passes null on.
        /// </summary>
        public readonly Option<int?> Frames = new("--frames") { HelpName = "N", Description = "Stop after N frames (headless default: 600)." };
        public readonly Option<int?> Scene = new("--scene") { HelpName = "I", Description = "Start in scene I: 0 main menu, 1 bus shop, 2 level selection, 3 loading, 4 gameplay." };
        public readonly Option<int?> Level = new("--level") { HelpName = "L", Description = "Store level L (1-15) as the level to play and start in the gameplay scene." };
        public readonly Option<string?> PrefsDir = new("--prefs-dir") { HelpName = "DIR", Description = "Keep prefs.json in DIR instead of the config folder." };
        public readonly Option<int?> Seed = new("--seed") { HelpName = "N", Description = "Seed of the game's random numbers (default 1)." };
        public readonly Option<string?> Input = new("--input") { HelpName = "FILE", Description = "Replay the input script FILE." };
        public readonly Option<string?> Record = new("--record") { HelpName = "FILE", Description = "Record the level played to the replay FILE (headless too)." };
        public readonly Option<string?> Replay = new("--replay") { HelpName = "FILE", Description = "Play back the replay FILE, in the window or headless, to where its run ended." };
        public readonly Option<string?> Report = new("--report") { HelpName = "FILE", Description = "Write a JSON summary of the run to FILE when the program ends." };
        public readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "FILE", Description = "Save a PNG of the last frame drawn to FILE (windowed runs)." };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
        public readonly Option<(int W, int H)?> Window = new("--window") { HelpName = "WxH", Description = "Window size, e.g. 1600x900." };
        public readonly Option<bool> Mute = new("--mute") { Description = "No sound." };
        public readonly Option<string?> Ads = new("--ads") { HelpName = "MODE", Description = "Offline ad layer behaviour: ready, unready, fail or skip (default ready)." };
        public readonly Option<bool> Autopilot = new("--autopilot") { Description = "Let the autopilot play the level." };
        public readonly Option<bool> AllLevels = new("--all-levels") { Description = "With --autopilot: play every level in turn." };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Show information lines of the log on stderr, not only warnings and errors." };
        public readonly Option<bool> Version = new("--version") { Description = "Print the version (SkyBus VERSION) and exit." };

        public Flags()
        {
            Frames.CustomParser = r => Int(r, 1, MaxFrames, "a number of frames from 1 to " + MaxFrames);
            Scene.CustomParser = r => Int(r, 0, 4, "a scene index from 0 to 4");
            Level.CustomParser = r => Int(r, 1, 15, "a level from 1 to 15");
            // The bounds span the whole int range, so only text that isn't a whole number, or one
            // too large for an int, is refused.
            Seed.CustomParser = r => Int(r, int.MinValue, int.MaxValue, "a whole number");
            Window.CustomParser = ParseWindow;
            // Returning null after AddError is only a placeholder: Parse stops at the error before
            // it reads the value.
            Ads.CustomParser = r =>
            {
                if (FlagTakenAsValue(r)) return null;
                string v = r.Tokens[0].Value;
                if (Array.IndexOf(AdModes, v) >= 0) return v;
                r.AddError($"--ads: \"{v}\" is not a mode; expected one of {string.Join(", ", AdModes)}");
                return null;
            };
            PrefsDir.CustomParser = r => NonEmpty(r, "a folder");
            Input.CustomParser = r => NonEmpty(r, "a file");
            Record.CustomParser = r => NonEmpty(r, "a file");
            Replay.CustomParser = r => NonEmpty(r, "a file");
            Report.CustomParser = r => NonEmpty(r, "a file");
            Screenshot.CustomParser = r => NonEmpty(r, "a file");
        }

        /// <summary>
        /// RootCommand comes with its own help and version options. Help is kept, while the
        /// VersionOption goes, leaving "--version" to the plain flag above. The removal loop runs
        /// backwards because RemoveAt shifts the entries after it.
        /// </summary>
        public RootCommand Root()
        {
            var root = new RootCommand("SkyBus: fly a city bus through a small town, pick up the passengers, beat the clock.");
            foreach (var o in new Option[] { Headless, Frames, Scene, Level, PrefsDir, Seed, Input, Record, Replay, Report, Screenshot, Fullscreen, Window, Mute, Ads, Autopilot, AllLevels, Verbose, Version })
                root.Options.Add(o);
            // Only the flags above (and --help) exist: our own --version, no [directives].
            for (int i = root.Options.Count - 1; i >= 0; i--)
                if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
            root.Directives.Clear();
            return root;
        }
    }

    /// <summary>Parses <paramref name="args"/>; help goes to <paramref name="stdout"/>.</summary>
    public static ParsedCommandLine Parse(string[] args, TextWriter stdout)
    {
        var f = new Flags();
        var root = f.Root();
        // No @response-file expansion: an argument is what it says.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        // Help is tested before any error, so a request for it is answered even if other arguments
        // are wrong.
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = stdout });
            return new ParsedCommandLine(null, null, true);
        }
        // A flag without its value comes first: "--frames --report x" is a missing number, not a stray "x".
        foreach (var e in result.Errors)
            if (MissingValue(e) is string missing) return new ParsedCommandLine(null, missing, false);
        // Catches the case found by FlagTakenAsValue. There the option does hold a token, so the
        // zero-token test in MissingValue doesn't match, and the error is known by the mark in its
        // text.
        foreach (var e in result.Errors)
            if (e.Message.Contains(MissingMark, StringComparison.Ordinal)) return new ParsedCommandLine(null, e.Message, false);
        // Version counts only on an otherwise clean line: with an unknown option beside it, the
        // error is reported instead.
        if (result.GetValue(f.Version) && result.Errors.Count == 0 && result.UnmatchedTokens.Count == 0)
        {
            stdout.WriteLine(AppVersion.Line);
            return new ParsedCommandLine(null, null, false, VersionShown: true);
        }
        // Comes before the general errors so that a stray word or unknown option gets this wording
        // and not the library's. Only the first one is named.
        if (result.UnmatchedTokens.Count > 0)
        {
            string t = result.UnmatchedTokens[0];
            return new ParsedCommandLine(null, t.StartsWith('-')
                ? $"unknown option '{t}' (see --help for the options)"
                : $"unexpected argument '{t}'; SkyBus takes only options (see --help)", false);
        }
        // Bad values end up here, such as --level 16. One error is reported per run, the first in
        // the list; past this point there are none, so the values read below have passed their
        // parsers.
        if (result.Errors.Count > 0)
            return new ParsedCommandLine(null, Describe(result.Errors[0]), false);
        if (result.GetValue(f.AllLevels) && !result.GetValue(f.Autopilot))
            return new ParsedCommandLine(null, "--all-levels: only works together with --autopilot", false);

        // Implicit: false picks out flags actually typed, not results the library fills in itself.
        // The first match in the order of the array is named: "--replay r --seed 3" gives
        // "--replay: can't be combined with --seed (the replay sets it)".
        if (result.GetValue(f.Replay) != null)
        {
            // A replay brings its own level, bus, seed and input.
            foreach (var o in new Option[] { f.Input, f.Record, f.Autopilot, f.Level, f.Scene, f.Seed, f.AllLevels })
                if (result.GetResult(o) is { Implicit: false })
                    return new ParsedCommandLine(null, $"--replay: can't be combined with {o.Name} (the replay sets it)", false);
        }

        // Seed and Ads get their defaults here. The other nullable settings stay null when not
        // given, which leaves the choice to whoever reads the options.
        var options = new RunOptions
        {
            Headless = result.GetValue(f.Headless),
            Frames = result.GetValue(f.Frames),
            Scene = result.GetValue(f.Scene),
            Level = result.GetValue(f.Level),
            PrefsDir = result.GetValue(f.PrefsDir),
            Seed = result.GetValue(f.Seed) ?? 1,
            InputFile = result.GetValue(f.Input),
            RecordFile = result.GetValue(f.Record),
            ReplayFile = result.GetValue(f.Replay),
            ReportFile = result.GetValue(f.Report),
            ScreenshotFile = result.GetValue(f.Screenshot),
            Fullscreen = result.GetValue(f.Fullscreen),
            Window = result.GetValue(f.Window),
            Mute = result.GetValue(f.Mute),
            Ads = result.GetValue(f.Ads) ?? "ready",
            Autopilot = result.GetValue(f.Autopilot),
            AllLevels = result.GetValue(f.AllLevels),
            Verbose = result.GetValue(f.Verbose),
        };
        return new ParsedCommandLine(options, null, false);
    }

    /// <summary>
    /// Line breaks become spaces because an error has to stay on one line.
    /// </summary>
    private static string Describe(ParseError e) => MissingValue(e) ?? e.Message.ReplaceLineEndings(" ").Trim();

    /// <summary>
    /// Shared by Missing, which writes it, and Parse, which searches for it. Wording used in other
    /// errors must not contain it, or they would jump the queue.
    /// </summary>
    private const string MissingMark = ": missing its value";

    // A flag given without its value: name the flag and what it wants, in our words.
    private static string? MissingValue(ParseError e) =>
        e.SymbolResult is OptionResult { Tokens.Count: 0 } o && o.Option.Arity.MinimumNumberOfValues > 0 ? Missing(o.Option) : null;

    /// <summary>
    /// For --frames this gives "--frames: missing its value (N)"; an option with no HelpName says
    /// "a value" instead of the N.
    /// </summary>
    private static string Missing(Option o) => $"{o.Name}{MissingMark} ({o.HelpName ?? "a value"})";

    /// <summary>
    /// True (with the error added) when the flag's value is another of our flags: the parser takes "--report" as the
    /// value of "--frames" in "--frames --report x", and the player left the number out.
    /// </summary>
    private static bool FlagTakenAsValue(ArgumentResult r)
    {
        string v = r.Tokens[0].Value;
        if (r.Parent is not OptionResult o || !v.StartsWith("--", StringComparison.Ordinal)) return false;
        var root = o.Parent as CommandResult;
        // Names are compared with the options of the command itself, so "--foo" is not caught and
        // goes on to the caller's own check: --frames refuses it as no number, while a file flag
        // accepts it as a name.
        if (root == null || !root.Command.Options.Any(x => x.Name == v || x.Aliases.Contains(v))) return false;
        r.AddError(Missing(o.Option));
        return true;
    }

    /// <summary>
    /// Needs at least one token in r. Both bounds are inclusive, and a sign is allowed but no
    /// spaces or digit grouping. With --level 16 the parse succeeds, 16 &gt; 15 fails the range,
    /// and the error reads: --level: "16" is not valid; expected a level from 1 to 15. A number too
    /// large for an int fails in TryParse and gets the same message.
    /// </summary>
    private static int? Int(ArgumentResult r, int min, int max, string expected)
    {
        if (FlagTakenAsValue(r)) return null;
        string name = OptionName(r);
        string v = r.Tokens[0].Value;
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            r.AddError($"{name}: \"{v}\" is not valid; expected {expected}");
            return null;
        }
        return n;
    }

    /// <summary>
    /// Refuses only empty or blank text. Whether the file or folder exists is not looked at here,
    /// and the value is returned untrimmed.
    /// </summary>
    private static string? NonEmpty(ArgumentResult r, string expected)
    {
        if (FlagTakenAsValue(r)) return null;
        string v = r.Tokens[0].Value;
        if (string.IsNullOrWhiteSpace(v))
        {
            r.AddError($"{OptionName(r)}: expected {expected}, got an empty value");
            return null;
        }
        return v;
    }

    private static (int W, int H)? ParseWindow(ArgumentResult r)
    {
        if (FlagTakenAsValue(r)) return null;
        string v = r.Tokens[0].Value;
        // Splits at the first x of either case: "1600x900" gives x = 4, width 1600 and height 900.
        // A leading x fails x > 0, and "1600x900x2" fails because "900x2" is not a number.
        // NumberStyles.None admits digits only, so signs and spaces are refused too. Sizes run
        // from 320x180 up to 16384 each way, limits included.
        int x = v.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 320 && h >= 180 && w <= 16384 && h <= 16384)
            return (w, h);
        r.AddError($"--window: \"{v}\" is not a window size; expected WIDTHxHEIGHT such as 1280x720 (at least 320x180)");
        return null;
    }

    private static string OptionName(ArgumentResult r) =>
        r.Parent is OptionResult o ? o.Option.Name : "option";
}
