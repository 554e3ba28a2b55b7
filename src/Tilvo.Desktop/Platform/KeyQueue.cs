using Raylib_cs;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Puts one poll's key presses and typed characters back into the order they were typed in.
/// </summary>
/// <remarks>
/// Raylib queues both per poll, but apart: a Tab tapped between two letters of a quick burst (a password
/// manager's auto-type, a fast typist) is in the key queue and the letters in the character queue. Every key
/// that types text is in the key queue too, so each character is paired with the key that typed it, and a key
/// that types nothing (Tab, Enter, a Ctrl shortcut) takes its place between them. The pairing forgives what the
/// window system does to a burst: a character whose press it merged away (the same key twice in one
/// millisecond), a layout that puts a letter on another key, text from an input method that has no key.
/// </remarks>
public static class KeyQueue
{
    /// <summary>What the state of the modifiers was when the queues were read.</summary>
    public readonly record struct Held(bool Ctrl, bool Shift, bool Escape);

    /// <summary>The keys that mean something to the client besides typing.</summary>
    private static readonly Dictionary<KeyboardKey, Key> Commands = new()
    {
        [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter, [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete,
        [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right, [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
    };

    /// <summary>Letters that are Ctrl shortcuts; typed without Ctrl they are text.</summary>
    private static readonly Dictionary<KeyboardKey, Key> Shortcuts = new()
    {
        [KeyboardKey.A] = Key.A, [KeyboardKey.C] = Key.C, [KeyboardKey.V] = Key.V, [KeyboardKey.X] = Key.X,
    };

    /// <summary>The keys whose holding repeats them.</summary>
    public static IEnumerable<(KeyboardKey Raylib, Key Key)> Repeating =>
        Commands.Select(c => (c.Key, c.Value)).Concat(Shortcuts.Select(s => (s.Key, s.Value)));

    public static Key? Command(KeyboardKey key) => Commands.TryGetValue(key, out var k) ? k : null;
    public static Key? Shortcut(KeyboardKey key) => Shortcuts.TryGetValue(key, out var k) ? k : null;

    /// <summary>
    /// The events of one poll in typing order. An Escape still held at the end is left out: the back key acts
    /// when it is released, which <paramref name="escapeStillDown"/> reports.
    /// </summary>
    public static List<InputEvent> Merge(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<int> chars, Held held, out bool escapeStillDown)
    {
        var typing = new List<int>();
        for (int i = 0; i < keys.Count; i++)
            if (MayType(keys[i])) typing.Add(i);
        var typed = Pair(typing.Select(i => keys[i]).ToList(), chars);
        var charOf = new Dictionary<int, int>();
        for (int t = 0; t < typing.Count; t++) charOf[typing[t]] = typed[t];
        var paired = typed.Where(c => c >= 0).ToHashSet();

        var events = new List<InputEvent>();
        int next = 0; // the first character not yet given out
        void Until(int end)
        {
            for (; next < end; next++) events.Add(new TextTyped(char.ConvertFromUtf32(chars[next])));
        }

        int lastEscape = -1;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == KeyboardKey.Escape) lastEscape = i;
        escapeStillDown = lastEscape >= 0 && held.Escape;

        // A modifier pressed and let go within the poll still held for the keys after it, until text was typed.
        bool ctrl = false, shift = false;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) { ctrl = true; continue; }
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift) { shift = true; continue; }
            if (charOf.TryGetValue(i, out int c))
            {
                if (c >= 0)
                {
                    Until(c + 1);
                    ctrl = shift = false;
                }
                else if (Shortcut(key) is { } letter && (ctrl || held.Ctrl))
                {
                    Unpaired(i);
                    events.Add(new KeyPressed(letter, Ctrl: true, Shift: shift || held.Shift));
                }
                continue;
            }
            if (key == KeyboardKey.Escape)
            {
                if (i != lastEscape || !held.Escape) { Unpaired(i); events.Add(new BackKey()); }
                continue;
            }
            if (Command(key) is { } command)
            {
                Unpaired(i);
                events.Add(new KeyPressed(command, ctrl || held.Ctrl, shift || held.Shift));
            }
        }
        Until(chars.Count);
        return events;

        // Characters without a key of their own, before the key at index `at`: text from an input method, or
        // a press the window system merged into an earlier one of the same key within a millisecond. Those that
        // repeat the character just typed ("ll") or that no earlier key could have typed come before the key;
        // the others are the later presses of keys typed earlier, and come after it.
        void Unpaired(int at)
        {
            while (next < chars.Count && !paired.Contains(next)
                   && ((next > 0 && chars[next] == chars[next - 1]) || !TypedEarlier(chars[next], at)))
                Until(next + 1);
        }

        bool TypedEarlier(int ch, int at)
        {
            if (ch > 127) return false;
            for (int k = 0; k < at; k++)
                if (MayType(keys[k]) && Mismatch(keys[k], ch) == 0) return true;
            return false;
        }
    }

