/*
 * Checks text entry and pointer handling of the toolkit's widgets. The first tests work on a bare
 * InputField and compare typing, pasting and setting text, with lengths counted in characters as a
 * user sees them. The later ones build a small screen in a Fixture, post key or pointer events to
 * its host and look at the widgets after a frame. In those, the widget locals are filled by the
 * BuildScreen callback, which must be assigned before Open.
 */
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class InputTests
{
    [Theory]
    // kind, limit, entered, after typing it key by key, after pasting or setting it at once
    [InlineData(ContentKind.Standard, 0, "ab 1.2", "ab 1.2", "ab 1.2")]
    [InlineData(ContentKind.Decimal, 0, " 1,5", " 1,5", " 1,5")]
    [InlineData(ContentKind.Decimal, 0, "-1.2.3x", "-1.2.3x", "-1.2.3x")]
    [InlineData(ContentKind.Digits, 0, "1.5", "15", "")]
    [InlineData(ContentKind.Pin, 0, "12a", "12", "")]
    [InlineData(ContentKind.Digits, 6, "12345678", "123456", "123456")]
    [InlineData(ContentKind.Password, 0, "pw 1", "pw 1", "pw 1")]
    public void A_field_refuses_the_same_characters_typed_pasted_or_set_and_shows_it(ContentKind kind, int limit, string entered,
        string typed, string pasted)
    {
        // Text cut off by the limit does not count as refused, so the input is shortened to the
        // limit before comparing; a limit of 0 means none. "12345678" with limit 6 becomes
        // "123456", equal to what was typed, so no refusal. "1.5" in a digits field becomes "15",
        // so there is one.
        bool refuses = typed != entered.Substring(0, Math.Min(entered.Length, limit == 0 ? entered.Length : limit));
        var byKey = new InputField { ContentKind = kind, CharacterLimit = limit };
        var notified = new List<string>();
        byKey.ValueChanged += notified.Add;
        bool shown = false;
        foreach (var rune in entered.EnumerateRunes())
        {
            byKey.Insert(rune.ToString());
            // Collected over all keys because the next accepted key clears the flag: in "1.5" the
            // point is refused, and the 5 after it would hide that.
            shown |= byKey.Refused;
        }
        Assert.Equal(typed, byKey.Text);
        // One notification per accepted key. Keys that are refused or over the limit must raise
        // none. Text length equals the number of keys here because the inputs are plain ASCII.
        Assert.Equal(typed.Length, notified.Count);
        Assert.Equal(refuses, shown);

        var byPaste = new InputField { ContentKind = kind, CharacterLimit = limit };
        // A paste is taken or refused as a whole: "1.5" leaves a digits field empty, although
        // typing it key by key gives "15".
        byPaste.Insert(entered);
        Assert.Equal(pasted, byPaste.Text);
        Assert.Equal(refuses, byPaste.Refused);

        // Starts with a valid "9" so that a refused assignment can be seen to keep the old text
        // instead of clearing it.
        var bySet = new InputField { ContentKind = kind, CharacterLimit = limit, Text = "9" };
        bySet.Text = entered;
        Assert.Equal(refuses ? "9" : pasted, bySet.Text);
        Assert.Equal(refuses, bySet.Refused);
        // The next change the field takes ends the refusal.
        bySet.Text = "";
        Assert.False(bySet.Refused);
    }

    [Theory]
    // what the field holds already, what is pasted or set, whether the field takes it
    [InlineData(0, InputField.MaxCharacters, true)]
    [InlineData(InputField.MaxCharacters - 1, 1, true)]
    [InlineData(0, InputField.MaxCharacters + 1, false)]
    [InlineData(InputField.MaxCharacters, 1, false)]
    [InlineData(0, 10_000_000, false)]
    public void A_text_longer_than_any_field_holds_is_refused_whole_and_shown(int held, int entered, bool taken)
    {
        // The emoji is one character to the user but two UTF-16 units. A field holding
        // MaxCharacters of them has twice that Length, so the cases pass only if the cap counts
        // whole characters.
        string before = new('a', held), text = string.Concat(Enumerable.Repeat("\U0001F600", entered));
        var pasted = new InputField { Text = before };
        pasted.Insert(text);
        Assert.Equal((taken ? before.Length + text.Length : held, !taken), (pasted.Text.Length, pasted.Refused));

        var set = new InputField { Text = before };
        // Assigns the old and new text together, so the total is the same as after the paste above
        // and must meet the same cap.
        set.Text = before + text;
        Assert.Equal((taken ? before.Length + text.Length : held, !taken), (set.Text.Length, set.Refused));

        // A field with a limit of its own keeps what fits, as it always has.
        var limited = new InputField { CharacterLimit = 6 };
        limited.Insert(text);
        // Six emoji are 12 units, and a single one is 2. Even ten million are cut to the limit
        // here, not refused.
        Assert.Equal(Math.Min(6, entered) * 2, limited.Text.Length);
    }

    /// <summary>
    /// Rows pair a text with its count of visible characters, which can be far below its count of
    /// runes: the family is three emoji and two joiners, five runes that make one character, and
    /// the x makes two. The name serves as the failure message.
    /// </summary>
    public static TheoryData<string, string, int> UserCharacters => new()
    {
        // what is typed, rune by rune; its name; how many characters a user sees
        { "abc", "plain letters", 3 },
        { "\U0001F600a\U0001F44D", "emoji outside the basic plane", 3 },
        { "\U0001F468\u200D\U0001F469\u200D\U0001F467x", "a family joined by ZWJ", 2 },
        { "\U0001F44D\U0001F3FD", "an emoji with a skin tone", 1 },
        { "\U0001F1F0\U0001F1F7", "a flag", 1 },
        { "e\u0301a\u0308", "letters with combining marks", 2 },
        { "\u1112\u1161\u11AB\u1100\u1173\u11AF", "Hangul syllables typed as jamo", 2 },
        { "한글", "precomposed Hangul", 2 },
    };

    [Theory]
    [MemberData(nameof(UserCharacters))]
    public void Lengths_limits_and_deletion_work_on_whole_characters(string text, string what, int count)
    {
        Assert.True(Characters.Count(text) == count, what);

        // A limit of exactly that many takes all of it typed rune by rune, and nothing more.
        var input = new InputField { CharacterLimit = count, ContentKind = ContentKind.Password };
        // At the limit, a rune that extends the last character must still be accepted. With the
        // flag and a limit of 1, the first half already fills the field, yet the second half joins
        // it; the "z" would start a new character and is dropped.
        foreach (var rune in text.EnumerateRunes()) input.Insert(rune.ToString());
        input.Insert("z");
        Assert.Equal(text, input.Text);
        // The mask has one dot per visible character, so the joined family followed by x shows two
        // dots, not six.
        Assert.Equal(new string('•', count), input.DisplayText);

        // Set at once with more, it is cut after the last whole character.
        input.Text = text + text;
        Assert.Equal(text, input.Text);

        // Backspace and Delete take one whole character, never half of a pair or a syllable.
        input.Backspace();
        Assert.Equal(count - 1, Characters.Count(input.Text));
        Assert.Equal(input.Text, Characters.First(text, count - 1));
        string left = input.Text;
        input.MoveCaret(0);
        input.Delete();
        // For texts of a single character, such as the flag, Backspace has already emptied the
        // field. Delete then runs on empty text and must leave it empty.
        Assert.Equal(left[Characters.Next(left, 0)..], input.Text);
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
        // Traced: Left puts the caret before the o, Backspace gives "helo", and Home with Delete
        // gives "elo". That is copied, Tab moves the focus to the password field, and it is pasted
        // there. The final select-all and cut must leave the password's text in place.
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
            // Added after the button, so it lies on top of it, but it starts inactive and lets the
            // first click through.
            cover = canvas.Add(new Panel("scrim") { BlocksPointer = true, Active = false });
            cover.Stretch();
        };
        f.Open("A");
        int clicks = 0;
        below.AddListener(() => clicks++);

        f.Click(below);
        f.Host.Run(() => cover.Active = true);
        f.Click(below);

        // The first click counts and the second, made with the cover active, does not; a total of
        // 2 would mean the cover let it pass.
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
            // The content is made far taller than the window, so there is room to scroll by the
            // dragged distance.
            list = canvas.Add(new ScrollView("list") { ScrollHeight = 3000 });
            list.Stretch();
            row = list.Add(new Button("row"));
            row.TopBand(0, 200);
        };
        f.Open("A");
        int clicks = 0;
        row.AddListener(() => clicks++);

        // The pointer goes down at y 100 and up at y 60, both over the 200-high row even after it
        // has scrolled. The click is therefore withheld because of the movement, not because the
        // pointer left the button.
        f.Host.Post(new PointerDown(100, 100));
        f.Host.Post(new PointerMove(100, 60));
        f.Host.Post(new PointerUp(100, 60));
        f.Host.Frame();

        Assert.Equal(0, clicks);
        // Dragging up by 100 - 60 = 40 scrolls down by the same amount, compared to one decimal
        // place.
        Assert.Equal(40, list.ScrollOffset, 1);
    }
}
