using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.Sandbox;

namespace Tilvo.App.Tests.Shell;

/// <summary>
/// Two clients in one process at the same time, each on a thread of its own, as the tests run side by side:
/// each keeps its own session, PIN pad, wrong-PIN count, dialogs and toast, whatever the other does meanwhile.
/// </summary>
public sealed class TwoAppsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Two_apps_in_one_process_keep_their_own_session_pin_pad_and_dialogs()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        string address = sandbox.BaseAddress.AbsoluteUri;
        using var inStep = new Barrier(2);

        await Task.WhenAll(
            Task.Run(() => Use(address, "demouser", "tilvo1234", inStep)),
            Task.Run(() => Use(address, "demoshop", "shop1234", inStep)));
    }

    private static void Use(string address, string id, string password, Barrier inStep)
    {
        try
        {
            var f = new SignInFixture(address);
            Step(inStep); // both apps are up before either signs in
            f.SignIn(id, password);
            Assert.Equal(ScreenNames.DashboardScene, f.Screen);
            var pad = PinScript.Instance ?? throw new InvalidOperationException("no PIN pad");

            Step(inStep); // both signed in: neither sign-in took the other's place
            Assert.Equal(id, LoginScript.Instance?.user?.username);
            Assert.False(f.Script.IsDestroyed);

            f.Host.Run(pad.ShowPIN);
            foreach (char key in "000000") f.Click("PinKey" + key);
            f.Host.Run(() => Dialog.Alert(id));
            f.Host.Run(() => Toast.Show(f.Host, id));

            Step(inStep); // both entered one wrong PIN and raised one alert and one toast
            Assert.Same(pad, PinScript.Instance);
            Assert.Equal(1, PinScript.WrongInARow);
            Assert.Equal(id, f.Alert().Body);
            Assert.Equal(id, f.TextOf("Toast"));
            Assert.Equal(ScreenNames.DashboardScene, f.Screen);
            Assert.Empty(f.Errors);
        }
        catch
        {
            // The other app must not wait for this one at the next step.
            inStep.RemoveParticipant();
            throw;
        }
    }

    private static void Step(Barrier inStep) => Assert.True(inStep.SignalAndWait(Patience), "the other app did not come to this step");
}
