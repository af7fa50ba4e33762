using System.Diagnostics;
using SkyBus.Desktop.Cli;
using SkyBus.Tests.Engine;

namespace SkyBus.Tests.Robustness;

/// <summary>What one killed writer left behind.</summary>
public readonly record struct RobustKillOutcome(int Run, int LastReported, RobustReadBack File, int TempFilesLeft, int TempFilesAfterNextWrite)
{
    /// <summary>The file parses, and holds the last write that returned or the one in flight when the kill came.</summary>
    public bool Sound => File.Ok && LastReported >= 0 && File.Seq >= LastReported && File.Seq <= LastReported + 1;
}

/// <summary>
/// Starts the game's write loop as a child process (the real program, SkyBus.dll), lets it rewrite a file for a
/// random moment and kills it with SIGKILL, then reads the file back the way the game does.
/// </summary>
public static class RobustKillHarness
{
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "SkyBus.dll");

    public static RobustKillOutcome KillOnce(RobustFileKind kind, string dir, int run, Random rng)
    {
        var psi = new ProcessStartInfo(PrefsTests.DotnetHost(), [ProgramDll])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment[SkyBus.Desktop.Program.PrefsWriteLoopVariable] = dir;
        psi.Environment[PrefsWriteLoop.KindVariable] = kind.Name;

        int last = -1;
        bool ready = false;
        using var readyEvent = new ManualResetEventSlim();
        using var p = Process.Start(PrefsTests.TiedToThisProcess(psi))!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Every line read before EOF was printed after a write returned; EOF comes once the kill closed the pipe.
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line == "ready") { Volatile.Write(ref last, 0); ready = true; readyEvent.Set(); } // printed after write 0
                else if (int.TryParse(line, out int n)) Volatile.Write(ref last, n);
            }
            readyEvent.Set();
        }) { IsBackground = true };
        reader.Start();
        try
        {
            if (!readyEvent.Wait(TimeSpan.FromSeconds(30)) || !ready)
                throw new InvalidOperationException($"the {kind} write loop never got ready (exit {(p.HasExited ? p.ExitCode : -1)})");
            // A random moment: whole milliseconds plus a spin, so kills land anywhere inside a write.
            Thread.Sleep(rng.Next(0, 40));
            var spin = Stopwatch.StartNew();
            long ticks = rng.Next(0, (int)(Stopwatch.Frequency / 1000));
            while (spin.ElapsedTicks < ticks) { }
        }
        finally
        {
            p.Kill(); // SIGKILL: nothing more runs in the child
            p.WaitForExit();
            reader.Join(TimeSpan.FromSeconds(10));
        }

        int temps = TempFiles(dir, kind).Length;
        var back = kind.Read(dir);
        return new RobustKillOutcome(run, Volatile.Read(ref last), back, temps, -1);
    }

    /// <summary>Runs <paramref name="runs"/> kills, a few at a time, each writer on its own folder.</summary>
    public static List<RobustKillOutcome> KillMany(RobustFileKind kind, int runs, int seed, int parallel = 6)
    {
        var results = new RobustKillOutcome[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            string dir = Directory.CreateTempSubdirectory($"skybus-kill-{kind.Name}-").FullName;
            try
            {
                var rng = new Random(seed * 7919 + i);
                var r = KillOnce(kind, dir, i, rng);
                // Killed writers leave their temp files; the next write of the same file clears those of dead processes.
                SkyBus.Engine.Prefs.AtomicFile.Write(Path.Combine(dir, kind.FileName + ".probe"), [1]);
                SkyBus.Engine.Prefs.AtomicFile.Write(Path.Combine(dir, kind.FileName), File.ReadAllBytes(Path.Combine(dir, kind.FileName)));
                results[i] = r with { TempFilesAfterNextWrite = TempFiles(dir, kind).Length };
            }
            finally { Directory.Delete(dir, recursive: true); }
        });
        return [.. results];
    }

    private static string[] TempFiles(string dir, RobustFileKind kind) =>
        Directory.GetFiles(dir, "." + kind.FileName + ".*.tmp");

    /// <summary>The number of runs: SKYBUS_KILL_RUNS for the long form, else <paramref name="ciDefault"/>.</summary>
    public static int Runs(int ciDefault) =>
        int.TryParse(Environment.GetEnvironmentVariable("SKYBUS_KILL_RUNS"), out int n) && n > 0 ? n : ciDefault;
}
