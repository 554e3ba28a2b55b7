/*
 * Starts the app inside the test on a headless host and sends pointer events to each button in the
 * focus order. For each one it computes the face that the renderer would draw when idle, hovered
 * and pressed, and requires three different results. CheckLayer runs once for the sign-in screen
 * and again after the registration panel has been opened.
 */
using Tilvo.App;
using Tilvo.App.Shell;
using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>Every control a person can press shows the pointer over it and the press, whatever its own face.</summary>
public class PressableStateTests
{
    [Fact]
    public void Each_button_of_the_sign_in_screen_and_registration_panel_looks_different_hovered_and_pressed()
    {
        var services = new HeadlessServices();
        var host = new UiHost(services.Build(Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings"))));
        // Nothing is asked of the server: only pointer moves and presses that are let go elsewhere.
        new TilvoApp(host, new TilvoSettings(new Uri("http://127.0.0.1:9/"), "http://127.0.0.1:9/tx/", "http://127.0.0.1:9/store")).Start();
        host.Frame();

        var checkedButtons = new List<string>();
        void CheckLayer()
        {
            foreach (var b in host.Input.FocusOrder().OfType<Button>())
            {
                // Worked out afresh on each call from the button's current state, so it has to be
                // called after the pointer event it is meant to show.
                Rgba Face() => WidgetRenderer.ButtonFace(b.Color, b.Interactable, b.Pressed, b.Hovered);
                // Aims at the middle of the part that is not clipped away, because the centre of a
                // half-hidden button might not receive the pointer.
                var r = b.ScreenRect.Intersect(b.ClipRect);
                float x = r.X + r.W / 2, y = r.Y + r.H / 2;
                // A point outside the window, which clears any hover left by the button before.
                Gestures.Send(host, new PointerMove(-50, -50));
                var idle = Face();
                Gestures.Send(host, new PointerMove(x, y));
                var hovered = Face();
                Gestures.Send(host, new PointerDown(x, y));
                var pressed = Face();
                // Moves off before letting go, so the press does not count as a click and the
                // screen stays as it is for the next button.
                Gestures.Send(host, new PointerMove(-50, -50));
                Gestures.Send(host, new PointerUp(-50, -50));
                Assert.True(idle != hovered && hovered != pressed && idle != pressed, $"{b.Name}: {idle} / {hovered} / {pressed}");
                checkedButtons.Add(b.Name);
            }
        }

        CheckLayer();
        // Confirms that none of the presses in the first pass led to another screen.
        Assert.Equal("LoginScene", host.ActiveScreen);
        var register = WidgetQuery.Topmost<Button>(host, "ShowRegister")!;
        Gestures.Press(host, register);
        CheckLayer();
        // Names one button from each pass, since a pass that found no buttons would otherwise
        // succeed unnoticed.
        Assert.Contains("ShowRegister", checkedButtons);
        Assert.Contains("backReg", checkedButtons);
    }
}
