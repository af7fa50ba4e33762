/*
 * Turns the first command-line argument into one benchmark run and its exit code. Main gets the
 * list of entries from BenchCatalog.All, looks the name up and calls that entry's delegate with
 * the remaining arguments. All creates the list with four entries of its own, then passes it to
 * the partial methods, which append theirs.
 */
namespace SkyBus.Bench;

/// <summary>One benchmark sub-command: <c>dotnet run -c Release --project bench/SkyBus.Bench -- NAME [BenchmarkDotNet args]</c>.</summary>
public sealed record BenchEntry(string Name, string Description, Func<string[], int> Run);

/// <summary>
/// The sub-commands. Other areas add theirs in a file of their own by implementing a partial method below
/// (e.g. <c>static partial void AddRenderBenches(List&lt;BenchEntry&gt; into)</c> in RenderBenches.cs).
/// </summary>
public static partial class BenchCatalog
{
    public static List<BenchEntry> All()
    {
        var list = new List<BenchEntry>
        {
            new("frame", "one frame of GameLoop.Tick: 2,000 components, 300 static + 40 kinematic + 1 dynamic body, time scale 1 and 0 (BenchmarkDotNet, memory diagnoser)",
                args => FrameBench.Run(args)),
            new("traffic", "one frame of 30 traffic cars, their sensors and six junctions (BenchmarkDotNet, memory diagnoser)",
                args => { BenchmarkDotNet.Running.BenchmarkRunner.Run<TrafficBench>(args: args); return 0; }),
            new("alloc", "quick check without BenchmarkDotNet: managed bytes allocated per steady frame of the same world; exits 1 if above 0",
                args => AllocCheck.Run(args)),
            new("sim", "quick headless figures of the gameplay flight (autopilot, or --keys): × real time and bytes per steady frame, boarding apart",
                args => SimBench.Run(args)),
        };
        // The order of these calls is the order of the usage listing. Names are not checked for
        // duplicates: Main takes the first match, so a later entry under a taken name would be
        // listed but never started.
        AddRenderBenches(list);
        AddTrafficBenches(list);
        AddGameplayBenches(list);
        AddReplayBenches(list);
        AddPassesBenches(list);
        AddStartupBenches(list);
        return list;
    }

    /// <summary>
    /// A partial method of this form needs no body: without one the call in All drops out too, and
    /// the catalogue still builds, only without those commands.
    /// </summary>
    static partial void AddRenderBenches(List<BenchEntry> into);
    static partial void AddTrafficBenches(List<BenchEntry> into);
    static partial void AddGameplayBenches(List<BenchEntry> into);
    static partial void AddReplayBenches(List<BenchEntry> into);
    static partial void AddPassesBenches(List<BenchEntry> into);
    static partial void AddStartupBenches(List<BenchEntry> into);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = BenchCatalog.All();
        // The match is exact and case-sensitive. No argument and an unknown name both give null
        // and print the usage, but the first exits with 0 and the second with 2.
        var entry = args.Length > 0 ? all.Find(e => e.Name == args[0]) : null;
        if (entry == null)
        {
            if (args.Length > 0) Console.Error.WriteLine($"SkyBus.Bench: no benchmark named '{args[0]}'");
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench/SkyBus.Bench -- NAME [BenchmarkDotNet options, e.g. --job short]");
            foreach (var e in all) Console.Error.WriteLine($"  {e.Name,-8} {e.Description}");
            return args.Length > 0 ? 2 : 0;
        }
        // The name is cut off first, so `passes --keys` reaches PassesBench.Run as `--keys` alone.
        return entry.Run(args[1..]);
    }
}
