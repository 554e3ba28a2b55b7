using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// What the two history rows share: the labels of their card, one per cell. A row's controller is made with its
/// card, when the row first comes into view or is asked for (see <see cref="HistoryRowSlot{TRecord}"/>).
/// </summary>
public abstract class HistoryRow : Behaviour
{
    private readonly Label[] _labels;

    protected HistoryRow(Label[] labels, int cells)
    {
        if (labels.Length != cells) throw new ArgumentException("one label per cell", nameof(labels));
        _labels = labels;
    }

    protected Label Cell(int index) => _labels[index];

    protected void Set(int index, string text, Rgba color)
    {
        var label = _labels[index];
        label.Text = text ?? "";
        label.Color = color;
    }
}

/// <summary>How a list shows an amount cell: what stands before and after the amount, and its decimals.</summary>
internal sealed record AmountForm(string Prefix, int Decimals, string Suffix)
{
    public string Show(string? amount, Tilvo.Toolkit.Services.Log? log) =>
        string.Concat(Prefix, AmountDisplay.SplitDecimals(amount, Decimals, log), Suffix);
}
