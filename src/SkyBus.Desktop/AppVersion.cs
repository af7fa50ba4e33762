using System.Reflection;

namespace SkyBus.Desktop;

/// <summary>The game's version as the build stamped it: the number from Directory.Build.props, and the commit when built from git.</summary>
public static class AppVersion
{
    /// <summary>"1.0.0+5f11689" from git, "1.0.0" otherwise.</summary>
    public static readonly string Text = Shorten(
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0");

    /// <summary>What --version prints and the log starts with.</summary>
    public static string Line => "SkyBus " + Text;

    // The build appends the full 40-digit commit; seven digits name it as well in a bug report.
    internal static string Shorten(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        string commit = informational[(plus + 1)..];
        return commit.Length > 7 ? informational[..(plus + 8)] : informational;
    }
}
