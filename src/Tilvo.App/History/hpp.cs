using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>A point history row. It only shows what its list gives it; the list picks every text and colour.</summary>
#pragma warning disable CS8981 // the automation driver and the tests know the rows by these lower-case names
public sealed class hpp : HistoryRow
{
    internal const int StatusCell = 0, PointCell = 1, ZeqCell = 2, DateCell = 3, Cells = 4;

    /// <summary>A row showing its texts in <paramref name="labels"/>, one per cell in cell order.</summary>
    public hpp(Label[] labels) : base(labels, Cells) { }

    /// <summary>The state of the payout.</summary>
    public Label statusx => Cell(StatusCell);
    public Label date => Cell(DateCell);
    /// <summary>The WZEQ amount.</summary>
    public Label zeq => Cell(ZeqCell);
    public Label point => Cell(PointCell);

    public void setStatus(string text, Rgba color) => Set(StatusCell, text, color);
    public void setDate(string text, Rgba color) => Set(DateCell, text, color);
    public void setZEQ(string text, Rgba color) => Set(ZeqCell, text, color);
    public void setPoint(string text, Rgba color) => Set(PointCell, text, color);
}
