/*
 * Kills real writer processes and checks what their files hold afterwards. The theory runs once
 * per file kind, leaves the killing to RobustKillHarness.KillMany, and prints its figures and the
 * unsound runs before the first assert, so a failure still comes with its numbers. The fact starts
 * one write loop tied to a short-lived process and expects it to exit without being killed.
 */
using System.Diagnostics;
using SkyBus.Tests.Engine;
using Xunit.Abstractions;

namespace SkyBus.Tests.Robustness;

/// <summary>Files written with AtomicFile survive a SIGKILL at any moment, holding nothing older than the last write that returned.</summary>
public class RobustKillTests(ITestOutputHelper output)
{
    public static TheoryData<string> Kinds() => new(RobustFileKind.All.Select(k => k.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_writer_killed_at_random_moments_leaves_a_file_that_parses_and_holds_the_last_flushed_write(string kindName)
    {
        var kind = RobustFileKind.All.Single(k => k.Name == kindName);
        int runs = RobustKillHarness.Runs(ciDefault: 30);
        var outcomes = RobustKillHarness.KillMany(kind, runs, seed: 20240611);

        int unparseable = outcomes.Count(o => !o.File.Ok);
        int stale = outcomes.Count(o => o.File.Ok && o.File.Seq < o.LastReported);
        // One write past the last reported one is allowed, since the kill can land after the file
        // was replaced but before the write was reported. With 41 reported, a file holding 41 or
        // 42 passes, 40 is stale and 43 is ahead.
        int ahead = outcomes.Count(o => o.File.Ok && o.File.Seq > o.LastReported + 1);
        int tempsLeft = outcomes.Sum(o => o.TempFilesLeft);
        int tempsAfter = outcomes.Sum(o => o.TempFilesAfterNextWrite);
        // Writes are numbered from 0, so a last reported 41 means 42 writes.
        double meanWrites = outcomes.Average(o => (double)Math.Max(0, o.LastReported) + 1);
        output.WriteLine($"FIGURE kill-{kind.Name}: {runs} SIGKILLed writers of {kind.FileName}: {unparseable} unparseable, " +
            $"{stale} older than the last flushed write, {ahead} ahead of it; writes per run {meanWrites:F0} on average; " +
            $"temp files left by the kills {tempsLeft}, after the next write {tempsAfter}");
        foreach (var o in outcomes.Where(o => !o.Sound))
            output.WriteLine($"  run {o.Run}: last reported {o.LastReported}, file {(o.File.Ok ? o.File.Seq.ToString() : o.File.Problem)}");

        Assert.Equal(0, unparseable);
        Assert.Equal(0, stale);
        Assert.Equal(0, ahead);
        // A run with no reported write proves nothing about keeping one, so it fails here instead
        // of passing unnoticed.
        Assert.All(outcomes, o => Assert.True(o.LastReported >= 0, $"run {o.Run} was killed before any write returned"));
        Assert.Equal(0, tempsAfter);
    }

    [Fact]
    public void A_writer_whose_test_process_is_gone_ends_by_itself()
    {
        // Stands in for a test host killed before it could kill its writer: a process that ends a moment after the start.
        using var stand = Process.Start(new ProcessStartInfo("sleep", "1") { UseShellExecute = false })!;
        string dir = Directory.CreateTempSubdirectory("skybus-orphan-").FullName;
        try
        {
            var psi = new ProcessStartInfo(PrefsTests.DotnetHost(), [RobustKillHarness.ProgramDll]) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment[SkyBus.Desktop.Program.PrefsWriteLoopVariable] = dir;
            psi.Environment[SkyBus.Desktop.Program.ExitWithParentVariable] = stand.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var p = Process.Start(psi)!;
            // Drains the redirected output in the background; a full pipe would block the writer
            // and keep it from exiting.
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            try
            {
                Assert.True(p.WaitForExit(30_000), "the write loop outlived the process it was tied to by 30 s");
                Assert.Equal(SkyBus.Desktop.Program.ParentGoneExit, p.ExitCode);
            }
            finally { if (!p.HasExited) p.Kill(); }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
