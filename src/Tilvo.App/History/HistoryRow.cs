using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// What the two history rows share: their texts. A list fills every row as it makes it, but a long list shows
/// only a few, so a row's card and labels are made the first time it comes into view (or its label is asked
/// for) and take the texts and colours set until then. An amount is laid out then too: most rows of a long
/// list are never seen.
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
        /// <summary>The text, or the amount still to be laid out when <see cref="Form"/> is set.</summary>
        public string? Text;
        public AmountForm? Form;
        public Rgba Color;

        public readonly string Shown => Form is { } form
            ? string.Concat(form.Prefix, AmountDisplay.SplitDecimals(Text, form.Decimals, null), form.Suffix)
            : Text ?? "";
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
            if (_cells[i].Text is not null) Apply(labels[i], _cells[i].Shown, _cells[i].Color);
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

    /// <summary>
    /// Sets an amount cell: <paramref name="form"/>'s prefix, <paramref name="amount"/>'s split-decimals text and
    /// the suffix. Laid out when the row is shown, unless laying it out logs (an amount that is no number): then
    /// now, so the line stands in its place among the list's.
    /// </summary>
    internal void SetAmount(int index, AmountForm form, string? amount, Rgba color, RowLines lines)
    {
        if (_labels is null && AmountDisplay.SplitsQuietly(amount))
            _cells[index] = new CellText { Text = amount, Form = form, Color = color };
        else Set(index, string.Concat(form.Prefix, AmountDisplay.SplitDecimals(amount, form.Decimals, lines.Now), form.Suffix), color);
    }

    private static void Apply(Label label, string text, Rgba color)
    {
        label.Text = text;
        label.Color = color;
    }
}

/// <summary>How a list shows an amount cell: what stands before and after the amount, and its decimals.</summary>
internal sealed record AmountForm(string Prefix, int Decimals, string Suffix);
