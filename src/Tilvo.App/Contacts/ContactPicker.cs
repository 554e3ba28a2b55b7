using Tilvo.App.Account;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Contacts;

/// <summary>
/// The saved addresses that fit what is typed in an address field (a name, or the start of an address), in a short list that drops down under it while
/// the field (or the list) has the focus. A row's press, or Enter on it after Tab, puts its address into the field;
/// its Edit renames or deletes the contact. What the list covers is hidden meanwhile, so neither the pointer nor Tab
/// reaches a field nobody can see.
/// </summary>
public sealed class ContactPicker : Behaviour
{
    public const int MostRows = 3;
    public const string EditTerm = "Edit";
    public const string EditNameTerm = "Edit {0}";
    public const float RowHeight = 150;
    // Enough of a name to tell contacts apart at a size that still reads; Edit shows it whole.
    private const int NameKept = 20;
    private const float Gap = 14;

    private readonly InputField _field;
    private readonly AddressBooks _books;
    private readonly Widget[] _covered;
    private readonly Action _picked;
    private readonly Button[] _rows = new Button[MostRows];
    private readonly Button[] _edits = new Button[MostRows];
    private IReadOnlyList<Contact> _shown = [];
    private AddressBook? _subscribed;
    private bool _open;

    private ContactPicker(InputField field, AddressBooks books, Widget[] covered, Action picked)
    {
        _field = field;
        _books = books;
        _covered = covered;
        _picked = picked;
    }

    /// <summary>
    /// Puts the list on <paramref name="parent"/> just under <paramref name="field"/> (its band from
    /// <paramref name="top"/>), drawn over <paramref name="covered"/>; <paramref name="picked"/> runs after a pick.
    /// </summary>
    public static ContactPicker Attach(Widget parent, InputField field, float top, float side, AddressBooks books, Action picked, params Widget[] covered)
    {
        var list = parent.Add(new Panel("contactPicks") { Color = Theme.SurfaceRaised, CornerRadius = Theme.Corner, BlocksPointer = true });
        list.TopBand(top, MostRows * (RowHeight + Gap) + Gap, side, side);
        list.Active = false;
        var picker = new ContactPicker(field, books, covered, picked);
        // The rows first: the picker wakes as it is added, and wires them then.
        for (int i = 0; i < MostRows; i++) picker.BuildRow(list, i);
        return list.AddBehaviour(picker);
    }

    /// <summary>The contacts the list shows now, in order.</summary>
    public IReadOnlyList<Contact> Shown => _shown;

    private void BuildRow(Panel list, int i)
    {
        float y = Gap + i * (RowHeight + Gap);
        var row = list.Add(new Button($"contactPick[{i}]") { Color = Theme.Surface, CornerRadius = Theme.Corner - 10 });
        row.TopBand(y, RowHeight, Gap, 280);
        // A name is the user's own text: drawn as written, never as markup.
        var text = row.Add(new Label("Text") { FontSize = Theme.SmallSize, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false, Markup = false });
        text.Stretch(40, 0, 30, 0);
        var edit = UiKit.Pill(list, $"contactEdit[{i}]", EditTerm, Theme.Surface, Theme.Accent);
        edit.At(new Vec2(1, 1), new Vec2(1, 1), -Gap, -(y + 15), 250, RowHeight - 30);
        _rows[i] = row;
        _edits[i] = edit;
    }

    /// <summary>Matches the list to the field and the book as they are now.</summary>
    public void Refresh()
    {
        var book = _books.Current;
        if (!ReferenceEquals(book, _subscribed))
        {
            if (_subscribed is not null) _subscribed.Changed -= Refresh;
            _subscribed = book;
            if (book is not null) book.Changed += Refresh;
        }
        // Nothing typed yet offers nothing: the list would cover the amount the moment the panel opens.
        _shown = book is null || _field.Text.Trim().Length == 0 ? [] : book.Matching(_field.Text, MostRows);
        for (int i = 0; i < MostRows; i++)
        {
            bool shows = i < _shown.Count;
            _rows[i].Active = shows;
            _edits[i].Active = shows;
            if (!shows) continue;
            var c = _shown[i];
            _rows[i].Caption!.Text = PinLine.Recipient(c.Address, c.Name, NameKept);
            // A screen reader hears which contact each Edit edits, and the whole name of a row cut short.
            _rows[i].SetAccessibleName(c.Name + " · " + c.Address);
            _edits[i].SetAccessibleName(string.Format(System.Globalization.CultureInfo.InvariantCulture, Host.Localization.Get(EditNameTerm), c.Name));
        }
        Widget.Size = Widget.Size with { Y = Math.Max(_shown.Count, 1) * (RowHeight + Gap) + Gap };
        _open = FocusHere();
        Show(_open && _shown.Count > 0);
    }

    protected override void Awake()
    {
        for (int i = 0; i < MostRows; i++)
        {
            int index = i;
            _rows[i].AddListener(() => Pick(index));
            _edits[i].AddListener(() => Edit(index));
        }
        this.Subscribe<string>(h => _field.ValueChanged += h, h => _field.ValueChanged -= h, _ => Refresh());
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.Changed -= Refresh;
    }

    // The list follows the focus: open while the field or one of its rows has it. A press on a row clears the
    // focus before the click lands, so no focus at all keeps the list as it was.
    protected override void Update()
    {
        bool wanted = FocusHere();
        if (wanted == _open) return;
        _open = wanted;
        if (wanted) Refresh();
        else Show(false);
    }

    private bool FocusHere()
    {
        var focused = Widget.Host?.Input.Focused;
        return focused is null ? _open : focused == _field || IsRow(focused);
    }

    private bool IsRow(Widget w) => Array.IndexOf(_rows, w) >= 0 || Array.IndexOf(_edits, w) >= 0;

    private void Show(bool shows)
    {
        if (Widget.Active == shows) return;
        Widget.Active = shows;
        foreach (var w in _covered) w.Active = !shows;
    }

    private void Pick(int index)
    {
        if (index >= _shown.Count) return;
        _field.Text = _shown[index].Address;
        _open = false;
        Show(false);
        _picked();
    }

    private void Edit(int index)
    {
        if (index >= _shown.Count || _books.Current is not { } book) return;
        ContactDialog.Edit(book, _shown[index]);
    }
}
