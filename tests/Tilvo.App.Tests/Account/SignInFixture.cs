using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.App.Tests.Account;

/// <summary>
/// The whole client on a headless host, started at the sign-in screen and talking to a server on
/// 127.0.0.1. Typing, clicks and keys go through the host's real input routing and hit test.
/// </summary>
internal sealed class SignInFixture : HostFixture
{
    public SignInFixture(string baseAddress)
    {
        Settings = new TilvoSettings(new Uri(baseAddress), baseAddress + "explorer/tx/", baseAddress + "store");
        new TilvoApp(Host, Settings).Start();
    }

    public TilvoSettings Settings { get; }

    public LoginScript Script => LoginScript.Instance ?? throw new InvalidOperationException("no sign-in controller");
    public string? Screen => Host.ActiveScreen;
    public string Language => Host.Localization.CurrentLanguage;
    public IReadOnlyList<LogLine> Log => Services.LogLines.Lines;

    /// <summary>Types the ID and password, presses the sign-in button and waits for the reply to be handled.</summary>
    public void SignIn(string id, string password)
    {
        Type("username", id);
        Type("password", password);
        Click("SigninButton");
        Idle();
    }
}

/// <summary>Sign-in replies as the server writes them.</summary>
internal static class Replies
{
    public const string Token = "tk-9f/Q+w==.sEcReT";
    public const string Wallet = "0xfeedc0ffee5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e";

    /// <summary>A full sign-in reply; <paramref name="pin"/> is the PIN member's JSON (null leaves the key out).</summary>
    public static string Signin(string msg = "success", string? pin = "\"123456\"", string username = "demouser", string token = Token) =>
        "{\"msg\":\"" + msg + "\",\"user\":{\"id\":\"1001\",\"username\":\"" + username + "\",\"name\":\"Kim Minji\",\"dob\":\"1990-01-01\"," +
        "\"idtype\":\"passport\",\"idnumber\":\"M1234567\",\"idpic\":\"\",\"email\":\"demouser@example.com\",\"phone\":\"01012345678\"," +
        (pin is null ? "" : "\"PIN\":" + pin + ",") + "\"merchant\":\"\",\"verified\":0}," +
        "\"token\":\"" + token.Replace("/", "\\/") + "\",\"walletAddress\":\"" + Wallet + "\"}";
}
