using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Accessibility;

/// <summary>
/// One object of the accessible tree as the frame loop published it. Never changed once published: the bus's
/// threads read it while the window's thread builds the next one.
/// </summary>
internal sealed class AccessibleNode
{
    public const int RootId = 0, FrameId = 1;

    public required int Id { get; init; }
    public required int Parent { get; init; }
    public int IndexInParent { get; init; }
    public int[] Children { get; init; } = [];
    public required uint Role { get; init; }
    public required string Name { get; init; }
    /// <summary>The text the Text interface reads (bullets for a password or a PIN), or null for none.</summary>
    public string? Text { get; init; }
    /// <summary>The caret, in characters of <see cref="Text"/>.</summary>
    public int Caret { get; init; }
    public ulong States { get; init; }
    /// <summary>In window pixels.</summary>
    public RectF Rect { get; init; }
    public bool Pressable { get; init; }
    public bool Editable { get; init; }
    /// <summary>A password or a PIN: its text is never given out, neither read nor copied.</summary>
    public bool Secret { get; init; }
    /// <summary>The widget behind it, touched only on the window's thread (by the actions posted there).</summary>
    public Widget? Widget { get; init; }

    public bool Has(AtSpi.State state) => (States & AtSpi.Bit(state)) != 0;

    /// <summary>Whether the two say the same of the same object, so the older one can stand for both.</summary>
    public bool SameAs(AccessibleNode other) =>
        Id == other.Id && Parent == other.Parent && IndexInParent == other.IndexInParent && Role == other.Role && States == other.States
        && Caret == other.Caret && Rect == other.Rect && Pressable == other.Pressable && Editable == other.Editable && Secret == other.Secret
        && ReferenceEquals(Widget, other.Widget) && string.Equals(Name, other.Name, StringComparison.Ordinal)
        && string.Equals(Text, other.Text, StringComparison.Ordinal) && Children.AsSpan().SequenceEqual(other.Children);

    public string Path => PathOf(Id);

    public static string PathOf(int id) => id == RootId ? AtSpi.RootPath : AtSpi.PathPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The id of an object path of this application, or -1.</summary>
    public static int IdOf(string path)
    {
        if (path == AtSpi.RootPath) return RootId;
        if (!path.StartsWith(AtSpi.PathPrefix, StringComparison.Ordinal)) return -1;
        return int.TryParse(path.AsSpan(AtSpi.PathPrefix.Length), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : -1;
    }

    public string[] Interfaces()
    {
        var list = new List<string>(6) { AtSpi.Accessible };
        if (Id == RootId) { list.Add(AtSpi.Application); return [.. list]; }
        list.Add(AtSpi.Component);
        if (Pressable) list.Add(AtSpi.Action);
        if (Text is not null) list.Add(AtSpi.Text);
        if (Editable) list.Add(AtSpi.EditableText);
        if (Role == AtSpi.Role.Image) list.Add(AtSpi.Image);
        return [.. list];
    }
}
