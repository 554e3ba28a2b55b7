using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests;

/// <summary>
/// A headless host with the client's string tables, a virtual clock and in-memory devices. Widgets are found by
/// name, and pressed, typed into and keyed through the host's real input routing and hit test, as a person would.
/// </summary>
internal abstract class HostFixture
{
    /// <param name="clipboard">Wraps the memory clipboard, for a clipboard that misbehaves.</param>
    /// <param name="strings">The string tables; the client's own when null.</param>
    protected HostFixture(ICodeEncoder? encoder = null, Func<IClipboard, IClipboard>? clipboard = null, int heightPx = 960,
        Localization? strings = null)
    {
        Services = new HeadlessServices();
        Services.Screen.HeightPx = heightPx;
        var services = Services.Build(strings ?? Strings(), encoder: encoder);
        if (clipboard is not null) services = services with { Clipboard = clipboard(services.Clipboard) };
        Host = new UiHost(services);
        Driver = new HeadlessDriver(Host, Services.Clock);
    }

    /// <summary>The folder of the client's own string tables, as the build copies them beside the tests.</summary>
    public static readonly string StringsFolder = Path.Combine(AppContext.BaseDirectory, "Strings");

    public static Localization Strings() => Localization.FromFolder(StringsFolder);

    public HeadlessServices Services { get; }
    public UiHost Host { get; }
    public HeadlessDriver Driver { get; }

    public List<string> Errors => Services.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>Open dialog roots, oldest first: the last one is on top.</summary>
    public List<Widget> Dialogs => WidgetQuery.Dialogs(Host);

    /// <summary>The topmost visible widget of that name.</summary>
    public T Find<T>(string name) where T : Widget =>
        WidgetQuery.Topmost<T>(Host, name) ?? throw new InvalidOperationException($"no visible {typeof(T).Name} named {name}");

    public string TextOf(string name) => Find<Label>(name).Text;

    public bool IsShown(string name) => Host.AllWidgets().Any(w => w.Name == name && w.Visible);

    /// <summary>Presses a control through the hit test; it must be the topmost thing at its middle.</summary>
    public void Click(string name)
    {
        var reach = Gestures.Press(Host, Find<Widget>(name), exact: true);
        Assert.True(reach == Reach.Reached, $"{name} cannot be pressed: {reach}");
    }

    /// <summary>Focuses the input and types character by character, as the keyboard does.</summary>
    public void Type(string name, string text)
    {
        Gestures.Focus(Host, Find<InputField>(name));
        Gestures.Type(Host, text);
    }

    public void TypeIntoFocus(string text) => Gestures.Type(Host, text);

    public void Key(Key key) => Gestures.Send(Host, new KeyPressed(key));

    public void Open(string screen)
    {
        Host.OpenScreen(screen);
        Host.Frame();
    }

    // The limits are generous: only a request that never ends should fail, not a slow one on a busy machine.
    public void Idle() => Assert.True(Driver.Idle(Patience), "a request did not end");

    /// <summary>Runs frames, without moving the clock, until the condition holds (replies are handled as they arrive).</summary>
    public void RunUntil(Func<bool> condition) =>
        Assert.True(Driver.Until(condition, Patience), "the awaited state did not come");

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The one open alert's title, body and button caption.</summary>
    public (string Title, string Body, string Button) Alert()
    {
        var dialog = Assert.Single(Dialogs);
        return (dialog.Find<Label>("m_Title")!.Text, dialog.Find<Label>("m_Body")!.Text, dialog.Find<Button>("m_Buttons[0]")!.Caption!.Text);
    }
}
