using System.Diagnostics;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The set-up that run.sh and test.sh share decides from fontconfig's listing whether a font package is missing.
/// Run here under the scripts' own shell options, with a stand-in fc-list and a package installer that only
/// records what it was asked for.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SetupScriptTests : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("tilvo-setup-").FullName;

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    [Theory]
    // A long listing: its first line matches, and fc-list is still writing when a reader would have stopped.
    [InlineData(20000, "")]
    [InlineData(1, "")]
    [InlineData(0, "installing fonts-nanum fonts-dejavu-core")]
    public void A_font_check_gives_the_same_answer_on_every_run(int fonts, string expected)
    {
        File.WriteAllText(Path.Combine(_bin, "fc-list"), $$"""
            #!/bin/bash
            seq -f "/usr/share/fonts/truetype/dejavu/DejaVuSans%g.ttf" {{fonts}}
            """);
        File.SetUnixFileMode(Path.Combine(_bin, "fc-list"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        for (var run = 0; run < 10; run++)
            Assert.Equal(expected, NeedFonts());
    }

    [Theory]
    // The toolchain is there: native, nothing to install.
    [InlineData("x86_64", true, true, "native", "")]
    // It is missing but may be installed (root or sudo): installed, then native.
    [InlineData("aarch64", false, true, "native", "installing clang")]
    // It is missing and cannot be installed: ReadyToRun, the one fallback.
    [InlineData("x86_64", false, false, "readytorun", "installing clang")]
    // No .NET runtime pack for the processor: neither native nor self-contained.
    [InlineData("riscv64", false, false, "portable", "")]
    public void The_client_is_built_natively_wherever_the_toolchain_is_or_can_be_installed(
        string machine, bool hasClang, bool mayInstall, string kind, string said)
    {
        Tool("uname", $"echo {machine}");
        if (hasClang) Tool("clang", "exit 0");

        // Only the stand-ins are on the path, so the machine's own compiler is not found.
        var (output, error) = Bash($$"""
            set -euo pipefail
            . scripts/setup.sh
            apt_install() { {{(mayInstall ? "return 0" : "return 1")}}; }
            client_build_kind
            """, _bin);

        Assert.Equal(kind, output.Trim());
        Assert.Equal(said, error.Replace("tilvo: ", "").Trim());
    }

    private void Tool(string name, string body)
    {
        var path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (string Output, string Error) Bash(string script, string path)
    {
        var psi = new ProcessStartInfo("/bin/bash")
        {
            ArgumentList = { "-c", script },
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.Environment["PATH"] = path;
        using var bash = Process.Start(psi)!;
        var error = bash.StandardError.ReadToEndAsync();
        var output = bash.StandardOutput.ReadToEnd();
        bash.WaitForExit();
        Assert.True(bash.ExitCode == 0, error.Result);
        return (output, error.Result);
    }

    private string NeedFonts()
    {
        var psi = new ProcessStartInfo("bash")
        {
            ArgumentList =
            {
                "-c",
                """
                set -euo pipefail
                . scripts/setup.sh
                apt_install() { return 0; }
                need_packages hangul-font:fonts-nanum symbol-font:fonts-dejavu-core
                """,
            },
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.Environment["PATH"] = _bin + ":" + Environment.GetEnvironmentVariable("PATH");
        using var bash = Process.Start(psi)!;
        var said = bash.StandardError.ReadToEnd();
        bash.StandardOutput.ReadToEnd();
        bash.WaitForExit();
        Assert.Equal(0, bash.ExitCode);
        return said.Replace("tilvo: ", "").Trim();
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "setup.sh"))) return dir.FullName;
        throw new InvalidOperationException("scripts/setup.sh not found above " + AppContext.BaseDirectory);
    }
}
