using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// What the two history rows share: their texts. A list fills every row as it makes it, but a long list shows
/// only a few, so a row's card and labels are made the first time it comes into view (or its label is asked
/// for) and take the texts and colours set until then.
/// </summary>
public abstract class HistoryRow : Behaviour
{
    /// <summary>The most cells a row has.</summary>
    protected const int MaxCells = 5;

    // Held in the row itself, not in an array of their own: a long list makes thousands of rows at once.
    private Cells _cells;
    private readonly int _cellCount;
    private Label[]? _labels;

    private struct CellText
    {
        public string? Text;
        public Rgba Color;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxCells)]
    private struct Cells
    {
        private CellText _first;
    }

    protected HistoryRow(int cells)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cells, MaxCells);
        _cellCount = cells;
    }

    /// <summary>Whether the row's labels exist yet.</summary>
    public bool IsShown => _labels is not null;

    /// <summary>Hands the row the labels its card was made with, in cell order, and gives them the texts set so far.</summary>
    internal void Show(Label[] labels)
    {
        if (labels.Length != _cellCount) throw new ArgumentException("one label per cell", nameof(labels));
        _labels = labels;
        for (int i = 0; i < labels.Length; i++)
            if (_cells[i].Text is { } text) Apply(labels[i], text, _cells[i].Color);
    }

    /// <summary>The label of a cell, made now if the row has not been in view yet.</summary>
    protected Label Cell(int index)
    {
        if (_labels is null) Widget.EnsureContent();
        return (_labels ?? throw new InvalidOperationException("the row's card was not made"))[index];
    }

    protected void Set(int index, string text, Rgba color)
    {
        if (_labels is { } labels) Apply(labels[index], text, color);
        else _cells[index] = new CellText { Text = text ?? "", Color = color };
    }

    private static void Apply(Label label, string text, Rgba color)
    {
        label.Text = text;
        label.Color = color;
    }
}
