using System.Diagnostics;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A code reader that shares nothing with the client: zbar's command-line scanner, as a shop's till or a
/// phone app would read the screen.
/// </summary>
public static class Zbar
{
    /// <summary>The texts of every code zbar finds in a picture file (none when it finds none).</summary>
    public static IReadOnlyList<string> Read(string path)
    {
        var psi = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--quiet", "--raw", path }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("zbarimg (Debian's zbar-tools) is needed: run the tests through ./test.sh, which installs it");
        }
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(30000), "zbarimg did not finish");
            // 4 means it found no code; anything else is a failure of zbar itself.
            Assert.True(p.ExitCode is 0 or 4, $"zbarimg failed with {p.ExitCode}: {stderr.Result}");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }
}
