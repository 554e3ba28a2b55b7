using Tilvo.Toolkit.Text;

namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A one-line text input. Editing goes through the methods below so that keyboard, paste and automation
/// all give the same value-changed notifications.
/// </summary>
public class InputField : Panel
{
    private string _text = "";
    private string _placeholder = "";
    private int _caret;
    private int _anchor;

    public InputField(string name = "") : base(name) { BlocksPointer = true; }

    public override string Kind => "input";

    public event Action<string>? ValueChanged;

    public string Text
    {
        get => _text;
        set => Set(value ?? "", notify: true);
    }

    /// <summary>Sets the text without a value-changed notification.</summary>
    public void SetTextWithoutNotify(string value) => Set(value ?? "", notify: false);

    /// <summary>
    /// The last text typed, pasted or set held a character this kind refuses, so it was left out whole; the
    /// field shows it until the next change it takes, so a refusal is never silent.
    /// </summary>
    public bool Refused { get; private set; }

    /// <summary>Shown while the input is empty; setting it drops <see cref="PlaceholderTerm"/>.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set { PlaceholderTerm = null; SetPlaceholder(value); }
    }

    /// <summary>The localization term whose current-language text the placeholder shows, or null.</summary>
    public string? PlaceholderTerm { get; private set; }

    public void SetPlaceholderTerm(string term)
    {
        PlaceholderTerm = term;
        SetPlaceholder(Host?.Localization.Get(term) ?? term);
    }

    internal override void Relocalize()
    {
        if (PlaceholderTerm is not null && Host is not null) SetPlaceholder(Host.Localization.Get(PlaceholderTerm));
    }

    private void SetPlaceholder(string value)
    {
        value ??= "";
        if (_placeholder == value) return;
        _placeholder = value;
        Changed();
    }

    /// <summary>An input is read by what it asks for, as its placeholder says.</summary>
    protected override string DefaultAccessibleName => _placeholder;

    public bool ReadOnly { get; set; }
    /// <summary>In characters as the user sees them (<see cref="Characters"/>); 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// The most characters a field without a limit of its own holds: far beyond anything the client asks for, and
    /// little enough to draw at every frame. A longer text (a pasted file, say) is refused whole, never cut.
    /// </summary>
    public const int MaxCharacters = 1000;
    public ContentKind ContentKind { get; set; }
    /// <summary>
    /// A digits field that holds a number: a zero in front of other digits is dropped as it comes, so typing
    /// into a field that shows "0" gives the typed number ("25000", never "025000").
    /// </summary>
    public bool DropsLeadingZeros { get; set; }
    public Rgba TextColor { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 60;
    public bool Focused => Host?.Focus == this;

    public int Caret => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;

    /// <summary>A password or a PIN: drawn as bullets, never copied, masked in the log while live.</summary>
    public bool IsSecret => ContentKind is ContentKind.Password or ContentKind.Pin;

    /// <summary>What is drawn: one bullet per character of a password or a PIN.</summary>
    public string DisplayText => IsSecret ? new string('•', Characters.Count(_text)) : _text;

    /// <summary>Where an index of <see cref="Text"/> falls in the runes of <see cref="DisplayText"/>, for the caret and selection.</summary>
    public int DisplayIndex(int index)
    {
        var before = _text[..Math.Clamp(index, 0, _text.Length)];
        return IsSecret ? Characters.Count(before) : before.EnumerateRunes().Count();
    }

    private void Set(string value, bool notify)
    {
        if (Refuses(value) || CharacterLimit == 0 && TooLong(value)) { Refuse(); return; }
        Replace(value, notify);
    }

    private void Replace(string value, bool notify)
    {
        if (DropsLeadingZeros && ContentKind == ContentKind.Digits)
        {
            int zeros = 0;
            while (zeros < value.Length - 1 && value[zeros] == '0') zeros++;
            value = value[zeros..];
            _caret = Math.Max(0, _caret - zeros);
            _anchor = Math.Max(0, _anchor - zeros);
        }
        if (CharacterLimit > 0 && Characters.Count(value) > CharacterLimit) value = Characters.First(value, CharacterLimit);
        bool changed = value != _text;
        _text = value;
        _caret = _anchor = Math.Min(_caret, _text.Length);
        if (Refused) { Refused = false; Changed(); }
        if (!changed) return;
        Host?.ShowText(DisplayText);
        if (IsSecret) Host?.ChangeSecret(this, _text);
        Changed();
        if (notify) ValueChanged?.Invoke(_text);
    }

    /// <summary>
    /// Types or pastes text at the caret. Text with a character the kind refuses is refused whole and shown as
    /// refused: leaving out one character could change what the rest means ("1.5" is not "15").
    /// </summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        // A one-line field holds no control characters; they are keys, not text.
        if (typed.Any(char.IsControl)) typed = string.Concat(typed.Where(c => !char.IsControl(c)));
        if (typed.Length == 0) return;
        if (Refuses(typed)) { Refuse(); return; }
        int start = SelectionStart;
        string kept = _text.Remove(start, SelectionEnd - start);
        // Joined only when it may be too long: a field with a limit of its own keeps what fits below.
        if (CharacterLimit == 0 && kept.Length + typed.Length > MaxCharacters && TooLong(kept.Insert(start, typed))) { Refuse(); return; }
        int take = typed.Length;
        if (CharacterLimit > 0)
        {
            // Whole runes while the field has room: a mark or a joiner that extends the last character takes none.
            take = 0;
            foreach (var rune in typed.EnumerateRunes())
            {
                int next = take + rune.Utf16SequenceLength;
                if (Characters.Count(kept.Insert(start, typed[..next])) > CharacterLimit) break;
                take = next;
            }
            if (take == 0) return;
        }
        _caret = _anchor = start + take;
        Replace(kept.Insert(start, typed[..take]), notify: true);
    }

    private bool Refuses(string text) =>
        ContentKind is ContentKind.Digits or ContentKind.Pin && text.AsSpan().ContainsAnyExceptInRange('0', '9');

    private static bool TooLong(string text) => text.Length > MaxCharacters && Characters.Count(text) > MaxCharacters;

    private void Refuse()
    {
        Refused = true;
        Changed();
    }

    /// <summary>Stops showing a refusal, when the user has moved on to another input.</summary>
    public void ClearRefusal()
    {
        if (!Refused) return;
        Refused = false;
        Changed();
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret == 0) return;
        int at = Characters.Previous(_text, _caret);
        int end = _caret;
        _caret = _anchor = at;
        Replace(_text.Remove(at, end - at), notify: true);
    }

    public void Delete()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        Replace(_text.Remove(_caret, Characters.Next(_text, _caret) - _caret), notify: true);
    }

    private void DeleteSelection()
    {
        int start = SelectionStart, len = SelectionEnd - start;
        _caret = _anchor = start;
        Replace(_text.Remove(start, len), notify: true);
    }

    public void MoveCaret(int to, bool extend = false)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Changed();
    }

    /// <summary>Moves the caret one character back or on, never into the middle of one.</summary>
    public void StepCaret(int direction, bool extend = false) =>
        MoveCaret(direction < 0 ? Characters.Previous(_text, _caret) : Characters.Next(_text, _caret), extend);

    public void SelectAll() { _anchor = 0; _caret = _text.Length; Changed(); }

    /// <summary>The selected text for copying; a password gives nothing away.</summary>
    public string? SelectedText =>
        IsSecret || !HasSelection ? null : _text[SelectionStart..SelectionEnd];

    public string? Cut()
    {
        var s = SelectedText;
        if (s is not null && !ReadOnly) DeleteSelection();
        return s;
    }
}
