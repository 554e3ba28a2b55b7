/*
 * Feeds KeyQueue.Merge the two lists that a poll yields, key presses and typed characters, and
 * checks the one sequence of events it makes of them. Each case in Bursts is merged, and Show
 * writes the result as a short string to compare with the expected one. Escape still held has its
 * own test, since Merge reports it through an out value.
 */
using Raylib_cs;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Runtime;
using K = Raylib_cs.KeyboardKey;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// One poll's key presses and characters back in typing order, for what a real window system does to a burst
/// that the window tests cannot bring about on their keyboard layout.
/// </summary>
public class KeyQueueTests
{
    private static readonly K[] DemoShop = [K.D, K.E, K.M, K.O, K.S, K.H, K.O, K.P];

    /// <summary>
    /// In the merged-away case the second o of demoshop has no press, yet the Tab must follow the
    /// p, whose press comes just before it. The letters of shop have no presses left after the Tab
    /// and must still land between it and the 1.
    /// </summary>
    public static TheoryData<K[], string, bool, bool, string, string> Bursts => new()
    {
        // keys pressed, characters typed, Ctrl and Shift down at the poll, events (⇥ Tab, ⇤ Shift+Tab, ⏎ Enter, ⌫ Backspace), what
        { [.. DemoShop, K.Tab, K.S, K.H, K.O, K.P, K.One, K.Enter], "demoshopshop1", false, false, "demoshop⇥shop1⏎", "auto-type" },
        { [K.D, K.E, K.M, K.O, K.S, K.H, K.P, K.Tab, K.One, K.Enter], "demoshopshop1", false, false, "demoshop⇥shop1⏎", "presses of keys typed before merged away" },
        { [K.B, K.Tab], "bb", false, false, "bb⇥", "the same key twice in a millisecond" },
        { [K.Y, K.E, K.Tab, K.X], "zex", false, false, "ze⇥x", "a layout with z on the Y key" },
        { [K.Tab], "한글", false, false, "한글⇥", "text from an input method" },
        { [K.LeftShift, K.Tab, K.A], "a", false, false, "⇤a", "Shift pressed and let go around a Tab" },
        { [K.LeftShift, K.D, K.Tab], "D", false, false, "D⇥", "Shift for a capital, then Tab" },
        { [K.Tab], "", false, true, "⇤", "Shift held" },
        { [K.A, K.LeftControl, K.V, K.Backspace], "a", false, false, "a^V⌫", "Ctrl+V tapped" },
        { [K.V], "v", true, false, "v", "a v typed while Ctrl shows down is text" },
        { [K.Escape, K.Escape], "", false, false, "⎋⎋", "two taps of Escape" },
        { [K.Escape], "", false, false, "⎋", "Escape tapped" },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_comes_out_in_the_order_it_was_typed(K[] keys, string typed, bool ctrl, bool shift, string expected, string what)
    {
        // Runes make a character outside the basic plane one entry, where chars would give two
        // surrogates.
        var chars = typed.EnumerateRunes().Select(r => r.Value).ToList();
        var events = KeyQueue.Merge(keys, chars, new KeyQueue.Held(ctrl, shift, Escape: false), out bool escapeDown);
        Assert.False(escapeDown);
        Assert.True(expected == Show(events), $"{what}: {Show(events)}");
    }

    [Fact]
    public void An_Escape_still_held_acts_when_it_is_let_go()
    {
        // Of the two presses only the first is known to have been let go, so it gives the one
        // event; the second is left to the flag.
        var events = KeyQueue.Merge([K.Escape, K.Escape], [], new KeyQueue.Held(false, false, Escape: true), out bool escapeDown);
        Assert.Equal("⎋", Show(events));
        Assert.True(escapeDown);
    }

    /// <summary>
    /// The arms are tried in order: Shift+Tab has to stand before plain Tab, and Ctrl shows only
    /// for keys not named above it. An unforeseen event gets a question mark, so it cannot pass for
    /// an expected one.
    /// </summary>
    private static string Show(IEnumerable<InputEvent> events) => string.Concat(events.Select(e => e switch
    {
        TextTyped t => t.Text,
        KeyPressed { Key: Key.Tab, Shift: true } => "⇤",
        KeyPressed { Key: Key.Tab } => "⇥",
        KeyPressed { Key: Key.Enter } => "⏎",
        KeyPressed { Key: Key.Backspace } => "⌫",
        KeyPressed { Ctrl: true } k => "^" + k.Key,
        BackKey => "⎋",
        _ => "?" + e,
    }));
}
