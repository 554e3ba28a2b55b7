using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Account;

/// <summary>
/// The whole client on a headless host, started at the sign-in screen and talking to a server on
/// 127.0.0.1. Typing, clicks and keys go through the host's real input routing and hit test.
/// </summary>
internal sealed class SignInFixture
{
    public SignInFixture(string baseAddress)
    {
        Services = new HeadlessServices();
        Host = new UiHost(Services.Build(Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings"))));
        Driver = new HeadlessDriver(Host, Services.Clock);
        Settings = new TilvoSettings(new Uri(baseAddress), baseAddress + "explorer/tx/", baseAddress + "store");
        new TilvoApp(Host, Settings).Start();
    }

    public HeadlessServices Services { get; }
    public UiHost Host { get; }
    public HeadlessDriver Driver { get; }
    public TilvoSettings Settings { get; }

    public LoginScript Script => LoginScript.Instance ?? throw new InvalidOperationException("no sign-in controller");
    public string? Screen => Host.ActiveScreen;
    public string Language => Host.Localization.CurrentLanguage;
    public IReadOnlyList<LogLine> Log => Services.LogLines.Lines;
    public List<string> Errors => Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>The topmost visible widget of that name.</summary>
    public T Find<T>(string name) where T : Widget =>
        Host.AllWidgets().OfType<T>().LastOrDefault(w => w.Name == name && w.Visible)
        ?? throw new InvalidOperationException($"no visible {typeof(T).Name} named {name}");

    public string TextOf(string name) => Find<Label>(name).Text;

    public void Click(string name)
    {
        var target = Find<Widget>(name);
        Host.Layout();
        var r = target.ScreenRect;
        float x = r.X + r.W / 2, y = r.Y + r.H / 2;
        Assert.Same(target, Host.HitTest(x, y));
        Host.Post(new PointerDown(x, y));
        Host.Post(new PointerUp(x, y));
        Host.Frame();
    }

    /// <summary>Focuses the input and types character by character, as the keyboard does.</summary>
    public void Type(string name, string text)
    {
        var input = Find<InputField>(name);
        Host.Run(() => Host.SetFocus(input));
        TypeIntoFocus(text);
    }

    public void TypeIntoFocus(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Host.Post(new TextTyped(rune.ToString()));
            Host.Frame();
        }
    }

    public void Key(Key key)
    {
        Host.Post(new KeyPressed(key));
        Host.Frame();
    }

    public void Open(string screen)
    {
        Host.OpenScreen(screen);
        Host.Frame();
    }

    public void Idle() => Assert.True(Driver.Idle(TimeSpan.FromSeconds(10)), "a request did not end");

    /// <summary>Types the ID and password, presses the sign-in button and waits for the reply to be handled.</summary>
    public void SignIn(string id, string password)
    {
        Type("username", id);
        Type("password", password);
        Click("SigninButton");
        Idle();
    }

    public List<Widget> Dialogs => Host.AllWidgets().Where(w => w.DialogId is not null).ToList();

    /// <summary>The one open alert's title, body and button caption.</summary>
    public (string Title, string Body, string Button) Alert()
    {
        var dialog = Assert.Single(Dialogs);
        var button = dialog.Find<Button>("m_Buttons[0]")!;
        return (dialog.Find<Label>("m_Title")!.Text, dialog.Find<Label>("m_Body")!.Text, button.Caption!.Text);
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
