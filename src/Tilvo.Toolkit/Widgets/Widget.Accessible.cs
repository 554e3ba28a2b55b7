namespace Tilvo.Toolkit.Widgets;

// What a screen reader is told of a widget: its role and its name in the current language.
public partial class Widget
{
    private AccessibleRole _role;
    private string? _accessibleTerm, _accessibleText;
    private Widget? _labelledBy;

    /// <summary>What a screen reader is told this widget is; <see cref="AccessibleRole.Auto"/> goes by its kind.</summary>
    public AccessibleRole Role { get => _role; set { if (_role == value) return; _role = value; Changed(); } }

    /// <summary>The widget whose shown text names this one (a dialog's title, the PIN pad's line), or null.</summary>
    public Widget? LabelledBy { get => _labelledBy; set { if (_labelledBy == value) return; _labelledBy = value; Changed(); } }

    /// <summary>The localization term a screen reader reads as the name (an icon-only button says what it does), or null.</summary>
    public string? AccessibleTerm => _accessibleTerm;

    /// <summary>Names the widget for a screen reader by a term, read in the current language.</summary>
    public void SetAccessibleTerm(string term)
    {
        if (_accessibleTerm == term && _accessibleText is null) return;
        _accessibleTerm = term;
        _accessibleText = null;
        Changed();
    }

    /// <summary>Names the widget for a screen reader by a text already in the current language (one composed with figures).</summary>
    public void SetAccessibleName(string? text)
    {
        if (_accessibleText == text && _accessibleTerm is null) return;
        _accessibleText = text;
        _accessibleTerm = null;
        Changed();
    }

    /// <summary>Whether the widget is named on purpose (a term, a text or a label of its own), not by its kind.</summary>
    public bool NamedForReaders => _accessibleTerm is not null || _accessibleText is not null || _labelledBy is not null;

    /// <summary>What a screen reader reads as this widget's name, in the current language; empty for none.</summary>
    public virtual string AccessibleName =>
        _accessibleTerm is { } term ? Host?.Localization.Get(term) ?? term
        : _accessibleText ?? (_labelledBy is { } by ? by.AccessibleName : DefaultAccessibleName);

    /// <summary>The name a widget of this kind has when nothing else names it.</summary>
    protected virtual string DefaultAccessibleName => "";
}
