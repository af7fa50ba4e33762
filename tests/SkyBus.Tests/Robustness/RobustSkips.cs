using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Robustness;

/// <summary>Facts about this machine that decide whether a hostile-environment case can be set up at all.</summary>
public static class RobustMachine
{
    /// <summary>True when a file with mode 000 can still be read (root, or CAP_DAC_OVERRIDE): permissions can't make a file unreadable here.</summary>
    public static readonly bool PermissionsIgnored = Probe();

    public const string PermissionsReason =
        "permissions are not enforced for this user (root or CAP_DAC_OVERRIDE): chmod 000 does not stop reads or writes here, so this case can't be made; .ci/run runs these cases (trait Needs=Permissions) as an unprivileged user";

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return true;
        string dir = Directory.CreateTempSubdirectory("skybus-perm-").FullName;
        string f = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(f, "x");
            File.SetUnixFileMode(f, UnixFileMode.None);
            try { File.ReadAllBytes(f); return true; }
            catch (UnauthorizedAccessException) { return false; }
        }
        finally
        {
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A fact that needs file permissions to be enforced; skipped, with the reason, where they are not.</summary>
public sealed class RobustPermissionsFactAttribute : FactAttribute
{
    public RobustPermissionsFactAttribute()
    {
        if (RobustMachine.PermissionsIgnored) Skip = RobustMachine.PermissionsReason;
    }
}

/// <summary>A fact that opens a real window on a private Xvfb; skipped where Xvfb is not installed.</summary>
public sealed class RobustXvfbFactAttribute : MachineFactAttribute
{
    public RobustXvfbFactAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb")) Skip = "Xvfb is not installed (/usr/bin/Xvfb), so no window can be opened here";
    }
}

/// <summary>A theory that opens a real window on a private Xvfb; skipped where Xvfb is not installed.</summary>
public sealed class RobustXvfbTheoryAttribute : MachineTheoryAttribute
{
    public RobustXvfbTheoryAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb")) Skip = "Xvfb is not installed (/usr/bin/Xvfb), so no window can be opened here";
    }
}

/// <summary>
/// A fact that needs a symbolic link owned by another user: root makes one; a normal user needs the one .ci/run sets up
/// (SKYBUS_FOREIGN_LINK_DIR). Skipped, with the reason, otherwise.
/// </summary>
public sealed class RobustForeignLinkFactAttribute : FactAttribute
{
    public RobustForeignLinkFactAttribute()
    {
        if (!RobustHostileFs.IsRoot && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SKYBUS_FOREIGN_LINK_DIR")))
            Skip = "a link owned by another user can't be made by this user; run as root, or through .ci/run (which sets SKYBUS_FOREIGN_LINK_DIR)";
    }
}
