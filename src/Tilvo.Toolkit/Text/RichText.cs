using System.Text.RegularExpressions;

namespace Tilvo.Toolkit.Text;

/// <summary>A piece of a label: text at a relative size, or an inline picture.</summary>
public readonly record struct RichRun(string Text, float SizeFactor, int Sprite = -1)
{
    public bool IsSprite => Sprite >= 0;
}

/// <summary>
/// The rich text labels understand: <c>&lt;size=70%&gt;…&lt;/size&gt;</c> (nestable) and <c>&lt;sprite=N&gt;</c>.
/// Anything else that looks like a tag is drawn as written.
/// </summary>
public static partial class RichText
{
    [GeneratedRegex(@"<size=(\d{1,3}(?:\.\d+)?)%>|</size>|<sprite=(\d{1,2})>")]
    private static partial Regex TagPattern();

    public static IReadOnlyList<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        var sizes = new Stack<float>();
        float size = 1f;
        int at = 0;
        foreach (Match m in TagPattern().Matches(text))
        {
            if (m.Index > at) runs.Add(new RichRun(text[at..m.Index], size));
            at = m.Index + m.Length;
            if (m.Groups[1].Success)
            {
                sizes.Push(size);
                size = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 100f;
            }
            else if (m.Groups[2].Success)
                runs.Add(new RichRun("", size, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
            else
                size = sizes.Count > 0 ? sizes.Pop() : 1f;
        }
        if (at < text.Length) runs.Add(new RichRun(text[at..], size));
        return runs;
    }

    /// <summary>The text with its tags removed, as a reader would see it.</summary>
    public static string Plain(string text) => string.Concat(Parse(text).Select(r => r.Text));
}