    /// <summary>A key that can type a character: the printable keys and the keypad's digits and signs.</summary>
    private static bool MayType(KeyboardKey key)
    {
        int k = (int)key;
        return (k >= 32 && k <= 96) || k is 161 or 162 || (k >= 320 && k <= 334) || k == 336;
    }

    /// <summary>
    /// For each key that may type, the index of the character it typed, or -1: the alignment of the two
    /// sequences that explains them with the fewest keys without a character, characters without a key, and
    /// characters typed by another key than a US layout would use. Of equally good ones it pairs each key with
    /// the earliest character it can, so a character without a key goes after the keys around it. Both queues
    /// hold a handful of entries.
    /// </summary>
    private static int[] Pair(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<int> chars)
    {
        int n = keys.Count, m = chars.Count;
        // rest[i, j]: the cost of explaining keys[i..] with chars[j..].
        var rest = new int[n + 1, m + 1];
        for (int i = n; i >= 0; i--)
            for (int j = m; j >= 0; j--)
                rest[i, j] = i == n ? m - j : j == m ? n - i
                    : Math.Min(rest[i + 1, j + 1] + Mismatch(keys[i], chars[j]), Math.Min(rest[i + 1, j], rest[i, j + 1]) + 1);

        var result = new int[n];
        for (int i = 0, j = 0; i < n;)
        {
            if (j < m && rest[i, j] == rest[i + 1, j + 1] + Mismatch(keys[i], chars[j])) result[i++] = j++;
            else if (j < m && rest[i, j] == rest[i, j + 1] + 1) j++;
            else result[i++] = -1;
        }
        return result;
    }

    /// <summary>0 when the key types the character on a US layout, or when the character is beyond ASCII (any layout); else 1.</summary>
    private static int Mismatch(KeyboardKey key, int ch)
    {
        if (ch > 127) return 0;
        return KeysOf((char)ch).Contains(key) ? 0 : 1;
    }

    private static IEnumerable<KeyboardKey> KeysOf(char ch)
    {
        char lower = char.ToLowerInvariant(ch);
        if (lower is >= 'a' and <= 'z') { yield return KeyboardKey.A + (lower - 'a'); yield break; }
        if (ch is >= '0' and <= '9')
        {
            yield return KeyboardKey.Zero + (ch - '0');
            yield return KeyboardKey.Kp0 + (ch - '0');
            yield break;
        }
        int shifted = ")!@#$%^&*(".IndexOf(ch);
        if (shifted >= 0) yield return KeyboardKey.Zero + shifted;
        switch (ch)
        {
            case ' ': yield return KeyboardKey.Space; break;
            case '-' or '_': yield return KeyboardKey.Minus; break;
            case '=' or '+': yield return KeyboardKey.Equal; break;
            case '[' or '{': yield return KeyboardKey.LeftBracket; break;
            case ']' or '}': yield return KeyboardKey.RightBracket; break;
            case '\\' or '|': yield return KeyboardKey.Backslash; break;
            case ';' or ':': yield return KeyboardKey.Semicolon; break;
            case '\'' or '"': yield return KeyboardKey.Apostrophe; break;
            case ',' or '<': yield return KeyboardKey.Comma; break;
            case '.' or '>': yield return KeyboardKey.Period; break;
            case '/' or '?': yield return KeyboardKey.Slash; break;
            case '`' or '~': yield return KeyboardKey.Grave; break;
        }
        switch (ch)
        {
            case '/': yield return KeyboardKey.KpDivide; break;
            case '*': yield return KeyboardKey.KpMultiply; break;
            case '-': yield return KeyboardKey.KpSubtract; break;
            case '+': yield return KeyboardKey.KpAdd; break;
            case '.': yield return KeyboardKey.KpDecimal; break;
        }
    }
}
