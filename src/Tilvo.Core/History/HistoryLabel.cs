using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>A label of a history row: either a localization term or a text shown as written.</summary>
public readonly record struct HistoryLabel(string Text, bool IsTerm)
{
    public static HistoryLabel Term(string term) => new(term, true);
    public static HistoryLabel Written(string text) => new(text, false);

    /// <summary>The text to show in the current language.</summary>
    public string Show(Localization localization) => IsTerm ? localization.Get(Text) : Text;
}
