using System.Collections.Frozen;
using System.Text;

namespace Tilvo.Sandbox;

/// <summary>
/// What keeps a second ID from passing for a known one in payment codes and histories, after Unicode's rules for
/// identifiers (UTS #39). An ID's letters come from one script, or from Latin written beside Han with Hiragana and
/// Katakana, with Bopomofo or with Hangul: the "highly restrictive" level, which keeps Latin apart from Cyrillic and
/// Greek and lets Hangul IDs be. And two IDs whose skeletons are the same are one: every look-alike of an ASCII
/// letter or digit stands for what it passes for ("0" for "O", Cyrillic "е" for "e", "rn" for "m"), letter case
/// aside. The tables come from Unicode's own data, written by scripts/unicode-tables.py.
/// Only for texts that passed <see cref="TextRules.IsPlainText"/>.
/// </summary>
internal static partial class LookAlikes
{
    private static readonly FrozenDictionary<int, string> PrototypeOf =
        Prototypes().ToFrozenDictionary(p => p.Character, p => p.Prototype);

    private static readonly HashSet<string>[] MixesAllowed =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Bopomofo"],
        ["Latin", "Han", "Hangul"],
    ];

    /// <summary>Whether the ID's letters are of one script, or of one of the mixes East Asian writing uses.</summary>
    public static bool IsOneScript(string id)
    {
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rune in id.EnumerateRunes())
        {
            // Digits, punctuation and combining marks go with any script.
            string script = ScriptOf(rune.Value);
            if (script is not ("Common" or "Inherited")) scripts.Add(script);
        }
        return scripts.Count <= 1 || MixesAllowed.Any(scripts.IsSubsetOf);
    }

    /// <summary>The form under which two IDs that look alike are the same text.</summary>
    public static string Skeleton(string id)
    {
        var mapped = new StringBuilder(id.Length);
        foreach (var rune in id.Normalize(NormalizationForm.FormKC).Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (PrototypeOf.TryGetValue(rune.Value, out var prototype)) mapped.Append(prototype);
            else mapped.Append(rune.ToString());
        }
        return TextRules.SameNameKey(mapped.ToString());
    }

    private static string ScriptOf(int codepoint)
    {
        int run = ScriptStarts.BinarySearch(codepoint);
        if (run < 0) run = ~run - 1;
        return ScriptNames[ScriptOfRun[run]];
    }
}
