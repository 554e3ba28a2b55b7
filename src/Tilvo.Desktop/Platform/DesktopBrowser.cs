/*
 * Parses the address, passes only absolute http and https ones to xdg-open, and logs a refusal or
 * a failed start.
 */
using System.Diagnostics;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>Opens addresses with the desktop's opener; the address is one argument, never seen by a shell.</summary>
public sealed class DesktopBrowser : IBrowser
{
    private readonly Log _log;
    public DesktopBrowser(Log log) { _log = log; }

    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            _log.Error("Refused to open an address that is not a web address");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing releases the process object only; the opener is neither awaited nor ended,
            // so its exit code goes unseen.
            using var p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _log.Error("Could not open the browser: " + e.Message);
        }
    }
}
