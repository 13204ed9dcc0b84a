using System.ComponentModel;
using System.Diagnostics;
using Vonta.Engine.Log;

namespace Vonta.Desktop.Platform;

/// <summary>
/// Opens a web page in the system browser. Only absolute http/https addresses go out, and the address
/// is one argument of the opener, never part of a shell line, so a configured address cannot run anything.
/// </summary>
internal sealed class BrowserLauncher(Logger log, Func<ProcessStartInfo, bool>? start = null)
{
    private readonly Func<ProcessStartInfo, bool> _start = start ?? StartProcess;

    /// <summary>Why the last <see cref="Open"/> refused or failed; null after a success.</summary>
    public string? LastError { get; private set; }

    public static bool TryParseWebAddress(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Trim() != text) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri;
        return true;
    }

    /// <summary>The opener for this system, with the address as its only argument.</summary>
    public static ProcessStartInfo StartInfo(Uri address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    public bool Open(string url)
    {
        if (!TryParseWebAddress(url, out var address))
        {
            LastError = "Only web addresses (http or https) can be opened, not \"" + url + "\"";
            log.Warning(LastError);
            return false;
        }
        try
        {
            if (!_start(StartInfo(address)))
            {
                LastError = "The browser could not be started for " + address.AbsoluteUri;
                log.Warning(LastError);
                return false;
            }
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            LastError = "The browser could not be started: " + ex.Message;
            log.Warning(LastError);
            return false;
        }
        LastError = null;
        log.Message("Opened " + address.AbsoluteUri + " in the browser");
        return true;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
