using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using SkyBus.Engine.Prefs;
using SkyBus.Tests.Engine;

namespace SkyBus.Tests.Robustness;

/// <summary>Things a hostile or careless neighbour leaves where our files go: FIFOs, sockets, devices, links.</summary>
public static class RobustHostileFs
{
    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Puts a <paramref name="kind"/> at <paramref name="path"/>; what it returns (a bound socket) lives as long as the case.</summary>
    public static IDisposable? Make(string kind, string path, string victim)
    {
        switch (kind)
        {
            case "a directory": Directory.CreateDirectory(path); return null;
            case "a FIFO":
                Assert.Equal(0, mkfifo(path, 0b110_110_110));
                return null;
            case "a socket":
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Bind(new UnixDomainSocketEndPoint(path));
                return s;
            case "a link to another file":
                File.CreateSymbolicLink(path, victim);
                // As root, the link is a normal user's, as in a folder they can write: the case where following it did harm.
                if (IsRoot) Assert.Equal(0, lchown(path, 65534, 65534));
                return null;
            case "a character device":
                // A private copy of /dev/null's node (1,3); only root may make one.
                Assert.Equal(0, mknod(path, 0x2000 | 0b110_110_110, (1UL << 8) | 3));
                return null;
            default: throw new ArgumentException(kind);
        }
    }

    public static readonly string[] UnprivilegedKinds = ["a directory", "a FIFO", "a socket", "a link to another file"];

    /// <summary>The kinds this user can make: a device only as root.</summary>
    public static string[] KindList => IsRoot ? [.. UnprivilegedKinds, "a character device"] : UnprivilegedKinds;

    public static TheoryData<string> Kinds() => new(KindList);

    /// <summary>What was at the path is still there, as it was.</summary>
    public static void AssertUntouched(string kind, string path, string victim, string victimText)
    {
        var expected = kind switch
        {
            "a directory" => PathKind.Directory,
            "a FIFO" => PathKind.Fifo,
            "a socket" => PathKind.Socket,
            "a link to another file" => PathKind.SymbolicLink,
            _ => PathKind.CharacterDevice,
        };
        Assert.Equal(expected, SafeFile.KindOf(path));
        Assert.Equal(victimText, File.ReadAllText(victim));
        if (expected == PathKind.Directory) Assert.Empty(Directory.EnumerateFileSystemEntries(path));
    }

    /// <summary>Runs the real program and returns its exit code and stderr; fails rather than hangs.</summary>
    public static (int Code, string Err) RunProgram(Dictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(PrefsTests.DotnetHost(), [RobustKillHarness.ProgramDll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(PrefsTests.TiedToThisProcess(psi))!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail($"skybus {string.Join(' ', args)} did not end within 2 minutes"); }
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    /// <summary>Runs <paramref name="action"/> and fails if it has not returned in <paramref name="seconds"/>: a FIFO must not hang us.</summary>
    public static T Within<T>(int seconds, Func<T> action, string what)
    {
        var t = Task.Run(action);
        Assert.True(t.Wait(TimeSpan.FromSeconds(seconds)), $"{what} did not return within {seconds} s");
        return t.Result;
    }

    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int mknod(string path, int mode, ulong dev);
    [DllImport("libc", SetLastError = true)] private static extern int lchown(string path, int uid, int gid);
}
