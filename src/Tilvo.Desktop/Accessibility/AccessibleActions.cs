using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Accessibility;

/// <summary>
/// What a screen reader does to the window, posted to the window's thread and done with its next frame under
/// the rules a person's keys meet: a press reaches only what a key press would, and text goes into an input as
/// typing would (a digits field refuses letters, a limit holds).
/// </summary>
internal sealed class AccessibleActions
{
    private readonly UiHost _host;

    public AccessibleActions(UiHost host) { _host = host; }

    private void Post(Action action) => _host.Context.Post(static state => ((Action)state!)(), action);

    private static bool Gone(Widget w) => w.IsDestroyed || !w.Visible;

    /// <summary>Presses a button, or the button of a list row, as Enter on it would.</summary>
    public void Press(Widget target) => Post(() =>
    {
        if (Gone(target)) return;
        // A list row that was never in view is built first, as scrolling to it would.
        if (target.Parent is Rows rows) rows.EnsureContent(target);
        var button = target as Button ?? target.SelfAndDescendants().OfType<Button>().FirstOrDefault(b => b.Visible);
        if (button is null || !button.Interactable || !_host.Input.OnTopLayer(button)) return;
        button.Click();
    });

    public void Focus(Widget target) => Post(() =>
    {
        if (!Gone(target) && _host.Input.OnTopLayer(target)) _host.Input.FocusOn(target);
    });

    public void ScrollIntoView(Widget target) => Post(() =>
    {
        if (!Gone(target)) target.ScrollIntoView();
    });

    public void SetText(InputField input, string text) => Edit(input, () =>
    {
        input.SelectAll();
        if (text.Length == 0) input.Backspace();
        else input.Insert(text);
    });

    public void Insert(InputField input, int position, string text) => Edit(input, () =>
    {
        input.MoveCaret(TextOffsets.IndexOf(input.Text, position));
        input.Insert(text);
    });

    public void Delete(InputField input, int start, int end) => Edit(input, () =>
    {
        if (Select(input, start, end)) input.Backspace();
    });

    /// <summary>Copies (or cuts) a range of an input that is no password or PIN to the clipboard.</summary>
    public void Copy(InputField input, int start, int end, bool cut) => Post(() =>
    {
        if (Gone(input) || input.IsSecret || !Select(input, start, end)) return;
        if ((cut ? input.Cut() : input.SelectedText) is { } text) _host.Services.Clipboard.SetText(text);
    });

    private void Edit(InputField input, Action edit) => Post(() =>
    {
        if (Gone(input) || input.ReadOnly || !_host.Input.OnTopLayer(input)) return;
        edit();
    });

    private static bool Select(InputField input, int start, int end)
    {
        string text = input.Text;
        int from = TextOffsets.IndexOf(text, start), to = end < 0 ? text.Length : TextOffsets.IndexOf(text, end);
        if (to <= from) return false;
        input.MoveCaret(from);
        input.MoveCaret(to, extend: true);
        return true;
    }
}
