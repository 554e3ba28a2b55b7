using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// A history row as its list leaves it: the record, and any amount that had to be laid out when the list was
/// filled. Its card and controller are made from the record the first time the row comes into view or its
/// controller is asked for: a list of thousands shows a handful, and a row never seen costs little more than
/// its record.
/// </summary>
internal sealed class HistoryRowSlot<TRecord> : Widget where TRecord : class
{
    private readonly IHistoryRows<TRecord> _list;

    public HistoryRowSlot(string name, TRecord record, IHistoryRows<TRecord> list) : base(name)
    {
        Record = record;
        _list = list;
    }

    /// <summary>Makes a slot's card and controller: the content its list defers until the row is needed.</summary>
    public static readonly Action<Widget> Content = static widget =>
    {
        var row = (HistoryRowSlot<TRecord>)widget;
        row._list.Make(row);
    };

    public TRecord Record { get; }

    private (string Language, string Name)? _name;

    /// <summary>
    /// A screen reader reads the row whole, built or not, as its list describes it; worked out once per
    /// language, since a snapshot of a long list asks every row.
    /// </summary>
    public override string AccessibleName
    {
        get
        {
            string language = Host?.Localization.CurrentLanguage ?? "";
            if (_name is not { } known || known.Language != language) _name = known = (language, _list.Describe(this));
            return known.Name;
        }
    }

    /// <summary>
    /// The row's amounts laid out when the list was filled because laying them out logs (an amount that is no
    /// number), so that their lines stand in their place among the list's; null for those laid out when shown.
    /// </summary>
    public string? FirstAmount { get; set; }

    /// <inheritdoc cref="FirstAmount"/>
    public string? SecondAmount { get; set; }
}

/// <summary>What a list knows of all its rows, to make one's card and controller from its record.</summary>
internal interface IHistoryRows<TRecord> where TRecord : class
{
    void Make(HistoryRowSlot<TRecord> row);

    /// <summary>The row's texts as it shows them, in the order a screen reader reads them.</summary>
    string Describe(HistoryRowSlot<TRecord> row);
}
