using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

/// <summary>
/// What the window is told after a frame: whether to draw, and whether all there is to draw is an animation moving
/// on by itself (drawn at the display's refresh) rather than a change that is drawn at once.
/// </summary>
public class RedrawTests
{
    /// <summary>Changes the label in every frame's step while <see cref="Moving"/>.</summary>
    public sealed class Mover : Behaviour
    {
        public bool Moving;
        private int _n;
        protected override void Update()
        {
            if (Moving) ((Label)Widget).Text = "step " + ++_n;
        }
    }

    public sealed record Parts(Fixture F, Label Label, Mover Mover, Spinner Spinner, Button Button)
    {
        /// <summary>Shows the spinner and draws the frame that shows it.</summary>
        public void SpinnerDrawn()
        {
            Spinner.Active = true;
            F.Host.Frame();
            F.Host.MarkDrawn();
        }
    }

    public static TheoryData<string, Action<Parts>, bool, bool> Cases => new()
    {
        { "nothing happens", _ => { }, false, false },
        { "a spinner appears", p => p.Spinner.Active = true, true, false },
        { "a spinner turns", p => p.SpinnerDrawn(), true, true },
        { "a fade runs", p => p.F.Host.FadeTo(p.Label, 0, 1), true, true },
        { "a controller's step moves a label every frame", p => p.Mover.Moving = true, true, true },
        { "a delayed call changes the label", p => p.Mover.Invoke(() => p.Label.Text = "later", TimeSpan.Zero), true, false },
        { "posted work changes the label", p => p.F.Host.Context.Post(_ => p.Label.Text = "reply", null), true, false },
        { "a click on a button", p => p.F.Click(p.Button), true, false },
        { "the window is resized", p => p.F.Host.Resize(600, 1000), true, false },
        { "a spinner turns and a reply changes the label", p => { p.SpinnerDrawn(); p.F.Host.Context.Post(_ => p.Label.Text = "reply", null); }, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_frame_tells_apart_a_change_from_an_animation_moving_on(string what, Action<Parts> happen, bool redraw, bool onlyAnimates)
    {
        var f = new Fixture();
        Parts parts = null!;
        f.BuildScreen = (h, _) =>
        {
            var label = h.SceneRoot.Add(new Label("label") { Text = "start" });
            label.At(Vec2.Half, Vec2.Half, 0, 0, 200, 40);
            var spinner = h.SceneRoot.Add(new Spinner { Active = false });
            spinner.At(Vec2.Half, Vec2.Half, 0, 100, 40, 40);
            var button = h.SceneRoot.Add(new Button("button"));
            button.At(Vec2.Half, Vec2.Half, 0, -100, 200, 60);
            parts = new Parts(f, label, label.AddBehaviour(new Mover()), spinner, button);
        };
        f.Open("A");
        // Two frames after the opening one, so that the first step of a new controller is behind it.
        for (int i = 0; i < 2; i++)
        {
            f.Host.Frame();
            f.Host.MarkDrawn();
        }

        happen(parts);
        // Two frames a refresh apart, so that a fade moves on; a click is a press in one and a release in the next.
        for (int i = 0; i < 2; i++)
        {
            f.Services.Clock.Advance(TimeSpan.FromMilliseconds(16));
            f.Host.Frame();
        }

        Assert.True(redraw == f.Host.NeedsRedraw, what + ": NeedsRedraw is " + f.Host.NeedsRedraw);
        Assert.True(onlyAnimates == f.Host.OnlyAnimates, what + ": OnlyAnimates is " + f.Host.OnlyAnimates);
    }
}
