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
        Launch(uri.AbsoluteUri, "the browser");
    }

    /// <summary>Only a folder that is there, by its file:// address, so the opener never takes it for anything else.</summary>
    public void OpenFolder(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            _log.Error("Refused to open a folder that is not there");
            return;
        }
        Launch(new Uri(path).AbsoluteUri, "the file manager");
    }

    private void Launch(string address, string what)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(address);
            using var p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _log.Error($"Could not open {what}: " + e.Message);
        }
    }
}
