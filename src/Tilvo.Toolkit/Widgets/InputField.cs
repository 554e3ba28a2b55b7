namespace Tilvo.Toolkit.Widgets;

/// <summary>What an input accepts and shows. <see cref="Pin"/> takes digits only and is hidden like a password.</summary>
public enum ContentKind { Standard, Digits, Decimal, Password, Email, Pin }

/// <summary>
/// A one-line text input. Editing goes through the methods below so that keyboard, paste and automation
/// all give the same value-changed notifications.
/// </summary>
public class InputField : Panel
{
    private string _text = "";
    private int _caret;
    private int _anchor;

    public InputField(string name = "") : base(name) { BlocksPointer = true; }

    public override string Kind => "input";

    public event Action<string>? ValueChanged;

    public string Text
    {
        get => _text;
        set => Replace(value ?? "", notify: true);
    }

    /// <summary>Sets the text without a value-changed notification.</summary>
    public void SetTextWithoutNotify(string value) => Replace(value ?? "", notify: false);

    public string Placeholder { get; set; } = "";
    public bool ReadOnly { get; set; }
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public ContentKind ContentKind { get; set; }
    public Rgba TextColor { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 60;
    public bool Focused => Host?.Focus == this;

    public int Caret => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;

    /// <summary>A password or a PIN: drawn as bullets, never copied, masked in the log while live.</summary>
    public bool IsSecret => ContentKind is ContentKind.Password or ContentKind.Pin;

    /// <summary>What is drawn: bullets for a password or a PIN.</summary>
    public string DisplayText => IsSecret ? new string('•', _text.Length) : _text;

    private void Replace(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = _anchor = Math.Min(_caret, _text.Length);
        if (!changed) return;
        Host?.NoteText(DisplayText);
        if (IsSecret) Host?.NotePassword(this, _text);
        Changed();
        if (notify) ValueChanged?.Invoke(_text);
    }

    /// <summary>Types text at the caret, dropping characters that the content kind refuses.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        foreach (var ch in typed)
        {
            if (!Accepts(ch, SelectionStart)) continue;
            if (CharacterLimit > 0 && _text.Length - (SelectionEnd - SelectionStart) >= CharacterLimit) break;
            int start = SelectionStart;
            string next = _text.Remove(start, SelectionEnd - start).Insert(start, ch.ToString());
            _caret = _anchor = start + 1;
            Replace(next, notify: true);
        }
    }

    private bool Accepts(char ch, int at)
    {
        if (char.IsControl(ch)) return false;
        return ContentKind switch
        {
            ContentKind.Digits or ContentKind.Pin => char.IsAsciiDigit(ch),
            ContentKind.Decimal => char.IsAsciiDigit(ch) || (ch == '.' && !_text.Remove(SelectionStart, SelectionEnd - SelectionStart).Contains('.'))
                                   || (ch == '-' && at == 0 && !_text.StartsWith('-')),
            _ => true,
        };
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret == 0) return;
        int at = _caret - 1;
        _caret = _anchor = at;
        Replace(_text.Remove(at, 1), notify: true);
    }

    public void Delete()
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        Replace(_text.Remove(_caret, 1), notify: true);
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
