using Tilvo.Toolkit.Text;

namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A text, drawn as written; a <see cref="Markup"/> label reads the two rich-text tags the client uses. With a
/// <see cref="Term"/>, the text follows the current language; setting <see cref="Text"/> directly drops the term.
/// </summary>
public class Label : Widget
{
    private string _text = "";
    private Rgba _color = Rgba.White;
    private float _fontSize = 60;
    private bool _underline;
    private bool _markup;

    public Label(string name = "", string text = "") : base(name) { _text = text; }

    public override string Kind => "label";

    public string Text
    {
        get => _text;
        set { Term = null; SetText(value); }
    }

    /// <summary>The localization term whose current-language text this label shows, or null.</summary>
    public string? Term { get; private set; }

    public void SetTerm(string term)
    {
        Term = term;
        SetText(Host?.Localization.Get(term) ?? term);
    }

    internal override void Relocalize()
    {
        if (Term is not null && Host is not null) SetText(Host.Localization.Get(Term));
    }

    private void SetText(string value)
    {
        value ??= "";
        if (_text == value) return;
        _text = value;
        Host?.ShowText(value);
        Changed();
    }

    public Rgba Color { get => _color; set { if (_color == value) return; _color = value; Changed(); } }
    /// <summary>Font size in layout units.</summary>
    public float FontSize { get => _fontSize; set { _fontSize = value; Changed(); } }
    public bool Underline { get => _underline; set { _underline = value; Changed(); } }
    private bool _bold;
    /// <summary>Drawn in the bold face of the font's family (the regular face where it has none).</summary>
    public bool Bold { get => _bold; set { if (_bold == value) return; _bold = value; Changed(); } }
    public HAlign HAlign { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// Whether the text is the client's own rich text, whose size and sprite tags take effect (off: every
    /// character is drawn as written). Only the client's own layouts turn it on, for a text they compose
    /// themselves; a text from outside joins such a text only through <see cref="RichText.Escape"/>.
    /// </summary>
    public bool Markup { get => _markup; set { if (_markup == value) return; _markup = value; Changed(); } }

    /// <summary>Pictures for <c>&lt;sprite=N&gt;</c>; without it the tag draws a small coin mark.</summary>
    public IReadOnlyList<Bitmap>? Sprites { get; set; }

    public IReadOnlyList<RichRun> Runs => RichText.Runs(_text, _markup);

    protected override string DefaultAccessibleName => ShownText;

    /// <summary>The text as a reader sees it: the text itself, or without its tags when it is markup.</summary>
    public string ShownText => RichText.Shown(_text, _markup);
}
