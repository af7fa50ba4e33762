/*
 * Checks the built release archives for Windows, macOS and Linux without running them.
 * ReleasePackageFact decides, when the attribute is constructed, whether an archive exists, and
 * otherwise skips the test. A test then calls ReleasePackage.Open, which reads the archive into
 * dictionaries keyed by the path below its top folder, and asserts on the bytes. Pe and MachO pick
 * the few header fields needed out of the executables and libraries, and HasTheCommonFiles covers
 * what the three packages share.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using SkyBus.Desktop;

namespace SkyBus.Tests.Desktop;

/// <summary>
/// The downloads tools/release.sh left in dist/, read as a player's machine would meet them: the Windows and macOS
/// executables can't run here, so their headers are read, and each package must carry raylib for its own platform.
/// CI builds the packages before the tests; elsewhere a package not built is skipped, with the command that builds it.
/// </summary>
public sealed class ReleasePackageTests
{
    private const string Linux = "linux-x64", Windows = "win-x64", Mac = "osx-arm64";

    [ReleasePackageFact(Windows)]
    public void The_windows_zip_holds_a_64_bit_gui_exe_and_raylib_dll()
    {
        var p = ReleasePackage.Open(Windows);
        var exe = Pe(p.File("SkyBus.exe"));
        Assert.Equal((0x8664, 0x20B, 2), (exe.Machine, exe.Magic, exe.Subsystem)); // x64, PE32+, a window not a console
        var dll = Pe(p.File("raylib.dll"));
        Assert.Equal(0x8664, dll.Machine);
        Assert.True((dll.Characteristics & 0x2000) != 0, "raylib.dll is not a DLL");
        p.HasTheCommonFiles("");
    }

    [ReleasePackageFact(Mac)]
    public void The_mac_archive_holds_an_app_bundle_with_a_signed_arm64_executable_and_raylib_dylib()
    {
        var p = ReleasePackage.Open(Mac);
        const string macos = "SkyBus.app/Contents/MacOS/";
        var exe = MachO(p.File(macos + "SkyBus"));
        Assert.Equal((0x0100000C, 2), (exe.CpuType, exe.FileType)); // arm64, an executable
        // Apple silicon runs no unsigned code; the build signs it ad hoc.
        Assert.Contains(0x1Du, exe.Commands);
        Assert.True(p.IsExecutable(macos + "SkyBus"), "SkyBus in the bundle is not marked executable");
        var lib = MachO(p.File(macos + "libraylib.dylib"));
        Assert.Equal((0x0100000C, 6), (lib.CpuType, lib.FileType)); // arm64, a dynamic library
        string plist = System.Text.Encoding.UTF8.GetString(p.File("SkyBus.app/Contents/Info.plist"));
        Assert.Contains("<key>CFBundleExecutable</key><string>SkyBus</string>", plist);
        Assert.Contains($"<key>CFBundleShortVersionString</key><string>{ReleasePackage.Version}</string>", plist);
        // An icns file opens with its own name as four ASCII bytes.
        Assert.Equal("icns"u8.ToArray(), p.File("SkyBus.app/Contents/Resources/skybus.icns")[..4]);
        p.HasTheCommonFiles(macos);
    }

    [ReleasePackageFact(Linux)]
    public void The_linux_archive_holds_an_x64_executable_raylib_a_desktop_file_and_the_icons()
    {
        var p = ReleasePackage.Open(Linux);
        foreach (var name in new[] { "SkyBus", "libraylib.so" })
        {
            byte[] elf = p.File(name);
            // The string is split because \x takes up to four hex digits: written as one, the E of
            // ELF would be read as part of the escape.
            Assert.Equal("\x7F" + "ELF", System.Text.Encoding.ASCII.GetString(elf, 0, 4));
            // Byte 4 of an ELF header is the word size class, and the two bytes at 18 are the
            // machine.
            Assert.Equal((2, 62), (elf[4], BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(18)))); // 64-bit, x86-64
        }
        Assert.True(p.IsExecutable("SkyBus"), "SkyBus is not marked executable");
        string desktop = System.Text.Encoding.UTF8.GetString(p.File("skybus.desktop"));
        Assert.Contains("Exec=SkyBus", desktop);
        Assert.Contains("Icon=skybus", desktop);
        // Compared byte for byte, so a package left over from before a change to the icons fails
        // here.
        foreach (int s in BusIcon.Sizes)
            Assert.Equal(BusIcon.Png(s), p.File($"icons/hicolor/{s}x{s}/apps/skybus.png"));
        p.HasTheCommonFiles("");
    }

    /// <summary>
    /// Reads a PE file by fixed offsets. The number at 0x3C says where the PE signature lies; the
    /// optional header follows 24 bytes on, after the 4-byte signature and the 20-byte COFF header.
    /// With the signature at 128, the machine is at 132, the characteristics at 150, the magic at
    /// 152 and the subsystem at 220.
    /// </summary>
    private static (int Machine, int Magic, int Subsystem, int Characteristics) Pe(byte[] f)
    {
        Assert.Equal("MZ", System.Text.Encoding.ASCII.GetString(f, 0, 2));
        int pe = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(0x3C));
        Assert.Equal("PE\0\0", System.Text.Encoding.ASCII.GetString(f, pe, 4));
        int opt = pe + 24;
        return (BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 4)), BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(opt)),
            BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(opt + 68)), BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 22)));
    }

    private static (int CpuType, int FileType, List<uint> Commands) MachO(byte[] f)
    {
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(f)); // 64-bit, little-endian
        int n = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(16));
        var cmds = new List<uint>();
        // Load commands start right after the 32-byte header. Each opens with its type and its
        // total size, so adding the size leads to the next: one of 72 bytes at 32 puts the next at
        // 104.
        for (int i = 0, at = 32; i < n; i++)
        {
            cmds.Add(BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at)));
            at += BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(at + 4));
        }
        return (BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(12)), cmds);
    }
}

/// <summary>One unpacked-in-memory release archive: its files by path below the top folder, and their modes.</summary>
internal sealed class ReleasePackage
{
    /// <summary>
    /// Build metadata is cut off, as archive names don't carry it: 0.1.0+abcdef0 becomes 0.1.0.
    /// </summary>
    public static readonly string Version = AppVersion.Text.Split('+')[0];
    private readonly string _name;
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Dictionary<string, UnixFileMode> _modes = new();

    private ReleasePackage(string name) => _name = name;

    /// <summary>
    /// Climbs from the test binaries to the folder holding SkyBus.sln, and returns null when there
    /// is none. The path is only composed here; whether the archive exists is for the caller to
    /// check.
    /// </summary>
    public static string? PathFor(string rid)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !System.IO.File.Exists(Path.Combine(dir.FullName, "SkyBus.sln"))) dir = dir.Parent;
        if (dir == null) return null;
        string stem = Path.Combine(dir.FullName, "dist", $"skybus-{Version}-{rid}");
        return rid.StartsWith("win") ? stem + ".zip" : stem + ".tar.gz";
    }

    /// <summary>
    /// Expects the archive to exist, which the ReleasePackageFact attribute on the calling tests
    /// sees to.
    /// </summary>
    public static ReleasePackage Open(string rid)
    {
        string path = PathFor(rid)!;
        // The file name without its extension is also the name of the one top folder that Add
        // insists on.
        var p = new ReleasePackage(Path.GetFileName(path).Replace(".tar.gz", "").Replace(".zip", ""));
        if (path.EndsWith(".zip"))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                // Zip entries ending in a slash are folders and have no content.
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                // No mode is read from a zip, so IsExecutable answers false for its files.
                p.Add(e.FullName, s, 0);
            }
        }
        else
        {
            using var gz = new GZipStream(System.IO.File.OpenRead(path), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // Folders, links and files without data, such as empty ones, are left out, and File
            // then reports them as absent. Add copies the data at once, because the stream can't
            // be relied on after the reader moves on.
            while (tar.GetNextEntry() is { } e)
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile && e.DataStream != null)
                    p.Add(e.Name, e.DataStream, e.Mode);
        }
        return p;
    }

    /// <summary>
    /// Keys lose the top folder: skybus-0.1.0-linux-x64/SkyBus is stored as SkyBus. A path that
    /// occurs twice keeps its last content and mode.
    /// </summary>
    private void Add(string name, Stream data, UnixFileMode mode)
    {
        Assert.True(name.StartsWith(_name + "/"), $"{name} is outside the package's one folder {_name}/");
        using var ms = new MemoryStream();
        data.CopyTo(ms);
        _files[name[(_name.Length + 1)..]] = ms.ToArray();
        _modes[name[(_name.Length + 1)..]] = mode;
    }

    /// <summary>
    /// A missing path fails the test and lists up to 40 of the paths present. Inside this class the
    /// name File means this method, hence System.IO.File in full elsewhere.
    /// </summary>
    public byte[] File(string path) =>
        _files.TryGetValue(path, out var b) ? b : throw new Xunit.Sdk.XunitException($"{_name} has no {path}; it has: {string.Join(", ", _files.Keys.Order().Take(40))}");

    /// <summary>
    /// Throws KeyNotFoundException for an unknown path, so the tests fetch the file through File
    /// first and get the clearer message.
    /// </summary>
    public bool IsExecutable(string path) => (_modes[path] & UnixFileMode.UserExecute) != 0;

    /// <summary>What every package carries: the fonts (beside the executable, in <paramref name="appDir"/>) with their licence, the player's README and the licences.</summary>
    public void HasTheCommonFiles(string appDir)
    {
        // The folder is joined by plain concatenation, so appDir must be empty or end in a slash.
        // The README and licences are looked up at the top of the package whatever appDir is.
        foreach (var f in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVu-LICENSE.txt" })
            Assert.NotEmpty(File(appDir + "assets/fonts/" + f));
        string readme = System.Text.Encoding.UTF8.GetString(File("README.txt"));
        Assert.Contains("SkyBus " + Version, readme);
        Assert.DoesNotContain("@", readme); // every placeholder filled in
        foreach (var l in new[] { "raylib.txt", "Jitter2.txt", "System.CommandLine.txt", "dotnet-runtime.txt", "dotnet-runtime-third-party-notices.txt" })
            Assert.True(File("licenses/" + l).Length > 200, $"licenses/{l} is nearly empty");
    }
}

/// <summary>A fact about one release package; skipped, naming the command, when dist/ doesn't have it.</summary>
public sealed class ReleasePackageFactAttribute : FactAttribute
{
    public ReleasePackageFactAttribute(string rid)
    {
        // Leaving Skip null lets the test run. Without a solution folder the message names dist/
        // instead of an archive.
        string? path = ReleasePackage.PathFor(rid);
        if (path == null || !System.IO.File.Exists(path))
            Skip = $"no {(path != null ? Path.GetFileName(path) : "dist/")} here; tools/release.sh {rid} builds it (CI does, before the tests)";
    }
}
