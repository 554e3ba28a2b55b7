using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>What the receive and the swap dialog share: the card's height, the fallback titles and the focus on the amount.</summary>
internal static class AmountDialog
{
    public const float CardHeight = 1400;

    /// <summary>The layout's heading and explanation stand in for a title and a body the caller left empty.</summary>
    public static void ShowTitles(Modal modal, (Label Given, Label Fallback) title, (Label Given, Label Fallback) body)
    {
        DialogCard.FallBackWhenEmpty(modal, title.Given, title.Fallback);
        DialogCard.FallBackWhenEmpty(modal, body.Given, body.Fallback);
    }

    // The amount is what the dialog is for: it takes the keys at once, and the first one replaces the "0".
    public static void FocusOnShow(Modal modal, InputField input) =>
        modal.ButtonsWired += _ =>
        {
            input.Host?.SetFocus(input);
            input.SelectAll();
        };
}
