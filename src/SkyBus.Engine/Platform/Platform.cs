using System.Diagnostics;

namespace SkyBus.Engine;

/// <summary>What the host does for the game outside the scene: opening links and quitting.</summary>
public interface IPlatform
{
    /// <summary>Starts the desktop's opener for an already validated absolute http(s) URL.</summary>
    void LaunchUrl(Uri url);
}

/// <summary>A platform whose link opener reports later, from the main thread, that it found nothing to open a link with.</summary>
public interface ILateLinkFailures
{
    /// <summary>A link whose opener has since failed, and why; null when there is none (yet).</summary>
    (string Url, string Reason)? TakeFailure();
}

/// <summary>
/// Opens links with xdg-open (or the OS equivalent), passing the URL as one argument and never through a shell.
/// The opener exits with an error when no browser takes the link; that is noticed without waiting for it.
/// </summary>
public sealed class DesktopPlatform : IPlatform, ILateLinkFailures
{
    private readonly List<(Process Process, string Url)> _pending = new();

    public void LaunchUrl(Uri url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
        else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
        else { psi.FileName = "xdg-open"; }
        psi.ArgumentList.Add(url.AbsoluteUri);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        // Drained so a chatty opener never blocks on a full pipe.
        p.ErrorDataReceived += static (_, _) => { };
        p.OutputDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        _pending.Add((p, url.AbsoluteUri));
    }

    public (string Url, string Reason)? TakeFailure()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (p, url) = _pending[i];
            if (!p.HasExited) continue;
            int code = p.ExitCode;
            p.Dispose();
            _pending.RemoveAt(i);
            // explorer.exe exits 1 even when it opened the link.
            if (code != 0 && !OperatingSystem.IsWindows()) return (url, $"the opener exited with code {code}");
        }
        return null;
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

    /// <summary>A link could not be opened (no opener, or none of the desktop's browsers took it): the address. Main thread only.</summary>
    public event Action<string>? Failed;

    /// <summary>Once a frame: hands on an opener's late failure.</summary>
    internal void Update()
    {
        if (Platform is not ILateLinkFailures late) return;
        if (late.TakeFailure() is not (string url, string reason)) return;
        log.Warning($"could not open link {url}: {reason}");
        Failed?.Invoke(url);
    }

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
            Failed?.Invoke(url ?? "");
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
            Failed?.Invoke(uri.AbsoluteUri);
            return false;
        }
    }
}
