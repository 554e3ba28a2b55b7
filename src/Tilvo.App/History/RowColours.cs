using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>The colours of the history rows' texts: a status says its direction or its state, the rest is white.</summary>
public static class RowColours
{
    public static readonly Rgba Green = new(0f, 1f, 0f, 1f);
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);
    public static readonly Rgba Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Rgba White = new(1f, 1f, 1f, 1f);

    /// <summary>The coin status: green for money in, red for money out.</summary>
    public static Rgba Direction(string? type) => HistoryVocabulary.IsMoneyIn(type) ? Green : Red;

    /// <summary>The point status: green once done, yellow while pending.</summary>
    public static Rgba PointStatus(HistoryPoint record) => HistoryVocabulary.IsDone(record) ? Green : Yellow;
}
