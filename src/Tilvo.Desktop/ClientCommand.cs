using System.CommandLine;
using System.CommandLine.Invocation;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Desktop.Platform;

namespace Tilvo.Desktop;

/// <summary>The command line, with System.CommandLine's help.</summary>
public static class ClientCommand
{
    /// <summary>
    /// Exit code for a value that this class refuses; a failed --install returns 1 instead.
    /// </summary>
    public const int UsageError = 2;
    /// <summary>
    /// Used twice: as the default of --lock-after and as the default of the ClientOptions
    /// parameter, so the two agree.
    /// </summary>
    public const int DefaultLockAfterMinutes = 5;
    /// <summary>The longest idle time that can be set: a day.</summary>
    public const int MaxLockAfterMinutes = 24 * 60;

    /// <summary>The screens that <c>--screen</c> opens at start, by the name given on the command line.</summary>
    public static readonly IReadOnlyDictionary<string, string> Screens = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["login"] = ScreenNames.LoginScene,
        ["codegen"] = ScreenNames.CodeGenScene,
    };

    public static RootCommand Build(Func<ClientOptions, int> run)
    {
        var baseAddress = new Option<string>("--base-address")
        {
            Description = "The server's base address (https; plain http only for a loopback host). Without it the client starts its own sandbox server.",
        };
        var explorer = new Option<string>("--explorer-address") { Description = "The block explorer's base address; a transaction's page is this address followed by tx/ and its id." };
        var store = new Option<string>("--store-address") { Description = "Address of the app's store page." };
        var font = new Option<string>("--font") { Description = "A font file with Hangul (default: found through fontconfig)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a virtual clock." };
        var automation = new Option<bool>("--automation") { Description = "Take JSON commands on standard input and answer on standard output." };
        var sandboxPort = new Option<int>("--sandbox-port") { Description = "Port of the embedded sandbox server on 127.0.0.1 (0: any free port).", DefaultValueFactory = _ => 0 };
        // Zero or one value: "--join" alone joins the sandbox of the port the README's example gives the first window.
        var join = new Option<string>("--join")
        {
            Description = $"Open a second window on the sandbox of a first one started with --sandbox-port PORT (default {JoinedSandbox.DefaultPort}), "
                + "waiting for it to listen, so that a shop in one window is paid by a payer in the other.",
            HelpName = "PORT",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var logFile = new Option<string>("--log-file") { Description = "Also write the log to this file." };
        var window = new Option<string>("--window")
        {
            Description = "Window size in pixels, WxH (default: 540x960, or less to fit the screen's work area in the same shape).",
            DefaultValueFactory = _ => "540x960",
        };
        var screen = new Option<string>("--screen")
        {
            Description = "The screen to start at: login (the sign-in screen) or codegen (a test screen that draws typed text as a QR code, "
                + "Code 39, Code 128, EAN-8 or EAN-13 and saves it to the pictures folder). Default: login.",
            DefaultValueFactory = _ => "login",
        };

        // Taken as text, so a value that is no whole number gets this client's message and exit code.
        var lockAfter = new Option<string>("--lock-after")
        {
            Description = $"Minutes without a key, a click or a wheel turn after which a signed-in window asks for the PIN "
                + $"(0 to {MaxLockAfterMinutes}; 0: never).",
            HelpName = "MINUTES",
            DefaultValueFactory = _ => DefaultLockAfterMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };

        var install = new Option<bool>("--install")
        {
            Description = "Add Tilvo to the desktop's launcher for the current user (a desktop entry and the icon under "
                + "$XDG_DATA_HOME, else ~/.local/share), starting this program, and exit.",
        };

        var root = new RootCommand("Tilvo: token wallet and merchant payments.")
        {
            baseAddress, explorer, store, font, headless, automation, sandboxPort, join, logFile, window, screen, lockAfter, install,
        };
        // The version the sign-in sends, not the build's informational one.
        foreach (var version in root.Options.OfType<VersionOption>()) version.Action = new PrintVersion();
        root.SetAction(parse =>
        {
            if (parse.GetValue(install)) return Install();
            Uri? uri = null;
            if (parse.GetValue(baseAddress) is { } text)
            {
                var problem = CheckBaseAddress(text, out uri);
                if (problem is not null)
                {
                    Console.Error.WriteLine("tilvo: " + problem);
                    return UsageError;
                }
            }
            if (parse.GetResult(join) is { } joined)
            {
                var problem = CheckJoin(joined.Tokens.Count == 0 ? null : joined.Tokens[0].Value, uri is not null,
                    parse.GetValue(sandboxPort) != 0, out int port);
                if (problem is not null)
                {
                    Console.Error.WriteLine("tilvo: " + problem);
                    return UsageError;
                }
                JoinedSandbox.WaitFor(port, JoinedSandbox.StartLimit);
                uri = JoinedSandbox.Address(port);
            }
            string? explorerAddress = null;
            if (parse.GetValue(explorer) is { } explorerText)
            {
                var problem = CheckExplorerAddress(explorerText, out explorerAddress);
                if (problem is not null)
                {
                    Console.Error.WriteLine("tilvo: " + problem);
                    return UsageError;
                }
            }
            if (!TryParseSize(parse.GetValue(window)!, out int w, out int h))
            {
                Console.Error.WriteLine("tilvo: --window must be WIDTHxHEIGHT, for example 540x960");
                return UsageError;
            }
            string screenName = parse.GetValue(screen)!;
            if (!Screens.TryGetValue(screenName, out var first))
            {
                Console.Error.WriteLine($"tilvo: --screen must be one of {string.Join(", ", Screens.Keys)}, not '{screenName}'");
                return UsageError;
            }
            if (CheckLockAfter(parse.GetValue(lockAfter)!, out int lockMinutes) is { } lockProblem)
            {
                Console.Error.WriteLine("tilvo: " + lockProblem);
                return UsageError;
            }
            return run(new ClientOptions(uri, explorerAddress, parse.GetValue(store), parse.GetValue(font),
                parse.GetValue(headless), parse.GetValue(automation), parse.GetValue(sandboxPort), parse.GetValue(logFile), w, h, first,
                lockMinutes, FitToScreen: parse.GetResult(window) is not { Implicit: false }));
        });
        return root;
    }

    /// <summary>
    /// Returns the exit code: 0 when the files are in place, 1 when they are not. The running
    /// program's own path is what the launcher entry will start.
    /// </summary>
    private static int Install()
    {
        var program = Environment.ProcessPath;
        // Started through "dotnet Tilvo.Desktop.dll" the launcher would start the bare runtime.
        if (program is null || Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            Console.Error.WriteLine("tilvo: --install must be given to the built client itself (./run.sh --install)");
            return 1;
        }
        try
        {
            // Paths are printed as the loop receives them, so some may already have been listed
            // when an error follows.
            foreach (var path in DesktopInstall.Install(DesktopInstall.DataHome(), program)) Console.WriteLine("installed " + path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("tilvo: could not install: " + e.Message);
            return 1;
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Written to the invocation's configured output rather than to Console, so a caller
            // that redirects that output receives the version too.
            parseResult.InvocationConfiguration.Output.WriteLine(new AssemblyAppInfo().Version);
            return 0;
        }
    }

    /// <summary>
    /// The server is reached over https; plain http would expose the password and token, so it is only
    /// accepted for a server on this machine. Returns the reason for refusing, or null.
    /// </summary>
    public static string? CheckBaseAddress(string text, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp))
            return $"--base-address must be an absolute https address, not '{text}'";
        if (parsed.Scheme == Uri.UriSchemeHttp && !LoopbackBypassProxy.IsLoopback(parsed))
            return $"--base-address must use https; plain http is accepted only for a server on this machine (127.0.0.1, ::1 or localhost), not '{text}'";
        if (!string.IsNullOrEmpty(parsed.Query) || !string.IsNullOrEmpty(parsed.Fragment))
            return "--base-address must not carry a query or fragment";
        // Endpoint addresses are appended to it, so it ends with a slash.
        uri = parsed.AbsoluteUri.EndsWith('/') ? parsed : new Uri(parsed.AbsoluteUri + "/");
        return null;
    }

    /// <summary>
    /// Transaction pages lie below the explorer's address at "tx/", so it must be a web address that ends in a
    /// slash (added when missing) and has no query or fragment. Returns the reason for refusing, or null.
    /// </summary>
    public static string? CheckExplorerAddress(string text, out string? address)
    {
        address = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp))
            return $"--explorer-address must be an absolute http or https address, not '{text}'";
        if (!string.IsNullOrEmpty(parsed.Query) || !string.IsNullOrEmpty(parsed.Fragment))
            return "--explorer-address must not carry a query or fragment";
        // Handed on as text, because a page's address is made by appending to it. AbsoluteUri is
        // the normalised form, not the text as typed.
        address = parsed.AbsoluteUri.EndsWith('/') ? parsed.AbsoluteUri : parsed.AbsoluteUri + "/";
        return null;
    }

    /// <summary>
    /// The port of the sandbox to join (none given: the default), from 1 to 65535; a window that joins one has no
    /// server and no sandbox of its own. Returns the reason for refusing, or null.
    /// </summary>
    public static string? CheckJoin(string? text, bool baseAddressGiven, bool sandboxPortGiven, out int port)
    {
        port = JoinedSandbox.DefaultPort;
        if (text is not null && (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port)
                                 || port is < 1 or > 65535))
        {
            port = 0;
            return $"--join takes the port of the first window's sandbox, a whole number from 1 to 65535, not '{text}'";
        }
        if (baseAddressGiven) return "--join uses the first window's sandbox: give it or --base-address, not both";
        if (sandboxPortGiven) return "--join uses the first window's sandbox and starts none of its own: give it or --sandbox-port, not both";
        return null;
    }

    /// <summary>The idle minutes before the lock: a whole number from 0 (never) to a day. Returns the reason for refusing, or null.</summary>
    public static string? CheckLockAfter(string text, out int minutes)
    {
        // NumberStyles.None admits digits only, so "-1", "+5", " 5" and "1.5" all fail to parse
        // and no lower bound has to be tested. 1440 is accepted and 1441 is not.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out minutes)
            && minutes <= MaxLockAfterMinutes)
            return null;
        // A number that parsed but is too large is still in minutes at this point, so it is reset
        // before refusing.
        minutes = 0;
        return $"--lock-after must be a whole number of minutes from 0 (never) to {MaxLockAfterMinutes}, not '{text}'";
    }

    /// <summary>
    /// Accepts widths from 200 to 8000 and heights from 300 to 8000, limits included, with x or X
    /// between them. "540x" fails on its empty second part. After a refusal w and h may still hold
    /// parsed numbers, as "100x900" leaves 100 and 900, so only the returned value tells whether to
    /// use them.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out w) && int.TryParse(parts[1], out h) && w >= 200 && h >= 300 && w <= 8000 && h <= 8000;
    }
}
