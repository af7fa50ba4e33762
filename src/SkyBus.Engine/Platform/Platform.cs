using System.Diagnostics;

namespace SkyBus.Engine;

/// <summary>What the host does for the game outside the scene: opening links and quitting.</summary>
public interface IPlatform
{
    /// <summary>Starts the desktop's opener for an already validated absolute http(s) URL.</summary>
    void LaunchUrl(Uri url);
}

/// <summary>Opens links with xdg-open (or the OS equivalent), passing the URL as one argument and never through a shell.</summary>
public sealed class DesktopPlatform : IPlatform
{
    public void LaunchUrl(Uri url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
        else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
        else { psi.FileName = "xdg-open"; }
        psi.ArgumentList.Add(url.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}

/// <summary>Records the links it was asked to open; used headless and in tests.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public List<string> Opened { get; } = new();
    public void LaunchUrl(Uri url) => Opened.Add(url.AbsoluteUri);
}

/// <summary>The engine's link opening: accepts only absolute http/https URLs; anything else is refused with a warning.</summary>
public sealed class UrlOpener(IPlatform platform, Log log)
{
    public IPlatform Platform { get; } = platform;

    public static bool IsSafe(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens <paramref name="url"/>; returns false (and logs a warning) when it was refused or could not start.</summary>
    public bool Open(string? url)
    {
        if (!IsSafe(url, out var uri))
        {
            log.Warning($"refused to open link \"{url}\": only absolute http or https addresses are opened");
            return false;
        }
        try
        {
            Platform.LaunchUrl(uri!);
            log.Info($"opened link {uri!.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"could not open link {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
