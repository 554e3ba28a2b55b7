using Tilvo.App.Shell;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>What the two transaction detail dialogs share: the headline amount and the rows' spacing.</summary>
internal static class DetailRows
{
    /// <summary>How far a row's value sits below its caption.</summary>
    public const float ValueTop = DialogCard.CaptionHeight + 10;

    public static Label Amount(DialogCard card, string name, float top)
    {
        var label = card.Card.Add(new Label(name) { FontSize = 110, Bold = true, Color = Theme.Accent, Wrap = false });
        label.TopBand(top, 150, DialogCard.Padding, DialogCard.Padding);
        return label;
    }
}
