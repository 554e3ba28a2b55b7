using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Dialogs;

/// <summary>
/// A headless host with a test screen: a button over the whole screen (to see presses that get through a
/// dialog) and a dialog layer on top. Presses go through the host's real hit test.
/// </summary>
internal sealed class DialogFixture : HostFixture
{
    public const string WithDialogs = "DialogTestScene";
    public const string WithoutDialogs = "PlainTestScene";

    /// <param name="clipboard">Stands in for the in-memory clipboard (a clipboard that fails, say).</param>
    public DialogFixture(ModalDatabase? database = null, IClipboard? clipboard = null)
        : base(clipboard: clipboard is null ? null : _ => clipboard)
    {
        Host.RegisterScreen(WithDialogs, h =>
        {
            var canvas = UiKit.ScreenCanvas(h);
            var below = canvas.Add(new Button("ScreenButton"));
            below.Stretch();
            below.AddListener(() => ScreenPresses++);
            Layer = DialogLayer.Attach(canvas, database ?? DialogLayer.Registry("https://explorer.example/")).Widget;
        });
        Host.RegisterScreen(WithoutDialogs, h => UiKit.ScreenCanvas(h));
        Open(WithDialogs);
    }

    public Widget Layer { get; private set; } = null!;
    public int ScreenPresses { get; private set; }

    /// <summary>Opens a screen and lets one frame step of time pass.</summary>
    public new void Open(string screen)
    {
        Host.OpenScreen(screen);
        Driver.Wait(HeadlessDriver.FrameStep);
    }

    /// <summary>Runs a show call as a piece of user-interface work, the way a click or a reply would.</summary>
    public Modal? Raise(Func<Modal?> show)
    {
        Modal? modal = null;
        Host.Run(() => modal = show());
        return modal;
    }

    /// <summary>Runs a show call that answers with a task, as <see cref="Raise(Func{Modal?})"/> does.</summary>
    public void Raise(Action show) => Host.Run(show);

    public Widget Top => Dialogs[^1];

    public static Button Slot(Widget dialog, int index) => dialog.Find<Button>($"m_Buttons[{index}]")!;
    public static List<Button> ShownSlots(Widget dialog) =>
        dialog.SelfAndDescendants().OfType<Button>().Where(b => b.Visible).ToList();
    public static string TextOf(Widget dialog, string name) => dialog.Find<Label>(name)!.Text;

    public void Press(Widget widget)
    {
        var r = widget.ScreenRect;
        PressAt(r.X + r.W / 2, r.Y + r.H / 2);
    }

    public void PressAt(float x, float y) => Gestures.PressAt(Host, x, y);

    public void PressEnter() => Key(Tilvo.Toolkit.Runtime.Key.Enter);
}
