using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class InputTests
{
    [Theory]
    [InlineData(ContentKind.Standard, 0, "ab 1.2", "ab 1.2")]
    [InlineData(ContentKind.Digits, 0, "12a3.4", "1234")]
    [InlineData(ContentKind.Decimal, 0, "1.2.3x4", "1.234")]
    [InlineData(ContentKind.Digits, 6, "12345678", "123456")]
    [InlineData(ContentKind.Password, 0, "pw 1", "pw 1")]
    public void Typing_keeps_what_the_content_kind_and_limit_allow(ContentKind kind, int limit, string typed, string expected)
    {
        var input = new InputField { ContentKind = kind, CharacterLimit = limit };
        var notified = new List<string>();
        input.ValueChanged += notified.Add;

        input.Insert(typed);

        Assert.Equal(expected, input.Text);
        Assert.Equal(expected.Length, notified.Count);
        Assert.Equal(expected, notified[^1]);
    }

    [Fact]
    public void Keyboard_editing_works_on_the_focused_input_and_a_password_is_never_copied()
    {
        var f = new Fixture();
        InputField name = null!, pass = null!;
        f.BuildScreen = (h, _) =>
        {
            var canvas = h.SceneRoot.Add(new Canvas());
            name = canvas.Add(new InputField("name"));
            name.At(Vec2.Half, Vec2.Half, 0, 100, 400, 80);
            pass = canvas.Add(new InputField("pass") { ContentKind = ContentKind.Password });
            pass.At(Vec2.Half, Vec2.Half, 0, -100, 400, 80);
        };
        f.Open("A");
        f.Click(name);
        f.Host.Post(new TextTyped("hello"));
        f.Host.Post(new KeyPressed(Key.Left));
        f.Host.Post(new KeyPressed(Key.Backspace));
        f.Host.Post(new KeyPressed(Key.Home));
        f.Host.Post(new KeyPressed(Key.Delete));
        f.Host.Post(new KeyPressed(Key.A, Ctrl: true));
        f.Host.Post(new KeyPressed(Key.C, Ctrl: true));
        f.Host.Post(new KeyPressed(Key.Tab));
        f.Host.Post(new KeyPressed(Key.V, Ctrl: true));
        f.Host.Post(new KeyPressed(Key.A, Ctrl: true));
        f.Host.Post(new KeyPressed(Key.X, Ctrl: true));
        f.Host.Frame();

        Assert.Equal("elo", name.Text);
        Assert.Equal("elo", pass.Text);
        Assert.Same(pass, f.Host.Focus);
        Assert.Equal("elo", f.Services.Clipboard.Text);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_and_a_blocking_layer_stops_it()
    {
        var f = new Fixture();
        Button below = null!;
        Panel cover = null!;
        f.BuildScreen = (h, _) =>
        {
            var canvas = h.SceneRoot.Add(new Canvas());
            below = canvas.Add(new Button("below"));
            below.At(Vec2.Half, Vec2.Half, 0, 0, 300, 100);
            cover = canvas.Add(new Panel("scrim") { BlocksPointer = true, Active = false });
            cover.Stretch();
        };
        f.Open("A");
        int clicks = 0;
        below.AddListener(() => clicks++);

        f.Click(below);
        f.Host.Run(() => cover.Active = true);
        f.Click(below);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_becomes_a_drag_scrolls_instead_of_clicking()
    {
        var f = new Fixture();
        ScrollView list = null!;
        Button row = null!;
        f.BuildScreen = (h, _) =>
        {
            var canvas = h.SceneRoot.Add(new Canvas());
            list = canvas.Add(new ScrollView("list"));
            list.Stretch();
            list.Content.TopBand(0, 3000);
            row = list.Content.Add(new Button("row"));
            row.TopBand(0, 200);
        };
        f.Open("A");
        int clicks = 0;
        row.AddListener(() => clicks++);

        f.Host.Post(new PointerDown(100, 100));
        f.Host.Post(new PointerMove(100, 60));
        f.Host.Post(new PointerUp(100, 60));
        f.Host.Frame();

        Assert.Equal(0, clicks);
        Assert.Equal(40, list.Offset, 1);
    }
}
