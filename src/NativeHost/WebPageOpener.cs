using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Platform;

namespace NativeHost;

/// <summary>Opens web pages in the system's browser; the address is passed as one argument, never through a shell.</summary>
internal static class WebPageOpener
{
    /// <summary>The program and argument list that open <paramref name="url"/>, or none when it is no http(s) address.</summary>
    public static ProcessStartInfo? BuildStartInfo(string? url, OSPlatform platform)
    {
        if (!IsWebAddress(url, out Uri? uri))
        {
            return null;
        }

        ProcessStartInfo info;
        if (platform == OSPlatform.Windows)
        {
            // explorer.exe hands an address to the default browser without a command interpreter.
            info = new ProcessStartInfo("explorer.exe");
        }
        else if (platform == OSPlatform.OSX)
        {
            info = new ProcessStartInfo("open");
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
        }

        info.ArgumentList.Add(uri!.AbsoluteUri);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; a refused address or a missing browser is a warning line, not a failure.</summary>
    public static bool Open(string? url)
    {
        ProcessStartInfo? info = BuildStartInfo(url, CurrentPlatform());
        if (info is null)
        {
            Log.Warning("Native host: refused to open a page that is not an http(s) address.");
            return false;
        }

        try
        {
            using Process? process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Native host: no browser could be started (" + info.FileName + "): " + e.Message);
            return false;
        }
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
