/*
 * Checks what becomes of widgets and their controllers when screens change or a widget is hidden.
 * Probe records its life events, and two kinds of it claim a static Instance in Awake, each under
 * a different rule for who stays. The tests open screens or switch Active, then compare the
 * events, the destroyed flags and the paths of the live widgets.
 */
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class ScreenTests
{
    private sealed class Replacing : Probe
    {
        public static Replacing? Instance;
        /// <summary>
        /// Claim takes the field by reference because a newcomer has to put itself in the place of
        /// the holder.
        /// </summary>
        protected override void Awake() { base.Awake(); Instances.Claim(ref Instance, this, InstanceRule.NewcomerReplaces); }
    }

    private sealed class Staying : Probe
    {
        public static Staying? Instance;
        protected override void Awake() { base.Awake(); Instances.Claim(ref Instance, this, InstanceRule.FirstStays); }
    }

    [Fact]
    public void A_screen_change_destroys_the_old_screen_and_keeps_survivors_by_their_instance_rules()
    {
        // Static fields outlive a test, so a holder left from elsewhere would otherwise take part
        // in the first claim.
        Replacing.Instance = null;
        Staying.Instance = null;
        var f = new Fixture();
        // Each list gains one entry per screen opened, so indexes 0, 1 and 2 stand for the first
        // A, for B and for the second A.
        var screenProbes = new List<Probe>();
        var replacing = new List<Replacing>();
        var staying = new List<Staying>();
        f.BuildScreen = (h, _) =>
        {
            screenProbes.Add(h.SceneRoot.Add(new Widget("controller")).AddBehaviour(new Probe()));
            replacing.Add(h.SceneRoot.Add(new Widget("replacing")).AddBehaviour(new Replacing()));
            staying.Add(h.SceneRoot.Add(new Widget("staying")).AddBehaviour(new Staying()));
        };

        f.Open("A");
        f.Open("B");
        f.Open("A");

        Assert.Equal(new[] { "awake", "enable", "start", "disable", "destroy" }, screenProbes[0].Events);
        Assert.Equal(new[] { true, true, false }, screenProbes.Select(p => p.IsDestroyed));

        // Newcomer replaces: only the latest lives, and it survives the screen change.
        Assert.Equal(new[] { true, true, false }, replacing.Select(p => p.IsDestroyed));
        Assert.Same(replacing[2], Replacing.Instance);
        // First stays: later ones remove themselves at once.
        Assert.Equal(new[] { false, true, true }, staying.Select(p => p.IsDestroyed));
        Assert.Same(staying[0], Staying.Instance);

        var live = f.Host.AllWidgets().Select(w => w.Path).ToList();
        // Both sides are sorted, as the order of the walk is not under test. The paths show that
        // claimed controllers live under Persistent, outside the scene that is torn down.
        Assert.Equal(new[] { "Scene/controller", "Persistent/staying", "Persistent/replacing" }.Order(), live.Order());
        Assert.Equal("A", f.Host.ActiveScreen);
    }

    [Fact]
    public void Hiding_and_showing_a_widget_disables_and_enables_its_controllers()
    {
        var f = new Fixture();
        Widget panel = null!;
        Probe probe = null!;
        f.BuildScreen = (h, _) =>
        {
            panel = h.SceneRoot.Add(new Widget("panel"));
            // The probe sits one level below the panel that is switched, so the change has to
            // reach down to descendants.
            probe = panel.Add(new Widget("inner")).AddBehaviour(new Probe());
        };
        f.Open("A");

        f.Host.Run(() => panel.Active = false);
        f.Host.Run(() => panel.Active = true);

        // Showing the panel again adds only enable; awake and start belong to the first
        // appearance.
        Assert.Equal(new[] { "awake", "enable", "start", "disable", "enable" }, probe.Events);
    }
}
