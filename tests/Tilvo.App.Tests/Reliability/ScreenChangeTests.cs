/*
 * Drives one headless client between the login screen and the dashboard until 1,000 screen changes
 * are made, all on a virtual clock against one sandbox server. Ten round trips warm the client up,
 * then one more dashboard visit leaves only a weak reference to its controller. A census of
 * controllers, delayed calls, requests, widgets, textures and heap is taken on the login screen at
 * that point and again at the end. The counts must match exactly, the heap may grow within a
 * bound, and the weak reference must be dead.
 */
using System.Runtime.CompilerServices;
using Tilvo.App.Account;
using Tilvo.App.Dashboard;
using Tilvo.App.Shell;
using Tilvo.App.Tests.CodeGen;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;
using Xunit.Abstractions;

namespace Tilvo.App.Tests.Reliability;

/// <summary>
/// A long session on the virtual clock: signing in and out over and over against the sandbox leaves nothing
/// of a closed screen behind (controllers, delayed calls, requests, widgets, code images, memory).
/// </summary>
[Collection(nameof(WholeHeap))]
public sealed class ScreenChangeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Has to be even, as a round trip adds two changes: ten warm-up trips give 20, the weakly held
    /// visit makes 22, and 489 more trips end on exactly 1,000.
    /// </summary>
    private const int ScreenChanges = 1000;

    private sealed record Census(int Behaviours, bool DelayedCalls, int InFlight, int Widgets, int Textures, long Heap)
    {
        public override string ToString() =>
            $"{Behaviours} controllers, delayed calls pending: {DelayedCalls}, {InFlight} requests in flight, {Widgets} widgets, {Textures} textures, {Heap / 1024} KiB managed heap";
    }

    [Fact]
    public async Task A_thousand_screen_changes_leave_no_closed_screen_alive()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var services = new HeadlessServices();
        var host = new UiHost(services.Build(HostFixture.Strings(), encoder: new FakeEncoder()));
        var driver = new HeadlessDriver(host, services.Clock);
        string address = sandbox.BaseAddress.AbsoluteUri;
        new TilvoApp(host, new TilvoSettings(sandbox.BaseAddress, address + "explorer/tx/", address + "store")).Start();

        int changes = 0;
        void RoundTrip()
        {
            SignIn(host, driver);
            changes++;
            // The deposit view draws the wallet address as a code image: a texture that must go with the screen.
            host.Run(() => host.LiveBehaviours.OfType<DashboardManager>().Single().depoButton());
            driver.Wait(TimeSpan.FromSeconds(1));
            Assert.Contains(host.AllWidgets().OfType<Panel>(), p => p.Texture is not null);
            // The dashboard's requests end before it is left, so none is still in flight when the
            // login screen opens.
            Assert.True(driver.Idle(TimeSpan.FromSeconds(10)), "a request did not end");
            host.OpenScreen(ScreenNames.LoginScene);
            driver.Wait(TimeSpan.FromSeconds(1));
            Assert.Equal(ScreenNames.LoginScene, host.ActiveScreen);
            changes++;
        }

        // What is built once and then kept, such as static caches and pooled buffers, is allocated
        // here and so does not count as growth after the first census.
        for (int i = 0; i < 10; i++) RoundTrip();
        var oldDashboard = Dashboard(host, driver);
        changes += 2;
        var before = Count(host);

        while (changes < ScreenChanges) RoundTrip();
        var after = Count(host);

        output.WriteLine($"{changes} screen changes simulated");
        output.WriteLine("before: " + before);
        output.WriteLine("after:  " + after);
        Assert.Equal(ScreenChanges, changes);
        // Heap is left out of this comparison because its size is never exactly repeatable; it has
        // its own bound below.
        Assert.Equal((before.Behaviours, before.DelayedCalls, before.InFlight, before.Widgets, before.Textures),
            (after.Behaviours, after.DelayedCalls, after.InFlight, after.Widgets, after.Textures));
        Assert.Equal(0, after.InFlight);
        Assert.False(after.DelayedCalls);
        Assert.Equal(0, after.Textures);
        Assert.False(oldDashboard.IsAlive, "a closed dashboard's controller is still reachable");
        // The log keeps every line in memory here; allow for it and little else.
        long logBytes = services.LogLines.Lines.Sum(l => 64L + 2 * l.Text.Length);
        // The open lower bound lets a heap that shrank pass; only growth beyond the log's
        // estimated size plus 2 MiB fails.
        Assert.InRange(after.Heap - before.Heap, long.MinValue, logBytes + 2 * 1024 * 1024);
    }

    private static void SignIn(UiHost host, HeadlessDriver driver)
    {
        // Needs the login screen to be open. The instance is read anew on each call, since every
        // trip opens that screen again.
        var script = LoginScript.Instance!;
        host.Run(() =>
        {
            script.username.Text = "demouser";
            script.password.Text = "tilvo1234";
            script.SigninButton();
        });
        Assert.True(driver.Idle(TimeSpan.FromSeconds(10)), "the sign-in did not end");
        driver.Wait(TimeSpan.FromMilliseconds(100));
        Assert.Equal(ScreenNames.DashboardScene, host.ActiveScreen);
    }

    /// <summary>Signs in once more and keeps only a weak reference to that dashboard's controller, then leaves it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Dashboard(UiHost host, HeadlessDriver driver)
    {
        SignIn(host, driver);
        // The controller is never put in a local of the test itself, and NoInlining keeps this
        // frame separate, so no leftover stack slot can hold the object alive once the method
        // returns.
        var weak = new WeakReference(host.LiveBehaviours.OfType<DashboardManager>().Single());
        Assert.True(driver.Idle(TimeSpan.FromSeconds(10)));
        host.OpenScreen(ScreenNames.LoginScene);
        driver.Wait(TimeSpan.FromSeconds(1));
        return weak;
    }

    private static Census Count(UiHost host)
    {
        // An object with a finalizer outlives the collection that finds it dead and is freed only
        // by a later one, hence collecting again after the finalizers have run.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return new Census(host.LiveBehaviours.Count(), host.Scheduler.HasPending, host.InFlight, host.AllWidgets().Count(),
            host.AllWidgets().OfType<Panel>().Count(p => p.Texture is not null), GC.GetTotalMemory(true));
    }
}
