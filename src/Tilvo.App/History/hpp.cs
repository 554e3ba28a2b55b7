using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>A point history row. It only shows what its list gives it; the list picks every text and colour.</summary>
#pragma warning disable CS8981 // the row classes keep their documented lower-case names
public sealed class hpp : Behaviour
{
    /// <summary>The state of the payout.</summary>
    public required Label statusx { get; init; }
    public required Label date { get; init; }
    /// <summary>The WZEQ amount.</summary>
    public required Label zeq { get; init; }
    public required Label point { get; init; }

    public void setStatus(string text, Rgba color) => Set(statusx, text, color);
    public void setDate(string text, Rgba color) => Set(date, text, color);
    public void setZEQ(string text, Rgba color) => Set(zeq, text, color);
    public void setPoint(string text, Rgba color) => Set(point, text, color);

    internal static void Set(Label label, string text, Rgba color)
    {
        label.Text = text;
        label.Color = color;
    }
}
