using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Core.Tests.Fixtures;

/// <summary>A controller that only owns request tasks.</summary>
public sealed class TestOwner : Behaviour;

/// <summary>
/// A headless client: a host on the virtual clock, one controller on the screen that owns the tasks,
/// and a <see cref="ServerClient"/> that writes to the host's log.
/// </summary>
public sealed class Client
{
    private readonly HeadlessServices _services = new();

    public Client(string baseAddress)
    {
        Host = new UiHost(_services.Build(new Localization()));
        OwnerWidget = Host.SceneRoot.Add(new Widget("Owner"));
        Owner = OwnerWidget.AddBehaviour(new TestOwner());
        Driver = new HeadlessDriver(Host, _services.Clock);
        Server = new ServerClient(baseAddress, Host.Log);
    }

    public UiHost Host { get; }
    public Widget OwnerWidget { get; }
    public TestOwner Owner { get; }
    public HeadlessDriver Driver { get; }
    public ServerClient Server { get; }
    public string Version => Host.Services.App.Version;
    public IReadOnlyList<LogLine> Log => _services.LogLines.Lines;

    /// <summary>Starts a request task owned by <see cref="Owner"/> and runs frames until it has ended.</summary>
    public void Run(Func<Task> task)
    {
        Owner.StartTask(_ => task());
        // Generous: only a task that never ends should fail here, not a sign-in's hashing on a busy machine.
        Assert.True(Driver.Idle(TimeSpan.FromSeconds(30)), "the request task did not end");
    }

    /// <summary>Sends one sign-in and returns the outcome, or null when the task ended before handling it.</summary>
    public ServerReply? SignIn(string? username, string? password, string? version = null)
    {
        ServerReply? outcome = null;
        Run(async () => outcome = await Server.SendSignin(Owner.Lifetime, Server.Address(AccountApi.Signin), username, password, version ?? Version));
        return outcome;
    }
}
